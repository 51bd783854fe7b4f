namespace Boxfall.Desktop;

/// <summary>An axis-aligned rectangle in canvas pixels.</summary>
public struct Box
{
    public float X0, Y0, X1, Y1;

    public Box(float x0, float y0, float x1, float y1) { X0 = x0; Y0 = y0; X1 = x1; Y1 = y1; }

    public readonly bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public readonly float Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);
    public readonly bool Overlaps(in Box b) => X0 < b.X1 && b.X0 < X1 && Y0 < b.Y1 && b.Y0 < Y1;
    public static Box Union(in Box a, in Box b) => new(MathF.Min(a.X0, b.X0), MathF.Min(a.Y0, b.Y0), MathF.Max(a.X1, b.X1), MathF.Max(a.Y1, b.Y1));
    public readonly Box Grow(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public readonly Box Clip(in Box b) => new(MathF.Max(X0, b.X0), MathF.Max(Y0, b.Y0), MathF.Min(X1, b.X1), MathF.Min(Y1, b.Y1));
    public override readonly string ToString() => $"({X0:0},{Y0:0})-({X1:0},{Y1:0})";
}
