using System.Collections;
using System.Numerics;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;
using FiveHands.Table;

using FiveHands.Solo.Expert;

namespace FiveHands.Solo;

/// <summary>
/// One seat of a match against the computer: the seat's board (hand, four columns, discard),
/// the human's taps or the computer's timed moves, the time-out move, and the evaluation of its
/// own columns and hand for the controller. The same class serves both seats.
/// </summary>
public sealed class SinglePlayerHandler : Node, IMatchSeat
{
    public const int NoSelection = ITableSeatInput.NoSelection;
    public const int ColumnCount = SeatBoard.ColumnCount;
    public const int HandSize = SeatBoard.HandSize;

    /// <summary>The hand slot a drawn card lands in.</summary>
    public const int DrawnCardSlot = SeatView.DrawnCardSlot;

    public IPlayerGamePanel myGamePanel;
    public bool isAI;
    public bool hasDiscardedCard;

    /// <summary>The computer's hand slot markers; their count bounds its random discard.</summary>
    public InHandCard[] all_InHandCardAI = [];

    /// <summary>The seat's board in the match model; the fields below are views of it.</summary>
    public SeatBoard Board { get; }

    /// <summary>How the board shows on the seat's panel.</summary>
    public SeatView View { get; }

    public List<CardInfo> list_InHandCardInfo => Board.list_InHandCardInfo;
    public ColumnDetails[] all_Columns { get => Board.all_Columns; set => Board.all_Columns = value; }
    public CardInfo? card_Discard { get => Board.card_Discard; set => Board.card_Discard = value; }
    public bool isMyTurn;

    /// <summary>Layer mask of this seat's tappable objects.</summary>
    public int playerLayer = HitQuery.AllLayers;

    public int currentSelectedCardIndex = NoSelection;
    public string tag_InHandCards = "InHandCard";
    public string tag_Rows = "Row";
    public string tag_Discard = "Discard";

    public int[] list_BestPossiblePlacement = [];
    public int[] list_ColumnIndex = [];
    public int currentBestPossibility;
    public int currentSelectedColumnIndex;
    public int AISelectedCard;

    public float currentChatTimer;
    public float chatWaitTimer = 8f;

    /// <summary>The human seat plays by the computer's choice instead of taps (simulations, demos).</summary>
    public bool isAutoPlayed;

    /// <summary>The seat's per-frame work (taps or chat) runs only once the match has switched it on.</summary>
    public bool isProcessingFrames;

    private readonly SinglePlayerManager _manager;
    private readonly SoloMatchServices _services;
    private readonly List<HitArea> _hits = new();
    private Routine? _aiRoutine;
    private ExpertThinking? _thinking;

    /// <param name="board">The seat's board in the match model; a board of its own when null.</param>
    public SinglePlayerHandler(string name, SinglePlayerManager manager, IPlayerGamePanel panel, bool isComputer, SeatBoard? board = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(panel);
        Board = board ?? new SeatBoard();
        _manager = manager;
        _services = manager.Services;
        myGamePanel = panel;
        isAI = isComputer;
        View = new SeatView(Board, panel, showsFaces: !isComputer, _services.CardBack);
    }

    /// <summary>0 for the human seat, 1 for the computer.</summary>
    public int SeatNumber => isAI ? 1 : 0;

    public IChatPanel ChatPanel => myGamePanel;

    private bool IsBotMatch => _services.BotMatch.isPlayingFakeMultiplayer;

    /// <summary>This seat's computer turns search with the expert (never in a bot match).</summary>
    public bool UsesExpert => !IsBotMatch && _services.UsesExpert(SeatNumber);

    // ---- Set-up ----

    public void SetInitialData()
    {
        SetActive(true);
        int slot = isAI ? 1 : 0;
        myGamePanel.SetPlayerName(_services.Host.GetPlayerName(slot));
        myGamePanel.SetPlayerAvatar(_services.Player.GetPlayerAvatar(_services.Host.GetPlayerAvatarIndex(slot)));
        bool expert = (isAI || isAutoPlayed) && UsesExpert;
        myGamePanel.SetExpertMark(expert);
        if (expert) ExpertThinking.WarmUp();
        Board.Reset();
    }

    public void SetInitialCardInHandDetails(IReadOnlyList<int> _all_CardIndexes) => Board.DealHand(Cards(_all_CardIndexes));

    public void SetInitialRowCardInfo(IReadOnlyList<int> _all_CardIndexes) => Board.DealRows(Cards(_all_CardIndexes));

    public void AddExtraCardToHand(int _cardIndex) => Board.AddDrawnCard(_services.Host.GetCardInfo(_cardIndex));

    private CardInfo[] Cards(IReadOnlyList<int> indexes)
    {
        var cards = new CardInfo[indexes.Count];
        for (int i = 0; i < cards.Length; i++) cards[i] = _services.Host.GetCardInfo(indexes[i]);
        return cards;
    }

    // ---- Shown by the deal and draw animations ----

    public void ShowPlayerInHandCard(int _index) => View.ShowHandSlot(_index);

    /// <summary>Shows the dealt card of column <paramref name="_rowIndex"/> and counts it.</summary>
    public void ShowRowCard(int _rowIndex) => View.ShowDealtRow(_rowIndex);

    public Vector3 GetRowCardPosition(int _rowIndex) => View.GetRowCardPosition(_rowIndex);

    // ---- Turn ----

    public void ActivateMyTurn()
    {
        View.ShowTurnStarted();
        if (isAI)
        {
            AITurnProcedure();
        }
        else
        {
            _services.Gameplay.ui_TurnPopup.AnimatePopup();
            if (isAutoPlayed) AITurnProcedure();
            else isMyTurn = true;
        }
    }

    /// <summary>
    /// Places hand card <paramref name="_cardIndex"/> on the next free row of a column. Returns
    /// false (and changes nothing) for a move the board does not allow.
    /// </summary>
    public bool PLayerSelectedColumn(int _cardIndex, int _columnIndex)
    {
        if (Board.TryPlace(_cardIndex, _columnIndex, out CardInfo? card, out int row) != MoveRefusal.None)
        {
            _services.Log.Warn($"Refused placing hand card {_cardIndex} on column {_columnIndex}");
            return false;
        }
        View.ShowPlaced(card!, _cardIndex, _columnIndex, row);
        return true;
    }

    /// <summary>Discards hand card <paramref name="_cardIndex"/>; false when the discard is used or the slot is empty.</summary>
    public bool PLayerSelectedDiscard(int _cardIndex)
    {
        if (Board.TryDiscard(_cardIndex, out CardInfo? card) != MoveRefusal.None)
        {
            _services.Log.Warn($"Refused discarding hand card {_cardIndex}");
            return false;
        }
        // The computer's discard flies face down and stays hidden until the end.
        View.ShowDiscarded(card!, _cardIndex);
        return true;
    }

    public void PlayerTurnFinish()
    {
        isMyTurn = false;
        View.ShowTurnEnded();
        _manager.Model.EndTurn();
        currentSelectedCardIndex = NoSelection;
    }

    /// <summary>The time-out move: a random hand card on a random open column, or discarded when none is open.</summary>
    public void ForceARandomMove()
    {
        // A computer still "thinking" must not make a second move after this one.
        StopAIRoutine();
        ForcedMove move = Board.ChooseForcedMove(_services.Random);
        if (move.IsDiscard) PLayerSelectedDiscard(move.HandPosition);
        else PLayerSelectedColumn(move.HandPosition, move.Column);
        PlayerTurnFinish();
    }

    public void HighlightSelectedCard() => View.ShowSelected(currentSelectedCardIndex);

    /// <summary>Keeps slot numbers equal to hand positions after a card has left the hand.</summary>
    public void ResetInHandCardsPosition() => View.ShowHand();

    // ---- Evaluation ----

    public void EvaluateMyColumnCards(int _columnIndex)
    {
        HandValue hand = _services.Detector.DetectMyHand(all_Columns[_columnIndex].all_RowCards, HandValue.Create());
        _manager.AddCardEvaluationToPlayer(_columnIndex, SeatNumber, hand);
    }

    public void EvaluatePartialColumnCards(int _columnIndex)
    {
        HandValue hand = _services.Detector.DetectIncompleteHand(all_Columns[_columnIndex].all_RowCards, HandValue.Create());
        _manager.AddPartialCardEvaluationToPlayer(_columnIndex, SeatNumber, hand);
    }

    public void EvaluateMyHandCards()
    {
        HandValue hand = _services.Detector.DetectMyHand(Board.GetFinalHand(), HandValue.Create());
        _manager.AddCardEvaluationToPlayer(SinglePlayerManager.HandHandIndex, SeatNumber, hand);
    }

    public bool IsColumnFilled(int _columnIndex) => Board.IsColumnFilled(_columnIndex);

    // ---- End of match ----

    public void ShowDiscardedCard() => View.ShowDiscardFaceUp();

    public void RevealInHandCards() => View.RevealHand();

    // ---- Per frame ----

    // A match left while the expert thinks: its search stops at its next look at the clock.
    protected override void OnDestroyed() => _thinking?.Cancel();

    protected override void Update(float dt)
    {
        if (!isProcessingFrames) return;
        if (isAI) QuickChatHandling(dt);
        else HandleTap();
    }

    private void HandleTap()
    {
        // A press on the overlay (a button, a pop-up) belongs to the overlay, not to the cards beneath it.
        if (!isMyTurn || Engine is null || !Engine.Input.PointerPressed || Engine.IsPointerOverUi) return;
        Vector2 world = Engine.Camera.ScreenToWorld(Engine.Input.PointerPosition);
        Engine.Hits.QueryAll(world, playerLayer, _hits);
        HitArea? hit = FindTopMostHit(_hits);
        if (hit is null) return;
        _services.Audio?.Play_CardSelectSound();

        if (hit.Tag == tag_InHandCards)
        {
            int slot = InHandCard.FromHit(hit)?.cardIndex ?? -1;
            if (slot < 0 || slot >= list_InHandCardInfo.Count || slot == currentSelectedCardIndex) return;
            currentSelectedCardIndex = slot;
            HighlightSelectedCard();
        }
        else if (hit.Tag == tag_Rows)
        {
            if (currentSelectedCardIndex == NoSelection) return;
            if (PLayerSelectedColumn(currentSelectedCardIndex, ColumnOf(hit))) PlayerTurnFinish();
        }
        else if (hit.Tag == tag_Discard)
        {
            if (currentSelectedCardIndex == NoSelection) return;
            if (PLayerSelectedDiscard(currentSelectedCardIndex)) PlayerTurnFinish();
        }
    }

    /// <summary>The column number of a tapped column view, or -1.</summary>
    private static int ColumnOf(HitArea hit)
    {
        for (Node? node = hit; node is not null; node = node.Parent)
            if (node is ColumnHandler column) return column.columnIndex;
        return -1;
    }

    /// <summary>The hit whose object lies in front (greatest world z); the earlier hit on equal z; null for none.</summary>
    public static HitArea? FindTopMostHit(IReadOnlyList<HitArea> hits) => HitQuery.TopMost(hits);

    private void QuickChatHandling(float dt)
    {
        if (!_manager.isGameRunning) return;
        currentChatTimer += dt;
        if (currentChatTimer < chatWaitTimer) return;
        currentChatTimer = 0f;
        chatWaitTimer = _services.Random.Range(5, 14);
        SendRandomChat();
    }

    // ---- The computer's turn ----

    /// <summary>Decides the computer's move once and starts the timed routine that plays it.</summary>
    public void AITurnProcedure()
    {
        if (UsesExpert)
        {
            StopAIRoutine();
            _aiRoutine = StartRoutine(ExpertTurnProcedure());
            return;
        }
        ComputerDecision decision = ComputerMoveChoice.Decide(
            list_InHandCardInfo, all_Columns, hasDiscardedCard, _services.Detector.DetectMyPartialHandForAI);
        list_BestPossiblePlacement = decision.list_BestPossiblePlacement;
        list_ColumnIndex = decision.list_ColumnIndex;
        currentBestPossibility = decision.currentBestPossibility;
        currentSelectedColumnIndex = decision.currentSelectedColumnIndex;
        AISelectedCard = decision.AISelectedCard;
        StopAIRoutine();
        _aiRoutine = StartRoutine(decision.isDiscard
            ? PlaceCardOnDiscardProcedure()
            : PlaceCardOnColumnProcedure(AISelectedCard, currentSelectedColumnIndex));
    }

    public IEnumerator PlaceCardOnColumnProcedure(int _selectedCard, int _columnIndex)
    {
        yield return Wait.Seconds(FirstDelay());
        currentSelectedCardIndex = _selectedCard;
        HighlightSelectedCard();
        yield return Wait.Seconds(SecondDelay());
        _aiRoutine = null;
        PLayerSelectedColumn(_selectedCard, _columnIndex);
        PlayerTurnFinish();
    }

    public IEnumerator PlaceCardOnDiscardProcedure()
    {
        hasDiscardedCard = true;
        // The marker count is configuration; never let it reach past the cards actually held.
        int choices = all_InHandCardAI.Length > 0 ? Math.Min(all_InHandCardAI.Length, list_InHandCardInfo.Count) : list_InHandCardInfo.Count;
        currentSelectedCardIndex = _services.Random.Range(0, choices);
        yield return Wait.Seconds(FirstDelay());
        HighlightSelectedCard();
        yield return Wait.Seconds(SecondDelay());
        _aiRoutine = null;
        PLayerSelectedDiscard(currentSelectedCardIndex);
        PlayerTurnFinish();
    }

    /// <summary>What this seat may see now, as the expert reads it: never the opponent's hand, its discard's face or the pile's order.</summary>
    public ExpertView CaptureExpertView()
    {
        SinglePlayerHandler opponent = _manager.all_PlayerHandlers[1 - SeatNumber];
        return ExpertViewCapture.Capture(
            list_InHandCardInfo, all_Columns, card_Discard, opponent.all_Columns, opponent.card_Discard is not null, _manager.list_CardIndex.Count);
    }

    /// <summary>
    /// The expert's turn in the same rhythm as the standard computer's: the search runs on the
    /// thread pool during the first delay (it needs far less), the main thread picks up its
    /// move, raises the card, waits the second delay and plays it.
    /// </summary>
    public IEnumerator ExpertTurnProcedure()
    {
        ExpertView view = CaptureExpertView();
        ulong seed = ((ulong)(uint)_services.Random.Range(int.MinValue, int.MaxValue) << 32) | (uint)_services.Random.Range(int.MinValue, int.MaxValue);
        ExpertThinking thinking = _thinking = new ExpertThinking(_services.ExpertSettings, view, seed, _services.ExpertInline);
        yield return Wait.Seconds(FirstDelay());
        while (!thinking.IsDone) yield return Wait.Frame;

        ExpertMove move;
        try
        {
            ExpertChoice choice = thinking.Result;
            _services.ExpertSearched?.Invoke(SeatNumber, choice, thinking.SearchTime);
            move = choice.Move;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            // A search that fails must not stall the match: the standard choice plays this turn.
            _services.Log.Warn("Expert search failed, the standard choice plays this turn: " + e.Message);
            ComputerDecision decision = ComputerMoveChoice.Decide(list_InHandCardInfo, all_Columns, hasDiscardedCard, _services.Detector.DetectMyPartialHandForAI);
            move = decision.isDiscard ? new ExpertMove(0, ExpertMove.DiscardColumn) : new ExpertMove(decision.AISelectedCard, decision.currentSelectedColumnIndex);
        }
        _thinking = null;
        AISelectedCard = move.HandSlot;
        currentSelectedColumnIndex = move.IsDiscard ? 0 : move.Column;
        currentSelectedCardIndex = move.HandSlot;
        if (move.IsDiscard) hasDiscardedCard = true;
        HighlightSelectedCard();
        yield return Wait.Seconds(SecondDelay());
        _aiRoutine = null;
        bool played = move.IsDiscard ? PLayerSelectedDiscard(move.HandSlot) : PLayerSelectedColumn(move.HandSlot, move.Column);
        if (!played)
        {
            // Only a fault of the search can get here; the turn still ends with a legal move.
            ForceARandomMove();
            yield break;
        }
        PlayerTurnFinish();
    }

    // A bot match imitates a person: slower and uneven.
    private float FirstDelay() => IsBotMatch ? _services.Random.Range(0.5f, 3f) : 0.5f;
    private float SecondDelay() => IsBotMatch ? _services.Random.Range(0.5f, 2f) : 0.5f;

    private void StopAIRoutine()
    {
        _thinking?.Cancel();
        _thinking = null;
        if (_aiRoutine is null) return;
        StopRoutine(_aiRoutine);
        _aiRoutine = null;
    }

    /// <summary>At each expiry of the chat clock: nothing, an emoji or a chat line, with chances 1/2, 1/4, 1/4.</summary>
    public void SendRandomChat()
    {
        if (_services.Random.Range(0, 2) == 0) return;
        if (_services.Random.Range(0, 2) == 0)
        {
            if (_services.Emoji.all_Emojis.Length > 0)
                myGamePanel.ShowEmoji(_services.Random.Range(0, _services.Emoji.all_Emojis.Length));
        }
        else if (_services.Chat.all_Messages.Length > 0)
        {
            string line = _services.Chat.all_Messages[_services.Random.Range(0, _services.Chat.all_Messages.Length)];
            // The computer says it is thinking only while it is: never during the player's turn.
            if (line == Content.QuickChatMessages.ThinkingLine && _manager.currentTurnIndex != SeatNumber) return;
            myGamePanel.ShowChatBubble(line);
        }
    }
}
