/*
 * Writes each log line to up to two places, a file opened once in the constructor and a console
 * writer, either of which may be absent. Info, Warn and Error all go through Write, which holds
 * one lock so that lines from several threads stay whole and in the same order in both.
 */
using System.Globalization;
using FiveHands.Platform;

namespace FiveHands.Desktop;

/// <summary>Timestamped lines to the log file in the data folder, and to the console.</summary>
public sealed class HostLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter? _console;

    public HostLog(string? filePath, TextWriter? console)
    {
        _console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // Append keeps earlier runs' lines, and AutoFlush hands each line on at once, so a
            // crash doesn't lose those already written.
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs without its log file rather than not at all.
            _console?.WriteLine($"WARN cannot write the log file {filePath}: {e.Message}");
        }
    }

    public void Info(string line) => Write("INFO", line);
    public void Warn(string line) => Write("WARN", line);
    public void Error(string line) => Write("ERROR", line);

    private void Write(string level, string line)
    {
        string text = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {line}";
        lock (_gate)
        {
            _console?.WriteLine(text);
            _file?.WriteLine(text);
        }
    }

    public void Dispose()
    {
        // The lock keeps the file from closing in the middle of a line. The console writer belongs
        // to the caller and stays open.
        lock (_gate) _file?.Dispose();
    }
}
