using Boxfall.Desktop.Painting;
using Boxfall.Scene;
using Boxfall.Settings;
using Xunit;

namespace Boxfall.Tests;

/// <summary>The boxes of all eight colours as painted: each in its own hue, each with a mark of its own.</summary>
public class BoxArtTests
{
    /// <summary>Where a mark covers more than half a pixel of a 128 square, the mark painted alone.</summary>
    static bool[] MarkMask(int colour, bool large)
    {
        var shapes = ArtFactory.BoxShapes(Col.Rgb(128, 128, 128), colour, large);
        // The mark is the figure drawn over its own shadow: the sixth of the box's figures.
        var p = Figure.Raster(new[] { shapes[5] }, 128, 128);
        var mask = new bool[128 * 128];
        for (int i = 0; i < mask.Length; i++) mask[i] = p.Px[i * 4 + 3] > 0.5f;
        return mask;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_colour_has_a_mark_of_its_own_and_as_large_as_the_first_five(bool large)
    {
        var masks = Enumerable.Range(0, BoxColors.Max).Select(c => MarkMask(c, large)).ToArray();
        var area = masks.Select(m => m.Count(b => b)).ToArray();
        int smallestOfFive = area.Take(Palettes.EveryMode).Min();
        for (int c = Palettes.EveryMode; c < BoxColors.Max; c++)
            Assert.True(area[c] >= smallestOfFive * 0.8, $"mark {c} covers {area[c]} pixels, the first five at least {smallestOfFive}");
        // The two most alike of the first five (the round and the diamond) set the bar: no new mark may
        // come closer than that to any other.
        double Overlap(int a, int b)
        {
            int both = 0, either = 0;
            for (int i = 0; i < masks[a].Length; i++)
            {
                if (masks[a][i] && masks[b][i]) both++;
                if (masks[a][i] || masks[b][i]) either++;
            }
            return (double)both / either;
        }
        double bar = 0;
        for (int a = 0; a < Palettes.EveryMode; a++)
            for (int b = a + 1; b < Palettes.EveryMode; b++) bar = Math.Max(bar, Overlap(a, b));
        for (int a = Palettes.EveryMode; a < BoxColors.Max; a++)
            for (int b = 0; b < BoxColors.Max; b++)
                if (b != a) Assert.True(Overlap(a, b) < bar, $"marks {a} and {b} overlap by {Overlap(a, b):F2}, the first five at most by {bar:F2}");
    }

    [Theory]
    [InlineData("default", false)]
    [InlineData("deutan", true)]
    [InlineData("tritan", true)]
    [InlineData("contrast", false)]
    public void Every_box_picture_is_painted_in_its_own_palette_colour(string palette, bool large)
    {
        var style = new ArtStyle(palette, large, false);
        var painted = ArtFactory.BoxPainters(style, 0.5f).ToDictionary(b => b.Name, b => b.Paint());
        var hues = Palettes.Of(palette);
        Assert.Equal(Art.Boxes.Where(n => n.Length > 0 && n != Art.Boxes[(int)BoxColor.Stone]).OrderBy(n => n), painted.Keys.OrderBy(n => n));
        for (int c = 0; c < BoxColors.Max; c++)
        {
            var p = painted[Art.Boxes[(int)BoxColors.FromIndex(c)]];
            Assert.Equal(64, p.W);
            // Beside the mark, on the right of the face, below the gloss.
            int i = (35 * p.W + 52) * 4;
            var seen = (R: p.Px[i] * 255, G: p.Px[i + 1] * 255, B: p.Px[i + 2] * 255);
            int nearest = Enumerable.Range(0, hues.Length).MinBy(h =>
                Math.Pow(hues[h].R - seen.R, 2) + Math.Pow(hues[h].G - seen.G, 2) + Math.Pow(hues[h].B - seen.B, 2));
            Assert.True(nearest == c, $"{palette} box {c} is painted {seen}, nearest to colour {nearest}");
        }
    }

    [Fact]
    public void The_painters_make_a_picture_for_every_piece_a_board_can_show()
    {
        var names = ArtFactory.Painters(() => throw new InvalidOperationException("no font needed"), 0.25f).Keys.ToHashSet();
        foreach (var name in Art.Boxes.Where(n => n.Length > 0)) Assert.Contains(name, names);
    }
}
