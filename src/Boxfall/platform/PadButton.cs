namespace Boxfall.Platform;

/// <summary>Gamepad controls by where they sit (Xbox names), whatever the pad calls them.</summary>
public enum PadButton
{
    None, DPadUp, DPadDown, DPadLeft, DPadRight, A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Start, Back,
}
