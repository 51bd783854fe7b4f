using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Boxfall.Desktop.Painting;

/// <summary>Word art: a font's coverage turned into outlined, gradient-filled pictures.</summary>
public static class TextArt
{
    /// <summary>Coverage of the text at <paramref name="size"/> px: drawn at the font's own size, then area-averaged down.</summary>
    public static unsafe float[] Mask(Font font, string text, float size, out int w, out int h)
    {
        float baseSize = font.BaseSize;
        var img = Raylib.ImageTextEx(font, text, baseSize, baseSize / 40f, Color.White);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        int sw = img.Width, sh = img.Height;
        var src = new float[sw * sh];
        byte* p = (byte*)img.Data;
        for (int i = 0; i < src.Length; i++) src[i] = p[i * 4 + 3] / 255f;
        Raylib.UnloadImage(img);
        float f = MathF.Min(1, size / baseSize);
        if (f >= 0.999f) { w = sw; h = sh; return src; }
        w = Math.Max(1, (int)MathF.Ceiling(sw * f)); h = Math.Max(1, (int)MathF.Ceiling(sh * f));
        var m = new float[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int x0 = (int)(x / f), x1 = Math.Min(sw, (int)((x + 1) / f)), y0 = (int)(y / f), y1 = Math.Min(sh, (int)((y + 1) / f));
            float sum = 0;
            int n = 0;
            for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++) { sum += src[yy * sw + xx]; n++; }
            m[y * w + x] = n > 0 ? sum / n : 0;
        }
        return m;
    }

    /// <summary>Approximate distance (pixels) from each pixel to the inside of the mask (chamfer 5-7-11).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Distance(float[] mask, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(mask);
        const int Inf = 1 << 28;
        var d = new int[w * h];
        for (int i = 0; i < d.Length; i++) d[i] = mask[i] >= 0.5f ? 0 : Inf;
        int[] dx = { -1, -1, 0, 1, -1, 1, -2, 2 }, dy = { 0, -1, -1, -1, -2, -2, -1, -1 }, dc = { 5, 7, 5, 7, 11, 11, 11, 11 };
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int best = d[y * w + x];
            if (best == 0) continue;
            for (int k = 0; k < 8; k++)
            {
                int nx = x + dx[k], ny = y + dy[k];
                if (nx < 0 || ny < 0 || nx >= w) continue;
                int v = d[ny * w + nx] + dc[k];
                if (v < best) best = v;
            }
            d[y * w + x] = best;
        }
        for (int y = h - 1; y >= 0; y--)
        for (int x = w - 1; x >= 0; x--)
        {
            int best = d[y * w + x];
            if (best == 0) continue;
            for (int k = 0; k < 8; k++)
            {
                int nx = x - dx[k], ny = y - dy[k];
                if (nx < 0 || ny >= h || nx >= w) continue;
                int v = d[ny * w + nx] + dc[k];
                if (v < best) best = v;
            }
            d[y * w + x] = best;
        }
        var r = new float[w * h];
        for (int i = 0; i < r.Length; i++)
            // Inside pixels keep their own antialiased edge.
            r[i] = d[i] == 0 ? 0.5f - mask[i] : d[i] / 5f;
        return r;
    }

    public static float[] Grow(float[] dist, float radius)
    {
        ArgumentNullException.ThrowIfNull(dist);
        var m = new float[dist.Length];
        for (int i = 0; i < m.Length; i++) m[i] = Math.Clamp(radius + 0.5f - dist[i], 0, 1);
        return m;
    }

    /// <summary>
    /// Bold word art: drop shadow, dark outer outline, light inner outline, gradient fill with a gloss.
    /// <paramref name="fill"/> gets (x, t) with t from 0 at the top of the letters to 1 at the bottom.
    /// Sizes are design pixels, painted at <paramref name="k"/> output pixels each.
    /// </summary>
    public static Paint Word(Font font, string text, float size, float outline, Col outlineColor, Col innerLine, Func<float, float, Col> fill, float k = 1)
    {
        // Distances to the letters are only as good as their pixels: small word art is painted at twice
        // its size and halved, or its outlines come out stepped.
        if (k < 1) return Word(font, text, size, outline, outlineColor, innerLine, fill, 2 * k).Halved();
        var mask = Mask(font, text, size * k, out int mw, out int mh);
        int pad = (int)MathF.Ceiling((outline + 10) * k);
        outline *= k;
        int w = mw + pad * 2, h = mh + pad * 2;
        // Put the mask on the padded canvas before measuring distances.
        var big = new float[w * h];
        for (int y = 0; y < mh; y++) Array.Copy(mask, y * mw, big, (y + pad) * w + pad, mw);
        var dist = Distance(big, w, h);
        var outer = Grow(dist, outline);
        var inner = Grow(dist, MathF.Max(MathF.Min(1.5f, 1.5f * k), outline * 0.35f));

        // Vertical extent of the letters, for the gradient.
        int top = h, bottom = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (big[y * w + x] > 0.5f) { if (y < top) top = y; if (y > bottom) bottom = y; }
        if (bottom <= top) { top = 0; bottom = h; }
        float span = bottom - top;

        var p = new Paint(w, h);
        p.Mask(outer, w, h, 0, (int)(outline * 0.45f + 2 * k), (_, _) => new Col(0, 0, 0, 0.45f));
        p.Mask(outer, w, h, 0, 0, (_, _) => outlineColor);
        p.Mask(inner, w, h, 0, 0, (_, _) => innerLine);
        p.Mask(big, w, h, 0, 0, (x, y) =>
        {
            float t = Math.Clamp((y - top) / span, 0, 1);
            var c = fill(x / w, t);
            // Gloss on the upper part of the letters.
            if (t < 0.45f) c = Col.Lerp(c, Col.White.WithA(c.A), 0.35f * (1 - t / 0.45f));
            return c;
        });
        return p;
    }
}
