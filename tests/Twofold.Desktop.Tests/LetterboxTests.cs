using System.Numerics;

namespace Twofold.Desktop.Tests;

public sealed class LetterboxTests
{
    // the game scene's narrowest shape: the board's half-width over the tallest layout's camera
    private const float MinAspect = 5.5f / 12.2f;

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window
    [InlineData(1280, 720, 0, 0, 1280, 720)]    // landscape: the whole window, no bars
    [InlineData(720, 960, 0, 0, 720, 960)]      // 3:4
    [InlineData(443, 960, 0, 0, 443, 960)]      // 9:19.5 still fits
    [InlineData(400, 1200, 0, 156, 400, 887)]   // narrower than the board: bars above and below only
    [InlineData(1, 1, 0, 0, 1, 1)]              // minimised to nothing: still a view
    public void The_view_takes_the_window_unless_the_board_would_not_fit(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h, MinAspect));
    }

    [Fact]
    public void Maps_window_pixels_to_the_logical_view()
    {
        var wide = Letterbox.Fit(1920, 1080, MinAspect);
        Assert.Equal(1707, wide.LogicalWidth);
        Assert.Equal(new Vector2(0, 0), wide.ToLogical(new Vector2(0, 0)));
        Assert.Equal(new Vector2(960, 480), wide.ToLogical(new Vector2(1080, 540)));

        var barred = Letterbox.Fit(400, 1200, MinAspect);
        // the middle of the barred view is the middle of the logical screen
        Assert.Equal(new Vector2(barred.LogicalWidth / 2f, 480), barred.ToLogical(new Vector2(200, 156 + 887 / 2f)), new Vector2Comparer(1f));
        Assert.True(barred.ToLogical(new Vector2(200, 10)).Y < 0, "a point in the bar stays outside the view");
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
