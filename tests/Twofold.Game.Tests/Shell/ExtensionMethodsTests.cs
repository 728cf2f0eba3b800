/*
 * Pins the exact text that ToDisplay gives for int and float scores. The first two tests pass an
 * explicit culture, so the machine's own settings cannot change the result. The last one passes a
 * swapped number format, then calls without one to show that the current culture is used.
 */
using System.Globalization;

namespace Twofold.Game.Tests.Shell;

public class ExtensionMethodsTests
{
    // Point as decimal mark, comma as group mark.
    private static readonly CultureInfo PointComma = CultureInfo.InvariantCulture;

    /// <summary>
    /// The suffix is chosen from the raw value before rounding: 999999 is still in the K band, so
    /// 999.999 rounds to "1,000.00K", not "1.00M". Negative values stay plain digits, even -250000.
    /// </summary>
    [Theory]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10.00K")]
    [InlineData(12345, "12.35K")]
    [InlineData(999999, "1,000.00K")]
    [InlineData(1000000, "1.00M")]
    [InlineData(999999999, "1,000.00M")]
    [InlineData(1000000000, "1.00B")]
    [InlineData(int.MaxValue, "2.15B")]
    [InlineData(-5, "-5")]
    [InlineData(-250000, "-250000")]
    public void Int_member_formats_score_labels(int value, string expected) =>
        Assert.Equal(expected, value.ToDisplay(PointComma));

    /// <summary>
    /// Decimals grow with the band: two for K, three for M, four for B. Below 10000 halves round to
    /// even (2.5 to "2", 3.5 to "4"), and 9999.5 becomes a plain "10000" because its band was
    /// settled first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-0.4f, "0")]
    [InlineData(9999.4f, "9999")]
    [InlineData(9999.5f, "10000")]
    [InlineData(10000f, "10.00K")]
    [InlineData(999999f, "1,000.00K")]
    [InlineData(1000000f, "1.000M")]
    [InlineData(1234567f, "1.235M")]
    [InlineData(1000000000f, "1.0000B")]
    [InlineData(2500000000f, "2.5000B")]
    public void Float_member_bands(float value, string expected) =>
        Assert.Equal(expected, value.ToDisplay(PointComma));

    [Fact]
    public void Uses_the_given_number_format_and_the_current_culture_by_default()
    {
        var commaPoint = new NumberFormatInfo { NumberDecimalSeparator = ",", NumberGroupSeparator = ".", NegativeSign = "-" };
        Assert.Equal("1.000,00K", 999999.ToDisplay(commaPoint));
        Assert.Equal("12,346M", 12345678f.ToDisplay(commaPoint));

        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("") { NumberFormat = commaPoint };
            Assert.Equal("12,35K", 12345.ToDisplay());
        }
        finally
        {
            // The culture outlives the test, so it is put back even when the assertion throws;
            // otherwise later formatting would use the swapped marks.
            CultureInfo.CurrentCulture = before;
        }
    }
}
