using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace FiveHands.Bench;

/// <summary>
/// Connections as the game makes them (WebSockets without negotiation, MessagePack, the game's
/// 5 s keep-alive and 15 s server timeout), each from a loopback address of its own group, so
/// that the server's per-address caps see many clients, as they would in the field.
/// </summary>
internal static class RoomLoadClient
{
    // One handler per source address; each connection is one socket bound to it.
    private static readonly Dictionary<IPAddress, SocketsHttpHandler> s_handlers = new();

    /// <summary>
    /// A loopback address for client number <paramref name="index"/> of a group: <paramref name="perAddress"/>
    /// clients share one, and <paramref name="perSubnet"/> addresses one /24. A group spans ten second octets.
    /// </summary>
    public static IPAddress Address(int group, int index, int perAddress, int perSubnet = 250)
    {
        int n = index / Math.Max(1, perAddress);
        int subnet = n / Math.Clamp(perSubnet, 1, 250);
        int host = n % Math.Clamp(perSubnet, 1, 250) + 1;
        return new IPAddress([127, (byte)(group + subnet / 250 % 10), (byte)(subnet % 250), (byte)host]);
    }

    public static HubConnection Build(Uri hub, IPAddress from, bool keepAlive = true)
    {
        HubConnection c = new HubConnectionBuilder()
            .WithUrl(hub, o =>
            {
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
                o.WebSocketFactory = (context, token) => Open(context.Uri, from, token);
            })
            .AddMessagePackProtocol()
            .Build();
        // The game's own settings (SignalRRoomService).
        c.KeepAliveInterval = keepAlive ? TimeSpan.FromSeconds(5) : TimeSpan.FromHours(1);
        c.ServerTimeout = TimeSpan.FromSeconds(15);
        c.HandshakeTimeout = TimeSpan.FromSeconds(10);
        return c;
    }

    private static async ValueTask<WebSocket> Open(Uri uri, IPAddress from, CancellationToken token)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(uri, new HttpMessageInvoker(Handler(from), disposeHandler: false), token).ConfigureAwait(false);
        return socket;
    }

    public static SocketsHttpHandler Handler(IPAddress from)
    {
        lock (s_handlers)
        {
            if (s_handlers.TryGetValue(from, out SocketsHttpHandler? known)) return known;
            var handler = new SocketsHttpHandler
            {
                UseProxy = false,
                ConnectCallback = (context, token) =>
                    ConnectFrom(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true }, from, context.DnsEndPoint, token),
            };
            s_handlers[from] = handler;
            return handler;
        }
    }

    /// <summary>Connects <paramref name="s"/> from the loopback address <paramref name="from"/>; the socket is closed if that fails.</summary>
    private static async ValueTask<Stream> ConnectFrom(Socket s, IPAddress from, DnsEndPoint to, CancellationToken token)
    {
        try
        {
            s.Bind(new IPEndPoint(from, 0));
            await s.ConnectAsync(to, token).ConfigureAwait(false);
            return new NetworkStream(s, ownsSocket: true);
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A member that joins a room and never reads: a WebSocket with a small receive buffer,
    /// spoken to by hand (JSON), so nothing drains it. Null if it could not get in.
    /// </summary>
    public static async Task<ClientWebSocket?> Deaf(Uri hub, IPAddress from, string code, CancellationToken stop)
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = (context, token) =>
                ConnectFrom(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 }, from, context.DnsEndPoint, token),
        };
        var ws = new ClientWebSocket();
        try
        {
            await ws.ConnectAsync(new UriBuilder(hub) { Scheme = "ws" }.Uri, new HttpMessageInvoker(handler), stop).ConfigureAwait(false);
            foreach (string json in new[]
            {
                "{\"protocol\":\"json\",\"version\":1}",
                "{\"type\":1,\"target\":\"Greet\",\"arguments\":[" + RoomProtocol.Version + ",\"eu\",\"\"]}",
                "{\"type\":1,\"target\":\"JoinRoom\",\"arguments\":[\"" + code + "\"]}",
            })
            {
                await ws.SendAsync(System.Text.Encoding.UTF8.GetBytes(json + "\u001e"), WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
            }
            return ws;
        }
        catch (Exception)
        {
            ws.Dispose();
            return null;
        }
    }

    /// <summary>The script's ints, then the send time in two ints for the latency.</summary>
    public static RpcArg[] Args(int ints, int seed, long timestamp)
    {
        var args = new RpcArg[ints + 2];
        for (int i = 0; i < ints; i++) args[i] = RpcArg.Of((seed * 7 + i) % 52);
        args[ints] = RpcArg.Of((int)(timestamp >> 32));
        args[ints + 1] = RpcArg.Of((int)timestamp);
        return args;
    }

    public static long SentAt(RpcDto m)
    {
        int n = m.Args.Length;
        return n < 2 ? 0 : ((long)m.Args[n - 2].Int << 32) | (uint)m.Args[n - 1].Int;
    }
}
