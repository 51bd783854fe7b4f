namespace Boxfall.Bench;

/// <summary>Finds the largest same-coloured group on the grid; preallocated so a search allocates nothing.</summary>
sealed class Bot
{
    const int MaxCells = 16 * 16;
    readonly int[] _queue = new int[MaxCells];
    readonly int[] _mark = new int[MaxCells];
    int _stamp;

    /// <summary>
    /// Size of the largest group (Stone and Space ignored) and its first cell in row-major order;
    /// on a tie the group met first, that is the lowest row, then the lowest column, wins.
    /// </summary>
    public int Largest(BoxColor[,] m, int size, out int bestX, out int bestY)
    {
        bestX = bestY = -1;
        if (m == null || size <= 0 || size * size > MaxCells) return 0;
        if (++_stamp == int.MaxValue) { Array.Clear(_mark); _stamp = 1; }
        int stamp = _stamp, best = 0;
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                int start = x * size + y;
                if (_mark[start] == stamp) continue;
                var c = m[x, y];
                if (c == BoxColor.Stone || c == BoxColor.Space) continue;
                int head = 0, tail = 0;
                _queue[tail++] = start;
                _mark[start] = stamp;
                while (head < tail)
                {
                    int cell = _queue[head++];
                    int cx = cell / size, cy = cell % size;
                    if (cx + 1 < size) Visit(m, cx + 1, cy, size, c, stamp, ref tail);
                    if (cx > 0) Visit(m, cx - 1, cy, size, c, stamp, ref tail);
                    if (cy > 0) Visit(m, cx, cy - 1, size, c, stamp, ref tail);
                    if (cy + 1 < size) Visit(m, cx, cy + 1, size, c, stamp, ref tail);
                }
                if (tail > best) { best = tail; bestX = x; bestY = y; }
            }
        return best;
    }

    void Visit(BoxColor[,] m, int x, int y, int size, BoxColor c, int stamp, ref int tail)
    {
        int i = x * size + y;
        if (_mark[i] == stamp || m[x, y] != c) return;
        _mark[i] = stamp;
        _queue[tail++] = i;
    }
}
