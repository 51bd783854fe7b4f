using Boxfall.Desktop;
using Xunit;

namespace Boxfall.Tests;

/// <summary>What reaches the X server of a frame's changed rectangles, and the damage cut to the canvas.</summary>
public class FramePutsTests
{
    static (int X0, int Y0, int X1, int Y1)[] Puts((int X, int Y, int W, int H)[] rects, int room = 64)
    {
        var puts = new (int, int, int, int)[room];
        int n = X11Window.Puts(rects, 540, 960, puts);
        return puts[..n];
    }

    public static TheoryData<string, (int, int, int, int)[], int> Cases => new()
    {
        // A box and its neighbour one pixel on: one put.
        { "side by side", [(100, 100, 40, 40), (141, 100, 40, 40)], 1 },
        { "overlapping", [(100, 100, 40, 40), (120, 120, 40, 40)], 1 },
        // A label at the top and a box at the bottom: joining them would send most of the window again.
        { "far apart", [(10, 10, 40, 20), (400, 800, 40, 40)], 2 },
        { "off the image", [(-50, -50, 20, 20), (600, 100, 10, 10)], 0 },
        { "cut at the edge", [(530, 950, 40, 40)], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_changed_pixel_is_sent_and_close_rectangles_go_as_one(string what, (int, int, int, int)[] rects, int puts)
    {
        var got = Puts(rects);
        Assert.True(puts == got.Length, $"{what}: {got.Length} puts");
        AssertCovered(rects, got);
    }

    [Fact]
    public void More_rectangles_than_puts_are_joined_until_they_fit()
    {
        var rects = new (int, int, int, int)[40];
        for (int i = 0; i < rects.Length; i++) rects[i] = (i % 8 * 67, i / 8 * 190, 20, 20);
        var got = Puts(rects, room: 6);
        Assert.InRange(got.Length, 1, 6);
        AssertCovered(rects, got);
    }

    static void AssertCovered((int X, int Y, int W, int H)[] rects, (int X0, int Y0, int X1, int Y1)[] puts)
    {
        foreach (var (x, y, w, h) in rects)
            for (int py = Math.Max(0, y); py < Math.Min(960, y + h); py++)
                for (int px = Math.Max(0, x); px < Math.Min(540, x + w); px++)
                    Assert.Contains(puts, p => px >= p.X0 && px < p.X1 && py >= p.Y0 && py < p.Y1);
        foreach (var p in puts) Assert.True(p.X0 >= 0 && p.Y0 >= 0 && p.X1 <= 540 && p.Y1 <= 960 && p.X1 > p.X0 && p.Y1 > p.Y0, $"{p}");
    }

    [Fact]
    public void Damage_cut_to_the_canvas_keeps_what_lies_on_it()
    {
        var d = new Damage(8, 1.0f, mergeOverlaps: false);
        d.Add(new Box(-40, 10, 20, 50));
        d.Add(new Box(500, 500, 600, 560));
        d.Add(new Box(1100, 10, 1200, 50));
        d.ClipTo(new Box(0, 0, 1080, 1920));
        Assert.Equal(2, d.Count);
        var boxes = Enumerable.Range(0, d.Count).Select(i => d[i].ToString()).Order().ToArray();
        Assert.Equal(new[] { "(0,10)-(20,50)", "(500,500)-(600,560)" }, boxes);
    }

    [Theory]
    [InlineData(32, 1.0f, false, 1)]
    [InlineData(32, 1.0f, false, 2)]
    [InlineData(6, 1.3f, true, 3)]
    [InlineData(4, 1.0f, false, 4)]
    public void Damage_joined_box_by_box_covers_every_box_and_leaves_no_two_worth_joining(int capacity, float slack, bool overlaps, int seed)
    {
        var rng = new Random(seed);
        var d = new Damage(capacity, slack, overlaps);
        var added = new List<Box>();
        for (int i = 0; i < 200; i++)
        {
            // Moving pieces, chips about a burst, now and then a wide label.
            float x = rng.Next(0, 1000), y = rng.Next(0, 1800), w = rng.Next(2, i % 17 == 0 ? 500 : 80), h = rng.Next(2, 80);
            var b = new Box(x, y, x + w, y + h);
            added.Add(b);
            d.Add(b);
            Assert.InRange(d.Count, 1, capacity);
            if (i % 50 == 49) d.ClipTo(new Box(0, 0, 1080, 1920));
        }
        var kept = Enumerable.Range(0, d.Count).Select(i => d[i]).ToArray();
        foreach (var b in added)
        {
            var on = b.Clip(new Box(0, 0, 1080, 1920));
            // Boxes only ever join whole, so each lies inside one rectangle.
            Assert.Contains(kept, k => on.X0 >= k.X0 && on.Y0 >= k.Y0 && on.X1 <= k.X1 && on.Y1 <= k.Y1);
        }
        for (int i = 0; i < kept.Length; i++)
            for (int j = i + 1; j < kept.Length; j++)
            {
                var u = Box.Union(kept[i], kept[j]);
                Assert.False(u.Area <= (kept[i].Area + kept[j].Area) * slack, $"{kept[i]} and {kept[j]} are worth joining");
                if (overlaps) Assert.False(kept[i].Overlaps(kept[j]), $"{kept[i]} and {kept[j]} overlap");
            }
    }
}
