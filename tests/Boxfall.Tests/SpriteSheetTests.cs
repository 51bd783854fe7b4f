using Boxfall.Desktop.Painting;
using Raylib_cs;
using Xunit;

namespace Boxfall.Tests;

public class SpriteSheetTests
{
    /// <summary>A picture of one colour with a mip chain, its level k tinted by k so a misplaced level shows.</summary>
    static unsafe Image Picture(int w, int h, byte tone)
    {
        var p = new Paint(w, h);
        for (int i = 0; i < w * h; i++) { p.Px[i * 4] = tone / 255f; p.Px[i * 4 + 1] = 0.5f; p.Px[i * 4 + 2] = 0.25f; p.Px[i * 4 + 3] = 1; }
        var img = p.ToImage(mipmaps: true);
        byte* d = (byte*)img.Data;
        for (int l = 0, lw = w, lh = h; l < img.Mipmaps; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            for (int i = 0; i < lw * lh; i++) d[i * 4 + 2] = (byte)(l * 20);
            d += lw * lh * 4;
        }
        return img;
    }

    static unsafe byte* Level(Image img, int level)
    {
        byte* d = (byte*)img.Data;
        for (int l = 0, w = img.Width, h = img.Height; l < level; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) d += (long)w * h * 4;
        return d;
    }

    [Fact]
    public unsafe void Pictures_keep_their_own_levels_on_the_grid_and_never_overlap()
    {
        // Sizes a game has: squares, a wide strip, odd sides, one as tall as a row allows.
        var sizes = new (int W, int H)[] { (128, 128), (128, 128), (256, 256), (300, 90), (50, 30), (384, 384), (64, 200), (17, 17), (128, 128) };
        var pictures = sizes.Select((s, i) => ($"p{i}", Picture(s.W, s.H, (byte)(10 + i * 20)))).ToList();
        var places = new Dictionary<string, Rectangle>();
        var sheet = SpriteSheet.Build(pictures, places);
        try
        {
            Assert.Equal(SpriteSheet.Width, sheet.Width);
            Assert.Equal(pictures.Count + 1, places.Count);
            var rects = places.Values.ToList();
            for (int i = 0; i < rects.Count; i++)
            {
                var r = rects[i];
                Assert.True(r.X % SpriteSheet.Align == 0 && r.Y % SpriteSheet.Align == 0, $"{r} is off the grid");
                Assert.True(r.X + r.Width <= sheet.Width && r.Y + r.Height <= sheet.Height, $"{r} leaves the sheet");
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var o = rects[j];
                    bool apart = r.X + r.Width < o.X || o.X + o.Width < r.X || r.Y + r.Height < o.Y || o.Y + o.Height < r.Y;
                    Assert.True(apart, $"{r} touches {o}");
                }
            }
            // Each of the first levels of the sheet holds the picture's own level, pixel for pixel.
            foreach (var (name, img) in pictures)
            {
                var r = places[name];
                for (int l = 0; l <= 5 && l < img.Mipmaps; l++)
                {
                    int w = Math.Max(1, img.Width >> l), h = Math.Max(1, img.Height >> l), sw = sheet.Width >> l;
                    byte* own = Level(img, l), on = Level(sheet, l);
                    for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    for (int c = 0; c < 4; c++)
                        Assert.Equal(own[(y * w + x) * 4 + c], on[(((int)r.Y >> l) + y) * sw * 4 + (((int)r.X >> l) + x) * 4 + c]);
                }
            }
            // The white block is plain white in its middle at every level the fills sample.
            var white = places[SpriteSheet.White];
            for (int l = 0; l < 5; l++)
            {
                byte* on = Level(sheet, l);
                int sw = sheet.Width >> l, cx = ((int)(white.X + white.Width / 2)) >> l, cy = ((int)(white.Y + white.Height / 2)) >> l;
                for (int c = 0; c < 4; c++) Assert.Equal(255, on[(cy * sw + cx) * 4 + c]);
            }
        }
        finally
        {
            Raylib.UnloadImage(sheet);
            foreach (var (_, img) in pictures) Raylib.UnloadImage(img);
        }
    }

    [Theory]
    [InlineData(128, 128, true, true)]
    [InlineData(384, 200, true, true)]
    [InlineData(385, 100, true, false)]
    [InlineData(128, 128, false, false)]
    public unsafe void Only_small_pictures_with_mips_go_on_the_sheet(int w, int h, bool mips, bool fits)
    {
        var img = new Paint(w, h).ToImage(mipmaps: mips);
        try { Assert.Equal(fits, SpriteSheet.Fits(img)); }
        finally { Raylib.UnloadImage(img); }
    }
}
