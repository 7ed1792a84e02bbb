namespace FiveHands.Platform;

/// <summary>
/// The development log: free-text diagnostic lines. Lines carry no behaviour; nothing may
/// depend on what is or is not logged.
/// </summary>
public interface ILog
{
    /// <summary>A development line: what the game is doing, step by step. A player's log file keeps these only when asked to.</summary>
    void Info(string line);
    void Warn(string line);
    void Error(string line);

    /// <summary>A fact worth keeping in every log: start-up, where things are, leaving. Written even where development lines are off.</summary>
    void Fact(string line) => Info(line);
}

/// <summary>A log that drops everything; the default where no log was injected.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Info(string line) { }
    public void Warn(string line) { }
    public void Error(string line) { }
}

/// <summary>Keeps every line in memory; tests read <see cref="Lines"/>.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines { get { lock (_lines) { return _lines.ToArray(); } } }
    public void Info(string line) { lock (_lines) { _lines.Add(line); } }
    public void Warn(string line) { lock (_lines) { _lines.Add("WARN " + line); } }
    public void Error(string line) { lock (_lines) { _lines.Add("ERROR " + line); } }
}
