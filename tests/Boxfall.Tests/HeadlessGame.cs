using System.Numerics;
using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall.Tests;

/// <summary>The real scene on the headless engine: manual clock, seeded random, scripted input.</summary>
sealed class HeadlessGame : IDisposable
{
    public readonly Engine E;
    public readonly GameRoot Root;
    public readonly GameSetup Setup;
    public readonly ManualClock Clock;
    public readonly ListLog Log;
    readonly TempDir? _dir;
    readonly SqlitePrefs? _sqlite;

    public HeadlessGame(int seed = 7, IPrefs? prefs = null, bool sqlite = false, ManualClock? clock = null, Ads.IAdSdk? ads = null, bool adsFill = false, TempDir? dir = null, int screenWidth = 1080, int screenHeight = 1920, bool closeDaily = true, IRandom? random = null, IAudio? audio = null, bool confirm = false, I18n.Catalog? catalog = null, Action<GameSetup>? setupHook = null)
    {
        Clock = clock ?? new ManualClock();
        Log = new ListLog();
        if (prefs == null && sqlite)
        {
            _dir = dir ?? new TempDir();
            _sqlite = SqlitePrefs.Open(_dir.Path, out _);
            prefs = _sqlite;
        }
        Setup = new GameSetup
        {
            Clock = Clock, Random = random ?? new SeededRandom(seed), Prefs = prefs ?? new MemoryPrefs(), Log = Log,
            AdSdk = ads, AdsFill = adsFill, ScreenWidth = screenWidth, ScreenHeight = screenHeight,
        };
        if (audio != null) Setup.Audio = audio;
        // The searches end by their work, not the clock: the same hint and line on every run.
        Setup.HintBudget = SearchBudget.Bounded(2);
        Setup.AnalyseBudget = SearchBudget.Bounded(8);
        Setup.ClearableBudget = SearchBudget.Bounded(16);
        if (catalog != null) Setup.Catalog = catalog;
        setupHook?.Invoke(Setup);
        // Most tests replay with R at once, as a player who turned the question off; the settings' own tests ask.
        Setup.Settings = Settings.PlayerSettings.Load(Setup.Prefs, I18n.Catalogs.Available());
        // The question before a run is thrown away has tests of its own; the others press R and mean it.
        if (!Setup.Prefs.HasKey(Settings.PlayerSettings.ConfirmKey)) Setup.Settings.ConfirmNewGame = confirm;
        Root = GameScene.BuildRoot(Setup);
        E = Root.Engine;
        E.Step(Engine.HeadlessFrame);
        // Most tests play; the daily gift of a first launch would take their keys.
        if (closeDaily) CloseDaily();
    }

    public ControlGame Game => Root.Game;
    public IPrefs Prefs => Setup.Prefs;

    public void Frames(int n) => E.StepFrames(n);
    public void Run(double seconds) => E.RunFor(seconds);

    public void Key(Key k) { E.PressKey(k); E.Step(Engine.HeadlessFrame); }

    /// <summary>Asks for a hint and lets its worker answer: the ring is up (or not) after one more frame.</summary>
    public bool Hint()
    {
        bool asked = Game.ShowHint();
        AwaitHint();
        return asked;
    }

    /// <summary>Waits for the hint's worker, then steps the frame that shows its answer.</summary>
    public void AwaitHint()
    {
        Game.WaitForHint();
        E.Step(Engine.HeadlessFrame);
    }

    /// <summary>Clicks the UI button found by name under the canvas.</summary>
    public void Click(string name)
    {
        var node = E.UIRoot.Find(name) ?? throw new InvalidOperationException("no node " + name);
        var b = node.Get<Button>() ?? throw new InvalidOperationException(name + " is not a button");
        E.Tap(new Vector2(node.Position.X, node.Position.Y));
        E.Step(Engine.HeadlessFrame);
        _ = b;
    }

    /// <summary>Taps the piece shown on cell [x, y] of the current board.</summary>
    public void TapCell(int x, int y, bool step = true)
    {
        E.TapWorld(Game.CellPosition(x, y));
        if (step) E.Step(Engine.HeadlessFrame);
    }

    /// <summary>Starts a mode and lets the board drop in and settle.</summary>
    public void StartMode(GameMode mode)
    {
        CloseDaily();
        Key(mode == GameMode.Casual ? Platform.Key.D1 : mode == GameMode.Classic ? Platform.Key.D2 : Platform.Key.D3);
        Run(5.5);
    }

    /// <summary>A launch may open the daily gift over the menu; it takes the keys until closed.</summary>
    public void CloseDaily()
    {
        if (Root.Start?.dailyGift?.ActiveSelf == true) Key(Platform.Key.Escape);
    }

    public IEnumerable<MoveBox> Pieces()
    {
        foreach (var n in Root.BoxPool.Holder.Children)
            if (n.ActiveSelf) yield return n.Require<MoveBox>();
    }

    /// <summary>
    /// A grid from text rows, the top row first: B G P R Y for the colours, O T K for the orange,
    /// teal and pink of boards of more colours, S stone, '.' empty.
    /// </summary>
    public static BoxColor[,] Grid(params string[] rows)
    {
        int n = rows.Length;
        var m = new BoxColor[n, n];
        for (int r = 0; r < n; r++)
        {
            if (rows[r].Length != n) throw new ArgumentException("row " + r + " is not " + n + " wide");
            for (int y = 0; y < n; y++) m[n - 1 - r, y] = Cell(rows[r][y]);
        }
        return m;
    }

    static BoxColor Cell(char c) => c switch
    {
        'B' => BoxColor.Blue, 'G' => BoxColor.Green, 'P' => BoxColor.Purple, 'R' => BoxColor.Red, 'Y' => BoxColor.Yellow,
        'O' => BoxColor.Orange, 'T' => BoxColor.Teal, 'K' => BoxColor.Pink,
        'S' => BoxColor.Stone, '.' => BoxColor.Space, _ => throw new ArgumentException("cell " + c),
    };

    /// <summary>The grid as text rows, top row first, in the notation of <see cref="Grid"/>.</summary>
    public static string[] Rows(BoxColor[,] m)
    {
        int n = m.GetLength(0);
        var rows = new string[n];
        for (int r = 0; r < n; r++)
        {
            var chars = new char[n];
            for (int y = 0; y < n; y++) chars[y] = "BGPRYS.OTK"[(int)m[n - 1 - r, y]];
            rows[r] = new string(chars);
        }
        return rows;
    }

    /// <summary>Replaces the board in play: grid, saved map and pieces, every piece on its cell.</summary>
    public void SetBoard(params string[] rows)
    {
        var m = Grid(rows);
        Game.size = m.GetLength(0);
        Game.BoxMatrix = m;
        Game.Session.ClearUndo();
        Game.Display();
        Game.UpdateMap();
        Game.RestartMoves();
    }

    /// <summary>The stored text a board must have: the JSON of its rows.</summary>
    public static string MapText(BoxColor[,] m)
    {
        int n = m.GetLength(0);
        var rows = new List<string>();
        for (int x = 0; x < n; x++)
        {
            var row = new List<BoxColor>();
            for (int y = 0; y < n; y++) row.Add(m[x, y]);
            rows.Add(JsonHelper.ToJson(row));
        }
        return JsonHelper.ToJson(rows);
    }

    /// <summary>Gives the Survival stone on [x, y] a countdown, in the game's board model and on its piece.</summary>
    public void SetStone(int x, int y, int value)
    {
        Game.Model.Stones[x, y] = value;
        Game.PieceAt(x, y)?.SetStoneValue(value);
    }

    /// <summary>Counts posts of an event from now on.</summary>
    public Func<int> CountPosts(Observer.EventID id)
    {
        int n = 0;
        Root.Bus.RegisterListener(id, _ => n++);
        return () => n;
    }

    public void Dispose()
    {
        _sqlite?.Dispose();
        _dir?.Dispose();
    }
}
