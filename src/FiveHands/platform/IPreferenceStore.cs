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
}
