using Xunit;

namespace Boxfall.Tests;

public class BoxColorsTests
{
    [Fact]
    public void EveryIndexMapsToADistinctBoxColourAndBack()
    {
        var seen = new HashSet<BoxColor>();
        for (int i = 0; i < BoxColors.Max; i++)
        {
            var c = BoxColors.FromIndex(i);
            Assert.True(seen.Add(c));
            Assert.Equal(i, BoxColors.ToIndex(c));
        }
        // The five colours keep the integers every saved board holds.
        for (int i = 0; i < 5; i++) Assert.Equal(i, (int)BoxColors.FromIndex(i));
    }

    [Theory]
    [InlineData(BoxColor.Stone)]
    [InlineData(BoxColor.Space)]
    [InlineData((BoxColor)10)]
    [InlineData((BoxColor)(-1))]
    public void StonesHolesAndStrangersAreNoColour(BoxColor c)
    {
        Assert.Equal(-1, BoxColors.ToIndex(c));
        Assert.False(BoxColors.IsBox(c));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void AnIndexOutOfRangeIsRefused(int i) => Assert.Throws<ArgumentOutOfRangeException>(() => BoxColors.FromIndex(i));
}
