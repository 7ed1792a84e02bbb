namespace FiveHands.Platform.Storage;

/// <summary>
/// A preference store that lives only in memory; for tests and as the stand-in when the file
/// store cannot be opened at all. A key holds one type: writing an int over a string (or the
/// reverse) replaces it, and reading a key as the other type returns the default.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore, IHistoryArchive
{
    private readonly List<(HistoryEntry Entry, string Body)> _history = [];
    private long _nextHistoryId = 1;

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

    public bool IsHistoryAvailable => true;

    public long AppendHistory(string endedAt, int kind, string summary, string body, int keepLast, Action? alongside)
    {
        lock (_gate)
        {
            alongside?.Invoke();
            long id = _nextHistoryId++;
            _history.Add((new HistoryEntry(id, endedAt, kind, summary), body));
            if (_history.Count > keepLast) _history.RemoveRange(0, _history.Count - Math.Max(keepLast, 0));
            return id;
        }
    }

    public IReadOnlyList<HistoryEntry> ListHistory(int? kind = null)
    {
        lock (_gate)
        {
            return _history.Select(h => h.Entry).Where(e => kind is null || e.Kind == kind).Reverse().ToArray();
        }
    }

    public string? ReadHistoryBody(long id)
    {
        lock (_gate)
        {
            foreach (var (entry, body) in _history)
                if (entry.Id == id) return body;
            return null;
        }
    }
}
