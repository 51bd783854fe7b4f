using System.Diagnostics;
using Boxfall.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Boxfall.Tests;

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
        // The framework build was started through dotnet: the hint says so, with the path of its dll.
        Assert.EndsWith("xvfb-run -a dotnet " + DesktopProgram.Dll, line, StringComparison.Ordinal);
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

    [SkippableTheory]
    [InlineData("gl")]
    [InlineData("cpu")]
    public void A_close_request_to_a_window_at_rest_ends_the_game_without_another_event(string renderer)
    {
        // A window manager sends the close and then nothing: a window that waits for the next event
        // before it looks at the close would wait for ever.
        using var display = VirtualDisplay.Require();
        using var dir = new TempDir();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { DesktopProgram.Dll, "--renderer", renderer, "--data-dir", dir.Path, "--window", "450x800" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(WindowCloser.Close(display.Name, p.Id, TimeSpan.FromSeconds(60)), "the window never came");
            // Sent again once the start menu is at rest, the moment the close went unheard.
            Thread.Sleep(3000);
            Assert.True(WindowCloser.Close(display.Name, p.Id, TimeSpan.FromSeconds(5)) || p.HasExited);
            Assert.True(p.WaitForExit(15_000), "the close request was not honoured");
            _out.WriteLine(err.Result);
            Assert.Equal(0, p.ExitCode);
        }
        finally { if (!p.HasExited) p.Kill(true); }
    }

    [SkippableTheory]
    [InlineData("gl")]
    [InlineData("cpu")]
    public void Both_windows_write_the_store_on_a_thread_of_its_own(string renderer)
    {
        // Written on the frame, every save waits out another program's lock inside a frame: the
        // CPU window froze for a second a save while the GL one went on.
        using var display = VirtualDisplay.Require();
        using var dir = new TempDir();
        var run = DesktopProgram.Run(new[] { "--renderer", renderer, "--data-dir", dir.Path, "--window", "360x640", "--stats", "--exit-after", "0.5" },
            withDisplay: true, display: display.Name);
        _out.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("stats: the store is written on a thread of its own", run.StderrLines);
    }

    [SkippableTheory]
    [InlineData("gl")]
    [InlineData("cpu")]
    public void It_opens_a_window_draws_the_game_and_keeps_its_store(string renderer)
    {
        using var display = VirtualDisplay.Require();
        var dir = Directory.CreateTempSubdirectory("boxfall-window-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var shot = Path.Combine(dir.FullName, "shot.png");
            var run = DesktopProgram.Run(new[] { "--renderer", renderer, "--data-dir", data, "--window", "540x960", "--screenshot", shot, "--exit-after", "3" },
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

    [SkippableTheory]
    [InlineData("gl", false)]
    [InlineData("cpu", false)]
    [InlineData("cpu", true)]
    public void Both_windows_keep_the_ad_network_s_chatter_off_the_terminal_unless_traced(string renderer, bool traced)
    {
        using var display = VirtualDisplay.Require();
        using var dir = new TempDir();
        var env = new Dictionary<string, string> { ["BOXFALL_TRACE"] = traced ? "1" : "0" };
        var run = DesktopProgram.Run(new[] { "--renderer", renderer, "--data-dir", Path.Combine(dir.Path, "data"), "--window", "450x800", "--exit-after", "2.5" },
            withDisplay: true, display: display.Name, env: env);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(traced, (run.Stdout + run.Stderr).Contains("Adapter: ", StringComparison.Ordinal));
        // Raylib's own device lines are read, never printed.
        Assert.DoesNotContain("INFO:", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("gl")]
    [InlineData("cpu")]
    public void After_a_resize_a_frame_repainted_in_part_differs_from_one_drawn_whole_by_rounding_at_most(string renderer)
    {
        // Made larger while a Classic board drops in, then a break at the new size: the still layer
        // and the art are made again, and a pixel left from the old size would be off by far more
        // than the one step the driver's blending rounds apart at a scale like this one.
        var check = RedrawCheck(_out, renderer, "wait1 esc wait1 2 wait0.8 size:600x1066 wait3 tap:540,1300 wait3", 10);
        if (check == null) return;
        // Enough frames to span the resize and the break; a machine busy with other work draws
        // fewer in the same seconds (22 to 32 seen, 75 to 109 at rest).
        Assert.True(check.Value.Frames > 15, check.Value.Line);
        Assert.True(check.Value.Largest <= 1, check.Value.Line);
    }

    /// <summary>Plays the script at 540 x 960 with every partly repainted frame drawn again whole; null where the GL renderer repaints whole frames.</summary>
    internal static (int Frames, int Differed, long Pixels, int Largest, string Line)? RedrawCheck(ITestOutputHelper output, string renderer, string keys, int seconds)
    {
        using var display = VirtualDisplay.Require();
        using var dir = new TempDir();
        var run = DesktopProgram.Run(new[] { "--renderer", renderer, "--data-dir", Path.Combine(dir.Path, "data"), "--window", "540x960", "--seed", "1", "--ads", "none",
            "--stats", "--check-redraw", "--keys", keys, "--exit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }, withDisplay: true, display: display.Name);
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        if (!run.Stderr.Contains("repainting what changed"))
        {
            output.WriteLine("skipped: this GL renderer repaints every frame whole");
            return null;
        }
        var line = Assert.Single(run.StderrLines, l => l.StartsWith("redraw check:", StringComparison.Ordinal) && l.Contains("partly repainted frames"));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^redraw check: (\d+) partly repainted frames compared with whole ones, (\d+) differed, (\d+) pixels in all, by at most (\d+) in a channel$");
        Assert.True(m.Success, line);
        int N(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (N(1), N(2), long.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), N(4), line);
    }

    [SkippableTheory]
    [InlineData("gl", "900x1000")]
    [InlineData("gl", "1000x1000")]
    [InlineData("cpu", "900x1000")]
    [InlineData("cpu", "1000x1000")]
    public void A_board_shrunk_from_900x1600_shows_on_screen_what_a_whole_redraw_draws(string renderer, string size)
    {
        // The picture the X server holds at the end, not the game's own buffer: a part left from
        // the old size, or a rectangle never sent, is seen there.
        using var display = VirtualDisplay.Require();
        using var dir = new TempDir();
        var run = DesktopProgram.Run(new[] { "--renderer", renderer, "--data-dir", Path.Combine(dir.Path, "data"), "--window", "900x1600", "--seed", "1", "--ads", "none",
            "--check-redraw", "--keys", $"wait1 esc wait1 1 wait2 size:{size} wait2 tap:576,1298 wait2.5", "--screenshot", Path.Combine(dir.Path, "shot.png"), "--exit-after", "9" },
            withDisplay: true, display: display.Name);
        _out.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        var w = int.Parse(size.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture);
        var line = Assert.Single(run.StderrLines, l => l.StartsWith("screen check:", StringComparison.Ordinal));
        Assert.Equal($"screen check: 0 pixels of {size.Replace("x", " x ", StringComparison.Ordinal)} on screen differ from the frame drawn whole, by at most 0 in a channel", line);
        var redraw = Assert.Single(run.StderrLines, l => l.StartsWith("redraw check:", StringComparison.Ordinal) && l.Contains("partly repainted frames"));
        Assert.EndsWith(" 0 differed, 0 pixels in all, by at most 0 in a channel", redraw);
        var (pw, ph, _) = Png.Measure(Path.Combine(dir.Path, "shot.png"));
        Assert.Equal((w, 1000), (pw, ph));
    }

    [SkippableFact]
    public void The_CPU_frame_equals_the_GL_frame_within_rounding()
    {
        // The start menu at rest, drawn by each renderer from the same plan and art.
        using var display = VirtualDisplay.Require();
        using var dir = new TempDir();
        string Shot(string renderer)
        {
            var shot = Path.Combine(dir.Path, renderer + ".png");
            var run = DesktopProgram.Run(new[] { "--renderer", renderer, "--data-dir", Path.Combine(dir.Path, renderer), "--window", "540x960", "--seed", "1", "--ads", "none",
                "--keys", "wait0.5 esc", "--screenshot", shot, "--exit-after", "3" }, withDisplay: true, display: display.Name);
            _out.WriteLine(run.Stderr);
            Assert.Equal(0, run.ExitCode);
            return shot;
        }
        var (count, largest) = Png.Compare(Shot("gl"), Shot("cpu"), tolerance: 2);
        _out.WriteLine($"{count} pixels differ by more than 2, the most by {largest}");
        // Antialiased edges where the two rasterisers cover a pixel a step apart, and no more.
        Assert.True(count < 540 * 960 / 200, $"{count} pixels differ by more than 2 (largest {largest})");
    }

    [SkippableFact]
    public void A_window_made_larger_gets_the_art_of_a_window_started_at_that_size()
    {
        using var display = VirtualDisplay.Require();
        using var dir = new TempDir();
        string[] Game(string window, params string[] more) =>
            new[] { "--data-dir", Path.Combine(dir.Path, window), "--window", window, "--seed", "1", "--ads", "none", "--stats" }.Concat(more).ToArray();
        var grown = DesktopProgram.Run(Game("360x640", "--keys", "wait0.5 size:576x1024", "--exit-after", "4"), withDisplay: true, display: display.Name);
        _out.WriteLine(grown.Stderr);
        var fresh = DesktopProgram.Run(Game("576x1024", "--exit-after", "1"), withDisplay: true, display: display.Name);
        _out.WriteLine(fresh.Stderr);
        Assert.Equal(0, grown.ExitCode);
        Assert.Equal(0, fresh.ExitCode);

        static (string Scale, long Pixels) Art(DesktopProgram.Result run, string what)
        {
            var line = Assert.Single(run.StderrLines, l => l.StartsWith($"stats: {what} for scale", StringComparison.Ordinal));
            var m = System.Text.RegularExpressions.Regex.Match(line, @"for scale ([\d.]+), (\d+) texture pixels");
            Assert.True(m.Success, line);
            return (m.Groups[1].Value, long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        var small = Art(grown, "art made");
        var again = Art(grown, "art made again");
        Assert.True(again.Pixels > small.Pixels, $"{again} after {small}");
        Assert.Equal(Art(fresh, "art made"), again);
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
