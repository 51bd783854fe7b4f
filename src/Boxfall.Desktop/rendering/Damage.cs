namespace Boxfall.Desktop;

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
