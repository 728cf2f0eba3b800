using System.Numerics;

namespace Twofold.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // same shape, bigger
    [InlineData(900, 600, 281, 0, 338, 600)]    // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]              // minimised to nothing: still a view
    public void Fits_the_portrait_view_centred(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Maps_window_pixels_to_the_logical_view()
    {
        var view = Letterbox.Fit(1280, 960); // view 540 wide at x 370, scale 1
        Assert.Equal(new Vector2(0, 0), view.ToLogical(new Vector2(370, 0)));
        Assert.Equal(new Vector2(540, 960), view.ToLogical(new Vector2(910, 960)));

        var big = Letterbox.Fit(1080, 1920);
        Assert.Equal(new Vector2(270, 480), big.ToLogical(new Vector2(540, 960)));
        Assert.True(big.ToLogical(new Vector2(-10, 0)).X < 0, "a point in the bar stays outside the view");
    }
}
