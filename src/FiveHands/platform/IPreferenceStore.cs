namespace FiveHands.Platform;

/// <summary>
/// The key-value preference store of integers and strings. Every write is durable when the
/// call returns. Reads of a missing key return the given default.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Runs <paramref name="writes"/> so that they reach the disk together (one commit where the
    /// store has them): quicker than one commit each, and all or nothing. Each is durable when
    /// this returns.
    /// </summary>
    void WriteTogether(Action writes) => writes();

    /// <summary>
    /// Runs <paramref name="writes"/> without waiting for the disk: they survive the game being
    /// killed, not the machine losing power. For a value written often that is soon stale anyway
    /// (a heartbeat), so the frame that writes it does not wait on a sync.
    /// </summary>
    void WriteUnsynced(Action writes) => writes();
}
