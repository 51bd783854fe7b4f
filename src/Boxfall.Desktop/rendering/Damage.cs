namespace Boxfall.Desktop;

/// <summary>
/// The parts of the canvas that changed since the last frame, as a few rectangles: each one costs a
/// pass over the scene, so rectangles that lie close merge, and past <see cref="Max"/> the two whose
/// union wastes the least are joined.
/// </summary>
public sealed class Damage
{
    public const int Max = 6;
    /// <summary>Rectangles kept at most; <see cref="Max"/> for GL, where each costs a pass of the driver.</summary>
    public int Capacity { get; }
    /// <summary>Two rectangles merge when their union is at most this many times their areas together.</summary>
    readonly float _slack;
    readonly bool _mergeOverlaps;
    readonly Box[] _boxes;
    public int Count { get; private set; }

    public Damage() : this(Max, 1.3f, mergeOverlaps: true) { }

    /// <summary>
    /// On the CPU a rectangle costs only its pixels: many small ones (per sprite) beat their
    /// bounding box, and overlapping ones merge only when that paints no more.
    /// </summary>
    public Damage(int capacity, float slack, bool mergeOverlaps)
    {
        Capacity = capacity;
        _slack = slack;
        _mergeOverlaps = mergeOverlaps;
        _boxes = new Box[capacity + 1];
    }
    public Box this[int i] => _boxes[i];

    public void Clear() => Count = 0;

    public void Add(Box b)
    {
        if (b.IsEmpty) return;
        Join(b);
        if (Count <= Capacity) return;
        int bi = 0, bj = 1;
        float least = float.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
            {
                float waste = Box.Union(_boxes[i], _boxes[j]).Area - _boxes[i].Area - _boxes[j].Area;
                if (waste < least) { least = waste; bi = i; bj = j; }
            }
        var u = Box.Union(_boxes[bi], _boxes[bj]);
        // The higher index first, so the lower one still names its box.
        RemoveAt(Math.Max(bi, bj));
        RemoveAt(Math.Min(bi, bj));
        Join(u);
    }

    /// <summary>
    /// Adds a box to rectangles of which no two are worth joining, keeping them so: only the new
    /// box can be worth joining with another, and then only their union, and so on. Trying every
    /// pair again after each box took about a third of the plan in a break.
    /// </summary>
    void Join(Box b)
    {
        for (int i = 0; i < Count;)
        {
            if (Worth(b, _boxes[i]))
            {
                b = Box.Union(b, _boxes[i]);
                RemoveAt(i);
                i = 0;
                continue;
            }
            i++;
        }
        _boxes[Count++] = b;
    }

    bool Worth(in Box a, in Box b) =>
        Box.Union(a, b).Area <= (a.Area + b.Area) * _slack || (_mergeOverlaps && a.Overlaps(b));

    void RemoveAt(int i) => _boxes[i] = _boxes[--Count];

    /// <summary>
    /// Cuts every rectangle to <paramref name="bounds"/>, dropping those outside it, and joins those
    /// that cut smaller are now worth joining: one pass over the pairs, where adding them all again
    /// tried every pair once per rectangle.
    /// </summary>
    public void ClipTo(in Box bounds)
    {
        int k = 0;
        for (int i = 0; i < Count; i++)
        {
            var b = _boxes[i].Clip(bounds);
            if (!b.IsEmpty) _boxes[k++] = b;
        }
        Count = k;
        Settle();
    }

    /// <summary>Joins whatever is worth joining, until nothing changes.</summary>
    void Settle()
    {
        int n = Count;
        Count = 0;
        for (int i = 0; i < n; i++)
        {
            // The kept rectangles fill the array's head, never past the one read here.
            Join(_boxes[i]);
        }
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
