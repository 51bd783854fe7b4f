using Raylib_cs;

namespace Boxfall.Desktop.Painting;

/// <summary>A picture: a texture and the part of it that holds the picture.</summary>
public readonly record struct Sprite(Texture2D Texture, Rectangle Source)
{
    public Sprite(Texture2D texture) : this(texture, new Rectangle(0, 0, texture.Width, texture.Height)) { }
}

/// <summary>
/// Packs the small pictures into one image, so a frame that draws boxes, icons, particles and shapes
/// one after another binds one texture: under a software renderer every change of texture costs a
/// flush of state. Each picture keeps its own mip chain: pictures lie on a grid of
/// <see cref="Align"/> pixels, so their first levels fall on whole pixels of the sheet's levels.
/// </summary>
public static class SpriteSheet
{
    /// <summary>Grid of the placements; levels up to log2 of it copy each picture's own levels.</summary>
    public const int Align = 32;
    /// <summary>Empty pixels right of and below each picture, so filtering never reaches a neighbour.</summary>
    const int Gap = 8;
    public const int Width = 1024;
    /// <summary>Larger pictures keep a texture of their own.</summary>
    public const int MaxSide = 384;
    /// <summary>A block of plain white on the sheet, for solid fills.</summary>
    public const string White = "_white";
    const int WhiteSide = 64;
    const int AlignLevels = 5; // log2(Align)

    public static bool Fits(Image img) =>
        img.Format == PixelFormat.UncompressedR8G8B8A8 && img.Mipmaps > 1 && img.Width <= MaxSide && img.Height <= MaxSide;

    /// <summary>
    /// Places the pictures (tallest first, in rows) and returns the sheet with a full mip chain;
    /// <paramref name="places"/> gets each picture's rectangle, and the white block's under <see cref="White"/>.
    /// </summary>
    public static unsafe Image Build(IReadOnlyList<(string Name, Image Image)> pictures, Dictionary<string, Rectangle> places)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(places);
        var order = pictures.OrderByDescending(p => p.Image.Height).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        var at = new List<(int X, int Y)>(order.Count);
        int x = 0, y = 0, row = 0;
        (int X, int Y) Place(int w, int h)
        {
            int cw = Up(w + Gap), ch = Up(h + Gap);
            if (x + cw > Width) { x = 0; y += row; row = 0; }
            var p = (x, y);
            x += cw; row = Math.Max(row, ch);
            return p;
        }
        var white = Place(WhiteSide, WhiteSide);
        foreach (var (_, img) in order) at.Add(Place(img.Width, img.Height));
        int height = Up(y + row);

        int levels = 1;
        for (int w = Width, h = height; w > 1 || h > 1; levels++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        long bytes = 0;
        for (int l = 0; l < levels; l++) bytes += (long)Math.Max(1, Width >> l) * Math.Max(1, height >> l) * 4;
        byte* data = (byte*)Raylib.MemAlloc((uint)bytes);
        // Transparent white, as the pictures' own empty pixels are.
        for (long i = 0; i < bytes; i += 4) { data[i] = data[i + 1] = data[i + 2] = 255; data[i + 3] = 0; }
        var sheet = new Image { Data = data, Width = Width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };

        byte* level = data;
        for (int l = 0; l < levels; l++)
        {
            int lw = Math.Max(1, Width >> l), lh = Math.Max(1, height >> l);
            if (l <= AlignLevels)
            {
                FillWhite(level, lw, white.X >> l, white.Y >> l, Math.Max(1, WhiteSide >> l));
                for (int i = 0; i < order.Count; i++) CopyLevel(order[i].Image, l, level, lw, at[i].X >> l, at[i].Y >> l);
            }
            else Halve(level - (long)Math.Max(1, Width >> (l - 1)) * Math.Max(1, height >> (l - 1)) * 4, Math.Max(1, Width >> (l - 1)), Math.Max(1, height >> (l - 1)), level, lw, lh);
            level += (long)lw * lh * 4;
        }
        places[White] = new Rectangle(white.X, white.Y, WhiteSide, WhiteSide);
        for (int i = 0; i < order.Count; i++) places[order[i].Name] = new Rectangle(at[i].X, at[i].Y, order[i].Image.Width, order[i].Image.Height);
        return sheet;
    }

    static int Up(int v) => (v + Align - 1) / Align * Align;

    static unsafe void FillWhite(byte* level, int lw, int x0, int y0, int side)
    {
        for (int y = y0; y < y0 + side; y++)
        for (int x = x0; x < x0 + side; x++) { byte* p = level + ((long)y * lw + x) * 4; p[0] = p[1] = p[2] = p[3] = 255; }
    }

    /// <summary>Copies level <paramref name="l"/> of a picture's own chain (if it has one) to the sheet's level.</summary>
    static unsafe void CopyLevel(Image img, int l, byte* level, int lw, int x0, int y0)
    {
        if (l >= img.Mipmaps) return;
        byte* src = (byte*)img.Data;
        int w = img.Width, h = img.Height;
        for (int k = 0; k < l; k++) { src += (long)w * h * 4; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        for (int y = 0; y < h; y++)
            Buffer.MemoryCopy(src + (long)y * w * 4, level + ((long)(y0 + y) * lw + x0) * 4, (long)w * 4, (long)w * 4);
    }

    /// <summary>A box-filtered half of the level above, averaged with premultiplied alpha.</summary>
    static unsafe void Halve(byte* src, int sw, int sh, byte* dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        for (int x = 0; x < dw; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int k = 0; k < 4; k++)
            {
                int sx = Math.Min(sw - 1, x * 2 + (k & 1)), sy = Math.Min(sh - 1, y * 2 + (k >> 1));
                byte* p = src + ((long)sy * sw + sx) * 4;
                float pa = p[3] / 255f;
                r += p[0] * pa; g += p[1] * pa; b += p[2] * pa; a += pa;
            }
            byte* q = dst + ((long)y * dw + x) * 4;
            if (a <= 0.0001f) { q[0] = q[1] = q[2] = 255; q[3] = 0; continue; }
            q[0] = (byte)Math.Clamp((int)(r / a + 0.5f), 0, 255);
            q[1] = (byte)Math.Clamp((int)(g / a + 0.5f), 0, 255);
            q[2] = (byte)Math.Clamp((int)(b / a + 0.5f), 0, 255);
            q[3] = (byte)Math.Clamp((int)(a / 4 * 255 + 0.5f), 0, 255);
        }
    }
}
