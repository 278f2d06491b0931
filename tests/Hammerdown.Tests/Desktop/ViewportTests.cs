using Hammerdown.Desktop.Rendering;

namespace Hammerdown.Tests.Desktop;

public sealed class ViewportTests
{
    [Theory]
    // window, scale, bars left/right, bars top/bottom
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)]   // wide: bars at the sides
    [InlineData(540, 1200, 0.5f, 0f, 120f)]   // tall: bars above and below
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]
    public void The_design_space_is_scaled_uniformly_and_centred(int w, int h, float scale, float offX, float offY)
    {
        var vp = Viewport.Fit(w, h);
        Assert.Equal(scale, vp.scale, 4);
        Assert.Equal(offX, vp.offsetX, 3);
        Assert.Equal(offY, vp.offsetY, 3);
        // The design centre is the window centre; the top-left corner of the design sits at the bars' edge.
        Assert.Equal(w / 2f, vp.ToScreen(0, 0).X, 3);
        Assert.Equal(h / 2f, vp.ToScreen(0, 0).Y, 3);
        Assert.Equal(offX, vp.ToScreen(-540, 960).X, 3);
        Assert.Equal(offY, vp.ToScreen(-540, 960).Y, 3);
    }

    [Theory]
    [InlineData(540, 960, 10, 10)]
    [InlineData(1000, 960, 999, 5)]
    [InlineData(300, 1200, 150, 1199)]
    public void Window_pixels_map_to_design_units_with_y_up_and_back(int w, int h, float px, float py)
    {
        var vp = Viewport.Fit(w, h);
        var d = vp.ToDesign(px, py);
        var back = vp.ToScreen(d.X, d.Y);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
        // Lower on the screen is lower in design space.
        Assert.True(vp.ToDesign(px, py + 10).Y < d.Y);
    }

    [Fact]
    public void A_minimised_window_of_no_size_does_not_divide_by_zero()
    {
        var vp = Viewport.Fit(0, 0);
        Assert.True(vp.scale > 0 && float.IsFinite(vp.ToDesign(0, 0).X));
    }
}
