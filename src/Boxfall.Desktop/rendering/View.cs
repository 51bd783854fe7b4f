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

    const float Hair = 1e-3f;

    /// <summary>
    /// The changed canvas rectangles as whole window pixels inside the virtual screen, into
    /// <paramref name="shown"/>, with the index of each one's box in <paramref name="boxOf"/>; returns how many.
    /// </summary>
    public int DamageToWindow(Damage damage, (int X, int Y, int W, int H)[] shown, int[] boxOf)
    {
        ArgumentNullException.ThrowIfNull(damage);
        ArgumentNullException.ThrowIfNull(shown);
        ArgumentNullException.ThrowIfNull(boxOf);
        int count = 0;
        for (int i = 0; i < damage.Count; i++)
        {
            var b = damage[i];
            // A box on whole pixels (an upright picture's) comes back from canvas units a hair off
            // them: it must not grow a pixel on either side for that.
            int x0 = (int)MathF.Floor(OffsetX + b.X0 * Scale + Hair), y0 = (int)MathF.Floor(OffsetY + b.Y0 * Scale + Hair);
            int x1 = (int)MathF.Ceiling(OffsetX + b.X1 * Scale - Hair), y1 = (int)MathF.Ceiling(OffsetY + b.Y1 * Scale - Hair);
            x0 = Math.Max(x0, (int)OffsetX); y0 = Math.Max(y0, (int)OffsetY);
            x1 = Math.Min(x1, (int)OffsetX + Width); y1 = Math.Min(y1, (int)OffsetY + Height);
            if (x1 <= x0 || y1 <= y0) continue;
            boxOf[count] = i;
            shown[count++] = (x0, y0, x1 - x0, y1 - y0);
        }
        return count;
    }

    /// <summary>A world point (camera units, y up) in window pixels.</summary>
    public Vector2 WorldToWindow(Vector3 world) => CanvasToWindow(Engine.WorldToCanvas(world));
}
