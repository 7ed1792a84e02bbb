/*
 * Starts a redis-server process for a test and hands it over only once it answers. StartAsync
 * picks a port, creates the folder, launches the process and then polls with AnswersAsync until a
 * PING gets its reply. The instance owns both the process and the folder, so its holder must
 * dispose it; when the server never answers, StartAsync does so itself before throwing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FiveHands.RoomServer.Tests;

/// <summary>A redis-server of the test's own, on a free loopback port with a temporary folder; stopped and removed on dispose.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private RedisServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }
    public string ConnectionString => "127.0.0.1:" + Port;

    /// <summary>Where redis-server is; null when it is not installed (CI installs it).</summary>
    public static string? Find() =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static async Task<RedisServer> StartAsync()
    {
        string path = Find() ?? throw new InvalidOperationException("redis-server is not installed.");
        int port;
        // Binding to port 0 makes the system choose a free port. The probe must be closed before
        // redis-server starts, since both would need the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string folder = Directory.CreateTempSubdirectory("fivehands-redis-").FullName;
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The empty save rule and "appendonly no" turn off both ways Redis writes data to disk, so
        // the data lasts only as long as the process.
        foreach (string arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "", "--appendonly", "no" })
            info.ArgumentList.Add(arg);
        Process process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start.");
        // Output is read and thrown away because a redirected pipe that nobody reads can fill up
        // and block the process.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var server = new RedisServer(process, folder, port);
        // Tries up to 100 times with 50 ms between, so a silent server is given up after five
        // seconds plus the time the attempts take.
        for (int i = 0; i < 100; i++)
        {
            if (await server.AnswersAsync()) return server;
            await Task.Delay(50);
        }
        server.Dispose();
        throw new InvalidOperationException("redis-server did not answer on port " + port);
    }

    /// <summary>
    /// Sends PING as a plain text line, which Redis accepts without its usual framing. The answer
    /// is "+PONG" and a line end, so fewer than 5 bytes cannot match. A refused connection is
    /// normal while the server starts and counts as not yet.
    /// </summary>
    private async Task<bool> AnswersAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            NetworkStream stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            int n = await stream.ReadAsync(buffer);
            return n >= 5 && System.Text.Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Kills the process first and waits up to five seconds, so that it has let go of the folder
    /// before the delete. A folder that cannot be deleted because of an IOException is left behind
    /// without failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
