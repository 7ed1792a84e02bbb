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
/// room's master client is the referee: it alone draws, forces timed-out moves and ends the
/// match, each as a room message that both devices apply in server order, checked by the flow
/// on arrival, so the two boards cannot diverge.
/// </summary>
public sealed class GameManager : TableMatchController, IOnlineMatch, IKickableMatch, IMatchReferee
{
    private readonly InstanceRegistry _instances = InstanceRegistry.Current;
    private readonly HashSet<int> _shuffledActors = new();
    private readonly int[]?[] _dealtHands = new int[MatchModel.SeatCount][];
    private readonly int[]?[] _dealtRows = new int[MatchModel.SeatCount][];
    private bool _hasDealt;

    public PlayerHandler[] all_PlayerHandlers;
    public int localPlayerIndex { get; set; }
    public int shufflingCompleteCount;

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
    private bool IsMaster => Room.IsMasterClient;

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
        if (Services.Facade.isGamePaused) return;
        Flow.Tick(dt);
    }

    /// <summary>Only the master forces the move; the other device waits for it.</summary>
    public void ForcePlayerToDoARandomMove()
    {
        if (IsMaster) all_PlayerHandlers[currentTurnIndex].ForceARandomMove();
    }

    // ---- The master client as the flow's referee ----

    void IMatchReferee.DealDue(MatchFlow _flow) => RoomMessages.RPC_ShufflingCompletedForPlayer.Send(Room, default);

    void IMatchReferee.DrawDue(MatchFlow _flow, int _seat)
    {
        if (!IsMaster) return;
        Log.Info("LIST CARD COUNT: " + Model.CardsLeft.ToString(CultureInfo.InvariantCulture));
        int card = _flow.DrawCard();
        RoomMessages.RPC_GiveCardFromDeckToThePlayer.Send(Room, new TurnDraw(card, _seat, flt_TimeLeftForTurn));
    }

    void IMatchReferee.TurnRanOut(MatchFlow _flow, int _seat) => ForcePlayerToDoARandomMove();

    void IMatchReferee.EndDue(MatchFlow _flow)
    {
        if (IsMaster) RoomMessages.RPC_GameEndProcedure.Send(Room, default);
    }

    private void RPC_ShufflingCompletedForPlayer(RoomMember sender)
    {
        // Each device counts once, however often a client repeats itself.
        if (!_shuffledActors.Add(sender.ActorNumber)) return;
        shufflingCompleteCount = _shuffledActors.Count;
        if (IsMaster && shufflingCompleteCount > 1 && !_hasDealt) DistributeInitialCards();
    }

    /// <summary>The master deals: five hand cards per seat, then one first-row card per column per seat.</summary>
    private void DistributeInitialCards()
    {
        _hasDealt = true;
        Flow.PopulateCards();
        MatchDeal deal = Flow.DrawDeal();
        // The player's log shows the player's own cards only.
        var line = new StringBuilder("IN HAND CARDS : ").Append(localPlayerIndex);
        foreach (int card in deal.all_HandCards[localPlayerIndex]) line.Append(' ').Append(card);
        Log.Info(line.ToString());
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
            RoomMessages.RPC_DistributeInHandCards.Send(Room, new SeatCards(seat, deal.all_HandCards[seat]));
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
            RoomMessages.RPC_DistributeInitialRowCards.Send(Room, new SeatCards(seat, deal.all_RowCards[seat]));
    }

    private void RPC_DistributeInHandCards(SeatCards deal)
    {
        if (!isGameRunning || _dealtHands[deal.Seat] is not null) return;
        _dealtHands[deal.Seat] = deal.Cards;
    }

    private void RPC_DistributeInitialRowCards(SeatCards deal)
    {
        if (!isGameRunning || _dealtRows[deal.Seat] is not null || _dealtHands[deal.Seat] is null) return;
        _dealtRows[deal.Seat] = deal.Cards;
        if (_dealtRows[0] is not { } rowsZero || _dealtRows[1] is not { } rowsOne) return;
        MoveRefusal refusal = Flow.Deal(new MatchDeal([_dealtHands[0]!, _dealtHands[1]!], [rowsZero, rowsOne]));
        if (refusal != MoveRefusal.None) Log.Warn("dropped the deal: " + refusal);
    }

    private void RPC_GiveCardFromDeckToThePlayer(TurnDraw draw)
    {
        MoveRefusal refusal = Flow.Draw(draw.TurnIndex, draw.CardIndex, draw.TimeLeft);
        // Refused alike on both devices: a draw for a seat that already holds its sixth card, out of turn, or of a card not in the pile.
        if (refusal != MoveRefusal.None) Log.Warn($"dropped RPC_GiveCardFromDeckToThePlayer for seat {draw.TurnIndex}: {refusal}");
    }

    private void RPC_GameEndProcedure()
    {
        if (!isGameRunning) return;
        MoveRefusal refusal = Flow.End();
        if (refusal != MoveRefusal.None)
        {
            Log.Warn("dropped RPC_GameEndProcedure: " + refusal);
            return;
        }
        Services.Network.shouldWaitForPlayerIfPaused = false;
        Services.Network.LeaveRoom();
    }

    // ---- Ends without comparing ----

    /// <summary>The other player left during the match: this one wins at once.</summary>
    public void OpponentLeftFromBetween()
    {
        Services.Network.shouldWaitForPlayerIfPaused = false;
        if (!isGameRunning) return;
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

    public void FetchDataFromMasterClient()
    {
        if (isGameRunning && Room.InRoom) RoomMessages.RPC_GiveMeCurrentData.Send(Room, default);
    }

    private void RPC_GiveMeCurrentData(RoomMember sender)
    {
        if (!IsMaster || !isGameRunning) return;
        // The master's own request needs no answer: it holds the state.
        if (sender.ActorNumber == Room.LocalMember?.ActorNumber) return;
        TurnState state = Model.GetTurnState();
        RoomMessages.RPC_SyncData.Send(Room, new TurnSync(state.flt_TimeLeftForTurn, state.currentTurnIndex, state.isTurnActive));
    }

    private void RPC_SyncData(TurnSync sync)
    {
        if (!isGameRunning) return;
        Flow.ApplyTurnState(new TurnState(sync.TimeLeft, sync.TurnIndex, sync.IsTurnActive));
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
            case nameof(RoomMessages.RPC_ShufflingCompletedForPlayer):
                if (RoomMessages.RPC_ShufflingCompletedForPlayer.TryRead(message, Context, out _)) RPC_ShufflingCompletedForPlayer(message.Sender);
                break;
            case nameof(RoomMessages.RPC_DistributeInHandCards):
                if (RoomMessages.RPC_DistributeInHandCards.TryRead(message, Context, out SeatCards hand)) RPC_DistributeInHandCards(hand);
                break;
            case nameof(RoomMessages.RPC_DistributeInitialRowCards):
                if (RoomMessages.RPC_DistributeInitialRowCards.TryRead(message, Context, out SeatCards rows)) RPC_DistributeInitialRowCards(rows);
                break;
            case nameof(RoomMessages.RPC_GiveCardFromDeckToThePlayer):
                if (RoomMessages.RPC_GiveCardFromDeckToThePlayer.TryRead(message, Context, out TurnDraw draw)) RPC_GiveCardFromDeckToThePlayer(draw);
                break;
            case nameof(RoomMessages.RPC_GameEndProcedure):
                if (RoomMessages.RPC_GameEndProcedure.TryRead(message, Context, out _)) RPC_GameEndProcedure();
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
            case nameof(RoomMessages.RPC_GiveMeCurrentData):
                if (RoomMessages.RPC_GiveMeCurrentData.TryRead(message, Context, out _)) RPC_GiveMeCurrentData(message.Sender);
                break;
            case nameof(RoomMessages.RPC_SyncData):
                if (RoomMessages.RPC_SyncData.TryRead(message, Context, out TurnSync sync)) RPC_SyncData(sync);
                break;
            default:
                Log.Warn($"dropped {message.Method} from {message.Sender}: no such message on the match controller's view");
                break;
        }
    }
}
