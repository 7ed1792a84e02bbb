using System.Globalization;
using Microsoft.Data.Sqlite;

namespace FiveHands.Platform.Storage;

/// <summary>
/// The player's preference store: one SQLite file (WAL journal) holding ints and strings by key.
/// Every write is its own committed transaction, so a process killed right after a call
/// returns keeps that value. Reads are served from a copy loaded at open.
/// </summary>
/// <remarks>
/// A file that is not a readable store (garbage, a foreign database, a damaged or truncated
/// image) is renamed to <c>NAME.corrupt-yyyyMMdd-HHmmss</c> (with its -wal/-shm side files),
/// logged, and a fresh store starts in its place. If no file store can be opened at all, the
/// store keeps values in memory for this run and <see cref="IsPersistent"/> is false.
/// The same file keeps the match history in tables of its own (see the history part of this class).
/// A key holds one type: writing an int over a string (or the reverse) replaces it, and
/// reading a key as the other type returns the default.
/// </remarks>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>The file name used inside the data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    // Marks the file as ours, so a foreign SQLite database is never mistaken for a record.
    private const int ApplicationId = 0x46484E44;
    private const int SchemaVersion = 1;
    private const string Table = "preference";

    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly ILog _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsertInt;
    private SqliteCommand? _upsertText;
    private SqliteCommand? _delete;
    private bool _disposed;

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>.</summary>
    /// <param name="path">The database file; its folder must exist.</param>
    /// <param name="clock">Dates the name of a file moved aside.</param>
    /// <param name="log">Receives a line for every file moved aside and every failed write.</param>
    public SqlitePreferenceStore(string path, TimeProvider clock, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Open();
    }

    /// <summary>Opens the store file <see cref="DefaultFileName"/> inside <paramref name="dataFolder"/>, creating the folder if missing.</summary>
    /// <exception cref="DataFolderException">The folder cannot be created.</exception>
    public static SqlitePreferenceStore OpenInFolder(string dataFolder, TimeProvider clock, ILog log) =>
        new(Path.Combine(DataFolder.Ensure(dataFolder), DefaultFileName), clock, log);

    /// <summary>The database file this store reads and writes.</summary>
    public string FilePath => _path;

    /// <summary>False when no file could be opened and values live only for this run.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Where an unreadable file was moved at open, or null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache[key] = value;
            if (_upsertInt is null) return;
            _upsertInt.Parameters["$key"].Value = key;
            _upsertInt.Parameters["$value"].Value = value;
            Execute(_upsertInt, "write", key);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache[key] = value;
            if (_upsertText is null) return;
            _upsertText.Parameters["$key"].Value = key;
            _upsertText.Parameters["$value"].Value = value;
            Execute(_upsertText, "write", key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Remove(key);
            if (_delete is null) return;
            _delete.Parameters["$key"].Value = key;
            Execute(_delete, "delete", key);
        }
    }

    /// <inheritdoc/>
    public void WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_connection is null || _inTransaction)
            {
                writes();
                return;
            }
            _touched.Clear();
            _transactionFailed = false;
            try
            {
                NonQuery("BEGIN IMMEDIATE;");
            }
            catch (SqliteException e)
            {
                _log.Warn($"Preference store: writing one by one, a transaction could not start in {_path}: {e.Message}");
                writes();
                return;
            }
            _inTransaction = true;
            try
            {
                writes();
                if (_transactionFailed) throw new InvalidOperationException("a preference write failed");
                _inTransaction = false;
                NonQuery("COMMIT;");
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                // The values are in memory already; each is written again on its own.
                _inTransaction = false;
                try { NonQuery("ROLLBACK;"); } catch (SqliteException) { }
                _log.Error($"Preference store: the writes together failed in {_path}: {e.Message}; writing them one by one");
                RewriteTouched();
            }
            finally
            {
                _inTransaction = false;
                _touched.Clear();
            }
        }
    }

    /// <inheritdoc/>
    public void WriteUnsynced(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_connection is null || _inTransaction)
            {
                writes();
                return;
            }
            // In WAL mode NORMAL commits into the journal without a sync: the process may die, the machine may not.
            NonQuery("PRAGMA synchronous=NORMAL;");
            try
            {
                writes();
            }
            finally
            {
                NonQuery("PRAGMA synchronous=FULL;");
            }
        }
    }

    /// <summary>The sync level of the connection's commits (2 full, 1 normal); for tests.</summary>
    internal long SyncLevel
    {
        get
        {
            lock (_gate) return _connection is null ? -1 : Scalar("PRAGMA synchronous;");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseConnection();
        }
    }

    private void Execute(SqliteCommand command, string what, string key)
    {
        if (_inTransaction) _touched.Add(key);
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _transactionFailed |= _inTransaction;
            // The value stays in memory so this run remains consistent; the log says what was not kept.
            _log.Error($"Preference store: could not {what} key \"{key}\" in {_path}: {e.Message}");
        }
    }

    private void Open()
    {
        // A second round only follows damage that the inspection missed and the full load found.
        for (int round = 0; round < 2; round++)
        {
            string? problem;
            try
            {
                problem = Inspect();
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                FallBackToMemory(e.Message);
                return;
            }
            if (problem is not null && !MoveAside(problem))
            {
                FallBackToMemory("the unreadable file could not be moved aside");
                return;
            }
            try
            {
                OpenAndLoad();
                return;
            }
            catch (SqliteException e) when (IsDamage(e) && round == 0)
            {
                CloseConnection();
                if (!MoveAside(Describe(e)))
                {
                    FallBackToMemory("the unreadable file could not be moved aside");
                    return;
                }
            }
            catch (SqliteException e)
            {
                CloseConnection();
                FallBackToMemory(e.Message);
                return;
            }
        }
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_FORMAT;

    private static string Describe(SqliteException e) => $"{e.Message} (SQLite error {e.SqliteErrorCode})";

    /// <summary>Why the existing file is not a readable store, or null when it is (or is absent or empty).</summary>
    /// <remarks>
    /// Reads without writing: a read-only connection never checkpoints or deletes the side files,
    /// so a bad file is moved aside exactly as it was found.
    /// </remarks>
    private string? Inspect()
    {
        if (!File.Exists(_path)) return null;
        byte[] header = new byte[16];
        int read;
        using (var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (file.Length == 0) return null;
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (read < header.Length || !header.AsSpan().SequenceEqual("SQLite format 3\0"u8)) return "not a SQLite file";

        try
        {
            _connection = Connect(SqliteOpenMode.ReadOnly);
            long applicationId = Scalar("PRAGMA application_id;");
            long userVersion = Scalar("PRAGMA user_version;");
            long objectCount = Scalar("SELECT count(*) FROM sqlite_master;");
            if (applicationId == 0 && userVersion == 0 && objectCount == 0) return null;
            if (applicationId != ApplicationId) return "a database of another kind";
            if (userVersion != SchemaVersion) return $"unknown store version {userVersion}";
            string check = Convert.ToString(ScalarObject("PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok") return $"integrity check failed: {check}";
            if (!HasExpectedColumns()) return "the file does not hold the preference table";
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return Describe(e);
        }
        finally
        {
            CloseConnection();
        }
    }

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = mode,
            // No pooling: Dispose must really close the file so it can be reopened or moved.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        return connection;
    }

    private void OpenAndLoad()
    {
        _cache.Clear();
        _connection = Connect(SqliteOpenMode.ReadWriteCreate);
        NonQuery("PRAGMA journal_mode=WAL;");
        KeepToOwner();
        // FULL also syncs the WAL on each commit, so a write survives a power cut, not only a killed process.
        NonQuery("PRAGMA synchronous=FULL;");
        if (Scalar("SELECT count(*) FROM sqlite_master;") == 0)
        {
            NonQuery($"""
                BEGIN;
                CREATE TABLE {Table} (
                    key TEXT NOT NULL PRIMARY KEY,
                    int_value INTEGER,
                    text_value TEXT,
                    CHECK ((int_value IS NULL) <> (text_value IS NULL))
                ) WITHOUT ROWID;
                PRAGMA application_id = {ApplicationId};
                PRAGMA user_version = {SchemaVersion};
                COMMIT;
                """);
        }
        LoadRows();
        MigrateHistory();
        PrepareCommands();
        IsPersistent = true;
    }

    /// <summary>
    /// The record holds a running match's seat token, so on Unix only its owner may read the file
    /// and its journal (made before this mode is set, so they are set too).
    /// </summary>
    private void KeepToOwner()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (string file in new[] { _path, _path + "-wal", _path + "-shm" })
        {
            try
            {
                if (File.Exists(file)) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"store: could not keep {Path.GetFileName(file)} to its owner: {e.Message}");
            }
        }
    }

    private bool HasExpectedColumns()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = $"SELECT name FROM pragma_table_info('{Table}') ORDER BY cid;";
        var names = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) names.Add(reader.GetString(0));
        }
        return names.SequenceEqual(["key", "int_value", "text_value"]);
    }

    private void LoadRows()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = $"SELECT key, int_value, text_value FROM {Table};";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            object intCell = reader.GetValue(1), textCell = reader.GetValue(2);
            // Only a tool editing the file can store other types here; such a row reads as missing.
            if (intCell is long value and >= int.MinValue and <= int.MaxValue) _cache[key] = (int)value;
            else if (intCell is DBNull && textCell is string text) _cache[key] = text;
            else _log.Warn($"Preference store: ignored key \"{key}\" with a value that is not a 32-bit int or a text");
        }
    }

    private void PrepareCommands()
    {
        _upsertInt = Prepare($"""
            INSERT INTO {Table} (key, int_value, text_value) VALUES ($key, $value, NULL)
            ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL;
            """, SqliteType.Integer);
        _upsertText = Prepare($"""
            INSERT INTO {Table} (key, int_value, text_value) VALUES ($key, NULL, $value)
            ON CONFLICT (key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value;
            """, SqliteType.Text);
        _delete = Prepare($"DELETE FROM {Table} WHERE key = $key;", null);
    }

    private SqliteCommand Prepare(string sql, SqliteType? valueType)
    {
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        if (valueType is { } type) command.Parameters.Add("$value", type);
        command.Prepare();
        return command;
    }

    private bool MoveAside(string reason)
    {
        string stamp = _clock.GetLocalNow().DateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{_path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = $"{_path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(_path, target);
            // The side files belong to the bad file; left behind they would be applied to the fresh one.
            foreach (string side in new[] { "-wal", "-shm" })
            {
                if (File.Exists(_path + side)) File.Move(_path + side, target + side);
            }
            MovedAsidePath = target;
            _log.Error($"Preference store {_path} was not readable ({reason}); moved it to {target} and started a fresh record.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preference store {_path} was not readable ({reason}) and could not be moved aside: {e.Message}");
            return false;
        }
    }

    private void FallBackToMemory(string reason)
    {
        _cache.Clear();
        _log.Error($"Preference store {_path} could not be opened ({reason}); this run keeps the record in memory only.");
    }

    private void CloseConnection()
    {
        _upsertInt?.Dispose();
        _upsertText?.Dispose();
        _delete?.Dispose();
        _upsertInt = _upsertText = _delete = null;
        IsHistoryAvailable = false;
        _connection?.Dispose();
        _connection = null;
    }

    private long Scalar(string sql) => Convert.ToInt64(ScalarObject(sql), CultureInfo.InvariantCulture);

    private object? ScalarObject(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void NonQuery(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
