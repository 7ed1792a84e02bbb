using FiveHands.Core;

namespace FiveHands.Progress;

/// <summary>Wins, losses and ties at one table.</summary>
public sealed record TableTally(int TableIndex, string TableName, int Won, int Lost, int Tied)
{
    public int Total => Won + Lost + Tied;
}

/// <summary>
/// What the profile's charts show, counted from the kept matches: the normal chips won or lost
/// over the last matches as a running total, the results per table, and the hand classes the
/// player made most often.
/// </summary>
public sealed record MatchStatistics(int[] ChipsSteps, int[] ChipsRunning, IReadOnlyList<TableTally> Tables, IReadOnlyList<(string Hand, int Count)> Hands)
{
    public const int ChartMatches = 50;
    public const int HandClassesShown = 5;

    /// <param name="newestFirst">The kept matches as the history lists them.</param>
    public static MatchStatistics Of(IReadOnlyList<MatchSummary> newestFirst)
    {
        ArgumentNullException.ThrowIfNull(newestFirst);
        // Friends chips are another currency: the chips line counts normal chips only.
        int[] steps = newestFirst.Where(m => !m.IsFriendsChips).Take(ChartMatches).Reverse().Select(m => m.NetChips).ToArray();
        var running = new int[steps.Length];
        long total = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            total += steps[i];
            running[i] = (int)Math.Clamp(total, int.MinValue, int.MaxValue);
        }
        var tables = newestFirst
            .GroupBy(m => (m.TableIndex, m.TableName))
            .OrderBy(g => g.Key.TableIndex)
            .Select(g => new TableTally(g.Key.TableIndex, g.Key.TableName, g.Count(m => m.winnerIndex == 0), g.Count(m => m.winnerIndex == 1), g.Count(m => m.winnerIndex == 2)))
            .ToArray();
        var hands = newestFirst
            .SelectMany(m => m.PlayerHandNames)
            .Where(n => !string.IsNullOrEmpty(n))
            .GroupBy(n => n)
            .Select(g => (g.Key, g.Count()))
            .OrderByDescending(h => h.Item2).ThenBy(h => h.Key, StringComparer.Ordinal)
            .Take(HandClassesShown)
            .ToArray();
        return new MatchStatistics(steps, running, tables, hands);
    }

    public bool IsEmpty => Tables.Count == 0;
}
