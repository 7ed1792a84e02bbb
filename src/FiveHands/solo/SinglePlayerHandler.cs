using System.Collections;
using System.Numerics;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;
using FiveHands.Table;
using FiveHands.Ui;

using FiveHands.Solo.Expert;

namespace FiveHands.Solo;

/// <summary>
/// One seat of a match against the computer: the human's taps, or the computer's timed moves
/// and chat; each chosen move goes into the match flow. The same class serves both seats.
/// </summary>
public sealed class SinglePlayerHandler : TableSeat
{
    public const int ColumnCount = SeatBoard.ColumnCount;
    public const int HandSize = SeatBoard.HandSize;

    /// <summary>The hand slot a drawn card lands in.</summary>
    public const int DrawnCardSlot = SeatView.DrawnCardSlot;

    public bool isAI;

    /// <summary>Set when the computer starts its discard; a discard spent any other way counts too.</summary>
    public bool hasDiscardedCard
    {
        get => _hasStartedDiscard || Board.card_Discard is not null;
        set => _hasStartedDiscard = value;
    }

    private bool _hasStartedDiscard;

    /// <summary>The computer's hand slot markers; their count bounds its random discard.</summary>
    public InHandCard[] all_InHandCardAI = [];

    public int[] list_BestPossiblePlacement = [];
    public int[] list_ColumnIndex = [];
    public int currentBestPossibility;
    public int currentSelectedColumnIndex;
    public int AISelectedCard;

    public float currentChatTimer;
    public float chatWaitTimer = 8f;

    /// <summary>The human seat plays by the computer's choice instead of taps (simulations, demos).</summary>
    public bool isAutoPlayed;

    /// <summary>A replay makes this seat's moves: it neither thinks nor answers taps.</summary>
    public bool isReplayed;

    private readonly SinglePlayerManager _manager;
    private readonly SoloMatchServices _services;
    private Routine? _aiRoutine;
    private ExpertThinking? _thinking;

    /// <param name="board">The seat's board in the match flow.</param>
    public SinglePlayerHandler(string name, SinglePlayerManager manager, IPlayerGamePanel panel, bool isComputer, SeatBoard board)
        : base(name, board, panel, showsFaces: !isComputer, (manager ?? throw new ArgumentNullException(nameof(manager))).Services.CardBack, manager.Services.CardFaces)
    {
        _manager = manager;
        _services = manager.Services;
        isAI = isComputer;
    }

    /// <summary>0 for the human seat, 1 for the computer.</summary>
    public override int SeatNumber => isAI ? 1 : 0;

    /// <summary>The human's hand answers taps in the human's turn.</summary>
    public override bool AcceptsInput => isMyTurn;

    protected override IAudioManager? Audio => _services.Audio;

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
    }

    // ---- Turn ----

    /// <summary>A computer still "thinking" must not make a second move after its move, a forced one included.</summary>
    protected override void MoveMade()
    {
        StopAIRoutine();
        PlayerTurnFinish();
    }

    /// <summary>The computer starts its turn; the human's hand answers taps (or plays itself when auto-played).</summary>
    public override void ActivateMyTurn()
    {
        if (isReplayed) return;
        if (isAI || isAutoPlayed) AITurnProcedure();
        else isMyTurn = true;
    }

    /// <summary>
    /// Places hand card <paramref name="_cardIndex"/> on the next free row of a column. Returns
    /// false (and changes nothing) for a move the match does not allow now.
    /// </summary>
    public bool PLayerSelectedColumn(int _cardIndex, int _columnIndex)
    {
        MoveRefusal refusal = _manager.Flow.Place(SeatNumber, _cardIndex, _columnIndex);
        if (refusal == MoveRefusal.None) return true;
        _services.Log.Warn($"Refused placing hand card {_cardIndex} on column {_columnIndex}: {refusal}");
        return false;
    }

    /// <summary>Discards hand card <paramref name="_cardIndex"/>; false when the discard is used, the slot is empty or it is not the seat's turn.</summary>
    public bool PLayerSelectedDiscard(int _cardIndex)
    {
        MoveRefusal refusal = _manager.Flow.Discard(SeatNumber, _cardIndex);
        if (refusal == MoveRefusal.None) return true;
        _services.Log.Warn($"Refused discarding hand card {_cardIndex}: {refusal}");
        return false;
    }

    /// <summary>The time-out move: a random hand card on a random open column, or discarded when none is open.</summary>
    public void ForceARandomMove()
    {
        StopAIRoutine();
        MoveRefusal refusal = _manager.Flow.ForceMove(SeatNumber);
        if (refusal != MoveRefusal.None) _services.Log.Warn($"No forced move for seat {SeatNumber}: {refusal}");
    }

    protected override void CommitPlace(int _slot, int _columnIndex)
    {
        if (PLayerSelectedColumn(_slot, _columnIndex)) PlayerTurnFinish();
    }

    protected override void CommitDiscard(int _slot)
    {
        if (PLayerSelectedDiscard(_slot)) PlayerTurnFinish();
    }

    // ---- Per frame ----

    // A match left while the expert thinks: its search stops at its next look at the clock.
    protected override void OnDestroyed() => _thinking?.Cancel();

    protected override void Update(float dt)
    {
        if (!isProcessingFrames) return;
        if (isAI) QuickChatHandling(dt);
        else HandleTap();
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
        // A refused move would stall the turn: the time-out move plays instead.
        if (PLayerSelectedColumn(_selectedCard, _columnIndex)) PlayerTurnFinish();
        else ForceARandomMove();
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
        if (PLayerSelectedDiscard(currentSelectedCardIndex)) PlayerTurnFinish();
        else ForceARandomMove();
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
