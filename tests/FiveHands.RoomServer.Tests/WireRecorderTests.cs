/*
 * Checks that WireRecorder keeps a connection's frames in order and that SeatSight.Leak reports
 * what a seat should not have seen. The first test runs a join, one call and a departure between
 * two clients, on each kind of world that RoomWorld lists. The second needs no server: it builds
 * seat 0's frames by hand, changes them according to the case's name, and compares the leak found
 * with the expected text.
 */
using FiveHands.Online;
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

public sealed class WireRecorderTests
{
    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task The_recorder_keeps_every_frame_a_connection_received_in_order(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player host = await world.ConnectAsync("host");
        Player guest = await world.ConnectAsync("guest");
        // Attached before the join, because the recorder gets only frames that arrive after it
        // subscribes, and Joined must be the first.
        WireRecorder wire = WireRecorder.Attach(guest.Service);
        string code = await HostAsync(host);
        guest.Service.JoinRoom(code);
        // The host's call goes to the others in the room, so the guest must be in before it is
        // sent.
        await Until(() => guest.Service.InRoom, host, guest);
        host.Service.SendRpc(MessageViews.Controller, "RPC_EmojiMessage", RpcTarget.Others, 3);
        host.Service.LeaveRoom();
        await Until(() => guest.Events.Contains("player-left:host"), host, guest);

        // The host's leaving gives the last two frames: the master role moves first, then the
        // departure. The exact list also fails on an extra frame.
        Assert.Equal(["Joined", "Rpc", "MasterChanged", "PlayerLeft"], wire.Frames.Select(f => f.Kind));
        RpcDto emoji = Assert.Single(wire.Calls);
        Assert.Equal(("RPC_EmojiMessage", RpcArg.Of(3)), (emoji.Method, Assert.Single(emoji.Args)));
    }

    /// <summary>
    /// Builds a frame as the referee sends it, with integer arguments only. For placements and
    /// discards, Leak works out the acting seat from the view.
    /// </summary>
    private static RpcDto Event(string method, int view, params int[] args) =>
        new(view, method, RoomProtocol.RefereeActor, args.Select(RpcArg.Of).ToArray());

    private const int H = RoomMessages.HiddenCard;
    private const int C = MessageViews.Controller;
    private static readonly int s_seat0 = MessageViews.Seat(0), s_seat1 = MessageViews.Seat(1);

    // Seat 0's view of a short match: its hand 0..4, seat 1's hand hidden, rows 10..17.
    private static List<RpcDto> CleanStart() =>
    [
        Event("RPC_DistributeInHandCards", C, 0, 0, 1, 2, 3, 4),
        Event("RPC_DistributeInHandCards", C, 1, H, H, H, H, H),
        Event("RPC_DistributeInitialRowCards", C, 0, 10, 11, 12, 13),
        Event("RPC_DistributeInitialRowCards", C, 1, 14, 15, 16, 17),
        Event("RPC_GiveCardFromDeckToThePlayer", C, 20, 0, 0),
        Event("RPC_PLayerSelectedColumn", s_seat0, 5, 1, 20),
        Event("RPC_GiveCardFromDeckToThePlayer", C, H, 1, 0),
        Event("RPC_PLayerSelectedColumn", s_seat1, 2, 3, 30),
        Event("RPC_GiveCardFromDeckToThePlayer", C, 21, 0, 0),
        Event("RPC_PLayerSelectedDiscard", s_seat0, 0, 0, 0),
        Event("RPC_GiveCardFromDeckToThePlayer", C, H, 1, 0),
        Event("RPC_PLayerSelectedDiscard", s_seat1, 4, 1, H),
    ];

    /// <summary>
    /// The test's switch looks up the first column. A name it does not know leaves the clean start
    /// unchanged, so a new row needs its own case there.
    /// </summary>
    public static TheoryData<string, string?> Sightings() => new()
    {
        // what is appended to a clean start, and the leak it shows
        { "", null },
        { "reveal", null },
        { "opponent hand", "the other seat's dealt hand" },
        { "opponent draw", "the other seat's draw" },
        { "opponent discard", "the other seat's discard" },
        { "own placement of a card never held", "a card this seat never held" },
        { "pile", "a message the check does not know" },
        { "after reveal", "a frame after the reveal" },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void The_sight_check_names_the_first_card_a_seat_should_not_have_seen(string extra, string? leak)
    {
        List<RpcDto> frames = CleanStart();
        // Seat 0 placed 20, drew 21 and discarded 0, which leaves 1, 2, 3, 4 and 21 with discard
        // 0; seat 1's five cards and discard follow. Leak does not read these values, only that
        // the reveal came.
        RpcDto reveal = Event("RPC_GameEndProcedure", C, 1, 2, 3, 4, 21, 0, 31, 32, 33, 34, 35, 36, 3, 2);
        switch (extra)
        {
            case "reveal": frames.Add(reveal); break;
            // Goes in before the hidden deal to seat 1, so Leak meets the open cards first and
            // stops there.
            case "opponent hand": frames.Insert(1, Event("RPC_DistributeInHandCards", C, 1, 31, 32, 33, 34, 35)); break;
            case "opponent draw": frames.Add(Event("RPC_GiveCardFromDeckToThePlayer", C, 40, 1, 0)); break;
            case "opponent discard": frames.Add(Event("RPC_PLayerSelectedDiscard", s_seat1, 4, 1, 36)); break;
            // Seat 0 was dealt 0 to 4 and drew 20 and 21, so 45 was never its card.
            case "own placement of a card never held": frames.Add(Event("RPC_PLayerSelectedColumn", s_seat0, 1, 2, 45)); break;
            case "pile": frames.Add(Event("RPC_Pile", C, 40, 41, 42)); break;
            // RPC_SyncData passes before the reveal, so only its place after it makes this a leak.
            case "after reveal": frames.Add(reveal); frames.Add(Event("RPC_SyncData", C, 0, 0)); break;
        }

        // The frames are seat 0's view. Checked for seat 1, the first open hand would already be a
        // leak.
        string? found = SeatSight.Leak(frames, seat: 0);

        // Leak adds the offending frame to its text, so the expected words are looked for inside
        // it.
        if (leak is null) Assert.Null(found);
        else Assert.Contains(leak, found, StringComparison.Ordinal);
    }
}
