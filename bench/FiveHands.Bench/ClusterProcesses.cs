using System.Diagnostics;
using System.Globalization;

namespace FiveHands.Bench;

/// <summary>
/// A room cluster on this machine as operators run it: a redis-server of its own (temporary
/// folder, no persistence to disk) and N clustered server processes, each a silo and a
/// front-end with the game's limits and its referee. Needs src/FiveHands.RoomCluster built in Release.
/// </summary>
internal sealed class ClusterProcesses : IDisposable
{
    private readonly string _folder;

    private ClusterProcesses(Process redis, string folder)
    {
        Redis = redis;
        _folder = folder;
    }

    public Process Redis { get; }
    public List<Process> Servers { get; } = new();
    public List<string> Urls { get; } = new();

    /// <summary>Front-ends on <paramref name="port"/> and up; silos on port+100 and up, gateways on port+200 and up, Redis on port+50.</summary>
    /// <param name="maxConnections">Each process's connection cap; its file limit's by default.</param>
    public static async Task<ClusterProcesses> StartAsync(int count, int port, int? maxConnections = null)
    {
        string app = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/FiveHands.RoomCluster/bin/Release/net10.0/FiveHands.RoomCluster.dll"));
        if (!File.Exists(app)) throw new InvalidOperationException($"{app} is missing: dotnet build src/FiveHands.RoomCluster -c Release");
        string folder = Directory.CreateTempSubdirectory("fivehands-cluster-redis-").FullName;
        int redisPort = port + 50;
        Process redis = Start("redis-server", ["--port", Text(redisPort), "--bind", "127.0.0.1", "--dir", folder, "--save", "", "--appendonly", "no"]);
        var cluster = new ClusterProcesses(redis, folder);
        try
        {
            await Task.Delay(500);
            for (int i = 0; i < count; i++)
            {
                string url = $"http://127.0.0.1:{port + i}";
                // Server GC with a few heaps each: the processes share the machine's cores.
                string[] args = [app, "--urls", url, "--Cluster:Redis", "127.0.0.1:" + Text(redisPort),
                    "--Cluster:SiloPort", Text(port + 100 + i), "--Cluster:GatewayPort", Text(port + 200 + i)];
                if (maxConnections is { } cap) args = [.. args, "--MaxConnections", Text(cap)];
                cluster.Servers.Add(Start("dotnet", args, heaps: 4));
                cluster.Urls.Add(url);
            }
            foreach (string url in cluster.Urls)
            {
                var until = Stopwatch.StartNew();
                while (!await InCluster(url))
                {
                    if (until.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException(url + " did not join the cluster");
                    await Task.Delay(250);
                }
            }
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static Process Start(string file, string[] args, int heaps = 0)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        if (heaps > 0)
        {
            info.Environment["DOTNET_gcServer"] = "1";
            info.Environment["DOTNET_GCHeapCount"] = Text(heaps);
        }
        Process p = Process.Start(info) ?? throw new InvalidOperationException(file + " did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static async Task<bool> InCluster(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            return (await http.GetStringAsync(url + "/health")).Contains("\"cluster\":\"active\"", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>Ends one server at once, as a crash would (SIGKILL).</summary>
    public void Kill(int index) => Servers[index].Kill(entireProcessTree: true);

    public void Dispose()
    {
        foreach (Process p in Servers.Append(Redis))
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
