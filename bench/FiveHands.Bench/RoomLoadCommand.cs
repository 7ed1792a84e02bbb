using System.Diagnostics;
using System.Globalization;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using FiveHands.RoomServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace FiveHands.Bench;

/// <summary>
/// Load generator: N players on loopback through the real room hub, paired into rooms, each
/// room playing a match of scripted turn traffic (via-server, buffered), then the same traffic
/// through a bare SignalR relay hub for comparison. The server runs in a child process so its
/// CPU and memory are its own, and so client and server sockets do not share one descriptor limit.
/// </summary>
/// <example>dotnet run -c Release --project bench/FiveHands.Bench -- load --players 10000 --seconds 60</example>
internal static class RoomLoadCommand
{
    private const int MessagesPerMatch = 100;

    private sealed record Settings(int Players, int Seconds, int TurnMs, int RampPerSecond, int Port, string? Serve, string Only);

    public static int Run(string[] args)
    {
        Settings s;
        try
        {
            s = Parse(args);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine("usage: load --players N --seconds S [--turn-ms 200] [--ramp 1000] [--port 5190] [--only rooms|echo]");
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (s.Serve is not null) return Serve(s.Serve, s.Port).GetAwaiter().GetResult();
        return RunAll(s).GetAwaiter().GetResult();
    }

    private static Settings Parse(string[] args)
    {
        int players = 1000, seconds = 30, turnMs = 200, ramp = 1000, port = 5190;
        string? serve = null;
        string only = "both";
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--turn-ms": turnMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--ramp": ramp = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--serve": serve = Next(); break;
                case "--only": only = Next(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (players < 2 || players % 2 != 0) throw new ArgumentException("--players must be even and at least 2");
        if (seconds is < 1 or > 600) throw new ArgumentException("--seconds must be 1 to 600");
        return new Settings(players, seconds, Math.Max(10, turnMs), Math.Max(10, ramp), port, serve, only);
    }

    // ---- child process: one server, until the parent closes our stdin ----

    private static async Task<int> Serve(string kind, int port)
    {
        string url = $"http://127.0.0.1:{port}";
        await using IAsyncDisposable server = kind == "echo"
            ? await StartEcho(url)
            : await RoomServerHost.StartAsync(new RoomServerOptions { Url = url, Log = new StderrLog() });
        Console.Out.WriteLine("READY " + url);
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        return 0;
    }

    private static async Task<IAsyncDisposable> StartEcho(string url)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = RoomLimits.Default.MaxMessageBytes;
            o.KeepAliveInterval = TimeSpan.FromSeconds(5);
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(15);
        });
        WebApplication app = builder.Build();
        app.MapHub<RoomLoadEchoHub>("/echo");
        await app.StartAsync();
        return app;
    }

    private sealed class StderrLog : ILog
    {
        private long _warnings;
        public void Info(string line) { }
        public void Warn(string line)
        {
            // A flood of refusals would swamp the pipe; the first few say enough.
            if (Interlocked.Increment(ref _warnings) <= 20) Console.Error.WriteLine(line);
        }
        public void Error(string line) => Console.Error.WriteLine(line);
    }

    // ---- parent: drive the players ----

    private sealed record Result(string Kind, int Connected, int Rooms, double SentPerSecond, double DeliveredPerSecond,
        double P50, double P99, double CpuPercentOfOneCore, double WorkingSetMb, double PeakWorkingSetMb, long Refused, long Failed, double Seconds);

    private static async Task<int> RunAll(Settings s)
    {
        Console.WriteLine($"load: {s.Players} players, {s.Players / 2} rooms, {s.Seconds} s steady, a turn every {s.TurnMs} ms per room, {MessagesPerMatch} messages a match");
        Console.WriteLine($"file descriptor limit here: {FdLimit()}; loopback ports: {File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Trim()}");
        var results = new List<Result>();
        if (s.Only is "both" or "rooms") results.Add(await RunPhase("rooms", s, s.Port));
        if (s.Only is "both" or "echo") results.Add(await RunPhase("echo", s, s.Port + 1));

        Console.WriteLine();
        Console.WriteLine("kind   players  rooms   sent/s  delivered/s  p50 ms  p99 ms  server CPU%  server MB (peak)  refused  failed");
        foreach (Result r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Kind,-6} {r.Connected,7} {r.Rooms,6} {r.SentPerSecond,8:F0} {r.DeliveredPerSecond,12:F0} {r.P50,7:F2} {r.P99,7:F2} {r.CpuPercentOfOneCore,11:F0} {r.WorkingSetMb,8:F0} ({r.PeakWorkingSetMb:F0}) {r.Refused,8} {r.Failed,7}"));
        }
        if (results.Count == 2 && results[1].DeliveredPerSecond > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"room hub / bare hub delivered throughput: {results[0].DeliveredPerSecond / results[1].DeliveredPerSecond:P0}"));
        return 0;
    }

    private static async Task<Result> RunPhase(string kind, Settings s, int port)
    {
        Console.WriteLine($"[{kind}] starting server on port {port}");
        using Process server = StartChild(kind, port, out string url);
        var stats = new RoomLoadStats();
        var players = new HubConnection?[s.Players];
        using var stop = new CancellationTokenSource();
        try
        {
            Stopwatch ramp = Stopwatch.StartNew();
            await ConnectAll(kind, url, players, stats, s.RampPerSecond);
            int connected = players.Count(p => p is not null);
            Console.WriteLine($"[{kind}] {connected}/{s.Players} connected in {ramp.Elapsed.TotalSeconds:F1} s");

            int[] rooms = new int[1];
            var generation = new int[s.Players / 2];
            var pairs = Enumerable.Range(0, s.Players / 2).ToArray();
            await ForEachBounded(pairs, 256, k => Pair(kind, players, k, 0, rooms));
            Console.WriteLine($"[{kind}] {rooms[0]} rooms paired");

            // Traffic starts at once but is measured only after a short warm-up.
            Task[] matches = pairs.Select(k => PlayRoom(kind, players, k, s.TurnMs, stats, stop.Token)).ToArray();
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, s.Seconds / 5.0 + 1)));
            server.Refresh();
            TimeSpan cpu0 = server.TotalProcessorTime;
            long sent0 = Interlocked.Read(ref stats.Sent);
            Stopwatch window = Stopwatch.StartNew();
            stats.Recording = true;
            await Task.Delay(TimeSpan.FromSeconds(s.Seconds));
            stats.Recording = false;
            double seconds = window.Elapsed.TotalSeconds;
            server.Refresh();
            double cpu = (server.TotalProcessorTime - cpu0).TotalSeconds / seconds * 100;
            double ws = server.WorkingSet64 / 1048576.0, peak = server.PeakWorkingSet64 / 1048576.0;
            long sent = Interlocked.Read(ref stats.Sent) - sent0;
            stop.Cancel();
            await Task.WhenAny(Task.WhenAll(matches), Task.Delay(TimeSpan.FromSeconds(10)));
            int held = players.Count(p => p?.State == HubConnectionState.Connected);
            var result = new Result(kind, held, rooms[0], sent / seconds, stats.Delivered / seconds,
                stats.Percentile(0.50), stats.Percentile(0.99), cpu, ws, peak, stats.Refused, stats.Failed, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[{kind}] held {held}, {result.DeliveredPerSecond:F0} delivered/s, p50 {result.P50:F2} ms, p99 {result.P99:F2} ms, server CPU {cpu:F0}% of a core, {ws:F0} MB"));
            return result;
        }
        finally
        {
            stop.Cancel();
            try { server.StandardInput.Close(); } catch (IOException) { }
            if (!server.WaitForExit(TimeSpan.FromSeconds(10))) server.Kill(entireProcessTree: true);
            await ForEachBounded(players.Where(p => p is not null).ToArray(), 512, async p =>
            {
                try { await p!.DisposeAsync(); } catch (Exception) { }
            });
        }
    }

    private static Process StartChild(string kind, int port, out string url)
    {
        string self = typeof(RoomLoadCommand).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(self);
        foreach (string a in new[] { "load", "--serve", kind, "--port", port.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        // The server as it is deployed: server GC.
        info.Environment["DOTNET_gcServer"] = "1";
        Process child = Process.Start(info) ?? throw new InvalidOperationException("could not start the server process");
        Task<string?> line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } ready || !ready.StartsWith("READY ", StringComparison.Ordinal))
        {
            child.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server process did not come up");
        }
        url = ready["READY ".Length..];
        return child;
    }

    private static async Task ConnectAll(string kind, string url, HubConnection?[] players, RoomLoadStats stats, int perSecond)
    {
        var hub = new Uri(new Uri(url), kind == "echo" ? "/echo" : IRoomHub.Path);
        const int batch = 100;
        for (int start = 0; start < players.Length; start += batch)
        {
            long began = Stopwatch.GetTimestamp();
            int end = Math.Min(players.Length, start + batch);
            await Task.WhenAll(Enumerable.Range(start, end - start).Select(async i =>
            {
                HubConnection c = new HubConnectionBuilder().WithUrl(hub).Build();
                c.On<RpcDto>(nameof(IRoomClient.Rpc), m => OnRpc(m, stats));
                try
                {
                    await c.StartAsync();
                    if (kind != "echo")
                    {
                        HubReply hello = await c.InvokeAsync<HubReply>("Hello", "eu", (i % 2).ToString(CultureInfo.InvariantCulture));
                        if (!hello.Ok) throw new InvalidOperationException(hello.Message);
                    }
                    players[i] = c;
                }
                catch (Exception ex)
                {
                    Interlocked.Increment(ref stats.Failed);
                    if (stats.Failed <= 5) Console.Error.WriteLine($"connect {i}: {ex.Message}");
                    await c.DisposeAsync();
                }
            }));
            // Ramp gradually: the listen backlog and the handshake path are not built for a stampede.
            double wait = (double)batch / perSecond - Stopwatch.GetElapsedTime(began).TotalSeconds;
            if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
        }
    }

    private static void OnRpc(RpcDto m, RoomLoadStats stats)
    {
        if (m.Args.Length < 3) return;
        long sentAt = ((long)m.Args[1].Int << 32) | (uint)m.Args[2].Int;
        stats.Record(sentAt);
    }

    private static async Task Pair(string kind, HubConnection?[] players, int k, int generation, int[] rooms)
    {
        HubConnection? a = players[2 * k], b = players[2 * k + 1];
        if (a is null || b is null) return;
        string name = $"L{k}-{generation}";
        try
        {
            if (kind == "echo")
            {
                await a.InvokeAsync("Join", name);
                await b.InvokeAsync("Join", name);
            }
            else
            {
                if (!(await a.InvokeAsync<HubReply>("CreateRoom", name, new RoomOptions())).Ok) return;
                if (!(await b.InvokeAsync<HubReply>("JoinRoom", name)).Ok) return;
            }
            if (generation == 0) Interlocked.Increment(ref rooms[0]);
        }
        catch (Exception)
        {
            // A lost pair simply does not play; the summary shows how many rooms were held.
        }
    }

    private static async Task PlayRoom(string kind, HubConnection?[] players, int k, int turnMs, RoomLoadStats stats, CancellationToken stop)
    {
        HubConnection? a = players[2 * k], b = players[2 * k + 1];
        if (a is null || b is null) return;
        // Rooms start spread over one turn so the load is even, not in lockstep.
        try { await Task.Delay(Random.Shared.Next(turnMs), stop); } catch (OperationCanceledException) { return; }
        int generation = 0;
        string group = $"L{k}-0";
        int turn = 0;
        while (!stop.IsCancellationRequested)
        {
            HubConnection sender = turn % 2 == 0 ? a : b;
            long now = Stopwatch.GetTimestamp();
            RpcArg[] args = [RpcArg.Of(turn), RpcArg.Of((int)(now >> 32)), RpcArg.Of((int)now), RpcArg.Of(12.5f)];
            try
            {
                if (kind == "echo")
                {
                    await sender.InvokeAsync("Relay", group, 2, "RPC_GiveCardFromDeckToThePlayer", args, stop);
                }
                else
                {
                    HubReply r = await sender.InvokeAsync<HubReply>("SendRpc", 2, "RPC_GiveCardFromDeckToThePlayer", RpcTarget.AllBufferedViaServer, args, stop);
                    if (!r.Ok) Interlocked.Increment(ref stats.Refused);
                }
                if (stats.Recording) Interlocked.Increment(ref stats.Sent);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception)
            {
                Interlocked.Increment(ref stats.Failed);
                return;
            }
            turn++;
            if (turn == MessagesPerMatch && kind != "echo")
            {
                // Match over: both leave, and the pair meets again in a fresh room.
                try
                {
                    await a.InvokeAsync<HubReply>("LeaveRoom", stop);
                    await b.InvokeAsync<HubReply>("LeaveRoom", stop);
                    generation++;
                    await Pair(kind, players, k, generation, [0]);
                }
                catch (Exception)
                {
                    return;
                }
                turn = 0;
            }
            try { await Task.Delay(turnMs, stop); } catch (OperationCanceledException) { return; }
        }
    }

    private static async Task ForEachBounded<T>(T[] items, int parallel, Func<T, Task> body)
    {
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(items.Select(async item =>
        {
            await gate.WaitAsync();
            try { await body(item); } finally { gate.Release(); }
        }));
    }

    private static string FdLimit()
    {
        foreach (string line in File.ReadLines("/proc/self/limits"))
            if (line.StartsWith("Max open files", StringComparison.Ordinal)) return string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3..5]);
        return "?";
    }
}
