using System.Globalization;
using FiveHands.Ui;

namespace FiveHands.Tests.Formatting;

public class UtilityManagerTests
{
    private static readonly UtilityManager Format = new();

    [Theory]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(-5, "-5")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(12345, "12,345")]
    [InlineData(99999, "99,999")]
    [InlineData(100000, "100.0K")]
    [InlineData(100250, "100.3K")]
    [InlineData(100350, "100.4K")]
    [InlineData(100249, "100.2K")]
    [InlineData(123456, "123.5K")]
    [InlineData(999999, "1,000.0K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(1500000, "1.5M")]
    [InlineData(1050000, "1.1M")]
    [InlineData(int.MaxValue, "2,147.5M")]
    public void GeneralForm(int value, string expected) => Assert.Equal(expected, Format.FormatPositiveNumber(value));

    [Theory]
    [InlineData(-1000, "-1000")]
    [InlineData(250, "250")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(25000, "25,000")]
    [InlineData(99999, "99,999")]
    [InlineData(100000, "100.00K")]
    [InlineData(100125, "100.13K")]
    [InlineData(250000, "250.00K")]
    [InlineData(999999, "1,000.00K")]
    [InlineData(1000000, "1.000M")]
    [InlineData(1234567, "1.235M")]
    [InlineData(1234500, "1.235M")]
    [InlineData(int.MaxValue, "2,147.484M")]
    public void ChipsForm(int value, string expected) => Assert.Equal(expected, Format.FormatPlayerChipsValue(value));

    [Theory]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(5000, "5000")]
    [InlineData(0, "0")]
    [InlineData(-999, "-999")]
    [InlineData(-1000, "-1,000")]
    [InlineData(-12345, "-12,345")]
    [InlineData(-99999, "-99,999")]
    [InlineData(-100000, "-100.0K")]
    [InlineData(-100250, "-100.3K")]
    [InlineData(-123456, "-123.5K")]
    [InlineData(-999999, "-1,000.0K")]
    [InlineData(-1000000, "-1.0M")]
    [InlineData(-1234567, "-1.2M")]
    [InlineData(int.MinValue, "-2,147.5M")]
    public void NegativeForm(int value, string expected) => Assert.Equal(expected, Format.FormatNegativeNumbers(value));

    [Theory]
    [InlineData(0, "00s")]
    [InlineData(7.8, "07s")]
    [InlineData(59.99, "59s")]
    [InlineData(60, "01m 00s")]
    [InlineData(61, "01m 01s")]
    [InlineData(3599.9, "59m 59s")]
    [InlineData(3600, "01h 00m 00s")]
    [InlineData(21598, "05h 59m 58s")]
    [InlineData(26 * 3600 + 5 * 60 + 3, "26h 05m 03s")]
    [InlineData(100 * 3600, "100h 00m 00s")]
    [InlineData(-0.5, "00s")]
    [InlineData(-5, "-05s")]
    // Negative spans of a minute or more still take the seconds branch and show only that component.
    [InlineData(-90, "-30s")]
    public void TimeForm(double seconds, string expected) =>
        Assert.Equal(expected, Format.FormatTimeToString(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void TheMachineLocaleDoesNotChangeAnyForm()
    {
        var saved = CultureInfo.CurrentCulture;
        var savedUi = CultureInfo.CurrentUICulture;
        try
        {
            // German swaps the marks (1.000,5) and Arabic uses other digits and signs in places.
            foreach (string name in new[] { "de-DE", "fr-FR", "ar-SA" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
                Assert.Equal("12,345", Format.FormatPositiveNumber(12345));
                Assert.Equal("100.3K", Format.FormatPositiveNumber(100250));
                Assert.Equal("2,147.484M", Format.FormatPlayerChipsValue(int.MaxValue));
                Assert.Equal("-123.5K", Format.FormatNegativeNumbers(-123456));
                Assert.Equal("-999", Format.FormatNegativeNumbers(-999));
                Assert.Equal("26h 05m 03s", Format.FormatTimeToString(new TimeSpan(26, 5, 3)));
                Assert.Equal("-05s", Format.FormatTimeToString(TimeSpan.FromSeconds(-5)));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
            CultureInfo.CurrentUICulture = savedUi;
        }
    }
}
