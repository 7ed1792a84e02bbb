using System.Diagnostics;
using System.Globalization;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace FiveHands.Bench;

/// <summary>
/// A load worker process: some rooms' players of one hub, driven by commands on stdin.
/// GO plays closed-loop (each message sent a turn after the last was answered, as the game
/// does); OPEN ms sends on a fixed schedule whatever the replies (offered load); RECORD starts
/// the measured window; HALT stops play and answers RESULT; the players stay connected,
/// keeping alive as the game does, until stdin closes.
/// </summary>
internal static class RoomLoadWorker
{
    public static async Task<int> Run(string kind, string url, int firstRoom, int rooms, int turnMs, int rampPerSecond, int addressGroup)
    {
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        using var pauses = new GcPauses();
        var stats = new RoomLoadStats();
        var players = new HubConnection?[rooms * 2];
        // Refereed rooms: the referee's events carry no send time, so each room keeps the time of its last move.
        var movedAt = new long[rooms];
        // Where each room's match stopped at the last HALT: the next phase plays on from there, as
        // a paused game would, rather than dealing again into a room that still keeps the last deal.
        var resume = new int[rooms];
        await ConnectAll(kind, url, players, stats, rampPerSecond, firstRoom * 2, addressGroup, movedAt);
        Console.Out.WriteLine($"CONNECTED {players.Count(p => p is not null)}");
        var names = new string?[rooms];
        int[] indexes = Enumerable.Range(0, rooms).ToArray();
        await ForEachBounded(indexes, 128, async k => names[k] = await Pair(kind, players, k, firstRoom + k, 0));
        Console.Out.WriteLine($"PAIRED {names.Count(n => n is not null)}");

        CancellationTokenSource play = new();
        TimeSpan pausedBefore = TimeSpan.Zero;
        Task[] matches = [];
        string? command;
        while ((command = await Console.In.ReadLineAsync()) is not null)
        {
            string[] words = command.Split(' ');
            switch (words[0])
            {
                case "GO":
                case "OPEN":
                    play = new CancellationTokenSource();
                    int openMs = words[0] == "OPEN" ? int.Parse(words[1], CultureInfo.InvariantCulture) : 0;
                    matches = indexes.Select(k => PlayRoom(kind, players, names, k, firstRoom + k, openMs > 0 ? openMs : turnMs, openMs > 0, stats, movedAt, resume, play.Token)).ToArray();
                    break;
                case "RECORD":
                    stats.Reset();
                    pausedBefore = pauses.Total;
                    stats.Recording = true;
                    break;
                case "HALT":
                    stats.Recording = false;
                    await play.CancelAsync();
                    await Task.WhenAny(Task.WhenAll(matches), Task.Delay(TimeSpan.FromSeconds(10)));
                    // Late events of the runtime's listener need a moment.
                    await Task.Delay(300);
                    stats.MarkPauses(pauses);
                    int held = players.Count(p => p?.State == HubConnectionState.Connected);
                    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"RESULT {held} {stats.Sent} {stats.Delivered} {stats.Refused} {stats.Failed} {(pauses.Total - pausedBefore).TotalMilliseconds:F0} {stats.Export()}"));
                    Console.Out.Flush();
                    break;
            }
        }
        await play.CancelAsync();
        await ForEachBounded(players.Where(p => p is not null).ToArray(), 256, async p =>
        {
            try { await p!.DisposeAsync(); } catch (Exception) { }
        });
        return 0;
    }

    private static async Task ConnectAll(string kind, string url, HubConnection?[] players, RoomLoadStats stats, int perSecond, int firstPlayer, int addressGroup, long[] movedAt)
    {
        // Several front-ends of one cluster: the two players of a room connect to two of them.
        Uri[] hubs = url.Split(',').Select(u => new Uri(new Uri(u), kind == "echo" ? "/echo" : IRoomHub.Path)).ToArray();
        const int batch = 50;
        for (int start = 0; start < players.Length; start += batch)
        {
            long began = Stopwatch.GetTimestamp();
            int end = Math.Min(players.Length, start + batch);
            await Task.WhenAll(Enumerable.Range(start, end - start).Select(async i =>
            {
                // Eight players to an address, each address a subnet of its own, as players spread over the field.
                HubConnection c = RoomLoadClient.Build(hubs[(firstPlayer + i) % hubs.Length], RoomLoadClient.Address(addressGroup, firstPlayer + i, 8, perSubnet: 1));
                int room = i / 2;
                c.On<long, RpcDto>(nameof(IRoomClient.Rpc), (_, m) =>
                {
                    // Each member hears every move from the referee: the time from the intent to its event.
                    // The bare hub names no sender, which is not the referee.
                    if (kind == "refereed" && m.SenderActor == RoomProtocol.RefereeActor)
                    {
                        if (m.Method is "RPC_PLayerSelectedColumn" or "RPC_PLayerSelectedDiscard") stats.Record(Volatile.Read(ref movedAt[room]));
                    }
                    else stats.Record(RoomLoadClient.SentAt(m));
                });
                try
                {
                    await c.StartAsync();
                    if (kind != "echo")
                    {
                        HubReply hello = await c.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "");
                        if (!hello.Ok) throw new InvalidOperationException(hello.Message);
                    }
                    players[i] = c;
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine($"worker: player {i} could not connect: {ex.Message}");
                    await c.DisposeAsync();
                }
            }));
            // Ramp gradually: the listen backlog and the handshake path are not built for a stampede.
            double wait = (double)batch / perSecond - Stopwatch.GetElapsedTime(began).TotalSeconds;
            if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>Puts a room's two players together; the group or room name, null if they could not meet.</summary>
    private static async Task<string?> Pair(string kind, HubConnection?[] players, int k, int room, int generation)
    {
        HubConnection? a = players[2 * k], b = players[2 * k + 1];
        if (a is null || b is null) return null;
        try
        {
            if (kind == "echo")
            {
                string group = $"L{room}-{generation}";
                await a.InvokeAsync("Join", group);
                await b.InvokeAsync("Join", group);
                return group;
            }
            // Unrefereed, an unlisted random room joined by its name: a pair plays a match every few
            // seconds here, far faster than people open private rooms, whose rationing is not under test.
            HubReply created = kind == "refereed"
                ? await a.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions())
                : await a.InvokeAsync<HubReply>("CreateRoom", new RoomOptions { IsVisible = false });
            if (!created.Ok || !(await b.InvokeAsync<HubReply>("JoinRoom", created.Value)).Ok) return null;
            if (kind == "refereed")
            {
                // As the game's lobby: the master draws the seats (itself on seat 0) and starts; both report their shuffle shown.
                await a.InvokeAsync<HubReply>("SendRpc", 1, "RPC_SetBothPlayerInfo", RpcTarget.AllViaServer, new[] { RpcArg.Of(0) });
                await a.InvokeAsync<HubReply>("SendRpc", 1, "RPC_StartPrivateGame", RpcTarget.AllViaServer, Array.Empty<RpcArg>());
                foreach (HubConnection p in new[] { a, b })
                    await p.InvokeAsync<HubReply>("SendRpc", 2, "RPC_ShufflingCompletedForPlayer", RpcTarget.Referee, Array.Empty<RpcArg>());
            }
            return created.Value;
        }
        catch (Exception)
        {
            // A lost pair simply does not play; the summary shows how many rooms were held.
            return null;
        }
    }

    private static async Task PlayRoom(string kind, HubConnection?[] players, string?[] names, int k, int room, int intervalMs, bool open, RoomLoadStats stats, long[] movedAt, int[] resume, CancellationToken stop)
    {
        RoomLoadScript.Step[] script = kind == "refereed" ? RoomLoadScript.RefereedMatch : RoomLoadScript.Match;
        HubConnection? a = players[2 * k], b = players[2 * k + 1];
        if (a is null || b is null || names[k] is null) return;
        // Rooms start spread over one interval so the load is even, not in lockstep.
        try { await Task.Delay(Random.Shared.Next(intervalMs), stop); } catch (OperationCanceledException) { return; }
        int generation = 0;
        int step = resume[k];
        long next = Stopwatch.GetTimestamp();
        long interval = intervalMs * Stopwatch.Frequency / 1000;
        int outstanding = 0;
        while (!stop.IsCancellationRequested)
        {
            RoomLoadScript.Step m = script[step];
            // Player a is the master on seat 0; the turn seat's own device sends its moves.
            HubConnection sender = m.FromMaster || m.Seat == 0 ? a : b;
            // Open loop: the time it was due, so a late send counts against the server too.
            long stamp = open ? next : Stopwatch.GetTimestamp();
            RpcArg[] args = kind == "refereed" ? m.Fixed! : RoomLoadClient.Args(m.Ints, step, stamp);
            if (kind == "refereed" && m.Method != "RPC_HighlightSelectedCard") Volatile.Write(ref movedAt[k], stamp);
            if (open && Volatile.Read(ref outstanding) >= 64)
            {
                // Offered load beyond what the server answers: counted, not queued without end.
                Interlocked.Increment(ref stats.Failed);
            }
            else
            {
                Task call = kind == "echo"
                    ? sender.InvokeAsync("Relay", names[k], m.View, m.Method, m.Target == RpcTarget.Others, args, stop)
                    : Checked(sender.InvokeAsync<HubReply>("SendRpc", m.View, m.Method, m.Target, args, stop), stats);
                if (stats.Recording) Interlocked.Increment(ref stats.Sent);
                if (open)
                {
                    // The next send does not wait for this one.
                    Interlocked.Increment(ref outstanding);
                    _ = call.ContinueWith(t =>
                    {
                        Interlocked.Decrement(ref outstanding);
                        if (t.IsFaulted) Interlocked.Increment(ref stats.Failed);
                    }, TaskScheduler.Default);
                }
                else
                {
                    try { await call; }
                    catch (OperationCanceledException) { return; }
                    catch (Exception)
                    {
                        Interlocked.Increment(ref stats.Failed);
                        return;
                    }
                }
            }
            step++;
            resume[k] = step % script.Length;
            if (step == script.Length)
            {
                step = 0;
                if (stats.Recording) Interlocked.Increment(ref stats.Matches);
                try
                {
                    // Match over: both leave, and the pair meets again in a fresh room. A halt does
                    // not cut this short, or the next phase would play in a room one of them left.
                    if (kind == "echo")
                    {
                        await a.InvokeAsync("Leave", names[k]);
                        await b.InvokeAsync("Leave", names[k]);
                    }
                    else
                    {
                        await a.InvokeAsync<HubReply>("LeaveRoom");
                        await b.InvokeAsync<HubReply>("LeaveRoom");
                    }
                    names[k] = await Pair(kind, players, k, room, ++generation);
                    if (names[k] is null) return;
                }
                catch (Exception)
                {
                    return;
                }
                next = Stopwatch.GetTimestamp();
            }
            next += interval;
            long wait = open ? next - Stopwatch.GetTimestamp() : interval;
            if (wait > 0)
            {
                try { await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), stop); } catch (OperationCanceledException) { return; }
            }
            if (!open) next = Stopwatch.GetTimestamp();
        }
    }

    private static async Task Checked(Task<HubReply> call, RoomLoadStats stats)
    {
        HubReply r = await call;
        if (!r.Ok) Interlocked.Increment(ref stats.Refused);
    }

    public static async Task ForEachBounded<T>(T[] items, int parallel, Func<T, Task> body)
    {
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(items.Select(async item =>
        {
            await gate.WaitAsync();
            try { await body(item); } finally { gate.Release(); }
        }));
    }
}

/// <summary>The traffic of one match as the game sends it.</summary>
internal static class RoomLoadScript
{
    /// <summary>One scripted message: who sends it (the master, or the seat whose turn it is), what, how, and its int arguments.</summary>
    public sealed record Step(bool FromMaster, int Seat, int View, string Method, RpcTarget Target, int Ints, RpcArg[]? Fixed = null);

    /// <summary>
    /// The same match through the room's referee: it deals and draws itself, so members send only
    /// their intents, a highlight and a move per turn. Each seat puts its hand's first card on
    /// its first open column (four moves a column, the dealt card being row 0) and discards with
    /// its seventeenth; every intent is legal, and its call id is the turn.
    /// </summary>
    public static readonly Step[] RefereedMatch = BuildRefereed();

    private static Step[] BuildRefereed()
    {
        var steps = new List<Step>();
        for (int turn = 0; turn < 34; turn++)
        {
            int seat = turn % 2, move = turn / 2;
            steps.Add(new(false, seat, 3 + seat, "RPC_HighlightSelectedCard", RpcTarget.Referee, 1, [RpcArg.Of(0)]));
            steps.Add(move < 16
                ? new(false, seat, 3 + seat, "RPC_PLayerSelectedColumn", RpcTarget.Referee, 3, [RpcArg.Of(0), RpcArg.Of(move / 4), RpcArg.Of(turn)])
                : new(false, seat, 3 + seat, "RPC_PLayerSelectedDiscard", RpcTarget.Referee, 3, [RpcArg.Of(0), RpcArg.Of(seat), RpcArg.Of(turn)]));
        }
        return steps.ToArray();
    }

    // The deal, then for each of 34 turns the master's draw, a highlight and the move of the
    // seat whose turn it is, then the end. 73 of the 107 are via-server buffered; the
    // highlights go to the others.
    public static readonly Step[] Match = Build();

    private static Step[] Build()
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
}
