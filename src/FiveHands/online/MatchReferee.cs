using System.Globalization;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>How the referee's clock allows for what the members' screens show.</summary>
public sealed record RefereeTimings
{
    /// <summary>How often the referee looks at its clock.</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Seconds the deal takes to show (18 cards, a third of a second each) before the first turn's clock runs.</summary>
    public float DealAllowance { get; init; } = 6.5f;

    /// <summary>Seconds the last move's flight and the draw take to show before a turn's clock runs.</summary>
    public float TurnAllowance { get; init; } = 1.5f;

    /// <summary>Longest stop of the clock while a player is away; after it the turn runs out as usual.</summary>
    public float MaxPauseSeconds { get; init; } = 15f;
}

/// <summary>Makes the referee of every room; production rooms shuffle with the cryptographic source.</summary>
public sealed class MatchRefereeFactory(IRandom? random = null, RefereeTimings? timings = null, MessageLimits? limits = null) : IRoomRefereeFactory
{
    public IRoomReferee Create(IRefereeRoom room) =>
        new MatchReferee(room, random ?? CryptoRandom.Instance, timings ?? new RefereeTimings(), limits ?? new MessageLimits());
}

/// <summary>
/// The dealer and referee of one room's online match, on the server. It watches the lobby's
/// seat draw and start, then owns the match: it shuffles, deals, draws, runs the turn clock on
/// the server's time and forces the move of a turn that runs out, accepts a move only from the
/// owner of the seat whose turn it is, decides the end and the score. Each member is told only
/// what its seat may see; a refused intent gets a code and changes nothing. It logs no card.
/// </summary>
public sealed class MatchReferee : IRoomReferee, IMessageContext
{
    private enum Stage { Lobby, Shuffling, Turns, Ended }

    private const int Hidden = RoomMessages.HiddenCard;
    private const int RememberedCalls = 64;
    /// <summary>The random room's property that names its table.</summary>
    public const string TablePropertyName = "TableType";

    private readonly IRefereeRoom _room;
    private readonly IRandom _random;
    private readonly RefereeTimings _timings;
    private readonly CardInfo[] _cards = CardCatalogue.Create();
    private readonly int?[] _seatOwners = new int?[MatchModel.SeatCount];
    private readonly HashSet<int> _shuffled = new();
    private readonly HashSet<int> _away = new();
    private readonly Queue<int>[] _calls = [new(), new()];
    private readonly HandDetector _detector = new();
    private Stage _stage;
    private int? _privateTable;
    private MatchModel? _model;
    private int[] _deck = [];
    private int _nextCard;
    private float _hold;
    private float _pausedFor;
    private long _lastTick;

    public MatchReferee(IRefereeRoom room, IRandom random, RefereeTimings timings, MessageLimits limits)
    {
        _room = room;
        _random = random;
        _timings = timings;
        Limits = limits;
        _lastTick = room.Time.GetTimestamp();
    }

    public MessageLimits Limits { get; }
    public ILog Log => _room.Log;
    int? IMessageContext.MasterActor => _room.MasterActor;
    int? IMessageContext.LocalActor => RoomProtocol.RefereeActor;
    public int? SeatOwner(int seat) => (uint)seat < (uint)_seatOwners.Length ? _seatOwners[seat] : null;

    /// <summary>The match's rules state once it started; for tests.</summary>
    public MatchModel? Model => _model;

    // ---- The room's calls ----

    public HubReply? OnCall(int senderActor, int viewId, string method, RpcTarget target, RpcArg[] args)
    {
        RoomMessage message = ToMessage(viewId, method, senderActor, args);
        if (viewId == MessageViews.Manager)
        {
            if (target == RpcTarget.Referee) return Refuse(method, RoomErrors.BadRequest, "no such intent");
            WatchLobby(message);
            return null;
        }
        bool matchView = viewId is MessageViews.Controller || viewId - MessageViews.SeatBase is 0 or 1;
        if (!matchView || _stage == Stage.Lobby)
        {
            return target == RpcTarget.Referee
                ? Refuse(method, _stage == Stage.Lobby ? RoomErrors.MatchNotStarted : RoomErrors.BadRequest, "no match to referee on that view")
                : null;
        }
        if (viewId == MessageViews.Controller && target == RpcTarget.Others && method is nameof(RoomMessages.RPC_ChatMessage) or nameof(RoomMessages.RPC_EmojiMessage))
            return null;
        if (target != RpcTarget.Referee)
            return Refuse(method, RoomErrors.RefereeOnly, "the referee deals, draws, moves for a seat and ends the match");
        if (SeatOf(senderActor) is not int senderSeat) return Refuse(method, RoomErrors.NotYourSeat, "the sender has no seat");
        if (viewId != MessageViews.Controller && viewId - MessageViews.SeatBase != senderSeat)
            return Refuse(method, RoomErrors.NotYourSeat, "an intent for the other seat");

        switch (method)
        {
            case nameof(RoomMessages.ToReferee.RPC_ShufflingCompletedForPlayer):
                if (Check(RoomMessages.ToReferee.RPC_ShufflingCompletedForPlayer, message, out _) is { } badShuffle) return badShuffle;
                if (_stage == Stage.Ended) return Refuse(method, RoomErrors.MatchOver, "the match is over");
                _shuffled.Add(senderActor);
                if (_stage == Stage.Shuffling && _seatOwners.All(o => o is int a && _shuffled.Contains(a))) Deal();
                return HubReply.Success;
            case nameof(RoomMessages.ToReferee.RPC_GiveMeCurrentData):
                if (Check(RoomMessages.ToReferee.RPC_GiveMeCurrentData, message, out _) is { } badFetch) return badFetch;
                if (_stage != Stage.Turns || _model is null) return Refuse(method, RoomErrors.MatchOver, "no turn to report");
                _room.Send(senderActor, RoomMessages.FromReferee.RPC_SyncData.FromReferee(
                    new TurnSync(_model.flt_TimeLeftForTurn, _model.currentTurnIndex, _model.isTurnActive)));
                return HubReply.Success;
            case nameof(RoomMessages.ToReferee.RPC_HighlightSelectedCard):
                if (Check(RoomMessages.ToReferee.RPC_HighlightSelectedCard, message, out int slot) is { } badPick) return badPick;
                if (TurnProblem(senderActor, senderSeat, method) is { } notNow) return notNow;
                if (SeatOwner(1 - senderSeat) is int other)
                    _room.Send(other, RoomMessages.FromReferee.RPC_HighlightSelectedCard.FromReferee(slot, senderSeat));
                return HubReply.Success;
            case nameof(RoomMessages.ToReferee.RPC_PLayerSelectedColumn):
                if (Check(RoomMessages.ToReferee.RPC_PLayerSelectedColumn, message, out ColumnIntent place) is { } badPlace) return badPlace;
                return Move(senderActor, senderSeat, method, place.HandSlot, place.Column, place.CallId);
            case nameof(RoomMessages.ToReferee.RPC_PLayerSelectedDiscard):
                if (Check(RoomMessages.ToReferee.RPC_PLayerSelectedDiscard, message, out DiscardIntent discard) is { } badDiscard) return badDiscard;
                return Move(senderActor, senderSeat, method, discard.HandSlot, ForcedMove.Discard, discard.CallId);
            default:
                return Refuse(method, RoomErrors.RefereeOnly, "not an intent the referee takes");
        }
    }

    public void OnMemberLeft(int actor)
    {
        _shuffled.Remove(actor);
        if (SeatOf(actor) is not int seat) return;
        // A player who leaves a running match loses it (the remaining device ends it on the leave); nothing more is dealt.
        if (_stage is Stage.Shuffling or Stage.Turns)
        {
            _stage = Stage.Ended;
            _model?.EndMatch();
            _room.Log.Info($"referee: '{_room.Name}' seat {seat} left; the match ends");
        }
        else if (_stage == Stage.Lobby)
        {
            Array.Clear(_seatOwners);
        }
    }

    public void OnClosed()
    {
        _stage = Stage.Ended;
        _model?.EndMatch();
    }

    // ---- The lobby: seats, table and start, as the master client decides them ----

    private void WatchLobby(RoomMessage message)
    {
        // The clock stands still while a player is away, as both screens show the pause.
        if (message.Method == nameof(RoomMessages.RPC_PlayerWentToBackground) && RoomMessages.RPC_PlayerWentToBackground.Check(message, this, out Absence absence) is null)
            _away.Add(absence.Seat);
        else if (message.Method == nameof(RoomMessages.RPC_PlayerReturned) && RoomMessages.RPC_PlayerReturned.Check(message, this, out int back) is null && _away.Remove(back) && _away.Count == 0)
            _pausedFor = 0f;
        if (_stage != Stage.Lobby) return;
        switch (message.Method)
        {
            case nameof(RoomMessages.RPC_SetBothPlayerInfo):
                if (RoomMessages.RPC_SetBothPlayerInfo.Check(message, this, out int draw) is not null) return;
                int[] members = [.. _room.MemberActors];
                int master = _room.MasterActor;
                if (members.Length != MatchModel.SeatCount) return;
                _seatOwners[draw] = master;
                _seatOwners[1 - draw] = members.First(a => a != master);
                break;
            case nameof(RoomMessages.RPC_ChangedPrivateRoomSettings):
                if (RoomMessages.RPC_ChangedPrivateRoomSettings.Check(message, this, out int table) is null) _privateTable = table;
                break;
            case nameof(RoomMessages.RPC_StartGame):
                if (RoomMessages.RPC_StartGame.Check(message, this, out _) is null) StartMatch(RandomRoomTable());
                break;
            case nameof(RoomMessages.RPC_StartPrivateGame):
                if (RoomMessages.RPC_StartPrivateGame.Check(message, this, out _) is null) StartMatch(_privateTable ?? 0);
                break;
        }
    }

    private int RandomRoomTable() =>
        int.TryParse(_room.Property(TablePropertyName), NumberStyles.None, CultureInfo.InvariantCulture, out int table) ? table : 0;

    private void StartMatch(int table)
    {
        int[] members = [.. _room.MemberActors];
        if (_seatOwners.Any(o => o is not int a || !members.Contains(a)))
        {
            _room.Log.Warn($"referee: '{_room.Name}' started without both seats drawn; no match to referee");
            return;
        }
        TableInfo[] tables = TableCatalogue.Create();
        TableInfo info = tables[Math.Clamp(table, 0, tables.Length - 1)];
        _model = new MatchModel(_random);
        foreach (SeatBoard board in _model.all_Seats) board.Reset();
        _model.StartMatch(info.flt_TurnTime);
        _stage = Stage.Shuffling;
        _lastTick = _room.Time.GetTimestamp();
        _room.Every(_timings.Tick, Tick);
        _room.Log.Info($"referee: '{_room.Name}' match on table {table.ToString(CultureInfo.InvariantCulture)}");
    }

    // ---- Deal, draw, move, clock, end ----

    private void Deal()
    {
        MatchModel model = _model!;
        _deck = CardShuffle.ShuffledDeck(_random, _cards.Length);
        _nextCard = 0;
        var hands = new int[MatchModel.SeatCount][];
        var rows = new int[MatchModel.SeatCount][];
        for (int seat = 0; seat < MatchModel.SeatCount; seat++) hands[seat] = Take(MatchModel.HandSizeAtDeal);
        for (int seat = 0; seat < MatchModel.SeatCount; seat++) rows[seat] = Take(SeatBoard.ColumnCount);
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            SeatBoard board = model.all_Seats[seat];
            board.DealHand(hands[seat].Select(c => _cards[c]).ToArray());
            board.DealRows(rows[seat].Select(c => _cards[c]).ToArray());
            for (int c = 0; c < SeatBoard.ColumnCount; c++) board.CountDealtRow(c);
        }
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            int dealt = seat;
            ToEachSeat(viewer => RoomMessages.FromReferee.RPC_DistributeInHandCards.FromReferee(
                new SeatCards(dealt, viewer == dealt ? hands[dealt] : Enumerable.Repeat(Hidden, MatchModel.HandSizeAtDeal).ToArray())));
        }
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            var dealt = new SeatCards(seat, rows[seat]);
            ToEachSeat(_ => RoomMessages.FromReferee.RPC_DistributeInitialRowCards.FromReferee(dealt));
        }
        _stage = Stage.Turns;
        Draw(_timings.DealAllowance);
    }

    private int[] Take(int count)
    {
        int[] cards = _deck[_nextCard..(_nextCard + count)];
        _nextCard += count;
        return cards;
    }

    private void Draw(float allowance)
    {
        MatchModel model = _model!;
        int seat = model.currentTurnIndex;
        int card = Take(1)[0];
        model.all_Seats[seat].AddDrawnCard(_cards[card]);
        model.flt_TimeLeftForTurn = 0f;
        model.StartTurn();
        _hold = allowance;
        ToEachSeat(viewer => RoomMessages.FromReferee.RPC_GiveCardFromDeckToThePlayer.FromReferee(new TurnDraw(viewer == seat ? card : Hidden, seat, 0f)));
    }

    private HubReply Move(int actor, int seat, string method, int slot, int column, int callId)
    {
        if (TurnProblem(actor, seat, method) is { } notNow) return notNow;
        if (_calls[seat].Contains(callId)) return Refuse(method, RoomErrors.RepeatedCall, "that move was applied already");
        MoveRefusal refusal = Apply(seat, slot, column);
        if (refusal != MoveRefusal.None) return Refuse(method, CodeOf(refusal), refusal.ToString());
        _calls[seat].Enqueue(callId);
        if (_calls[seat].Count > RememberedCalls) _calls[seat].Dequeue();
        AfterMove();
        return HubReply.Success;
    }

    private HubReply? TurnProblem(int actor, int seat, string method)
    {
        if (_stage == Stage.Ended) return Refuse(method, RoomErrors.MatchOver, "the match is over");
        if (_stage != Stage.Turns || _model is null || _model.currentTurnIndex != seat || _model.CheckTurn(seat) != MoveRefusal.None)
            return Refuse(method, RoomErrors.NotYourTurn, "not this seat's turn");
        return null;
    }

    /// <summary>Applies a move to the board and tells both members; on a refusal nothing changes and nobody is told.</summary>
    private MoveRefusal Apply(int seat, int slot, int column)
    {
        MatchModel model = _model!;
        CardInfo? card;
        MoveRefusal refusal = column == ForcedMove.Discard
            ? model.TryDiscard(seat, slot, out card)
            : model.TryPlace(seat, slot, column, out card, out _);
        if (refusal != MoveRefusal.None) return refusal;
        model.EndTurn();
        int index = Array.IndexOf(_cards, card);
        if (column == ForcedMove.Discard)
            ToEachSeat(viewer => RoomMessages.FromReferee.RPC_PLayerSelectedDiscard.FromReferee(new DiscardedCard(slot, seat, viewer == seat ? index : Hidden), seat));
        else
            ToEachSeat(_ => RoomMessages.FromReferee.RPC_PLayerSelectedColumn.FromReferee(new PlacedCard(slot, column, index), seat));
        return MoveRefusal.None;
    }

    private void AfterMove()
    {
        MatchModel model = _model!;
        model.AdvanceTurn();
        if (model.all_Seats.All(IsComplete)) End();
        else Draw(_timings.TurnAllowance);
    }

    // Every column full, the discard spent and five cards in hand: every card the seat was given has its place.
    private static bool IsComplete(SeatBoard board) =>
        board.AreAllColumnsFilled() && board.card_Discard is not null && board.list_InHandCardInfo.Count == SeatBoard.HandSize;

    private void Tick()
    {
        long now = _room.Time.GetTimestamp();
        float dt = (float)_room.Time.GetElapsedTime(_lastTick, now).TotalSeconds;
        _lastTick = now;
        if (_stage != Stage.Turns || _model is not { isTurnActive: true } model) return;
        if (_away.Count > 0 && _pausedFor < _timings.MaxPauseSeconds)
        {
            _pausedFor += dt;
            return;
        }
        if (_hold > 0f)
        {
            _hold -= dt;
            if (_hold >= 0f) return;
            dt = -_hold;
            _hold = 0f;
        }
        if (!model.TickTurnClock(dt)) return;
        int seat = model.currentTurnIndex;
        ForcedMove forced = model.all_Seats[seat].ChooseForcedMove(_random);
        if (Apply(seat, forced.HandPosition, forced.Column) != MoveRefusal.None)
        {
            _room.Log.Error($"referee: '{_room.Name}' could not force seat {seat}'s move; the match ends");
            _stage = Stage.Ended;
            return;
        }
        _room.Log.Info($"referee: '{_room.Name}' seat {seat}'s turn ran out; its move was forced");
        AfterMove();
    }

    private void End()
    {
        MatchModel model = _model!;
        model.EndMatch();
        _stage = Stage.Ended;
        var records = new HandRecords();
        _detector.Match = records;
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            SeatBoard board = model.all_Seats[seat];
            HandValue[] final = seat == 0 ? records.PlayerOneHands : records.PlayerTwoHands;
            for (int c = 0; c < SeatBoard.ColumnCount; c++) final[c] = _detector.DetectMyHand(board.all_Columns[c].all_RowCards, HandValue.Create());
            final[MatchModel.HandHandIndex] = _detector.DetectMyHand(board.GetFinalHand(), HandValue.Create());
        }
        for (int i = 0; i < MatchModel.FinalHandCount; i++) _detector.EvaluateHands(i);
        MatchScore score = MatchScore.Count(records.PlayerOneHands, records.PlayerTwoHands, 0);
        var reveal = new MatchReveal(HandOf(model, 0), DiscardOf(model, 0), HandOf(model, 1), DiscardOf(model, 1), score.playerOnePoints, score.playerTwoPoints);
        ToEachSeat(_ => RoomMessages.FromReferee.RPC_GameEndProcedure.FromReferee(reveal));
        _room.Log.Info($"referee: '{_room.Name}' match over, {score.playerOnePoints}-{score.playerTwoPoints}");
    }

    private int[] HandOf(MatchModel model, int seat) => model.all_Seats[seat].list_InHandCardInfo.Select(c => Array.IndexOf(_cards, c)).ToArray();
    private int DiscardOf(MatchModel model, int seat) => Array.IndexOf(_cards, model.all_Seats[seat].card_Discard);

    // ---- Helpers ----

    private void ToEachSeat(Func<int, RpcDto> messageFor)
    {
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
            if (SeatOwner(seat) is int actor) _room.Send(actor, messageFor(seat));
    }

    private int? SeatOf(int actor) => _seatOwners[0] == actor ? 0 : _seatOwners[1] == actor ? 1 : null;

    private HubReply? Check<T>(RoomMessageDefinition<T> definition, RoomMessage message, out T payload) =>
        definition.Check(message, this, out payload) is { } why ? HubReply.Fail(RoomErrors.BadRequest, why) : null;

    private static HubReply Refuse(string method, string code, string why) => HubReply.Fail(code, $"{method}: {why}");

    private static string CodeOf(MoveRefusal refusal) => refusal switch
    {
        MoveRefusal.NoSuchCard => RoomErrors.NoSuchCard,
        MoveRefusal.NoSuchColumn => RoomErrors.BadRequest,
        MoveRefusal.ColumnFull => RoomErrors.ColumnFull,
        MoveRefusal.DiscardUsed => RoomErrors.DiscardUsed,
        MoveRefusal.MatchOver => RoomErrors.MatchOver,
        _ => RoomErrors.NotYourTurn,
    };

    private static RoomMessage ToMessage(int viewId, string method, int sender, RpcArg[] args)
    {
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            RpcArg a = args[i];
            values[i] = a.Kind switch
            {
                RpcArgKind.String => a.Text,
                RpcArgKind.Int => a.Int,
                RpcArgKind.Float => a.Float,
                RpcArgKind.Bool => a.Bool,
                _ => new RoomMember(a.Int, "", false),
            };
        }
        return new RoomMessage(viewId, method, new RoomMember(sender, "", false), values);
    }
}
