using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using FiveHands.Core;

namespace FiveHands.Progress;

/// <summary>What the history list shows of a match, and what the profile's charts count.</summary>
public sealed record MatchSummary
{
    public long Id { get; init; }
    public required DateTimeOffset EndedAt { get; init; }
    public required MatchMode Mode { get; init; }
    public required int TableIndex { get; init; }
    public required string TableName { get; init; }
    public required string OpponentName { get; init; }
    public required int HandsWon { get; init; }
    public required int HandsLost { get; init; }
    public required int winnerIndex { get; init; }
    public required int NetChips { get; init; }
    public required bool IsFriendsChips { get; init; }

    /// <summary>The classes of the player's five hands (columns 0..3, then the hand).</summary>
    public required string[] PlayerHandNames { get; init; }

    public string CountText => $"{HandsWon}\u2013{HandsLost}";

    public static MatchSummary Of(MatchRecord r, long id = 0) => new()
    {
        Id = id,
        EndedAt = r.EndedAt,
        Mode = r.Mode,
        TableIndex = r.TableIndex,
        TableName = r.TableName,
        OpponentName = r.Opponent.Name,
        HandsWon = r.HandsWon,
        HandsLost = r.HandsLost,
        winnerIndex = r.winnerIndex,
        NetChips = r.NetChips,
        IsFriendsChips = r.IsFriendsChips,
        PlayerHandNames = r.Reveal[r.LocalSeat].HandNames,
    };
}

/// <summary>
/// The text forms of a match: the body and summary kept in the history, and the shared file
/// (a small versioned JSON document). Decoding never throws for bad input: it returns why.
/// </summary>
public static class MatchRecordJson
{
    /// <summary>Marks a shared match file as one.</summary>
    public const string FileKind = "fivehands-match";

    /// <summary>The file format this game writes; it opens only files of this version.</summary>
    public const int FileVersion = 1;

    /// <summary>Far more than a match takes (a few kilobytes); a larger file is refused unread.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public const string DamagedText = "This file is damaged: it is not a readable match file.";
    public const string NotAMatchText = "This file is not a shared match.";
    public const string TooLargeText = "This file is too large to be a shared match.";

    public static string UnknownVersionText(int version) =>
        $"This match file has format version {version}; this game opens version {FileVersion} only.";

    public static string ImpossibleText(string reason) => $"This match cannot have been played: {reason}.";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        // Only stored facts travel; what is computed from them (counts, the seat of the opponent) is not written.
        TypeInfoResolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                info =>
                {
                    if (info.Kind != JsonTypeInfoKind.Object) return;
                    for (int i = info.Properties.Count - 1; i >= 0; i--)
                        if (info.Properties[i].Set is null) info.Properties.RemoveAt(i);
                },
            },
        },
    };

    private static readonly JsonSerializerOptions FileOptions = new(Options) { WriteIndented = true };

    private sealed record FileEnvelope(string Kind, int Version, MatchRecord Match);

    public static string EncodeBody(MatchRecord record) => JsonSerializer.Serialize(record, Options);

    public static string EncodeSummary(MatchRecord record) => JsonSerializer.Serialize(MatchSummary.Of(record), Options);

    public static string EncodeFile(MatchRecord record) =>
        JsonSerializer.Serialize(new FileEnvelope(FileKind, FileVersion, record), FileOptions);

    /// <summary>A kept body, or null when it cannot be read.</summary>
    public static MatchRecord? DecodeBody(string body)
    {
        try
        {
            return JsonSerializer.Deserialize<MatchRecord>(body, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    public static MatchSummary? DecodeSummary(string summary, long id)
    {
        try
        {
            return JsonSerializer.Deserialize<MatchSummary>(summary, Options) is { } s ? s with { Id = id } : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Reads a shared match file's text: the match when it is a possible one, else the message that says why not.</summary>
    public static (MatchRecord? Record, string? Problem) DecodeFile(string text)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text);
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return (null, DamagedText);
        }
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("kind", out JsonElement kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != FileKind)
            return (null, NotAMatchText);
        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
            return (null, DamagedText);
        if (v != FileVersion) return (null, UnknownVersionText(v));
        if (!root.TryGetProperty("match", out JsonElement match) || match.ValueKind != JsonValueKind.Object)
            return (null, DamagedText);
        MatchRecord? record;
        try
        {
            record = match.Deserialize<MatchRecord>(Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return (null, DamagedText);
        }
        if (record is null) return (null, DamagedText);
        string? problem = MatchRecordCheck.Problem(record);
        return problem is null ? (record, null) : (null, ImpossibleText(problem));
    }
}
