using Boxfall.Platform;
using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>The first connected gamepad, polled once a loop; presses become the game's keys.</summary>
sealed class GamepadInput
{
    public static readonly (PadButton pad, GamepadButton raylib)[] Buttons =
    {
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
    };

    const double RepeatDelay = 0.35, RepeatEvery = 0.12;
    PadButton _stick;
    double _nextRepeat;

    /// <summary>True when a pad is connected: the loop must then poll instead of waiting for window events.</summary>
    public bool Connected { get; private set; }

    /// <summary>Feeds this loop's presses to the engine; true when there were any.</summary>
    public bool Poll(Engine engine, double now)
    {
        Connected = Raylib.IsGamepadAvailable(0);
        if (!Connected) { _stick = PadButton.None; return false; }
        bool any = false;
        foreach (var (pad, rl) in Buttons)
            if (Raylib.IsGamepadButtonPressed(0, rl)) { engine.PressPad(pad); any = true; }
        // The stick repeats while held, as a key does.
        var dir = GamepadMap.StickDirection(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (dir != _stick)
        {
            _stick = dir;
            _nextRepeat = now + RepeatDelay;
            if (dir != PadButton.None) { engine.PressPad(dir); any = true; }
        }
        else if (dir != PadButton.None && now >= _nextRepeat)
        {
            _nextRepeat = now + RepeatEvery;
            engine.PressPad(dir);
            any = true;
        }
        return any;
    }
}
