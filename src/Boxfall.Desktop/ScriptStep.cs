namespace Boxfall.Desktop;

/// <summary>One step of a --keys script: a key, a wait, or a tap at a canvas point.</summary>
public readonly record struct ScriptStep(Platform.Key Key, double Wait, float X, float Y, bool IsTap);
