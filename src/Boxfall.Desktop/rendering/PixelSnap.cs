using System.Numerics;
using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>
/// Puts the edges of every upright quad on whole window pixels before it reaches the target. A
/// picture then lands texel on pixel wherever it moves, so the CPU path copies it instead of
/// filtering, and both paths draw the same edges. Each edge is rounded on its own, so quads that
/// share an edge (the strips and corners of a panel) still meet without a gap. Turned quads, and
/// anything inside a turn, are passed on as they are.
/// </summary>
public sealed class PixelSnap : IDrawTarget
{
    readonly IDrawTarget _inner;
    int _turns;
    float _scale, _offsetX, _offsetY;
    bool _on;

    public PixelSnap(IDrawTarget inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
    }

    public IDrawTarget Inner => _inner;

    /// <summary>The window's pixel grid as the camera puts the canvas on it.</summary>
    public void Grid(in View view)
    {
        _scale = view.Scale; _offsetX = view.OffsetX; _offsetY = view.OffsetY;
        _on = view.Scale > 0;
    }

    static float Round(float v) => MathF.Floor(v + 0.5f);

    /// <summary>An upright rectangle of canvas pixels with its edges moved to the nearest window pixels.</summary>
    public static Rectangle Snap(Rectangle r, float scale, float offsetX, float offsetY)
    {
        // Each edge from its own canvas coordinate: the far edge of one strip and the near edge of
        // the next are then the same number, rounded the same way, whatever the strips' widths.
        float x0 = offsetX + r.X * scale, y0 = offsetY + r.Y * scale;
        float x1 = offsetX + (r.X + r.Width) * scale, y1 = offsetY + (r.Y + r.Height) * scale;
        float sx0 = Round(x0), sy0 = Round(y0), sx1 = Round(x1), sy1 = Round(y1);
        // A sliver thinner than a pixel keeps one pixel rather than vanishing.
        if (sx1 <= sx0) { if (x1 - x0 <= 0) return r; sx1 = sx0 + 1; }
        if (sy1 <= sy0) { if (y1 - y0 <= 0) return r; sy1 = sy0 + 1; }
        return new Rectangle((sx0 - offsetX) / scale, (sy0 - offsetY) / scale, (sx1 - sx0) / scale, (sy1 - sy0) / scale);
    }

    public void Quad(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        if (!_on || _turns > 0 || rotation != 0)
        {
            _inner.Quad(texture, source, dest, origin, rotation, tint);
            return;
        }
        var r = Snap(new Rectangle(dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height), _scale, _offsetX, _offsetY);
        _inner.Quad(texture, source, r, Vector2.Zero, 0, tint);
    }

    public void PushTurn(Vector2 at, float degrees) { _turns++; _inner.PushTurn(at, degrees); }
    public void PopTurn() { _turns--; _inner.PopTurn(); }
    public void BeginUnblended() => _inner.BeginUnblended();
    public void EndUnblended() => _inner.EndUnblended();
    public bool LoadStill(int width, int height) => _inner.LoadStill(width, height);
    public void UnloadStill() => _inner.UnloadStill();
    public void BeginStill(in View view, Color bars) { Grid(view); _inner.BeginStill(view, bars); }
    public void EndStill() => _inner.EndStill();
    public void CopyStill(in View stillView, ReadOnlySpan<(int X, int Y, int W, int H)> rects) => _inner.CopyStill(stillView, rects);
}
