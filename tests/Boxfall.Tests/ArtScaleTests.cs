using Boxfall.Desktop;
using Boxfall.Desktop.Painting;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class ArtScaleTests
{
    [Theory]
    // view scale, art made for, art wanted, made again
    [InlineData(0.5f, 0.5f, 0.5f, false)]
    [InlineData(0.55f, 0.5f, 0.75f, true)]
    [InlineData(1f, 0.5f, 1f, true)]
    [InlineData(0.8f, 1f, 1f, false)]
    [InlineData(0.5f, 1f, 0.5f, true)]
    [InlineData(0.3f, 0.5f, 0.5f, false)]
    [InlineData(0.1f, 0.25f, 0.25f, false)]
    [InlineData(3f, 2f, 2f, false)]
    public void Art_is_made_again_only_when_the_window_outgrows_it(float view, float made, float wanted, bool again)
    {
        Assert.Equal(wanted, Assets.ScaleFor(view));
        Assert.Equal(again, Assets.Outgrown(made, view));
    }

    [Theory]
    // The CPU path: the art follows the window's scale itself, within the same bounds.
    [InlineData(0.5f, 0.5f, 0.5f, false)]
    [InlineData(0.5333f, 0.5f, 0.5333f, true)]
    [InlineData(1.3333f, 1.5f, 1.3333f, true)]
    [InlineData(0.1f, 0.25f, 0.25f, false)]
    [InlineData(3f, 2f, 2f, false)]
    public void Art_for_the_CPU_is_made_for_the_window_s_exact_scale(float view, float made, float wanted, bool again)
    {
        Assert.Equal(wanted, Assets.ScaleFor(view, exact: true));
        Assert.Equal(again, Assets.Outgrown(made, view, exact: true));
    }

    [Theory]
    [InlineData(540, 35)]
    [InlineData(1440, 92)]
    public void A_piece_is_painted_at_the_pixels_a_board_shows_it_at(int windowWidth, int pixels)
    {
        // 69.3 canvas pixels across on a 10 x 10 board.
        var view = new View(windowWidth, windowWidth * 16 / 9);
        float k = Assets.ScaleFor(view.Scale, exact: true) * ArtFactory.PieceFit;
        Assert.Equal(pixels, (int)MathF.Round(128 * k));
        Assert.InRange(ArtFactory.PieceFit * 128 * view.Scale, pixels - 0.5f, pixels + 0.5f);
    }

    [Fact]
    public void A_picture_painted_at_half_scale_is_the_full_one_halved()
    {
        // Design pixels stay design pixels: a ring with a soft shadow at k = 0.5 is the k = 1 painting
        // box-filtered down, up to the edges' antialiasing.
        static Paint Ring(float k)
        {
            var p = new Paint(128, 96, k);
            p.Fill((x, y) => Sdf.Circle(x, y, 64, 50, 30) + 4, new Col(0, 0, 0, 0.4f), 8);
            p.Fill((x, y) => Sdf.Ring(x, y, 64, 48, 30, 6), (_, y) => Col.Lerp(Col.White, new Col(1, 0.5f, 0), y / 96f), 1.5f);
            return p;
        }
        var half = Ring(0.5f);
        var full = Ring(1).Halved();
        Assert.Equal((64, 48), (half.W, half.H));
        Assert.Equal((full.W, full.H), (half.W, half.H));
        float worst = 0, sum = 0;
        for (int i = 0; i < half.Px.Length; i++)
        {
            float d = MathF.Abs(half.Px[i] - full.Px[i]);
            worst = MathF.Max(worst, d);
            sum += d;
        }
        Assert.True(worst < 0.2f, $"a pixel differs by {worst}");
        Assert.True(sum / half.Px.Length < 0.01f, $"pixels differ by {sum / half.Px.Length} on average");
    }

    /// <summary>Art at half scale and a painter that records what it was asked for, failing or not.</summary>
    static (ArtRefresh Art, List<float> Asked, ListLog Log) Refresh(bool fails)
    {
        var asked = new List<float>();
        var log = new ListLog();
        var art = new ArtRefresh(new Assets(0.5f), log, scale =>
        {
            asked.Add(scale);
            return fails ? Task.FromException<Assets>(new IOException("the fonts are gone")) : Task.FromResult(new Assets(scale));
        });
        return (art, asked, log);
    }

    [Fact]
    public void A_resize_drag_is_painted_for_where_it_rests()
    {
        var (art, asked, _) = Refresh(fails: false);
        Assert.False(art.Step(0.6f, 0.0));
        Assert.False(art.Step(0.8f, 0.2));
        Assert.False(art.Step(1.0f, 0.4));
        Assert.False(art.Step(1.0f, 0.6));
        Assert.Empty(asked);
        Assert.True(art.Step(1.0f, 0.71));
        Assert.Equal(new[] { 1f }, asked);
    }

    [Fact]
    public void A_window_minimised_while_new_art_is_due_waits_and_then_gets_art_for_its_real_size()
    {
        var (art, asked, _) = Refresh(fails: false);
        Assert.False(art.Step(1.0f, 0.0));
        // Minimised inside the settling time: its size of nothing is not a scale to paint for.
        for (double t = 0.1; t < 5; t += 0.5) Assert.False(art.Step(0.001f, t));
        Assert.Empty(asked);
        Assert.True(art.Busy);
        Assert.True(art.Step(1.0f, 5.0));
        Assert.Equal(new[] { 1f }, asked);
    }

    [Fact]
    public void Art_that_cannot_be_made_leaves_the_old_art_and_is_not_tried_again_for_that_size()
    {
        var (art, asked, log) = Refresh(fails: true);
        var old = art.Current;
        Assert.False(art.Step(1.0f, 0.0));
        for (double t = 0.35; t < 3; t += 0.1) Assert.False(art.Step(1.0f, t));
        Assert.Equal(new[] { 1f }, asked);
        Assert.Same(old, art.Current);
        // The loop may sleep again, and the failure is said once.
        Assert.False(art.Busy);
        Assert.Contains("the fonts are gone", Assert.Single(log.Lines));
        // A window that wants other art tries again.
        Assert.False(art.Step(1.5f, 3.0));
        Assert.False(art.Step(1.5f, 3.4));
        Assert.Equal(new[] { 1f, 1.5f }, asked);
    }
}
