/*
 * Turns one command-line value into the text UtilityManager makes of it. The short Run hands the
 * console's writers to the longer one, which does the work on whatever writers it is given. A time
 * is parsed as a double on a branch of its own; the other kinds first choose a formatter and then
 * parse an int. Rejected input puts a message on the error writer and returns 2.
 */
using System.Globalization;
using FiveHands.Ui;

namespace FiveHands.Bench;

/// <summary>
/// <c>format chips|general|negative|time VALUE</c>: prints the on-screen text of a chip amount
/// or of a time in seconds, exactly as the screens show it.
/// </summary>
public static class FormatCommand
{
    public const string Usage = "usage: format chips|general|negative VALUE (a whole number) | format time SECONDS";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2)
        {
            error.WriteLine(Usage);
            return 2;
        }
        var format = new UtilityManager();
        string kind = args[0];
        string text = args[1];
        if (kind == "time")
        {
            // NaN and the infinities can parse as doubles, and TimeSpan.FromSeconds throws on them
            // and on values beyond its range, so they are refused first.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                || !double.IsFinite(seconds) || Math.Abs(seconds) >= TimeSpan.MaxValue.TotalSeconds)
            {
                error.WriteLine($"'{text}' is not a time in seconds (for example 61, 3600 or -5.5).");
                return 2;
            }
            output.WriteLine(format.FormatTimeToString(TimeSpan.FromSeconds(seconds)));
            return 0;
        }

        Func<int, string>? form = kind switch
        {
            "chips" => format.FormatPlayerChipsValue,
            "general" => format.FormatPositiveNumber,
            "negative" => format.FormatNegativeNumbers,
            _ => null,
        };
        if (form is null)
        {
            error.WriteLine($"unknown form '{kind}'. {Usage}");
            return 2;
        }
        // Only a leading sign is allowed, so "1,000", "1e3" and " 5" are refused.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            error.WriteLine($"'{text}' is not a whole number from {int.MinValue} to {int.MaxValue}.");
            return 2;
        }
        output.WriteLine(form(value));
        return 0;
    }
}
