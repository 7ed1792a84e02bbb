/*
 * Tests the SQLite preference store on real files: durability, access rights, recovery from
 * damaged files and the fall back to memory. Open builds a store on DbPath with a clock fixed at
 * Stamp, which makes the names of moved files predictable. The shared log collects the store's
 * warnings and errors. Several tests look past the store, through a second connection or a copy of
 * its files, to see what has really been written.
 */
using FiveHands.Platform;
using FiveHands.Platform.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The names of moved files contain this time as 20261223-061500, so the expected strings below
    /// must change with it.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 12, 23, 6, 15, 0);
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    private string DbPath => _folder.File("prefs.db");

    /// <summary>
    /// Each call gives a new store on the same file, and disposing it is up to the caller.
    /// </summary>
    private SqlitePreferenceStore Open() => new(DbPath, new FakeTimeProvider(new DateTimeOffset(Stamp, TimeSpan.Zero)), _log);

    [Fact]
    public void EveryWriteSurvivesReopeningTheFile()
    {
        // The store is closed between the two blocks, so the values read below can only come from
        // the file.
        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            store.SetInt("TotalChips", 1000);
            store.SetString("PlayerName", "User - 517");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            store.SetString("retyped", "text");
            store.SetInt("retyped", 3);
        }
        using (var store = Open())
        {
            Assert.Equal(1000, store.GetInt("TotalChips"));
            Assert.Equal("User - 517", store.GetString("PlayerName"));
            Assert.False(store.HasKey("gone"));
            Assert.Equal(3, store.GetInt("retyped"));
            // The number replaced the text, so "text" must not come back.
            Assert.Equal("", store.GetString("retyped"));
        }
        Assert.Null(Open().MovedAsidePath);
        // Ordinary opens and writes log nothing, which lets other tests take a line as a sign of
        // trouble.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void OnlyTheOwnerMayReadTheRecordAndItsJournal()
    {
        if (OperatingSystem.IsWindows()) return;
        // The file exists beforehand, readable by everyone (mode 644), so the store has to tighten
        // an existing file and not just create new ones properly.
        File.WriteAllBytes(DbPath, []);
        File.SetUnixFileMode(DbPath, (UnixFileMode)0b110_100_100); // as an earlier version left it
        using var store = Open();
        // A write comes first so that the -wal file exists; it holds the same values as the
        // database and needs the same protection.
        store.SetString("OpenMatchRejoin", "secret");
        foreach (string file in new[] { DbPath, DbPath + "-wal" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void WritesAreOnDiskWhileTheStoreIsStillOpen()
    {
        // Another connection sees the committed value at once: nothing waits for a flush or a close.
        using var store = Open();
        store.SetInt("TotalChips", 4321);
        // Without pooling, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT int_value FROM preference WHERE key = 'TotalChips'";
        // SQLite integers arrive as long, hence 4321L.
        Assert.Equal(4321L, command.ExecuteScalar());
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void WritesTogetherReachTheDiskAllAtOnceWhenTheCallReturns()
    {
        using var store = Open();
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT count(*) FROM preference";
        // -1 can't be a row count, so a 0 later proves that the query ran inside the callback.
        long seenMidway = -1;
        store.WriteTogether(() =>
        {
            store.SetInt("TotalChips", 1000);
            store.SetString("PlayerName", "User - 517");
            seenMidway = (long)command.ExecuteScalar()!; // another reader sees none of them yet
            // A nested call has to join the outer one, as SQLite refuses to begin a transaction
            // within a transaction. Its row becomes visible with the other two, which makes 3.
            store.WriteTogether(() => store.SetInt("Nested", 1));
        });
        Assert.Equal(0L, seenMidway);
        Assert.Equal(3L, command.ExecuteScalar());
        Assert.Equal(1000, store.GetInt("TotalChips"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Both cases must recover, because SQLite can rebuild the -shm index from the -wal file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFilesOfAStoreThatWasNeverClosedHoldEveryWrite(bool withSharedMemoryFile)
    {
        // Copying the files while the store is open gives what a killed process leaves behind.
        using var store = Open();
        for (int i = 0; i < 50; i++) store.SetInt("k" + i, i);
        store.SetString("PlayerName", "last write");
        using var copy = new TempFolder();
        foreach (string suffix in withSharedMemoryFile ? new[] { "", "-wal", "-shm" } : ["", "-wal"])
        {
            if (File.Exists(DbPath + suffix)) File.Copy(DbPath + suffix, copy.File("prefs.db" + suffix));
        }
        // Guards the test itself: had the journal already been merged into the database, the copy
        // would not show that recovery replays it.
        Assert.True(new FileInfo(copy.File("prefs.db-wal")).Length > 0, "the writes should still be in the journal");
        using var recovered = new SqlitePreferenceStore(copy.File("prefs.db"), new FakeTimeProvider(new DateTimeOffset(Stamp, TimeSpan.Zero)), _log);
        Assert.Null(recovered.MovedAsidePath);
        Assert.Equal(49, recovered.GetInt("k49"));
        Assert.Equal("last write", recovered.GetString("PlayerName"));
    }

    [Fact]
    public void AnUnsyncedWriteOutlivesAKilledProcessAndTheWritesAfterItAreSyncedAgain()
    {
        using var store = Open();
        Assert.Equal(2L, store.SyncLevel);
        store.WriteUnsynced(() => store.SetString("OpenMatchAliveAt", "1766779200000"));
        // The level must read the same as before the unsynced write, or later writes would lose
        // their sync as well.
        Assert.Equal(2L, store.SyncLevel);
        store.SetInt("TotalChips", 900);
        using var copy = new TempFolder();
        foreach (string suffix in new[] { "", "-wal" })
            if (File.Exists(DbPath + suffix)) File.Copy(DbPath + suffix, copy.File("prefs.db" + suffix));
        // The copy shows what a killed process leaves, not a power cut: it includes data the
        // system has accepted but perhaps not yet put on disk.
        using var recovered = new SqlitePreferenceStore(copy.File("prefs.db"), new FakeTimeProvider(new DateTimeOffset(Stamp, TimeSpan.Zero)), _log);
        Assert.Equal("1766779200000", recovered.GetString("OpenMatchAliveAt"));
        Assert.Equal(900, recovered.GetInt("TotalChips"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "foreign schema", "newer version", "empty table swapped" };

    /// <summary>
    /// Whatever the damage, the old bytes must be kept under a new name and the store must still
    /// start empty and persistent.
    /// </summary>
    [Theory, MemberData(nameof(Damages))]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreStarts(string damage)
    {
        byte[] original = WriteDamagedFile(damage);
        // Added after the damaged file is complete. Left behind, these companions would sit beside
        // the fresh database under the names SQLite looks for.
        File.WriteAllBytes(DbPath + "-wal", [1, 2, 3]);
        File.WriteAllBytes(DbPath + "-shm", [4, 5, 6]);

        using (var store = Open())
        {
            string aside = DbPath + ".corrupt-20261223-061500";
            Assert.Equal(aside, store.MovedAsidePath);
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("TotalChips"));
            // The file must be moved as it is, byte for byte, so that its contents can still be
            // examined.
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(aside + "-wal"));
            // The shared-memory index is derived data SQLite may rebuild; it only has to go with its file.
            Assert.True(File.Exists(aside + "-shm"));
            Assert.Contains(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
            store.SetInt("TotalChips", 10);
        }
        using (var again = Open())
        {
            // The replacement must itself be a valid store, so a second open moves nothing and
            // finds the new value.
            Assert.Null(again.MovedAsidePath);
            Assert.Equal(10, again.GetInt("TotalChips"));
        }
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllText(DbPath, "not a database at all, just some text that is long enough to look like a header");
        // Opening moves the first bad file aside and puts a fresh database in its place, which is
        // then deleted to make room for the second.
        using (Open()) { }
        File.Delete(DbPath);
        File.WriteAllText(DbPath, "more garbage, written again within the same second by a misbehaving tool......");
        using var store = Open();
        // The clock stands still, so both files get the same time in their name and the second
        // needs the suffix -2.
        Assert.Equal(DbPath + ".corrupt-20261223-061500-2", store.MovedAsidePath);
        Assert.True(File.Exists(DbPath + ".corrupt-20261223-061500"));
    }

    [Fact]
    public void RowsAnotherToolWroteWithOtherTypesReadAsMissing()
    {
        // The store creates the table first, so the rows inserted below meet a valid schema with
        // only their values being odd.
        using (var store = Open()) store.SetInt("TotalChips", 10);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
        {
            c.Open();
            using var command = c.CreateCommand();
            // 1099511627776 is 2 to the power of 40, far above the int limit of 2147483647. The
            // other rows put a fraction in the number column and bytes in the text column.
            command.CommandText = """
                INSERT INTO preference VALUES ('big', 1099511627776, NULL), ('real', 1.5, NULL), ('blob', NULL, x'00ff');
                """;
            command.ExecuteNonQuery();
        }
        using var reopened = Open();
        // Odd rows are no reason to give up the file: the good value stays readable, and each bad
        // row costs one warning.
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(10, reopened.GetInt("TotalChips"));
        Assert.False(reopened.HasKey("big") || reopened.HasKey("real") || reopened.HasKey("blob"));
        Assert.Equal(3, _log.Lines.Count(l => l.StartsWith("WARN", StringComparison.Ordinal)));
        // Writing the key again replaces the odd row.
        reopened.SetString("blob", "fine");
        Assert.Equal("fine", reopened.GetString("blob"));
    }

    [Fact]
    public void AnEmptyFileIsAFreshStoreNotADamagedOne()
    {
        // SQLite treats a file of zero length as an empty database, so there is nothing here to
        // move aside.
        File.WriteAllBytes(DbPath, []);
        using var store = Open();
        Assert.Null(store.MovedAsidePath);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void WhenNoFileCanBeOpenedTheRecordLivesInMemoryForThisRun()
    {
        // A folder where the file should be: it can be neither opened nor moved as a database.
        Directory.CreateDirectory(DbPath);
        using var store = Open();
        Assert.False(store.IsPersistent);
        // Callers can go on reading and writing; only IsPersistent and the logged error tell them
        // that nothing will be kept.
        store.SetInt("TotalChips", 5);
        Assert.Equal(5, store.GetInt("TotalChips"));
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreUsedAfterDisposeSaysSo()
    {
        var store = Open();
        store.Dispose();
        // A second Dispose must do nothing, while any later read or write throws.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }

    /// <summary>
    /// Returns the bytes as they lie on disk, so the caller can compare them with the file moved
    /// aside. Kinds without a case of their own are built as valid SQLite files with the wrong
    /// contents.
    /// </summary>
    private byte[] WriteDamagedFile(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed produces the same bytes on every run.
                new Random(3).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "truncated":
                // The store is closed before the file is read, since closing the last connection
                // merges the -wal file into the database. 400 values of 200 characters make at
                // least 80,000 bytes, so a third keeps the header but loses many pages.
                using (var store = Open())
                {
                    for (int i = 0; i < 400; i++) store.SetString("key " + i, new string('x', 200));
                }
                byte[] whole = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, whole[..(whole.Length / 3)]);
                break;
            default:
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var command = c.CreateCommand();
                    command.CommandText = damage switch
                    {
                        "foreign schema" => "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);",
                        "newer version" => "CREATE TABLE preference (key TEXT PRIMARY KEY, int_value INTEGER, text_value TEXT); PRAGMA application_id = 1179144772; PRAGMA user_version = 9;",
                        _ => "CREATE TABLE preference (k TEXT, v TEXT); PRAGMA application_id = 1179144772; PRAGMA user_version = 1;",
                    };
                    command.ExecuteNonQuery();
                }
                break;
        }
        // Read once the writing connection is closed, so the bytes are complete.
        return File.ReadAllBytes(DbPath);
    }
}
