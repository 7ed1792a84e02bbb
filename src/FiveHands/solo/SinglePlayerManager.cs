using System.Text;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;

namespace FiveHands.Solo;

/// <summary>
/// Runs a whole match between the human (seat 0) and the computer (seat 1) on one device: the
/// opponent's identity, the draw pile and the deal, one draw per turn, the turn clock, the
/// running column marks, and at the end the five comparisons, the winner and the pot. Also
/// runs the bot match that stands in for an online one.
/// </summary>
public sealed class SinglePlayerManager : Node, ISinglePlayerMatch, IMatchHands
{
    public const int SeatCount = MatchModel.SeatCount;
    public const int FinalHandCount = MatchModel.FinalHandCount;
    public const int PartialHandCount = MatchModel.PartialHandCount;
    public const int HandSizeAtDeal = MatchModel.HandSizeAtDeal;

    /// <summary>Hand number of the hand itself; 0..3 are the columns.</summary>
    public const int HandHandIndex = MatchModel.HandHandIndex;

    /// <summary>The human is seat 0: results are seen from there.</summary>
    public const int LocalSeat = 0;

    /// <summary>Avatar numbers a plain computer opponent is given.</summary>
    public const int ComputerAvatarCount = 15;

    /// <summary>The current app's controller of the match against the computer.</summary>
    public static SinglePlayerManager? Instance => InstanceRegistry.Current.Get<SinglePlayerManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    public SinglePlayerHandler[] all_PlayerHandlers = [];

    public SinglePlayerManager(SoloMatchServices services, string name = "SinglePlayerManager") : base(name)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Model = new MatchModel(services.Random);
        _instances.Set(this);
    }

    public SoloMatchServices Services { get; }

    /// <summary>The rules of this match: boards, pile, turns and score. Everything below is a view of it.</summary>
    public MatchModel Model { get; }

    public List<int> list_CardIndex => Model.Pile.list_CardIndex;
    public HandValue[] all_PlayerOneHandValues => Model.all_PlayerOneHandValues;
    public HandValue[] all_PlayerTwoHandValues => Model.all_PlayerTwoHandValues;
    public HandValue[] all_PlayerOneHandValuesPartial => Model.all_PlayerOneHandValuesPartial;
    public HandValue[] all_PlayerTwoHandValuesPartial => Model.all_PlayerTwoHandValuesPartial;
    public bool isGameRunning { get => Model.isGameRunning; set => Model.isGameRunning = value; }
    public int currentTurnIndex { get => Model.currentTurnIndex; set => Model.currentTurnIndex = value; }
    public int playerOnePoints { get => Model.playerOnePoints; set => Model.playerOnePoints = value; }
    public int playerTwoPoints { get => Model.playerTwoPoints; set => Model.playerTwoPoints = value; }
    public bool isTurnActive { get => Model.isTurnActive; set => Model.isTurnActive = value; }

    /// <summary>Time already used in the current turn; counts up from 0.</summary>
    public float flt_TimeLeftForTurn { get => Model.flt_TimeLeftForTurn; set => Model.flt_TimeLeftForTurn = value; }

    public float flt_MaxTimeForTurn { get => Model.flt_MaxTimeForTurn; set => Model.flt_MaxTimeForTurn = value; }
    public bool isMegaWin { get => Model.isMegaWin; set => Model.isMegaWin = value; }

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
    }

    private TableInfo Table => Services.Host.CurrentTable;

    /// <summary>The turn clock runs on timed tables and always in the bot match.</summary>
    private bool IsTurnTimed => Services.BotMatch.isPlayingFakeMultiplayer || Table.shouldActivateTurnTimeForAIOnly;

    /// <summary>Creates the two seats on the given panels: seat 0 the human, seat 1 the computer.</summary>
    public void CreateSeats(Table.IPlayerGamePanel humanPanel, Table.IPlayerGamePanel computerPanel)
    {
        var human = new SinglePlayerHandler("PlayerHandler0", this, humanPanel, isComputer: false, Model.all_Seats[0]);
        var computer = new SinglePlayerHandler("PlayerHandler1", this, computerPanel, isComputer: true, Model.all_Seats[1]);
        AddChild(human);
        AddChild(computer);
        all_PlayerHandlers = [human, computer];
    }

    // ---- Start ----

    public void StartGame()
    {
        string name;
        int avatar, level;
        IBotMatchSource bot = Services.BotMatch;
        if (bot.isPlayingFakeMultiplayer)
        {
            name = bot.str_FakeAIName;
            avatar = bot.fakeAvatarIndex;
            level = bot.fakeLevelAI;
        }
        else
        {
            name = "AI";
            avatar = Services.Random.Range(0, ComputerAvatarCount);
            level = Services.Random.Range(1, Services.Player.level + 1);
        }
        SetSinglePlayerData(name, avatar, level);

        foreach (SinglePlayerHandler seat in all_PlayerHandlers)
        {
            seat.isProcessingFrames = true;
            seat.SetInitialData();
        }
        // Before the shuffle is asked for, so a deck that reports at once still finds a running match.
        Model.StartMatch(Table.flt_TurnTime);
        ShuffleCardDeck();
    }

    public void SetSinglePlayerData(string _aiName, int _avatarIndex, int _Level)
    {
        ISoloPlayerRecord player = Services.Player;
        Services.Host.SetMyData(player.str_PlayerName, player.avatarIndex, player.level);
        Services.Host.SetSecondPlayerData(_aiName, _avatarIndex, _Level);
    }

    public void ShuffleCardDeck() => Services.Host.ShuffleDeck();

    // ---- Populate and deal ----

    /// <summary>The shuffle animation has ended: fill the pile and deal.</summary>
    public void ShufflingCompleted()
    {
        PopulateCards();
        DistributeInitialCards();
    }

    public void PopulateCards() => Model.PopulateCards(Services.Host.GetTotalCardsLength());

    public void DistributeInitialCards()
    {
        MatchDeal deal = Model.DrawDeal();
        for (int seat = 0; seat < all_PlayerHandlers.Length; seat++)
        {
            int[] cards = deal.all_HandCards[seat];
            var line = new StringBuilder("IN HAND CARDS : ").Append(seat);
            foreach (int card in cards) line.Append(' ').Append(card);
            Services.Log.Info(line.ToString());
            DistributeInHandCards(seat, cards);
        }
        for (int seat = 0; seat < all_PlayerHandlers.Length; seat++)
            DistributeRowCards(seat, deal.all_RowCards[seat]);
        StartDistributingCardsFromDeckAnimation();
    }

    private void DistributeInHandCards(int _seat, int[] _cards) => all_PlayerHandlers[_seat].SetInitialCardInHandDetails(_cards);

    private void DistributeRowCards(int _seat, int[] _cards) => all_PlayerHandlers[_seat].SetInitialRowCardInfo(_cards);

    public void StartDistributingCardsFromDeckAnimation() => Services.Host.StartDistributingInitialCards();

    // ---- Facade pass-throughs for the deck animations ----

    public void ShowInHandCards(int _currentTurnIndex, int _cardIndex) =>
        all_PlayerHandlers[_currentTurnIndex].ShowPlayerInHandCard(_cardIndex);

    public System.Numerics.Vector3 GetRowCardEndPosition(int _currentTurnIndex, int _rowIndex) =>
        all_PlayerHandlers[_currentTurnIndex].GetRowCardPosition(_rowIndex);

    public void ShowRowCard(int _currentTurnIndex, int _rowIndex) =>
        all_PlayerHandlers[_currentTurnIndex].ShowRowCard(_rowIndex);

    // ---- Turns ----

    public void InitialCardDistributionCompleted()
    {
        if (IsTurnTimed)
        {
            Services.Gameplay.UpdateTimerFill(flt_MaxTimeForTurn, flt_TimeLeftForTurn);
            Services.Gameplay.HandleTurnTimer(true);
        }
        EvaluatePartialColumns();
        GiveACardToThePlayer();
    }

    public void GiveACardToThePlayer()
    {
        int card = Model.DrawCard();
        all_PlayerHandlers[currentTurnIndex].AddExtraCardToHand(card);
        Services.Host.GiveOneCardToPlayer(currentTurnIndex);
    }

    /// <summary>The drawn card has reached the hand.</summary>
    public void CompletedSingleCardAnimation() => StartTurn();

    public void StartTurn()
    {
        Model.StartTurn();
        all_PlayerHandlers[currentTurnIndex].ActivateMyTurn();
    }

    protected override void Update(float dt)
    {
        if (!IsTurnTimed || !isTurnActive) return;
        if (!Model.TickTurnClock(dt))
        {
            Services.Gameplay.UpdateTimerFill(flt_MaxTimeForTurn, flt_TimeLeftForTurn);
            return;
        }
        ForcePlayerToDoARandomMove();
        Services.Gameplay.UpdateTimerFill(flt_MaxTimeForTurn, flt_MaxTimeForTurn);
    }

    public void ForcePlayerToDoARandomMove() => all_PlayerHandlers[currentTurnIndex].ForceARandomMove();

    /// <summary>The moved card has landed.</summary>
    public void TurnCompleted()
    {
        if (!isGameRunning) return; // a late landing after the end changes nothing
        EvaluatePartialColumns();
        if (Model.AdvanceTurn()) GiveACardToThePlayer();
        else GameEndProcedure();
    }

    // ---- Running marks ----

    public void EvaluatePartialColumns()
    {
        foreach (SinglePlayerHandler seat in all_PlayerHandlers)
            for (int c = 0; c < SinglePlayerHandler.ColumnCount; c++)
                seat.EvaluatePartialColumnCards(c);
    }

    public void AddCardEvaluationToPlayer(int _index, int _playerIndex, HandValue _handValue) =>
        Model.SetFinalHand(_index, _playerIndex, _handValue);

    public void AddPartialCardEvaluationToPlayer(int _index, int _playerIndex, HandValue _handValue)
    {
        Model.SetPartialHand(_index, _playerIndex, _handValue);
        CompareAllThePartialColumns();
        CheckIfColumnCompletedForBothPlayers();
    }

    public void CompareAllThePartialColumns()
    {
        for (int i = 0; i < all_PlayerOneHandValuesPartial.Length; i++) Services.Detector.EvaluatePartialHands(i);
        all_PlayerHandlers[0].myGamePanel.SetPartialEvaluationPanel(all_PlayerOneHandValuesPartial);
        all_PlayerHandlers[1].myGamePanel.SetPartialEvaluationPanel(all_PlayerTwoHandValuesPartial);
    }

    public void CheckIfColumnCompletedForBothPlayers()
    {
        for (int c = 0; c < SinglePlayerHandler.ColumnCount; c++)
        {
            if (!Model.IsColumnFilledForBothSeats(c)) continue;
            all_PlayerHandlers[0].myGamePanel.SetColumnEvaluationPanel(all_PlayerOneHandValuesPartial[c], c);
            all_PlayerHandlers[1].myGamePanel.SetColumnEvaluationPanel(all_PlayerTwoHandValuesPartial[c], c);
        }
    }

    // ---- End of the match ----

    public void GameEndProcedure()
    {
        Model.EndMatch();
        Services.Gameplay.HandleTurnTimer(false);
        foreach (SinglePlayerHandler seat in all_PlayerHandlers) seat.ShowDiscardedCard();
        foreach (SinglePlayerHandler seat in all_PlayerHandlers) seat.RevealInHandCards();
        EvaluateAllCards();
        for (int i = 0; i < FinalHandCount; i++) Services.Detector.EvaluateHands(i);
        CheckWhoWon();
    }

    public void EvaluateAllCards()
    {
        foreach (SinglePlayerHandler seat in all_PlayerHandlers)
        {
            for (int c = 0; c < SinglePlayerHandler.ColumnCount; c++) seat.EvaluateMyColumnCards(c);
            seat.EvaluateMyHandCards();
        }
        all_PlayerHandlers[0].myGamePanel.ShowAllHandsValues(all_PlayerOneHandValues);
        all_PlayerHandlers[1].myGamePanel.ShowAllHandsValues(all_PlayerTwoHandValues);
    }

    public void CheckWhoWon()
    {
        // Seen from the human: only the human can win big; the computer's 5-0 is an ordinary loss.
        MatchScore score = Model.CountWins(LocalSeat);
        all_PlayerHandlers[0].myGamePanel.SetEvaluationPanel(all_PlayerOneHandValues);
        all_PlayerHandlers[1].myGamePanel.SetEvaluationPanel(all_PlayerTwoHandValues);

        if (score.winnerIndex == 0)
        {
            if (score.isMegaWin) Services.Gameplay.PlayMegaWin();
            else Services.Gameplay.PlayNormalWin();
            Services.Host.winnerIndex = 0;
        }
        else
        {
            Services.Host.winnerIndex = score.winnerIndex;
            Services.Gameplay.LoseGameDirectly();
        }
        Services.Host.PlayGameResultSound();
    }

    /// <summary>Writes the pot on the winner's panel ("0" on the other) and offers the leave button.</summary>
    public void StartChipsFlowingAnimation()
    {
        int winner = Services.Host.winnerIndex;
        // A tie has no pot to show; the result sequence does not ask, but never index a third seat.
        if (winner is 0 or 1)
        {
            int pot = MatchSettlement.Pot(Table, isMegaWin);
            all_PlayerHandlers[winner].myGamePanel.SetBetAmountText(pot.ToString(System.Globalization.CultureInfo.InvariantCulture));
            all_PlayerHandlers[1 - winner].myGamePanel.SetBetAmountText("0");
        }
        Services.Gameplay.EnableLeaveButton();
    }

    // ---- As the match facade sees the controller ----

    public IMatchSeat GetSeat(int _playerIndex) => all_PlayerHandlers[_playerIndex];

    // ---- Hand records, as the evaluator reads and marks them (when no facade stands between) ----

    public HandValue GetPlayerOneHand(int _index) => all_PlayerOneHandValues[_index];
    public HandValue GetPlayerTwoHand(int _index) => all_PlayerTwoHandValues[_index];
    public HandValue GetPlayerOnePartialHand(int _index) => all_PlayerOneHandValuesPartial[_index];
    public HandValue GetPlayerTwoPartialHand(int _index) => all_PlayerTwoHandValuesPartial[_index];

    public void PlayerOneWonHandComparison(int _handIndex) => Mark(all_PlayerOneHandValues, all_PlayerTwoHandValues, _handIndex, HandStatus.Win, HandStatus.Lose);
    public void PlayerTwoWonHandComparison(int _handIndex) => Mark(all_PlayerOneHandValues, all_PlayerTwoHandValues, _handIndex, HandStatus.Lose, HandStatus.Win);
    public void BothPlayerTiedHandComparison(int _handIndex) => Mark(all_PlayerOneHandValues, all_PlayerTwoHandValues, _handIndex, HandStatus.Tie, HandStatus.Tie);
    public void PlayerOneWonPartialHandComparison(int _handIndex) => Mark(all_PlayerOneHandValuesPartial, all_PlayerTwoHandValuesPartial, _handIndex, HandStatus.Win, HandStatus.Lose);
    public void PlayerTwoWonPartialHandComparison(int _handIndex) => Mark(all_PlayerOneHandValuesPartial, all_PlayerTwoHandValuesPartial, _handIndex, HandStatus.Lose, HandStatus.Win);
    public void BothPlayerTiedPartialHandComparison(int _handIndex) => Mark(all_PlayerOneHandValuesPartial, all_PlayerTwoHandValuesPartial, _handIndex, HandStatus.Tie, HandStatus.Tie);

    private static void Mark(HandValue[] one, HandValue[] two, int index, HandStatus first, HandStatus second)
    {
        one[index].evaluationStatus = first;
        two[index].evaluationStatus = second;
    }
}
