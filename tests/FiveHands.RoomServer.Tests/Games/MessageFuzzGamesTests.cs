using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>
/// A hostile opponent's messages, thousands of them, slipped into an honest pair's match: every
/// catalogue name, values out of range, the wrong view, messages the sender may not send,
/// repeats of what it sent before and moves that come out of turn or that the board cannot take.
/// None may throw, and none may change a board: the pair plays on and ends in step.
/// </summary>
[Collection(WholeGames.Name)]
public sealed class MessageFuzzGamesTests
{
    [Theory]
    [InlineData(101, 0)]
    [InlineData(202, 1)]
    public void ForgedAndMutatedMessagesChangeNoBoardAndTheHonestPairEndsInStep(int seed, int draw)
    {
        InjectingRoomService? hostWire = null, guestWire = null;
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: draw,
            hostRooms: r => hostWire = new InjectingRoomService(r), guestRooms: r => guestWire = new InjectingRoomService(r));
        var fuzz = new MessageFuzzer(seed);
        var targets = new[] { (Game: host, Wire: hostWire!), (Game: guest, Wire: guestWire!) };
        int sent = 0;
        games.Until(() =>
        {
            MatchGamesTests.PlayFirstLegalMove(host);
            MatchGamesTests.PlayFirstLegalMove(guest);
            foreach (var (game, wire) in targets)
            {
                if (!game.Match.isGameRunning || !game.Service.InRoom) continue;
                // Made as it is delivered, after the frame's real messages: what the board holds then decides.
                wire.Inject(() =>
                {
                    if (!game.Match.isGameRunning || fuzz.Next(game, wire) is not { } forged) return null;
                    sent++;
                    return forged;
                });
            }
            return !host.Match.isGameRunning && !guest.Match.isGameRunning;
        }, 900f, "the match ends on both games");

        Assert.True(sent >= 3_000, $"only {sent} forged messages");
        MatchGamesTests.AssertSameBoards(host, guest, "at the end");
        // Every row of both seats filled and each seat's one discard made: nothing was added or lost.
        Assert.Equal(42, MatchGamesTests.Moves(host));
        // Both decided the same result from opposite sides.
        Assert.True(host.Facade.winnerIndex == (guest.Facade.winnerIndex == 2 ? 2 : 1 - guest.Facade.winnerIndex),
            $"host {host.Facade.winnerIndex}, guest {guest.Facade.winnerIndex}\n" + string.Join("\n", new[] { hostWire!, guestWire! }.Select(w => string.Join(", ", w.Delivered.Where(m => m.Method == "RPC_GameEndProcedure").Select(m => $"{(w.Injected.Contains(m) ? "forged" : "real")} v{m.ViewId} n{m.Args.Count} from {m.Sender}")))) + "\n" + string.Join("\n", new[] { host, guest }.Select(g =>
                g.Name + ": " + string.Join(" | ", g.Log.Lines.Where(l => !l.StartsWith("WARN refused", StringComparison.Ordinal)).TakeLast(30)))));
        Assert.Empty(host.Errors.Concat(guest.Errors));
        Assert.True(host.Dropped.Count() + guest.Dropped.Count() > sent / 4, "the forgeries were not seen being refused");
    }
}

/// <summary>
/// Makes one hostile message for a game from what the game has seen and holds: always from the
/// game's real opponent (the server names the sender, so that is all a hostile peer can be),
/// never a move the opponent may really make now.
/// </summary>
public sealed class MessageFuzzer(int seed)
{
    private static readonly string[] Names = RoomMessages.All.Select(d => d.Name).ToArray();
    private static readonly HashSet<string> OwnMoves = [nameof(RoomMessages.RPC_PLayerSelectedColumn), nameof(RoomMessages.RPC_PLayerSelectedDiscard)];
    private static readonly HashSet<string> MasterOnly = [.. RoomMessages.All.Where(d => d.Sender == SenderRule.MasterClient).Select(d => d.Name)];
    private readonly Random _random = new(seed);

    public RoomMessage? Next(OnlineGame game, InjectingRoomService wire)
    {
        RoomInfo? room = game.Service.CurrentRoom;
        RoomMember? opponent = room?.Members.FirstOrDefault(m => m.ActorNumber != room.Local.ActorNumber);
        if (room is null || opponent is null) return null;
        bool opponentIsMaster = room.Master?.ActorNumber == opponent.ActorNumber;
        return _random.Next(6) switch
        {
            0 => Mutated(opponent),
            1 => WrongView(opponent),
            2 => Unknown(opponent),
            3 => NotTheirs(game, opponent, opponentIsMaster),
            4 => CannotTake(game, opponent, opponentIsMaster),
            _ => Repeat(wire, opponent) ?? Mutated(opponent),
        };
    }

    // A catalogue message with one argument that no reader accepts.
    private RoomMessage Mutated(RoomMember from)
    {
        RoomMessageDefinition d = RoomMessages.All[_random.Next(RoomMessages.All.Count)];
        var args = Plausible(d.Name).ToList();
        switch (args.Count == 0 ? 0 : _random.Next(4))
        {
            case 0:
                args.Add(_random.Next(2) == 0 ? 1 : "extra");
                break;
            case 1:
                args.RemoveAt(_random.Next(args.Count));
                break;
            default:
                int at = _random.Next(args.Count);
                args[at] = Broken(args[at]);
                break;
        }
        return new RoomMessage(ViewOf(d, _random.Next(2)), d.Name, from, args);
    }

    private object? Broken(object? value) => value switch
    {
        // Every int a reader takes starts at 0 or 1, every float at 0.
        int => _random.Next(3) switch { 0 => -1, 1 => int.MinValue, _ => "7" },
        float => _random.Next(3) switch { 0 => float.NaN, 1 => -0.5f, _ => float.PositiveInfinity },
        string => _random.Next(2) == 0 ? new string('w', 4_000) : "Nice\nhand!",
        bool => 1,
        _ => null,
    };

    private RoomMessage WrongView(RoomMember from)
    {
        string name = Names[_random.Next(Names.Length)];
        RoomMessageDefinition d = RoomMessages.All.First(x => x.Name == name);
        int[] wrong = [.. Enumerable.Range(0, 8).Where(v => v != ViewOf(d, 0) && v != ViewOf(d, 1))];
        return new RoomMessage(wrong[_random.Next(wrong.Length)], name, from, Plausible(name));
    }

    private RoomMessage Unknown(RoomMember from) =>
        new(_random.Next(8), _random.Next(2) == 0 ? "RPC_" + _random.Next(1_000) : Names[_random.Next(Names.Length)].ToLowerInvariant(), from, Plausible(Names[_random.Next(Names.Length)]));

    // What the opponent may never send: a guest the master's messages, anyone a move of the other's seat outside a forced move.
    private RoomMessage? NotTheirs(OnlineGame game, RoomMember from, bool opponentIsMaster)
    {
        int mine = game.Match.localPlayerIndex;
        if (!opponentIsMaster)
        {
            string[] masterOnly = [.. MasterOnly];
            string name = masterOnly[_random.Next(masterOnly.Length)];
            if (_random.Next(3) == 0) return Move(from, mine, game);
            return new RoomMessage(ViewOf(RoomMessages.All.First(d => d.Name == name), mine), name, from, Plausible(name));
        }
        // The master forces moves only in a turn; outside the local seat's turn none is taken.
        if (game.Match.currentTurnIndex == mine && game.Match.isTurnActive) return null;
        if (game.Match.Model.all_Seats[mine].list_InHandCardInfo.Count == SeatBoard.HandSize + 1) return null;
        return Move(from, mine, game);
    }

    // Well formed, from a sender who may send it, but the board cannot take it now.
    private RoomMessage? CannotTake(OnlineGame game, RoomMember from, bool opponentIsMaster)
    {
        MatchModel model = game.Match.Model;
        int theirs = 1 - game.Match.localPlayerIndex;
        SeatBoard board = model.all_Seats[theirs];
        int onTable = OnTheTable(model);
        switch (_random.Next(opponentIsMaster ? 6 : 2))
        {
            case 0:
                // Their own seat, out of its turn, or on a column that is full.
                int full = Array.FindIndex(board.all_Columns, c => c.currentRowIndex >= c.all_RowCards.Length);
                bool inTurn = board.list_InHandCardInfo.Count == SeatBoard.HandSize + 1;
                if (full >= 0) return Seat(from, theirs, nameof(RoomMessages.RPC_PLayerSelectedColumn), [0, full]);
                return inTurn ? null : Move(from, theirs, game);
            case 1:
                // A second discard, or a hand position past the hand.
                if (board.card_Discard is not null) return Seat(from, theirs, nameof(RoomMessages.RPC_PLayerSelectedDiscard), [0, theirs]);
                return board.list_InHandCardInfo.Count <= SeatBoard.HandSize ? Seat(from, theirs, nameof(RoomMessages.RPC_PLayerSelectedColumn), [SeatBoard.HandSize, 0]) : null;
            case 2:
                // The end while a row or a discard is still open (once the table is finished it is the master's to send).
                return model.all_Seats.All(s => s.IsComplete) ? null : Controller(from, nameof(RoomMessages.RPC_GameEndProcedure), []);
            case 4:
                // A turn state naming the seat that is not in its turn.
                return Controller(from, nameof(RoomMessages.RPC_SyncData), [1f, 1 - model.currentTurnIndex, true]);
            case 3:
                // A card drawn again: one already on the table or in a hand.
                return onTable < 0 ? null : Controller(from, nameof(RoomMessages.RPC_GiveCardFromDeckToThePlayer), [onTable, _random.Next(2), 0f]);
            default:
                // A second deal (before the first it would be the deal itself).
                if (model.all_Seats.Any(s => s.list_InHandCardInfo.Count < SeatBoard.HandSize)) return null;
                int[] cards = [.. Enumerable.Range(0, 5).Select(i => (onTable + 7 * i + 1) % 52)];
                return cards.Distinct().Count() == 5 ? Controller(from, nameof(RoomMessages.RPC_DistributeInHandCards), [_random.Next(2), .. cards.Cast<object?>()]) : null;
        }
    }

    // What the opponent sent before, sent again (never its own moves, which it may really make again).
    private RoomMessage? Repeat(InjectingRoomService wire, RoomMember from)
    {
        var earlier = wire.Delivered.Where(m => m.Sender.ActorNumber == from.ActorNumber && !OwnMoves.Contains(m.Method)).ToList();
        if (earlier.Count == 0) return null;
        RoomMessage old = earlier[_random.Next(earlier.Count)];
        return old with { Sender = from };
    }

    private RoomMessage Move(RoomMember from, int seat, OnlineGame game) => _random.Next(3) == 0
        ? Seat(from, seat, nameof(RoomMessages.RPC_PLayerSelectedDiscard), [_random.Next(RoomMessages.MaxHandSlots), seat])
        : Seat(from, seat, nameof(RoomMessages.RPC_PLayerSelectedColumn), [_random.Next(RoomMessages.MaxHandSlots), _random.Next(RoomMessages.ColumnCount)]);

    private static RoomMessage Seat(RoomMember from, int seat, string name, object?[] args) => new(MessageViews.Seat(seat), name, from, args);

    private static RoomMessage Controller(RoomMember from, string name, object?[] args) => new(MessageViews.Controller, name, from, args);

    private static int ViewOf(RoomMessageDefinition d, int seat) => MessageViews.IdOf(d.View, seat);

    // A card that is on a board (a hand, a column or a discard) of this game, or -1.
    private int OnTheTable(MatchModel model)
    {
        var cards = new List<int>();
        foreach (SeatBoard seat in model.all_Seats)
        {
            cards.AddRange(seat.list_InHandCardInfo.Select(MatchGamesTests.Index));
            foreach (ColumnDetails column in seat.all_Columns)
                for (int r = 0; r < column.currentRowIndex; r++) cards.Add(MatchGamesTests.Index(column.all_RowCards[r]!));
            if (seat.card_Discard is { } d) cards.Add(MatchGamesTests.Index(d));
        }
        return cards.Count == 0 ? -1 : cards[_random.Next(cards.Count)];
    }

    // Arguments of the right count and kinds for a message, with values in range.
    private object?[] Plausible(string name) => name switch
    {
        nameof(RoomMessages.RPC_SendMasterClientDataToSecondPlayer) or nameof(RoomMessages.RPC_SecondPlayerJoined) => ["Mallory", 3, 5],
        nameof(RoomMessages.RPC_SendHostDataToSecondPlayer) or nameof(RoomMessages.RPC_SecondPlayerJoinedInPrivateMatchmaking) => ["Mallory", 3, 5, 1_000],
        nameof(RoomMessages.RPC_SetBothPlayerInfo) or nameof(RoomMessages.RPC_PlayerReturned) => [_random.Next(2)],
        nameof(RoomMessages.RPC_ChangedPrivateRoomSettings) => [_random.Next(6)],
        nameof(RoomMessages.RPC_PlayerWentToBackground) => [null, _random.Next(2)],
        nameof(RoomMessages.RPC_DistributeInHandCards) => [_random.Next(2), 1, 2, 3, 4, 5],
        nameof(RoomMessages.RPC_DistributeInitialRowCards) => [_random.Next(2), 6, 7, 8, 9],
        nameof(RoomMessages.RPC_GiveCardFromDeckToThePlayer) => [_random.Next(52), _random.Next(2), 1.5f],
        nameof(RoomMessages.RPC_ChatMessage) => ["Nice hand!"],
        nameof(RoomMessages.RPC_EmojiMessage) => [_random.Next(12)],
        nameof(RoomMessages.RPC_SyncData) => [2f, _random.Next(2), true],
        nameof(RoomMessages.RPC_HighlightSelectedCard) => [_random.Next(6)],
        nameof(RoomMessages.RPC_PLayerSelectedColumn) => [_random.Next(6), _random.Next(4)],
        nameof(RoomMessages.RPC_PLayerSelectedDiscard) => [_random.Next(6), _random.Next(2)],
        _ => [],
    };
}
