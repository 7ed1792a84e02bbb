/*
 * Measures a SQLite preference store in temporary folders. Setup opens one store that the read and
 * write benchmarks share, and Cleanup disposes it before deleting the folders; OpenAndClose uses a
 * second folder, so it does not touch the shared store's files.
 */
using BenchmarkDotNet.Attributes;
using FiveHands.Platform;
using FiveHands.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.Bench;

/// <summary>
/// The cost of one durable write (its own committed transaction, WAL synced) and of a read,
/// which comes from memory. A match settlement makes about ten writes.
/// </summary>
[MemoryDiagnoser]
public class PreferenceStoreBenchmarks
{
    private string _folder = "";
    private SqlitePreferenceStore? _store;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "fivehands-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Directory.CreateDirectory(_folder + "-open");
        _store = SqlitePreferenceStore.OpenInFolder(_folder, new FakeTimeProvider(new DateTimeOffset(new DateTime(2026, 1, 1), TimeSpan.Zero)), NullLog.Instance);
        // Gives GetInt an existing key to read, whether or not SetInt has run.
        _store.SetInt("TotalChips", 1000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Must come before the deletes: Windows refuses to delete a database file that is still
        // open.
        _store?.Dispose();
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_folder + "-open", recursive: true);
    }

    [Benchmark]
    public void SetInt() => _store!.SetInt("TotalChips", ++_value);

    [Benchmark]
    public void SetString() => _store!.SetString("PlayerName", "User - 517");

    [Benchmark]
    public int GetInt() => _store!.GetInt("TotalChips");

    /// <summary>
    /// The folder outlives each call, so later calls open an existing database. The store is
    /// returned already disposed, only as a result for BenchmarkDotNet to consume.
    /// </summary>
    [Benchmark]
    public SqlitePreferenceStore OpenAndClose()
    {
        var store = SqlitePreferenceStore.OpenInFolder(_folder + "-open", new FakeTimeProvider(new DateTimeOffset(new DateTime(2026, 1, 1), TimeSpan.Zero)), NullLog.Instance);
        store.Dispose();
        return store;
    }
}
