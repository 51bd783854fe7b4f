using System.Numerics;
using Boxfall.Desktop;
using Raylib_cs;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Upright quads land on whole window pixels; neighbours still meet, turned quads pass as they are.</summary>
public class PixelSnapTests
{
    sealed class Recorder : IDrawTarget
    {
        public readonly List<(Rectangle Dest, Vector2 Origin, float Rotation)> Quads = new();
        public void Quad(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) => Quads.Add((dest, origin, rotation));
        public void PushTurn(Vector2 at, float degrees) { }
        public void PopTurn() { }
        public void BeginUnblended() { }
        public void EndUnblended() { }
        public bool LoadStill(int width, int height) => true;
        public void UnloadStill() { }
        public void BeginStill(in View view, Color bars) { }
        public void EndStill() { }
        public void CopyStill(in View stillView, ReadOnlySpan<(int X, int Y, int W, int H)> rects) { }
    }

    // 600 x 1000: the canvas at 0.52 a pixel, 19 pixels of bars left and right.
    static readonly View Window = new(600, 1000);

    static (float X0, float Y0, float X1, float Y1) InWindow(Rectangle r) =>
        (Window.OffsetX + r.X * Window.Scale, Window.OffsetY + r.Y * Window.Scale,
         Window.OffsetX + (r.X + r.Width) * Window.Scale, Window.OffsetY + (r.Y + r.Height) * Window.Scale);

    static void Whole(float v) => Assert.True(MathF.Abs(v - MathF.Round(v)) < 1e-3f, $"{v} is not a whole pixel");

    [Theory]
    // A box 67.3 canvas pixels wide (35 window pixels) at many places keeps its 35 pixels.
    [InlineData(100.0f, 200.0f, 67.3f, 67.3f)]
    [InlineData(101.7f, 203.3f, 67.3f, 67.3f)]
    [InlineData(555.55f, 1234.5f, 67.3f, 67.3f)]
    // A sliver narrower than a pixel keeps one.
    [InlineData(10.2f, 10.2f, 0.6f, 40f)]
    public void An_upright_quad_gets_whole_pixel_edges(float x, float y, float w, float h)
    {
        var rec = new Recorder();
        var snap = new PixelSnap(rec);
        snap.Grid(Window);
        // Placed by its centre, as the renderer places pictures.
        snap.Quad(default, new Rectangle(0, 0, 8, 8), new Rectangle(x + w / 2, y + h / 2, w, h), new Vector2(w / 2, h / 2), 0, Color.White);
        var (dest, origin, _) = Assert.Single(rec.Quads);
        Assert.Equal(Vector2.Zero, origin);
        var (x0, y0, x1, y1) = InWindow(dest);
        Whole(x0); Whole(y0); Whole(x1); Whole(y1);
        var (ox0, _, ox1, _) = InWindow(new Rectangle(x, y, w, h));
        float wantW = MathF.Max(1, MathF.Round(ox1 - ox0));
        Assert.InRange(x1 - x0, wantW - 1.001f, wantW + 1.001f);
        Assert.InRange(x0 - ox0, -1.001f, 0.501f);
        if (w > 2) Assert.Equal(35, (int)MathF.Round(x1 - x0));
    }

    [Fact]
    public void Quads_that_share_an_edge_still_share_it()
    {
        // A panel's corner, its strip and the next corner, cut at fractions of a pixel.
        var rec = new Recorder();
        var snap = new PixelSnap(rec);
        snap.Grid(Window);
        float[] cuts = [100.3f, 121.9f, 300.77f, 322.4f];
        for (int i = 0; i + 1 < cuts.Length; i++)
            snap.Quad(default, new Rectangle(0, 0, 1, 1), new Rectangle(cuts[i], 50.2f, cuts[i + 1] - cuts[i], 30.1f), Vector2.Zero, 0, Color.White);
        for (int i = 0; i + 1 < rec.Quads.Count; i++)
            Assert.Equal(InWindow(rec.Quads[i].Dest).X1, InWindow(rec.Quads[i + 1].Dest).X0, 3);
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(600, 1000)]
    [InlineData(1440, 2560)]
    public void Strips_cut_anywhere_meet_without_a_gap_or_an_overlap(int width, int height)
    {
        // Thousands of seeded cuts, as a row of tabs or a panel's caps and middle give them: the
        // far edge of one and the near edge of the next must round to the same window pixel (each
        // wider than a pixel: a sliver is given a whole one).
        var view = new View(width, height);
        var rnd = new Random(7);
        for (int run = 0; run < 2000; run++)
        {
            float x = (float)(rnd.NextDouble() * 900), w = (float)(rnd.NextDouble() * 120 + 3), w2 = (float)(rnd.NextDouble() * 120 + 3);
            // Placed by their centres, as the renderer places pictures.
            var rec = new Recorder();
            var snap = new PixelSnap(rec);
            snap.Grid(view);
            snap.Quad(default, new Rectangle(0, 0, 1, 1), new Rectangle(x + w / 2, 10, w, 20), new Vector2(w / 2, 0), 0, Color.White);
            snap.Quad(default, new Rectangle(0, 0, 1, 1), new Rectangle(x + w + w2 / 2, 10, w2, 20), new Vector2(w2 / 2, 0), 0, Color.White);
            var (a, b) = (rec.Quads[0].Dest, rec.Quads[1].Dest);
            float aRight = MathF.Round(view.OffsetX + (a.X + a.Width) * view.Scale), bLeft = MathF.Round(view.OffsetX + b.X * view.Scale);
            Assert.True(aRight == bLeft, $"{x} + {w}: {aRight} against {bLeft}");
        }
    }

    [Fact]
    public void Turned_quads_and_those_inside_a_turn_are_left_as_they_are()
    {
        var rec = new Recorder();
        var snap = new PixelSnap(rec);
        snap.Grid(Window);
        var dest = new Rectangle(10.3f, 20.7f, 33.3f, 12.1f);
        snap.Quad(default, default, dest, new Vector2(3, 4), 17, Color.White);
        snap.PushTurn(new Vector2(5, 5), 30);
        snap.Quad(default, default, dest, new Vector2(3, 4), 0, Color.White);
        snap.PopTurn();
        Assert.All(rec.Quads, q => Assert.Equal((dest, new Vector2(3, 4)), (q.Dest, q.Origin)));
        // And before the grid is known, nothing moves.
        var early = new Recorder();
        new PixelSnap(early).Quad(default, default, dest, Vector2.Zero, 0, Color.White);
        Assert.Equal(dest, early.Quads[0].Dest);
    }
}
