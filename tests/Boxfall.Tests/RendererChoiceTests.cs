using Boxfall.Desktop;
using Xunit;

namespace Boxfall.Tests;

public class RendererChoiceTests
{
    [Theory]
    // option, BOXFALL_RENDERER, LIBGL_ALWAYS_SOFTWARE, render node -> choice
    [InlineData(null, null, null, true, RendererKind.Gl)]
    [InlineData(null, null, null, false, RendererKind.Cpu)]
    [InlineData(null, null, "1", true, RendererKind.Cpu)]
    [InlineData(null, null, "0", true, RendererKind.Gl)]
    [InlineData(null, null, "false", true, RendererKind.Gl)]
    [InlineData(null, "gl", null, false, RendererKind.Gl)]
    [InlineData(null, "CPU", null, true, RendererKind.Cpu)]
    [InlineData(null, "auto", null, false, RendererKind.Cpu)]
    [InlineData(null, "vulkan", null, true, RendererKind.Gl)]
    [InlineData("gl", "cpu", "1", false, RendererKind.Gl)]
    [InlineData("cpu", "gl", null, true, RendererKind.Cpu)]
    public void The_option_wins_then_the_variable_then_the_machine(string? option, string? variable, string? software, bool renderNode, RendererKind expected)
    {
        string? Env(string k) => k switch { "BOXFALL_RENDERER" => variable, "LIBGL_ALWAYS_SOFTWARE" => software, _ => null };
        Assert.Equal(expected, RendererChoice.Decide(option, Env, () => renderNode, out var why));
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_forced_choice_does_not_look_at_the_machine()
    {
        RendererChoice.Decide("cpu", _ => null, () => throw new InvalidOperationException("looked"), out _);
        RendererChoice.Decide(null, k => k == "BOXFALL_RENDERER" ? "gl" : null, () => throw new InvalidOperationException("looked"), out _);
    }

    [Theory]
    [InlineData("--renderer=cpu", "cpu")]
    [InlineData("--renderer=gl", "gl")]
    [InlineData("--renderer=auto", null)]
    public void The_renderer_option_is_read(string arg, string? expected)
    {
        var r = CommandLine.Parse(new[] { arg }, _ => null, "/home/player");
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options.Renderer);
    }

    [Fact]
    public void An_unknown_renderer_is_refused_with_the_choices()
    {
        var r = CommandLine.Parse(new[] { "--renderer", "vulkan" }, _ => null, "/home/player");
        Assert.False(r.Ok);
        Assert.Equal("--renderer: 'vulkan' is not 'cpu' or 'gl'.", r.Error);
    }
}

public class XKeysTests
{
    [Theory]
    [InlineData(0x61u, Boxfall.Platform.Key.A)]       // a
    [InlineData(0x5Au, Boxfall.Platform.Key.Z)]       // Z, with Shift
    [InlineData(0x31u, Boxfall.Platform.Key.D1)]      // 1
    [InlineData(0xFFB3u, Boxfall.Platform.Key.D3)]    // keypad 3
    [InlineData(0xFF1Bu, Boxfall.Platform.Key.Escape)]
    [InlineData(0xFF0Du, Boxfall.Platform.Key.Enter)]
    [InlineData(0xFF8Du, Boxfall.Platform.Key.Enter)] // keypad Enter
    [InlineData(0x20u, Boxfall.Platform.Key.Space)]
    [InlineData(0xFF52u, Boxfall.Platform.Key.Up)]
    [InlineData(0xFF96u, Boxfall.Platform.Key.Left)]  // keypad arrow without Num Lock
    [InlineData(0xFFBEu, Boxfall.Platform.Key.F1)]
    [InlineData(0xFFC9u, Boxfall.Platform.Key.F12)]
    [InlineData(0xFF09u, Boxfall.Platform.Key.Tab)]
    [InlineData(0xFF08u, Boxfall.Platform.Key.Backspace)]
    [InlineData(0xFFE1u, Boxfall.Platform.Key.None)]  // Shift alone
    [InlineData(0x30u, Boxfall.Platform.Key.D0)]      // 0, for typing a board number
    public void X_keysyms_reach_the_game_as_the_GL_window_s_keys_do(uint keysym, Boxfall.Platform.Key expected) =>
        Assert.Equal(expected, KeyMap.FromRaylib(XKeys.ToRaylib(keysym)));

    [Fact]
    public void F11_stays_with_the_host() => Assert.Equal(Raylib_cs.KeyboardKey.F11, XKeys.ToRaylib(0xFFC8));
}
