namespace FiveHands.Platform;

/// <summary>One kept entry of the history: its number, when it ended, its kind, a short summary and the full body (both texts the game encodes).</summary>
public sealed record HistoryEntry(long Id, string EndedAt, int Kind, string Summary);

/// <summary>
/// The history kept beside the preferences, in the same store: entries appended in one
/// transaction together with the preference writes that belong to them, so a process killed at
/// any moment leaves both or neither. Only the newest entries are kept.
/// </summary>
public interface IHistoryArchive
{
    /// <summary>False when the store cannot keep a history this run (it was written by a newer game, or is in memory after a failure).</summary>
    bool IsHistoryAvailable { get; }

    /// <summary>
    /// Runs <paramref name="alongside"/> (preference writes) and appends the entry in one
    /// transaction, dropping all but the newest <paramref name="keepLast"/> entries. When the
    /// history cannot be written, the preference writes are still kept and the result is -1.
    /// </summary>
    /// <returns>The new entry's number, or -1 when it was not kept.</returns>
    long AppendHistory(string endedAt, int kind, string summary, string body, int keepLast, Action? alongside);

    /// <summary>The kept entries, newest first; only those of <paramref name="kind"/> when it is given.</summary>
    IReadOnlyList<HistoryEntry> ListHistory(int? kind = null);

    /// <summary>The body of entry <paramref name="id"/>, or null when it is not kept.</summary>
    string? ReadHistoryBody(long id);
}
