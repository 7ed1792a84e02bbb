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
/// One online match between two devices of a room. Both run this controller over the same
/// rules model; the room's master client alone draws, forces timed-out moves and ends the
/// match. Every change of the board is a room message that both devices apply in server
/// order, each checked on arrival, so the two boards cannot diverge.
/// </summary>
public sealed class GameManager : Node, IOnlineMatch, IKickableMatch
{
    private readonly InstanceRegistry _instances = InstanceRegistry.Current;
    private readonly HashSet<int> _shuffledActors = new();
    private readonly bool[] _handDealt = new bool[MatchModel.SeatCount];
    private readonly bool[] _rowsDealt = new bool[MatchModel.SeatCount];

    public PlayerHandler[] all_PlayerHandlers;
    public int localPlayerIndex { get; set; }
    public int shufflingCompleteCount;

    public GameManager(OnlineMatchServices services) : base(nameof(GameManager))
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Model = new MatchModel(services.Random);
        all_PlayerHandlers = [new PlayerHandler(0, this), new PlayerHandler(1, this)];
        foreach (PlayerHandler seat in all_PlayerHandlers) AddChild(seat);
        _instances.Set(this);
    }

    /// <summary>The current app's online match controller.</summary>
    public static GameManager? Instance => InstanceRegistry.Current.Get<GameManager>();

    public OnlineMatchServices Services { get; }
    public MatchModel Model { get; }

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
        HasStarted = true;
        bool running = Model.isGameRunning;
        Services.SeatPanelsChosen?.Invoke(all_PlayerHandlers[0].PanelFor(localPlayerIndex), all_PlayerHandlers[1].PanelFor(localPlayerIndex));
        foreach (PlayerHandler seat in all_PlayerHandlers) seat.SetInitialData();
        Services.Started?.Invoke(this);
        Model.StartMatch(Table.flt_TurnTime);
        // The room layer marked the match running before the start; keep that.
        Model.isGameRunning = running || Model.isGameRunning;
        Services.Facade.ShuffleDeck();
    }

    /// <summary>This device's shuffle ended: fill the pile and tell both devices.</summary>
    public void ShufflingCompleted()
    {
        Model.PopulateCards(Services.Facade.GetTotalCardsLength());
        RoomMessages.RPC_ShufflingCompletedForPlayer.Send(Room, default);
    }

    private void RPC_ShufflingCompletedForPlayer(RoomMember sender)
    {
        // Each device counts once, however often a client repeats itself.
        if (!_shuffledActors.Add(sender.ActorNumber)) return;
        shufflingCompleteCount = _shuffledActors.Count;
        if (IsMaster && shufflingCompleteCount > 1 && !_handDealt[0]) DistributeInitialCards();
    }

    /// <summary>The master deals: five hand cards per seat, then one first-row card per column per seat.</summary>
    private void DistributeInitialCards()
    {
        MatchDeal deal = Model.DrawDeal();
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
        if (!isGameRunning || _handDealt[deal.Seat]) return;
        _handDealt[deal.Seat] = true;
        all_PlayerHandlers[deal.Seat].SetInitialCardInHandDetails(deal.Cards);
    }

    private void RPC_DistributeInitialRowCards(SeatCards deal)
    {
        if (!isGameRunning || _rowsDealt[deal.Seat] || !_handDealt[deal.Seat]) return;
        _rowsDealt[deal.Seat] = true;
        all_PlayerHandlers[deal.Seat].SetInitialRowCardInfo(deal.Cards);
        if (_rowsDealt[0] && _rowsDealt[1]) Services.Facade.StartDistributingInitialCards();
    }

    // ---- Turns ----

    public void InitialCardDistributionCompleted()
    {
        Services.Gameplay.UpdateTimerFill(flt_MaxTimeForTurn, 0f);
        Services.Gameplay.HandleTurnTimer(true);
        EvaluatePartialColumns();
        if (IsMaster) GiveACardToThePlayer();
    }

    private void GiveACardToThePlayer()
    {
        int card = Model.DrawCard();
        RoomMessages.RPC_GiveCardFromDeckToThePlayer.Send(Room, new TurnDraw(card, currentTurnIndex, flt_TimeLeftForTurn));
    }

    private void RPC_GiveCardFromDeckToThePlayer(TurnDraw draw)
    {
        PlayerHandler seat = all_PlayerHandlers[draw.TurnIndex];
        // A draw for a seat that already holds its sixth card would break the hand; refused alike on both devices.
        if (!isGameRunning || seat.Board.list_InHandCardInfo.Count != SeatBoard.HandSize)
        {
            Log.Warn($"dropped RPC_GiveCardFromDeckToThePlayer for seat {draw.TurnIndex}: not a seat waiting for its card");
            return;
        }
        Model.flt_TimeLeftForTurn = draw.TimeLeft;
        Model.currentTurnIndex = draw.TurnIndex;
        seat.AddExtraCardToHand(draw.CardIndex);
        Services.Facade.GiveOneCardToPlayer(draw.TurnIndex);
    }

    /// <summary>The drawn card reached the hand.</summary>
    public void StartTurn()
    {
        if (!isGameRunning) return;
        all_PlayerHandlers[currentTurnIndex].ActivateMyTurn();
        Model.StartTurn();
    }

    protected override void Update(float dt)
    {
        if (!isGameRunning || !isTurnActive || Services.Facade.isGamePaused) return;
        if (!Model.TickTurnClock(dt))
        {
            Services.Gameplay.UpdateTimerFill(flt_MaxTimeForTurn, flt_TimeLeftForTurn);
            return;
        }
        ForcePlayerToDoARandomMove();
        Services.Gameplay.UpdateTimerFill(flt_MaxTimeForTurn, flt_MaxTimeForTurn);
    }

    /// <summary>Only the master forces the move; the other device waits for it.</summary>
    public void ForcePlayerToDoARandomMove()
    {
        if (IsMaster) all_PlayerHandlers[currentTurnIndex].ForceARandomMove();
    }

    /// <summary>The placed or discarded card has landed on this device.</summary>
    public void TurnCompleted()
    {
        Log.Info("CALLED TurnCompleted");
        if (!isGameRunning) return;
        EvaluatePartialColumns();
        if (!IsMaster) return;
        bool more = Model.AdvanceTurn();
        Log.Info("LIST CARD COUNT: " + Model.CardsLeft.ToString(CultureInfo.InvariantCulture));
        if (more) GiveACardToThePlayer();
        else RoomMessages.RPC_GameEndProcedure.Send(Room, default);
    }

    // ---- Running marks ----

    public void EvaluatePartialColumns()
    {
        foreach (PlayerHandler seat in all_PlayerHandlers)
            for (int c = 0; c < SeatBoard.ColumnCount; c++) seat.EvaluatePartialColumnCards(c);
    }

    public void AddCardEvaluationToPlayer(int _index, int _playerIndex, HandValue _handValue) =>
        Model.SetFinalHand(_index, _playerIndex, _handValue);

    public void AddPartialCardEvaluationToPlayer(int _index, int _playerIndex, HandValue _handValue)
    {
        Model.SetPartialHand(_index, _playerIndex, _handValue);
        CompareAllThePartialColumns();
    }

    public void CompareAllThePartialColumns()
    {
        for (int i = 0; i < all_PlayerOneHandValuesPartial.Length; i++) Services.Detector.EvaluatePartialHands(i);
        all_PlayerHandlers[0].myGamePanel.SetPartialEvaluationPanel(all_PlayerOneHandValuesPartial);
        all_PlayerHandlers[1].myGamePanel.SetPartialEvaluationPanel(all_PlayerTwoHandValuesPartial);
    }

    /// <summary>A placement filled a column: once both seats' columns are full, their standings show.</summary>
    public void CheckIfColumnCompletedForBothPlayers(int _index)
    {
        if (!Model.IsColumnFilledForBothSeats(_index)) return;
        EvaluatePartialColumns();
        all_PlayerHandlers[0].myGamePanel.SetColumnEvaluationPanel(all_PlayerOneHandValuesPartial[_index], _index);
        all_PlayerHandlers[1].myGamePanel.SetColumnEvaluationPanel(all_PlayerTwoHandValuesPartial[_index], _index);
    }

    // ---- End of the match ----

    private void RPC_GameEndProcedure()
    {
        if (!isGameRunning) return;
        Model.EndMatch();
        Services.Gameplay.HandleTurnTimer(false);
        foreach (PlayerHandler seat in all_PlayerHandlers) seat.ShowDiscardedCard();
        foreach (PlayerHandler seat in all_PlayerHandlers) seat.RevealInHandCards();
        EvaluateAllCards();
        for (int i = 0; i < MatchModel.FinalHandCount; i++) Services.Detector.EvaluateHands(i);
        CheckWhoWon();
        Services.Network.shouldWaitForPlayerIfPaused = false;
        Services.Network.LeaveRoom();
    }

    public void EvaluateAllCards()
    {
        foreach (PlayerHandler seat in all_PlayerHandlers)
        {
            for (int c = 0; c < SeatBoard.ColumnCount; c++) seat.EvaluateMyColumnCards(c);
            seat.EvaluateMyHandCards();
        }
        all_PlayerHandlers[0].myGamePanel.ShowAllHandsValues(all_PlayerOneHandValues);
        all_PlayerHandlers[1].myGamePanel.ShowAllHandsValues(all_PlayerTwoHandValues);
    }

    /// <summary>The winner seen from this device's seat; a mega win only on the winner's device.</summary>
    public void CheckWhoWon()
    {
        MatchScore score = Model.CountWins(localPlayerIndex);
        all_PlayerHandlers[0].myGamePanel.SetEvaluationPanel(all_PlayerOneHandValues);
        all_PlayerHandlers[1].myGamePanel.SetEvaluationPanel(all_PlayerTwoHandValues);
        if (score.WinningSeat == 0) Log.Info("PLAYER - 1 WON");
        else if (score.WinningSeat == 1) Log.Info("PLAYER - 2 WON");
        Services.Facade.winnerIndex = score.winnerIndex;
        if (score.winnerIndex == 0)
        {
            if (score.isMegaWin) Services.Gameplay.PlayMegaWin();
            else Services.Gameplay.PlayNormalWin();
        }
        else
        {
            Services.Gameplay.LoseGameDirectly();
        }
        Services.Facade.PlayGameResultSound();
    }

    /// <summary>The pot on the winner's panel (twice the prize after a mega win), "0" on the other.</summary>
    public void StartChipsFlowingAnimation()
    {
        int winner = Services.Facade.winnerIndex;
        if (winner is 0 or 1)
        {
            PlayerHandler winning = winner == 0 ? LocalSeat : OtherSeat;
            PlayerHandler losing = winner == 0 ? OtherSeat : LocalSeat;
            winning.myGamePanel.SetBetAmountText(MatchSettlement.Pot(Table, isMegaWin).ToString(CultureInfo.InvariantCulture));
            losing.myGamePanel.SetBetAmountText("0");
        }
        Services.Gameplay.EnableLeaveButton();
    }

    /// <summary>The other player left during the match: this one wins at once.</summary>
    public void OpponentLeftFromBetween()
    {
        Services.Network.shouldWaitForPlayerIfPaused = false;
        if (!isGameRunning) return;
        EndWithoutEvaluation(0);
        Services.Network.LeaveRoom();
        Services.Facade.PlayGameResultSound();
        Services.Gameplay.PlayNormalWin();
    }

    /// <summary>This player was removed while away (or stayed away too long): a loss; nothing is sent.</summary>
    public void EndAsKicked()
    {
        Services.Network.shouldWaitForPlayerIfPaused = false;
        if (!isGameRunning) return;
        EndWithoutEvaluation(1);
        if (Room.InRoom) Services.Network.LeaveRoom();
        Services.Facade.PlayGameResultSound();
        Services.Gameplay.PlayNormalWin();
    }

    private void EndWithoutEvaluation(int winnerIndex)
    {
        Services.Facade.panel_Pause?.SetActive(false);
        Services.Facade.isGamePaused = false;
        Model.EndMatch();
        foreach (PlayerHandler seat in all_PlayerHandlers) seat.PlayerTurnFinish();
        Services.Facade.winnerIndex = winnerIndex;
        Services.Gameplay.HandleTurnTimer(false);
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
        if (!Model.ApplyTurnState(new TurnState(sync.TimeLeft, sync.TurnIndex, sync.IsTurnActive))) return;
        PlayerHandler seat = all_PlayerHandlers[sync.TurnIndex];
        // Only a seat that holds its drawn card can be in its turn.
        if (sync.IsTurnActive && seat.Board.list_InHandCardInfo.Count == SeatBoard.HandSize + 1) seat.ActivateMyTurn();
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
