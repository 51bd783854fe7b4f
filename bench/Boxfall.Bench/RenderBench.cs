using System.Globalization;
using System.Runtime.InteropServices;
using Boxfall;
using Boxfall.Desktop;
using Boxfall.Desktop.Painting;
using Boxfall.Platform;
using Boxfall.Scene;
using Raylib_cs;

namespace Boxfall.Bench;

/// <summary>
/// The CPU path's frames without a window: the real scene on a manual clock at the window's 30
/// frames a second, planned and drawn into a window-sized buffer as CpuHost draws them, for the
/// clicks of bench/window-cost.sh (a pair, a group of 8, then the largest group every 2.5 s).
/// Prints the thread's own CPU per click, split into the engine's step, the plan and the drawing.
/// The X server's part and the loop's sleeps are the window's: bench/window-cost.sh measures those.
/// </summary>
static unsafe partial class RenderBench
{
    const float Dt = 1f / 30;
    static readonly Color Bars = new(14, 11, 34, 255);

    [LibraryImport("libc"), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)] private static partial int clock_gettime(int clock, out Timespec t);
    [StructLayout(LayoutKind.Sequential)] struct Timespec { public long Sec, Nsec; }
    static long ThreadNs() { _ = clock_gettime(3, out var t); return t.Sec * 1_000_000_000 + t.Nsec; } // CLOCK_THREAD_CPUTIME_ID

    sealed class Cost { public long Step, Plan, Draw, Frames, Planned, Quads, Pixels; public double Ms => (Step + Plan + Draw) / 1e6; }

    public static int Run(string[] args)
    {
        int w = 540, h = 960, rounds = 5, seed = 1, plays = 12;
        bool paced = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--window":
                    var p = v.Split('x');
                    if (p.Length != 2 || !int.TryParse(p[0], out w) || !int.TryParse(p[1], out h) || w < 100 || h < 100) { Console.Error.WriteLine("--window WxH"); return 2; }
                    break;
                case "--rounds": rounds = Math.Max(1, int.Parse(v, CultureInfo.InvariantCulture)); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--plays": plays = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--paced": paced = v == "1"; break;
                default: Console.Error.WriteLine($"unknown option {args[i]} (--window WxH, --rounds N, --seed N, --plays N, --paced 0|1)"); return 2;
            }
        }
        var view = new View(w, h);
        var textures = new CpuTextures();
        var assets = new Assets(Assets.ScaleFor(view.Scale, exact: true), textures);
        assets.Prepare();
        assets.Upload();
        var target = new CpuTarget(textures);
        var pixels = GC.AllocateUninitializedArray<uint>(w * h, pinned: true);
        fixed (uint* px = pixels) target.SetFrame(px, w, h, w);
        var results = new List<(Cost Pair, Cost Group, List<double> Plays)>();
        // The first round warms the code and the kept samples, as the window's warm-up does.
        for (int r = 0; r <= rounds; r++)
        {
            var one = Round(seed, plays, view, w, h, assets, target, paced && r > 0);
            if (one == null) { Console.Error.WriteLine($"seed {seed} gives no pair and then a group of 8"); return 1; }
            if (r > 0) results.Add(one.Value);
        }
        // The target holds only a pointer into the buffer: a pinned array nothing refers to is still
        // collected, and the frames would then be drawn into whatever the heap put there next.
        GC.KeepAlive(pixels);
        double Med(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2; }
        string Split(Func<(Cost Pair, Cost Group, List<double> Plays), Cost> pick) => string.Create(CultureInfo.InvariantCulture,
            $"{Med(results.Select(x => pick(x).Ms)):0.00} ms, least {results.Min(x => pick(x).Ms):0.00} (step {Med(results.Select(x => pick(x).Step / 1e6)):0.00}, plan {Med(results.Select(x => pick(x).Plan / 1e6)):0.00}, draw {Med(results.Select(x => pick(x).Draw / 1e6)):0.00}; {Med(results.Select(x => (double)pick(x).Frames)):0} frames of {Med(results.Select(x => (double)pick(x).Planned)):0} planned, {Med(results.Select(x => (double)pick(x).Quads)):0} quads, {Med(results.Select(x => (double)pick(x).Pixels)):0} pixels repainted)");
        Console.WriteLine($"render bench: {w} x {h}, seed {seed}, {rounds} rounds after one warm-up, medians, this thread's CPU{(paced ? ", each frame in its 1/30 s of wall time as in the window" : "")}");
        Console.WriteLine("pair     " + Split(x => x.Pair));
        Console.WriteLine("group8   " + Split(x => x.Group));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"later    {Med(results.SelectMany(x => x.Plays)):0.00} ms (the largest group every 2.5 s, {results[0].Plays.Count} clicks a round)"));
        return 0;
    }

    static (Cost, Cost, List<double>)? Round(int seed, int plays, View view, int w, int h, Assets assets, CpuTarget target, bool paced)
    {
        var setup = new GameSetup
        {
            Clock = new ManualClock(), Random = new SeededRandom(seed), Prefs = new MemoryPrefs(),
            Log = new NullLog(), Audio = new NullAudio(), Analytics = new NullAnalytics(), AdsFill = false,
        };
        var root = GameScene.BuildRoot(setup);
        var e = root.Engine;
        using var renderer = new Renderer(assets, target, CpuFrame.NewDamage());
        var frame = new CpuFrame();
        bool first = true;
        void Frames(double seconds, Cost? into)
        {
            for (double t = 0; t < seconds; t += Dt)
            {
                long a = ThreadNs();
                e.Step(Dt);
                long b = ThreadNs();
                long c = b, d = b;
                if (e.Dirty || first)
                {
                    if (Renderer.LogDamage && into != null) Console.Error.WriteLine($"frame {e.Time:0.000}");
                    renderer.Plan(e, full: first, view);
                    e.ClearDirty();
                    if (into != null) into.Planned++;
                    c = ThreadNs();
                    if (renderer.Damage.Count > 0)
                    {
                        long q = target.Quads, px = frame.Repainted;
                        frame.Draw(renderer, target, view, w, h, Bars, first);
                        if (Renderer.LogDamage && into != null) Console.Error.WriteLine($"  repaint {string.Join(' ', frame.Shown.ToArray().Select(r => $"{r.W}x{r.H}@{r.X},{r.Y}"))}");
                        if (into != null) { into.Frames++; into.Quads += target.Quads - q; into.Pixels += frame.Repainted - px; }
                    }
                    d = ThreadNs();
                    first = false;
                }
                if (into == null) continue;
                into.Step += b - a; into.Plan += c - b; into.Draw += d - c;
                // Paced, the thread sleeps out the rest of the frame as the window's loop does, and
                // the next frame finds the caches as the machine's other work left them.
                if (paced) Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, Dt - (d - a) / 1e9)));
            }
        }
        Frames(Dt, null);
        // A first launch shows the daily gift: closed, then Casual.
        e.PressKey(Key.Escape);
        Frames(0.5, null);
        e.PressKey(Key.D1);
        Frames(8, null);
        var g = root.Game;
        if (!Clicks.Group(g, 2, out var pair)) return null;
        var pairCost = new Cost();
        e.TapWorld(g.CellPosition(pair.x, pair.y));
        Frames(4, pairCost);
        if (!Clicks.Group(g, 8, out var eight)) return null;
        var groupCost = new Cost();
        e.TapWorld(g.CellPosition(eight.x, eight.y));
        Frames(4, groupCost);
        var later = new List<double>();
        for (int i = 0; i < plays; i++)
        {
            if (g.Model.Largest(out int x, out int y) < 2) break;
            var c = new Cost();
            e.TapWorld(g.CellPosition(x, y));
            Frames(2.5, c);
            later.Add(c.Ms);
        }
        return (pairCost, groupCost, later);
    }
}
