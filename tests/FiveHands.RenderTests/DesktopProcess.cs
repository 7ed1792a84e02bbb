using System.Diagnostics;
using System.Text;

namespace FiveHands.RenderTests;

/// <summary>Runs the built desktop executable against a display, with a time limit.</summary>
public static class DesktopProcess
{
    public static string RepositoryRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FiveHands.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("Cannot find the repository root (FiveHands.sln) above " + AppContext.BaseDirectory);
    }

    /// <summary>The desktop host copied beside this test assembly by the project reference.</summary>
    public static string ExecutablePath
    {
        get
        {
            string path = Path.Combine(AppContext.BaseDirectory, "FiveHands.Desktop.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("The desktop host was not built beside the tests", path);
            return path;
        }
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? display = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        start.ArgumentList.Add(ExecutablePath);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.Environment.Remove("FIVEHANDS_DATA_DIR");

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the desktop host did not finish within {timeout.TotalSeconds} s\nstdout:\n{stdout}\nstderr:\n{stderr}");
        }
        process.WaitForExit(); // flush the asynchronous readers
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
