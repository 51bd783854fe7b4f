using Boxfall.Desktop;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class GamepadTests
{
    [Fact]
    public void EveryPadControlHasOneKeyAndOneRaylibButton()
    {
        var expected = new Dictionary<PadButton, Key>
        {
            [PadButton.DPadUp] = Key.Up, [PadButton.DPadDown] = Key.Down, [PadButton.DPadLeft] = Key.Left, [PadButton.DPadRight] = Key.Right,
            [PadButton.A] = Key.Enter, [PadButton.B] = Key.Escape, [PadButton.X] = Key.V, [PadButton.Y] = Key.H,
            [PadButton.Start] = Key.P, [PadButton.Back] = Key.F1,
            // Left to right on the pad, as the booster buttons sit on the bar.
            [PadButton.LeftTrigger] = Key.D1, [PadButton.LeftShoulder] = Key.D2, [PadButton.RightShoulder] = Key.D3, [PadButton.RightTrigger] = Key.D4,
        };
        Assert.Equal(expected.Count, GamepadMap.Table.Length);
        foreach (var (pad, key) in expected) Assert.Equal(key, GamepadMap.KeyFor(pad));
        Assert.Equal(Key.None, GamepadMap.KeyFor(PadButton.None));
        var raylib = GamepadInput.Buttons.Select(b => b.pad).ToList();
        Assert.Equal(expected.Keys.OrderBy(p => p), raylib.OrderBy(p => p));
        Assert.Equal(raylib.Count, GamepadInput.Buttons.Select(b => b.raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(0f, 0f, PadButton.None)]
    [InlineData(0.4f, -0.45f, PadButton.None)]
    [InlineData(0.9f, 0.2f, PadButton.DPadRight)]
    [InlineData(-0.6f, 0.1f, PadButton.DPadLeft)]
    [InlineData(0.2f, -0.8f, PadButton.DPadUp)]
    [InlineData(-0.3f, 0.7f, PadButton.DPadDown)]
    public void TheStickCountsAsTheDPadPastHalfWay(float x, float y, PadButton dir)
        => Assert.Equal(dir, GamepadMap.StickDirection(x, y));

    static void Pad(HeadlessGame g, PadButton b) { g.E.PressPad(b); g.Frames(1); }

    [Fact]
    public void MenusPanelsAndTheBoardFollowThePad()
    {
        using var g = new HeadlessGame();
        // Start menu: Down shows the focus, Down again moves it to Classic, A starts it.
        Pad(g, PadButton.DPadDown);
        Pad(g, PadButton.DPadDown);
        Pad(g, PadButton.A);
        g.Run(5.5);
        Assert.Equal(GameMode.Classic, g.Game.gameMode);
        Assert.True(g.Game.ingameMenu.ActiveSelf);

        // Start pauses, B resumes (like Esc).
        Pad(g, PadButton.Start);
        Assert.True(g.Game.isPause);
        Pad(g, PadButton.B);
        Assert.False(g.Game.isPause);

        // Back opens the help, the d-pad turns its pages, B closes it.
        Pad(g, PadButton.Back);
        var help = g.E.UIRoot.Child("Help");
        Assert.True(help.ActiveSelf);
        Assert.Equal(2, help.Require<Scene.HelpPages>().Current); // the Classic page
        Pad(g, PadButton.DPadRight);
        Assert.Equal(3, help.Require<Scene.HelpPages>().Current);
        Pad(g, PadButton.B);
        Assert.False(help.ActiveSelf);

        // The d-pad moves the board cursor; A clicks under it and a pair breaks.
        Boards.Set(g, (x, y) => x == 0 && y < 2 ? BoxColor.Red : Boards.NoMove(x + 1, y));
        Pad(g, PadButton.DPadLeft); // shows the cursor at [0, 0]
        int before = g.Game.score;
        Pad(g, PadButton.A);
        g.Run(2);
        Assert.Equal(before + 20, g.Game.score);

        // Y goes home.
        Pad(g, PadButton.Y);
        Assert.False(g.Game.ingameMenu.ActiveSelf);
    }

    [Fact]
    public void TheShouldersArmTheBoostersInTheirOrderOnTheBar()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        var items = g.Root.Items;
        Pad(g, PadButton.LeftShoulder);
        Assert.True(items.isUseItem);
        Assert.Equal(Item.Switch, items._item);
        Pad(g, PadButton.RightShoulder);
        Assert.Equal(Item.Change1, items._item);
        Pad(g, PadButton.RightTrigger);
        Assert.Equal(Item.Break, items._item);
        Pad(g, PadButton.RightTrigger);
        Assert.False(items.isUseItem);
    }

    /// <summary>One event of the kernel's joystick device: time, value, type (1 button, 2 axis, +0x80 the state on opening), number.</summary>
    static byte[] Js(short value, byte type, byte number)
    {
        var e = new byte[8];
        BitConverter.TryWriteBytes(e.AsSpan(4), value);
        e[6] = type; e[7] = number;
        return e;
    }

    [Fact]
    public void TheJoystickDeviceOfTheCpuPathGivesPressesAsThePadsControls()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "js0");
        var events = new[]
        {
            // The state on opening: a button held and a trigger at rest are no presses.
            Js(1, 0x81, 0), Js(-32767, 0x82, 2), Js(-32767, 0x82, 5),
            Js(1, 1, 1), Js(0, 1, 1),           // B pressed and let go
            Js(1, 1, 7),                        // Start
            Js(1, 1, 8),                        // the guide button means nothing here
            Js(30000, 2, 5), Js(32000, 2, 5),   // the right trigger pulled: one press
            Js(-30000, 2, 7),                   // the hat up
            Js(0, 2, 7),
            Js(25000, 2, 0),                    // the stick right, past half way
        };
        File.WriteAllBytes(path, events.SelectMany(e => e).ToArray());
        using var pad = new LinuxJoystick(path);
        var presses = new List<PadButton>();
        Assert.True(pad.Poll(0, presses));
        Assert.Equal(new[] { PadButton.B, PadButton.Start, PadButton.RightTrigger, PadButton.DPadUp, PadButton.DPadRight }, presses);
        Assert.True(pad.Connected);
        // Held, the stick repeats as a key does: after a pause, then steadily.
        presses.Clear();
        Assert.False(pad.Poll(0.2, presses));
        Assert.True(pad.Poll(0.4, presses));
        Assert.True(pad.Poll(0.55, presses));
        Assert.Equal(new[] { PadButton.DPadRight, PadButton.DPadRight }, presses);
        Assert.Equal(Key.Escape, GamepadMap.KeyFor(PadButton.B));
    }

    [Fact]
    public void A_pad_plugged_in_later_is_found_at_once_through_the_watch_on_its_folder()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "js0");
        using var pad = new LinuxJoystick(path);
        var presses = new List<PadButton>();
        Assert.False(pad.Poll(0, presses));
        Assert.True(pad.Watching);
        Assert.True(pad.Descriptor >= 0);
        // Nothing in the folder, or only other devices: no look again, however long the wait.
        File.WriteAllBytes(Path.Combine(dir.Path, "event3"), Js(1, 1, 7));
        Assert.False(pad.Poll(10, presses));
        File.WriteAllBytes(path, Js(1, 1, 7));
        // Well before the timed look (2 s) a watchless pad would wait for.
        Assert.True(pad.Poll(10.1, presses));
        Assert.Equal(new[] { PadButton.Start }, presses);
        Assert.True(pad.Connected);
        Assert.False(pad.Watching);
    }

    [Fact]
    public void WithoutAJoystickDeviceThereIsNoPadAndNoPress()
    {
        using var dir = new TempDir();
        using var pad = new LinuxJoystick(Path.Combine(dir.Path, "none"));
        var presses = new List<PadButton>();
        Assert.False(pad.Poll(0, presses));
        Assert.False(pad.Connected);
        Assert.Empty(presses);
    }
}
