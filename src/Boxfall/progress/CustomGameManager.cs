namespace Boxfall;

/// <summary>
/// The Custom game's record, under keys of its own: the setup of the game in play, its board as
/// dealt (for a restart) and as it stands, its score; and the setup panel's last choice. The best
/// of a configuration is read from the records, not kept here.
/// </summary>
public sealed class CustomGameManager : GameManager
{
    public const string Prefix = "Custom";
    public const string MapSuffix = "Map";
    public const string SetupKey = "CustomSetup", StartKey = "CustomStart";
    /// <summary>The setup panel's last choice: a configuration, and the board number (0 for a random one).</summary>
    public const string ChoiceKey = "CustomChoice", ChoiceNumberKey = "CustomChoiceNumber";
    /// <summary>The setup panel's "Only boards that can be cleared" (1 on, 0 or missing off).</summary>
    public const string ChoiceClearableKey = "CustomChoiceClearable";

    /// <summary>The setup of the stored game; meaningful while <see cref="HasGame"/>.</summary>
    public CustomSetup setup = CustomSetup.Default;
    /// <summary>The stored game's board as it was dealt.</summary>
    public List<List<BoxColor>> start = new();

    public override void Awake()
    {
        if (!Register(Root.Custom, r => Root.Custom = r, 0, MapSuffix)) return;
        _key = Prefix;
        Load();
    }

    /// <summary>Reads the stored game; a setup or a board that cannot be read is no game (and said so by <see cref="GameManager.mapDamaged"/>).</summary>
    public void Load()
    {
        score = GetScore();
        mapDamaged = false;
        map = new List<List<BoxColor>>();
        start = new List<List<BoxColor>>();
        bool stored = Prefs.HasKey(SetupKey) || Prefs.HasKey(_key + mapKey);
        if (!CustomSetup.TryParse(Prefs.GetString(SetupKey), out setup))
        {
            mapDamaged = stored && Prefs.GetString(_key + mapKey).Length > 0;
            setup = CustomSetup.Default;
            map = EmptyBoard(setup.Height, setup.Width);
            return;
        }
        var board = ReadBoard(Prefs.GetString(_key + mapKey), setup);
        var first = ReadBoard(Prefs.GetString(StartKey), setup);
        if (board == null || first == null || first[0][0] == BoxColor.Space)
        {
            mapDamaged = board == null || (board[0][0] != BoxColor.Space && first?[0][0] != BoxColor.Space);
            map = EmptyBoard(setup.Height, setup.Width);
            return;
        }
        map = board;
        start = first;
    }

    /// <summary>A game is stored and not over.</summary>
    public bool HasGame => map.Count > 0 && map[0].Count > 0 && map[0][0] != BoxColor.Space;

    public void SetSetup() => Prefs.SetString(SetupKey, setup.Text);

    public void SetStart()
    {
        var rows = new List<string>(start.Count);
        foreach (var row in start) rows.Add(JsonHelper.ToJson(row));
        Prefs.SetString(StartKey, JsonHelper.ToJson(rows));
    }

    /// <summary>The setup panel's last choice, or the default one.</summary>
    public CustomSetup Choice
    {
        get
        {
            var text = Prefs.GetString(ChoiceKey);
            if (!CustomSetup.TryParse(text, out var s)) s = CustomSetup.Default;
            int n = Prefs.GetInt(ChoiceNumberKey);
            return s.WithNumber(n > 0 ? n : 0);
        }
    }

    public bool ChoiceClearable => Prefs.GetInt(ChoiceClearableKey) == 1;

    public void SetChoice(CustomSetup choice, bool clearable = false)
    {
        using var batch = Batch();
        Prefs.SetString(ChoiceKey, choice.Configuration);
        Prefs.SetInt(ChoiceNumberKey, Math.Max(0, choice.Number));
        // Written once it is on, so a store that never had it keeps its keys as they were.
        if (clearable || Prefs.HasKey(ChoiceClearableKey)) Prefs.SetInt(ChoiceClearableKey, clearable ? 1 : 0);
    }

    /// <summary>
    /// A board of the setup's size read from its stored text (rows of JSON, row 0 at the bottom),
    /// or null when it is not one: the wrong shape, a colour the setup has not got, a stone, a box
    /// over a hole or an empty column left of a full one. The no-board marker is a board.
    /// </summary>
    public static List<List<BoxColor>>? ReadBoard(string text, CustomSetup setup)
    {
        if (!JsonHelper.TryFromJson<string>(text, out var rows) || rows.Count != setup.Height) return null;
        var result = new List<List<BoxColor>>(rows.Count);
        foreach (var rowText in rows)
        {
            if (!JsonHelper.TryFromJson<BoxColor>(rowText, out var row) || row.Count != setup.Width) return null;
            foreach (var c in row)
                if (c != BoxColor.Space && (!BoxColors.IsBox(c) || BoxColors.ToIndex(c) >= setup.Colours)) return null;
            result.Add(row);
        }
        if (result[0][0] == BoxColor.Space) return result;
        bool emptyBefore = false;
        for (int y = 0; y < setup.Width; y++)
        {
            bool hole = false, any = false;
            for (int x = 0; x < setup.Height; x++)
            {
                if (result[x][y] == BoxColor.Space) { hole = true; continue; }
                if (hole) return null;
                any = true;
            }
            if (any && emptyBefore) return null;
            if (!any) emptyBefore = true;
        }
        return result;
    }

    /// <summary>Rows of Space: the no-board marker of a board of that size.</summary>
    public static List<List<BoxColor>> EmptyBoard(int rows, int cols)
    {
        var m = new List<List<BoxColor>>(rows);
        for (int x = 0; x < rows; x++)
        {
            var row = new List<BoxColor>(cols);
            for (int y = 0; y < cols; y++) row.Add(BoxColor.Space);
            m.Add(row);
        }
        return m;
    }

    public static List<List<BoxColor>> ToRows(BoxColor[,] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var m = new List<List<BoxColor>>(cells.GetLength(0));
        for (int x = 0; x < cells.GetLength(0); x++)
        {
            var row = new List<BoxColor>(cells.GetLength(1));
            for (int y = 0; y < cells.GetLength(1); y++) row.Add(cells[x, y]);
            m.Add(row);
        }
        return m;
    }
}
