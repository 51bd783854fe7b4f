using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall.Bench;

/// <summary>
/// A data dir for bench/analyse-rss.sh: a Casual game played in the headless scene (the smallest
/// group every time, so it falls short of its target) until the lost panel offers a revive. Started
/// in the window, "1 c" continues it, N declines and the game-over panel offers Analyse.
/// </summary>
static class AnalyseSetup
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("Boxfall.Bench analyse-setup DIR [SEED]"); return 2; }
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 5;
        Directory.CreateDirectory(args[0]);
        using var prefs = SqlitePrefs.Open(args[0], out _);
        var setup = new GameSetup
        {
            Clock = new ManualClock(), Random = new SeededRandom(seed), Prefs = prefs,
            Log = new NullLog(), Audio = new NullAudio(), Analytics = new NullAnalytics(), AdsFill = false,
        };
        var root = GameScene.BuildRoot(setup);
        var e = root.Engine;
        e.Step(Engine.HeadlessFrame);
        e.PressKey(Key.Escape);
        e.RunFor(0.5);
        e.PressKey(Key.D1);
        e.RunFor(6);
        var g = root.Game;
        for (int i = 0; i < 2000 && g.Flow.Phase != BoardPhase.Lost; i++)
        {
            if (root.CasualHud.giftMenu.ActiveSelf) { e.PressKey(Key.Escape); e.RunFor(0.5); continue; }
            var m = g.Model;
            var firsts = new int[m.Size * m.Size];
            var sizes = new int[firsts.Length];
            int n = g.Flow.Phase == BoardPhase.Ready ? m.Groups(firsts, sizes) : 0;
            if (n == 0) { e.RunFor(1); continue; }
            int pick = 0;
            for (int k = 1; k < n; k++) if (sizes[k] < sizes[pick]) pick = k;
            e.TapWorld(g.CellPosition(firsts[pick] / m.Size, firsts[pick] % m.Size));
            e.RunFor(4);
        }
        if (g.Flow.Phase != BoardPhase.Lost) { Console.Error.WriteLine("the game did not reach its lost panel"); return 1; }
        Console.WriteLine($"level {root.Casual.level}, score {g.score}, {prefs.GetString("CasualReplay").Split('\n')[^2].Split(' ').Length - 1} moves on its last board");
        return 0;
    }
}
