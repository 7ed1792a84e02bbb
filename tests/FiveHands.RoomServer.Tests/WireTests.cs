using FiveHands.Platform.Rooms;
using MessagePack;
using Microsoft.AspNetCore.SignalR;

namespace FiveHands.RoomServer.Tests;

public sealed class WireTests
{
    private static readonly MessagePackSerializerOptions Options = RoomWire.Apply(new MessagePackHubProtocolOptions().SerializerOptions);

    [Theory]
    [InlineData("RPC_GiveCardFromDeckToThePlayer")]
    [InlineData("")]
    [InlineData("ünïcødé 0")]
    [InlineData(null)]
    public void Short_strings_come_back_equal_and_shared(string? text)
    {
        string? a = RoundTrip(text), b = RoundTrip(text);
        Assert.Equal(text, a);
        if (text is not null) Assert.Same(a, b);
    }

    [Fact]
    public void Long_strings_come_back_equal_and_are_not_kept()
    {
        string text = new('x', 1000);
        string? a = RoundTrip(text), b = RoundTrip(text);
        Assert.Equal(text, a);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_relayed_call_survives_the_binary_protocol_unchanged()
    {
        var call = new RpcDto(3, "RPC_Move", 2, [RpcArg.Of("name"), RpcArg.Of(42), RpcArg.Of(1.5f), RpcArg.Of(true), RpcArg.OfMember(1)]);
        byte[] bytes = MessagePackSerializer.Serialize(call, Options);
        RpcDto back = MessagePackSerializer.Deserialize<RpcDto>(bytes, Options);
        Assert.Equal((call.ViewId, call.Method, call.SenderActor), (back.ViewId, back.Method, back.SenderActor));
        Assert.Equal(call.Args, back.Args);
    }

    private static string? RoundTrip(string? text) =>
        MessagePackSerializer.Deserialize<string?>(MessagePackSerializer.Serialize(text, Options), Options);
}
