using System.Diagnostics;
using System.Text;

namespace FiveHands.RenderTests;

/// <summary>Runs the built desktop executable against a display, with a time limit.</summary>
public static class DesktopProcess
{
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>A loopback port free now, for a game's own room server.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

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
        using var running = Start(args, display);
        return running.WaitForExit(timeout);
    }

    /// <summary>A published build to run instead (its executable; a relative path is from the repository root), so the tests can check a player's download.</summary>
    public static string? PublishedBuild { get; } = Environment.GetEnvironmentVariable("FIVEHANDS_TEST_BUILD") is { Length: > 0 } build ? Path.GetFullPath(build, RepositoryRoot) : null;

    /// <summary>Starts the desktop host and returns at once; <paramref name="environment"/> adds variables.</summary>
    public static Running Start(IEnumerable<string> args, string? display = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(PublishedBuild ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        if (PublishedBuild is null) start.ArgumentList.Add(ExecutablePath);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.Environment.Remove("FIVEHANDS_DATA_DIR");
        start.Environment.Remove("FIVEHANDS_LOCAL_SERVER");
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        return new Running(Process.Start(start) ?? throw new InvalidOperationException("could not start dotnet"));
    }

    /// <summary>A started desktop host, its output collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly StringBuilder _stdout = new();
        private readonly StringBuilder _stderr = new();

        public Running(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string StdOut { get { lock (_stdout) return _stdout.ToString(); } }
        public string StdErr { get { lock (_stderr) return _stderr.ToString(); } }

        /// <summary>Waits until the output holds <paramref name="text"/>; false when the time ran out or the process ended first.</summary>
        public bool WaitForOutput(string text, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (StdOut.Contains(text, StringComparison.Ordinal)) return true;
                if (Process.HasExited) return StdOut.Contains(text, StringComparison.Ordinal);
                Process.WaitForExit(50);
            }
            return false;
        }

        /// <summary>Waits for the end; a process still running then is killed and the wait throws.</summary>
        public Result WaitForExit(TimeSpan timeout)
        {
            if (!Process.WaitForExit(timeout))
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
                throw new TimeoutException($"the desktop host did not finish within {timeout.TotalSeconds} s\nstdout:\n{StdOut}\nstderr:\n{StdErr}");
            }
            Process.WaitForExit(); // flush the asynchronous readers
            return new Result(Process.ExitCode, StdOut, StdErr);
        }

        public void Dispose()
        {
            try
            {
                if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            Process.Dispose();
        }
    }
}
