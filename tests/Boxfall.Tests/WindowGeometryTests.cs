using System.Numerics;
using Boxfall.Desktop;
using Xunit;

namespace Boxfall.Tests;

public class WindowGeometryTests
{
    // Cell centres of the board layout, in world units (camera half-height 6.4, centred at x = -0.91).
    [Theory]
    [InlineData(-3.07f, -4.17f)]      // Casual [0, 0]
    [InlineData(1.25f, 0.15f)]        // Casual [9, 9]
    [InlineData(-3.1269f, -3.2269f)]  // Classic [0, 0]
    [InlineData(1.2731f, 1.1731f)]    // Classic [11, 11]
    public void A_cell_is_drawn_where_the_camera_puts_it_in_a_540x960_window(float wx, float wy)
    {
        var view = new View(540, 960);
        var p = view.WorldToWindow(new Vector3(wx, wy, 0));
        Assert.Equal(270 + 75 * (wx + 0.91f), p.X, 3);
        Assert.Equal(480 - 75 * wy, p.Y, 3);
    }

    [Fact]
    public void Casual_corner_cells_land_on_known_pixels()
    {
        var view = new View(540, 960);
        var a = view.WorldToWindow(new Vector3(-3.07f, -4.17f, 0));
        var b = view.WorldToWindow(new Vector3(1.25f, 0.15f, 0));
        Assert.Equal(new Vector2(108f, 792.75f), Round(a));
        Assert.Equal(new Vector2(432f, 468.75f), Round(b));
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void A_wide_window_letterboxes_the_screen_in_the_middle()
    {
        var view = new View(1280, 800);
        Assert.Equal(800f / 1920f, view.Scale, 5);
        Assert.Equal((450, 800), (view.Width, view.Height));
        Assert.Equal((415f, 0f), (view.OffsetX, view.OffsetY));
        Assert.Equal(new Vector2(640, 400), view.CanvasToWindow(new Vector2(540, 960)));
        Assert.False(view.Contains(new Vector2(100, 400)));
        Assert.False(view.Contains(new Vector2(1200, 400)));
        Assert.True(view.Contains(new Vector2(640, 400)));
    }

    [Theory]
    [InlineData(415f, 0f, 0f, 0f)]
    [InlineData(640f, 400f, 540f, 960f)]
    [InlineData(864.99f, 799.99f, 1079.976f, 1919.976f)]
    public void Mouse_points_map_back_to_the_canvas_through_the_same_letterbox(float wx, float wy, float cx, float cy)
    {
        var c = new View(1280, 800).WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
    }

    [Fact]
    public void A_tall_window_puts_the_bars_above_and_below()
    {
        var view = new View(540, 1200);
        Assert.Equal(0.5f, view.Scale, 5);
        Assert.Equal((0f, 120f), (view.OffsetX, view.OffsetY));
        var round = view.CanvasToWindow(view.WindowToCanvas(new Vector2(123, 456)));
        Assert.Equal(123, round.X, 3);
        Assert.Equal(456, round.Y, 3);
    }
}
