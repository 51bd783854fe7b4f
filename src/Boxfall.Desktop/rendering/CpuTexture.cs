namespace Boxfall.Desktop;

/// <summary>
/// One texture on the CPU path, by mip level: 0xAARRGGBB pixels, colour not premultiplied (as GL
/// keeps it), or, for a font atlas, only the coverage: white texels a byte each, a quarter of the memory.
/// </summary>
public sealed class CpuTexture
{
    /// <summary>The levels' pixels; null when the texture is coverage only.</summary>
    public readonly uint[][]? Levels;
    /// <summary>The levels' alpha of white texels; null when the texture has colours.</summary>
    public readonly byte[][]? Alpha;
    public readonly int[] Widths, Heights;
    public int Width => Widths[0];
    public int Height => Heights[0];
    public int LevelCount => Widths.Length;

    public CpuTexture(uint[][] levels, int[] widths, int[] heights)
    {
        Levels = levels; Widths = widths; Heights = heights;
    }

    public CpuTexture(byte[][] alpha, int[] widths, int[] heights)
    {
        Alpha = alpha; Widths = widths; Heights = heights;
    }

    /// <summary>The texel at (x, y) of a level as 0xAARRGGBB.</summary>
    public uint Texel(int level, int x, int y) =>
        Levels != null ? Levels[level][y * Widths[level] + x] : (uint)Alpha![level][y * Widths[level] + x] << 24 | 0xFFFFFFu;

    public long Bytes
    {
        get
        {
            long n = 0;
            if (Levels != null) foreach (var l in Levels) n += l.LongLength * 4;
            if (Alpha != null) foreach (var l in Alpha) n += l.LongLength;
            return n;
        }
    }
}
