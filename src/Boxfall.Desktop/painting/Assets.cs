using System.Collections.Concurrent;
using Raylib_cs;
using Names = Boxfall.Scene.Art;

namespace Boxfall.Desktop.Painting;

/// <summary>
/// Textures and fonts for one window scale. <see cref="Prepare"/> is CPU work (glyphs, painting,
/// mip chains) and runs while the window opens, or on a worker after a resize; <see cref="Upload"/>
/// hands the results to GL.
/// </summary>
public sealed unsafe class Assets
{
    /// <summary>Every picture by name; the small ones share one sheet.</summary>
    public readonly Dictionary<string, Sprite> Sprites = new();
    readonly List<Texture2D> _textures = new();
    /// <summary>Textures with no transparent pixel: they may be drawn without blending.</summary>
    public readonly HashSet<string> Opaque = new();
    public Font Bold, Regular;
    /// <summary>Window pixels per canvas pixel the art is painted for.</summary>
    public readonly float Scale;
    /// <summary>Size of the screen fonts' glyphs in their atlas.</summary>
    public readonly int FontSize;

    /// <summary>On the CPU path, where the textures go instead of GL; set before <see cref="Upload"/>.</summary>
    public CpuTextures? Cpu { get; init; }

    public Assets(float scale, CpuTextures? cpu = null)
    {
        Cpu = cpu;
        Scale = scale;
        // The largest labels are about 120 canvas pixels: glyphs that size in the window stay crisp.
        // At the full canvas and above, 96 per canvas pixel as ever (larger labels are rare and short).
        FontSize = (int)MathF.Ceiling(MathF.Min(96 * MathF.Max(1, scale), 120 * scale));
    }

    /// <summary>Steps of art scale, so a resize drag makes the art again only now and then.</summary>
    const float Step = 0.25f, MinScale = 0.25f, MaxScale = 2f;

    /// <summary>
    /// The art scale for a window that shows the canvas at <paramref name="viewScale"/>. GL steps
    /// it, since every new set of art is a round of uploads; the CPU path paints for the exact
    /// scale, so that pictures land texel on pixel and are copied rather than filtered.
    /// </summary>
    public static float ScaleFor(float viewScale, bool exact = false) =>
        exact ? Math.Clamp(viewScale, MinScale, MaxScale) : Math.Clamp(MathF.Ceiling(viewScale / Step - 0.01f) * Step, MinScale, MaxScale);

    /// <summary>
    /// Whether art made for <paramref name="made"/> no longer fits a window at <paramref name="viewScale"/>:
    /// it would be magnified, or it holds four times the pixels the window can show.
    /// </summary>
    public static bool Outgrown(float made, float viewScale, bool exact = false)
    {
        float want = ScaleFor(viewScale, exact);
        if (exact) return MathF.Abs(want - made) > 1e-4f;
        return want > made || want <= made / 2;
    }

    readonly ConcurrentDictionary<string, Image> _images = new();
    Image _boldAtlas, _regularAtlas;
    Image _sheet;
    readonly Dictionary<string, Rectangle> _places = new();

    /// <summary>The fonts and characters of the language shown, as they were when this art was ordered.</summary>
    readonly Glyphs _glyphs = Glyphs.Current;

    public static string FontDir => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Glyphs and atlas on the CPU; the atlas texture comes later, in <see cref="Upload"/>.</summary>
    static Font LoadFontCpu(Glyphs.Face face, int size, int[] codepoints, out Image atlas, bool glyphImages = false)
    {
        var bytes = FontFile.Read(face.Path, face.Index);
        GlyphInfo* glyphs;
        fixed (byte* b = bytes)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(b, bytes.Length, size, cp, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        const int padding = 4;
        atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        // Word art draws glyph images onto images; they need the atlas's alpha, as Raylib's own loader
        // does. The screen fonts draw from the atlas only: their glyph images would be dead weight.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = glyphImages ? Raylib.ImageFromImage(atlas, recs[i]) : default;
        }
        return new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
    }

    /// <summary>Paints everything; in the <paramref name="background"/> while the game runs, on half the cores.</summary>
    public void Prepare(bool background = false)
    {
        Image artAtlas = default;
        // Word art wants larger glyphs than the screen font; pictures without words do not wait for it.
        var wordFont = new Lazy<Font>(() =>
        {
            // ASCII, and the letters of the words painted in the language shown.
            var ascii = _glyphs.WordCodepoints(Names.ComboWords.Append("Classic").Append("Survival"));
            var face = _glyphs.Catalog.IsEnglish ? new Glyphs.Face(Path.Combine(FontDir, "DejaVuSans-Bold.ttf"), 0) : _glyphs.Bold;
            // Word art is area-averaged down from glyphs at least this large.
            var f = LoadFontCpu(face, (int)MathF.Ceiling(150 * MathF.Max(1, Scale)), ascii, out artAtlas, glyphImages: true);
            // Once the window's GL is up (it opens meanwhile), Raylib measures a font without a texture
            // as empty, and word art painted after that lost its letters. This id is never drawn.
            f.Texture.Id = uint.MaxValue;
            return f;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        var work = new List<Action>
        {
            () => { Bold = LoadFontCpu(_glyphs.Bold, FontSize, _glyphs.Codepoints, out _boldAtlas); Paint.AddMips(ref _boldAtlas); },
            () => { Regular = LoadFontCpu(_glyphs.Regular, FontSize, _glyphs.Codepoints, out _regularAtlas); Paint.AddMips(ref _regularAtlas); },
        };
        foreach (var kv in ArtFactory.Painters(() => wordFont.Value, Scale))
        {
            var (name, paint) = (kv.Key, kv.Value);
            // The backdrop is painted at half the canvas and drawn magnified: mips would only cost sampling time.
            bool mips = name != Names.Background;
            work.Add(() => _images[name] = paint().ToImage(mipmaps: mips));
        }
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = background ? Math.Max(1, Environment.ProcessorCount / 2) : -1 };
        Parallel.ForEach(work, parallel, a => a());
        // Which pictures are opaque, and the small ones' sheet: CPU work too, kept off the GL thread.
        var small = new List<(string, Image)>();
        foreach (var kv in _images)
        {
            if (IsOpaque(kv.Value)) Opaque.Add(kv.Key);
            // An opaque picture is drawn unblended, so its edges must not sample the sheet around it.
            if (SpriteSheet.Fits(kv.Value) && !Opaque.Contains(kv.Key)) small.Add((kv.Key, kv.Value));
        }
        _sheet = SpriteSheet.Build(small, _places);
        foreach (var (name, img) in small) { _images.TryRemove(name, out _); Raylib.UnloadImage(img); }
        if (wordFont.IsValueCreated)
        {
            Raylib.UnloadImage(artAtlas);
            Raylib.UnloadFontData(wordFont.Value.Glyphs, wordFont.Value.GlyphCount);
            Raylib.MemFree(wordFont.Value.Recs);
        }
    }

    bool _fontsUploaded;

    /// <summary>Pixels of every texture's largest level, the fonts' atlases included.</summary>
    public long TexturePixels
    {
        get
        {
            long n = (long)Bold.Texture.Width * Bold.Texture.Height + (long)Regular.Texture.Width * Regular.Texture.Height;
            foreach (var t in _textures) n += (long)t.Width * t.Height;
            return n;
        }
    }

    /// <summary>
    /// Creates up to <paramref name="max"/> textures; the font atlases and the sheet, which take as
    /// long as many pictures, each come alone. Needs the window's GL context. True once all are made.
    /// </summary>
    public bool Upload(int max = int.MaxValue)
    {
        bool all = max == int.MaxValue;
        if (!_fontsUploaded)
        {
            Bold.Texture = ToTexture(_boldAtlas);
            Regular.Texture = ToTexture(_regularAtlas);
            _boldAtlas = _regularAtlas = default;
            _fontsUploaded = true;
            if (!all) return false;
        }
        if (_sheet.Data != null)
        {
            var sheet = ToTexture(_sheet);
            _sheet = default;
            _textures.Add(sheet);
            foreach (var kv in _places) Sprites[kv.Key] = new Sprite(sheet, kv.Value);
            if (!all) return _images.IsEmpty;
        }
        foreach (var name in _images.Keys)
        {
            if (max-- <= 0) return false;
            if (!_images.TryRemove(name, out var img)) continue;
            var t = ToTexture(img);
            _textures.Add(t);
            Sprites[name] = new Sprite(t);
        }
        return _images.IsEmpty;
    }

    /// <summary>Frees everything, made into textures or not.</summary>
    public void Discard()
    {
        DiscardImages();
        Unload();
    }

    /// <summary>Frees the pictures not yet made into textures; needs no GL, so a worker may call it.</summary>
    public void DiscardImages()
    {
        foreach (var img in _images.Values) Raylib.UnloadImage(img);
        Raylib.UnloadImage(_sheet);
        _sheet = default;
        _images.Clear();
        if (!_fontsUploaded)
        {
            Raylib.UnloadImage(_boldAtlas);
            Raylib.UnloadImage(_regularAtlas);
            _boldAtlas = _regularAtlas = default;
        }
    }

    static bool IsOpaque(Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        byte* p = (byte*)img.Data;
        for (long i = 0, n = (long)img.Width * img.Height; i < n; i++) if (p[i * 4 + 3] != 255) return false;
        return true;
    }

    Texture2D ToTexture(Image img)
    {
        if (Cpu != null) return Cpu.Add(img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // One bilinear lookup in the nearest mip level: llvmpipe spends much of a frame sampling, and
        // trilinear's second level costs about 15 % of it for no visible gain at fixed sizes.
        if (img.Mipmaps > 1) Rlgl.TextureParameters(tex.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
        Raylib.UnloadImage(img);
        return tex;
    }

    public void Unload()
    {
        if (Cpu == null)
        {
            foreach (var t in _textures) Raylib.UnloadTexture(t);
            Raylib.UnloadFont(Bold);
            Raylib.UnloadFont(Regular);
        }
        else
        {
            // No GL here: the font's texture is only a handle.
            foreach (var t in _textures) Cpu.Remove(t.Id);
            foreach (var f in new[] { Bold, Regular })
            {
                Cpu.Remove(f.Texture.Id);
                if (f.Glyphs != null) Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
                if (f.Recs != null) Raylib.MemFree(f.Recs);
            }
            Bold = Regular = default;
        }
        _textures.Clear();
        Sprites.Clear();
    }
}
