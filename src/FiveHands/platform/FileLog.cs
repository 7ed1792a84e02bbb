using System.Globalization;
using System.Text;

namespace FiveHands.Platform;

/// <summary>
/// The development log on disk: one timestamped line per entry, appended to a file, and
/// echoed to an optional console sink the host supplies (game code has no console of its own).
/// </summary>
/// <remarks>
/// Safe to call from any thread. A log that cannot write (disk full, folder gone) goes quiet
/// on the file instead of failing the game; the sink still gets the lines. Dispose to close the file.
/// </remarks>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly Action<string>? _sink;
    private StreamWriter? _writer;

    /// <param name="path">The log file; its folder is created; lines are appended.</param>
    /// <param name="clock">Source of the timestamps.</param>
    /// <param name="consoleSink">Optional echo of every formatted line (for example the host's console).</param>
    public FileLog(string path, TimeProvider clock, Action<string>? consoleSink = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _sink = consoleSink;
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            _sink?.Invoke($"log file {Path} cannot be opened: {ex.Message}");
        }
    }

    /// <summary>The full path of the log file.</summary>
    public string Path { get; }

    /// <summary>
    /// Whether development lines (<see cref="Info"/>) are kept. Off in a player's normal run:
    /// the match's step-by-step lines would fill the file and could show cards the player may
    /// not see. Facts, warnings and errors are always kept.
    /// </summary>
    public bool DevelopmentLines { get; init; } = true;

    /// <summary>False once the file could not be opened or written.</summary>
    public bool IsWritingFile => _writer != null;

    public void Info(string line)
    {
        if (DevelopmentLines) Write("INFO ", line);
    }

    public void Fact(string line) => Write("INFO ", line);
    public void Warn(string line) => Write("WARN ", line);
    public void Error(string line) => Write("ERROR", line);

    private void Write(string level, string line)
    {
        var stamp = _clock.GetLocalNow().DateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        // Continuation lines are indented so every entry still starts with a timestamp.
        var text = $"{stamp} {level} {(line ?? "").Replace("\r\n", "\n").Replace("\n", "\n    ")}";
        lock (_gate)
        {
            if (_writer != null)
            {
                try
                {
                    _writer.WriteLine(text);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    _writer = null;
                    _sink?.Invoke($"log file {Path} stopped: {ex.Message}");
                }
            }
            _sink?.Invoke(text);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
