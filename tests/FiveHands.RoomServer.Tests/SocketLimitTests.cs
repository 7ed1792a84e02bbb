/*
 * Connects to a real room server over raw TCP, SignalR and a WebSocket, and checks which
 * connections its limits admit, refuse or close. Each test starts its own world with limits small
 * enough that the expected counts can be worked out from the options passed. The admission tests
 * go through OpenAsync and either hold their sockets, to fill a cap, or drop them at once, to
 * spend only arrivals. The others keep a connection that stays silent, sends slowly or never
 * reads, and wait for the server to close it.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR.Client;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// Sockets from many loopback addresses (127.x.y.z): caps per subnet beside per address, the
/// share of the total kept for sources holding few, and sockets that never get to the point.
/// </summary>
public sealed class SocketLimitTests
{
    /// <summary>A bare TCP socket from <paramref name="from"/>; whether the gate took it (a refusal is a 503 written at once).</summary>
    private static async Task<(Socket Socket, bool Admitted)> OpenAsync(RoomWorld world, string from)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, world.Url.Port));
        var buffer = new byte[64];
        // An admitted socket hears nothing, because the server is waiting for its request, so
        // admission shows only as 400 ms of silence. Each admitted call therefore takes that long,
        // which matters to the rate tests.
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(400));
        try
        {
            int n = await s.ReceiveAsync(buffer, SocketFlags.None, wait.Token);
            // A socket closed without an answer gives n = 0 and fails here, so it is not mistaken
            // for a refusal.
            Assert.StartsWith("HTTP/1.1 503", Encoding.ASCII.GetString(buffer, 0, n), StringComparison.Ordinal);
            return (s, false);
        }
        catch (OperationCanceledException)
        {
            // The socket stays open and counted by the server. The caller must dispose of it, as
            // it must a refused one.
            return (s, true);
        }
    }

    [Fact]
    public async Task A_subnet_holds_at_most_its_cap_whatever_its_addresses()
    {
        // The cap on open sockets should bind here, so the per-address burst is raised out of the
        // way.
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions { MaxConnectionsPerSubnet = 3, NewConnectionBurstPerAddress = 100 });
        var held = new List<Socket>();
        try
        {
            var admitted = new List<bool>();
            for (int i = 1; i <= 4; i++)
            {
                (Socket s, bool ok) = await OpenAsync(world, $"127.0.1.{i}");
                held.Add(s);
                admitted.Add(ok);
            }
            Assert.Equal([true, true, true, false], admitted);
            (Socket other, bool otherOk) = await OpenAsync(world, "127.0.2.1");
            held.Add(other);
            Assert.True(otherOk);

            held[0].Close();
            await Until(() => world.Server!.Gate.Open == 3);
            (Socket again, bool againOk) = await OpenAsync(world, "127.0.1.9");
            held.Add(again);
            Assert.True(againOk);
        }
        finally
        {
            foreach (Socket s in held) s.Dispose();
        }
    }

    [Fact]
    public async Task A_subnet_whose_addresses_keep_connecting_is_held_to_its_arrival_rate()
    {
        // At 0.01 a second an arrival comes back after 100 seconds. The opens take little more
        // than a second, so the burst of 3 is all the subnet gets.
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions { NewConnectionBurstPerSubnet = 3, NewConnectionsPerSecondPerSubnet = 0.01 });
        var held = new List<Socket>();
        try
        {
            var admitted = new List<bool>();
            // Each from an address of its own, so only the subnet's allowance binds.
            for (int i = 1; i <= 4; i++)
            {
                (Socket s, bool ok) = await OpenAsync(world, $"127.0.7.{i}");
                held.Add(s);
                admitted.Add(ok);
                // Closed before the next one opens, so the fourth refusal comes from arrivals and
                // not from sockets held.
                s.Close();
            }
            Assert.Equal([true, true, true, false], admitted);
            (Socket other, bool otherOk) = await OpenAsync(world, "127.0.8.1");
            held.Add(other);
            Assert.True(otherOk);
        }
        finally
        {
            foreach (Socket s in held) s.Dispose();
        }
    }

    [Fact]
    public async Task An_address_that_keeps_connecting_cannot_spend_the_servers_arrivals_for_a_newcomer()
    {
        // Four arrivals at once for the whole server; each address's first two in half a minute are not counted.
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions
        {
            NewConnectionBurst = 4, NewConnectionsPerSecond = 0.01, NewConnectionBurstPerAddress = 100, NewConnectionBurstPerSubnet = 100,
        });
        // Opens sockets one after another and closes each before the next, so only arrivals add
        // up. The result is in order of arrival.
        async Task<bool[]> Arrive(string from, int times)
        {
            var admitted = new bool[times];
            for (int i = 0; i < times; i++)
            {
                (Socket s, admitted[i]) = await OpenAsync(world, from);
                s.Dispose();
            }
            return admitted;
        }

        bool[] often = await Arrive("127.0.9.1", 7);
        // The total is spent, yet a newcomer beside it or elsewhere comes in, and only beyond its own two is it refused.
        bool[] beside = await Arrive("127.0.9.2", 3), elsewhere = await Arrive("127.0.10.1", 3);
        // Two uncounted arrivals and the four of the total make six, and the seventh finds nothing
        // left. The refill over these few seconds is a few hundredths of an arrival.
        Assert.Equal([true, true, true, true, true, true, false], often);
        Assert.Equal([true, true, false], beside);
        Assert.Equal([true, true, false], elsewhere);
    }

    [Fact]
    public async Task The_last_share_of_the_cap_is_kept_for_sources_holding_few()
    {
        // 10 in all, the last 3 kept: an address may hold 2 of them, a subnet 3.
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions
        {
            MaxConnections = 10, ReservedConnectionShare = 0.3, FewConnectionsPerAddress = 2, FewConnectionsPerSubnet = 3, NewConnectionBurstPerAddress = 100,
        });
        var held = new List<Socket>();
        async Task<bool> Open(string from)
        {
            (Socket s, bool ok) = await OpenAsync(world, from);
            // Refused sockets are kept too, so that the finally block disposes of every one.
            held.Add(s);
            return ok;
        }
        try
        {
            // A crowd from one address takes the shared seven, and no more.
            for (int i = 0; i < 7; i++) Assert.True(await Open("127.0.3.1"));
            // Seven are open, so only the reserved three remain, and this address already holds
            // more than its 2.
            Assert.False(await Open("127.0.3.1"));
            // This address holds nothing, but its subnet holds seven, more than the 3 allowed a
            // source in the reserve.
            Assert.False(await Open("127.0.3.2"));
            // Newcomers come in: two from one address, the third from another subnet.
            Assert.True(await Open("127.0.4.1"));
            Assert.True(await Open("127.0.4.1"));
            // Nine are open and one place is left, so this refusal comes from the address's limit
            // of 2 and not from the total.
            Assert.False(await Open("127.0.4.1"));
            Assert.True(await Open("127.0.5.1"));
            // The tenth place went to 127.0.5.1. A source holding nothing is still refused once
            // the whole cap is used.
            Assert.False(await Open("127.0.6.1"));
        }
        finally
        {
            foreach (Socket s in held) s.Dispose();
        }
    }

    [Theory]
    // Columns: what the socket sends. Nothing, or a request's first line and then its headers a byte at a time.
    [InlineData("")]
    [InlineData("GET /health HTTP/1.1\r\n")]
    public async Task A_socket_that_sends_no_request_or_its_headers_slowly_is_closed(string start)
    {
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions { RequestHeadersTimeout = TimeSpan.FromSeconds(1) });
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, world.Url.Port));
        if (start.Length > 0) await s.SendAsync(Encoding.ASCII.GetBytes(start));
        var took = System.Diagnostics.Stopwatch.StartNew();
        using var drip = new CancellationTokenSource();
        // Sends a byte every 200 ms, about five within the timeout, to show that slow progress
        // does not extend the deadline. No line end follows, so the headers never finish. With an
        // empty start it sends nothing.
        _ = Task.Run(async () =>
        {
            try
            {
                while (!drip.IsCancellationRequested)
                {
                    await Task.Delay(200, drip.Token);
                    if (start.Length > 0) await s.SendAsync("X"u8.ToArray());
                }
            }
            catch (Exception) { }
        });
        var buffer = new byte[256];
        // If the server never closes the socket, the cancellation is not caught below and fails
        // the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(8));
        int n;
        try
        {
            // Whatever the server writes before closing is read and dropped. Zero bytes means it
            // closed, and a reset, caught below, counts as closed too.
            while ((n = await s.ReceiveAsync(buffer, SocketFlags.None, limit.Token)) > 0) { }
        }
        catch (SocketException) { }
        drip.Cancel();
        // The clock starts after the connect and first send, so a 1 second timeout can measure
        // slightly short; hence 0.8.
        Assert.InRange(took.Elapsed, TimeSpan.FromSeconds(0.8), TimeSpan.FromSeconds(4));
        // The closed socket must also give its place back to the gate.
        await Until(() => world.Server!.Gate.Open == 0);
    }

    [Fact]
    public async Task A_connection_that_does_not_say_hello_in_time_is_closed()
    {
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions { HelloTimeout = TimeSpan.FromMilliseconds(800) });
        // A plain hub connection greets only when the test invokes Greet. Skipping negotiation
        // requires WebSockets as the only transport.
        HubConnection Raw() => new HubConnectionBuilder().WithUrl(new Uri(world.Url, IRoomHub.Path), o =>
        {
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        }).Build();
        await using HubConnection silent = Raw();
        await using HubConnection polite = Raw();
        var closed = new TaskCompletionSource();
        // Set before the start, so an early close cannot be missed.
        silent.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        await silent.StartAsync();
        await polite.StartAsync();
        Assert.True((await polite.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "")).Ok);

        await closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // The silent connection closes about 800 ms after its start. Waiting 500 ms more takes the
        // polite one, started just after it, past the same deadline.
        await Task.Delay(500);
        Assert.Equal(HubConnectionState.Connected, polite.State);
        Assert.True((await polite.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions())).Ok);
    }

    [Fact]
    public async Task A_member_that_does_not_read_is_closed_and_the_room_goes_on()
    {
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions { MaxUnsentBytes = 128 * 1024, MaxUnsentAge = TimeSpan.FromSeconds(2) });
        Player[] p = await world.RoomAsync(players: 2, maxPlayers: 3);
        using ClientWebSocket deaf = await DeafMemberAsync(world, Code(p));
        // The deaf member's replies go unread, so its join is confirmed from the host's side
        // before the flood begins.
        await Until(() => p[0].Service.CurrentRoom!.Members.Count == 3, p);

        // Far more than the socket buffers hold, at a pace a reader keeps up with; the deaf member reads none of it.
        string big = new('x', 1000);
        int sent = 0;
        var took = System.Diagnostics.Stopwatch.StartNew();
        // Contains matches whole entries, so this is the member with nothing after the colon.
        // After 20 seconds the loop gives up and the assertion below fails.
        while (!p[0].Events.Contains("player-left:") && took.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Each call carries 3,000 characters, so a round is about 15 KB, and some nine rounds
            // pass 128 KiB once the socket buffers are full.
            for (int i = 0; i < 5; i++, sent++) p[0].Service.SendRpc(1, "RPC_Big", RpcTarget.Others, big, big, big);
            await Task.Delay(50);
            foreach (Player x in p) x.Service.DispatchPending();
            p[1].Events.RemoveAll(e => e.StartsWith("msg:", StringComparison.Ordinal));
        }
        Assert.Contains("player-left:", p[0].Events);
        // Ties the departure to the unread data and not to some other disconnect.
        Assert.Contains(world.ServerLog.Lines, l => l.Contains("does not read what it is sent", StringComparison.Ordinal));
        // The reader got every call and stays; the room goes on.
        await Until(() => p[1].Count("RPC_Big") == sent, p);
        Assert.True(p[1].Service.IsConnected);
        // A call from the reader to the host shows that the room still relays in the other
        // direction.
        p[1].Service.SendRpc(1, "RPC_StillHere", RpcTarget.Others);
        await Until(() => p[0].Count("RPC_StillHere") == 1, p);
    }

    /// <summary>A member that joins and then never reads: a WebSocket with a tiny receive buffer, spoken to by hand.</summary>
    private static async Task<ClientWebSocket> DeafMemberAsync(RoomWorld world, string code)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                // The small buffer is set before connecting, so that little fits on this side and
                // the rest backs up at the server.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                await s.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(s, ownsSocket: true);
            },
        };
        var ws = new ClientWebSocket();
        var url = new UriBuilder(world.Url) { Scheme = "ws", Path = IRoomHub.Path }.Uri;
        await ws.ConnectAsync(url, new HttpMessageInvoker(handler), CancellationToken.None);
        // SignalR's JSON protocol ends each message with the character U+001E.
        async Task Send(string json) => await ws.SendAsync(Encoding.UTF8.GetBytes(json + "\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);
        // The handshake must come first, then the greeting, then the join. No reply is read, so a
        // refusal would not show here.
        await Send("{\"protocol\":\"json\",\"version\":1}");
        await Send("{\"type\":1,\"invocationId\":\"1\",\"target\":\"Greet\",\"arguments\":[" + RoomProtocol.Version + ",\"eu\",\"\"]}");
        await Send("{\"type\":1,\"invocationId\":\"2\",\"target\":\"JoinRoom\",\"arguments\":[\"" + code + "\"]}");
        return ws;
    }
}
