namespace FiveHands.Platform.Storage;

/// <summary>
/// A preference store that lives only in memory; for tests and as the stand-in when the file
/// store cannot be opened at all. A key holds one type: writing an int over a string (or the
/// reverse) replaces it, and reading a key as the other type returns the default.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>Every key currently held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) { return _values.Keys.ToArray(); } }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { return _values.ContainsKey(key); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { return _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue; }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { return _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue; }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { _values[key] = value; }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) { _values[key] = value; }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { _values.Remove(key); }
    }
}
