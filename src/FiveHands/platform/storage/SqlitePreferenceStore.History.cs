/*
 * Stores one row per match on the preference store's SQLite connection, and can commit a caller's
 * preference writes in the same transaction. MigrateHistory runs while the store opens and sets
 * IsHistoryAvailable; without it, appends only run the callback and reads come back empty.
 * AppendHistory begins a transaction and runs the callback, whose SetInt, SetString and DeleteKey
 * calls go through Execute, which fills _touched and _transactionFailed. It then inserts the row,
 * prunes and commits. On failure it rolls back, and RewriteTouched replays the touched keys from
 * _cache. The public methods hold _gate throughout.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace FiveHands.Platform.Storage;

// The match history, in tables of its own beside the preference table. The preference table and
// the file's user_version stay as they were, so a record written before the history existed
// opens unchanged and only gains these tables; the history has its own schema version.
public sealed partial class SqlitePreferenceStore : IHistoryArchive
{
    private const string HistoryTable = "match_history";
    private const string HistorySchemaTable = "history_schema";

    /// <summary>Each step takes the history tables from the version before it to its own (step i makes version i + 1).</summary>
    private static readonly string[] HistoryMigrations =
    [
        $"""
        CREATE TABLE {HistoryTable} (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            ended_at TEXT NOT NULL,
            kind INTEGER NOT NULL,
            summary TEXT NOT NULL,
            body TEXT NOT NULL
        );
        CREATE INDEX {HistoryTable}_kind ON {HistoryTable} (kind, id);
        """,
    ];

    /// <summary>The history schema this game writes.</summary>
    public static int HistorySchemaVersion => HistoryMigrations.Length;

    /// <summary>
    /// True while a transaction's callback runs. Execute then records keys, and WriteTogether and
    /// WriteUnsynced run their action directly instead of starting their own transaction or
    /// changing the sync level.
    /// </summary>
    private bool _inTransaction;
    /// <summary>
    /// Execute logs and swallows a SqliteException, so this flag is how a failed write inside the
    /// callback reaches the code that decides between commit and rollback.
    /// </summary>
    private bool _transactionFailed;
    /// <summary>
    /// Keys set or deleted during the transaction. A rollback undoes them in the file but not in
    /// _cache, so these are the ones to write again.
    /// </summary>
    private readonly HashSet<string> _touched = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public bool IsHistoryAvailable { get; private set; }

    private void MigrateHistory()
    {
        NonQuery($"CREATE TABLE IF NOT EXISTS {HistorySchemaTable} (version INTEGER NOT NULL);");
        // On an empty table max() yields NULL, which is not a long, so a file without history
        // counts as version 0.
        long version = ScalarObject($"SELECT max(version) FROM {HistorySchemaTable};") is long v ? v : 0;
        if (version > HistoryMigrations.Length)
        {
            // A newer game wrote it: leave its tables alone and keep the record usable.
            _log.Warn($"Match history in {_path} has version {version}, newer than {HistoryMigrations.Length}; no history is kept this run.");
            return;
        }
        // With one migration, version 0 runs step 0 and stores 1, while version 1 skips the loop.
        // Append new steps at the end, because a file's stored version is an index into this
        // array.
        for (long step = version; step < HistoryMigrations.Length; step++)
        {
            NonQuery("BEGIN IMMEDIATE;");
            try
            {
                NonQuery(HistoryMigrations[step]);
                // The version row changes in the same transaction as the tables, so an interrupted
                // step leaves both at the earlier version.
                NonQuery($"DELETE FROM {HistorySchemaTable}; INSERT INTO {HistorySchemaTable} (version) VALUES ({step + 1});");
                NonQuery("COMMIT;");
            }
            catch
            {
                NonQuery("ROLLBACK;");
                // Rethrown through OpenAndLoad to Open, which moves a damaged file aside or falls
                // back to memory.
                throw;
            }
        }
        IsHistoryAvailable = true;
    }

    /// <inheritdoc/>
    public long AppendHistory(string endedAt, int kind, string summary, string body, int keepLast, Action? alongside)
    {
        ArgumentNullException.ThrowIfNull(endedAt);
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!IsHistoryAvailable || _connection is null)
            {
                // The preference writes must still happen without a history, so the callback runs
                // and each write commits alone.
                alongside?.Invoke();
                return -1;
            }
            _touched.Clear();
            _transactionFailed = false;
            try
            {
                // IMMEDIATE takes the write lock now, so a busy database is noticed before the
                // callback has run and the callback is not run twice.
                NonQuery("BEGIN IMMEDIATE;");
            }
            catch (SqliteException e)
            {
                _log.Error($"Match history: could not start a transaction in {_path}: {e.Message}");
                alongside?.Invoke();
                return -1;
            }
            _inTransaction = true;
            try
            {
                alongside?.Invoke();
                // Thrown to reach the catch below, so the match is not committed without the
                // preference writes that belong to it.
                if (_transactionFailed) throw new InvalidOperationException("a preference write failed");
                long id;
                using (var insert = _connection.CreateCommand())
                {
                    insert.CommandText = $"INSERT INTO {HistoryTable} (ended_at, kind, summary, body) VALUES ($ended, $kind, $summary, $body) RETURNING id;";
                    insert.Parameters.AddWithValue("$ended", endedAt);
                    insert.Parameters.AddWithValue("$kind", kind);
                    insert.Parameters.AddWithValue("$summary", summary);
                    insert.Parameters.AddWithValue("$body", body);
                    id = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
                }
                using (var prune = _connection.CreateCommand())
                {
                    prune.CommandText = $"DELETE FROM {HistoryTable} WHERE id NOT IN (SELECT id FROM {HistoryTable} ORDER BY id DESC LIMIT $keep);";
                    // Keeps the newest rows across all kinds: keepLast 2 with ids 5, 6 and 7
                    // leaves 6 and 7. Negative values become 0 because SQLite reads a negative
                    // LIMIT as no limit; 0 removes the new row too.
                    prune.Parameters.AddWithValue("$keep", Math.Max(keepLast, 0));
                    prune.ExecuteNonQuery();
                }
                _inTransaction = false;
                NonQuery("COMMIT;");
                return id;
            }
            catch (Exception e)
            {
                // Whatever broke, the transaction ends here: the match is not kept, and the
                // preference values already changed in memory are written as single writes.
                _inTransaction = false;
                // SQLite may already have ended the transaction after some errors, making ROLLBACK
                // fail; that is ignored so the rewrite below still runs.
                try { NonQuery("ROLLBACK;"); } catch (SqliteException) { }
                _log.Error($"Match history: the match was not kept in {_path}: {e.Message}");
                RewriteTouched();
                // Database errors and InvalidOperationException, including one from the callback,
                // are reported as -1. Other exceptions reach the caller, after the rollback and
                // rewrite.
                if (e is SqliteException or InvalidOperationException) return -1;
                throw;
            }
            finally
            {
                _inTransaction = false;
            }
        }
    }

    // The preference values already changed in memory: write them one by one, as without a history.
    private void RewriteTouched()
    {
        foreach (string key in _touched.ToArray())
        {
            // A touched key missing from _cache was deleted by the callback, so its deletion is
            // what gets repeated.
            if (!_cache.TryGetValue(key, out object? value)) { DeleteKey(key); continue; }
            if (value is int i) SetInt(key, i);
            else if (value is string text) SetString(key, text);
        }
        _touched.Clear();
    }

    /// <inheritdoc/>
    public IReadOnlyList<HistoryEntry> ListHistory(int? kind = null)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!IsHistoryAvailable || _connection is null) return [];
            using var command = _connection.CreateCommand();
            // Newest first, since ids grow with each insert. Bodies are left out here and fetched
            // singly by ReadHistoryBody.
            command.CommandText = kind is null
                ? $"SELECT id, ended_at, kind, summary FROM {HistoryTable} ORDER BY id DESC;"
                : $"SELECT id, ended_at, kind, summary FROM {HistoryTable} WHERE kind = $kind ORDER BY id DESC;";
            if (kind is { } k) command.Parameters.AddWithValue("$kind", k);
            var entries = new List<HistoryEntry>();
            try
            {
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    entries.Add(new HistoryEntry(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3)));
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException)
            {
                // A failure partway through keeps the entries already read, so the list may be
                // short rather than empty.
                _log.Error($"Match history: could not read {_path}: {e.Message}");
            }
            return entries;
        }
    }

    /// <inheritdoc/>
    public string? ReadHistoryBody(long id)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!IsHistoryAvailable || _connection is null) return null;
            using var command = _connection.CreateCommand();
            command.CommandText = $"SELECT body FROM {HistoryTable} WHERE id = $id;";
            command.Parameters.AddWithValue("$id", id);
            try
            {
                // No matching row gives null, the same answer as an unavailable history or a
                // failed read.
                return command.ExecuteScalar() as string;
            }
            catch (SqliteException e)
            {
                _log.Error($"Match history: could not read match {id} from {_path}: {e.Message}");
                return null;
            }
        }
    }
}
