/*
 * Checks how a match is written to a shareable file by MatchHistory.Export and read back by
 * MatchHistory.Open. One test exports a sample record twice and compares what Open returns with
 * it. The others give Open spoiled, absent or oversized files and expect a problem text instead of
 * a match. The spoiled files start from one good encoding, which a small function per case
 * rewrites.
 */
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Tests.Storage;

namespace FiveHands.Tests.History;

public sealed class MatchFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not see each other's files, and
    /// Dispose runs after each one.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AnExportedMatchOpensAsTheSameMatch()
    {
        var history = new MatchHistory(new MemoryPreferenceStore(), NullLog.Instance, _folder.Path);
        MatchRecord record = MatchRecordSamples.Play(5, MatchMode.Online, localSeat: 1);
        string path = history.Export(record);
        // Exporting the same record again must give a second file rather than overwrite the first.
        string second = history.Export(record);

        Assert.Equal(Path.Combine(_folder.Path, "exports"), Path.GetDirectoryName(path));
        Assert.NotEqual(path, second);
        Assert.True(new FileInfo(path).Length < 16 * 1024, "a shared match is small");
        (MatchRecord? opened, string? problem) = MatchHistory.Open(path);
        Assert.Null(problem);
        // Compared as encoded text because generated record equality compares array members by
        // reference, so two equal matches would differ.
        Assert.Equal(MatchRecordJson.EncodeBody(record), MatchRecordJson.EncodeBody(opened!));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.partial"));
    }

    /// <summary>
    /// Each row holds a case name, a function that spoils the good text and the start of the
    /// expected message. The replacements rely on the exact spacing and values of the encoded
    /// Play(11): version 1, table 1, computer mode. The null part moves the old object under "x" so
    /// that the braces still balance and the text stays valid JSON.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BadFiles => new()
    {
        { "not JSON", _ => "{\"kind\": \"fivehands-match\", \"version\": 1, \"match\": {", MatchRecordJson.DamagedText },
        { "cut short", good => good[..(good.Length / 2)], MatchRecordJson.DamagedText },
        { "binary noise", _ => "\u0001\u0002PK\u0003\u0004", MatchRecordJson.DamagedText },
        { "empty", _ => "", MatchRecordJson.DamagedText },
        { "another kind of JSON", _ => "[1, 2, 3]", MatchRecordJson.NotAMatchText },
        { "no kind", good => good.Replace("\"kind\": \"fivehands-match\",", ""), MatchRecordJson.NotAMatchText },
        { "newer version", good => good.Replace("\"version\": 1,", "\"version\": 2,"), MatchRecordJson.UnknownVersionText(2) },
        { "version as text", good => good.Replace("\"version\": 1,", "\"version\": \"1\","), MatchRecordJson.DamagedText },
        { "a field missing", good => good.Replace("\"tableIndex\": 1,", ""), MatchRecordJson.DamagedText },
        { "a null part", good => good.Replace("\"opponent\": {", "\"opponent\": null, \"x\": {"), MatchRecordJson.DamagedText },
        { "unknown mode", good => good.Replace("\"mode\": \"computer\"", "\"mode\": \"arcade\""), MatchRecordJson.DamagedText },
        { "a card twice", good => ReplaceFirstRowCard(good), "This match cannot have been played: " },
        { "a move onto a full column", good => AllTurnsOnto(good, 0), "This match cannot have been played: turn " },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesAreRefusedWithTheirMessage(string what, Func<string, string> spoil, string message)
    {
        string good = MatchRecordJson.EncodeFile(MatchRecordSamples.Play(11));
        string path = _folder.File("bad.json");
        File.WriteAllText(path, spoil(good));
        // Replace returns its input unchanged when it finds nothing, so without this check a
        // change in the encoding would leave the file good and the case pointless.
        Assert.NotEqual(good, File.ReadAllText(path));

        (MatchRecord? record, string? problem) = MatchHistory.Open(path);

        Assert.True(record is null, what);
        Assert.StartsWith(message, problem);
    }

    [Fact]
    public void AMissingOrHugeFileIsRefused()
    {
        Assert.StartsWith("No match file at ", MatchHistory.Open(_folder.File("absent.json")).Problem);
        string huge = _folder.File("huge.json");
        // Spaces take one byte each in UTF-8, so the file is exactly one byte over the limit.
        File.WriteAllText(huge, new string(' ', MatchRecordJson.MaxFileBytes + 1));
        Assert.Equal(MatchRecordJson.TooLargeText, MatchHistory.Open(huge).Problem);
    }

    // The first row card of seat 0 takes the value of seat 1's, in the deal and everywhere else it is written.
    private static string ReplaceFirstRowCard(string good)
    {
        MatchRecord r = MatchRecordJson.DecodeFile(good).Record!;
        int twice = r.DealRows[1][0];
        // The reveal must change together with the deal, or the two would contradict each other as
        // well as repeat a card.
        int[][] columns = [[twice, .. r.Reveal[0].Columns[0][1..]], .. r.Reveal[0].Columns[1..]];
        return MatchRecordJson.EncodeFile(r with
        {
            DealRows = [[twice, .. r.DealRows[0][1..]], r.DealRows[1]],
            Reveal = [r.Reveal[0] with { Columns = columns }, r.Reveal[1]],
        });
    }

    private static string AllTurnsOnto(string good, int column)
    {
        MatchRecord r = MatchRecordJson.DecodeFile(good).Record!;
        // A column starts with one row card and is full at five, so a seat's fifth turn onto it
        // cannot be played.
        return MatchRecordJson.EncodeFile(r with { Turns = r.Turns.Select(t => t with { Column = column }).ToArray() });
    }
}
