using System.Numerics;
using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall.Tests;

/// <summary>The real scene on the headless engine: manual clock, seeded random, scripted input.</summary>
sealed class HeadlessGame : IDisposable
{
    public readonly Engine E;
    public readonly GameSetup Setup;
    public readonly ManualClock Clock;
    public readonly ListLog Log;
    readonly TempDir _dir;
    readonly SqlitePrefs _sqlite;

    public HeadlessGame(int seed = 7, IPrefs prefs = null, bool sqlite = false, ManualClock clock = null, Ads.IAdSdk ads = null, bool adsFill = false, TempDir dir = null)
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
            Clock = Clock, Random = new SeededRandom(seed), Prefs = prefs ?? new MemoryPrefs(), Log = Log,
            AdSdk = ads, AdsFill = adsFill,
        };
        E = GameScene.Build(Setup);
        E.Step(Engine.HeadlessFrame);
    }

    public ControlGame Game => ControlGame.instance;
    public IPrefs Prefs => Setup.Prefs;

    public void Frames(int n) => E.StepFrames(n);
    public void Run(double seconds) => E.RunFor(seconds);

    public void Key(Key k) { E.PressKey(k); E.Step(Engine.HeadlessFrame); }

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
        if (UIStart.instance?.dailyGift?.ActiveSelf == true) Key(Platform.Key.Escape);
    }

    public IEnumerable<MoveBox> Pieces()
    {
        foreach (var n in BoxPool.Pool.Holder.Children)
            if (n.ActiveSelf) yield return n.Get<MoveBox>();
    }

    public void Dispose()
    {
        _sqlite?.Dispose();
        _dir?.Dispose();
    }
}
