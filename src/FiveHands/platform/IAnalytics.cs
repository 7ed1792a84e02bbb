using System.Globalization;
using System.Text;
using System.Text.Json;

namespace FiveHands.Platform;

/// <summary>The analytics layer: a dependency check that answers later, and named events.</summary>
public interface IAnalytics
{
    /// <summary>Checks (and where it can, repairs) what the layer needs; <paramref name="done"/> gets whether it is usable and a status text.</summary>
    void CheckAndFixDependencies(Action<bool, string> done);

    /// <summary>Records one named event.</summary>
    void LogEvent(string name);

    /// <summary>Records one named event with one value (a rating, say).</summary>
    void LogEvent(string name, string parameter, string value);
}

/// <summary>
/// Analytics as a local event log: one JSON object per line in a file of the data folder. Nothing
/// leaves the machine. A file that cannot be written makes the check fail; the game goes on.
/// </summary>
public sealed class EventLogAnalytics : IAnalytics
{
    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly ILog _log;

    public EventLogAnalytics(string path, TimeProvider clock, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public string FilePath => _path;

    public void CheckAndFixDependencies(Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        try
        {
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            done(true, "Available");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done(false, e.Message);
        }
    }

    public void LogEvent(string name) => Write(name, null, null);

    public void LogEvent(string name, string parameter, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(value);
        if (parameter is "time" or "event") throw new ArgumentException("the name of a field every event has", nameof(parameter));
        Write(name, parameter, value);
    }

    private void Write(string name, string? parameter, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var fields = new Dictionary<string, string>
        {
            ["time"] = _clock.GetLocalNow().ToString("o", CultureInfo.InvariantCulture),
            ["event"] = name,
        };
        if (parameter is not null) fields[parameter] = value!;
        // Source-generated: no reflection warm-up on the way to the first frame.
        string line = JsonSerializer.Serialize(fields, EventLogJson.Default.DictionaryStringString);
        try
        {
            File.AppendAllText(_path, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"analytics event '{name}' not written: {e.Message}");
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class EventLogJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>Analytics kept in memory; tests read <see cref="Events"/>.</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public bool Available { get; set; } = true;
    public List<string> Events { get; } = new();

    public void CheckAndFixDependencies(Action<bool, string> done) => done(Available, Available ? "Available" : "UnavailableOther");

    public void LogEvent(string name) => Events.Add(name);

    /// <summary>Kept as "name parameter=value".</summary>
    public void LogEvent(string name, string parameter, string value) => Events.Add($"{name} {parameter}={value}");
}
