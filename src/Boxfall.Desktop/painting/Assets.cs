using System.Collections.Concurrent;
using Raylib_cs;

namespace Boxfall.Desktop.Painting;

/// <summary>Textures and fonts, made once at start-up and kept for the life of the window.</summary>
public sealed class Assets
{
    public readonly Dictionary<string, Texture2D> Textures = new();
    public Font Bold, Regular;
    public const int FontSize = 96;

    static readonly int[] Codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Arrows, bullets, dashes, stars, music notes and check marks the scene may write.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2714, 0x2715, 0x2716, 0x00D7 });
        return list.ToArray();
    }

    public static string FontDir => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static Font LoadFont(string file, int size, int[] codepoints = null)
    {
        codepoints ??= Codepoints;
        var font = Raylib.LoadFontEx(Path.Combine(FontDir, file), size, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Load()
    {
        Bold = LoadFont("DejaVuSans-Bold.ttf", FontSize);
        Regular = LoadFont("DejaVuSans.ttf", FontSize);
        // Word art wants larger glyphs than the screen font.
        var ascii = new int[95];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = 32 + i;
        var artFont = Raylib.LoadFontEx(Path.Combine(FontDir, "DejaVuSans-Bold.ttf"), 150, ascii, ascii.Length);

        var painters = ArtFactory.Painters(artFont);
        var images = new ConcurrentDictionary<string, Image>();
        Parallel.ForEach(painters, kv => images[kv.Key] = kv.Value().ToImage());
        foreach (var kv in images)
        {
            var img = kv.Value;
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Textures[kv.Key] = tex;
            Raylib.UnloadImage(img);
        }
        Raylib.UnloadFont(artFont);
    }

    public void Unload()
    {
        foreach (var t in Textures.Values) Raylib.UnloadTexture(t);
        Textures.Clear();
        Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}
