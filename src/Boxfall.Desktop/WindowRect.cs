namespace Boxfall.Desktop;

/// <summary>A window's place on the desktop: its top-left corner and its inner size, in pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);
