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
    /// <summary>How often the referee looks at its clock while its match runs: a turn runs out at most this late.</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Seconds from the deal until the first turn's clock runs: the deal and the first draw show in
    /// 6 s (18 cards, a third of a second each), and the rest is room for the way to a screen.
    /// </summary>
    public float DealAllowance { get; init; } = 6.2f;

    /// <summary>
    /// Seconds from a draw until its turn's clock runs: the last move's flight and the draw show in
    /// about 0.85 s, and the rest is room for the way to a screen. A screen that lands its card later
    /// shows the turn's time already running, as the other screen does.
    /// </summary>
    public float TurnAllowance { get; init; } = 1.0f;

    /// <summary>Longest stop of the clock while a player is away; after it the turn runs out as usual.</summary>
    public float MaxPauseSeconds { get; init; } = 15f;
}

/// <summary>Makes the referee of every room; production rooms shuffle with the cryptographic source.</summary>
/// <param name="random">The chance of the shuffle and of forced moves; the cryptographic source by default.</param>
/// <param name="shuffle">The deck order of a match; a Fisher–Yates shuffle over <paramref name="random"/> by default (tests stack a deck).</param>
/// <param name="tables">The table catalogue, whose turn times the referee's clock keeps.</param>
public sealed class MatchRefereeFactory(IRandom? random = null, RefereeTimings? timings = null, MessageLimits? limits = null,
    Func<IRandom, int[]>? shuffle = null, TableInfo[]? tables = null) : IRoomRefereeFactory
{
    public IRoomReferee Create(IRefereeRoom room) =>
        new MatchReferee(room, random ?? CryptoRandom.Instance, timings ?? new RefereeTimings(), limits ?? new MessageLimits(),
            shuffle ?? (r => CardShuffle.ShuffledDeck(r)), tables ?? TableCatalogue.Create());
}

/// <summary>
/// The dealer and referee of one room's online match, on the server. It watches the lobby's
/// seat draw and start, then owns the match: it shuffles, deals, draws, runs the turn clock on
/// the server's time and forces the move of a turn that runs out, accepts a move only from the
/// owner of the seat whose turn it is, decides the end and the score. Each member is told only
/// what its seat may see; a refused intent gets a code and changes nothing. It logs no card.
/// </summary>
public sealed class MatchReferee : IRoomReferee, IMessageContext, IMatchReferee
{
    private enum Stage { Lobby, Shuffling, Turns, Ended }

    private const int Hidden = RoomMessages.HiddenCard;
    private const int RememberedCalls = 64;
    /// <summary>The random room's property that names its table.</summary>
    public const string TablePropertyName = "TableType";

    private readonly IRefereeRoom _room;
    private readonly IRandom _random;
    private readonly RefereeTimings _timings;
    private readonly Func<IRandom, int[]> _shuffle;
    private readonly TableInfo[] _tables;
    private readonly int?[] _seatOwners = new int?[MatchModel.SeatCount];
    private readonly HashSet<int> _shuffled = new();
    private readonly HashSet<int> _away = new();
    // Seats whose connection dropped: held by the room until they come back or the hold runs out.
    private readonly HashSet<int> _inactive = new();
    // Each member's display card as it announced itself in the lobby, for a returning member's snapshot.
    private readonly Dictionary<int, PlayerCard> _cards = new();
    private readonly Queue<int>[] _calls = [new(), new()];
    private Stage _stage;
    private int? _privateTable;
    private int _table;
    private bool _isPrivate;
    private MatchFlow? _flow;
    private int[] _deck = [];
    private int _nextCard;
    private float _hold;
    private float _pausedFor;
    private long _lastTick;
    private IDisposable? _clock;
    // Another match at the same table: on offer once a match was played out, while both stay; the seats that want it.
    private bool _playedOut;
    private readonly HashSet<int> _playAgain = new();

    public MatchReferee(IRefereeRoom room, IRandom random, RefereeTimings timings, MessageLimits limits, Func<IRandom, int[]> shuffle, TableInfo[] tables)
    {
        _room = room;
        _random = random;
        _timings = timings;
        _shuffle = shuffle;
        _tables = tables;
        Limits = limits;
        _lastTick = room.Time.GetTimestamp();
    }

    public MessageLimits Limits { get; }
    public ILog Log => _room.Log;
    int? IMessageContext.MasterActor => _room.MasterActor;
    int? IMessageContext.LocalActor => RoomProtocol.RefereeActor;
    public int? SeatOwner(int seat) => (uint)seat < (uint)_seatOwners.Length ? _seatOwners[seat] : null;

    /// <summary>The match once both members shuffled: the same flow the games run, here without presentations.</summary>
    public MatchFlow? Flow => _flow;

    private MatchModel? Model => _flow?.Model;

    // ---- The room's calls ----

    public long Changes { get; private set; }

    public HubReply? OnCall(int senderActor, int viewId, string method, RpcTarget target, RpcArg[] args)
    {
        HubReply? verdict = Take(senderActor, viewId, method, target, args);
        if (verdict is { Ok: true }) Changes++;
        return verdict;
    }

    private HubReply? Take(int senderActor, int viewId, string method, RpcTarget target, RpcArg[] args)
    {
        // Every relayed call passes here: only the few the referee reads are turned into messages.
        if (viewId == MessageViews.Manager)
        {
            if (target == RpcTarget.Referee) return Refuse(method, RoomErrors.BadRequest, "no such intent");
            if (IsWatched(method)) WatchLobby(ToMessage(viewId, method, senderActor, args));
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

        RoomMessage message = ToMessage(viewId, method, senderActor, args);
        switch (method)
        {
            case nameof(RoomMessages.ToReferee.RPC_ShufflingCompletedForPlayer):
                if (Check(RoomMessages.ToReferee.RPC_ShufflingCompletedForPlayer, message, out _) is { } badShuffle) return badShuffle;
                if (_stage == Stage.Ended) return Refuse(method, RoomErrors.MatchOver, "the match is over");
                _shuffled.Add(senderActor);
                if (_stage == Stage.Shuffling && _seatOwners.All(o => o is int a && _shuffled.Contains(a))) Deal();
                return HubReply.Success;
            case nameof(RoomMessages.ToReferee.RPC_PlayAgain):
                if (Check(RoomMessages.ToReferee.RPC_PlayAgain, message, out _) is { } badAgain) return badAgain;
                return PlayAgain(senderSeat, method);
            case nameof(RoomMessages.ToReferee.RPC_GiveMeCurrentData):
                if (Check(RoomMessages.ToReferee.RPC_GiveMeCurrentData, message, out _) is { } badFetch) return badFetch;
                if (_stage != Stage.Turns || Model is not { } state) return Refuse(method, RoomErrors.MatchOver, "no turn to report");
                _room.Send(senderActor, RoomMessages.FromReferee.RPC_SyncData.FromReferee(
                    new TurnSync(state.flt_TimeLeftForTurn, state.currentTurnIndex, state.isTurnActive)));
                return HubReply.Success;
            case nameof(RoomMessages.ToReferee.RPC_HighlightSelectedCard):
                if (Check(RoomMessages.ToReferee.RPC_HighlightSelectedCard, message, out int slot) is { } badPick) return badPick;
                if (TurnProblem(senderSeat, method) is { } notNow) return notNow;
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
        Changes++;
        _shuffled.Remove(actor);
        if (SeatOf(actor) is not int seat) return;
        _playedOut = false;
        _playAgain.Clear();
        // A player who leaves a running match loses it (the remaining device ends it on the leave); nothing more is dealt.
        _inactive.Remove(seat);
        if (_stage is Stage.Shuffling or Stage.Turns)
        {
            Over();
            _flow?.EndEarly(2, MatchEndReason.OpponentLeft);
            _room.Log.Info($"referee: '{_room.Name}' seat {seat} left; the match ends");
        }
        else if (_stage == Stage.Lobby)
        {
            Array.Clear(_seatOwners);
        }
    }

    /// <summary>The seat's connection dropped: its clock stands still while the room holds the seat.</summary>
    public void OnMemberInactive(int actor)
    {
        Changes++;
        if (SeatOf(actor) is int seat && _stage is Stage.Shuffling or Stage.Turns)
        {
            _inactive.Add(seat);
            _room.Log.Info($"referee: '{_room.Name}' seat {seat} is away; the clock stops");
        }
    }

    public void OnMemberBack(int actor, bool wantsSnapshot)
    {
        Changes++;
        if (SeatOf(actor) is not int seat) return;
        if (_inactive.Remove(seat)) _room.Log.Info($"referee: '{_room.Name}' seat {seat} is back");
        if (wantsSnapshot && _stage is Stage.Shuffling or Stage.Turns)
            _room.Send(actor, RoomMessages.FromReferee.RPC_SeatSnapshot.FromReferee(SnapshotFor(seat)));
    }

    /// <summary>The match as <paramref name="seat"/> may see it now: its own hand and discard face up, the other's hidden.</summary>
    private SeatSnapshot SnapshotFor(int seat)
    {
        var boards = new BoardSnapshot[MatchModel.SeatCount];
        var marks = new int[SeatBoard.ColumnCount];
        MatchModel? model = _stage == Stage.Turns ? Model : null;
        for (int b = 0; b < boards.Length; b++)
        {
            PlayerCard card = SeatOwner(b) is int owner && _cards.TryGetValue(owner, out PlayerCard known) ? known : new PlayerCard("", 0, 1);
            if (model is null)
            {
                boards[b] = new BoardSnapshot(card, [], RoomMessages.NoCard, [[], [], [], []]);
                continue;
            }
            SeatBoard board = model.all_Seats[b];
            bool own = b == seat;
            int[] hand = board.list_InHandCardInfo.Select(c => own ? c.CardIndex : Hidden).ToArray();
            int discard = board.card_Discard is null ? RoomMessages.NoCard : own ? board.card_Discard.CardIndex : Hidden;
            int[][] columns = board.all_Columns.Select(c => c.all_RowCards.Take(c.currentRowIndex).Select(r => r!.CardIndex).ToArray()).ToArray();
            boards[b] = new BoardSnapshot(card, hand, discard, columns);
        }
        if (model is not null)
            for (int c = 0; c < marks.Length; c++) marks[c] = (int)model.all_PlayerOneHandValuesPartial[c].evaluationStatus;
        int nextCall = _calls[seat].Count == 0 ? 1 : (int)Math.Min(int.MaxValue, (long)_calls[seat].Max() + 1);
        return new SeatSnapshot(seat, _table, _isPrivate, model is null ? SnapshotStage.Shuffling : SnapshotStage.Turns,
            model?.currentTurnIndex ?? 0, model?.isTurnActive ?? false, 
            // As with a draw: negative while the turn's cards are still landing and its clock has not started.
            model is null ? 0f : _hold > 0f ? Math.Clamp(-_hold, -Limits.MaxTurnSeconds, 0f) : Math.Clamp(model.flt_TimeLeftForTurn, 0f, Limits.MaxTurnSeconds),
            model?.CardsLeft ?? 0, nextCall, boards, marks);
    }

    /// <summary>The match is over: no seat is held for it any more.</summary>
    private void Over()
    {
        _stage = Stage.Ended;
        _inactive.Clear();
        _room.HoldSeats([]);
    }

    public void OnClosed()
    {
        _stage = Stage.Ended;
        if (_flow is { IsRunning: true } flow) flow.EndEarly(2, MatchEndReason.OpponentLeft);
    }

    // ---- Kept with the room, to go on elsewhere ----

    // A record older than this is not counted in full on the clock: no turn lasts so long.
    private static readonly TimeSpan s_longestGap = TimeSpan.FromMinutes(1);

    public string? Save()
    {
        MatchSnapshot? boards = _stage == Stage.Turns && Model is { } model ? Whole(model) : null;
        var record = new RefereeRecord((int)_stage, [.. _seatOwners], [.. _shuffled], [.. _away], [.. _inactive], new(_cards),
            _calls.Select(c => c.ToArray()).ToArray(), _privateTable, _table, _isPrivate, _deck, _nextCard, _hold, _pausedFor,
            _playedOut, [.. _playAgain], boards, _room.Time.GetUtcNow());
        return System.Text.Json.JsonSerializer.Serialize(record, RefereeRecordJson.Default.RefereeRecord);
    }

    public void Restore(string saved)
    {
        RefereeRecord? record;
        try { record = System.Text.Json.JsonSerializer.Deserialize(saved, RefereeRecordJson.Default.RefereeRecord); }
        catch (System.Text.Json.JsonException) { record = null; }
        if (record is null || !TakeBack(record))
        {
            _room.Log.Error($"referee: '{_room.Name}' could not take its match back; the match ends");
            _flow = null;
            Over();
            return;
        }
        if (_stage is Stage.Shuffling or Stage.Turns)
        {
            // The clock goes on from when the record was written: the members' screens counted on meanwhile.
            TimeSpan gap = _room.Time.GetUtcNow() - record.SavedAt;
            gap = gap < TimeSpan.Zero ? TimeSpan.Zero : gap > s_longestGap ? s_longestGap : gap;
            _lastTick = _room.Time.GetTimestamp() - (long)(gap.TotalSeconds * _room.Time.TimestampFrequency);
            _clock = _room.Every(_timings.Tick, Tick);
        }
        _room.Log.Info($"referee: '{_room.Name}' took its match back");
    }

    private bool TakeBack(RefereeRecord r)
    {
        if (!Enum.IsDefined((Stage)r.Stage) || r.SeatOwners is not { Length: MatchModel.SeatCount } || r.Calls is not { Length: MatchModel.SeatCount }
            || (uint)r.Table >= (uint)_tables.Length || r.Deck is null || (uint)r.NextCard > (uint)r.Deck.Length
            || ((Stage)r.Stage == Stage.Turns) != (r.Boards is not null) || !float.IsFinite(r.Hold) || !float.IsFinite(r.PausedFor))
            return false;
        var stage = (Stage)r.Stage;
        var cards = new CardList();
        // A deck holds every card once; in a match, what is left of it is the flow's pile.
        bool dealt = r.Deck.Length > 0;
        if (dealt && !r.Deck.Order().SequenceEqual(Enumerable.Range(0, cards.GetTotalCardsLength()))) return false;
        if (stage == Stage.Turns)
        {
            var flow = new MatchFlow(_random, cards, this, log: null, presents: false);
            if (!dealt || flow.Restore(r.Boards!, new MatchSetup(_tables[r.Table], IsTimed: true, r.IsPrivate, LocalSeat: 0)) != MoveRefusal.None
                || flow.Stage != MatchStage.InTurn
                || !r.Deck[r.NextCard..].Order().SequenceEqual(flow.Model.Pile.list_CardIndex.Order()))
                return false;
            _flow = flow;
            _flow.EventRaised += Tell;
        }
        _stage = stage;
        r.SeatOwners.CopyTo(_seatOwners, 0);
        _shuffled.UnionWith(r.Shuffled);
        _away.UnionWith(r.AwaySeats);
        _inactive.UnionWith(r.InactiveSeats);
        foreach ((int actor, PlayerCard card) in r.Cards) _cards[actor] = card;
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
            foreach (int call in r.Calls[seat]) _calls[seat].Enqueue(call);
        _privateTable = r.PrivateTable;
        _table = r.Table;
        _isPrivate = r.IsPrivate;
        _deck = r.Deck;
        _nextCard = r.NextCard;
        _hold = r.Hold;
        _pausedFor = r.PausedFor;
        _playedOut = r.PlayedOut;
        _playAgain.UnionWith(r.PlayAgainSeats);
        return true;
    }

    /// <summary>Both boards as the referee holds them, every card face up.</summary>
    private static MatchSnapshot Whole(MatchModel model) => new(
        model.all_Seats.Select(b => new BoardCards(
            b.list_InHandCardInfo.Select(c => c.CardIndex).ToArray(),
            b.all_Columns.Select(c => c.all_RowCards.Take(c.currentRowIndex).Select(r => r!.CardIndex).ToArray()).ToArray(),
            b.card_Discard?.CardIndex)).ToArray(),
        model.currentTurnIndex, model.isTurnActive, model.flt_TimeLeftForTurn);

    // ---- The lobby: seats, table and start, as the master client decides them ----

    private bool IsWatched(string method) => method switch
    {
        nameof(RoomMessages.RPC_PlayerWentToBackground) or nameof(RoomMessages.RPC_PlayerReturned) => true,
        nameof(RoomMessages.RPC_SendMasterClientDataToSecondPlayer) or nameof(RoomMessages.RPC_SecondPlayerJoined)
            or nameof(RoomMessages.RPC_SendHostDataToSecondPlayer) or nameof(RoomMessages.RPC_SecondPlayerJoinedInPrivateMatchmaking) => _stage == Stage.Lobby,
        nameof(RoomMessages.RPC_SetBothPlayerInfo) or nameof(RoomMessages.RPC_ChangedPrivateRoomSettings)
            or nameof(RoomMessages.RPC_StartGame) or nameof(RoomMessages.RPC_StartPrivateGame) => _stage == Stage.Lobby,
        _ => false,
    };

    private void WatchLobby(RoomMessage message)
    {
        Changes++;
        // The clock stands still while a player is away, as both screens show the pause.
        if (message.Method == nameof(RoomMessages.RPC_PlayerWentToBackground) && RoomMessages.RPC_PlayerWentToBackground.Check(message, this, out Absence absence) is null)
            _away.Add(absence.Seat);
        else if (message.Method == nameof(RoomMessages.RPC_PlayerReturned) && RoomMessages.RPC_PlayerReturned.Check(message, this, out int back) is null && _away.Remove(back) && _away.Count == 0)
            _pausedFor = 0f;
        if (_stage != Stage.Lobby) return;
        switch (message.Method)
        {
            case nameof(RoomMessages.RPC_SendMasterClientDataToSecondPlayer):
                if (RoomMessages.RPC_SendMasterClientDataToSecondPlayer.Check(message, this, out PlayerCard host) is null) _cards[message.Sender.ActorNumber] = host;
                break;
            case nameof(RoomMessages.RPC_SecondPlayerJoined):
                if (RoomMessages.RPC_SecondPlayerJoined.Check(message, this, out PlayerCard guest) is null) _cards[message.Sender.ActorNumber] = guest;
                break;
            case nameof(RoomMessages.RPC_SendHostDataToSecondPlayer):
                if (RoomMessages.RPC_SendHostDataToSecondPlayer.Check(message, this, out PrivatePlayerCard privateHost) is null) _cards[message.Sender.ActorNumber] = privateHost.Card;
                break;
            case nameof(RoomMessages.RPC_SecondPlayerJoinedInPrivateMatchmaking):
                if (RoomMessages.RPC_SecondPlayerJoinedInPrivateMatchmaking.Check(message, this, out PrivatePlayerCard privateGuest) is null) _cards[message.Sender.ActorNumber] = privateGuest.Card;
                break;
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
                _isPrivate = false;
                break;
            case nameof(RoomMessages.RPC_StartPrivateGame):
                _isPrivate = true;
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
        _table = Math.Clamp(table, 0, _tables.Length - 1);
        _stage = Stage.Shuffling;
        // From here a seated player whose connection drops keeps the seat for the room's hold.
        _room.HoldSeats(_seatOwners.Select(o => o!.Value).ToArray());
        _lastTick = _room.Time.GetTimestamp();
        _clock = _room.Every(_timings.Tick, Tick);
        _room.Log.Info($"referee: '{_room.Name}' match on table {_table.ToString(CultureInfo.InvariantCulture)}");
    }

    // ---- The flow: the referee answers its calls at once, and tells each member what its seat may see ----

    /// <summary>Both members have shown the shuffle: the flow starts and, presenting nothing, goes straight to the deal.</summary>
    private void Deal()
    {
        _stage = Stage.Turns;
        // No log for the flow: the server's log never holds a card.
        _flow = new MatchFlow(_random, new CardList(), this, log: null, presents: false);
        _flow.EventRaised += Tell;
        _flow.Start(new MatchSetup(_tables[_table], IsTimed: true, _isPrivate, LocalSeat: 0));
    }

    void IMatchReferee.DealDue(MatchFlow _flow)
    {
        _deck = _shuffle(_random);
        _nextCard = 0;
        var hands = new int[MatchModel.SeatCount][];
        var rows = new int[MatchModel.SeatCount][];
        for (int seat = 0; seat < MatchModel.SeatCount; seat++) hands[seat] = Take(MatchModel.HandSizeAtDeal);
        for (int seat = 0; seat < MatchModel.SeatCount; seat++) rows[seat] = Take(SeatBoard.ColumnCount);
        _hold = _timings.DealAllowance;
        Expect(_flow.Deal(new MatchDeal(hands, rows)), "deal");
    }

    void IMatchReferee.DrawDue(MatchFlow _flow, int _seat)
    {
        // A move made while the last cards were still landing leaves a shorter hold: the next card still needs its time to land.
        _hold = Math.Max(_hold, _timings.TurnAllowance);
        Expect(_flow.Draw(_seat, Take(1)[0], 0f), "draw");
    }

    void IMatchReferee.TurnRanOut(MatchFlow _flow, int _seat)
    {
        _room.Log.Info($"referee: '{_room.Name}' seat {_seat}'s turn ran out; its move was forced");
        Expect(_flow.ForceMove(_seat), "forced move");
    }

    void IMatchReferee.EndDue(MatchFlow _flow) => Expect(_flow.End(), "end");

    private void Expect(MoveRefusal refusal, string step)
    {
        if (refusal == MoveRefusal.None) return;
        _room.Log.Error($"referee: '{_room.Name}' could not make the {step} ({refusal}); the match ends");
        Over();
    }

    private int[] Take(int count)
    {
        int[] cards = _deck[_nextCard..(_nextCard + count)];
        _nextCard += count;
        return cards;
    }

    /// <summary>What the flow did, as each seat may see it.</summary>
    private void Tell(MatchEvent e)
    {
        Changes++;
        switch (e)
        {
            case SeatDealt dealt:
                ToEachSeat(viewer => RoomMessages.FromReferee.RPC_DistributeInHandCards.FromReferee(
                    new SeatCards(dealt.Seat, viewer == dealt.Seat ? [.. dealt.HandCards] : Enumerable.Repeat(Hidden, MatchModel.HandSizeAtDeal).ToArray())));
                break;
            case DealCompleted:
                // The rows go once both hands have: the members' deal starts on the last row message.
                for (int seat = 0; seat < MatchModel.SeatCount; seat++)
                {
                    var rows = new SeatCards(seat, Model!.all_Seats[seat].all_Columns.Select(c => c.all_RowCards[0]!.CardIndex).ToArray());
                    ToEachSeat(_ => RoomMessages.FromReferee.RPC_DistributeInitialRowCards.FromReferee(rows));
                }
                break;
            case CardDrawn drawn:
                // The clock goes with the draw, negative while the cards land: both members count from the same moment, not from their own landing.
                float clock = Math.Clamp(-_hold, -Limits.MaxTurnSeconds, 0f);
                ToEachSeat(viewer => RoomMessages.FromReferee.RPC_GiveCardFromDeckToThePlayer.FromReferee(new TurnDraw(viewer == drawn.Seat ? drawn.Card : Hidden, drawn.Seat, clock)));
                break;
            case CardPlaced placed:
                ToEachSeat(_ => RoomMessages.FromReferee.RPC_PLayerSelectedColumn.FromReferee(new PlacedCard(placed.HandPosition, placed.Column, placed.Card), placed.Seat));
                break;
            case CardDiscarded discarded:
                ToEachSeat(viewer => RoomMessages.FromReferee.RPC_PLayerSelectedDiscard.FromReferee(
                    new DiscardedCard(discarded.HandPosition, discarded.Seat, viewer == discarded.Seat ? discarded.Card : Hidden), discarded.Seat));
                break;
            case MatchEnded ended when ended.Reason == MatchEndReason.BoardsComplete:
                _stage = Stage.Ended;
                _playedOut = true;
                MatchModel model = Model!;
                var reveal = new MatchReveal(HandOf(model, 0), model.all_Seats[0].card_Discard!.CardIndex, HandOf(model, 1), model.all_Seats[1].card_Discard!.CardIndex,
                    ended.Score.playerOnePoints, ended.Score.playerTwoPoints);
                ToEachSeat(_ => RoomMessages.FromReferee.RPC_GameEndProcedure.FromReferee(reveal));
                _room.Log.Info($"referee: '{_room.Name}' match over, {ended.Score.playerOnePoints}-{ended.Score.playerTwoPoints}");
                // Released after the reveal, so a member that is there hears the result before anyone's seat is freed.
                Over();
                break;
        }
    }

    private static int[] HandOf(MatchModel model, int seat) => model.all_Seats[seat].list_InHandCardInfo.Select(c => c.CardIndex).ToArray();

    /// <summary>A seat wants another match after one that was played out; the second wish starts it.</summary>
    private HubReply PlayAgain(int seat, string method)
    {
        if (_stage != Stage.Ended || !_playedOut) return Refuse(method, RoomErrors.NoMatchToPlayAgain, "no played-out match with both players still here");
        if (!_playAgain.Add(seat)) return HubReply.Success;
        if (_playAgain.Count < MatchModel.SeatCount)
        {
            if (SeatOwner(1 - seat) is int other) _room.Send(other, RoomMessages.FromReferee.RPC_OpponentWantsToPlayAgain.FromReferee(default));
            return HubReply.Success;
        }
        StartAgain();
        return HubReply.Success;
    }

    /// <summary>
    /// Both want another match: the same table, the seats changed round so the other player moves
    /// first, and everything of the last match forgotten; the deal is fresh once both have shuffled.
    /// </summary>
    private void StartAgain()
    {
        _playedOut = false;
        _playAgain.Clear();
        _clock?.Dispose();
        _clock = null;
        if (_flow is { } last) last.EventRaised -= Tell;
        _flow = null;
        _shuffled.Clear();
        foreach (Queue<int> calls in _calls) calls.Clear();
        _away.Clear();
        _pausedFor = 0f;
        _hold = 0f;
        _deck = [];
        _nextCard = 0;
        (_seatOwners[0], _seatOwners[1]) = (_seatOwners[1], _seatOwners[0]);
        ToEachSeat(seat => RoomMessages.FromReferee.RPC_PlayAgainStarts.FromReferee(seat));
        _room.Log.Info($"referee: '{_room.Name}' both players play again");
        StartMatch(_table);
    }

    private HubReply Move(int actor, int seat, string method, int slot, int column, int callId)
    {
        if (TurnProblem(seat, method) is { } notNow) return notNow;
        if (_calls[seat].Contains(callId)) return Refuse(method, RoomErrors.RepeatedCall, "that move was applied already");
        MatchFlow flow = _flow!;
        MoveRefusal refusal = column == ForcedMove.Discard ? flow.Discard(seat, slot) : flow.Place(seat, slot, column);
        if (refusal != MoveRefusal.None) return Refuse(method, CodeOf(refusal), refusal.ToString());
        _calls[seat].Enqueue(callId);
        if (_calls[seat].Count > RememberedCalls) _calls[seat].Dequeue();
        return HubReply.Success;
    }

    private HubReply? TurnProblem(int seat, string method)
    {
        if (_stage == Stage.Ended) return Refuse(method, RoomErrors.MatchOver, "the match is over");
        if (_stage != Stage.Turns || _flow is not { Stage: MatchStage.InTurn } flow || flow.CurrentSeat != seat)
            return Refuse(method, RoomErrors.NotYourTurn, "not this seat's turn");
        return null;
    }

    private void Tick()
    {
        // A match that is over needs no clock.
        if (_stage == Stage.Ended)
        {
            _clock?.Dispose();
            _clock = null;
            return;
        }
        long now = _room.Time.GetTimestamp();
        float dt = (float)_room.Time.GetElapsedTime(_lastTick, now).TotalSeconds;
        _lastTick = now;
        if (_stage != Stage.Turns || _flow is not { Stage: MatchStage.InTurn } flow) return;
        // A held seat stops the clock for as long as the room holds it.
        if (_inactive.Count > 0) return;
        if (_away.Count > 0 && _pausedFor < _timings.MaxPauseSeconds)
        {
            _pausedFor += dt;
            return;
        }
        if (_hold > 0f)
        {
            // The members are still showing the last move and the draw: the turn's clock has not started on their screens.
            _hold -= dt;
            if (_hold >= 0f) return;
            dt = -_hold;
            _hold = 0f;
        }
        flow.Tick(dt);
    }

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
