using System.Numerics;
using Boxfall;
using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall.Bench;

/// <summary>
/// Plans the clicks of bench/window-cost.sh: plays a seed's first Casual board headless, as the
/// window would with the same seed and no ads, and prints where a pair and then a group of 8 lie,
/// followed by more groups for a spell of play, in pixels of a 540 x 960 window.
/// </summary>
static class Clicks
{
    const float Dt = Engine.HeadlessFrame;
    /// <summary>Seconds from the mode key until the board has dropped in; the script waits as long.</summary>
    const double BoardWait = 8;

    public static int Print(int seed, int plays, CustomSetup? custom = null, bool script = false)
    {
        if (custom is { } c) return PrintCustom(seed, plays, c, script);
        for (int s = seed; s < seed + 200; s++)
        {
            var lines = Plan(s, plays);
            if (lines == null) continue;
            Console.WriteLine($"seed {s}");
            foreach (var l in lines) Console.WriteLine(l);
            return 0;
        }
        Console.Error.WriteLine("no seed near " + seed + " gives a pair and then a group of 8");
        return 1;
    }

    static List<string>? Plan(int seed, int plays)
    {
        var setup = new GameSetup
        {
            Clock = new ManualClock(), Random = new SeededRandom(seed), Prefs = new MemoryPrefs(),
            Log = new NullLog(), Audio = new NullAudio(), Analytics = new NullAnalytics(), AdsFill = false,
        };
        var root = GameScene.BuildRoot(setup);
        var e = root.Engine;
        e.Step(Dt);
        // A first launch shows the daily gift: close it, then start Casual.
        e.PressKey(Key.Escape);
        e.RunFor(0.5);
        e.PressKey(Key.D1);
        e.RunFor(BoardWait);
        var g = root.Game;
        var lines = new List<string>();
        if (!Group(g, 2, out var pair)) return null;
        lines.Add("pair " + At(g, pair));
        Tap(e, g, pair);
        if (!Group(g, 8, out var eight)) return null;
        lines.Add("group8 " + At(g, eight));
        Tap(e, g, eight);
        for (int i = 0; i < plays; i++)
        {
            int n = g.Model.Largest(out int x, out int y);
            if (n < 2) break;
            var cell = new Location(x, y);
            // The group's size after the point: the script fits CPU against it.
            lines.Add($"play {At(g, cell)} {n}");
            Tap(e, g, cell);
        }
        return lines;
    }

    /// <summary>
    /// A Custom board played headless by the largest group each time. The lines as for Casual (a
    /// pair, a large group, then play), or with a script a --keys text of canvas taps to its end.
    /// </summary>
    static int PrintCustom(int seed, int plays, CustomSetup custom, bool script)
    {
        var setup = new GameSetup
        {
            Clock = new ManualClock(), Random = new SeededRandom(seed), Prefs = new MemoryPrefs(),
            Log = new NullLog(), Audio = new NullAudio(), Analytics = new NullAnalytics(), AdsFill = false,
            CustomStart = custom,
        };
        var root = GameScene.BuildRoot(setup);
        var e = root.Engine;
        e.Step(Dt);
        e.RunFor(BoardWait);
        var g = root.Game;
        var lines = new List<string>();
        var taps = new System.Text.StringBuilder("wait" + BoardWait.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!script)
        {
            if (!Group(g, 2, out var pair)) return 1;
            lines.Add("pair " + At(g, pair));
            Tap(e, g, pair);
            if (!Group(g, 8, out var big) && !Group(g, 7, out big) && !Group(g, 6, out big)) return 1;
            lines.Add("group8 " + At(g, big));
            Tap(e, g, big);
        }
        // A board of 30 x 30 has at most 450 moves.
        for (int i = 0; i < (script ? 1000 : plays); i++)
        {
            int n = g.Model.Largest(out int x, out int y);
            if (n < 2) break;
            var cell = new Location(x, y);
            lines.Add("play " + At(g, cell));
            var c = Engine.WorldToCanvas(g.CellPosition(x, y));
            // The window takes the group box by box (0.07 s each) and settles in 0.7 s more.
            double wait = Math.Round(1.2 + 0.07 * n, 1);
            taps.Append(System.FormattableString.Invariant($" tap:{MathF.Round(c.X)},{MathF.Round(c.Y)} wait{wait}"));
            Tap(e, g, cell);
        }
        Console.WriteLine($"seed {seed}");
        if (script) Console.WriteLine(taps.Append(" wait3").ToString());
        else foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// Today's daily challenge played headless by the largest group to its end, printed as a --keys
    /// text for a fresh window (the daily gift closed, then D): its refills are the day's, so the
    /// window plays the same game.
    /// </summary>
    public static int PrintDaily(int seed)
    {
        var setup = new GameSetup
        {
            Clock = new ManualClock { Now = DateTime.Now }, Random = new SeededRandom(seed), Prefs = new MemoryPrefs(),
            Log = new NullLog(), Audio = new NullAudio(), Analytics = new NullAnalytics(), AdsFill = false,
        };
        var root = GameScene.BuildRoot(setup);
        var e = root.Engine;
        e.Step(Dt);
        e.PressKey(Key.Escape);
        e.RunFor(0.5);
        e.PressKey(Key.D);
        e.RunFor(BoardWait);
        var g = root.Game;
        var taps = new System.Text.StringBuilder("esc wait0.5 d wait" + BoardWait.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int moves = 0;
        while (moves < 5000 && g.Flow.Phase == BoardPhase.Ready)
        {
            int n = g.Model.Largest(out int x, out int y);
            if (n < 2) break;
            var c = Engine.WorldToCanvas(g.CellPosition(x, y));
            double wait = Math.Round(1.2 + 0.07 * n, 1);
            taps.Append(System.FormattableString.Invariant($" tap:{MathF.Round(c.X)},{MathF.Round(c.Y)} wait{wait}"));
            Tap(e, g, new Location(x, y));
            moves++;
        }
        Console.WriteLine($"day {DateTime.Now:yyyy-MM-dd}, {moves} breaks, phase {g.Flow.Phase}, score {g.score}");
        Console.WriteLine(taps.Append(" wait3").ToString());
        return 0;
    }

    static void Tap(Engine e, ControlGame g, Location cell)
    {
        e.TapWorld(g.CellPosition(cell.x, cell.y));
        e.RunFor(4);
    }

    static string At(ControlGame g, Location cell)
    {
        var c = Engine.WorldToCanvas(g.CellPosition(cell.x, cell.y));
        return $"{MathF.Round(c.X / 2)} {MathF.Round(c.Y / 2)}";
    }

    /// <summary>A cell of some group of exactly <paramref name="n"/> boxes.</summary>
    internal static bool Group(ControlGame g, int n, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Location? cell)
    {
        int size = g.size;
        var seen = new bool[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                if (seen[x, y]) continue;
                var c = g.BoxMatrix[x, y];
                if (c == BoxColor.Stone || c == BoxColor.Space) continue;
                var stack = new Stack<Location>();
                stack.Push(new Location(x, y));
                seen[x, y] = true;
                int count = 0;
                while (stack.Count > 0)
                {
                    var p = stack.Pop();
                    count++;
                    foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        int qx = p.x + dx, qy = p.y + dy;
                        if (qx < 0 || qy < 0 || qx >= size || qy >= size || seen[qx, qy] || g.BoxMatrix[qx, qy] != c) continue;
                        seen[qx, qy] = true;
                        stack.Push(new Location(qx, qy));
                    }
                }
                if (count == n) { cell = new Location(x, y); return true; }
            }
        cell = default;
        return false;
    }
}
