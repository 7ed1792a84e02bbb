using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// The server's memory for buffered calls is divided by source, and a room's own first bytes
/// (more than a match needs) are never refused for what other rooms hold.
/// </summary>
public sealed class BufferShareTests
{
    // A call with one int argument counts 37 bytes; each room keeps two of its own.
    private const int Call = 37;

    private static string Send(ControllerRig rig, RoomSession s, int i)
    {
        HubReply r = rig.Controller.SendRpc(s, 2, "RPC_Kept", RpcTarget.AllBufferedViaServer, [RpcArg.Of(i)]);
        return r.Ok ? "kept" : r.Message!;
    }

    private static RoomSession Room(ControllerRig rig, string address)
    {
        RoomSession s = rig.Connect(address);
        Assert.Null(rig.Open(s, leave: false));
        return s;
    }

    [Theory]
    // Columns: the share under test; the source of a second room that shares it; a source that does not.
    [InlineData("address", "10.0.0.1", "10.0.0.2")]
    [InlineData("subnet", "10.0.0.2", "10.1.0.1")]
    [InlineData("total", "10.9.0.1", null)]
    public void A_share_refuses_one_past_its_edge_but_never_a_rooms_own_bytes(string share, string sharing, string? apart)
    {
        RoomLimits limits = RoomLimits.Relaxed with { BufferedBytesKeptPerRoom = 2 * Call };
        limits = share switch
        {
            "address" => limits with { MaxBufferedBytesPerAddress = 2 * Call },
            "subnet" => limits with { MaxBufferedBytesPerSubnet = 2 * Call },
            _ => limits with { MaxBufferedBytesTotal = 2 * Call },
        };
        var rig = new ControllerRig(limits);
        string refusal = share == "total" ? "The server keeps no more buffered calls." : "Your network keeps no more buffered calls.";

        // Its own two, then two more from the share: under, at, over.
        RoomSession filler = Room(rig, "10.0.0.1");
        Assert.Equal(["kept", "kept", "kept", "kept", refusal], Enumerable.Range(0, 5).Select(i => Send(rig, filler, i)));
        // A room whose share is spent still keeps its own.
        RoomSession neighbour = Room(rig, sharing);
        Assert.Equal(["kept", "kept", refusal], Enumerable.Range(0, 3).Select(i => Send(rig, neighbour, i)));
        if (apart is not null)
        {
            RoomSession other = Room(rig, apart);
            Assert.Equal(["kept", "kept", "kept"], Enumerable.Range(0, 3).Select(i => Send(rig, other, i)));
        }

        // The share comes back when the room that spent it ends.
        Assert.True(rig.Controller.LeaveRoom(filler).Ok);
        Assert.Equal("kept", Send(rig, neighbour, 3));
    }

    [Fact]
    public void A_leaving_member_gives_back_what_it_took_from_its_share()
    {
        var rig = new ControllerRig(RoomLimits.Relaxed with { SeatNickNamesOnly = false, BufferedBytesKeptPerRoom = Call, MaxBufferedBytesPerAddress = Call });
        RoomSession host = Room(rig, "10.0.0.1");
        RoomSession guest = rig.Connect("10.0.0.1");
        Assert.Null(rig.Join(guest, host.Room!.Name));
        Assert.Equal("kept", Send(rig, host, 0));
        Assert.Equal("kept", Send(rig, guest, 1));
        Assert.Equal("Your network keeps no more buffered calls.", Send(rig, guest, 2));
        Assert.True(rig.Controller.LeaveRoom(guest).Ok);
        Assert.Equal("kept", Send(rig, host, 3));
        Assert.Equal(2 * Call, rig.Controller.BufferedBytes);
    }

    [Fact]
    public void A_match_keeps_buffering_while_other_rooms_hold_all_the_server_allows()
    {
        // The default limits; 200 rooms from 50 subnets fill every share they can.
        var rig = new ControllerRig(RoomLimits.Default with { CallsPerSecond = 1_000_000, CallBurst = 1_000_000, MaxBufferedBytesTotal = 2 * 1024 * 1024 });
        string big = new('x', 1000);
        for (int i = 0; i < 200; i++)
        {
            RoomSession s = Room(rig, $"10.{i / 4}.0.{i % 4 + 1}");
            while (rig.Controller.SendRpc(s, 2, "RPC_Fill", RpcTarget.AllBufferedViaServer, [RpcArg.Of(big)]).Ok) { }
        }
        Assert.Equal("The server keeps no more buffered calls.", rig.Controller.SendRpc(Room(rig, "10.99.0.1"), 2, "RPC_Fill", RpcTarget.AllBufferedViaServer, [RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big), RpcArg.Of(big)]).Message);

        // A whole match of the game's buffered calls: 4 deal calls, 68 turn calls, the end.
        RoomSession master = Room(rig, "10.100.0.1");
        RoomSession guest = rig.Connect("10.100.0.2");
        Assert.Null(rig.Join(guest, master.Room!.Name));
        for (int i = 0; i < 4; i++) Assert.True(rig.Controller.SendRpc(master, 2, "RPC_DistributeInHandCards", RpcTarget.AllBufferedViaServer, [.. Enumerable.Range(0, 6).Select(RpcArg.Of)]).Ok);
        for (int turn = 0; turn < 34; turn++)
        {
            Assert.True(rig.Controller.SendRpc(master, 2, "RPC_GiveCardFromDeckToThePlayer", RpcTarget.AllBufferedViaServer, [RpcArg.Of(turn % 2), RpcArg.Of(turn)]).Ok);
            Assert.True(rig.Controller.SendRpc(turn % 2 == 0 ? master : guest, 3, "RPC_PLayerSelectedColumn", RpcTarget.AllBufferedViaServer, [RpcArg.Of(turn % 6), RpcArg.Of(turn % 4)]).Ok);
        }
        Assert.True(rig.Controller.SendRpc(master, 2, "RPC_GameEndProcedure", RpcTarget.AllBufferedViaServer, []).Ok);
    }
}
