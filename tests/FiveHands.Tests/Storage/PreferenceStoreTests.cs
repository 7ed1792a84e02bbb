/*
 * Runs the same tests against the SQLite and the in-memory preference store, so that callers can
 * use either without noticing. Kinds supplies the name and Open builds the matching store. xUnit
 * creates a new instance of the class for each case, which gives every case its own folder and
 * database.
 */
using FiveHands.Platform;
using FiveHands.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.Tests.Storage;

/// <summary>The contract both stores keep.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _opened = new();

    public void Dispose()
    {
        // Stores are closed before their folder is deleted, since an open database file can block
        // the deletion.
        foreach (var d in _opened) d.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<string> Kinds => new() { "sqlite", "memory" };

    /// <summary>
    /// A second "sqlite" call opens the same file again, while a second "memory" call starts empty;
    /// only the former can show persistence.
    /// </summary>
    private IPreferenceStore Open(string kind)
    {
        if (kind == "memory") return new MemoryPreferenceStore();
        var store = new SqlitePreferenceStore(_folder.File("prefs.db"), new FakeTimeProvider(new DateTimeOffset(new DateTime(2026, 12, 23, 6, 15, 0), TimeSpan.Zero)), new MemoryLog());
        _opened.Add(store);
        return store;
    }

    [Theory, MemberData(nameof(Kinds))]
    public void ValuesRoundTripAndDefaultsApplyToMissingKeys(string kind)
    {
        var store = Open(kind);
        Assert.False(store.HasKey("TotalChips"));
        Assert.Equal(7, store.GetInt("TotalChips", 7));
        Assert.Equal("none", store.GetString("PlayerName", "none"));

        // Both ends of the int range must be storable, so no int can serve as a mark for a missing
        // key.
        store.SetInt("TotalChips", int.MinValue);
        store.SetInt("Level", int.MaxValue);
        store.SetString("PlayerName", "");
        Assert.True(store.HasKey("PlayerName"));
        Assert.Equal(int.MinValue, store.GetInt("TotalChips"));
        Assert.Equal(int.MaxValue, store.GetInt("Level"));
        // An empty string is a stored value, so the default must not replace it.
        Assert.Equal("", store.GetString("PlayerName", "default"));

        store.SetInt("TotalChips", 5);
        Assert.Equal(5, store.GetInt("TotalChips"));
        store.DeleteKey("TotalChips");
        // Deleting an absent key must pass without an exception.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("TotalChips"));
        Assert.Equal(-1, store.GetInt("TotalChips", -1));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void AKeyHoldsOneTypeAndTheOtherTypeReadsAsDefault(string kind)
    {
        var store = Open(kind);
        store.SetString("k", "12");
        // The text "12" is not parsed into a number.
        Assert.Equal(99, store.GetInt("k", 99));
        Assert.Equal("12", store.GetString("k"));

        // Writing the other type replaces the value, so the old text must not show through
        // afterwards.
        store.SetInt("k", 12);
        Assert.Equal("x", store.GetString("k", "x"));
        Assert.Equal(12, store.GetInt("k"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void KeysAndValuesAreStoredLiterally(string kind)
    {
        var store = Open(kind);
        string[] keys =
        [
            "Current Level", "it's", "\"quoted\"", "'; DROP TABLE preference; --", "%_*?", "$key", "@p0",
            "Spieler Größe", "玩家", "🂡♠", "tab\tand\nnewline", "   ", "", "a\0b",
        ];
        // Each value contains its own key, so two keys that were mixed up would be noticed.
        for (int i = 0; i < keys.Length; i++) store.SetString(keys[i], "v " + keys[i]);
        store.SetInt("%", 1);
        // Case and look-alikes are different keys.
        store.SetInt("current level", 2);

        for (int i = 0; i < keys.Length; i++) Assert.Equal("v " + keys[i], store.GetString(keys[i]));
        // In an SQL LIKE pattern "_" matches any single character and would find the key "%".
        Assert.False(store.HasKey("_"));
        // "a" would exist if the key "a\0b" were cut at its null character.
        Assert.False(store.HasKey("a"));
        Assert.Equal(2, store.GetInt("current level"));
        Assert.Equal("v Current Level", store.GetString("Current Level"));

        if (store is SqlitePreferenceStore sqlite)
        {
            // Closed here so that the second pass reads from the file; the class disposes this
            // store once more at the end.
            sqlite.Dispose();
            var reopened = Open(kind);
            for (int i = 0; i < keys.Length; i++) Assert.Equal("v " + keys[i], reopened.GetString(keys[i]));
            Assert.Equal(1, reopened.GetInt("%"));
        }
    }
}
