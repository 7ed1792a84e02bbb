using System.Diagnostics;
using System.Globalization;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using FiveHands.RoomServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.AspNetCore.SignalR.Client;

namespace FiveHands.Bench;

/// <summary>
/// Load generator on loopback: N players through the real room hub, paired into rooms, each
/// room playing matches of scripted game traffic, side by side with the same traffic through a
/// bare SignalR relay hub. Both servers run at once; the measured phases alternate between the
/// hubs (several short runs, the order swapped each run), so both see the same machine.
/// </summary>
/// <remarks>
/// Each server runs in its own process so its CPU and memory are its own; the players are
/// split over worker processes (whole rooms each, so a message's send and receive times come
/// from one clock). Clients behave as the game's: WebSockets without negotiation, MessagePack,
/// a 5 s keep-alive. Every wait is bounded; the run stops by itself.
/// </remarks>
/// <example>dotnet run -c Release --project bench/FiveHands.Bench -- load --players 10000 --seconds 15 --runs 5</example>
internal static class RoomLoadCommand
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(240);

    private sealed record Settings(int Players, int Seconds, int TurnMs, int RampPerSecond, int Port, int Workers, string Only, bool Trace,
        int Runs, bool Capacity, string[] Attacks, int Hostile, int? ServerCap, int WarmupSeconds, bool Decoy = false, int Cluster = 0,
        int? SinglePlayers = null, int? ClusterPort = null, bool OneFront = false);

    public static int Run(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "--serve") return Serve(args[1], Int(args[2]), args[3], args[4] == "trace").GetAwaiter().GetResult();
            if (args.Length > 0 && args[0] == "--worker")
                return RoomLoadWorker.Run(args[1], args[2], Int(args[3]), Int(args[4]), Int(args[5]), Int(args[6]), Int(args[7])).GetAwaiter().GetResult();
            if (args.Length > 0 && args[0] == "--hostile")
                return RoomLoadHostile.Run(args[1], args[2], Int(args[3]), Int(args[4]), Int(args[5]), Int(args[6]), Int(args[7]),
                    double.Parse(args[8], CultureInfo.InvariantCulture)).GetAwaiter().GetResult();
            Settings s = Parse(args);
            return (s.Attacks.Length > 0 ? RunAttacks(s) : s.Capacity ? RunCapacity(s) : RunInterleaved(s)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine("usage: load --players N [--seconds S] [--runs 5] [--warmup 10] [--message-ms 200] [--ramp 1000] [--workers 4] [--port 5190] [--only rooms|echo|referee] [--trace]");
            Console.Error.WriteLine("       load --capacity --players N [--seconds S]     open loop: raise the offered rate until p99 passes 50 ms, both hubs");
            Console.Error.WriteLine("       load --only rooms --cluster 3 --players N      one room server beside a cluster of 3 processes and Redis, each pair's players on two front-ends");
            Console.Error.WriteLine("            [--single-players M] [--cluster-port P]   M players on the one server (what it holds), N on the cluster; its front-ends from P (default port+10)");
            Console.Error.WriteLine("       load --attack flood,sweep,fill,exhaust,negotiate,oracle,deny,fillrooms,sockets,slowread|all [--hostile N] [--seconds S] [--server-cap N] [--decoy] [--server-gc server|workstation|heaps:N]");
            Console.Error.WriteLine("       load --attack ... --cluster 3 [--one-front]   the same rows against a cluster (the cap is per process); --one-front: every attacker on the first front-end, the pair on the others");
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static Settings Parse(string[] args)
    {
        int players = 1000, seconds = 15, turnMs = 200, ramp = 1000, port = 5190, workers = 4, runs = 5, hostile = 200, warmup = 10;
        int? serverCap = null;
        int cluster = 0;
        int? singlePlayers = null, clusterPort = null;
        string only = "both";
        bool trace = false, capacity = false, decoy = false, oneFront = false;
        string[] attacks = [];
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--players": players = Int(Next()); break;
                case "--seconds": seconds = Int(Next()); break;
                case "--runs": runs = Int(Next()); break;
                case "--warmup": warmup = Int(Next()); break;
                case "--message-ms": turnMs = Int(Next()); break;
                case "--ramp": ramp = Int(Next()); break;
                case "--port": port = Int(Next()); break;
                case "--workers": workers = Int(Next()); break;
                case "--only": only = Next(); break;
                case "--trace": trace = true; break;
                case "--decoy": decoy = true; break;
                case "--server-gc": s_serverGc = Next(); break;
                case "--capacity": capacity = true; break;
                case "--hostile": hostile = Int(Next()); break;
                case "--server-cap": serverCap = Int(Next()); break;
                case "--cluster": cluster = Int(Next()); break;
                case "--single-players": singlePlayers = Int(Next()); break;
                case "--cluster-port": clusterPort = Int(Next()); break;
                case "--one-front": oneFront = true; break;
                case "--attack":
                    string list = Next();
                    attacks = list == "all" ? ["flood", "sweep", "fill", "exhaust", "negotiate", "oracle", "deny", "fillrooms", "sockets", "slowread"] : list.Split(',');
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (players < 2 || players % 2 != 0) throw new ArgumentException("--players must be even and at least 2");
        if (seconds is < 1 or > 600) throw new ArgumentException("--seconds must be 1 to 600");
        if (runs is < 1 or > 20) throw new ArgumentException("--runs must be 1 to 20");
        if (hostile is < 1 or > 40_000) throw new ArgumentException("--hostile must be 1 to 40000");
        workers = Math.Clamp(workers, 1, Math.Max(1, players / 2));
        if (cluster is < 0 or > 8) throw new ArgumentException("--cluster must be 0 to 8 processes");
        if (singlePlayers is { } single && (single < 2 || single % 2 != 0)) throw new ArgumentException("--single-players must be even and at least 2");
        if (oneFront && cluster < 3) throw new ArgumentException("--one-front needs --cluster 3 or more: the pair takes two front-ends the attack does not");
        if (decoy && cluster > 0) throw new ArgumentException("--decoy is for one server");
        return new Settings(players, seconds, Math.Max(10, turnMs), Math.Max(10, ramp), port, workers, only, trace, runs, capacity, attacks, hostile, serverCap, Math.Max(0, warmup), decoy, cluster,
            singlePlayers, clusterPort, oneFront);
    }

    // ---- server process: until the parent closes our stdin ----

    private static async Task<int> Serve(string kind, int port, string limits, bool trace)
    {
        string url = $"http://127.0.0.1:{port}";
        // "game:N" caps the connections at N, for attacks on the cap that a shared machine can carry.
        int? cap = limits.StartsWith("game:", StringComparison.Ordinal) ? Int(limits[5..]) : null;
        // The capacity mode measures the server, not its per-connection rate limit.
        RoomLimits roomLimits = limits switch
        {
            "capacity" => RoomLimits.Default with { CallsPerSecond = 10_000, CallBurst = 10_000 },
            // Pairs play match after match in new rooms: the budgets for opening rooms, which guard against hoarding, stay out of it.
            "rematch" => RoomLimits.Default with { PrivateRoomsOpened = SourceLimits.Unlimited, MaxRoomsPerAddress = 1_000_000, MaxRoomsPerSubnet = 1_000_000 },
            _ => RoomLimits.Default,
        };
        // The relay-only room server runs no referee; the refereed one deals and judges each match.
        await using IAsyncDisposable server = kind == "echo"
            ? await StartEcho(url)
            : await RoomServerHost.StartAsync(new RoomServerOptions
            {
                Url = url, Log = new StderrLog(), Limits = roomLimits, MaxConnections = cap,
                Referees = kind == "refereed" ? new FiveHands.Online.MatchRefereeFactory() : null,
            });
        Console.Out.WriteLine("READY " + url);
        Console.Out.Flush();
        using var probe = new CancellationTokenSource();
        using RoomLoadAllocations? allocations = trace ? new RoomLoadAllocations() : null;
        // With --trace: the server's GC pauses and thread pool once a second, on stderr, and at
        // the end the types it allocated most.
        if (trace) _ = Task.Run(async () =>
        {
            TimeSpan lastPause = GC.GetTotalPauseDuration();
            long lastAllocated = GC.GetTotalAllocatedBytes();
            while (!probe.IsCancellationRequested)
            {
                await Task.Delay(1000);
                TimeSpan pause = GC.GetTotalPauseDuration();
                long allocated = GC.GetTotalAllocatedBytes();
                Console.Error.Write($"{kind} server: {(allocated - lastAllocated) / 1048576.0:F0} MB/s allocated, ");
                lastAllocated = allocated;
                Console.Error.WriteLine($"gc pause {(pause - lastPause).TotalMilliseconds:F0} ms/s, gen0 {GC.CollectionCount(0)} gen2 {GC.CollectionCount(2)}, pool {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} queued");
                lastPause = pause;
            }
        });
        // Until the parent closes our stdin; HEAP answers what is live after a full collection.
        string? line;
        while ((line = await Console.In.ReadLineAsync()) is not null)
        {
            if (line != "HEAP") continue;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"HEAP {GC.GetTotalMemory(false)}"));
            Console.Out.Flush();
        }
        probe.Cancel();
        if (allocations is not null) Console.Error.WriteLine($"{kind} server allocated most:{Environment.NewLine}{allocations.Top(25)}");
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
        }).AddMessagePackProtocol();
        WebApplication app = builder.Build();
        app.MapHub<RoomLoadEchoHub>("/echo");
        await app.StartAsync();
        return app;
    }

    private sealed class StderrLog : ILog
    {
        private long _warnings;
        public void Info(string line) { }
        public void Fact(string line) => Console.Error.WriteLine(line);
        public void Warn(string line)
        {
            // A flood of refusals would swamp the pipe; the first few say enough.
            if (Interlocked.Increment(ref _warnings) <= 20) Console.Error.WriteLine(line);
        }
        public void Error(string line) => Console.Error.WriteLine(line);
    }

    // ---- parent: one hub's server and workers ----

    private sealed class Side : IDisposable
    {
        public required string Kind { get; init; }
        public required Process Server { get; init; }
        public required string Url { get; init; }
        /// <summary>A cluster's processes and Redis, when this hub is one; its servers are sampled together.</summary>
        public ClusterProcesses? Cluster { get; init; }
        public List<Process> Workers { get; } = new();
        public int Connected, Paired;

        /// <summary>What is sampled for the hub's CPU and memory: its server, or a cluster's processes with its Redis.</summary>
        public List<Process> Servers => Cluster is { } c ? [.. c.Servers, c.Redis] : [Server];

        public void Dispose()
        {
            foreach (Process w in Workers) Stop(w, 20);
            if (Cluster is not null) Cluster.Dispose();
            else Stop(Server, 10);
        }
    }

    private static void Stop(Process p, int seconds)
    {
        try { p.StandardInput.Close(); } catch (IOException) { }
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds))) p.Kill(entireProcessTree: true);
        p.Dispose();
    }

    private static async Task<Side> StartSide(string kind, Settings s, int port, int players, string limits)
    {
        Process server = Spawn("--serve", kind, port.ToString(CultureInfo.InvariantCulture), limits, s.Trace ? "trace" : "quiet");
        var side = new Side { Kind = kind, Server = server, Url = (await Expect(server, "READY"))[0] };
        return await StartWorkers(side, kind, s, players);
    }

    /// <summary>
    /// Redis and <see cref="Settings.Cluster"/> server processes, each a silo and a front-end;
    /// each pair's two players connect to two different front-ends, so every move crosses the cluster.
    /// </summary>
    /// <param name="skipFronts">Front-ends the players leave to others (an attack on one front-end).</param>
    private static async Task<Side> StartClusterSide(Settings s, int port, int players, int? maxConnections = null, int skipFronts = 0)
    {
        ClusterProcesses cluster = await ClusterProcesses.StartAsync(s.Cluster, port, maxConnections);
        var side = new Side { Kind = "cluster", Server = cluster.Servers[0], Url = string.Join(",", cluster.Urls.Skip(skipFronts)), Cluster = cluster };
        return await StartWorkers(side, "rooms", s, players);
    }

    private static async Task<Side> StartWorkers(Side side, string kind, Settings s, int players)
    {
        int rooms = players / 2;
        int workers = Math.Clamp(s.Workers, 1, rooms);
        var ramp = Stopwatch.StartNew();
        for (int w = 0; w < workers; w++)
        {
            int first = rooms * w / workers, next = rooms * (w + 1) / workers;
            side.Workers.Add(Spawn("--worker", kind, side.Url, first.ToString(CultureInfo.InvariantCulture), (next - first).ToString(CultureInfo.InvariantCulture),
                s.TurnMs.ToString(CultureInfo.InvariantCulture), Math.Max(10, s.RampPerSecond / workers).ToString(CultureInfo.InvariantCulture),
                (kind == "echo" ? 2 : 1).ToString(CultureInfo.InvariantCulture)));
        }
        foreach (Process w in side.Workers) side.Connected += Int((await Expect(w, "CONNECTED"))[0]);
        foreach (Process w in side.Workers) side.Paired += Int((await Expect(w, "PAIRED"))[0]);
        Console.WriteLine($"[{side.Kind}] {side.Connected}/{players} connected, {side.Paired} rooms paired in {ramp.Elapsed.TotalSeconds:F1} s");
        return side;
    }

    private sealed record Phase(string Kind, int Held, double OfferedPerSecond, double DeliveredPerSecond, double P50, double P99,
        double CpuPercent, double PeakCpuPercent, double PeakMb, long Refused, long Failed, double WorkerPauseShare, double WorkerPauseMs, long Matches);

    /// <summary>One measured phase of one hub: play, record for the window, halt, gather.</summary>
    private static async Task<Phase> Measure(Side side, string go, int seconds)
    {
        Tell(side.Workers, go);
        await Task.Delay(TimeSpan.FromSeconds(2));
        using var sampler = new ServerSampler(side.Servers);
        var window = Stopwatch.StartNew();
        Tell(side.Workers, "RECORD");
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Tell(side.Workers, "HALT");
        double elapsed = window.Elapsed.TotalSeconds;
        sampler.Finish();
        var stats = new RoomLoadStats();
        int held = 0;
        long sent = 0, delivered = 0, refused = 0, failed = 0;
        double pauseMs = 0;
        foreach (Process w in side.Workers)
        {
            string[] r = await Expect(w, "RESULT");
            held += Int(r[0]);
            sent += long.Parse(r[1], CultureInfo.InvariantCulture);
            delivered += long.Parse(r[2], CultureInfo.InvariantCulture);
            refused += long.Parse(r[3], CultureInfo.InvariantCulture);
            failed += long.Parse(r[4], CultureInfo.InvariantCulture);
            pauseMs += double.Parse(r[5], CultureInfo.InvariantCulture);
            stats.Import(r[6..]);
        }
        double p99 = stats.Percentile(0.99);
        return new Phase(side.Kind, held, sent / elapsed, delivered / elapsed, stats.Percentile(0.50), p99,
            sampler.CpuPercent, sampler.PeakCpuPercent, sampler.PeakMb, refused, failed,
            p99 >= RoomLoadStats.TailMs ? stats.PausedShareAbove(p99) : double.NaN, pauseMs / side.Workers.Count, stats.Matches);
    }

    private static string Row(Phase p) => string.Create(CultureInfo.InvariantCulture,
        $"{p.Kind,-6} {p.Held,7} {p.DeliveredPerSecond,11:F0} {p.P50,7:F2} {p.P99,7:F2} {p.CpuPercent,8:F0} {p.PeakMb,8:F0} {p.Refused,8} {p.Failed,7} {(double.IsNaN(p.WorkerPauseShare) ? "-" : p.WorkerPauseShare.ToString("P0", CultureInfo.InvariantCulture)),12} {p.WorkerPauseMs,9:F0}");

    private const string RowHeader = "hub    players delivered/s  p50 ms  p99 ms  server%  peak MB  refused  failed  tail in wkr GC  wkr GC ms";

    private static void Header(Settings s, string what)
    {
        Console.WriteLine($"load {what}: {s.Players} players, {s.Players / 2} rooms, {s.Seconds} s measured per phase, a message every {s.TurnMs} ms per room, "
            + $"{RoomLoadScript.Match.Length} messages a match ({RoomLoadScript.Match.Count(m => m.Target == RpcTarget.AllBufferedViaServer)} via-server buffered), {s.Workers} client processes per hub, {Environment.ProcessorCount} cores");
        Console.WriteLine($"file limit {FdLimit()}; load average {File.ReadAllText("/proc/loadavg").Trim()}; server GC {s_serverGc}");
    }

    // ---- closed loop, interleaved ----

    private static async Task<int> RunInterleaved(Settings s)
    {
        Header(s, "closed loop, hubs interleaved");
        var sides = new List<Side>();
        try
        {
            // Against the referee both room servers let pairs open room after room, as a refereed match plays on to its end and the pair meets again.
            string limits = s.Only == "referee" ? "rematch" : "game";
            if (s.Only is "both" or "rooms" or "referee") sides.Add(await StartSide("rooms", s, s.Port, s.SinglePlayers ?? s.Players, limits));
            if (s.Only is "both" or "echo") sides.Add(await StartSide("echo", s, s.Port + 1, s.Players, "game"));
            if (s.Only is "referee") sides.Add(await StartSide("refereed", s, s.Port + 2, s.Players, limits));
            if (s.Cluster > 0) sides.Add(await StartClusterSide(s, s.ClusterPort ?? s.Port + 10, s.Players));
            // An uncounted warm-up: the first minutes of a fresh server (JIT, pools, caches)
            // would otherwise make run 1 the worst of every set.
            if (s.WarmupSeconds > 0)
            {
                var warm = new List<Phase>();
                foreach (Side side in sides) warm.Add(await Measure(side, "GO", s.WarmupSeconds));
                Console.WriteLine($"warm-up ({s.WarmupSeconds} s, not counted): " + string.Join("; ", warm.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Kind} p50 {p.P50:F2} p99 {p.P99:F2} ms, {p.PeakMb:F0} MB"))));
            }
            var runs = new List<Phase[]>();
            for (int run = 0; run < s.Runs; run++)
            {
                // Alternate which hub goes first, so a drift of the machine's load favours neither.
                IEnumerable<Side> order = run % 2 == 0 ? sides : Enumerable.Reverse(sides);
                var phases = new List<Phase>();
                foreach (Side side in order) phases.Add(await Measure(side, "GO", s.Seconds));
                runs.Add(phases.OrderBy(p => p.Kind == "rooms" ? 0 : 1).ToArray());
                Console.WriteLine($"run {run + 1}: " + string.Join("; ", runs[^1].Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Kind} p50 {p.P50:F2} p99 {p.P99:F2} ms"))));
                // What each single server still holds after a full collection: a leak grows run by run, the collector's slack does not.
                var live = new List<string>();
                foreach (Side side in sides.Where(x => x.Cluster is null))
                {
                    Tell([side.Server], "HEAP");
                    long bytes = long.Parse((await Expect(side.Server, "HEAP"))[0], CultureInfo.InvariantCulture);
                    live.Add(string.Create(CultureInfo.InvariantCulture, $"{side.Kind} {bytes / 1048576.0:F0} MB"));
                }
                if (live.Count > 0) Console.WriteLine($"live heap after run {run + 1}: " + string.Join(", ", live));
            }
            Console.WriteLine();
            Console.WriteLine("run " + RowHeader);
            for (int i = 0; i < runs.Count; i++)
                foreach (Phase p in runs[i]) Console.WriteLine($"{i + 1,3} {Row(p)}");
            if (s.Only == "referee" && sides.Count == 2)
            {
                double[] ratios = runs.Select(r => r[1].P99 / r[0].P99).ToArray();
                int good = runs.Count(r => r[1].P99 <= 1.2 * r[0].P99);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"refereed/relay-only p99 ratio per run: {string.Join(", ", ratios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}; runs within 1.2x: {good} of {runs.Count}"));
            }
            else if (sides.Count == 2 && s.Cluster > 0)
            {
                int good = runs.Count(r => r[1].P99 < 50);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"cluster ({s.Players} players) p99 per run: {string.Join(", ", runs.Select(r => r[1].P99.ToString("F2", CultureInfo.InvariantCulture)))}; under 50 ms: {good} of {runs.Count}; "
                    + $"the one server ({s.SinglePlayers ?? s.Players} players): {string.Join(", ", runs.Select(r => r[0].P99.ToString("F2", CultureInfo.InvariantCulture)))}"));
            }
            else if (sides.Count == 2)
            {
                double[] ratios = runs.Select(r => r[0].P99 / r[1].P99).ToArray();
                int good = runs.Count(r => r[0].P99 < 50 && r[0].P99 <= 1.2 * r[1].P99);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"room/bare p99 ratio per run: {string.Join(", ", ratios.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))} (spread {ratios.Min():F2} to {ratios.Max():F2}); runs with room p99 < 50 ms and <= 1.2x bare: {good} of {runs.Count}"));
            }
            Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }
        finally
        {
            foreach (Side side in sides) side.Dispose();
        }
    }

    // ---- open loop: capacity at p99 50 ms ----

    private static async Task<int> RunCapacity(Settings s)
    {
        Header(s, "open loop, offered rate raised until p99 passes 50 ms (room hub without its per-connection rate limit)");
        var sides = new List<Side>();
        try
        {
            sides.Add(await StartSide("rooms", s, s.Port, s.Players, "capacity"));
            sides.Add(await StartSide("echo", s, s.Port + 1, s.Players, "game"));
            int rooms = s.Players / 2;
            var capacity = new Dictionary<string, double>();
            var last = new Dictionary<string, double>();
            Console.WriteLine("offered/s " + RowHeader);
            // A first phase for each, not counted: the servers' code paths warm up.
            foreach (Side side in sides) await Measure(side, "OPEN 1000", 3);
            // Per-room interval from a second down: the offered rate grows by about a third a step.
            for (double interval = 1000; interval >= 2 && capacity.Count < sides.Count; interval /= 1.33)
            {
                int ms = Math.Max(1, (int)Math.Round(interval));
                double offered = rooms * 1000.0 / ms;
                foreach (Side side in sides.Where(x => !capacity.ContainsKey(x.Kind)))
                {
                    // Past the knee: the tail passes 50 ms, or the server no longer keeps up with
                    // the offer, twice running (one bad phase on a shared machine is noise).
                    bool past = true;
                    for (int attempt = 0; attempt < 2 && past; attempt++)
                    {
                        Phase p = await Measure(side, "OPEN " + ms.ToString(CultureInfo.InvariantCulture), s.Seconds);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{offered,9:F0} {Row(p)}"));
                        past = p.P99 > 50 || p.DeliveredPerSecond < 0.9 * offered * DeliveriesPerSend;
                    }
                    if (past) capacity[side.Kind] = last.GetValueOrDefault(side.Kind);
                    else last[side.Kind] = offered;
                }
            }
            foreach (Side side in sides) if (!capacity.ContainsKey(side.Kind)) capacity[side.Kind] = last.GetValueOrDefault(side.Kind);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"capacity at p99 <= 50 ms: room hub {capacity["rooms"]:F0} msg/s, bare hub {capacity["echo"]:F0} msg/s, ratio {capacity["rooms"] / Math.Max(1, capacity["echo"]):F2}"));
            Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }
        finally
        {
            foreach (Side side in sides) side.Dispose();
        }
    }

    // Deliveries per message sent, averaged over the script: the others, or both members.
    private static readonly double DeliveriesPerSend =
        RoomLoadScript.Match.Average(m => m.Target is RpcTarget.Others or RpcTarget.OthersBuffered or RpcTarget.MasterClient ? 1.0 : 2.0);

    // ---- attack rows ----

    /// <summary>How one attack row is run: connections, how many share an address and an address's /24, and over how long they arrive.</summary>
    /// <remarks><c>Settle</c>: seconds between the end of the ramp and the measured window, for the attack's traffic to die down and its harm to remain.</remarks>
    private sealed record AttackShape(int Hostile, int PerAddress, int PerSubnet, double RampSeconds, double Settle = 3);

    private static AttackShape Shape(string attack, int hostile, int cap) => attack switch
    {
        // Attackers on addresses of their own: a few per address, so the per-address caps
        // alone do not stop them and the subnet and total limits are tried too.
        "exhaust" => new(Math.Max(hostile, cap * 13 / 10), 50, 250, 1.5),
        "fill" => new(hostile, 32, 250, 1.5),
        // 600 guessers on 60 addresses, each in a subnet of its own.
        "deny" => new(600, 10, 1, 1.5),
        // 2,000 openers on 40 addresses, each in a subnet of its own.
        "oracle" => new(2_000, 50, 1, 3),
        // 8,800 rooms from 1,100 addresses in 275 subnets, each filling its buffer and holding it.
        "fillrooms" => new(Math.Min(8_800, cap / 2), 8, 4, 6, Settle: 10),
        // A quarter more sockets than the cap, 10 from each address, each address in a subnet of its own.
        "sockets" => new(cap * 5 / 4, 10, 1, 10, Settle: 5),
        "slowread" => new(40, 1, 1, 1.5),
        _ => new(hostile, 1, 250, 1.5),
    };

    private static async Task<int> RunAttacks(Settings s)
    {
        Header(s with { Players = 2 }, "attack: an honest pair in its own room while hostile clients do harm"
            + (s.Cluster > 0 ? $", against a cluster of {s.Cluster} processes and Redis{(s.OneFront ? " (the attack on the first front-end only, the pair on the others)" : "")}" : ""));
        string limits = s.ServerCap is { } cap ? "game:" + cap.ToString(CultureInfo.InvariantCulture) : "game";
        // Against a cluster the pair plays across two front-ends, and the attackers spread over every front-end (or keep to the first).
        using Side control = s.Cluster > 0
            ? await StartClusterSide(s with { Workers = 1 }, s.Port, 2, s.ServerCap, skipFronts: s.OneFront ? 1 : 0)
            : await StartSide("rooms", s with { Workers = 1 }, s.Port, 2, limits);
        // With --decoy the attacks hit a second server of their own: the control pair then meets
        // only the attackers' load on the machine, which tells what in its latency is the server's.
        using Side? decoy = s.Decoy ? await StartSide("rooms", s with { Workers = 1 }, s.Port + 1, 2, limits) : null;
        string[] fronts = control.Cluster?.Urls.ToArray() ?? [control.Url];
        string attacked = decoy?.Url ?? (s.OneFront ? fronts[0] : string.Join(",", fronts));
        // The cap an attack on the sockets must pass: each attacked process's own.
        int attackedCap = (s.ServerCap ?? 19_000) * (decoy is not null || s.OneFront ? 1 : fronts.Length);
        var rows = new List<string>();
        const string header = "| attack | hostile | what the server did | control p50 ms | control p99 ms | server CPU avg / peak % | server RSS peak / after MB | honest match | friend joins | held |";
        Phase baseline = await Measure(control, "GO", s.Seconds);
        string friend0 = await FriendCheck(control.Url, 0);
        rows.Add(string.Create(CultureInfo.InvariantCulture,
            $"| none{Where(s)} | 0 | load {Load()} | {baseline.P50:F2} | {baseline.P99:F2} | {baseline.CpuPercent:F0} / {baseline.PeakCpuPercent:F0} | {baseline.PeakMb:F0} / - | {MatchText(baseline)} | {friend0} | - |"));
        Console.WriteLine(rows[^1]);
        for (int row = 0; row < s.Attacks.Length; row++)
        {
            string attack = s.Attacks[row];
            AttackShape shape = Shape(attack, s.Hostile, attackedCap);
            int processes = Math.Clamp(shape.Hostile / 5_000 + 1, 1, 8);
            var attackers = new List<Process>();
            for (int i = 0; i < processes; i++)
            {
                int share = shape.Hostile / processes + (i < shape.Hostile % processes ? 1 : 0);
                attackers.Add(Spawn("--hostile", attack, attacked, share.ToString(CultureInfo.InvariantCulture), (s.Seconds + shape.RampSeconds + shape.Settle + 8).ToString("F0", CultureInfo.InvariantCulture),
                    (66 + 10 * i).ToString(CultureInfo.InvariantCulture), shape.PerAddress.ToString(CultureInfo.InvariantCulture),
                    shape.PerSubnet.ToString(CultureInfo.InvariantCulture), shape.RampSeconds.ToString(CultureInfo.InvariantCulture)));
            }
            // The attackers' clients would run on machines of their own: here they yield the cores to the server and the control pair.
            foreach (Process a in attackers)
            {
                try { a.PriorityClass = ProcessPriorityClass.BelowNormal; } catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
            foreach (Process a in attackers) await Expect(a, "STARTED");
            // Let the attack build up before the control pair's window opens.
            await Task.Delay(TimeSpan.FromSeconds(shape.RampSeconds + shape.Settle));
            // A friend joins a fresh private room halfway through the window.
            Task<string> friend = Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromSeconds(s.Seconds / 2.0));
                return await FriendCheck(control.Url, row + 1);
            });
            // What the attackers' own processes burn beside the server: on a shared machine that is the control pair's load too.
            TimeSpan attackCpu0 = Cpu(attackers);
            var attackClock = Stopwatch.StartNew();
            Phase p = await Measure(control, "GO", s.Seconds);
            double attackPercent = (Cpu(attackers) - attackCpu0).TotalSeconds / attackClock.Elapsed.TotalSeconds * 100;
            string joined = await friend;
            var counts = new Dictionary<string, long>();
            foreach (Process a in attackers)
            {
                foreach (string kv in await Expect(a, "HOSTILE"))
                {
                    string[] parts = kv.Split('=');
                    counts[parts[0]] = counts.GetValueOrDefault(parts[0]) + long.Parse(parts[1], CultureInfo.InvariantCulture);
                }
                Stop(a, 20);
            }
            await Task.Delay(TimeSpan.FromSeconds(3));
            double after = control.Servers.Sum(server =>
            {
                server.Refresh();
                return server.HasExited ? 0 : server.WorkingSet64;
            }) / 1048576.0;
            bool alive = control.Servers.All(server => !server.HasExited);
            foreach (string front in fronts) alive = alive && await Healthy(front);
            // The pair is intact when both are still connected and its room still relays.
            Phase check = await Measure(control, "GO", 2);
            bool intact = check.Held == 2 && check.DeliveredPerSecond > 0;
            bool held = alive && intact && p.P99 < 50 && p.Refused == 0 && p.Failed == 0 && p.Matches > 0 && joined == "first try";
            string did = string.Join(' ', counts.Where(c => c.Value > 0).Select(c => $"{c.Key}={c.Value}"))
                + string.Create(CultureInfo.InvariantCulture, $"; attackers' CPU {attackPercent:F0}%{(decoy is null ? "" : " against a decoy server")}; load {Load()}");
            double window = s.Seconds + shape.RampSeconds + shape.Settle + 8;
            if (attack == "oracle" && counts.GetValueOrDefault("opened") > 0)
            {
                // What the openings teach: past every address's free ones and the pool's burst, the
                // steady rate, and how long narrowing the codes in use (460,000 openings) takes at it.
                SourceLimits opens = RoomLimits.Default.PrivateRoomsOpened;
                double first = FreeAtOnce(shape, opens);
                double steady = Math.Max(0, counts["opened"] - first) / window;
                did += string.Create(CultureInfo.InvariantCulture,
                    $"; {steady:F2} rooms/s after the first {first:F0}: 460,000 openings take {(steady > 0 ? 460_000 / steady / 86_400 : double.PositiveInfinity):F0} days");
            }
            if (attack is "sweep" or "deny" && counts.GetValueOrDefault("tried") > 0)
            {
                SourceLimits joins = RoomLimits.Default.FailedJoins;
                double first = FreeAtOnce(shape, joins);
                double steady = Math.Max(0, counts["tried"] - first) / window;
                did += string.Create(CultureInfo.InvariantCulture, $"; {steady:F2} codes/s after the first {first:F0}: a sweep takes {(steady > 0 ? 100_000 / steady / 3600 : double.PositiveInfinity):F0} h");
            }
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {attack}{Where(s)} | {shape.Hostile} from {Math.Max(1, shape.Hostile / shape.PerAddress)} addresses | {did}{(alive ? "" : "; SERVER DOWN")}{(intact ? "" : "; pair broken")} | {p.P50:F2} | {p.P99:F2} | {p.CpuPercent:F0} / {p.PeakCpuPercent:F0} | {p.PeakMb:F0} / {after:F0} | {MatchText(p)} | {joined} | {(held ? "yes" : "NO")} |"));
            Console.WriteLine(rows[^1]);
        }
        Console.WriteLine();
        Console.WriteLine(header);
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (string r in rows) Console.WriteLine(r);
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    private static string Where(Settings s) => s.Cluster == 0 ? "" : s.OneFront ? $", cluster {s.Cluster}, first front-end" : $", cluster {s.Cluster}";

    // The machine's load average over the last minute, as uptime gives it.
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static TimeSpan Cpu(List<Process> processes)
    {
        TimeSpan sum = TimeSpan.Zero;
        foreach (Process p in processes)
        {
            try
            {
                p.Refresh();
                if (!p.HasExited) sum += p.TotalProcessorTime;
            }
            catch (InvalidOperationException) { }
        }
        return sum;
    }

    /// <summary>What the attack's addresses get at once: their free acts (capped by their subnets' free acts) and the pool's burst.</summary>
    private static double FreeAtOnce(AttackShape shape, SourceLimits limits)
    {
        int addresses = Math.Max(1, shape.Hostile / shape.PerAddress);
        int subnets = (addresses + shape.PerSubnet - 1) / shape.PerSubnet;
        return Math.Min(addresses * limits.Grace, subnets * limits.SubnetGrace) + limits.PoolBurst;
    }

    private static string MatchText(Phase p) => string.Create(CultureInfo.InvariantCulture,
        $"{p.Matches} finished, {p.Refused} refused, {p.Failed} failed");

    /// <summary>A host opens a private room and a friend joins it by its code, each from a fresh address; "first try" or what went wrong.</summary>
    /// <remarks>Against a cluster (<paramref name="url"/> a list) the friend comes through another front-end than the host.</remarks>
    private static async Task<string> FriendCheck(string url, int row)
    {
        string[] fronts = url.Split(',');
        var host = RoomLoadClient.Build(new Uri(new Uri(fronts[0]), IRoomHub.Path), new System.Net.IPAddress([127, 2, (byte)row, 1]));
        var friend = RoomLoadClient.Build(new Uri(new Uri(fronts[^1]), IRoomHub.Path), new System.Net.IPAddress([127, 2, (byte)row, 2]));
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            foreach (HubConnection c in new[] { host, friend })
            {
                try { await c.StartAsync(limit.Token); }
                catch (Exception) { return "could not connect"; }
                HubReply hello = await c.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "", limit.Token);
                if (!hello.Ok) return "hello: " + hello.Code;
            }
            HubReply created = await host.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions { MaxPlayers = 2 }, limit.Token);
            if (!created.Ok) return "open: " + created.Code;
            HubReply joined = await friend.InvokeAsync<HubReply>("JoinRoom", created.Value, limit.Token);
            return joined.Ok ? "first try" : "join: " + joined.Code;
        }
        catch (Exception ex)
        {
            return "failed: " + ex.GetType().Name;
        }
        finally
        {
            await host.DisposeAsync();
            await friend.DisposeAsync();
        }
    }

    private static async Task<bool> Healthy(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try { return (await http.GetAsync(new Uri(new Uri(url), "/health"))).IsSuccessStatusCode; }
        catch (Exception) { return false; }
    }

    /// <summary>A server process's CPU (average and the busiest second) and its peak memory over a window.</summary>
    /// <summary>CPU and memory of a hub's server processes together (one, or a cluster's).</summary>
    private sealed class ServerSampler : IDisposable
    {
        private readonly List<Process> _servers;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        private readonly TimeSpan _cpu0;
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public ServerSampler(List<Process> servers)
        {
            _servers = servers;
            _cpu0 = Cpu(servers);
            _loop = Task.Run(Loop);
        }

        public double CpuPercent { get; private set; }
        public double PeakCpuPercent { get; private set; }
        public double PeakMb { get; private set; }

        private double Mb() => _servers.Where(p => !p.HasExited).Sum(p => p.WorkingSet64) / 1048576.0;

        private async Task Loop()
        {
            TimeSpan lastCpu = _cpu0;
            double lastAt = 0;
            while (!_stop.IsCancellationRequested)
            {
                try { await Task.Delay(250, _stop.Token); } catch (OperationCanceledException) { }
                Sample(ref lastCpu, ref lastAt);
            }
        }

        private void Sample(ref TimeSpan lastCpu, ref double lastAt)
        {
            TimeSpan cpu = Cpu(_servers);
            PeakMb = Math.Max(PeakMb, Mb());
            double at = _clock.Elapsed.TotalSeconds;
            if (at - lastAt >= 1)
            {
                PeakCpuPercent = Math.Max(PeakCpuPercent, (cpu - lastCpu).TotalSeconds / (at - lastAt) * 100);
                lastCpu = cpu;
                lastAt = at;
            }
        }

        public void Finish()
        {
            _stop.Cancel();
            _loop.Wait(TimeSpan.FromSeconds(2));
            CpuPercent = (Cpu(_servers) - _cpu0).TotalSeconds / _clock.Elapsed.TotalSeconds * 100;
            PeakCpuPercent = Math.Max(PeakCpuPercent, CpuPercent);
            PeakMb = Math.Max(PeakMb, Mb());
        }

        public void Dispose() => _stop.Dispose();
    }

    // The servers' collector: "server" (as deployed), "workstation", or "heaps:N" (server with N heaps).
    private static string s_serverGc = "server";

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
        // Server GC, as an ASP.NET server is deployed; the client processes share the cores
        // with it, so each gets a few heaps rather than one per core (many processes' GC
        // threads fighting over the same cores show up as latency spikes). How much of the
        // tail still overlaps a client's own pause is measured and reported.
        info.Environment["DOTNET_gcServer"] = args[0] == "--serve" && s_serverGc == "workstation" ? "0" : "1";
        if (args[0] != "--serve") info.Environment["DOTNET_GCHeapCount"] = "2";
        else if (s_serverGc.StartsWith("heaps:", StringComparison.Ordinal)) info.Environment["DOTNET_GCHeapCount"] = s_serverGc[6..];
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
            if (line == word) return [];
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

    private static string FdLimit()
    {
        foreach (string line in File.ReadLines("/proc/self/limits"))
            if (line.StartsWith("Max open files", StringComparison.Ordinal)) return string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3..5]);
        return "?";
    }
}
