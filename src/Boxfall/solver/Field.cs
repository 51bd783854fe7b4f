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
    /// <summary>Boxes of each colour on the board the last <see cref="Groups"/> looked at.</summary>
    public readonly int[] Counts = new int[BoardGrid.MaxColours];
    public int Boxes;
    readonly int[] _stack, _mark;
    readonly ulong[] _keys;
    int _epoch;

    public Field(int w, int h, ulong[] keys)
    {
        W = w; H = h; S = h + 2; N = (w + 2) * S;
        _keys = keys;
        _stack = new int[N];
        _mark = new int[N];
        int groups = w * h / 2 + 1;
        First = new int[groups]; Size = new int[groups]; Colour = new byte[groups]; Code = new ulong[groups];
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
        bool byBox = ids.Length == N;
        if (grid.Length != N) throw new ArgumentException("A board of another size.", nameof(grid));
        int ep = NextEpoch();
        // Unchecked reads: every index a flood fill reaches is inside the wall.
        ref byte g = ref MemoryMarshal.GetReference(grid);
        ref int mark = ref MemoryMarshal.GetArrayDataReference(_mark);
        ref int stack = ref MemoryMarshal.GetArrayDataReference(_stack);
        ref ulong keys = ref MemoryMarshal.GetArrayDataReference(_keys);
        var counts = Counts;
        Array.Clear(counts);
        int n = 0, boxes = 0, s = S, end = N - s;
        for (int b = s + 1; b < end; b += s)
        {
            if (Unsafe.Add(ref g, b) == Empty) break;
            for (int cell = b; ; cell++)
            {
                byte c = Unsafe.Add(ref g, cell);
                if (c >= Wall) break;
                counts[c]++;
                boxes++;
                if (Unsafe.Add(ref mark, cell) == ep) continue;
                if (Unsafe.Add(ref g, cell + 1) != c && Unsafe.Add(ref g, cell - 1) != c && Unsafe.Add(ref g, cell + s) != c && Unsafe.Add(ref g, cell - s) != c) continue;
                int top = 0, count = 0;
                ulong z = 0;
                Unsafe.Add(ref mark, cell) = ep;
                Unsafe.Add(ref stack, top++) = cell;
                while (top > 0)
                {
                    int i = Unsafe.Add(ref stack, --top);
                    count++;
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
                First[n] = cell; Size[n] = count; Colour[n] = c;
                if (codes) Code[n] = z;
                n++;
            }
        }
        Boxes = boxes;
        return n;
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
        return count;
    }
}
