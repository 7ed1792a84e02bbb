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

/// <summary>Everything an online match reaches outside its own controller and seats.</summary>
public sealed class OnlineMatchServices
{
    public required GameHandler Facade { get; init; }
    public required HandDetector Detector { get; init; }
    public required IGameplayScreen Gameplay { get; init; }
    public required NetworkManager Network { get; init; }
    /// <summary>The panel of the local seat (at the bottom) and of the other (at the top).</summary>
    public required IPlayerGamePanel LocalPanel { get; init; }
    public required IPlayerGamePanel OpponentPanel { get; init; }
    public required Func<int, Picture?> GetPlayerAvatar { get; init; }
    /// <summary>Chance for the master's draws and forced moves.</summary>
    public required IRandom Random { get; init; }
    public Picture? CardBack { get; init; }
    public Ui.IAudioManager? Audio { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;
    /// <summary>Called with the seat panels in seat order when the seats are known, so the deck flies to the right panel.</summary>
    public Action<IPlayerGamePanel, IPlayerGamePanel>? SeatPanelsChosen { get; init; }
    /// <summary>Called once the seats are set up at the start (the table's input goes to the local seat).</summary>
    public Action<GameManager>? Started { get; init; }
}

/// <summary>
/// One online match between two devices of a room. Both run the shared <see cref="MatchFlow"/>
/// and show it through the table presenter; this controller is the flow's way to the room. The
/// room's master client is the referee: it alone draws, forces timed-out moves and ends the
/// match, each as a room message that both devices apply in server order, checked by the flow
/// on arrival, so the two boards cannot diverge.
/// </summary>
public sealed class GameManager : Node, IOnlineMatch, IKickableMatch, IMatchReferee
{
    private readonly InstanceRegistry _instances = InstanceRegistry.Current;
    private readonly HashSet<int> _shuffledActors = new();
    private readonly int[]?[] _dealtHands = new int[MatchModel.SeatCount][];
    private readonly int[]?[] _dealtRows = new int[MatchModel.SeatCount][];
    private bool _hasDealt;

    public PlayerHandler[] all_PlayerHandlers;
    public int localPlayerIndex { get; set; }
    public int shufflingCompleteCount;

    public GameManager(OnlineMatchServices services) : base(nameof(GameManager))
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Flow = new MatchFlow(services.Random, services.Facade, this, services.Log);
        all_PlayerHandlers = [new PlayerHandler(0, this), new PlayerHandler(1, this)];
        foreach (PlayerHandler seat in all_PlayerHandlers) AddChild(seat);
        _instances.Set(this);
    }

    /// <summary>The current app's online match controller.</summary>
    public static GameManager? Instance => InstanceRegistry.Current.Get<GameManager>();

    public OnlineMatchServices Services { get; }

    /// <summary>The match's sequence and rules, the same as against the computer.</summary>
    public MatchFlow Flow { get; }

    /// <summary>Shows the flow on the table; made at the start, once this device's seat is known.</summary>
    public TablePresenter? Presenter { get; private set; }

    public MatchModel Model => Flow.Model;

    internal IRoomService Room => Services.Network.RoomService;
    internal ILog Log => Services.Log;
    internal IMessageContext Context => Services.Network;
    private TableInfo Table => Services.Facade.all_TableInfo[Services.Facade.currentSelectedTableIndex];
    private bool IsMaster => Room.IsMasterClient;

    public List<int> list_CardIndex => Model.Pile.list_CardIndex;
    public HandValue[] all_PlayerOneHandValues => Model.all_PlayerOneHandValues;
    public HandValue[] all_PlayerTwoHandValues => Model.all_PlayerTwoHandValues;
    public HandValue[] all_PlayerOneHandValuesPartial => Model.all_PlayerOneHandValuesPartial;
    public HandValue[] all_PlayerTwoHandValuesPartial => Model.all_PlayerTwoHandValuesPartial;
    public bool isGameRunning { get => Model.isGameRunning; set => Model.isGameRunning = value; }
    public int currentTurnIndex => Model.currentTurnIndex;
    public bool isTurnActive => Model.isTurnActive;
    public float flt_TimeLeftForTurn => Model.flt_TimeLeftForTurn;
    public float flt_MaxTimeForTurn => Model.flt_MaxTimeForTurn;
    public int playerOnePoints => Model.playerOnePoints;
    public int playerTwoPoints => Model.playerTwoPoints;
    public bool isMegaWin => Model.isMegaWin;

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
        Presenter = new TablePresenter(Flow, new GameHandlerTableHost(Services.Facade), Services.Gameplay,
            [all_PlayerHandlers[0].View, all_PlayerHandlers[1].View], localPlayerIndex);
        // After the presenter, so a seat acts on a turn the table already shows.
        foreach (PlayerHandler seat in all_PlayerHandlers) Flow.EventRaised += seat.OnFlowEvent;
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

    public void InitialCardDistributionCompleted() => Flow.PresentationDone(MatchPresentation.Deal);

    /// <summary>The drawn card reached the hand.</summary>
    public void StartTurn() => Flow.PresentationDone(MatchPresentation.Draw);

    /// <summary>The placed or discarded card has landed on this device.</summary>
    public void TurnCompleted()
    {
        Log.Info("CALLED TurnCompleted");
        Flow.PresentationDone(MatchPresentation.Move);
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

    /// <summary>The pot on the winner's panel (twice the prize after a mega win), "0" on the other.</summary>
    public void StartChipsFlowingAnimation() => Presenter?.StartChipsFlowingAnimation();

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
