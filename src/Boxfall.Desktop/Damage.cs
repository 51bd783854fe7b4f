using System.Runtime.CompilerServices;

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

/// <summary>
/// The parts of the canvas that changed since the last frame, as a few rectangles: each one costs a
/// pass over the scene, so rectangles that lie close merge, and past <see cref="Max"/> the two whose
/// union wastes the least are joined.
/// </summary>
public sealed class Damage
{
    public const int Max = 6;
    readonly Box[] _boxes = new Box[Max + 1];
    public int Count { get; private set; }
    public Box this[int i] => _boxes[i];

    public void Clear() => Count = 0;

    public void Add(Box b)
    {
        if (b.IsEmpty) return;
        _boxes[Count++] = b;
        // Join whatever the new box made worth joining, until nothing changes.
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < Count && !merged; i++)
                for (int j = i + 1; j < Count && !merged; j++)
                {
                    var u = Box.Union(_boxes[i], _boxes[j]);
                    if (u.Area <= (_boxes[i].Area + _boxes[j].Area) * 1.3f || _boxes[i].Overlaps(_boxes[j]))
                    {
                        _boxes[i] = u;
                        _boxes[j] = _boxes[--Count];
                        merged = true;
                    }
                }
        }
        if (Count <= Max) return;
        int bi = 0, bj = 1;
        float least = float.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
            {
                float waste = Box.Union(_boxes[i], _boxes[j]).Area - _boxes[i].Area - _boxes[j].Area;
                if (waste < least) { least = waste; bi = i; bj = j; }
            }
        _boxes[bi] = Box.Union(_boxes[bi], _boxes[bj]);
        _boxes[bj] = _boxes[--Count];
    }

    public bool Touches(in Box b)
    {
        for (int i = 0; i < Count; i++) if (_boxes[i].Overlaps(b)) return true;
        return false;
    }

    public float Area
    {
        get { float a = 0; for (int i = 0; i < Count; i++) a += _boxes[i].Area; return a; }
    }
}

/// <summary>What a node looked like when it was last drawn: where, and a digest of everything drawn.</summary>
struct Drawn
{
    public Platform.Node Node;
    public Box Bounds;
    public ulong Look;
}

static class Digest
{
    public const ulong Seed = 14695981039346656037UL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Mix(ulong h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Mix(ulong h, int v) => (h ^ (uint)v) * 1099511628211UL;
    public static ulong Mix(ulong h, Platform.Rgba c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);
    public static ulong Mix(ulong h, string? s) => Mix(h, s == null ? 0 : s.GetHashCode());
    public static ulong Mix(ulong h, object? o) => Mix(h, o == null ? 0 : RuntimeHelpers.GetHashCode(o));
}
