/*
 * Checks the match history in real SQLite files, and in the last test in a memory store. xUnit
 * makes a new instance for each test, so each has its own folder and log. Open builds a store on
 * the same prefs.db each time, and closing and reopening it shows what reached the disk. Rows
 * looks into the file past the store, over its own connection. The tests also hold the history to
 * a rule: trouble with it must not cost the player the preferences in the same file.
 */
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Tests.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.Tests.History;

public sealed class HistoryStorageTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    private string DbPath => _folder.File("prefs.db");

    private SqlitePreferenceStore Open() => new(DbPath, new FakeTimeProvider(new DateTimeOffset(2026, 12, 25, 21, 0, 0, TimeSpan.Zero)), _log);

    private static List<string> Rows(string path, string sql)
    {
        // Read-only, so a check cannot create or change the file. Without pooling the connection
        // lets go of the file when disposed, so the file can be reopened and its folder deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        // Columns are joined with a bar, and a null column becomes empty text: a row with a number
        // and no text reads "TotalChips|4321|".
        while (reader.Read())
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }

    private const string Preferences = "SELECT key, int_value, text_value FROM preference ORDER BY key;";

    [Fact]
    public void ARecordFromBeforeTheHistoryOpensWithEveryValueAndGainsTheHistory()
    {
        // Works on a copy, because opening the store adds the history tables and would change the
        // fixture for later runs.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", "record-before-history.db"), DbPath);
        List<string> before = Rows(DbPath, Preferences);
        Assert.Contains("TotalChips|4321|", before);
        Assert.Empty(Rows(DbPath, "SELECT name FROM sqlite_master WHERE name = 'match_history';"));

        using (var store = Open())
        {
            Assert.Null(store.MovedAsidePath);
            Assert.True(store.IsHistoryAvailable);
            var data = new DataManager(store, new SeededRandom(1), NullLog.Instance);
            data.FetchData();
            Assert.Equal((4321, 870, "  Fixture Ada", 3, 57), (data.chips, data.chipsFriends, data.str_PlayerName, data.level, data.currentPointsForLevel));
            Assert.Equal((12, 7, 4, 2, -350, 200), (data.matchesPlayed, data.matchesWon, data.longestWinStreak, data.currentWinStreak, data.totalWinningsNormalChips, data.totalWinningsFriendsChips));
            Assert.Empty(new MatchHistory(store, NullLog.Instance).List());
        }
        // The upgrade must leave each preference row exactly as it was read before the store was
        // opened.
        Assert.Equal(before, Rows(DbPath, Preferences));
        Assert.Equal(["1"], Rows(DbPath, "SELECT version FROM history_schema;"));
        // The history keeps its version in a table of its own, apart from the user_version of the
        // file, and both are expected to be 1.
        Assert.Equal(["1"], Rows(DbPath, "PRAGMA user_version;"));

        // Opening again runs no step twice, and a kept match survives.
        using (var store = Open())
        {
            var history = new MatchHistory(store, NullLog.Instance);
            Assert.True(history.Keep(MatchRecordSamples.Play(3), null) > 0);
        }
        using (var store = Open()) Assert.Single(new MatchHistory(store, NullLog.Instance).List());
        Assert.Equal(["1"], Rows(DbPath, "SELECT version FROM history_schema;"));
    }

    [Fact]
    public void TheFiveHundredAndFirstMatchPushesOutTheOldest()
    {
        MatchRecord sample = MatchRecordSamples.Play(9);
        using (var store = Open())
        {
            var history = new MatchHistory(store, NullLog.Instance);
            // Stores one sample 501 times with only the end time changed, so the minute tells the
            // matches apart.
            for (int i = 0; i < MatchHistory.KeepLast + 1; i++)
                history.Keep(sample with { EndedAt = MatchRecordSamples.Ended.AddMinutes(i) }, null);
            IReadOnlyList<MatchSummary> list = history.List();
            Assert.Equal(MatchHistory.KeepLast, list.Count);
            // The loop ends at i = 500, so the newest match lies at minute 500. Minute 0 has been
            // pushed out, which leaves minute 1 as the last in the list.
            Assert.Equal(MatchRecordSamples.Ended.AddMinutes(MatchHistory.KeepLast), list[0].EndedAt);
            Assert.Equal(MatchRecordSamples.Ended.AddMinutes(1), list[^1].EndedAt);
            // In a new file the first match kept has id 1, and that is the one that must be gone.
            Assert.Null(history.Load(1));
            Assert.NotNull(history.Load(list[^1].Id));
        }
        Assert.Equal(["500"], Rows(DbPath, "SELECT count(*) FROM match_history;"));
    }

    [Fact]
    public void AMatchAndItsSettlementAreKeptTogether()
    {
        using (var store = Open())
        {
            store.SetInt("TotalChips", 900);
            var history = new MatchHistory(store, NullLog.Instance);
            // The settlement goes in as a callback, so Keep decides when it runs relative to
            // storing the match.
            long id = history.Keep(MatchRecordSamples.Play(4), () => store.SetInt("TotalChips", 1850));
            Assert.True(id > 0);
        }
        // A second store on the same file proves that both the chips and the match were written to
        // disk, not just held in memory.
        using (var store = Open())
        {
            Assert.Equal(1850, store.GetInt("TotalChips"));
            Assert.Single(new MatchHistory(store, NullLog.Instance).List());
        }
    }

    [Fact]
    public void AFailedSettlementKeepsNeitherTheMatchNorHalfTheSettlementInTheTransaction()
    {
        using (var store = Open())
        {
            store.SetInt("TotalChips", 900);
            var history = new MatchHistory(store, NullLog.Instance);
            // The callback's own exception must come out of Keep, with exactly this type. The
            // chips are written before the throw, so the test can show what becomes of a write
            // that came before the failure.
            Assert.Throws<InvalidDataException>(() => history.Keep(MatchRecordSamples.Play(4), () =>
            {
                store.SetInt("TotalChips", 1850);
                throw new InvalidDataException("settlement broke");
            }));
        }
        using (var store = Open())
        {
            // The value written before the failure stands on its own, as every write did before the history.
            Assert.Equal(1850, store.GetInt("TotalChips"));
            Assert.Empty(new MatchHistory(store, NullLog.Instance).List());
        }
    }

    [Fact]
    public void AHistoryFromANewerGameIsLeftAloneAndTheRecordStillOpens()
    {
        using (var store = Open()) store.SetInt("TotalChips", 777);
        // Raises the stored version by hand while no store has the file open, so that the next
        // store finds a version it does not know.
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE history_schema SET version = 9;";
            command.ExecuteNonQuery();
        }
        using (var store = Open())
        {
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(777, store.GetInt("TotalChips"));
            Assert.False(store.IsHistoryAvailable);
            var history = new MatchHistory(store, NullLog.Instance);
            // The result -1 means the match was not kept. The settlement has to run all the same,
            // taking the chips from 777 to 1777.
            Assert.Equal(-1, history.Keep(MatchRecordSamples.Play(4), () => store.SetInt("TotalChips", 1777)));
            Assert.Equal(1777, store.GetInt("TotalChips"));
        }
        Assert.Contains(_log.Lines, l => l.Contains("version 9", StringComparison.Ordinal));
        // The version must still be 9: a store that wrote its own number here would spoil the file
        // for the newer game.
        Assert.Equal(["9"], Rows(DbPath, "SELECT version FROM history_schema;"));
    }

    [Fact]
    public void TheListFiltersByModeAndAnImpossibleMatchIsNotKept()
    {
        var store = new MemoryPreferenceStore();
        var history = new MatchHistory(store, _log);
        history.Keep(MatchRecordSamples.Play(1, MatchMode.Computer), null);
        history.Keep(MatchRecordSamples.Play(2, MatchMode.Online), null);
        history.Keep(MatchRecordSamples.Play(3, MatchMode.Computer), null);
        bool settled = false;
        // A record without turns fails the check and is not kept, yet its settlement must still
        // run and the reason must reach the log.
        MatchRecord impossible = MatchRecordSamples.Play(4) with { Turns = [] };
        Assert.Equal(-1, history.Keep(impossible, () => settled = true));
        Assert.True(settled);
        Assert.Equal(3, history.List().Count);
        Assert.Equal(2, history.List(MatchMode.Computer).Count);
        Assert.Equal(MatchMode.Online, Assert.Single(history.List(MatchMode.Online)).Mode);
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR Match history: a finished match was not kept", StringComparison.Ordinal));
    }
}
