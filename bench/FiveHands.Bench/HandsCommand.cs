using FiveHands.Hands;

namespace FiveHands.Bench;

/// <summary>
/// hands "TS JS QS KS AS" "2H 3D 4C 5S 6H": classifies two hands of 1 to 5 cards and says
/// which wins, as the match would judge them.
/// </summary>
public static class HandsCommand
{
    public const string Usage = "usage: hands \"HAND ONE\" \"HAND TWO\"  (1 to 5 cards each: rank 2-9 T J Q K A, suit S H D C, e.g. \"TS JS QS KS AS\")";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (!HandText.TryReport(args, out string report, out string error))
        {
            errors.WriteLine("hands: " + error);
            errors.WriteLine(Usage);
            return 1;
        }
        output.Write(report);
        return 0;
    }
}
