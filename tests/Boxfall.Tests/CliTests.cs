using Boxfall.Desktop;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class CliTests
{
    static readonly Func<string, string?> NoEnv = _ => null;

    static ParseResult Parse(params string[] args) => CommandLine.Parse(args, NoEnv, "/home/player");

    [Fact]
    public void No_options_give_the_defaults()
    {
        var r = Parse();
        Assert.True(r.Ok);
        var o = r.Options;
        Assert.Equal("/home/player/.local/share/boxfall", o.DataDir);
        Assert.Null(o.Seed);
        Assert.Equal((0, 0), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.AdsFill);
        Assert.False(o.Help);
        Assert.Null(o.Screenshot);
        Assert.Null(o.ExitAfter);
    }

    [Theory]
    [InlineData("/xdg", "/xdg/boxfall")]
    [InlineData("", "/home/player/.local/share/boxfall")]
    [InlineData("relative/dir", "/home/player/.local/share/boxfall")]
    public void The_data_dir_follows_XDG_DATA_HOME(string xdg, string expected) =>
        Assert.Equal(expected, CommandLine.DefaultDataDir(k => k == "XDG_DATA_HOME" ? xdg : null, "/home/player"));

    [Fact]
    public void Good_options_are_all_read()
    {
        var r = Parse("--data-dir", "/tmp/bx", "--seed", "-42", "--window", "720x1280", "--ads", "none", "--screenshot", "/tmp/s.png", "--exit-after", "2.5");
        Assert.True(r.Ok, r.Error);
        var o = r.Options;
        Assert.Equal("/tmp/bx", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.AdsFill);
        Assert.Equal("/tmp/s.png", o.Screenshot);
        Assert.Equal(2.5, o.ExitAfter);
    }

    [Theory]
    [InlineData("--ads=fill", true)]
    [InlineData("--ads=none", false)]
    public void Options_take_the_equals_form(string arg, bool fill) => Assert.Equal(fill, Parse(arg).Options.AdsFill);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg) => Assert.True(Parse(arg).Options.Help);

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'.")]
    [InlineData(new[] { "extra" }, "Unexpected argument 'extra'.")]
    [InlineData(new[] { "--window", "540" }, "--window: '540' is not a size such as 540x960 (each side 100 to 10000 pixels).")]
    [InlineData(new[] { "--window", "0x960" }, "--window: '0x960' is not a size such as 540x960 (each side 100 to 10000 pixels).")]
    [InlineData(new[] { "--window", "-540x960" }, "--window: '-540x960' is not a size such as 540x960 (each side 100 to 10000 pixels).")]
    [InlineData(new[] { "--window" }, "--window needs a size such as 540x960.")]
    [InlineData(new[] { "--ads", "some" }, "--ads: 'some' is not 'fill' or 'none'.")]
    [InlineData(new[] { "--seed", "abc" }, "--seed: 'abc' is not a whole number between -2147483648 and 2147483647.")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed: '99999999999' is not a whole number between -2147483648 and 2147483647.")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a directory.")]
    [InlineData(new[] { "--exit-after", "soon" }, "--exit-after: 'soon' is not a number of seconds.")]
    [InlineData(new[] { "--keys", "1 jump" }, "--keys: 'jump' is not a key name.")]
    public void Bad_arguments_give_one_clear_message(string[] args, string message)
    {
        var r = Parse(args);
        Assert.False(r.Ok);
        Assert.Equal(message, r.Error);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "--stats" }, "--data-dir needs a directory, not the option '--stats' (write --data-dir=--stats if that is the value).")]
    [InlineData(new[] { "--data-dir", "--help" }, "--data-dir needs a directory, not the option '--help' (write --data-dir=--help if that is the value).")]
    [InlineData(new[] { "--seed", "--window", "540x960" }, "--seed needs a number, not the option '--window' (write --seed=--window if that is the value).")]
    [InlineData(new[] { "--ads", "--demo" }, "--ads needs 'fill' or 'none', not the option '--demo' (write --ads=--demo if that is the value).")]
    [InlineData(new[] { "--keys", "--stats" }, "--keys needs a script such as \"1 wait2 esc\".")]
    public void An_option_missing_its_value_does_not_eat_the_next_option(string[] args, string message)
    {
        var r = Parse(args);
        Assert.False(r.Ok);
        Assert.Equal(message, r.Error);
    }

    [Theory]
    [InlineData("--data-dir=--stats", "--stats")]
    [InlineData("--data-dir=-x", "-x")]
    public void A_value_that_looks_like_an_option_is_taken_in_the_equals_form(string arg, string dir)
    {
        var r = Parse(arg, "--stats");
        Assert.True(r.Ok, r.Error);
        Assert.Equal(Path.GetFullPath(dir), r.Options.DataDir);
        Assert.True(r.Options.Stats);
    }

    [Fact]
    public void A_value_with_one_dash_is_still_a_value() => Assert.Equal(-3, Parse("--seed", "-3").Options.Seed);

    [Fact]
    public void A_screenshot_alone_exits_after_three_seconds() => Assert.Equal(3, Parse("--screenshot", "/tmp/a.png").Options.ExitAfter);

    [Fact]
    public void Key_scripts_read_keys_waits_taps_and_sizes()
    {
        var r = Parse("--keys", "1 wait0.5 esc Enter tap:540,960 f1 b size:1080x1920");
        Assert.True(r.Ok, r.Error);
        Assert.Equal(new[]
        {
            new ScriptStep(Key.D1, 0, 0, 0, false), new ScriptStep(Key.None, 0.5, 0, 0, false), new ScriptStep(Key.Escape, 0, 0, 0, false),
            new ScriptStep(Key.Enter, 0, 0, 0, false), new ScriptStep(Key.None, 0, 540, 960, true), new ScriptStep(Key.F1, 0, 0, 0, false),
            new ScriptStep(Key.B, 0, 0, 0, false), new ScriptStep(Key.None, 0, 1080, 1920, false, IsResize: true),
        }, r.Options.Keys);
    }

    [Theory]
    [InlineData("12")]
    [InlineData("d1")]
    [InlineData("none")]
    public void Key_names_that_are_not_keys_are_refused(string name) => Assert.Equal(Key.None, CommandLine.KeyFromName(name));

    [Fact]
    public void The_program_exits_2_on_an_unknown_option_with_the_hint()
    {
        var run = DesktopProgram.Run(new[] { "--bogus" }, withDisplay: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal(new[] { "Boxfall: Unknown option '--bogus'.", CommandLine.Hint }, run.StderrLines);
    }

    [Fact]
    public void The_program_prints_usage_for_help()
    {
        var run = DesktopProgram.Run(new[] { "--help" }, withDisplay: false);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--data-dir DIR", run.Stdout);
        Assert.Empty(run.StderrLines);
    }
}
