using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// The room rules without a transport, on a clock that moves only when told: for limits that
/// need many connections from many addresses, or simulated hours.
/// </summary>
internal sealed class ControllerRig
{
    public ControllerRig(RoomLimits limits)
    {
        Controller = new RoomController(limits, Time, NullLog.Instance);
    }

    public FakeTimeProvider Time { get; } = new();
    public RoomController Controller { get; }

    /// <summary>A connection from <paramref name="address"/> that has said hello.</summary>
    public RoomSession Connect(string address = "127.0.0.1", string nick = "")
    {
        RoomSession s = Controller.Attach(new QuietPeer(), address);
        Assert.True(Controller.Greet(s, RoomProtocol.Version, "eu", nick).Ok);
        return s;
    }

    /// <summary>Opens a room (private or random) and, when asked, leaves it again; the reply's code, null when it opened.</summary>
    public string? Open(RoomSession s, bool isPrivate = true, bool leave = true)
    {
        HubReply r = isPrivate ? Controller.CreatePrivateRoom(s, new RoomOptions()) : Controller.CreateRoom(s, new RoomOptions { IsVisible = true });
        if (r.Ok && leave) Assert.True(Controller.LeaveRoom(s).Ok);
        return r.Ok ? null : r.Code;
    }

    /// <summary>Joins by name; the reply's code, null when it joined.</summary>
    public string? Join(RoomSession s, string name)
    {
        HubReply r = Controller.JoinRoom(s, name);
        return r.Ok ? null : r.Code;
    }

    public void Advance(double seconds) => Time.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>A peer that drops everything it is told.</summary>
    internal sealed class QuietPeer : IRoomClientConnection
    {
        private static int s_ids;
        public string Id { get; } = "rig-" + Interlocked.Increment(ref s_ids);
        public int Rpcs;
        public bool Aborted;
        public void Joined(long seq, RoomSnapshot room) { }
        public void Left(string reason) { }
        public void PlayerEntered(long seq, MemberDto member) { }
        public void PlayerLeft(long seq, MemberDto member) { }
        public void MasterChanged(long seq, int actor) { }
        public void Rpc(long seq, RpcDto message) => Rpcs++;
        public void RoomChanged(long seq, RoomStateDto state) { }
        public void NickNameChanged(long seq, MemberDto member) { }
        public void MemberInactive(long seq, MemberHoldDto hold) { }
        public void MemberActive(long seq, int actor) { }
        public void SeatHeld(long seq, int holdSeconds) { }
        public void Kicked(string reason) { }
        public void Abort(string reason) => Aborted = true;
    }
}

/// <summary>Budgets of which exactly one binds, for the tables of edge cases.</summary>
internal static class OneBudget
{
    public const int N = 3;

    /// <summary>The budgets a source has, and the source each act comes from so that only that budget is tested.</summary>
    public static readonly string[] Kinds = ["connection", "address grace", "subnet grace", "address busy", "subnet busy", "pool"];

    public static SourceLimits Limits(string kind)
    {
        SourceLimits u = SourceLimits.Unlimited;
        // Grace 0 sends every act down the busy path; busy 0 closes that path.
        return kind switch
        {
            "connection" => u with { ConnectionBurst = N, ConnectionRefillSeconds = 7 },
            "address grace" => u with { Grace = N, GraceRefillSeconds = 7, BusyBurst = 0 },
            "subnet grace" => u with { SubnetGrace = N, SubnetGraceRefillSeconds = 7, BusyBurst = 0 },
            "address busy" => u with { Grace = 0, BusyBurst = N, BusyRefillSeconds = 7 },
            "subnet busy" => u with { Grace = 0, SubnetBusyBurst = N, SubnetBusyRefillSeconds = 7 },
            "pool" => u with { Grace = 0, PoolBurst = N, PoolPerSecond = 1.0 / 7 },
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>Act number <paramref name="i"/>'s address: one connection, one address, one subnet, or a subnet each.</summary>
    public static string Address(string kind, int i) => kind switch
    {
        "connection" or "address grace" or "address busy" => "10.0.0.1",
        "subnet grace" or "subnet busy" => $"10.0.0.{i + 1}",
        _ => $"10.0.{i}.1",
    };

    /// <summary>Seconds until one act is earned back.</summary>
    public const double Refill = 7;
}
