using System.Diagnostics;
using System.Numerics;
using Boxfall.Desktop;
using Boxfall.Platform;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Boxfall.Tests;

/// <summary>Runs the built desktop program (Boxfall.Desktop.dll) as a separate process.</summary>
static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static string Dll
    {
        get
        {
            // Next to the test assembly when the runtime config came along, else the project's own output.
            var here = Path.Combine(AppContext.BaseDirectory, "Boxfall.Desktop.dll");
            if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Boxfall.Desktop.runtimeconfig.json"))) return here;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Boxfall.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<config>/net10.0
            return Path.Combine(dir!.FullName, "src", "Boxfall.Desktop", "bin", config, "net10.0", "Boxfall.Desktop.dll");
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Starts the program without a shell: on <paramref name="display"/> when given, else on an X
    /// server of its own when <paramref name="useXvfb"/>, else on the display there is (or none).
    /// </summary>
    /// <param name="native">A native build to run instead of the framework one.</param>
    public static Result Run(string[] args, bool withDisplay, bool useXvfb = false, string? native = null, string? display = null, string? workDir = null)
    {
        using var own = useXvfb && display == null ? VirtualDisplay.Require() : null;
        display ??= own?.Name;
        var psi = new ProcessStartInfo(native ?? "dotnet");
        if (native == null) psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        if (workDir != null) psi.WorkingDirectory = workDir;
        if (display != null) { psi.Environment["DISPLAY"] = display; psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the program did not exit within 120 s"); }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// An Xvfb of the test's own. It takes a display number that no one holds (the X lock files say
/// which), from BOXFALL_TEST_DISPLAY upward when set, else from a number far above the usual ones;
/// Xvfb itself refuses a number taken meanwhile, and the next one is tried.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    public readonly string Name;
    readonly Process? _server;

    VirtualDisplay(string name, Process? server) { Name = name; _server = server; }

    /// <summary>The Xvfb program, or null when it is not installed.</summary>
    public static string? Xvfb => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Where(d => d.Length > 0).Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public static VirtualDisplay? TryStart(out string? why)
    {
        why = null;
        var xvfb = Xvfb;
        if (xvfb == null) { why = "Xvfb is not installed (apt-get install xvfb)"; return null; }
        int first = int.TryParse(Environment.GetEnvironmentVariable("BOXFALL_TEST_DISPLAY"), out int n0) ? n0 : 400 + Environment.ProcessId % 400;
        for (int n = first; n < first + 40; n++)
        {
            // A socket without its lock file is left over; the server takes it over.
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // -displayfd 1: the server writes its number on stdout once it accepts clients.
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-displayfd", "1" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            _ = server.StandardError.ReadToEndAsync();
            var ready = server.StandardOutput.ReadLineAsync();
            if (ready.Wait(15_000) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture)) return new VirtualDisplay(":" + n, server);
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
        why = $"no free display number from :{first} to :{first + 39}";
        return null;
    }

    /// <summary>A display, or a skip with the reason; in CI, where Xvfb is installed, a failure.</summary>
    public static VirtualDisplay Require()
    {
        var d = TryStart(out var why);
        if (d != null) return d;
        // No Xvfb here, but a desktop: the windows open there.
        if (DesktopProgram.HasDisplay) return new VirtualDisplay(Environment.GetEnvironmentVariable("DISPLAY")!, null);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) Assert.Fail("window tests need a display in CI: " + why);
        Skip.If(true, "no display for the window test: " + why);
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (_server == null) return;
        // SIGTERM: the server removes its lock file and socket on the way out.
        if (!_server.HasExited) _ = SendSignal(_server.Id, 15);
        if (!_server.WaitForExit(5_000)) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}

public class WindowTests
{
    const string LevelKey = "Level";
    readonly ITestOutputHelper _out;
    public WindowTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Without_a_display_it_says_how_to_run_in_one_line_and_exits_1()
    {
        var run = DesktopProgram.Run(new[] { "--data-dir", Path.Combine(Path.GetTempPath(), "boxfall-nodisplay") }, withDisplay: false);
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.StderrLines);
        Assert.Contains("xvfb-run", line);
        Assert.DoesNotContain("Exception", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Theory]
    [InlineData(":1999", "cannot open the display ':1999'")]
    [InlineData("garbage", "cannot open the display 'garbage'")]
    public void A_display_that_does_not_answer_is_named_in_one_line_and_exits_1(string display, string says)
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(new[] { "--data-dir", dir.Path }, withDisplay: true, display: display);
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.StderrLines);
        Assert.Contains(says, line);
        Assert.False(File.Exists(dir.Db));
    }

    [Fact]
    public void Only_a_wayland_display_is_named_in_one_line_and_exits_1()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var dir = new TempDir();
        foreach (var a in new[] { DesktopProgram.Dll, "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment["WAYLAND_DISPLAY"] = "wayland-0";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("only WAYLAND_DISPLAY=wayland-0", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [SkippableFact]
    public void It_opens_a_window_draws_the_game_and_keeps_its_store()
    {
        using var display = VirtualDisplay.Require();
        var dir = Directory.CreateTempSubdirectory("boxfall-window-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var shot = Path.Combine(dir.FullName, "shot.png");
            var run = DesktopProgram.Run(new[] { "--data-dir", data, "--window", "540x960", "--screenshot", shot, "--exit-after", "3" },
                withDisplay: true, display: display.Name);
            _out.WriteLine(run.Stderr);
            Assert.Equal(0, run.ExitCode);

            var (w, h, colours) = Png.Measure(shot);
            Assert.Equal((540, 960), (w, h));
            Assert.True(colours > 100, $"the screenshot has only {colours} colours");

            // The game initialises its records on the first start, so the store holds their keys.
            var db = Path.Combine(data, "prefs.db");
            Assert.True(File.Exists(db), "prefs.db is missing");
            using var store = SqlitePrefs.Open(data, out var notice);
            Assert.Null(notice);
            Assert.Equal(1, store.GetInt(LevelKey));
        }
        finally { dir.Delete(true); }
    }

    [SkippableFact]
    public void A_frame_repainted_in_part_equals_the_same_frame_drawn_whole()
    {
        using var display = VirtualDisplay.Require();
        var dir = Directory.CreateTempSubdirectory("boxfall-redraw-");
        try
        {
            // The daily gift over the menu, its closing, a board dropping in, a pair and a group of 8
            // of seed 1 breaking (effects, labels, slides, the score), the pause panel on and off, the
            // way home and a Classic board: each partly repainted frame is drawn again whole.
            const string keys = "wait1 esc wait1 1 wait7 tap:216,1586 wait0.4 tap:576,1298 wait3 p wait1 p wait1 h wait1.5 2 wait3";
            var run = DesktopProgram.Run(new[] { "--data-dir", Path.Combine(dir.FullName, "data"), "--window", "540x960", "--seed", "1", "--ads", "none",
                "--stats", "--check-redraw", "--keys", keys, "--exit-after", "24" }, withDisplay: true, display: display.Name);
            _out.WriteLine(run.Stderr);
            Assert.Equal(0, run.ExitCode);
            if (!run.Stderr.Contains("repainting what changed"))
            {
                _out.WriteLine("skipped: this GL renderer repaints every frame whole");
                return;
            }
            var line = Assert.Single(run.StderrLines, l => l.StartsWith("redraw check:", StringComparison.Ordinal));
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^redraw check: (\d+) partly repainted frames compared with whole ones, (\d+) differed, (\d+) pixels");
            Assert.True(m.Success, line);
            Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 100, line);
            Assert.Equal("0", m.Groups[2].Value);
        }
        finally { dir.Delete(true); }
    }

    [SkippableFact]
    public void A_data_dir_that_is_a_file_plays_from_memory_with_the_notice()
    {
        using var display = VirtualDisplay.Require();
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(file, "mine");
        var run = DesktopProgram.Run(new[] { "--data-dir", file, "--window", "360x640", "--exit-after", "1" }, withDisplay: true, display: display.Name);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.StderrLines, l => l.Contains("cannot be saved in " + file));
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void An_option_without_its_value_exits_2_and_makes_no_folder()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(new[] { "--data-dir", "--help" }, withDisplay: false, workDir: dir.Path);
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Boxfall: --data-dir needs a directory, not the option '--help'", run.StderrLines[0]);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }
}

/// <summary>Size and colour count of an 8-bit RGB(A) PNG, as Raylib reads it.</summary>
static class Png
{
    public static (int Width, int Height, int Colours) Measure(string path)
    {
        // Raylib's own loader (stb_image), the library that wrote the file; no window is needed.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "not a PNG file Raylib can read: " + path);
            Assert.Contains(image.Format, new[] { PixelFormat.UncompressedR8G8B8, PixelFormat.UncompressedR8G8B8A8 });
            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            return (image.Width, image.Height, colours.Count);
        }
        finally { Raylib.UnloadImage(image); }
    }
}

public class WindowGeometryTests
{
    // Cell centres of the board layout, in world units (camera half-height 6.4, centred at x = -0.91).
    [Theory]
    [InlineData(-3.07f, -4.17f)]      // Casual [0, 0]
    [InlineData(1.25f, 0.15f)]        // Casual [9, 9]
    [InlineData(-3.1269f, -3.2269f)]  // Classic [0, 0]
    [InlineData(1.2731f, 1.1731f)]    // Classic [11, 11]
    public void A_cell_is_drawn_where_the_camera_puts_it_in_a_540x960_window(float wx, float wy)
    {
        var view = new View(540, 960);
        var p = view.WorldToWindow(new Vector3(wx, wy, 0));
        Assert.Equal(270 + 75 * (wx + 0.91f), p.X, 3);
        Assert.Equal(480 - 75 * wy, p.Y, 3);
    }

    [Fact]
    public void Casual_corner_cells_land_on_known_pixels()
    {
        var view = new View(540, 960);
        var a = view.WorldToWindow(new Vector3(-3.07f, -4.17f, 0));
        var b = view.WorldToWindow(new Vector3(1.25f, 0.15f, 0));
        Assert.Equal(new Vector2(108f, 792.75f), Round(a));
        Assert.Equal(new Vector2(432f, 468.75f), Round(b));
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void A_wide_window_letterboxes_the_screen_in_the_middle()
    {
        var view = new View(1280, 800);
        Assert.Equal(800f / 1920f, view.Scale, 5);
        Assert.Equal((450, 800), (view.Width, view.Height));
        Assert.Equal((415f, 0f), (view.OffsetX, view.OffsetY));
        Assert.Equal(new Vector2(640, 400), view.CanvasToWindow(new Vector2(540, 960)));
        Assert.False(view.Contains(new Vector2(100, 400)));
        Assert.False(view.Contains(new Vector2(1200, 400)));
        Assert.True(view.Contains(new Vector2(640, 400)));
    }

    [Theory]
    [InlineData(415f, 0f, 0f, 0f)]
    [InlineData(640f, 400f, 540f, 960f)]
    [InlineData(864.99f, 799.99f, 1079.976f, 1919.976f)]
    public void Mouse_points_map_back_to_the_canvas_through_the_same_letterbox(float wx, float wy, float cx, float cy)
    {
        var c = new View(1280, 800).WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
    }

    [Fact]
    public void A_tall_window_puts_the_bars_above_and_below()
    {
        var view = new View(540, 1200);
        Assert.Equal(0.5f, view.Scale, 5);
        Assert.Equal((0f, 120f), (view.OffsetX, view.OffsetY));
        var round = view.CanvasToWindow(view.WindowToCanvas(new Vector2(123, 456)));
        Assert.Equal(123, round.X, 3);
        Assert.Equal(456, round.Y, 3);
    }
}
