using System.Numerics;
using Boxfall.Platform;

namespace Boxfall.Desktop;

/// <summary>
/// The 9:16 virtual screen scaled to fit the window and centred, with bars on the rest.
/// Drawing and the mouse go through the same numbers.
/// </summary>
public readonly struct View
{
    public readonly float Scale;
    /// <summary>Top-left corner of the virtual screen in window pixels (whole pixels).</summary>
    public readonly float OffsetX, OffsetY;
    public readonly int Width, Height;

    public View(int windowWidth, int windowHeight)
    {
        Scale = MathF.Min(windowWidth / Engine.CanvasWidth, windowHeight / Engine.CanvasHeight);
        if (Scale <= 0) Scale = 1e-3f;
        Width = (int)MathF.Round(Engine.CanvasWidth * Scale);
        Height = (int)MathF.Round(Engine.CanvasHeight * Scale);
        OffsetX = MathF.Floor((windowWidth - Width) / 2f);
        OffsetY = MathF.Floor((windowHeight - Height) / 2f);
    }

    public Vector2 CanvasToWindow(Vector2 c) => new(OffsetX + c.X * Scale, OffsetY + c.Y * Scale);
    public Vector2 WindowToCanvas(Vector2 w) => new((w.X - OffsetX) / Scale, (w.Y - OffsetY) / Scale);

    public bool Contains(Vector2 window) =>
        window.X >= OffsetX && window.X < OffsetX + Width && window.Y >= OffsetY && window.Y < OffsetY + Height;

    /// <summary>A world point (camera units, y up) in window pixels.</summary>
    public Vector2 WorldToWindow(Vector3 world) => CanvasToWindow(Engine.WorldToCanvas(world));
}
