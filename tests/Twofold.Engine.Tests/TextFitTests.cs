using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class TextFitTests
{
    // every character half a line height wide; at 20 pixels a unit the 12 px floor is a line height of 0.6
    private static float Mono(string text, int start, int end) => (end - start) * 0.5f;
    private const float Ppu = 20f;

    [Theory]
    // text, line height asked, box width: the line height and the text drawn
    [InlineData("PLAY", 1f, 0f, 1f, "PLAY")]                               // no box: as built
    [InlineData("PLAY", 0.3f, 0f, 0.6f, "PLAY")]                           // 6 px asked: raised to 12
    [InlineData("PLAY", 1f, 4f, 1f, "PLAY")]                               // fits its box
    [InlineData("NEW GAME", 1f, 3f, 0.75f, "NEW GAME")]                    // 4 wide in 3: shrinks to 15 px, one line
    [InlineData("NEW GAME", 1f, 2f, 0.6f, "NEW\nGAME")]                    // would shrink to 10 px: 12 px, wrapped
    [InlineData("WATCH A VIDEO", 1f, 2.5f, 0.6f, "WATCH A\nVIDEO")]        // at 12 px a line holds 8 characters
    [InlineData("SUPERCALIFRAGILISTIC", 1f, 2f, 0.6f, "SUPERCALIFRAGILISTIC")] // a word too long keeps its line
    [InlineData("GO ON\nWATCH A VIDEO", 1f, 2.5f, 0.6f, "GO ON\nWATCH A\nVIDEO")] // the breaks it was given stay
    public void A_label_shrinks_to_its_box_down_to_the_floor_then_wraps(string text, float size, float box, float height, string drawn)
    {
        var fit = TextFit.Fit(text, size, box, Ppu, Mono);
        Assert.Equal(height, fit.Size, 3);
        Assert.Equal(drawn, fit.Text);
        Assert.Equal(drawn.Split('\n').Length, fit.Lines);
    }
}
