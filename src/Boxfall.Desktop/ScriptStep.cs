namespace Boxfall.Desktop;

/// <summary>One step of a --keys script: a key, a wait, a tap at a canvas point, or a new window size (X by Y).</summary>
public readonly record struct ScriptStep(Platform.Key Key, double Wait, float X, float Y, bool IsTap, bool IsResize = false);
