/*
 * Round-trips one RpcDto, with arguments of several kinds, through MessagePack using the options
 * that SignalR's MessagePack hub protocol starts with.
 */
using FiveHands.Platform.Rooms;
using MessagePack;
using Microsoft.AspNetCore.SignalR;

namespace FiveHands.RoomServer.Tests;

public sealed class WireTests
{
    [Fact]
    public void A_relayed_call_survives_the_binary_protocol_unchanged()
    {
        MessagePackSerializerOptions options = new MessagePackHubProtocolOptions().SerializerOptions;
        var call = new RpcDto(3, "RPC_Move", 2, [RpcArg.Of("ünïcødé"), RpcArg.Of(42), RpcArg.Of(1.5f), RpcArg.Of(true), RpcArg.OfMember(1), RpcArg.Of(new string('x', 1000))]);
        RpcDto back = MessagePackSerializer.Deserialize<RpcDto>(MessagePackSerializer.Serialize(call, options), options);
        Assert.Equal((call.ViewId, call.Method, call.SenderActor), (back.ViewId, back.Method, back.SenderActor));
        // Compared apart from the tuple above, because Assert.Equal goes through the collections
        // element by element.
        Assert.Equal(call.Args, back.Args);
    }
}
