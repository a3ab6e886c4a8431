using Microsoft.Xna.Framework;

namespace OrchardLink.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // exact proportion: the whole window
    [InlineData(480, 800, 0, 0, 480, 800)]
    [InlineData(240, 400, 0, 0, 240, 400)]
    // wider than the picture: bars left and right
    [InlineData(1280, 800, 400, 0, 480, 800)]
    [InlineData(400, 300, 110, 0, 180, 300)]
    // taller: bars top and bottom
    [InlineData(480, 1000, 0, 100, 480, 800)]
    // odd sizes: the remainder does not shift the picture off-centre by more than a pixel
    [InlineData(481, 800, 0, 0, 480, 800)]
    [InlineData(583, 971, 0, 0, 583, 971)]
    // a sliver of a window still gets a visible picture
    [InlineData(1000, 1, 499, 0, 1, 1)]
    // minimised
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Picture_keeps_its_proportion_centred_in_the_window(int ww, int wh, int x, int y, int w, int h)
    {
        var r = Letterbox.Fit(ww, wh);
        Assert.Equal(new Rectangle(x, y, w, h), r);
        if (w > 0)
        {
            Assert.True(r.Right <= ww && r.Bottom <= wh, "inside the window");
            Assert.InRange(Math.Abs(r.X - (ww - r.Right)), 0, 1);
            Assert.InRange(Math.Abs(r.Y - (wh - r.Bottom)), 0, 1);
        }
    }

    [Fact]
    public void Window_points_become_viewport_pixels()
    {
        var vp = Letterbox.Fit(1280, 800);
        Assert.Equal(new System.Numerics.Vector2(0, 0), Letterbox.ToViewport(vp, 400, 0));
        Assert.Equal(new System.Numerics.Vector2(240, 400), Letterbox.ToViewport(vp, 640, 400));
        Assert.Equal(new System.Numerics.Vector2(-10, 5), Letterbox.ToViewport(vp, 390, 5)); // on the bar
    }

    [Theory]
    [InlineData(1920, 1080, 583, 972)]  // landscape monitor: 90 % of the height
    [InlineData(2560, 1440, 778, 1296)]
    [InlineData(600, 1920, 540, 900)]   // narrow portrait screen: limited by the width
    [InlineData(0, 0, 480, 800)]        // unknown display
    public void Opening_size_fits_the_display(int dw, int dh, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.InitialWindowSize(dw, dh));
    }
}
