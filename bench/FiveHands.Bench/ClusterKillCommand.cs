/*
 * Runs a failure test from the command line. RunAsync parses the options, starts the processes,
 * opens the rooms one after another, then gives each room two background tasks: one plays the
 * match, the other sends numbered calls. The main path waits for half the run, kills the chosen
 * process and, for a front-end kill, starts a rejoin task for each stranded seat. A room's tasks
 * and receive handler share its RoomRun and seats, and times are ticks of one stopwatch. The final
 * tallies are read once these tasks have ended, and they decide the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using FiveHands.Online;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace FiveHands.Bench;

/// <summary>
/// A server process killed under load: rooms whose two players sit on two front-ends send
/// buffered calls without pause while they play a refereed match; halfway through, one process
/// is ended with SIGKILL. With <c>--kill silo</c> it is the last one, whose front-end holds
/// nobody, so only its rooms are lost; with <c>--kill front</c> it is the first, which holds
/// players too: they take their seats back through another front-end with their tokens. Each
/// acknowledged call must reach the other player exactly once (in rooms whose players kept their
/// connections); each room that was on the dead silo must come back, measured from the kill to
/// its first acknowledged call after its last failure; every match must end with the same
/// boards, the same reveal and the score those boards deserve on both sides.
/// </summary>
/// <example>dotnet run -c Release --project bench/FiveHands.Bench -- cluster-kill --rooms 300 --seconds 30 --kill front</example>
internal static class ClusterKillCommand
{
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>
    /// Holds one room's connections and tallies. The sender task writes the call counts and times,
    /// the guest's receive handler writes Received, and a rejoin task writes SeatsBackMs.
    /// </summary>
    private sealed class RoomRun
    {
        /// <summary>
        /// These stay the first connections of the two players; after a rejoin the live one is in
        /// Seats[i].Connection, so calls made during the run should go through the seat where the
        /// connection may have been replaced.
        /// </summary>
        public HubConnection Host = null!, Guest = null!;
        public readonly ClusterMatchSeat[] Seats = [new(0), new(1)];
        public string[] SeatUrls = ["", ""];
        // Whether a player of the room was on the killed front-end: its buffered calls are not counted then.
        public bool Touched;
        public readonly List<double> SeatsBackMs = new();
        public readonly List<int> Acknowledged = new();
        /// <summary>
        /// Maps a call's number to how often the guest got it, so a missing key is a loss and a
        /// value above 1 a repeat.
        /// </summary>
        public readonly ConcurrentDictionary<int, int> Received = new();
        /// <summary>
        /// Both are stopwatch ticks, with 0 for "not yet"; BackAt goes back to 0 at each new
        /// failure.
        /// </summary>
        public long LastFailureAt, BackAt;
        public int Failures, Calls;
    }

    private static async Task<int> RunAsync(string[] args)
    {
        int rooms = 200, seconds = 20, messageMs = 200, port = 5700, processes = 3, moveMs = 400;
        bool killFront = false;
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--kill" && i + 1 < args.Length && args[i + 1] is "silo" or "front")
            {
                killFront = args[i + 1] == "front";
                continue;
            }
            // A missing, negative or non-numeric value becomes -1, which matches no case below, so
            // "--rooms abc" prints the usage and returns 2. An unknown word after --kill ends here
            // the same way.
            int value = i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : -1;
            switch (value < 0 ? "" : args[i])
            {
                case "--rooms": rooms = value; break;
                case "--seconds": seconds = value; break;
                case "--message-ms": messageMs = value; break;
                case "--move-ms": moveMs = value; break;
                case "--port": port = value; break;
                case "--processes": processes = value; break;
                default:
                    Console.Error.WriteLine("usage: cluster-kill [--rooms 200] [--seconds 20] [--message-ms 200] [--move-ms 400] [--processes 3] [--port 5700] [--kill silo|front]");
                    return 2;
            }
        }
        // In silo mode the victim holds no players, so three processes leave the two front-ends
        // that a room's players are spread over. A move pause of 0 is accepted because the waits
        // below raise it to 10 ms.
        if (processes < 3 || rooms < 1 || seconds < 4 || messageMs < 10 || moveMs < 0)
        {
            Console.Error.WriteLine("cluster-kill: at least 3 processes (two front-ends hold the players, one more is killed), 1 room, 4 s, 10 ms");
            return 2;
        }
        Console.WriteLine($"cluster-kill: {rooms} rooms, a buffered call every {messageMs} ms per room, a move every {moveMs} ms, {seconds} s, {processes} processes, "
            + $"killing {(killFront ? "a front-end with players" : "a silo without players")}; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        using ClusterProcesses cluster = await ClusterProcesses.StartAsync(processes, port);
        // A silo is killed from beyond the front-ends that hold players; a front-end kill takes players with it.
        int fronts = killFront ? processes : processes - 1;
        int victim = killFront ? 0 : processes - 1;
        var runs = new RoomRun[rooms];
        for (int k = 0; k < rooms; k++)
        {
            var run = runs[k] = new RoomRun();
            // The two players of a room sit on neighbouring front-ends. With three processes, room
            // 2 gets front-ends 0 and 1 in silo mode (2 % 2 and 3 % 2), but 2 and 0 in front mode
            // (2 % 3 and 3 % 3).
            run.SeatUrls = [cluster.Urls[k % fronts], cluster.Urls[(k + 1) % fronts]];
            run.Touched = run.SeatUrls.Contains(cluster.Urls[victim]) && killFront;
            run.Host = await Connect(run.SeatUrls[0], 2 * k);
            run.Guest = await Connect(run.SeatUrls[1], 2 * k + 1);
            run.Seats[0].Connection = run.Host;
            run.Seats[1].Connection = run.Guest;
            // Listening must start before the room is created or joined: the Joined frame brings
            // the token, room name and actor number that a later rejoin sends back.
            run.Seats[0].Listen(run.Host);
            run.Seats[1].Listen(run.Guest);
            // Counts deliveries without dropping repeats, unlike the seat's own listener, so a
            // call delivered twice shows up. It hangs on the guest's first connection only, so
            // calls that arrive after a guest's rejoin are not counted.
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
        // Matches may run 90 s longer than the senders, which gives those interrupted by the kill
        // time to reach their reveal.
        using var matchesStop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 90));
        Task[] matches = runs.Select((run, k) => Task.Run(async () =>
        {
            // Spreads the rooms' starts over one move pause: with 200 rooms and 400 ms, room 50
            // starts after 100 ms.
            await Task.Delay(k * Math.Max(moveMs, 10) / rooms);
            await run.Host.InvokeAsync<HubReply>("SendRpc", MessageViews.Manager, "RPC_SetBothPlayerInfo", RpcTarget.AllViaServer, new[] { RpcArg.Of(0) });
            await run.Host.InvokeAsync<HubReply>("SendRpc", MessageViews.Manager, "RPC_StartPrivateGame", RpcTarget.AllViaServer, Array.Empty<RpcArg>());
            foreach (HubConnection c in new[] { run.Host, run.Guest })
                await c.InvokeAsync<HubReply>("SendRpc", MessageViews.Controller, "RPC_ShufflingCompletedForPlayer", RpcTarget.Referee, Array.Empty<RpcArg>());
            while (!matchesStop.IsCancellationRequested && run.Seats.Any(s => s.Reveal is null))
            {
                // One move per pause, so a match lasts about 34 pauses and is still on at the kill.
                if (run.Seats.FirstOrDefault(s => s.MyTurn) is { } mover) await mover.MoveAsync();
                await Task.Delay(Math.Max(moveMs, 10));
            }
        })).ToArray();
        Task[] senders = runs.Select((run, k) => Task.Run(async () =>
        {
            await Task.Delay(k * messageMs / rooms);
            // The number grows after failures too and a failed call is not sent again, so each
            // number belongs to one call and a second delivery cannot come from a resend here.
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                long began = clock.ElapsedTicks;
                run.Calls++;
                // The connection is read from the seat for each call, because a rejoin replaces it
                // while this loop runs. An exception is turned into a failed reply, so a dead
                // connection is counted and the loop goes on.
                HubReply reply;
                // Beside the match's own views: the referee takes those.
                try { reply = await run.Seats[0].Connection.InvokeAsync<HubReply>("SendRpc", 9, "RPC_Seq", RpcTarget.AllBufferedViaServer, new[] { RpcArg.Of(n) }); }
                catch (Exception ex) { reply = HubReply.Fail("client", ex.Message); }
                if (reply.Ok)
                {
                    lock (run.Acknowledged) run.Acknowledged.Add(n);
                    // Only the first success after the latest failure sets the time. Failures at
                    // 10.0 s and 10.4 s with successes at 10.6 s and 10.8 s give 10.6 s; another
                    // failure at 11 s would clear it.
                    if (run.LastFailureAt != 0 && run.BackAt == 0) run.BackAt = clock.ElapsedTicks;
                }
                else
                {
                    run.Failures++;
                    run.LastFailureAt = clock.ElapsedTicks;
                    run.BackAt = 0;
                }
                double waited = (clock.ElapsedTicks - began) * 1000.0 / Stopwatch.Frequency;
                // Waits only for the rest of the interval: a call of 30 ms is followed by 170 ms
                // at the default 200, and one slower than the interval by no pause.
                if (waited < messageMs) await Task.Delay(TimeSpan.FromMilliseconds(messageMs - waited));
            }
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(seconds / 2.0));
        string loadAtKill = File.ReadAllText("/proc/loadavg").Trim();
        // Counts matches where a card has been placed but no reveal seen, which shows whether the
        // kill really struck during play.
        int inProgress = runs.Count(r => r.Seats[0].Reveal is null && r.Seats[0].Public.Any(l => l.Contains(" placed ", StringComparison.Ordinal)));
        // Taken just before the kill, so the measured outages include the time the kill itself
        // takes.
        killAt = clock.ElapsedTicks;
        cluster.Kill(victim);
        Console.WriteLine($"matches in progress at the kill: {inProgress} of {rooms}");
        Console.WriteLine($"killed {cluster.Urls[victim]} at {clock.Elapsed.TotalSeconds:F1} s (load average {loadAtKill})");
        // The players it held come back through the next front-end with their tokens, as a game does.
        string refuge = cluster.Urls[(victim + 1) % processes];
        // Empty in silo mode, so waiting for it then ends at once. Otherwise each stranded seat
        // gets up to 60 attempts, half a second apart, under the same player number as before.
        Task[] rejoins = runs.SelectMany(run => run.Seats.Where(s => run.SeatUrls[s.Seat] == cluster.Urls[victim] && killFront).Select(seat => Task.Run(async () =>
        {
            for (int attempt = 0; attempt < 60; attempt++)
            {
                try
                {
                    if (await seat.RejoinAsync(url => Connect(url, 2 * Array.IndexOf(runs, run) + seat.Seat), refuge))
                    {
                        lock (run.SeatsBackMs) run.SeatsBackMs.Add((clock.ElapsedTicks - killAt) * 1000.0 / Stopwatch.Frequency);
                        return;
                    }
                }
                catch (Exception ex) when (ex is not OutOfMemoryException) { }
                // A problem recorded on the seat, such as a refused token, ends the attempts;
                // other failures are tried again.
                if (seat.Problem is not null) return;
                await Task.Delay(500);
            }
        }))).ToArray();
        // The senders stop at the end of the run, so a room has roughly its second half to come
        // back. The order ends with a 3 s pause that lets late deliveries arrive before anything
        // is counted.
        await Task.WhenAll(senders);
        await Task.WhenAll(rejoins);
        await Task.WhenAll(matches);
        await Task.Delay(TimeSpan.FromSeconds(3));

        RoomRun[] hit = runs.Where(r => r.Failures > 0).ToArray();
        double[] outages = hit.Where(r => r.BackAt != 0).Select(r => (r.BackAt - killAt) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        RoomRun[] counted = runs.Where(r => !r.Touched).ToArray();
        long acknowledged = counted.Sum(r => (long)r.Acknowledged.Count);
        // If calls 0, 1 and 2 were acknowledged and the guest got 0 once and 2 twice, this adds
        // one lost call, and the next line one repeated call.
        long lost = counted.Sum(r => (long)r.Acknowledged.Count(n => !r.Received.ContainsKey(n)));
        long twice = counted.Sum(r => (long)r.Received.Count(p => p.Value > 1));
        // Rooms whose last failure was not followed by an acknowledged call have no outage time,
        // so they are the difference.
        int neverBack = hit.Length - outages.Length;
        Console.WriteLine($"buffered calls {runs.Sum(r => (long)r.Calls)}, failed {runs.Sum(r => (long)r.Failures)}; acknowledged in the rooms counted below {acknowledged}");
        Console.WriteLine($"rooms with a failed call: {hit.Length} of {rooms} (rooms on the killed silo; about {rooms / processes} expected); never back: {neverBack}");
        if (outages.Length > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"back after the kill: p50 {outages[outages.Length / 2] / 1000:F2} s, max {outages[^1] / 1000:F2} s"));
        Console.WriteLine($"acknowledged calls the other player never got: {lost}; calls it got twice: {twice} (in the {counted.Length} rooms whose players kept their connections)");
        double[] seatsBack = runs.SelectMany(r => r.SeatsBackMs).Order().ToArray();
        // Each successful rejoin added exactly one time, so the seats on the victim minus those
        // times are the ones not taken back.
        int seatsLost = runs.Sum(r => r.Seats.Count(s => r.SeatUrls[s.Seat] == cluster.Urls[victim] && killFront)) - seatsBack.Length;
        if (killFront)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"players on the killed front-end: {seatsBack.Length + seatsLost}; seats taken back through another: {seatsBack.Length}")
                + (seatsBack.Length > 0 ? string.Create(CultureInfo.InvariantCulture, $", p50 {seatsBack[seatsBack.Length / 2] / 1000:F2} s, max {seatsBack[^1] / 1000:F2} s after the kill") : ""));
        int right = 0, snapshots = 0;
        var wrong = new List<string>();
        foreach ((RoomRun r, int k) in runs.Select((r, k) => (r, k)))
        {
            ClusterMatchSeat a = r.Seats[0], b = r.Seats[1];
            snapshots += a.Snapshots + b.Snapshots;
            // The first reason found wins. The missing-reveal check has to stay ahead of the later
            // ones, which read both reveals without testing for null.
            string? why = a.Problem ?? b.Problem
                ?? (a.Reveal is null || b.Reveal is null ? "no reveal" : null)
                ?? (ClusterMatchSeat.Shown(a.Reveal!) != ClusterMatchSeat.Shown(b.Reveal!) ? "the reveals differ" : null)
                ?? (a.Columns != b.Columns ? "the boards differ" : null)
                ?? (a.Deserved() != (a.Reveal!.PlayerOnePoints, a.Reveal.PlayerTwoPoints) ? "the score is not what the boards deserve" : null);
            if (why is null) right++;
            else wrong.Add($"room {k}: {why}");
        }
        Console.WriteLine($"matches finished right on both sides: {right} of {rooms} (seat snapshots taken: {snapshots})");
        foreach (string w in wrong.Take(10)) Console.WriteLine("  " + w);
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (RoomRun r in runs)
        {
            // A rejoined seat's connection is neither Host nor Guest, so all four are gathered;
            // Distinct merges those that never changed.
            foreach (HubConnection c in new[] { r.Host, r.Guest, r.Seats[0].Connection, r.Seats[1].Connection }.Distinct()) await c.DisposeAsync();
        }
        // Returns 0 only if every check held and 1 otherwise; wrong arguments have already
        // returned 2.
        return lost == 0 && twice == 0 && neverBack == 0 && right == rooms && seatsLost == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns a connection only once the server has accepted the greeting. A refusal throws, which
    /// ends the run during setup but is just a failed attempt in the rejoin loop.
    /// </summary>
    private static async Task<HubConnection> Connect(string url, int player)
    {
        HubConnection c = RoomLoadClient.Build(new Uri(new Uri(url), IRoomHub.Path), RoomLoadClient.Address(3, player, 1, perSubnet: 1));
        await c.StartAsync();
        HubReply hello = await c.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "");
        if (!hello.Ok) throw new InvalidOperationException(hello.Message);
        return c;
    }
}
