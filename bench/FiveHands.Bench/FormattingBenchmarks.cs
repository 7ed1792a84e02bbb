/*
 * Times UtilityManager's text for chip amounts below a thousand, below a million and above a
 * million, and for one time span, and reports the memory each call allocates.
 */
using BenchmarkDotNet.Attributes;
using FiveHands.Ui;

namespace FiveHands.Bench;

/// <summary>The header formats its counters once per frame while they count.</summary>
[MemoryDiagnoser]
public class FormattingBenchmarks
{
    private readonly UtilityManager _format = new();

    [Benchmark]
    public string ChipsSmall() => _format.FormatPlayerChipsValue(950);

    [Benchmark]
    public string ChipsGrouped() => _format.FormatPlayerChipsValue(25_000);

    [Benchmark]
    public string ChipsMillions() => _format.FormatPlayerChipsValue(1_234_567);

    [Benchmark]
    public string Time() => _format.FormatTimeToString(new TimeSpan(5, 59, 58));
}
