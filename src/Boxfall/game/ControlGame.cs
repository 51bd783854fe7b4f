using System.Collections;
using System.Numerics;
using Boxfall.Platform;
using Observer;

namespace Boxfall;

/// <summary>
/// The one game controller: owns the board, the mode, the score and the flow between the start
/// menu and play. Its operations are split over several files by subject.
/// </summary>
public sealed partial class ControlGame : GameBehaviour
{
    /// <summary>The pause panel or the gift popup holds the board.</summary>
    public bool isPause { get => Flow.Paused; set => Flow.Paused = value; }
    public GameFlow Flow => Root.Flow;
    public bool revived { get => Session.Revived; set => Session.Revived = value; }
    public Template Audio = null!;
    public Node MenuGame = null!;
    public Node playField = null!;
    public Node background = null!;
    public Node line = null!;
    public Template[] Box = new Template[10];
    public List<Location> BreakField = null!;
    /// <summary>Every piece adds its slide here once; invoked after each break.</summary>
    public Action MoveBox = null!;
    /// <summary>The Casual target is reached on this board and its banner has shown.</summary>
    public bool completeLevel { get => Flow.LevelDone; set => Flow.LevelDone = value; }
    public Sequence? boardEntry;
    public AudioClip breaker = null!;
    public AudioClip gameOver = null!;
    public AudioClip gameStart = null!;
    public Node startMenu = null!;
    public Node ingameMenu = null!;
    public Template scoreObject = null!;
    public Template BreakEffect = null!;
    public Template BreakEffect2 = null!;
    /// <summary>The game itself; the members below are its values seen from the scene.</summary>
    public GameSession Session => Root.Session;
    public BoxColor[,] BoxMatrix { get => Session.Cells; set => Session.Cells = value; }
    public GameMode gameMode { get => Session.Mode; set => Session.Mode = value; }
    /// <summary>The side of the board; setting it makes the board that square (see <see cref="NewGrids(int, int)"/> for others).</summary>
    public int size { get => Session.Size; set { Session.Size = value; Session.Rows = Session.Cols = value; } }
    /// <summary>Rows (height) and columns (width) of the board in play; both equal <see cref="size"/> outside Custom.</summary>
    public int rows { get => Session.Rows; set => Session.Rows = value; }
    public int cols { get => Session.Cols; set => Session.Cols = value; }
    public int score { get => Session.Score; set => Session.Score = value; }
    public int target { get => Session.Target; set => Session.Target = value; }
    public int best { get => Session.Best; set => Session.Best = value; }
    /// <summary>Cell pitch of a ten-cell board, in world units at the screen's scale.</summary>
    public float pitchScale = 0.48f;
    /// <summary>How far the board sits below the play field's centre; each mode sets its own.</summary>
    public float shiftDown = 0.7f;
    /// <summary>Where the corner cell of a ten-cell board sits, at the screen's scale.</summary>
    public float cornerOffset = -3.07f;
    /// <summary>How far below its menu place the Casual board sits, in world units.</summary>
    public const float CasualBoardDrop = 0.1f;
    /// <summary>False while a lone box wobbles or a group breaks: taps wait.</summary>
    public bool canClick => Flow.Phase is not (BoardPhase.Wobbling or BoardPhase.Breaking);
    /// <summary>True while a break takes boxes off the board: boosters wait, a wobble does not hold them.</summary>
    public bool isBreaking => Flow.Breaking;
    /// <summary>The score the HUD shows: stored points not yet shown arrive with their flying labels.</summary>
    public int shownScore { get => Session.ShownScore; set => Session.ShownScore = value; }
    /// <summary>
    /// The work of the game in play (ended by Home, Replay or a new game) and of its board (ended by
    /// a new board, Undo or the end of its game). See <see cref="NewBoard"/>.
    /// </summary>
    public WorkScope game = null!, board = null!;
    /// <summary>The Casual end-of-board blink and verdict, while it runs.</summary>
    public Sequence? verdict;
    Action? _settleBoard;
    public DailyGiftData dailyGift = null!;
    /// <summary>Coins the last passed level paid, until the next level's banner has shown them.</summary>
    public int levelCoins { get => Session.LevelCoins; set => Session.LevelCoins = value; }
    public Button undoItem = null!;

    /// <summary>Orthographic half-height of the main camera in world units.</summary>
    public float cameraHalfHeight = Engine.CameraHalfHeight;

    public override void Awake()
    {
        if (Root.Game != null && Root.Game != this) { Node.Destroy(); return; }
        Root.Game = this;
        BreakField = new List<Location>();
        game = new WorkScope("game");
        BeginBoard();
        FitScreen();
    }

    // ---- ownership of work -----------------------------------------------------------------------

    /// <summary>Ends the game in play with its board, and opens a fresh one.</summary>
    public void NewGame()
    {
        game.End();
        game = new WorkScope("game");
        BeginBoard();
    }

    /// <summary>
    /// Ends the board's work: its break, slides, blinks, wobble and flying labels stop, and the
    /// flags they set are settled, so nothing of the old board can touch the one that follows.
    /// </summary>
    public void NewBoard()
    {
        board.End();
        BeginBoard();
    }

    void BeginBoard()
    {
        board = new WorkScope("board", game);
        board.OnEnd(_settleBoard ??= SettleBoard);
    }

    /// <summary>Starts work that belongs to the board in play.</summary>
    public Sequence StartBoardWork(IEnumerator routine) => StartSequence(routine, board);

    void SettleBoard()
    {
        Flow.SettleBoard();
        verdict = null;
        Root.Items?.Disarm();
        Root.ScorePool?.DespawnAll();
        Root.Ingame?.coolImage?.Node.Hide();
        HideHint();
        ShowStoredScore();
    }

    public override void Start()
    {
        LoadSpeed();
        Flow.ToMenu();
        ChangeMenu(0);
        this.RegisterListener(EventID.OnLost, _ => OnLost());
        this.RegisterListener(EventID.OnBreak, _ => StartBoardWork(DespawnBox()));
        this.RegisterListener(EventID.OnUseItem, _ => OnUseItem());
        // Closing the window mid-break still stores the board after the break with its points.
        Engine.Closing += () => game.End();
        if (Root.PendingCustom is { } asked)
        {
            Root.PendingCustom = null;
            Root.Start?.dailyGift?.Hide();
            if (Root.PendingClearable && asked.Board == null && asked.Setup.Number == 0 && Root.CustomHud != null) Root.CustomHud.LookForClearable(asked.Setup);
            else StartCustom(asked.Setup, asked.Board);
        }
    }

    // ---- geometry -----------------------------------------------------------------------------

    /// <summary>Scales the UI root, background and play field to the screen, once.</summary>
    void FitScreen()
    {
        float W = Engine.ScreenWidth, H = Engine.ScreenHeight;
        if (MenuGame != null) MenuGame.LocalScale = new Vector3(W / 1080f, H / 1920f, 1);
        float half = cameraHalfHeight;
        float h = half + half;
        float w = (h * W) / H;
        if (background != null)
        {
            float z = background.LocalScale.Z;
            background.LocalScale = new Vector3(w / 7.2f, h / 12.8f, z);
        }
        float s = w / 7.2f;
        if (playField != null) playField.LocalScale = new Vector3(s, s, 1);
        pitchScale *= s;
        cornerOffset *= s;
    }

    /// <summary>World position of the centre of cell [x, y] for the current layout.</summary>
    public Vector3 CellPosition(int x, int y)
    {
        float first = ((cornerOffset / 9f) * 10f / size) * (size - 1);
        float unit = 10f / size;
        float pitch = unit * pitchScale;
        // A board narrower or lower than its longer side sits in the middle of the square it would fill.
        float across = (size - cols) * 0.5f * pitch, up = (size - rows) * 0.5f * pitch;
        var at = new Vector3(first + across + pitch * y, pitch * x + (first - shiftDown) + up, 0);
        float z = BoardZoom;
        if (z == 1f) return at;
        // Larger about the square's top edge and middle: it grows into the room below.
        float middle = first + pitch * (size - 1) * 0.5f, top = first - shiftDown + pitch * (size - 0.5f);
        return new Vector3(middle + (at.X - middle) * z, top - (top - at.Y) * z, 0);
    }

    public Vector3 PieceScale
    {
        get { float unit = 10f / size * BoardZoom; return new Vector3(unit * 1.1f, unit * 1.1f, 0); }
    }

    public float Pitch => 10f / size * pitchScale * BoardZoom;

    /// <summary>
    /// How much larger than the modes' board a Custom board is drawn: it has no boosters below it,
    /// and the room they leave lets a 30 x 30 board keep boxes a finger can hit.
    /// </summary>
    public const float CustomZoom = 1.32f;

    public float BoardZoom => gameMode == GameMode.Custom && !_analyseView ? CustomZoom : 1f;

    bool _analyseView;

    /// <summary>
    /// Analyse's cards take the room above and below the board, so a Custom board is drawn there
    /// at the modes' size, which fits between them; the pieces follow at the next display.
    /// </summary>
    public void AnalyseView(bool on)
    {
        if (_analyseView == on) return;
        _analyseView = on;
        FitBoardBack();
    }

    /// <summary>The backdrop behind the board, sized to the board in play.</summary>
    public Node? boardBack;
    static readonly Vector3 BoardBackPlace = new(-0.91f, -0.92f, 0);
    /// <summary>Half the backdrop's side, in the line's units.</summary>
    const float BoardBackHalf = 2.5f;

    void FitBoardBack()
    {
        if (boardBack == null) return;
        float z = BoardZoom;
        boardBack.LocalScale = new Vector3(z, z, 1);
        boardBack.LocalPosition = BoardBackPlace + new Vector3(0, BoardBackHalf - BoardBackHalf * z, 0);
    }

    // ---- flow ---------------------------------------------------------------------------------

    public void ChangeMenu(int menu)
    {
        if (menu == 1)
        {
            SpawnAudio(gameStart);
            startMenu?.Hide();
            ingameMenu?.Show();
            line?.Show();
        }
        else if (menu == 0)
        {
            // Nothing of the game left behind may run on: not its break, not its labels, not its wobble.
            NewGame();
            Flow.ToMenu();
            Root.CustomHud?.HideOver();
            startMenu?.Show();
            ingameMenu?.Hide();
            line?.Hide();
            Root.BoxPool?.DespawnAll();
            Root.BackPool?.DespawnAll();
            Root.ScorePool?.DespawnAll();
            Root.Ingame?.coolImage?.Node.Hide();
        }
    }

    public GameManager? RecordOf(GameMode mode) => mode switch
    {
        GameMode.Casual => Root.Casual,
        GameMode.Classic => Root.Classic,
        GameMode.Survival => Root.Survival,
        GameMode.Custom => Root.Custom,
        _ => null,
    };

    /// <summary>The record of the game in play; the scene made one for every mode.</summary>
    public GameManager CurrentRecord => (daily ? Root.Daily : RecordOf(gameMode))
        ?? throw new InvalidOperationException("No record for " + gameMode + ".");

    public void ChangeGameMode(int mode)
    {
        // Custom asks what to play first: its setup panel says which game is stored.
        if (mode == (int)GameMode.Custom) { Root.CustomHud?.OpenSetup(); return; }
        LeaveDaily();
        gameMode = (GameMode)mode;
        var record = RecordOf(gameMode);
        if (record == null) return;
        var saved = record.GetMap();
        if (record.mapDamaged)
        {
            // A damaged board is dealt anew; the level, score, coins and boosters stay as stored.
            Engine.Log.Log("The saved board of this mode could not be read; a new board is dealt.");
            revived = false;
            MarkNoBoard(record, save: false);
            Play();
        }
        else if (saved.Count == 0 || saved[0].Count == 0 || saved[0][0] == BoxColor.Space) ChangeRestart();
        else Root.Start?.ShowSavedGame();
    }

    public void ChangeRestart()
    {
        var record = CurrentRecord;
        using (Engine.Prefs.Batch())
        {
            // The run given up for a new one still counts for the best, and in the records.
            if (record != null) RecordBest(record, record.GetScore());
            RecordGivenUp(record, record?.GetScore() ?? 0);
            StartNewRun();
            if (record != null) MarkNoBoard(record, save: false);
            Play();
        }
    }

    /// <summary>The session's run begins again, and the store follows: no revive (it belongs to the game it was watched in), and for Casual level 1 at 0 points.</summary>
    void StartNewRun()
    {
        Session.NewRun(gameMode);
        SetRevived(false);
        if (gameMode != GameMode.Casual) return;
        var c = Root.Casual;
        c.SetLevel();
        c.score = 0;
        c.SetScore();
    }

    /// <summary>Puts the no-board marker into a record's saved map.</summary>
    internal static void MarkNoBoard(GameManager record, bool save)
    {
        if (record.map.Count > 0 && record.map[0].Count > 0) record.map[0][0] = BoxColor.Space;
        if (save) record.SetMap();
    }

    public void Play()
    {
        NewGame();
        if (gameMode == GameMode.Casual) revived = Root.Casual?.GetRevived() ?? false;
        ChangeMenu(1);
        if (gameMode == GameMode.Casual)
        {
            Root.Ingame?.ChangeMenu(0);
            Root.Ingame?.ChangeMode(0);
            // The board sits where it does in the other modes, right under the HUD: lower, it left
            // a wide empty band between the two.
            if (line != null) line.LocalPosition = new Vector3(0, -CasualBoardDrop, 0);
            shiftDown = CasualBoardDrop;
        }
        else if (gameMode is GameMode.Classic or GameMode.Survival or GameMode.Custom)
        {
            Root.Ingame?.ChangeMenu(1);
            Root.Ingame?.ChangeMode(0);
            if (line != null) line.LocalPosition = new Vector3(0, -0.1f, 0);
            shiftDown = 0.1f;
        }
        FitBoardBack();
        CreateMap();
        Root.Start?.HideSavedGame();
    }

    public void Replay()
    {
        // The daily challenge is one try a day.
        if (daily) return;
        NewGame();
        var record = CurrentRecord;
        Root.BoxPool?.DespawnAll();
        Root.Ingame?.ChangeMode(0);
        // The old run's end and the new one's start are stored together.
        using (Engine.Prefs.Batch())
        {
            if (record != null) RecordBest(record, score);
            RecordGivenUp(record, score);
            StartNewRun();
            SetScore();
            if (record != null) MarkNoBoard(record, save: true);
            CreateMap();
        }
    }

    public void Pause() => isPause = true;
    public void Continue() => isPause = false;

    public void DebugMap() => Dump("Map", BoxMatrix);

    void Dump(string head, BoxColor[,] m)
    {
        var log = Engine.Log;
        log.Log(head);
        if (m == null) return;
        for (int x = 0; x < rows; x++)
        {
            var sb = new System.Text.StringBuilder();
            for (int y = cols - 1; y >= 0; y--) sb.Append((int)m[x, y]).Append(", ");
            log.Log(sb.ToString());
        }
    }

    // ---- helpers shared by the board files -----------------------------------------------------

    public bool InGrid(Location l) => l != null && l.x >= 0 && l.y >= 0 && l.x < rows && l.y < cols;

    /// <summary>The rules over the grid in play; follows <see cref="BoxMatrix"/> when a new grid replaces it.</summary>
    public BoardModel Model
    {
        get
        {
            var model = Session.Board;
            var rules = gameMode == GameMode.Custom ? Session.Custom.Rules : ScoreRules.Boxfall;
            if (model == null || !ReferenceEquals(model.Cells, BoxMatrix) || model.Mode != gameMode || model.Rules != rules)
            {
                model = Session.Board = new BoardModel(BoxMatrix, gameMode) { Rules = rules };
                // The stones' countdowns live in the model from here on; the store has the last saved ones.
                if (gameMode == GameMode.Survival) LoadStones(model);
            }
            return model;
        }
    }

    MoveBox?[] _pieces = Array.Empty<MoveBox?>();

    /// <summary>
    /// What <see cref="PieceAt"/> gives for every cell, from one walk of the pool (a Survival break
    /// looks up every stone). Valid until a piece is spawned, despawned or moved to another cell.
    /// </summary>
    MoveBox?[] PiecesByCell()
    {
        int cells = rows * cols;
        if (_pieces.Length < cells) _pieces = new MoveBox?[cells];
        Array.Clear(_pieces, 0, cells);
        var pool = Root.BoxPool;
        if (pool == null) return _pieces;
        var kids = pool.Holder.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = kids[i];
            if (!n.ActiveSelf) continue;
            var p = n.Get<Boxfall.MoveBox>();
            if (p == null || p.cell == null || !InGrid(p.cell)) continue;
            ref var at = ref _pieces[p.cell.x * cols + p.cell.y];
            at ??= p;
        }
        return _pieces;
    }

    /// <summary>The active piece standing for a cell, walking the box pool in child order.</summary>
    public Boxfall.MoveBox? PieceAt(int x, int y)
    {
        var pool = Root.BoxPool;
        if (pool == null) return null;
        var kids = pool.Holder.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = kids[i];
            if (!n.ActiveSelf) continue;
            var p = n.Get<Boxfall.MoveBox>();
            if (p != null && p.cell != null && p.cell.x == x && p.cell.y == y) return p;
        }
        return null;
    }
}
