using System.Globalization;

namespace Twofold.Game.Tests;

public class ScoreTextTests
{
    // the text a label shows every frame is made in place: it must read as the plain form does, in every range and culture
    [Theory]
    [InlineData(0, "en-US")]
    [InlineData(-42, "en-US")]
    [InlineData(9999, "en-US")]
    [InlineData(10000, "en-US")]
    [InlineData(123456, "de-DE")]
    [InlineData(999999999, "fr-FR")]
    [InlineData(int.MaxValue, "en-US")]
    [InlineData(int.MinValue, "ru-RU")]
    public void The_kept_score_text_reads_as_the_plain_one_and_is_kept_while_it_does(int score, string culture)
    {
        var provider = CultureInfo.GetCultureInfo(culture);
        string? kept = null;

        var first = score.ToDisplay(ref kept, provider);
        var again = score.ToDisplay(ref kept, provider);

        Assert.Equal(score.ToDisplay(provider), first);
        Assert.Same(first, again);
        Assert.Equal((score + 10001).ToDisplay(provider), (score + 10001).ToDisplay(ref kept, provider));
    }
}
