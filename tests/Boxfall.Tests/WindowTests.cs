#nullable disable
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

    public static string XvfbRun
    {
        get
        {
            foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
                if (d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run"))) return Path.Combine(d, "xvfb-run");
            return null;
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Starts the program without a shell; under xvfb-run when asked and available.</summary>
    /// <param name="native">A native build to run instead of the framework one.</param>
    public static Result Run(string[] args, bool withDisplay, bool useXvfb = false, string native = null)
    {
        ProcessStartInfo psi;
        if (useXvfb)
        {
            psi = new ProcessStartInfo(XvfbRun);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", native ?? "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo(native ?? "dotnet");
        if (native == null) psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the program did not exit within 120 s"); }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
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

    [Fact]
    public void It_opens_a_window_draws_the_game_and_keeps_its_store()
    {
        bool xvfb = DesktopProgram.XvfbRun != null;
        if (!xvfb && !DesktopProgram.HasDisplay)
        {
            _out.WriteLine("skipped: neither a display nor xvfb-run");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("boxfall-window-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var shot = Path.Combine(dir.FullName, "shot.png");
            var run = DesktopProgram.Run(new[] { "--data-dir", data, "--window", "540x960", "--screenshot", shot, "--exit-after", "3" },
                withDisplay: !xvfb, useXvfb: xvfb);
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
