using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Boxfall;

/// <summary>
/// The search's own board layout: columns from the left, each from the bottom, with a wall of
/// <see cref="Wall"/> cells round the board, so a neighbour is always index ± 1 or ± stride and no
/// step of a flood fill needs a bounds test or a division. One per thread: it holds the scratch of
/// the group search (a visit stamp per cell, so nothing is cleared between searches).
/// </summary>
internal sealed class Field
{
    public const byte Empty = BoardGrid.Empty, Wall = 0xFE;
    public readonly int W, H, S, N;
    /// <summary>Groups of two or more found by the last <see cref="Groups"/>: a cell, size, colour and code (the cells' keys xor'ed).</summary>
    public readonly int[] First, Size;
    public readonly byte[] Colour;
    public readonly ulong[] Code;
    /// <summary>Each group's highest cell index: which groups a later break cannot have touched.</summary>
    readonly int[] _last;
    /// <summary>Boxes of each colour on the board the last <see cref="Groups"/> looked at.</summary>
    public readonly int[] Counts = new int[BoardGrid.MaxColours];
    public int Boxes;
    readonly int[] _stack, _mark;
    readonly ulong[] _keys;
    int _epoch;
    /// <summary>What the last <see cref="Remove(Span{byte}, int, Span{int})"/> broke: its colour, size and the leftmost column it touched (in this layout).</summary>
    int _brokeColour, _brokeSize, _brokeCol;
    /// <summary>The groups held were found on the board the last break was made on.</summary>
    bool _regroupable, _fresh;

    public Field(int w, int h, ulong[] keys)
    {
        W = w; H = h; S = h + 2; N = (w + 2) * S;
        _keys = keys;
        _stack = new int[N];
        _mark = new int[N];
        int groups = w * h / 2 + 1;
        First = new int[groups]; Size = new int[groups]; Colour = new byte[groups]; Code = new ulong[groups]; _last = new int[groups];
    }

    /// <summary>Random keys for every cell and colour of a <paramref name="w"/> x <paramref name="h"/> board in this layout.</summary>
    public static ulong[] Keys(int w, int h, ulong seed)
    {
        var r = new DailyRandom(seed * 0x9E3779B97F4A7C15UL + 12345);
        var keys = new ulong[(w + 2) * (h + 2) * BoardGrid.MaxColours];
        for (int i = 0; i < keys.Length; i++) keys[i] = r.Next();
        return keys;
    }

    public byte[] Load(BoardGrid board)
    {
        var g = new byte[N];
        Array.Fill(g, Wall);
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++) g[(x + 1) * S + y + 1] = board.Cells[x * H + y];
        return g;
    }

    public int X(int cell) => cell / S - 1;
    public int Y(int cell) => cell % S - 1;

    /// <summary>Board hash: the keys of the boxes standing.</summary>
    public ulong Hash(ReadOnlySpan<byte> g)
    {
        ulong z = 0;
        var keys = _keys;
        for (int b = S + 1; b < N - S; b += S)
        {
            if (g[b] == Empty) break;
            for (int i = b; g[i] < Wall; i++) z ^= keys[i * BoardGrid.MaxColours + g[i]];
        }
        return z;
    }

    /// <summary>
    /// Every group of two or more, in scan order, into <see cref="First"/>, <see cref="Size"/>,
    /// <see cref="Colour"/> (and <see cref="Code"/> with <paramref name="codes"/>); the colour counts
    /// into <see cref="Counts"/> and <see cref="Boxes"/>. Returns the number of groups.
    /// </summary>
    public int Groups(ReadOnlySpan<byte> grid, bool codes) => Groups(grid, codes, default);

    /// <summary>As <see cref="Groups(ReadOnlySpan{byte}, bool)"/>; with <paramref name="ids"/> (each box's cell on the starting board) a code names the boxes broken, wherever they have moved.</summary>
    public int Groups(ReadOnlySpan<byte> grid, bool codes, ReadOnlySpan<int> ids)
    {
        if (grid.Length != N) throw new ArgumentException("A board of another size.", nameof(grid));
        var counts = Counts;
        Array.Clear(counts);
        Count = Scan(grid, codes, ids, 0, 1, true);
        _regroupable = false;
        _fresh = true;
        return Count;
    }

    /// <summary>Groups found by the last <see cref="Groups(ReadOnlySpan{byte}, bool, ReadOnlySpan{int})"/> or <see cref="Regroup"/>.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// As <see cref="Groups(ReadOnlySpan{byte}, bool, ReadOnlySpan{int})"/> (same <paramref name="codes"/> and
    /// <paramref name="ids"/>), for the board <paramref name="grid"/> became by one
    /// <see cref="Remove(Span{byte}, int, Span{int})"/> after its groups were found: a group wholly left of
    /// the column next to the break is kept as it was, the rest searched again. A group searched
    /// again may be named by another of its cells than the full search would give.
    /// </summary>
    public int Regroup(ReadOnlySpan<byte> grid, bool codes, ReadOnlySpan<int> ids)
    {
        if (!_regroupable) return Groups(grid, codes, ids);
        if (grid.Length != N) throw new ArgumentException("A board of another size.", nameof(grid));
        _regroupable = false;
        Counts[_brokeColour] -= _brokeSize;
        Boxes -= _brokeSize;
        // Columns left of the one beside the break are as they were, and so is every group in them
        // alone: its neighbours are in those columns or the next, none of which changed.
        int col = Math.Max(1, _brokeCol - 1), bound = col * S;
        int n = 0, count = Count;
        for (int i = 0; i < count; i++)
        {
            if (_last[i] >= bound) continue;
            if (n != i) { First[n] = First[i]; Size[n] = Size[i]; Colour[n] = Colour[i]; Code[n] = Code[i]; _last[n] = _last[i]; }
            n++;
        }
        Count = Scan(grid, codes, ids, n, col, false);
        _fresh = true;
        return Count;
    }

    int Scan(ReadOnlySpan<byte> grid, bool codes, ReadOnlySpan<int> ids, int n, int fromCol, bool count)
    {
        bool byBox = ids.Length == N;
        int ep = NextEpoch();
        // Unchecked reads: every index a flood fill reaches is inside the wall.
        ref byte g = ref MemoryMarshal.GetReference(grid);
        ref int mark = ref MemoryMarshal.GetArrayDataReference(_mark);
        ref int stack = ref MemoryMarshal.GetArrayDataReference(_stack);
        ref ulong keys = ref MemoryMarshal.GetArrayDataReference(_keys);
        var counts = Counts;
        int boxes = 0, s = S, end = N - s;
        for (int b = fromCol * s + 1; b < end; b += s)
        {
            if (Unsafe.Add(ref g, b) == Empty) break;
            for (int cell = b; ; cell++)
            {
                byte c = Unsafe.Add(ref g, cell);
                if (c >= Wall) break;
                if (count) { counts[c]++; boxes++; }
                if (Unsafe.Add(ref mark, cell) == ep) continue;
                if (Unsafe.Add(ref g, cell + 1) != c && Unsafe.Add(ref g, cell - 1) != c && Unsafe.Add(ref g, cell + s) != c && Unsafe.Add(ref g, cell - s) != c) continue;
                int top = 0, size = 0, hi = cell;
                ulong z = 0;
                Unsafe.Add(ref mark, cell) = ep;
                Unsafe.Add(ref stack, top++) = cell;
                while (top > 0)
                {
                    int i = Unsafe.Add(ref stack, --top);
                    size++;
                    if (i > hi) hi = i;
                    if (codes) z ^= Unsafe.Add(ref keys, (byBox ? ids[i] : i) * BoardGrid.MaxColours + c);
                    int j = i + 1;
                    if (Unsafe.Add(ref g, j) == c && Unsafe.Add(ref mark, j) != ep) { Unsafe.Add(ref mark, j) = ep; Unsafe.Add(ref stack, top++) = j; }
                    j = i - 1;
                    if (Unsafe.Add(ref g, j) == c && Unsafe.Add(ref mark, j) != ep) { Unsafe.Add(ref mark, j) = ep; Unsafe.Add(ref stack, top++) = j; }
                    j = i + s;
                    if (Unsafe.Add(ref g, j) == c && Unsafe.Add(ref mark, j) != ep) { Unsafe.Add(ref mark, j) = ep; Unsafe.Add(ref stack, top++) = j; }
                    j = i - s;
                    if (Unsafe.Add(ref g, j) == c && Unsafe.Add(ref mark, j) != ep) { Unsafe.Add(ref mark, j) = ep; Unsafe.Add(ref stack, top++) = j; }
                }
                First[n] = cell; Size[n] = size; Colour[n] = c; _last[n] = hi;
                if (codes) Code[n] = z;
                n++;
            }
        }
        if (count) Boxes = boxes;
        return n;
    }

    /// <summary>The first cell in scan order (the lowest index) of the group on <paramref name="cell"/>, the name a full group search gives it.</summary>
    public int GroupName(ReadOnlySpan<byte> grid, int cell)
    {
        byte c = grid[cell];
        if (c >= Wall) return cell;
        int ep = NextEpoch(), top = 0, lo = cell, s = S;
        _mark[cell] = ep;
        _stack[top++] = cell;
        while (top > 0)
        {
            int i = _stack[--top];
            if (i < lo) lo = i;
            foreach (int j in (ReadOnlySpan<int>)[i + 1, i - 1, i + s, i - s])
                if (grid[j] == c && _mark[j] != ep) { _mark[j] = ep; _stack[top++] = j; }
        }
        return lo;
    }

    int NextEpoch()
    {
        if (++_epoch == int.MaxValue) { Array.Clear(_mark); _epoch = 1; }
        return _epoch;
    }

    /// <summary>Breaks the group on <paramref name="cell"/>, settles the board and returns the group's size.</summary>
    public int Remove(Span<byte> grid, int cell) => Remove(grid, cell, default);

    /// <summary>As <see cref="Remove(Span{byte}, int)"/>, moving each box's id (<paramref name="ids"/>, if given) with it.</summary>
    public int Remove(Span<byte> grid, int cell, Span<int> ids)
    {
        bool byBox = ids.Length == N;
        if (grid.Length != N) throw new ArgumentException("A board of another size.", nameof(grid));
        bool fresh = _fresh;
        _regroupable = _fresh = false;
        var g = grid;
        ref byte r0 = ref MemoryMarshal.GetReference(grid);
        ref int stack = ref MemoryMarshal.GetArrayDataReference(_stack);
        byte c = g[cell];
        if (c >= Wall) return 0;
        int s = S, top = 0, count = 0, lo = cell, hi = cell;
        g[cell] = Empty;
        Unsafe.Add(ref stack, top++) = cell;
        while (top > 0)
        {
            int i = Unsafe.Add(ref stack, --top);
            count++;
            if (i < lo) lo = i;
            if (i > hi) hi = i;
            int j = i + 1;
            if (Unsafe.Add(ref r0, j) == c) { Unsafe.Add(ref r0, j) = Empty; Unsafe.Add(ref stack, top++) = j; }
            j = i - 1;
            if (Unsafe.Add(ref r0, j) == c) { Unsafe.Add(ref r0, j) = Empty; Unsafe.Add(ref stack, top++) = j; }
            j = i + s;
            if (Unsafe.Add(ref r0, j) == c) { Unsafe.Add(ref r0, j) = Empty; Unsafe.Add(ref stack, top++) = j; }
            j = i - s;
            if (Unsafe.Add(ref r0, j) == c) { Unsafe.Add(ref r0, j) = Empty; Unsafe.Add(ref stack, top++) = j; }
        }
        int minCol = lo / s, maxCol = hi / s;
        // Gravity in the columns the group touched.
        for (int col = minCol; col <= maxCol; col++)
        {
            int b = col * s + 1, to = b;
            for (int i = b; ; i++)
            {
                byte v = g[i];
                if (v == Wall) break;
                if (v == Empty) continue;
                if (to != i) { g[to] = v; g[i] = Empty; if (byBox) ids[to] = ids[i]; }
                to++;
            }
        }
        // Close-up: emptied columns leave, the ones right of them move left in order.
        int dst = minCol;
        for (int col = minCol; col <= W; col++)
        {
            int b = col * s + 1;
            if (g[b] == Empty) { if (col > maxCol) break; continue; }
            if (g[b] == Wall) break;
            if (dst != col)
            {
                int d = dst * s + 1;
                for (int r = 0; r < H; r++) { g[d + r] = g[b + r]; g[b + r] = Empty; }
                if (byBox) ids.Slice(b, H).CopyTo(ids.Slice(d, H));
            }
            dst++;
        }
        _brokeColour = c; _brokeSize = count; _brokeCol = minCol; _regroupable = fresh;
        return count;
    }
}
