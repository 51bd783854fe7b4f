using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>
/// The textures of the CPU path by id, in the Texture2D handles the renderer passes around, so
/// the art and the plan are the same for both paths. Id 0 is never given out.
/// </summary>
public sealed class CpuTextures
{
    readonly List<CpuTexture?> _all = new() { null };
    readonly Lock _gate = new();

    /// <summary>Takes an RGBA8 or grey+alpha image (and frees it) and returns its handle.</summary>
    public unsafe Texture2D Add(Image img)
    {
        int levels = Math.Max(1, img.Mipmaps);
        var ws = new int[levels];
        var hs = new int[levels];
        int bpp = img.Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => throw new NotSupportedException($"no CPU texture of pixel format {img.Format}"),
        };
        long texels = 0;
        for (int l = 0, w = img.Width, h = img.Height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            ws[l] = w; hs[l] = h; texels += (long)w * h;
        }
        byte* p = (byte*)img.Data;
        CpuTexture t;
        if (bpp == 2 && AllWhite(p, texels))
        {
            // A font atlas: its grey is white throughout, so its alpha says it all.
            var alpha = new byte[levels][];
            for (int l = 0; l < levels; l++)
            {
                var level = alpha[l] = new byte[ws[l] * hs[l]];
                for (int i = 0; i < level.Length; i++, p += 2) level[i] = p[1];
            }
            t = new CpuTexture(alpha, ws, hs);
        }
        else
        {
            var pixels = new uint[levels][];
            for (int l = 0; l < levels; l++)
            {
                var level = pixels[l] = new uint[ws[l] * hs[l]];
                if (bpp == 4)
                    for (int i = 0; i < level.Length; i++, p += 4) level[i] = (uint)p[3] << 24 | (uint)p[0] << 16 | (uint)p[1] << 8 | p[2];
                else
                    for (int i = 0; i < level.Length; i++, p += 2) level[i] = (uint)p[1] << 24 | (uint)p[0] << 16 | (uint)p[0] << 8 | p[0];
            }
            t = new CpuTexture(pixels, ws, hs);
        }
        Raylib.UnloadImage(img);
        uint id;
        lock (_gate) { id = (uint)_all.Count; _all.Add(t); }
        return new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    static unsafe bool AllWhite(byte* greyAlpha, long texels)
    {
        for (long i = 0; i < texels; i++) if (greyAlpha[i * 2] != 255) return false;
        return true;
    }

    /// <summary>Adds pixels made here (the tests' fixtures).</summary>
    public Texture2D Add(CpuTexture t)
    {
        ArgumentNullException.ThrowIfNull(t);
        uint id;
        lock (_gate) { id = (uint)_all.Count; _all.Add(t); }
        return new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = t.LevelCount, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public CpuTexture? Get(uint id)
    {
        lock (_gate) return id < _all.Count ? _all[(int)id] : null;
    }

    public void Remove(uint id)
    {
        lock (_gate) if (id < _all.Count) _all[(int)id] = null;
    }

    public long Bytes
    {
        get { long n = 0; lock (_gate) foreach (var t in _all) n += t?.Bytes ?? 0; return n; }
    }
}
