using System.Globalization;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// Short on-screen texts for chip amounts and remaining times. Stateless; every screen formats
/// through the one instance so all of them group digits and mark decimals the same way
/// (comma grouping, point decimal), whatever the machine's locale.
/// </summary>
public sealed class UtilityManager
{
    private static readonly NumberFormatInfo Numbers = CultureInfo.InvariantCulture.NumberFormat;
    private static readonly string[] DecimalFormats = ["N0", "N1", "N2", "N3"];

    public UtilityManager() => InstanceRegistry.Current.Set(this);

    /// <summary>The instance every screen of the current app uses (made on first use).</summary>
    public static UtilityManager Instance => InstanceRegistry.Current.Get<UtilityManager>() ?? new UtilityManager();

    /// <summary>Entry fees and prizes: 999, 1,000, 100.0K, 1.5M.</summary>
    public string FormatPositiveNumber(int value) => value switch
    {
        <= 999 => Plain(value),
        <= 99_999 => Grouped(value),
        <= 999_999 => Scaled(value, 1000m, 1, 'K'),
        _ => Scaled(value, 1_000_000m, 1, 'M'),
    };

    /// <summary>Chip balances, also while a counter counts: 25,000, 250.00K, 1.235M.</summary>
    /// <summary>A gain or loss of chips in the chips form with its sign: "+250", "−100" (a true minus), "0".</summary>
    public string FormatSignedChips(int value) =>
        (value > 0 ? "+" : value < 0 ? "\u2212" : "") + FormatPlayerChipsValue(Math.Abs(value));

    public string FormatPlayerChipsValue(int value) => value switch
    {
        <= 999 => Plain(value),
        <= 99_999 => Grouped(value),
        <= 999_999 => Scaled(value, 1000m, 2, 'K'),
        _ => Scaled(value, 1_000_000m, 3, 'M'),
    };

    /// <summary>Losses, the mirror of <see cref="FormatPositiveNumber"/>: -999, -12,345, -123.5K, -1.2M.</summary>
    public string FormatNegativeNumbers(int value) => value switch
    {
        >= -999 => Plain(value),
        >= -99_999 => Grouped(value),
        >= -999_999 => Scaled(value, 1000m, 1, 'K'),
        _ => Scaled(value, 1_000_000m, 1, 'M'),
    };

    /// <summary>
    /// Countdowns: 26h 05m 03s (hours are not limited to 24), 01m 01s, 07s. Fractions of a second
    /// are dropped. A negative span prints its negative seconds component, such as -05s.
    /// </summary>
    public string FormatTimeToString(TimeSpan span)
    {
        if (span.TotalHours >= 1)
            return string.Create(CultureInfo.InvariantCulture, $"{(long)span.TotalHours:D2}h {span.Minutes:D2}m {span.Seconds:D2}s");
        if (span.TotalMinutes >= 1)
            return string.Create(CultureInfo.InvariantCulture, $"{span.Minutes:D2}m {span.Seconds:D2}s");
        return string.Create(CultureInfo.InvariantCulture, $"{span.Seconds:D2}s");
    }

    private static string Plain(int value) => value.ToString(Numbers);

    private static string Grouped(int value) => value.ToString("N0", Numbers);

    // Decimal keeps the quotient exact, so a half such as 100.25 or 100.35 really is a half and
    // rounds away from zero; a double would hold 100.35 as 100.3499... and formatting rounds
    // its midpoints to even.
    private static string Scaled(int value, decimal divisor, int decimals, char suffix) =>
        Math.Round(value / divisor, decimals, MidpointRounding.AwayFromZero).ToString(DecimalFormats[decimals], Numbers) + suffix;
}
