using System.Globalization;
using FiveHands.Core;
using FiveHands.Platform;

namespace FiveHands.Progress;

/// <summary>
/// The player's finished matches: kept at the end of each match together with its settlement
/// (one transaction, so the history and the balance always agree), listed newest first, loaded
/// for a replay, and shared as small files in the data folder's <c>exports/</c>.
/// </summary>
public sealed class MatchHistory
{
    /// <summary>How many matches are kept; older ones go in the same transaction that adds a new one.</summary>
    public const int KeepLast = 500;

    public const string ExportsFolderName = "exports";

    private readonly IHistoryArchive? _archive;
    private readonly ILog _log;

    /// <param name="archive">Where matches are kept; null keeps none.</param>
    /// <param name="dataFolder">The data folder whose <c>exports/</c> receives shared files; null: no sharing.</param>
    public MatchHistory(IHistoryArchive? archive, ILog log, string? dataFolder = null)
    {
        _archive = archive;
        _log = log ?? NullLog.Instance;
        ExportsFolder = dataFolder is null ? null : Path.Combine(dataFolder, ExportsFolderName);
    }

    /// <summary>Matches can be kept this run.</summary>
    public bool IsAvailable => _archive?.IsHistoryAvailable == true;

    /// <summary>Where shared files go; null when the game has no data folder.</summary>
    public string? ExportsFolder { get; }

    /// <summary>
    /// Keeps a finished match and runs <paramref name="settlement"/> (the record's payout and
    /// statistics) in the same transaction. A record that fails its check is not kept (the log
    /// says why); the settlement runs in every case.
    /// </summary>
    /// <returns>The kept match's number, or -1.</returns>
    public long Keep(MatchRecord record, Action? settlement)
    {
        ArgumentNullException.ThrowIfNull(record);
        string? problem = MatchRecordCheck.Problem(record);
        if (problem is not null || _archive is null)
        {
            if (problem is not null) _log.Error("Match history: a finished match was not kept: " + problem);
            settlement?.Invoke();
            return -1;
        }
        return _archive.AppendHistory(record.EndedAt.ToString("O", CultureInfo.InvariantCulture), (int)record.Mode,
            MatchRecordJson.EncodeSummary(record), MatchRecordJson.EncodeBody(record), KeepLast, settlement);
    }

    /// <summary>The kept matches newest first, only those of <paramref name="mode"/> when given. An unreadable row is left out.</summary>
    public IReadOnlyList<MatchSummary> List(MatchMode? mode = null)
    {
        if (_archive is null) return [];
        var list = new List<MatchSummary>();
        foreach (HistoryEntry entry in _archive.ListHistory(mode is null ? null : (int)mode))
        {
            if (MatchRecordJson.DecodeSummary(entry.Summary, entry.Id) is { } summary) list.Add(summary);
            else _log.Warn($"Match history: match {entry.Id} has an unreadable summary and is not listed.");
        }
        return list;
    }

    /// <summary>A kept match for a replay, or null when it is gone or no longer a possible match.</summary>
    public MatchRecord? Load(long id)
    {
        string? body = _archive?.ReadHistoryBody(id);
        if (body is null) return null;
        MatchRecord? record = MatchRecordJson.DecodeBody(body);
        string? problem = record is null ? "its text cannot be read" : MatchRecordCheck.Problem(record);
        if (problem is null) return record;
        _log.Warn($"Match history: match {id} cannot be replayed: {problem}");
        return null;
    }

    /// <summary>Writes one match to a new file in <see cref="ExportsFolder"/>.</summary>
    /// <returns>The file's path.</returns>
    /// <exception cref="IOException">The folder or file cannot be written.</exception>
    /// <exception cref="InvalidOperationException">The game has no data folder.</exception>
    public string Export(MatchRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string folder = ExportsFolder ?? throw new InvalidOperationException("No data folder to share matches from.");
        try
        {
            Directory.CreateDirectory(folder);
            string stem = "match-" + record.EndedAt.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, stem + ".json");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.json");
            // Written aside and moved into place, so a reader never sees half a file.
            string partial = path + ".partial";
            File.WriteAllText(partial, MatchRecordJson.EncodeFile(record));
            File.Move(partial, path);
            return path;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>Opens a shared match file to watch it: the match, or the message that says why it is refused. Nothing is kept either way.</summary>
    public static (MatchRecord? Record, string? Problem) Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, $"No match file at {path}.");
            if (info.Length > MatchRecordJson.MaxFileBytes) return (null, MatchRecordJson.TooLargeText);
            return MatchRecordJson.DecodeFile(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"The match file {path} cannot be read: {e.Message}");
        }
    }
}
