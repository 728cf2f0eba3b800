using Twofold.Engine;

namespace Twofold.Game.Tests.Themes;

/// <summary>The theme checks are only as good as this arithmetic, so it is held to published figures.</summary>
public class ColourVisionTests
{
    [Theory]
    // reference pairs for CIEDE2000, with the published differences to four decimals
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]                    // one side without chroma
    [InlineData(50, 2.49, -0.001, 50, -2.49, 0.0009, 7.1792)]    // hues on either side of the wrap
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(50, 2.5, 0, 58, 24, 15, 19.4535)]
    [InlineData(100, 0, 0, 0, 0, 0, 100)]
    public void DeltaE2000_matches_the_reference_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
        Assert.Equal(expected, ColourVision.DeltaE2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Theory]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.478)]   // the well-known grey just short of 4.5
    [InlineData("#FFFFFF", "#777777", 4.478)]
    [InlineData("#3366CC", "#3366CC", 1.0)]
    public void Contrast_ratios(string a, string b, double expected) =>
        Assert.Equal(expected, ColourVision.Contrast(Color.FromHex(a), Color.FromHex(b)), 3);

    [Theory]
    // each pair is far apart to normal sight and nearly one colour to one kind of dichromat
    [InlineData("#EE6699", "#118899", Vision.Protanopia)]
    [InlineData("#D62728", "#2CA02C", Vision.Deuteranopia)]
    [InlineData("#00A0C8", "#50B478", Vision.Tritanopia)]
    public void Simulation_merges_the_colours_each_deficiency_confuses(string a, string b, Vision confused)
    {
        var (x, y) = (Color.FromHex(a), Color.FromHex(b));
        Assert.True(ColourVision.DeltaE2000(x, y) > 30);
        Assert.True(ColourVision.DeltaE2000(x, y, confused) < 6);
        foreach (var other in Enum.GetValues<Vision>().Where(v => v != confused && v != Vision.Normal))
            Assert.True(ColourVision.DeltaE2000(x, y, other) > 10, $"{other} keeps {a} and {b} apart");
    }

    [Fact]
    public void Greys_look_the_same_to_every_viewer()
    {
        foreach (var grey in new[] { "#000000", "#5A5A5A", "#BBBBBB", "#FFFFFF" })
            foreach (var vision in Enum.GetValues<Vision>())
                Assert.True(ColourVision.DeltaE2000(ColourVision.Lab(Color.FromHex(grey)), ColourVision.Lab(Color.FromHex(grey), vision)) < 0.05,
                    $"{grey} for {vision}");
    }
}
