using System.Diagnostics;
using System.Globalization;
using Boxfall;
using Boxfall.Bench;
using Boxfall.Platform;
using Boxfall.Scene;

if (args.Length > 0 && args[0] == "solver") return SolverBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "solver-kernel") return SolverBench.Kernel();
if (args.Length > 0 && args[0] == "analyse-setup") return AnalyseSetup.Run(args[1..]);
if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
var opt = Options.Parse(args);
if (opt == null) return 2;
if (opt.DailyScript) return Clicks.PrintDaily(opt.Seed);
if (opt.ClearableLooks > 0) return ClearableBench.Run(opt);
if (opt.ClickPlays >= 0) return Clicks.Print(opt.Seed, opt.ClickPlays, opt.CustomSide > 0 ? new CustomSetup(opt.CustomSide, opt.CustomHeight > 0 ? opt.CustomHeight : opt.CustomSide, opt.Colours, ScoreRules.Standard, Math.Max(1, opt.Seed)) : null, opt.Script);
if (opt.Pace) return Pace.Print(opt.Seed);
int rc = opt.Frames > 0 ? new Runner(opt).Run() : 0;
if (rc == 0 && (opt.HintGames > 0 || opt.SolverHintGames > 0)) HintBench.Run(opt.Seed, opt.HintGames, opt.SolverHintGames, opt.HintMs);
return rc;

sealed class Options
{
    public int Seed = 1;
    /// <summary>Measured games; 0 means no limit (the frame count decides).</summary>
    public int Games;
    /// <summary>Measured frames after warm-up.</summary>
    public int Frames = 6_000_000;
    public int WarmupFrames = 60_000;
    public int PerMode = 2;
    public int IdleFrames = 20_000;
    /// <summary>Samples allocation types through the runtime's event source (allocates itself).</summary>
    public bool AllocTypes;
    /// <summary>With --clicks N: print the clicks of the window bench (a pair, a group of 8, N more) and stop.</summary>
    public int ClickPlays = -1;
    /// <summary>Games per mode that the greedy and the hint-following bot play on the model alone.</summary>
    public int HintGames = 20;
    /// <summary>Games per mode of the solver's hint at <see cref="HintMs"/> a hint (0 skips it: it takes minutes).</summary>
    public int SolverHintGames;
    public int HintMs = 100;
    /// <summary>The store is a real file whose write lock another connection holds while frames are measured.</summary>
    public bool StoreLocked;
    /// <summary>With <see cref="StoreLocked"/>: writes are made at the hand-off, on the frame, as a store without its writer thread does.</summary>
    public bool StoreInline;
    /// <summary>With --pace: print the times from R to a playable board and from a click to rest, and stop.</summary>
    public bool Pace;
    /// <summary>With --custom N: only Custom games of N x N boxes and <see cref="Colours"/> colours, numbered boards 1, 2, ...</summary>
    public int CustomSide;
    /// <summary>With --custom: the board's height, when it is not square.</summary>
    public int CustomHeight;
    public int Colours = 5;
    /// <summary>With --clicks: print a --keys script of canvas taps that plays the board to its end.</summary>
    public bool Script;
    /// <summary>Print a --keys text that plays today's daily challenge to its end, for the Analyse screenshot.</summary>
    public bool DailyScript;
    /// <summary>With --clearable N: N looks for a board that can be cleared, as the Custom setup makes them, and how they went.</summary>
    public int ClearableLooks;
    /// <summary>With --clearable: the share of the time one board gets, in per cent (the game's own by default).</summary>
    public int SlicePercent = (int)(ClearableSearch.SliceShare * 100);

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--help" || a == "-h")
            {
                Console.WriteLine("Boxfall.Bench [--seed N] [--games N] [--frames N] [--warmup N] [--per-mode N] [--idle N] [--hint-games N] [--solver-hint-games N [--hint-ms N]] [--alloc-types] [--clicks N [--script]] [--daily-script] [--clearable N [--slice PERCENT]] [--store-locked [--inline]] [--pace] [--custom N [--height N] [--colours K]]");
                return null;
            }
            if (a == "--alloc-types") { o.AllocTypes = true; continue; }
            if (a == "--store-locked") { o.StoreLocked = true; continue; }
            if (a == "--inline") { o.StoreInline = true; continue; }
            if (a == "--pace") { o.Pace = true; continue; }
            if (a == "--script") { o.Script = true; continue; }
            if (a == "--daily-script") { o.DailyScript = true; continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < 0)
            {
                Console.Error.WriteLine($"bad or missing value for {a}");
                return null;
            }
            i++;
            switch (a)
            {
                case "--seed": o.Seed = v; break;
                case "--games": o.Games = v; break;
                case "--frames": o.Frames = v; break;
                case "--warmup": o.WarmupFrames = v; break;
                case "--per-mode": o.PerMode = Math.Max(1, v); break;
                case "--idle": o.IdleFrames = v; break;
                case "--clicks": o.ClickPlays = v; break;
                case "--hint-games": o.HintGames = v; break;
                case "--clearable": o.ClearableLooks = v; break;
                case "--slice": o.SlicePercent = Math.Clamp(v, 5, 100); break;
                case "--solver-hint-games": o.SolverHintGames = v; break;
                case "--hint-ms": o.HintMs = Math.Max(1, v); break;
                case "--custom":
                    if (CustomSetup.Check(v, v, 5) != null) { Console.Error.WriteLine("--custom: a side is 5 to 30"); return null; }
                    o.CustomSide = v;
                    break;
                case "--height":
                    if (CustomSetup.Check(5, v, 5) != null) { Console.Error.WriteLine("--height: 5 to 30"); return null; }
                    o.CustomHeight = v;
                    break;
                case "--colours":
                    if (v < CustomSetup.MinColours || v > CustomSetup.MaxColours) { Console.Error.WriteLine("--colours: 2 to 8"); return null; }
                    o.Colours = v;
                    break;
                default: Console.Error.WriteLine($"unknown option {a}"); return null;
            }
        }
        return o;
    }
}

/// <summary>Sound output that plays nothing and, unlike the test double, keeps no record.</summary>
sealed class NullAudio : IAudio
{
    int _next;
    public int Play(AudioClip clip, bool loop) => ++_next;
    public void Stop(int voice) { }
}

sealed class NullLog : IDebugLog
{
    public int Lines;
    public void Log(string line) => Lines++;
}

sealed class NullAnalytics : IAnalytics
{
    public void LogEvent(string name, string parameterName, object parameterValue) { }
}

sealed class Runner
{
    enum State { Menu, Entering, Playing, Declined }
    enum Kind { Tap, Started, Grew, Plain }

    const float Dt = Engine.HeadlessFrame;
    /// <summary>Frames without a move before a game counts as over (3 s).</summary>
    const int NoMoveFrames = 180;
    /// <summary>A tap that broke nothing (a piece still sliding in) is retried after this many frames.</summary>
    const int RetryFrames = 6;
    /// <summary>A game that runs this long is abandoned, so a stuck board cannot hang the run.</summary>
    const int MaxGameFrames = 200_000;

    readonly Options _o;
    readonly Engine _e;
    readonly GameRoot _root;
    State _state = State.Menu;
    bool _modeKeyPressed;
    int _mode, _gamesInMode, _stateFrames, _noMove, _cooldown, _gameFrames, _customNumber;
    bool Custom => _o.CustomSide > 0;

    // Counters of the current phase.
    long _frames, _breaks, _taps, _games, _missedTaps;
    readonly long[] _bytes = new long[4];
    readonly long[] _count = new long[4];
    readonly long[] _allocFrames = new long[4];
    long _maxFrameBytes;
    readonly long[] _games3 = new long[3];
    int[] _ticks = Array.Empty<int>();
    int _plainReported;
    bool _keyed, _grewLast;

    readonly SqlitePrefs? _store;
    readonly string? _storeDir;

    public Runner(Options o)
    {
        _o = o;
        IPrefs prefs = new MemoryPrefs();
        if (o.StoreLocked)
        {
            _storeDir = Path.Combine(Path.GetTempPath(), "boxfall-bench-" + Guid.NewGuid().ToString("N"));
            _store = SqlitePrefs.Open(_storeDir, DateTime.Now, background: !o.StoreInline, out _);
            prefs = _store;
        }
        // Ads never load: a full-screen ad would stand between the bot and the board.
        var setup = new GameSetup
        {
            Clock = new ManualClock(), Random = new SeededRandom(o.Seed), Prefs = prefs,
            Log = new NullLog(), Audio = new NullAudio(), Analytics = new NullAnalytics(), AdsFill = false,
        };
        _root = GameScene.BuildRoot(setup);
        // The bot gives up its runs on purpose: no question first.
        _root.PlaySettings.ConfirmDiscardRun = false;
        _e = _root.Engine;
        _e.Step(Dt);
    }

    public int Run()
    {
        using AllocTypeListener? listener = _o.AllocTypes ? new AllocTypeListener() : null;
        Console.WriteLine($"Boxfall.Bench seed {_o.Seed}, warm-up {_o.WarmupFrames} frames, measure {_o.Frames} frames" +
                          (_o.Games > 0 ? $" or {_o.Games} games" : "") + $", {_o.PerMode} games per mode visit");
        Console.WriteLine($"runtime {Environment.Version}, server GC {System.Runtime.GCSettings.IsServerGC}, {(IsOptimized() ? "optimized" : "DEBUG build")}");

        // Warm-up: pools grow and the JIT settles; at least one finished game of each mode.
        _ticks = new int[Math.Max(1, _o.WarmupFrames)];
        var wall = Stopwatch.StartNew();
        while (_frames < _o.WarmupFrames || (Custom ? _games == 0 : _games3[0] == 0 || _games3[1] == 0 || _games3[2] == 0))
        {
            OneFrame(record: _frames < _ticks.Length);
            if (_frames > 50_000_000) { Console.Error.WriteLine("warm-up never finished a game of every mode"); return 1; }
        }
        Console.WriteLine($"warm-up: {_frames} frames, {_games} games, {_breaks} breaks, {wall.Elapsed.TotalSeconds:F1} s, " +
                          $"pools: pieces {Kids(_root.BoxPool)}, effects {Kids(_root.EffectPool)}, labels {Kids(_root.ScorePool)}, sounds {Kids(_root.SoundPool)}");
        listener?.Reset();

        ResetCounters();
        _ticks = new int[_o.Frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var held = _store != null ? HoldLock(_store.Path!) : null;
        wall.Restart();
        while (_frames < _o.Frames && (_o.Games == 0 || _games < _o.Games)) OneFrame(record: true);
        double wallS = wall.Elapsed.TotalSeconds;
        if (held != null)
        {
            string? problem = _store!.SaveProblem;
            int waiting = _store.Unsaved;
            held.Dispose();
            var caught = Stopwatch.StartNew();
            bool saved = _store.WaitSaved(TimeSpan.FromSeconds(30));
            Console.WriteLine($"store locked by another connection throughout: {_store.FailedWrites} tries refused, {waiting} values waiting at the end, strip: {problem ?? "(none)"}");
            Console.WriteLine($"lock let go: {(saved ? "all saved" : "NOT all saved")} {caught.Elapsed.TotalMilliseconds:F0} ms later");
        }
        long allocAll = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int dg0 = GC.CollectionCount(0) - g0, dg1 = GC.CollectionCount(1) - g1, dg2 = GC.CollectionCount(2) - g2;

        long n = _frames;
        if (n == 0) { Console.WriteLine("nothing measured"); return 0; }
        long stepTicks = 0;
        for (long i = 0; i < n; i++) stepTicks += _ticks[i];
        double stepS = stepTicks / (double)Stopwatch.Frequency;
        Array.Sort(_ticks, 0, (int)n);
        double simS = n * (double)Dt;

        Console.WriteLine();
        Console.WriteLine(Custom
            ? $"measured: {n} frames ({simS:F0} s simulated), {_games} Custom games of {_o.CustomSide} x {_o.CustomSide} and {_o.Colours} colours, {_breaks} breaks, {_taps} taps ({_missedTaps} broke nothing)"
            : $"measured: {n} frames ({simS:F0} s simulated), {_games} games (Casual {_games3[0]}, Classic {_games3[1]}, Survival {_games3[2]}), {_breaks} breaks, {_taps} taps ({_missedTaps} broke nothing)");
        Console.WriteLine($"wall {wallS:F2} s, in Engine.Step {stepS:F2} s");
        Console.WriteLine($"frames/s: {n / stepS:N0} (Engine.Step only), {n / wallS:N0} (with bot)");
        Console.WriteLine($"breaks/s: {_breaks / simS:F2} simulated, {_breaks / wallS:N0} wall");
        Console.WriteLine($"Engine.Step: p50 {Us(_ticks[Pct(n, 0.50)])} us, p99 {Us(_ticks[Pct(n, 0.99)])} us, p99.9 {Us(_ticks[Pct(n, 0.999)])} us, max {Us(_ticks[n - 1])} us");
        Console.WriteLine($"allocated: {allocAll:N0} B total on this thread, {allocAll / (double)n:F1} B/frame, {(_breaks > 0 ? allocAll / (double)_breaks : 0):F0} B/break");
        string[] names =
        {
            "frames with a tap or key press", "frames that started a Sequence (no tap)", "frames in which a pool grew, or the frame after (no tap)",
            "plain frames (no tap, no Sequence started, no pool growth)",
        };
        for (int k = 0; k < 4; k++)
            Console.WriteLine($"  {names[k]}: {_count[k]:N0}, {(_count[k] > 0 ? _bytes[k] / (double)_count[k] : 0):F1} B/frame, {_allocFrames[k]:N0} frames allocated anything");
        Console.WriteLine($"  largest single frame: {_maxFrameBytes:N0} B");
        Console.WriteLine($"GC collections during measurement: gen0 {dg0}, gen1 {dg1}, gen2 {dg2}; whole process: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");

        Idle();
        listener?.Print();
        return 0;
    }

    /// <summary>Another program's write lock on the store, as <c>sqlite3</c> with <c>BEGIN EXCLUSIVE</c> takes it.</summary>
    static IDisposable HoldLock(string db)
    {
        var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Bytes over frames with no input: a board at rest, and the start menu.</summary>
    void Idle()
    {
        if (_o.IdleFrames == 0) return;
        // Let the last break, labels, effects and sounds finish.
        double board = IdleBytes();
        Press(Key.P);
        double paused = IdleBytes();
        Press(Key.P);
        Press(Key.H);
        double menu = IdleBytes();
        Console.WriteLine($"idle, no input ({_o.IdleFrames} frames each after 10 s to settle): board at rest {board:F2} B/frame, paused {paused:F2} B/frame, start menu {menu:F2} B/frame");
    }

    double IdleBytes()
    {
        for (int i = 0; i < 600; i++) _e.Step(Dt);
        long a = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < _o.IdleFrames; i++) _e.Step(Dt);
        return (GC.GetAllocatedBytesForCurrentThread() - a) / (double)_o.IdleFrames;
    }

    void ResetCounters()
    {
        _frames = _breaks = _taps = _games = _missedTaps = 0;
        Array.Clear(_bytes); Array.Clear(_count); Array.Clear(_allocFrames); Array.Clear(_games3);
        _maxFrameBytes = 0;
        _plainReported = 0;
    }

    void OneFrame(bool record)
    {
        _keyed = false;
        bool tapped = Drive();
        var g = _root.Game;
        long seq0 = _e.SequencesStarted;
        int pool0 = PoolNodes();

        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _e.Step(Dt);
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;

        // New instances start on the frame after they were made: that belongs to the growth too.
        bool grew = PoolNodes() != pool0;
        var kind = tapped || _keyed ? Kind.Tap : grew || _grewLast ? Kind.Grew : _e.SequencesStarted != seq0 ? Kind.Started : Kind.Plain;
        _grewLast = grew;
        if (kind == Kind.Plain && bytes > 0 && _plainReported < 20 && _o.AllocTypes)
        {
            _plainReported++;
            Console.WriteLine($"  plain frame {_frames} allocated {bytes} B (state {_state}, {_stateFrames} frames in, canClick {g.canClick}, running: {RunningNames()})");
        }

        if (record) _ticks[_frames] = (int)Math.Min(int.MaxValue, t1 - t0);
        _frames++;
        int k = (int)kind;
        _count[k]++;
        _bytes[k] += bytes;
        if (bytes > 0) _allocFrames[k]++;
        if (bytes > _maxFrameBytes) _maxFrameBytes = bytes;
        if (tapped)
        {
            if (!g.canClick && g.BreakField.Count >= 2) _breaks++;
            else { _missedTaps++; _cooldown = RetryFrames; }
        }
    }

    /// <summary>The bot's move for the coming frame; true when it tapped the board.</summary>
    bool Drive()
    {
        var g = _root.Game;
        var ov = _root.Ingame;
        var start = _root.Start;
        _stateFrames++;
        switch (_state)
        {
            case State.Menu:
                if (start != null && start.DailyShown) { Press(Key.Escape); return false; }
                if (Custom && _stateFrames > 2)
                {
                    g.StartCustom(new CustomSetup(_o.CustomSide, _o.CustomSide, _o.Colours, ScoreRules.Standard, ++_customNumber));
                    Enter();
                    return false;
                }
                // A saved board asks first: start a new one.
                if (start?.popup != null && start.popup.ActiveInHierarchy) { Press(Key.N); Enter(); return false; }
                if (_modeKeyPressed && !g.startMenu.ActiveInHierarchy) { Enter(); return false; }
                if (!_modeKeyPressed && g.startMenu.ActiveInHierarchy && _stateFrames > 2)
                {
                    Press(_mode == 0 ? Key.D1 : _mode == 1 ? Key.D2 : Key.D3);
                    _modeKeyPressed = true;
                }
                return false;

            case State.Entering:
                if (g.boardEntry == null && _e.CountSequences("WaitForMove") == 0 && _stateFrames > 2)
                {
                    SetState(State.Playing);
                    _noMove = 0; _cooldown = 0; _gameFrames = 0;
                }
                return false;

            case State.Declined:
                if (ov.gameOverMenu.ActiveInHierarchy || _stateFrames > 30 || ov.lostMenu.ActiveInHierarchy && _stateFrames > 10) EndGame();
                return false;
        }

        _gameFrames++;
        if (ov.gameOverMenu.ActiveInHierarchy || _root.CustomHud.overPanel.ActiveInHierarchy) { EndGame(); return false; }
        if (ov.lostMenu.ActiveInHierarchy) { g.NoRevive(); SetState(State.Declined); return false; }
        if (_gameFrames > MaxGameFrames) { EndGame(); return false; }
        if (_cooldown > 0) { _cooldown--; return false; }
        if (!g.canClick || g.isPause || PanelOpen(ov)) return false;
        // Like a player, wait until the pieces have reached their cells.
        if (_e.CountSequences("WaitForMove") > 0) return false;

        int n = g.Model.Largest(out int x, out int y);
        if (n < 2)
        {
            // No move left and nothing took the game away: it is over for the bot.
            if (++_noMove > NoMoveFrames) EndGame();
            return false;
        }
        _noMove = 0;
        _e.TapWorld(g.CellPosition(x, y));
        _taps++;
        return true;
    }

    /// <summary>Names of the running Sequences, read by reflection: diagnostics only.</summary>
    string RunningNames()
    {
        var f = typeof(Engine).GetField("_sequences", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (f?.GetValue(_e) is not List<Sequence> list) return "?";
        return string.Join(", ", list.Where(q => q.IsRunning).Select(q => q.Name));
    }

    void Press(Key k) { _e.PressKey(k); _keyed = true; }

    bool PanelOpen(UIIngame ov)
    {
        if (ov.tip != null && ov.tip.ActiveInHierarchy) return true;
        var hud = _root.CasualHud;
        return hud?.giftMenu != null && hud.giftMenu.ActiveInHierarchy;
    }

    void Enter() { _modeKeyPressed = false; SetState(State.Entering); }

    void SetState(State s) { _state = s; _stateFrames = 0; }

    void EndGame()
    {
        _games++;
        _games3[_mode]++;
        _gamesInMode++;
        if (Custom)
        {
            // The next numbered board; the end panel goes with the new game.
            SetState(State.Menu);
            _modeKeyPressed = false;
            return;
        }
        if (_gamesInMode < _o.PerMode)
        {
            _root.Game.Replay();
            Enter();
        }
        else
        {
            _gamesInMode = 0;
            _mode = (_mode + 1) % 3;
            Press(Key.H);
            SetState(State.Menu);
        }
    }

    int PoolNodes() => Kids(_root.BoxPool) + Kids(_root.EffectPool) + Kids(_root.ScorePool) + Kids(_root.SoundPool);

    static int Kids(ObjectPool p) => p?.Holder.Children.Count ?? 0;
    static long Pct(long n, double q) => Math.Min(n - 1, (long)(q * (n - 1)));
    static string Us(long ticks) => (ticks * 1e6 / Stopwatch.Frequency).ToString("F2", CultureInfo.InvariantCulture);

    static bool IsOptimized()
    {
        var attr = (DebuggableAttribute?)Attribute.GetCustomAttribute(typeof(ControlGame).Assembly, typeof(DebuggableAttribute));
        return attr == null || !attr.IsJITOptimizerDisabled;
    }
}
