using System.Numerics;
using Boxfall.Desktop;
using Raylib_cs;
using Xunit;

namespace Boxfall.Tests;

/// <summary>The CPU compositor on small fixtures: sampling, blending, clipping and the still layer.</summary>
public unsafe class CpuTargetTests
{
    const uint Back = 0xFF102030;

    sealed class Canvas : IDisposable
    {
        public readonly uint[] Px;
        public readonly CpuTextures Textures = new();
        public readonly CpuTarget Target;
        readonly System.Runtime.InteropServices.GCHandle _pin;
        public readonly int W, H;

        public Canvas(int w, int h)
        {
            W = w; H = h;
            Px = new uint[w * h];
            Array.Fill(Px, Back);
            _pin = System.Runtime.InteropServices.GCHandle.Alloc(Px, System.Runtime.InteropServices.GCHandleType.Pinned);
            Target = new CpuTarget(Textures);
            Target.SetFrame((uint*)_pin.AddrOfPinnedObject(), w, h, w);
            Target.Camera(new View(1080, 1920)); // scale 1, no offset
        }

        public uint At(int x, int y) => Px[y * W + x] & 0xFFFFFF;
        public void Dispose() => _pin.Free();
    }

    /// <summary>A texture of one level from rows of 0xAARRGGBB.</summary>
    static Texture2D Texture(Canvas c, int w, int h, Func<int, int, uint> pixel)
    {
        var level = new uint[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) level[y * w + x] = pixel(x, y);
        return c.Textures.Add(new CpuTexture([level], [w], [h]));
    }

    [Fact]
    public void A_texel_a_pixel_is_copied_where_opaque_and_blended_where_not()
    {
        using var c = new Canvas(8, 4);
        var t = Texture(c, 4, 2, (x, y) => x < 2 ? 0xFFFF0000 : 0x800000FF);
        c.Target.Quad(t, new Rectangle(0, 0, 4, 2), new Rectangle(2, 1, 4, 2), Vector2.Zero, 0, Color.White);
        Assert.Equal(0xFF0000u, c.At(2, 1));
        Assert.Equal(0xFF0000u, c.At(3, 2));
        // Half blue over the back: each channel halfway, rounded as an 8-bit target rounds.
        Assert.Equal(Pixels.Over(0x800000FF, Back) & 0xFFFFFF, c.At(4, 1));
        Assert.Equal(0x08_10_98u, c.At(5, 2));
        Assert.Equal(Back & 0xFFFFFF, c.At(1, 1));
        Assert.Equal(Back & 0xFFFFFF, c.At(6, 1));
        Assert.Equal(Back & 0xFFFFFF, c.At(2, 3));
    }

    [Fact]
    public void The_vector_rows_blend_as_the_scalar_formula()
    {
        var rnd = new Random(7);
        const int n = 37; // whole vectors and a tail
        var src = new uint[n];
        var dst = new uint[n];
        for (int i = 0; i < n; i++)
        {
            src[i] = (uint)rnd.Next() | (uint)rnd.Next(2) << 31;
            dst[i] = (uint)rnd.Next() | 0xFF000000;
        }
        src[0] &= 0x00FFFFFF; // fully clear
        src[1] |= 0xFF000000; // opaque
        for (int i = 8; i < 16; i++) src[i] |= 0xFF000000; // whole vectors of opaque pixels
        for (int i = 16; i < 24; i++) src[i] &= 0x00FFFFFF; // and of clear ones
        var widths = new List<int> { 0 };
        if (System.Runtime.Intrinsics.Vector128.IsHardwareAccelerated) widths.Add(128);
        if (System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated) widths.Add(256);
        foreach (int bits in widths)
        foreach (uint tint in new[] { 0xFFFFFFFFu, 0x80FF8040u, 0x00FFFFFFu })
        {
            var d = (uint[])dst.Clone();
            fixed (uint* s = src) fixed (uint* p = d) Pixels.BlendRow(s, p, n, tint, tint == 0xFFFFFFFFu, bits);
            for (int i = 0; i < n; i++)
            {
                uint want = Pixels.Over(tint == 0xFFFFFFFFu ? src[i] : Pixels.Tint(src[i], tint), dst[i]);
                Assert.True((want & 0xFFFFFF) == (d[i] & 0xFFFFFF), $"{bits} bits, pixel {i} tint {tint:X8}: {d[i]:X8}, not {want:X8}");
            }
        }
    }

    [Fact]
    public void Vector_samples_equal_scalar_samples()
    {
        // Scaled, shifted, tinted, blended or not: the rows four at a time give the scalar loop's pixels.
        var rnd = new Random(11);
        const int lw = 40, lh = 24, n = 23;
        var tex = new uint[lw * lh];
        for (int i = 0; i < tex.Length; i++) tex[i] = (uint)rnd.Next() | (uint)rnd.Next(2) << 31;
        var under = new uint[n];
        for (int i = 0; i < n; i++) under[i] = (uint)rnd.Next() | 0xFF000000;
        foreach (var (su, sv, tint, blend) in new[] { (60000L, 0L, 0xFFFFFFFFu, true), (70123L, 3000L, 0x80FF8040u, true), (65536L, 0L, 0xFFFFFFFFu, false), (30000L, -2000L, 0xC0FFFFFFu, false), (41000L, 0L, 0xA0C08060u, true), (99000L, 0L, 0x90FFFFFFu, false) })
        {
            var a = (uint[])under.Clone();
            var b = (uint[])under.Clone();
            long fu = 3 * 65536 + 12345, fv = 10 * 65536 + 40000;
            fixed (uint* s = tex) fixed (uint* pa = a) fixed (uint* pb = b)
            {
                Pixels.SampleRow(s, lw, pa, n, fu, fv, su, sv, tint, tint == 0xFFFFFFFFu, blend, vector: false);
                Pixels.SampleRow(s, lw, pb, n, fu, fv, su, sv, tint, tint == 0xFFFFFFFFu, blend, vector: true);
            }
            Assert.Equal(a, b);
        }
    }

    [Fact]
    public void Between_texel_centres_the_sample_is_bilinear()
    {
        using var c = new Canvas(6, 1);
        // Black, white: drawn half a pixel to the right, the pixel between them is their mean.
        var t = Texture(c, 2, 1, (x, _) => x == 0 ? 0xFF000000 : 0xFFFFFFFF);
        c.Target.Quad(t, new Rectangle(0, 0, 2, 1), new Rectangle(1.5f, 0, 2, 1), Vector2.Zero, 0, Color.White);
        Assert.InRange((int)(c.At(2, 0) & 0xFF), 127, 128);
        // At the left edge the sample reaches past the first texel and, as GL repeats, finds the last.
        Assert.InRange((int)(c.At(1, 0) & 0xFF), 127, 128);
        Assert.Equal(Back & 0xFFFFFF, c.At(3, 0));
        Assert.Equal(Back & 0xFFFFFF, c.At(0, 0));
    }

    [Fact]
    public void A_negative_source_side_mirrors_and_a_turn_goes_clockwise()
    {
        using var c = new Canvas(4, 4);
        var t = Texture(c, 2, 1, (x, _) => x == 0 ? 0xFFFF0000 : 0xFF00FF00);
        c.Target.Quad(t, new Rectangle(0, 0, -2, 1), new Rectangle(0, 0, 2, 1), Vector2.Zero, 0, Color.White);
        Assert.Equal((0x00FF00u, 0xFF0000u), (c.At(0, 0), c.At(1, 0)));

        // Turned 90 degrees about its top-left corner at (3, 1): the row runs down the screen.
        c.Target.Quad(t, new Rectangle(0, 0, 2, 1), new Rectangle(3, 1, 2, 1), Vector2.Zero, 90, Color.White);
        Assert.Equal((0xFF0000u, 0x00FF00u), (c.At(2, 1), c.At(2, 2)));
    }

    [Fact]
    public void A_quad_drawn_in_two_clipped_halves_equals_it_drawn_whole()
    {
        // The damage rectangles repaint parts of a frame: any part must come out as in the whole.
        var rnd = new Random(3);
        Func<int, int, uint> noise = (_, _) => (uint)rnd.Next() | 0x40000000;
        using var whole = new Canvas(40, 30);
        using var parts = new Canvas(40, 30);
        var a = Texture(whole, 16, 16, noise);
        rnd = new Random(3);
        var b = Texture(parts, 16, 16, noise);
        foreach (var (canvas, tex, clips) in new[] { (whole, a, new[] { (0, 0, 40, 30) }), (parts, b, new[] { (0, 0, 17, 30), (17, 0, 23, 13), (17, 13, 23, 17) }) })
            foreach (var (x, y, w, h) in clips)
            {
                canvas.Target.Clip(x, y, w, h);
                canvas.Target.Quad(tex, new Rectangle(0, 0, 16, 16), new Rectangle(20.3f, 14.7f, 23, 19), new Vector2(11.5f, 9.5f), 17, new Color(255, 200, 255, 230));
                canvas.Target.Quad(tex, new Rectangle(2, 2, 12, 12), new Rectangle(3.5f, 4, 12, 12), Vector2.Zero, 0, Color.White);
            }
        Assert.Equal(whole.Px, parts.Px);
    }

    [Fact]
    public void Mip_levels_are_taken_as_GL_takes_the_nearest()
    {
        using var c = new Canvas(8, 8);
        // Level 0 red, level 1 green, level 2 blue: drawn at half size, green; at a quarter, blue.
        uint[] Fill(int n, uint v) => Enumerable.Repeat(v, n).ToArray();
        var t = c.Textures.Add(new CpuTexture([Fill(64, 0xFFFF0000), Fill(16, 0xFF00FF00), Fill(4, 0xFF0000FF)], [8, 4, 2], [8, 4, 2]));
        c.Target.Quad(t, new Rectangle(0, 0, 8, 8), new Rectangle(0, 0, 8, 8), Vector2.Zero, 0, Color.White);
        Assert.Equal(0xFF0000u, c.At(3, 3));
        c.Target.Quad(t, new Rectangle(0, 0, 8, 8), new Rectangle(0, 0, 4, 4), Vector2.Zero, 0, Color.White);
        Assert.Equal(0x00FF00u, c.At(1, 1));
        c.Target.Quad(t, new Rectangle(0, 0, 8, 8), new Rectangle(6, 6, 2, 2), Vector2.Zero, 0, Color.White);
        Assert.Equal(0x0000FFu, c.At(7, 7));
    }

    [Fact]
    public void The_still_layer_is_drawn_once_and_copied_into_rectangles()
    {
        using var c = new Canvas(10, 10);
        var red = Texture(c, 1, 1, (_, _) => 0xFFFF0000);
        Assert.True(c.Target.LoadStill(10, 10));
        var view = new View(1080, 1920);
        c.Target.BeginStill(view, new Color(0, 0, 255, 255));
        c.Target.Quad(red, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 5, 10), Vector2.Zero, 0, Color.White);
        c.Target.EndStill();
        Assert.Equal(Back & 0xFFFFFF, c.At(0, 0)); // the frame is untouched until the copy
        c.Target.CopyStill(view, [(3, 3, 4, 2)]);
        Assert.Equal((0xFF0000u, 0x0000FFu), (c.At(4, 3), c.At(5, 4)));
        Assert.Equal(Back & 0xFFFFFF, c.At(2, 3));
        Assert.Equal(Back & 0xFFFFFF, c.At(4, 5));
    }

    [Fact]
    public void A_picture_scaled_onto_whole_pixels_is_sampled_as_the_same_pixels_wherever_it_lies_and_kept_once_seen_again()
    {
        var rnd = new Random(5);
        var texels = Enumerable.Range(0, 16 * 16).Select(_ => (uint)rnd.Next() | 0x30000000).ToArray();
        using var c = new Canvas(48, 32);
        using var alone = new Canvas(48, 32);
        var t = c.Textures.Add(new CpuTexture([texels], [16], [16]));
        var u = alone.Textures.Add(new CpuTexture([texels], [16], [16]));
        var tint = new Color(255, 220, 200, 210);
        // Scaled to 11 x 7 (and mirrored), at two places, and where only its right part is clipped in.
        c.Target.Quad(t, new Rectangle(0, 0, -16, 16), new Rectangle(2, 3, 11, 7), Vector2.Zero, 0, tint);
        c.Target.Quad(t, new Rectangle(0, 0, -16, 16), new Rectangle(30, 20, 11, 7), Vector2.Zero, 0, tint);
        c.Target.Clip(20, 0, 28, 32);
        c.Target.Quad(t, new Rectangle(0, 0, -16, 16), new Rectangle(15, 12, 11, 7), Vector2.Zero, 0, tint);
        c.Target.ClipAll();
        // The first drawing samples what it shows; the second keeps the samples, the third copies them.
        Assert.Equal(1, c.Target.ScaledMade);
        Assert.Equal(11 * 7, c.Target.SampledPixels);
        for (int y = 0; y < 7; y++)
            for (int x = 0; x < 11; x++)
            {
                Assert.Equal(c.At(2 + x, 3 + y), c.At(30 + x, 20 + y));
                Assert.Equal(x + 15 >= 20 ? c.At(2 + x, 3 + y) : Back & 0xFFFFFF, c.At(15 + x, 12 + y));
            }
        // Off the pixel grid the same picture is sampled as ever: the copy matches it within rounding.
        alone.Target.Quad(u, new Rectangle(0, 0, -16, 16), new Rectangle(2.01f, 3, 11, 7), Vector2.Zero, 0, tint);
        Assert.Equal(0, alone.Target.ScaledMade);
        for (int y = 0; y < 7; y++)
            for (int x = 1; x < 11; x++)
                for (int ch = 0; ch < 24; ch += 8)
                    Assert.InRange((int)(c.At(2 + x, 3 + y) >> ch & 0xFF) - (int)(alone.At(2 + x, 3 + y) >> ch & 0xFF), -2, 2);
    }

    [Theory]
    [InlineData(3, 2, 23, 19, 0, false)] // magnified onto whole pixels: the first and last samples repeat the far edge
    [InlineData(3.3f, 2.6f, 29.5f, 21.2f, 0, false)]
    [InlineData(3, 2, 23, 19, 0, true)] // mirrored
    [InlineData(20, 14, 26, 20, 25, false)] // turned
    [InlineData(4, 4, 9, 9, 0, false)] // made smaller: its samples stay inside
    public void A_row_split_at_the_edges_samples_as_the_row_wrapped_whole(float x, float y, float w, float h, float turn, bool mirror)
    {
        var rnd = new Random(11);
        var texels = Enumerable.Range(0, 16 * 12).Select(_ => (uint)rnd.Next() | 0x20000000).ToArray();
        uint[] Draw(bool split)
        {
            using var c = new Canvas(56, 48);
            var t = c.Textures.Add(new CpuTexture([texels], [16], [12]));
            var was = CpuTarget.SplitEdges;
            CpuTarget.SplitEdges = split;
            try
            {
                // Twice: a picture on whole pixels is sampled as it shows, then kept and copied.
                for (int i = 0; i < 3; i++)
                    c.Target.Quad(t, new Rectangle(0, 0, mirror ? -16 : 16, 12), new Rectangle(x, y, w, h), Vector2.Zero, turn, new Color(255, 230, 210, 240));
            }
            finally { CpuTarget.SplitEdges = was; }
            return c.Px;
        }
        Assert.Equal(Draw(false), Draw(true));
    }

    [Theory]
    [InlineData(23, 19, false)] // magnified: most pixel rows share their two texel rows with the row before
    [InlineData(9, 7, false)] // made smaller
    [InlineData(16, 12, false)] // a texel a pixel across, scaled down the other way
    [InlineData(31, 13, true)] // mirrored
    public void Upright_rows_from_kept_texel_rows_equal_rows_that_mix_four_texels_each(int w, int h, bool mirror)
    {
        var rnd = new Random(w * 31 + h);
        var one = Enumerable.Range(0, 16 * 11).Select(_ => (uint)rnd.Next() | 0x40000000).ToArray();
        var other = Enumerable.Range(0, 16 * 11).Select(_ => (uint)rnd.Next()).ToArray();
        uint[] Draw(bool keep)
        {
            using var c = new Canvas(80, 48);
            var a = c.Textures.Add(new CpuTexture([one], [16], [11]));
            var b = c.Textures.Add(new CpuTexture([other], [16], [11]));
            var was = CpuTarget.KeepPasses;
            CpuTarget.KeepPasses = keep;
            try
            {
                // Two pictures of one size in turn, each seen, kept, then copied; one clipped to a few rows.
                for (int i = 0; i < 3; i++)
                {
                    c.Target.Quad(a, new Rectangle(0, 0, mirror ? -16 : 16, 11), new Rectangle(2, 3, w, h), Vector2.Zero, 0, Color.White);
                    c.Target.Quad(b, new Rectangle(0, 0, mirror ? -16 : 16, 11), new Rectangle(40, 3, w, h), Vector2.Zero, 0, new Color(200, 255, 255, 230));
                    c.Target.Clip(0, 5 + i, 80, 3);
                    c.Target.Quad(a, new Rectangle(0, 0, 16, 11), new Rectangle(20, 20, w, h), Vector2.Zero, 0, Color.White);
                    c.Target.ClipAll();
                }
            }
            finally { CpuTarget.KeepPasses = was; }
            return c.Px;
        }
        Assert.Equal(Draw(false), Draw(true));
    }

    /// <summary>Where and how a coverage atlas is drawn: each case takes another of the compositor's paths.</summary>
    public static TheoryData<string, float, float, float, float, float, uint> CoverageDrawings => new()
    {
        { "a texel a pixel", 3, 2, 16, 16, 0, 0xFFFFFFFF },
        { "a texel a pixel, tinted", 3, 2, 16, 16, 0, 0xC0FF8040 },
        { "scaled onto whole pixels", 4, 5, 11, 7, 0, 0xFFFFFFFF },
        { "scaled onto whole pixels, tinted", 4, 5, 23, 19, 0, 0xD0204080 },
        { "off the pixel grid", 4.3f, 5.6f, 11.5f, 9.2f, 0, 0xFFFFFFFF },
        { "turned", 20, 12, 14, 10, 30, 0xFF80FF40 },
        { "made smaller, from the next level", 6, 6, 8, 8, 0, 0xFFFFFFFF },
        { "over the edge, where the sample repeats", 2.5f, 3.5f, 21, 21, 0, 0xFFFFFFFF },
    };

    [Theory]
    [MemberData(nameof(CoverageDrawings))]
    public void A_coverage_atlas_a_byte_a_texel_draws_the_pixels_of_the_same_atlas_in_colour(string how, float x, float y, float w, float h, float turn, uint tint)
    {
        var rnd = new Random(how.Length);
        // Glyph-like coverage: runs of clear and solid with soft steps between, and a smaller level.
        byte[] Level(int n) => Enumerable.Range(0, n * n).Select(i => (byte)(i % 7 < 2 ? 0 : i % 7 == 6 ? 255 : rnd.Next(256))).ToArray();
        var cover = new[] { Level(16), Level(8) };
        using var colour = new Canvas(48, 40);
        using var bytes = new Canvas(48, 40);
        var tc = colour.Textures.Add(new CpuTexture(cover.Select(l => l.Select(a => Pixels.WhiteAlpha(a)).ToArray()).ToArray(), [16, 8], [16, 8]));
        var tb = bytes.Textures.Add(new CpuTexture(cover, [16, 8], [16, 8]));
        var t = new Color((byte)(tint >> 16), (byte)(tint >> 8), (byte)tint, (byte)(tint >> 24));
        // Twice: the second drawing of a scaled picture copies the samples the first made.
        for (int i = 0; i < 2; i++)
        {
            colour.Target.Quad(tc, new Rectangle(0, 0, 16, 16), new Rectangle(x, y, w, h), Vector2.Zero, turn, t);
            bytes.Target.Quad(tb, new Rectangle(0, 0, 16, 16), new Rectangle(x, y, w, h), Vector2.Zero, turn, t);
        }
        Assert.Equal(colour.Px, bytes.Px);
        Assert.True(bytes.Px.Count(p => p != Back) > 20, "the atlas drew next to nothing");
        Assert.Equal(colour.Target.ScaledMade, bytes.Target.ScaledMade);
        Assert.Equal(4 * bytes.Textures.Bytes, colour.Textures.Bytes);
    }

    [Fact]
    public void A_picture_a_pixel_taller_than_its_texels_is_scaled_once_not_filtered_each_time()
    {
        // Texel for pixel across, one pixel more down: rounding a piece's edges to whole pixels gives this.
        using var c = new Canvas(20, 20);
        var t = Texture(c, 8, 8, (x, y) => 0xFF000000u | (uint)(x * 30) << 16 | (uint)(y * 30));
        for (int i = 0; i < 3; i++)
            c.Target.Quad(t, new Rectangle(0, 0, 8, 8), new Rectangle(2 + i * 5, 3, 8, 9), Vector2.Zero, 0, Color.White);
        Assert.Equal(1, c.Target.ScaledMade);
        Assert.Equal(8 * 9, c.Target.SampledPixels);
    }

    [Fact]
    public void Past_their_budget_the_least_used_samples_go_and_the_one_in_use_stays()
    {
        using var c = new Canvas(400, 400);
        var rnd = new Random(9);
        var texels = Enumerable.Range(0, 16 * 16).Select(_ => (uint)rnd.Next() | 0xFF000000).ToArray();
        var t = c.Textures.Add(new CpuTexture([texels], [16], [16]));
        void Draw(int side) => c.Target.Quad(t, new Rectangle(0, 0, 16, 16), new Rectangle(0, 0, side, side), Vector2.Zero, 0, Color.White);
        // Each size drawn twice is kept: seven of about 130,000 pixels stay within the budget.
        for (int side = 360; side < 367; side++) { Draw(side); Draw(side); }
        Assert.Equal(7, c.Target.ScaledMade);
        Assert.Equal(0, c.Target.ScaledDropped);
        Draw(360);
        var first = (uint[])c.Px.Clone();
        // An eighth outgrows it: the least used go, not the one drawn last.
        Draw(367); Draw(367);
        Assert.Equal(8, c.Target.ScaledMade);
        Assert.Equal(1, c.Target.ScaledDropped);
        Assert.InRange(c.Target.ScaledHeld, 1, 1 << 20);
        Draw(360);
        Assert.Equal(8, c.Target.ScaledMade);
        for (int y = 0; y < 360; y++) Assert.Equal(first.AsSpan(y * 400, 360).ToArray(), c.Px.AsSpan(y * 400, 360).ToArray());
        Draw(361);
        Assert.Equal(9, c.Target.ScaledMade);
    }

    [Fact]
    public void A_dropped_samples_array_is_used_again_for_a_size_near_it_and_draws_the_pixels_of_a_new_one()
    {
        using var c = new Canvas(400, 400);
        using var fresh = new Canvas(400, 400);
        var rnd = new Random(9);
        var texels = Enumerable.Range(0, 16 * 16).Select(_ => (uint)rnd.Next() | 0x80000000).ToArray();
        var t = c.Textures.Add(new CpuTexture([texels], [16], [16]));
        var u = fresh.Textures.Add(new CpuTexture([texels], [16], [16]));
        void Draw(Canvas on, Texture2D tex, int side) => on.Target.Quad(tex, new Rectangle(0, 0, 16, 16), new Rectangle(0, 0, side, side), Vector2.Zero, 0, Color.White);
        for (int side = 360; side < 368; side++) { Draw(c, t, side); Draw(c, t, side); }
        Assert.Equal(1, c.Target.ScaledDropped);
        Assert.Equal(0, c.Target.SpareReused);
        // A smaller picture, seen twice, is made in an array a dropped one left.
        Array.Fill(c.Px, Back);
        Draw(c, t, 300); Draw(c, t, 300);
        Assert.Equal(1, c.Target.SpareReused);
        Draw(fresh, u, 300); Draw(fresh, u, 300);
        Assert.Equal(fresh.Px, c.Px);
        // One less than half its size takes a new array: a spare would waste more than it holds.
        Draw(c, t, 180); Draw(c, t, 180);
        Assert.Equal(1, c.Target.SpareReused);
    }
}
