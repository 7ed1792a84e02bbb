using BenchmarkDotNet.Attributes;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace FiveHands.Bench;

/// <summary>
/// What the room server pays per recipient of a relayed call: each member's copy carries its own
/// stream number, so the whole message is written again for each. <see cref="Framing"/> is what
/// would remain if the call were written once and only the number added per recipient.
/// </summary>
/// <example>dotnet run -c Release --project bench/FiveHands.Bench -- bench --filter '*RelayWrite*'</example>
[MemoryDiagnoser]
public class RelayWriteBench
{
    private readonly MessagePackHubProtocol _protocol = new();
    // A move of the load tool's match: two card numbers and the send time.
    private readonly RpcDto _move = new(3, "RPC_PLayerSelectedColumn", 2, RoomLoadClient.Args(2, 17, 0x1234_5678_9abc));
    private long _seq;

    /// <summary>One recipient's copy as the server writes it today.</summary>
    [Benchmark(Baseline = true)]
    public int PerRecipient() => _protocol.GetMessageBytes(new InvocationMessage(nameof(IRoomClient.Rpc), [++_seq, _move])).Length;

    /// <summary>The same message with nothing in it but the number: the floor of any write-once scheme.</summary>
    [Benchmark]
    public int Framing() => _protocol.GetMessageBytes(new InvocationMessage(nameof(IRoomClient.Rpc), [++_seq, 0])).Length;
}
