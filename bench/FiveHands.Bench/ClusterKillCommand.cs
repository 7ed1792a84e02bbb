using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace FiveHands.Bench;

/// <summary>
/// A silo killed under load: rooms whose two players sit on two front-ends send buffered calls
/// without pause; halfway through, the last server process (whose front-end holds nobody, so
/// only its rooms are lost) is ended with SIGKILL. Each acknowledged call must reach the other
/// player exactly once; each room that was on the dead silo must come back, and how long it
/// was out is measured from the kill to its first acknowledged call after its last failure.
/// </summary>
/// <example>dotnet run -c Release --project bench/FiveHands.Bench -- cluster-kill --rooms 300 --seconds 30</example>
internal static class ClusterKillCommand
{
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private sealed class RoomRun
    {
        public HubConnection Host = null!, Guest = null!;
        public readonly List<int> Acknowledged = new();
        public readonly ConcurrentDictionary<int, int> Received = new();
        public long LastFailureAt, BackAt;
        public int Failures, Calls;
    }

    private static async Task<int> RunAsync(string[] args)
    {
        int rooms = 200, seconds = 20, messageMs = 200, port = 5700, processes = 3;
        for (int i = 0; i < args.Length; i += 2)
        {
            int value = i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : -1;
            switch (value < 0 ? "" : args[i])
            {
                case "--rooms": rooms = value; break;
                case "--seconds": seconds = value; break;
                case "--message-ms": messageMs = value; break;
                case "--port": port = value; break;
                case "--processes": processes = value; break;
                default:
                    Console.Error.WriteLine("usage: cluster-kill [--rooms 200] [--seconds 20] [--message-ms 200] [--processes 3] [--port 5700]");
                    return 2;
            }
        }
        if (processes < 3 || rooms < 1 || seconds < 4 || messageMs < 10)
        {
            Console.Error.WriteLine("cluster-kill: at least 3 processes (two front-ends hold the players, one silo is killed), 1 room, 4 s, 10 ms");
            return 2;
        }
        Console.WriteLine($"cluster-kill: {rooms} rooms, a buffered call every {messageMs} ms per room, {seconds} s, {processes} processes; "
            + $"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        using ClusterProcesses cluster = await ClusterProcesses.StartAsync(processes, port);
        int fronts = processes - 1;
        var runs = new RoomRun[rooms];
        for (int k = 0; k < rooms; k++)
        {
            var run = runs[k] = new RoomRun();
            run.Host = await Connect(cluster.Urls[k % fronts], 2 * k);
            run.Guest = await Connect(cluster.Urls[(k + 1) % fronts], 2 * k + 1);
            run.Guest.On<long, RpcDto>(nameof(IRoomClient.Rpc), (_, m) =>
            {
                if (m.Method == "RPC_Seq") run.Received.AddOrUpdate((int)m.Args[0].Int, 1, (_, n) => n + 1);
            });
            HubReply created = await run.Host.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions { MaxPlayers = 2 });
            if (!created.Ok) throw new InvalidOperationException("room " + k + ": " + created.Message);
            HubReply joined = await run.Guest.InvokeAsync<HubReply>("JoinRoom", created.Value);
            if (!joined.Ok) throw new InvalidOperationException("room " + k + ": " + joined.Message);
        }
        Console.WriteLine($"{rooms} rooms open, players on {fronts} front-ends");

        var clock = Stopwatch.StartNew();
        long killAt = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        Task[] senders = runs.Select((run, k) => Task.Run(async () =>
        {
            await Task.Delay(k * messageMs / rooms);
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                long began = clock.ElapsedTicks;
                run.Calls++;
                HubReply reply;
                try { reply = await run.Host.InvokeAsync<HubReply>("SendRpc", 2, "RPC_Seq", RpcTarget.AllBufferedViaServer, new[] { RpcArg.Of(n) }); }
                catch (Exception ex) { reply = HubReply.Fail("client", ex.Message); }
                if (reply.Ok)
                {
                    lock (run.Acknowledged) run.Acknowledged.Add(n);
                    if (run.LastFailureAt != 0 && run.BackAt == 0) run.BackAt = clock.ElapsedTicks;
                }
                else
                {
                    run.Failures++;
                    run.LastFailureAt = clock.ElapsedTicks;
                    run.BackAt = 0;
                }
                double waited = (clock.ElapsedTicks - began) * 1000.0 / Stopwatch.Frequency;
                if (waited < messageMs) await Task.Delay(TimeSpan.FromMilliseconds(messageMs - waited));
            }
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(seconds / 2.0));
        string loadAtKill = File.ReadAllText("/proc/loadavg").Trim();
        killAt = clock.ElapsedTicks;
        cluster.Kill(processes - 1);
        Console.WriteLine($"killed {cluster.Urls[processes - 1]} at {clock.Elapsed.TotalSeconds:F1} s (load average {loadAtKill})");
        await Task.WhenAll(senders);
        await Task.Delay(TimeSpan.FromSeconds(3));

        RoomRun[] hit = runs.Where(r => r.Failures > 0).ToArray();
        double[] outages = hit.Where(r => r.BackAt != 0).Select(r => (r.BackAt - killAt) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        long acknowledged = runs.Sum(r => (long)r.Acknowledged.Count);
        long lost = runs.Sum(r => (long)r.Acknowledged.Count(n => !r.Received.ContainsKey(n)));
        long twice = runs.Sum(r => (long)r.Received.Count(p => p.Value > 1));
        int neverBack = hit.Length - outages.Length;
        Console.WriteLine($"calls {runs.Sum(r => (long)r.Calls)}, acknowledged {acknowledged}, failed {runs.Sum(r => (long)r.Failures)}");
        Console.WriteLine($"rooms with a failed call: {hit.Length} of {rooms} (rooms on the killed silo; about {rooms / processes} expected); never back: {neverBack}");
        if (outages.Length > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"back after the kill: p50 {outages[outages.Length / 2] / 1000:F2} s, max {outages[^1] / 1000:F2} s"));
        Console.WriteLine($"acknowledged calls the other player never got: {lost}; calls it got twice: {twice}");
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (RoomRun r in runs)
        {
            await r.Host.DisposeAsync();
            await r.Guest.DisposeAsync();
        }
        return lost == 0 && twice == 0 && neverBack == 0 ? 0 : 1;
    }

    private static async Task<HubConnection> Connect(string url, int player)
    {
        HubConnection c = RoomLoadClient.Build(new Uri(new Uri(url), IRoomHub.Path), RoomLoadClient.Address(3, player, 1, perSubnet: 1));
        await c.StartAsync();
        HubReply hello = await c.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "");
        if (!hello.Ok) throw new InvalidOperationException(hello.Message);
        return c;
    }
}
