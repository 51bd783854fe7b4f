namespace Boxfall.Platform;

/// <summary>
/// A gamepad speaks through the keys, so every panel that answers a key answers the pad the same
/// way: A confirms (and clicks under the board cursor), B goes back like Esc, Start pauses, and
/// the four shoulder controls press the booster keys in the order the buttons sit, left to right.
/// </summary>
public static class GamepadMap
{
    public static readonly (PadButton pad, Key key)[] Table =
    {
        (PadButton.DPadUp, Key.Up), (PadButton.DPadDown, Key.Down), (PadButton.DPadLeft, Key.Left), (PadButton.DPadRight, Key.Right),
        (PadButton.A, Key.Enter), (PadButton.B, Key.Escape), (PadButton.X, Key.V), (PadButton.Y, Key.H),
        (PadButton.Start, Key.P), (PadButton.Back, Key.F1),
        (PadButton.LeftTrigger, Key.D1), (PadButton.LeftShoulder, Key.D2), (PadButton.RightShoulder, Key.D3), (PadButton.RightTrigger, Key.D4),
    };

    public static Key KeyFor(PadButton b)
    {
        foreach (var (pad, key) in Table) if (pad == b) return key;
        return Key.None;
    }

    /// <summary>A stick pushed past half way counts as the d-pad in that direction.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>The d-pad direction a stick position stands for (y down), or None near the centre.</summary>
    public static PadButton StickDirection(float x, float y)
    {
        if (MathF.Abs(x) < StickThreshold && MathF.Abs(y) < StickThreshold) return PadButton.None;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0 ? PadButton.DPadRight : PadButton.DPadLeft;
        return y > 0 ? PadButton.DPadDown : PadButton.DPadUp;
    }
}
