using System.Numerics;

namespace Boxfall.Platform;

/// <summary>The tap area of a world node, centred on it, in local units.</summary>
public sealed class TapArea : Behaviour
{
    public Vector2 Size = Vector2.One;

    public bool Contains(Vector3 w)
    {
        var c = Node.Position;
        var s = Node.LossyScale;
        float hw = MathF.Abs(Size.X * s.X) / 2, hh = MathF.Abs(Size.Y * s.Y) / 2;
        return w.X >= c.X - hw && w.X <= c.X + hw && w.Y >= c.Y - hh && w.Y <= c.Y + hh;
    }
}
