using Boxfall.Desktop.Painting;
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
}
