using FiveHands.Online;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// Every frame one client's connection received, in order, on either transport: what a
/// modified client could read off its own socket.
/// </summary>
public sealed class WireRecorder
{
    private readonly List<ReceivedFrame> _frames = new();

    private WireRecorder() { }

    public static WireRecorder Attach(IRoomService service)
    {
        var recorder = new WireRecorder();
        ((RoomServiceBase)service).FrameReceived += frame => { lock (recorder._frames) recorder._frames.Add(frame); };
        return recorder;
    }

    public IReadOnlyList<ReceivedFrame> Frames { get { lock (_frames) return _frames.ToArray(); } }

    public IReadOnlyList<RpcDto> Calls => Frames.Select(f => f.Payload).OfType<RpcDto>().ToArray();
}

/// <summary>
/// Checks what one seat's frames showed of the cards: before the reveal only its own hand,
/// discard and draws, the rows, and the cards either seat placed, each no earlier than it was
/// dealt, drawn or placed; at the reveal both hands and discards. Every frame that carries cards
/// must be one of the referee's messages, so a card cannot hide in a message the check does not know.
/// </summary>
public static class SeatSight
{
    private const int Hidden = RoomMessages.HiddenCard;

    /// <summary>Null when the frames kept every hidden card hidden; else what leaked first.</summary>
    public static string? Leak(IReadOnlyList<RpcDto> frames, int seat)
    {
        var own = new HashSet<int>();
        var table = new HashSet<int>();
        bool revealed = false;
        foreach (RpcDto f in frames)
        {
            int[] ints = f.Args.Select(a => a.Kind == RpcArgKind.Int ? a.Int : int.MinValue).ToArray();
            int viewSeat = f.ViewId - MessageViews.SeatBase;
            string at = $"{f.Method} {string.Join(",", ints)}";
            if (revealed) return $"a frame after the reveal: {at}";
            if (f.ViewId is not (MessageViews.Controller or MessageViews.SeatBase or MessageViews.SeatBase + 1)) continue;
            switch (f.Method)
            {
                case nameof(RoomMessages.FromReferee.RPC_DistributeInHandCards):
                    if (ints[0] == seat) own.UnionWith(ints[1..]);
                    else if (ints[1..].Any(c => c != Hidden)) return $"the other seat's dealt hand: {at}";
                    break;
                case nameof(RoomMessages.FromReferee.RPC_DistributeInitialRowCards):
                    table.UnionWith(ints[1..]);
                    break;
                case nameof(RoomMessages.FromReferee.RPC_GiveCardFromDeckToThePlayer):
                    if (ints[1] == seat) own.Add(ints[0]);
                    else if (ints[0] != Hidden) return $"the other seat's draw: {at}";
                    break;
                case nameof(RoomMessages.FromReferee.RPC_PLayerSelectedColumn):
                    if (viewSeat == seat && !own.Contains(ints[2])) return $"a placement of a card this seat never held: {at}";
                    if (viewSeat != seat && own.Contains(ints[2])) return $"the other seat placed this seat's card: {at}";
                    table.Add(ints[2]);
                    break;
                case nameof(RoomMessages.FromReferee.RPC_PLayerSelectedDiscard):
                    if (viewSeat != seat && ints[2] != Hidden) return $"the other seat's discard: {at}";
                    if (viewSeat == seat && ints[2] != Hidden && !own.Contains(ints[2])) return $"a discard of a card this seat never held: {at}";
                    break;
                case nameof(RoomMessages.FromReferee.RPC_GameEndProcedure):
                    revealed = true;
                    break;
                case nameof(RoomMessages.FromReferee.RPC_SeatSnapshot):
                    if (SnapshotLeak(f.Args, seat, own, table) is { } leak) return $"{leak}: {at}";
                    break;
                case nameof(RoomMessages.RPC_ChatMessage):
                case nameof(RoomMessages.RPC_EmojiMessage):
                case nameof(RoomMessages.FromReferee.RPC_HighlightSelectedCard):
                case nameof(RoomMessages.FromReferee.RPC_SyncData):
                    break;
                default:
                    return $"a message the check does not know: {at}";
            }
        }
        return null;
    }

    // A seat snapshot: header, then per board its player, hand, discard and columns. The other
    // board's hand and discard must be hidden; this seat's hand is its own from here on.
    private static string? SnapshotLeak(RpcArg[] args, int seat, HashSet<int> own, HashSet<int> table)
    {
        if (args[0].Int != seat) return "a snapshot of the other seat";
        int i = 9;
        for (int board = 0; board < 2; board++)
        {
            i += 3;
            int[] hand = args.Skip(i + 1).Take(args[i].Int).Select(a => a.Int).ToArray();
            i += 1 + hand.Length;
            int discard = args[i++].Int;
            for (int c = 0; c < 4; c++)
            {
                int rows = args[i++].Int;
                for (int r = 0; r < rows; r++) table.Add(args[i++].Int);
            }
            if (board == seat)
            {
                own.UnionWith(hand);
                if (discard >= 0) own.Add(discard);
            }
            else if (hand.Any(c => c != Hidden) || discard >= 0) return "the other seat's hand or discard in a snapshot";
        }
        return null;
    }

    /// <summary>The reveal this seat received, which must show all twelve cards.</summary>
    public static MatchReveal? Reveal(IReadOnlyList<RpcDto> frames)
    {
        RpcDto? end = frames.LastOrDefault(f => f.ViewId == MessageViews.Controller && f.Method == nameof(RoomMessages.FromReferee.RPC_GameEndProcedure));
        if (end is null) return null;
        int[] c = end.Args.Select(a => a.Int).ToArray();
        return new MatchReveal(c[0..5], c[5], c[6..11], c[11], c[12], c[13]);
    }
}
