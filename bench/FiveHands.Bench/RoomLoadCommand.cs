using System.Diagnostics;
using System.Globalization;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using FiveHands.RoomServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace FiveHands.Bench;

/// <summary>
/// Load generator: N players on loopback through the real room hub, paired into rooms, each
/// room playing matches of scripted turn traffic (via-server, buffered), then the same traffic
/// through a bare SignalR relay hub for comparison.
/// </summary>
/// <remarks>
/// The server runs in its own process so its CPU and memory are its own; the players are split
/// over worker processes (whole rooms each, so a message's send and receive times come from one
/// clock), because a single client process and its descriptor limit would be the bottleneck.
/// Every wait is bounded; the run stops by itself.
/// </remarks>
/// <example>dotnet run -c Release --project bench/FiveHands.Bench -- load --players 10000 --seconds 60</example>
internal static class RoomLoadCommand
{
    /// <summary>One scripted message: who sends it (the master, or the seat whose turn it is), what, how, and its int arguments.</summary>
    private sealed record Step(bool FromMaster, int Seat, int View, string Method, RpcTarget Target, int Ints);

    // A match as the game plays it: the deal, then for each of 34 turns the master's draw, a
    // highlight and the move of the seat whose turn it is, then the end. 73 of the 107 are
    // via-server buffered; the highlights go to the others.
    private static readonly Step[] Match = BuildMatch();

    private static Step[] BuildMatch()
    {
        var steps = new List<Step>
        {
            new(true, 0, 2, "RPC_DistributeInHandCards", RpcTarget.AllBufferedViaServer, 6),
            new(true, 0, 2, "RPC_DistributeInHandCards", RpcTarget.AllBufferedViaServer, 6),
            new(true, 0, 2, "RPC_DistributeInitialRowCards", RpcTarget.AllBufferedViaServer, 5),
            new(true, 0, 2, "RPC_DistributeInitialRowCards", RpcTarget.AllBufferedViaServer, 5),
        };
        for (int turn = 0; turn < 34; turn++)
        {
            int seat = turn % 2;
            steps.Add(new(true, seat, 2, "RPC_GiveCardFromDeckToThePlayer", RpcTarget.AllBufferedViaServer, 2));
            steps.Add(new(false, seat, 3 + seat, "RPC_HighlightSelectedCard", RpcTarget.Others, 1));
            steps.Add(new(false, seat, 3 + seat, "RPC_PLayerSelectedColumn", RpcTarget.AllBufferedViaServer, 2));
        }
        steps.Add(new(true, 0, 2, "RPC_GameEndProcedure", RpcTarget.AllBufferedViaServer, 0));
        return steps.ToArray();
    }
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(180);

    private sealed record Settings(int Players, int Seconds, int TurnMs, int RampPerSecond, int Port, int Workers, string Only, bool Trace);

    public static int Run(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "--serve") return Serve(args[1], Int(args[2]), args.Length > 3 && args[3] == "trace").GetAwaiter().GetResult();
            if (args.Length > 0 && args[0] == "--worker") return Worker(args[1], args[2], Int(args[3]), Int(args[4]), Int(args[5]), Int(args[6])).GetAwaiter().GetResult();
            return RunAll(Parse(args)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine("usage: load --players N --seconds S [--message-ms 200] [--ramp 1000] [--workers 4] [--port 5190] [--only rooms|echo] [--trace]");
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static Settings Parse(string[] args)
    {
        int players = 1000, seconds = 30, turnMs = 200, ramp = 1000, port = 5190, workers = 4;
        string only = "both";
        bool trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--players": players = Int(Next()); break;
                case "--seconds": seconds = Int(Next()); break;
                case "--message-ms": turnMs = Int(Next()); break;
                case "--ramp": ramp = Int(Next()); break;
                case "--port": port = Int(Next()); break;
                case "--workers": workers = Int(Next()); break;
                case "--only": only = Next(); break;
                case "--trace": trace = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (players < 2 || players % 2 != 0) throw new ArgumentException("--players must be even and at least 2");
        if (seconds is < 1 or > 600) throw new ArgumentException("--seconds must be 1 to 600");
        workers = Math.Clamp(workers, 1, Math.Max(1, players / 2));
        return new Settings(players, seconds, Math.Max(10, turnMs), Math.Max(10, ramp), port, workers, only, trace);
    }

    // ---- server process: until the parent closes our stdin ----

    private static async Task<int> Serve(string kind, int port, bool trace)
    {
        string url = $"http://127.0.0.1:{port}";
        await using IAsyncDisposable server = kind == "echo"
            ? await StartEcho(url)
            : await RoomServerHost.StartAsync(new RoomServerOptions { Url = url, Log = new StderrLog() });
        Console.Out.WriteLine("READY " + url);
        Console.Out.Flush();
        using var probe = new CancellationTokenSource();
        // With --trace: the server's GC pauses and thread pool once a second, on stderr.
        if (trace) _ = Task.Run(async () =>
        {
            TimeSpan lastPause = GC.GetTotalPauseDuration();
            long lastAllocated = GC.GetTotalAllocatedBytes();
            while (!probe.IsCancellationRequested)
            {
                await Task.Delay(1000);
                TimeSpan pause = GC.GetTotalPauseDuration();
                long allocated = GC.GetTotalAllocatedBytes();
                Console.Error.Write($"server: {(allocated - lastAllocated) / 1048576.0:F0} MB/s allocated, ");
                lastAllocated = allocated;
                Console.Error.WriteLine($"gc pause {(pause - lastPause).TotalMilliseconds:F0} ms/s, gen0 {GC.CollectionCount(0)} gen2 {GC.CollectionCount(2)}, pool {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} queued");
                lastPause = pause;
            }
        });
        await Console.In.ReadToEndAsync();
        probe.Cancel();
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

    // ---- worker process: some rooms' players, driven by commands on stdin ----

    private static async Task<int> Worker(string kind, string url, int firstRoom, int rooms, int turnMs, int rampPerSecond)
    {
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        var stats = new RoomLoadStats();
        var players = new HubConnection?[rooms * 2];
        using var stop = new CancellationTokenSource();
        await ConnectAll(kind, url, players, stats, rampPerSecond);
        Console.Out.WriteLine($"CONNECTED {players.Count(p => p is not null)}");
        int[] paired = new int[1];
        int[] indexes = Enumerable.Range(0, rooms).ToArray();
        await ForEachBounded(indexes, 128, k => Pair(kind, players, k, firstRoom + k, 0, paired));
        Console.Out.WriteLine($"PAIRED {paired[0]}");

        Task[] matches = [];
        string? command;
        while ((command = await Console.In.ReadLineAsync()) is not null)
        {
            switch (command)
            {
                case "GO":
                    matches = indexes.Select(k => PlayRoom(kind, players, k, firstRoom + k, turnMs, stats, stop.Token)).ToArray();
                    break;
                case "RECORD":
                    stats.Recording = true;
                    break;
                case "STOP":
                    stats.Recording = false;
                    int held = players.Count(p => p?.State == HubConnectionState.Connected);
                    Console.Out.WriteLine($"RESULT {held} {stats.Sent} {stats.Delivered} {stats.Refused} {stats.Failed} {stats.Export()}");
                    Console.Out.Flush();
                    stop.Cancel();
                    await Task.WhenAny(Task.WhenAll(matches), Task.Delay(TimeSpan.FromSeconds(10)));
                    await ForEachBounded(players.Where(p => p is not null).ToArray(), 256, async p =>
                    {
                        try { await p!.DisposeAsync(); } catch (Exception) { }
                    });
                    return 0;
            }
        }
        return 1;
    }

    private static async Task ConnectAll(string kind, string url, HubConnection?[] players, RoomLoadStats stats, int perSecond)
    {
        var hub = new Uri(new Uri(url), kind == "echo" ? "/echo" : IRoomHub.Path);
        const int batch = 50;
        for (int start = 0; start < players.Length; start += batch)
        {
            long began = Stopwatch.GetTimestamp();
            int end = Math.Min(players.Length, start + batch);
            await Task.WhenAll(Enumerable.Range(start, end - start).Select(async i =>
            {
                // WebSockets straight away: a negotiate request would hold a second socket per player.
                HubConnection c = new HubConnectionBuilder().WithUrl(hub, o =>
                {
                    o.SkipNegotiation = true;
                    o.Transports = HttpTransportType.WebSockets;
                }).Build();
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
                catch (Exception)
                {
                    Interlocked.Increment(ref stats.Failed);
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
        int n = m.Args.Length;
        if (n < 2) return;
        long sentAt = ((long)m.Args[n - 2].Int << 32) | (uint)m.Args[n - 1].Int;
        stats.Record(sentAt);
    }

    private static async Task Pair(string kind, HubConnection?[] players, int k, int room, int generation, int[] paired)
    {
        HubConnection? a = players[2 * k], b = players[2 * k + 1];
        if (a is null || b is null) return;
        string name = $"L{room}-{generation}";
        try
        {
            if (kind == "echo")
            {
                await a.InvokeAsync("Join", name);
                await b.InvokeAsync("Join", name);
            }
            else
            {
                HubReply created = await a.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions());
                if (!created.Ok || !(await b.InvokeAsync<HubReply>("JoinRoom", created.Value)).Ok) return;
            }
            Interlocked.Increment(ref paired[0]);
        }
        catch (Exception)
        {
            // A lost pair simply does not play; the summary shows how many rooms were held.
        }
    }

    private static async Task PlayRoom(string kind, HubConnection?[] players, int k, int room, int turnMs, RoomLoadStats stats, CancellationToken stop)
    {
        HubConnection? a = players[2 * k], b = players[2 * k + 1];
        if (a is null || b is null) return;
        // Rooms start spread over one turn so the load is even, not in lockstep.
        try { await Task.Delay(Random.Shared.Next(turnMs), stop); } catch (OperationCanceledException) { return; }
        int generation = 0;
        string group = $"L{room}-0";
        int step = 0;
        while (!stop.IsCancellationRequested)
        {
            Step m = Match[step];
            // Player a is the master on seat 0; the turn seat's own device sends its moves.
            HubConnection sender = m.FromMaster || m.Seat == 0 ? a : b;
            long now = Stopwatch.GetTimestamp();
            // The script's ints, then the send time in two ints for the latency.
            var args = new RpcArg[m.Ints + 2];
            for (int i = 0; i < m.Ints; i++) args[i] = RpcArg.Of((step * 7 + i) % 52);
            args[m.Ints] = RpcArg.Of((int)(now >> 32));
            args[m.Ints + 1] = RpcArg.Of((int)now);
            try
            {
                if (kind == "echo")
                {
                    await sender.InvokeAsync("Relay", group, m.View, m.Method, m.Target == RpcTarget.Others, args, stop);
                }
                else
                {
                    HubReply r = await sender.InvokeAsync<HubReply>("SendRpc", m.View, m.Method, m.Target, args, stop);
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
            step++;
            if (step == Match.Length)
            {
                step = 0;
                if (kind != "echo")
                {
                    // Match over: both leave, and the pair meets again in a fresh room.
                    try
                    {
                        await a.InvokeAsync<HubReply>("LeaveRoom", stop);
                        await b.InvokeAsync<HubReply>("LeaveRoom", stop);
                        generation++;
                        await Pair(kind, players, k, room, generation, [0]);
                    }
                    catch (Exception)
                    {
                        return;
                    }
                }
            }
            try { await Task.Delay(turnMs, stop); } catch (OperationCanceledException) { return; }
        }
    }

    // ---- parent ----

    private sealed record Result(string Kind, int Held, int Rooms, double SentPerSecond, double DeliveredPerSecond,
        double P50, double P99, double CpuPercentOfOneCore, double WorkingSetMb, double PeakWorkingSetMb, long Refused, long Failed);

    private static async Task<int> RunAll(Settings s)
    {
        Console.WriteLine($"load: {s.Players} players, {s.Players / 2} rooms, {s.Seconds} s measured, a message every {s.TurnMs} ms per room, {Match.Length} messages a match ({Match.Count(m => m.Target == RpcTarget.AllBufferedViaServer)} via-server buffered), {s.Workers} client processes, {Environment.ProcessorCount} cores");
        Console.WriteLine($"file descriptor limit: {FdLimit()}; loopback ports: {File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Trim()}");
        var results = new List<Result>();
        if (s.Only is "both" or "rooms") results.Add(await RunPhase("rooms", s, s.Port));
        if (s.Only is "both" or "echo") results.Add(await RunPhase("echo", s, s.Port + 1));

        Console.WriteLine();
        Console.WriteLine("hub    players  rooms   sent/s  delivered/s  p50 ms  p99 ms  server CPU%  server MB (peak)  refused  failed");
        foreach (Result r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Kind,-6} {r.Held,7} {r.Rooms,6} {r.SentPerSecond,8:F0} {r.DeliveredPerSecond,12:F0} {r.P50,7:F2} {r.P99,7:F2} {r.CpuPercentOfOneCore,11:F0} {r.WorkingSetMb,9:F0} ({r.PeakWorkingSetMb:F0}) {r.Refused,8} {r.Failed,7}"));
        }
        if (results.Count == 2 && results[1].DeliveredPerSecond > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"room hub / bare hub delivered throughput: {results[0].DeliveredPerSecond / results[1].DeliveredPerSecond:P0}"));
        return 0;
    }

    private static async Task<Result> RunPhase(string kind, Settings s, int port)
    {
        Console.WriteLine($"[{kind}] server on port {port}");
        using Process server = Spawn("--serve", kind, port.ToString(CultureInfo.InvariantCulture), s.Trace ? "trace" : "quiet");
        string url = (await Expect(server, "READY"))[0];
        var workers = new List<Process>();
        try
        {
            int rooms = s.Players / 2;
            Stopwatch ramp = Stopwatch.StartNew();
            for (int w = 0; w < s.Workers; w++)
            {
                int first = rooms * w / s.Workers, next = rooms * (w + 1) / s.Workers;
                workers.Add(Spawn("--worker", kind, url, first.ToString(CultureInfo.InvariantCulture), (next - first).ToString(CultureInfo.InvariantCulture),
                    s.TurnMs.ToString(CultureInfo.InvariantCulture), Math.Max(10, s.RampPerSecond / s.Workers).ToString(CultureInfo.InvariantCulture)));
            }
            int connected = 0, paired = 0;
            foreach (Process w in workers) connected += Int((await Expect(w, "CONNECTED"))[0]);
            Console.WriteLine($"[{kind}] {connected}/{s.Players} connected in {ramp.Elapsed.TotalSeconds:F1} s");
            foreach (Process w in workers) paired += Int((await Expect(w, "PAIRED"))[0]);
            Console.WriteLine($"[{kind}] {paired} rooms paired");

            Tell(workers, "GO");
            await Task.Delay(TimeSpan.FromSeconds(3));
            server.Refresh();
            TimeSpan cpu0 = server.TotalProcessorTime;
            Stopwatch window = Stopwatch.StartNew();
            Tell(workers, "RECORD");
            await Task.Delay(TimeSpan.FromSeconds(s.Seconds));
            Tell(workers, "STOP");
            double seconds = window.Elapsed.TotalSeconds;
            server.Refresh();
            double cpu = (server.TotalProcessorTime - cpu0).TotalSeconds / seconds * 100;
            double ws = server.WorkingSet64 / 1048576.0, peak = server.PeakWorkingSet64 / 1048576.0;

            var stats = new RoomLoadStats();
            int held = 0;
            long sent = 0, delivered = 0, refused = 0, failed = 0;
            foreach (Process w in workers)
            {
                string[] r = await Expect(w, "RESULT");
                held += Int(r[0]);
                sent += long.Parse(r[1], CultureInfo.InvariantCulture);
                delivered += long.Parse(r[2], CultureInfo.InvariantCulture);
                refused += long.Parse(r[3], CultureInfo.InvariantCulture);
                failed += long.Parse(r[4], CultureInfo.InvariantCulture);
                stats.Import(r[5..]);
            }
            var result = new Result(kind, held, paired, sent / seconds, delivered / seconds, stats.Percentile(0.50), stats.Percentile(0.99), cpu, ws, peak, refused, failed);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[{kind}] held {held}, {result.DeliveredPerSecond:F0} delivered/s, p50 {result.P50:F2} ms, p99 {result.P99:F2} ms, server CPU {cpu:F0}% of a core, {ws:F0} MB"));
            return result;
        }
        finally
        {
            foreach (Process w in workers)
            {
                try { w.StandardInput.Close(); } catch (IOException) { }
                if (!w.WaitForExit(TimeSpan.FromSeconds(20))) w.Kill(entireProcessTree: true);
                w.Dispose();
            }
            try { server.StandardInput.Close(); } catch (IOException) { }
            if (!server.WaitForExit(TimeSpan.FromSeconds(10))) server.Kill(entireProcessTree: true);
        }
    }

    private static Process Spawn(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(RoomLoadCommand).Assembly.Location);
        info.ArgumentList.Add("load");
        foreach (string a in args) info.ArgumentList.Add(a);
        // Server GC, as an ASP.NET server is deployed; the workers share the cores with it, so
        // each gets a few heaps rather than one per core (many processes' GC threads fighting
        // over the same cores show up as latency spikes).
        info.Environment["DOTNET_gcServer"] = "1";
        if (args[0] == "--worker") info.Environment["DOTNET_GCHeapCount"] = "2";
        // Unpinned GC threads: pinned to cores that other processes are busy on, a collection
        // waits for those cores and every pause stretches.
        info.Environment["DOTNET_GCNoAffinitize"] = "1";
        return Process.Start(info) ?? throw new InvalidOperationException("could not start a child process");
    }

    private static async Task<string[]> Expect(Process child, string word)
    {
        using var timeout = new CancellationTokenSource(StepTimeout);
        while (true)
        {
            string? line = await child.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null) throw new InvalidOperationException($"a child process ended before '{word}'");
            if (line.StartsWith(word + " ", StringComparison.Ordinal)) return line[(word.Length + 1)..].Split(' ');
        }
    }

    private static void Tell(List<Process> workers, string command)
    {
        foreach (Process w in workers)
        {
            w.StandardInput.WriteLine(command);
            w.StandardInput.Flush();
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
