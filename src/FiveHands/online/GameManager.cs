using System.Globalization;
using System.Text;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;
using FiveHands.Table;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>
/// One online match between two devices of a room. Both run the shared <see cref="MatchFlow"/>
/// and show it through the table presenter; this controller is the flow's way to the room. The
/// room server is the referee: it shuffles, deals, draws, forces timed-out moves and ends the
/// match, and tells this device only what its seat may see (the opponent's cards arrive
/// hidden until the reveal). This device sends intents and presents what the referee sends,
/// each event in its turn, checked by the flow on arrival.
/// </summary>
public sealed class GameManager : TableMatchController, IOnlineMatch, IKickableMatch, IMatchReferee
{
    private readonly InstanceRegistry _instances = InstanceRegistry.Current;
    private readonly int[]?[] _dealtHands = new int[MatchModel.SeatCount][];
    private readonly int[]?[] _dealtRows = new int[MatchModel.SeatCount][];
    // The referee does not wait for this device's animations: its events wait here for their turn.
    private readonly Queue<(string Name, Func<bool> Apply)> _fromReferee = new();
    private int _nextCallId = 1;
    // The turn clock this device shows is the referee's, counted from each draw's arrival.
    private readonly RefereeTurnClock _turnClock = new();
    private bool _opponentGone;

    public PlayerHandler[] all_PlayerHandlers;
    public int localPlayerIndex { get; set; }

    public GameManager(OnlineMatchServices services)
        : base(nameof(GameManager), new MatchFlow((services ?? throw new ArgumentNullException(nameof(services))).Random, services.Facade, null, services.Log))
    {
        Services = services;
        Flow.Referee = this;
        all_PlayerHandlers = [new PlayerHandler(0, this), new PlayerHandler(1, this)];
        foreach (PlayerHandler seat in all_PlayerHandlers) AddChild(seat);
        _instances.Set(this);
    }

    /// <summary>The current app's online match controller.</summary>
    public static GameManager? Instance => InstanceRegistry.Current.Get<GameManager>();

    public OnlineMatchServices Services { get; }

    internal IRoomService Room => Services.Network.RoomService;
    internal ILog Log => Services.Log;
    internal IMessageContext Context => Services.Network;
    private TableInfo Table => Services.Facade.all_TableInfo[Services.Facade.currentSelectedTableIndex];

    /// <summary>The match has been started on this device (the start message arrived).</summary>
    public bool HasStarted { get; private set; }

    protected override void Start()
    {
        Room.MessageReceived += OnMessage;
    }

    protected override void OnDestroyed()
    {
        Room.MessageReceived -= OnMessage;
        _instances.Clear(this);
    }

    public IMatchSeat GetSeat(int _playerIndex) => all_PlayerHandlers[_playerIndex];
    public IOnlineSeat GetOnlineSeat(int _playerIndex) => all_PlayerHandlers[_playerIndex];

    public bool IsPlayerIDMatching() => currentTurnIndex == localPlayerIndex;

    internal PlayerHandler LocalSeat => all_PlayerHandlers[localPlayerIndex];
    internal PlayerHandler OtherSeat => all_PlayerHandlers[1 - localPlayerIndex];

    // ---- Start ----

    public void StartGame()
    {
        if (HasStarted) return;
        HasStarted = true;
        Services.SeatPanelsChosen?.Invoke(all_PlayerHandlers[0].PanelFor(localPlayerIndex), all_PlayerHandlers[1].PanelFor(localPlayerIndex));
        foreach (PlayerHandler seat in all_PlayerHandlers) seat.SetInitialData();
        Present(new GameHandlerTableHost(Services.Facade), Services.Gameplay, all_PlayerHandlers[0], all_PlayerHandlers[1], localPlayerIndex);
        Services.Started?.Invoke(this);
        // Online matches always run the turn clock.
        Flow.Start(new MatchSetup(Table, IsTimed: true, Services.Network.isPrivateMatchmaking, localPlayerIndex));
    }

    // ---- The deck's and panels' reports ----

    /// <summary>This device's shuffle ended: fill the pile and tell both devices.</summary>
    public void ShufflingCompleted()
    {
        Flow.PopulateCards();
        Flow.PresentationDone(MatchPresentation.Shuffle);
    }

    /// <summary>The placed or discarded card has landed on this device.</summary>
    public override void TurnCompleted()
    {
        Log.Info("CALLED TurnCompleted");
        base.TurnCompleted();
    }

    protected override void Update(float dt)
    {
        ApplyFromReferee();
        if (Services.Facade.isGamePaused) return;
        // Wall time, not game time: a window that hangs for a moment still shows the referee's clock.
        _turnClock.Advance(Engine?.Time.HostDeltaTime ?? dt);
        // The clock shows once the card has landed here, and then the referee's time, not the time since the landing.
        if (_turnClock.TimeUsed is float used) Flow.SetTurnClock(used);
    }

    /// <summary>A call id for an intent: the referee applies a retry of the same call once.</summary>
    internal int NextCallId() => _nextCallId++;

    // ---- The room's referee is the flow's: this device asks for nothing but the deal ----

    void IMatchReferee.DealDue(MatchFlow _flow) => RoomMessages.ToReferee.RPC_ShufflingCompletedForPlayer.Send(Room, default);

    // The draw, the forced move and the end come from the referee.
    void IMatchReferee.DrawDue(MatchFlow _flow, int _seat) { }
    void IMatchReferee.TurnRanOut(MatchFlow _flow, int _seat) { }
    void IMatchReferee.EndDue(MatchFlow _flow) { }

    /// <summary>
    /// Queues what the referee sent; it is applied once the flow has shown what came before.
    /// <paramref name="applyWhenReady"/> answers false while the event does not fit yet.
    /// </summary>
    internal void FromReferee(string name, Func<bool> applyWhenReady)
    {
        _fromReferee.Enqueue((name, applyWhenReady));
        ApplyFromReferee();
    }

    /// <summary>
    /// Applies the queued events in order. Only a presentation still running holds an event
    /// back: one that does not fit while the flow waits for the referee never will, and waiting
    /// for it would hold up every event behind it, so it is dropped.
    /// </summary>
    private void ApplyFromReferee()
    {
        while (_fromReferee.TryPeek(out (string Name, Func<bool> Apply) next))
        {
            if (!isGameRunning) Log.Warn($"dropped {next.Name} from the referee: the match is over");
            else if (!next.Apply())
            {
                if (IsPresenting) return;
                Log.Warn($"dropped {next.Name} from the referee: out of sequence at {Flow.Stage}");
            }
            _fromReferee.Dequeue();
            // An end that was dropped ends nothing: an opponent who left meanwhile has forfeited.
            if (_opponentGone && isGameRunning && !EndQueued) OpponentLeftFromBetween();
        }
    }

    private bool EndQueued
    {
        get
        {
            foreach ((string name, _) in _fromReferee)
                if (name == nameof(RoomMessages.FromReferee.RPC_GameEndProcedure)) return true;
            return false;
        }
    }

    private bool IsPresenting => Flow.Stage is MatchStage.Shuffling or MatchStage.Dealing or MatchStage.Drawing or MatchStage.Moving;

    private bool Ready(MatchStage stage) => Flow.Stage == stage;

    private void RPC_DistributeInHandCards(SeatCards deal)
    {
        if (!isGameRunning || _dealtHands[deal.Seat] is not null || _dealtRows[0] is not null || _dealtRows[1] is not null)
        {
            Log.Warn($"dropped RPC_DistributeInHandCards for seat {deal.Seat}: {(isGameRunning ? "the hands were dealt already" : "the match is over")}");
            return;
        }
        _dealtHands[deal.Seat] = deal.Cards;
    }

    private bool RPC_DistributeInitialRowCards(SeatCards deal)
    {
        if (_dealtRows[deal.Seat] is not null || _dealtHands[deal.Seat] is null)
        {
            Log.Warn($"dropped RPC_DistributeInitialRowCards for seat {deal.Seat}: {(_dealtRows[deal.Seat] is null ? "its hand was not dealt" : "its rows were dealt already")}");
            return true;
        }
        if (_dealtRows[1 - deal.Seat] is not null && !Ready(MatchStage.WaitingForDeal)) return false;
        _dealtRows[deal.Seat] = deal.Cards;
        if (_dealtRows[0] is not { } rowsZero || _dealtRows[1] is not { } rowsOne) return true;
        MoveRefusal refusal = Flow.Deal(new MatchDeal([_dealtHands[0]!, _dealtHands[1]!], [rowsZero, rowsOne]));
        if (refusal != MoveRefusal.None) Log.Warn("dropped the deal: " + refusal);
        return true;
    }

    private bool RPC_GiveCardFromDeckToThePlayer(TurnDraw draw)
    {
        if (!Ready(MatchStage.WaitingForDraw)) return false;
        _turnClock.DrawShown();
        MoveRefusal refusal = Flow.Draw(draw.TurnIndex, draw.CardIndex, draw.TimeLeft);
        if (refusal != MoveRefusal.None) Log.Warn($"dropped RPC_GiveCardFromDeckToThePlayer for seat {draw.TurnIndex}: {refusal}");
        return true;
    }

    /// <summary>A move the referee applied, once this device shows that seat's turn; a hidden card shows its face as it leaves the hand.</summary>
    internal bool ApplyMove(int _seat, int _slot, int _column, int _card)
    {
        if (!Ready(MatchStage.InTurn)) return false;
        // The whole move is checked before a hidden card's face is taken: a move that does not fit shows nothing.
        MoveRefusal refusal = _column == ForcedMove.Discard ? Flow.Discard(_seat, _slot) : Flow.PlaceShown(_seat, _slot, _column, _card);
        if (refusal != MoveRefusal.None) Log.Warn($"dropped the referee's move for seat {_seat}: {refusal}");
        return true;
    }

    private bool RPC_GameEndProcedure(MatchReveal reveal)
    {
        if (!Ready(MatchStage.WaitingForEnd)) return false;
        MoveRefusal refusal = MoveRefusal.None;
        // The reveal is checked for both seats before either board takes a card.
        for (int seat = 0; seat < MatchModel.SeatCount && refusal == MoveRefusal.None; seat++)
            refusal = Flow.CheckReveal(seat, reveal.HandOf(seat), reveal.DiscardOf(seat));
        for (int seat = 0; seat < MatchModel.SeatCount && refusal == MoveRefusal.None; seat++)
            refusal = Flow.RevealBoard(seat, reveal.HandOf(seat), reveal.DiscardOf(seat));
        if (refusal == MoveRefusal.None) refusal = Flow.End();
        if (refusal != MoveRefusal.None)
        {
            Log.Warn("dropped RPC_GameEndProcedure: " + refusal);
            return true;
        }
        // Both sides count the same cards: a referee whose count differs is worth a line, not a different result.
        if ((Model.playerOnePoints, Model.playerTwoPoints) != (reveal.PlayerOnePoints, reveal.PlayerTwoPoints))
            Log.Warn($"the referee counted {reveal.PlayerOnePoints}-{reveal.PlayerTwoPoints}, this device {Model.playerOnePoints}-{Model.playerTwoPoints}");
        Services.Network.shouldWaitForPlayerIfPaused = false;
        // Both stay in the room while another match is on offer; leaving the settlement leaves it.
        GameHandler facade = Services.Facade;
        Services.Network.Rematch.Offer(facade.currentSelectedTableIndex, new PlayerCard(facade.all_PlayerNames[1], facade.all_PlayerAvatarIndex[1], facade.all_PlayerLevels[1]));
        return true;
    }

    // ---- Ends without comparing ----

    /// <summary>The other player left during the match: this one wins at once.</summary>
    public void OpponentLeftFromBetween()
    {
        Services.Network.shouldWaitForPlayerIfPaused = false;
        _opponentGone = true;
        // The referee's end came first: the match ends on it, even while this device still shows the last move.
        if (!isGameRunning || EndQueued) return;
        EndWithoutEvaluation(0, MatchEndReason.OpponentLeft);
        Services.Network.LeaveRoom();
    }

    /// <summary>This player was removed while away (or stayed away too long): a loss; nothing is sent.</summary>
    public void EndAsKicked()
    {
        Services.Network.shouldWaitForPlayerIfPaused = false;
        if (!isGameRunning) return;
        EndWithoutEvaluation(1, MatchEndReason.Removed);
        if (Room.InRoom) Services.Network.LeaveRoom();
    }

    private void EndWithoutEvaluation(int winnerIndex, MatchEndReason reason)
    {
        Services.Facade.panel_Pause?.SetActive(false);
        Services.Facade.isGamePaused = false;
        Flow.EndEarly(winnerIndex, reason);
        if (Presenter is not null) return;
        // Ended before this device's start message came: no table shows the flow yet.
        Services.Facade.winnerIndex = winnerIndex;
        Services.Facade.matchSettlement = Flow.Settlement;
        Services.Facade.PlayGameResultSound();
        Services.Gameplay.PlayNormalWin();
    }

    // ---- Returning from the background ----

    /// <summary>A device back from the background asks the referee for the turn state.</summary>
    public void FetchDataFromMasterClient()
    {
        if (isGameRunning && Room.InRoom) RoomMessages.ToReferee.RPC_GiveMeCurrentData.Send(Room, default);
    }

    /// <summary>The referee's turn state, in order with its events: by then this device shows the same turn, or the state is not this match's.</summary>
    private bool RPC_SyncData(TurnSync sync)
    {
        if (sync.TurnIndex != Flow.CurrentSeat || Flow.Stage is not (MatchStage.Drawing or MatchStage.InTurn))
            Log.Warn($"dropped RPC_SyncData for seat {sync.TurnIndex}: this device shows seat {Flow.CurrentSeat}'s turn at {Flow.Stage}");
        else if (Flow.ApplyTurnState(new TurnState(sync.TimeLeft, sync.TurnIndex, sync.IsTurnActive)) && sync.IsTurnActive) _turnClock.Resynced(sync.TimeLeft);
        return true;
    }

    // ---- Chat and emoji ----

    public void SendQuickChatMessage(string _message)
    {
        Log.Info("SendQuickChatMessage");
        LocalSeat.myGamePanel.ShowChatBubble(_message);
        if (Room.InRoom) RoomMessages.RPC_ChatMessage.Send(Room, _message);
    }

    public void SendEmojiMessage(int _index)
    {
        Log.Info("SendEmojiMessage");
        LocalSeat.myGamePanel.ShowEmoji(_index);
        if (Room.InRoom) RoomMessages.RPC_EmojiMessage.Send(Room, _index);
    }

    // ---- Messages of the controller's view ----

    private void OnMessage(RoomMessage message)
    {
        // Messages of a match this device has not started (or of a stale room) change nothing.
        if (!HasStarted) return;
        int seatView = message.ViewId - MessageViews.SeatBase;
        if (seatView is 0 or 1)
        {
            all_PlayerHandlers[seatView].OnSeatMessage(message);
            return;
        }
        if (message.ViewId != MessageViews.Controller) return;
        switch (message.Method)
        {
            case nameof(RoomMessages.FromReferee.RPC_DistributeInHandCards):
                if (RoomMessages.FromReferee.RPC_DistributeInHandCards.TryRead(message, Context, out SeatCards hand)) RPC_DistributeInHandCards(hand);
                break;
            case nameof(RoomMessages.FromReferee.RPC_DistributeInitialRowCards):
                if (RoomMessages.FromReferee.RPC_DistributeInitialRowCards.TryRead(message, Context, out SeatCards rows)) FromReferee(message.Method, () => RPC_DistributeInitialRowCards(rows));
                break;
            case nameof(RoomMessages.FromReferee.RPC_GiveCardFromDeckToThePlayer):
                if (RoomMessages.FromReferee.RPC_GiveCardFromDeckToThePlayer.TryRead(message, Context, out TurnDraw draw))
                {
                    _turnClock.DrawArrived(draw.TimeLeft);
                    FromReferee(message.Method, () => RPC_GiveCardFromDeckToThePlayer(draw));
                }
                break;
            case nameof(RoomMessages.FromReferee.RPC_GameEndProcedure):
                if (RoomMessages.FromReferee.RPC_GameEndProcedure.TryRead(message, Context, out MatchReveal reveal)) FromReferee(message.Method, () => RPC_GameEndProcedure(reveal));
                break;
            // The offer of another match is the room connection's, which outlives this match's screens.
            case nameof(RoomMessages.FromReferee.RPC_OpponentWantsToPlayAgain):
            case nameof(RoomMessages.FromReferee.RPC_PlayAgainStarts):
                break;
            case nameof(RoomMessages.FromReferee.RPC_SyncData):
                if (RoomMessages.FromReferee.RPC_SyncData.TryRead(message, Context, out TurnSync sync)) FromReferee(message.Method, () => RPC_SyncData(sync));
                break;
            case nameof(RoomMessages.RPC_ChatMessage):
                if (RoomMessages.RPC_ChatMessage.TryRead(message, Context, out string text))
                {
                    Log.Info("RPC_SendQuickChatMessage");
                    OtherSeat.myGamePanel.ShowChatBubble(text);
                }
                break;
            case nameof(RoomMessages.RPC_EmojiMessage):
                if (RoomMessages.RPC_EmojiMessage.TryRead(message, Context, out int emoji))
                {
                    Log.Info("RPC_SendEmojiMessage");
                    OtherSeat.myGamePanel.ShowEmoji(emoji);
                }
                break;
            default:
                Log.Warn($"dropped {message.Method} from {message.Sender}: no such message on the match controller's view");
                break;
        }
    }
}
