using System.Numerics;
using FiveHands.Content;
using FiveHands.Hands;
using FiveHands.Platform;

namespace FiveHands.Core;

/// <summary>
/// The match facade: the one object through which menus, deck, panels, evaluator and result
/// screens reach the current match, whether it is played against the computer or online. A
/// plain object: the match screen carries it in a node of the table (which registers it, sets
/// the match's frame rate and runs its pause clock), and it starts fresh with every load of
/// the main set.
/// </summary>
public sealed class GameHandler : IMatchHands, ICardCatalogue
{
    public const int SeatCount = 2;
    public const int MatchFrameRate = 60;

    public bool isMultiplayerGame;
    public IOnlineMatch? multiplayerGame;
    public ISinglePlayerMatch? singlePlayerGame;
    public bool isGamePaused;
    public float flt_MaxWaitTimeForPause = 15f;
    public float flt_CurrentWaitTime;

    /// <summary>The pause waits for a seat whose connection ended: the room holds it and decides when the wait is over, not this device.</summary>
    public bool isSeatHeldByRoom;

    /// <summary>Seconds the room holds that seat, counted like the pause from its start.</summary>
    public float flt_SeatHoldTime;
    public ICardDeck? cardsHandler;
    public IResultSoundPlayer? sound_GameResult;

    /// <summary>Result clips by <see cref="winnerIndex"/>: won, lost, tie.</summary>
    public string[] all_sound_GameResult = ["result_won", "result_lost", "result_tie"];

    public TableInfo[] all_TableInfo = TableCatalogue.Create();
    public int currentSelectedTableIndex;
    public string[] all_PlayerNames = ["", ""];
    public int[] all_PlayerAvatarIndex = new int[SeatCount];
    public int[] all_PlayerLevels = new int[SeatCount];

    /// <summary>Seen from the local player: 0 won, 1 lost, 2 tie.</summary>
    public int winnerIndex;

    /// <summary>What the match that ended is worth to the local player, as its flow told it; null while none has ended.</summary>
    public MatchSettlement? matchSettlement;

    /// <summary>Whether the match was played out or ended early, and by whom; the settlement says which.</summary>
    public MatchEnding matchEnding;

    // Collaborators owned by app-wide services and the screen registry; wired when the main set is built.
    public IInterstitialAdFlag? adsManager;
    public IMatchRoom? networkManager;
    public IPausePanel? panel_Pause;

    /// <summary>The record charged at match start.</summary>
    public IMatchRecord? dataManager;

    /// <summary>What a recording needs to know beyond the match itself; null: matches are not recorded.</summary>
    public MatchRecordingContext? recordingContext;

    /// <summary>The table shows a kept match again: nothing is charged, paid, counted or recorded.</summary>
    public bool isReplay;

    /// <summary>The recording of the match now played; its settlement keeps it in the history.</summary>
    public MatchFlowRecorder? Recording { get; private set; }

    /// <summary>Development log; the engine's once the facade is on the match screen, unless set.</summary>
    public ILog? log;

    // Used when no deck view is wired (headless rules tests); the deck's catalogue wins otherwise.
    private CardInfo[]? _fallbackCatalogue;

    private ILog Log => log ?? NullLog.Instance;
    private IMatchRecord? Data => dataManager;

    /// <summary>The pause clock, once per frame: an absent online player is removed once the limit runs out.</summary>
    public void UpdatePause(float dt)
    {
        if (!isGamePaused) return;

        // A match that ended while paused (opponent left, this player was kicked) has nobody
        // left to remove; end the pause quietly instead of asking for a stray kick.
        if (multiplayerGame is not null && !multiplayerGame.isGameRunning)
        {
            isGamePaused = false;
            isSeatHeldByRoom = false;
            flt_CurrentWaitTime = 0f;
            panel_Pause?.SetActive(false);
            return;
        }

        flt_CurrentWaitTime += dt;
        // A held seat comes back, or the room lets it go and the match ends on its leave.
        if (isSeatHeldByRoom) return;
        if (flt_CurrentWaitTime >= flt_MaxWaitTimeForPause) ForceDisablePause();
    }

    // ---- Match set-up ----

    public void SetMyData(string _name, int _avatarIndex, int _level)
    {
        all_PlayerNames[0] = _name;
        all_PlayerAvatarIndex[0] = _avatarIndex;
        all_PlayerLevels[0] = _level;
    }

    public void SetSecondPlayerData(string _name, int _avatarIndex, int _level)
    {
        all_PlayerNames[1] = _name;
        all_PlayerAvatarIndex[1] = _avatarIndex;
        all_PlayerLevels[1] = _level;
    }

    /// <summary>Charges this device's player and starts the active controller.</summary>
    public void StartGame()
    {
        if (adsManager is not null) adsManager.shouldShowInterstitialAd = true;
        matchSettlement = null;

        if (Data is not { } data) Log.Error("StartGame: no data store to charge the entry fee");
        else MatchSettlement.ChargeEntryFee(data, CurrentTable, networkManager is { isPrivateMatchmaking: true });

        ActiveController.StartGame();
        StartRecording();
    }

    /// <summary>
    /// Takes up an online match this player was already in, after the game was restarted: the
    /// fee was charged when it began, so nothing is charged, and it is not recorded (its first
    /// turns were played before this run).
    /// </summary>
    public void ResumeGame()
    {
        if (adsManager is not null) adsManager.shouldShowInterstitialAd = true;
        matchSettlement = null;
        Recording?.Detach();
        Recording = null;
        RequireOnline().ResumeGame();
    }

    // After the controller's start, so the opponent's identity is set; the deal is still to come.
    private void StartRecording()
    {
        Recording?.Detach();
        Recording = null;
        if (recordingContext is not { } context || ActiveController is not IFlowMatch match) return;
        int localSeat = isMultiplayerGame ? GetLocalPlayerIndex() : 0;
        var recorder = new MatchRecorder(context.Mode(), CurrentTable, currentSelectedTableIndex, localSeat,
            (all_PlayerNames[0], all_PlayerAvatarIndex[0], all_PlayerLevels[0]),
            new MatchOpponent(all_PlayerNames[1], all_PlayerAvatarIndex[1], all_PlayerLevels[1], context.IsExpertOpponent()));
        Recording = new MatchFlowRecorder(match.Flow, recorder, () => context.Clock.GetLocalNow());
    }

    // ---- Deck and turn events ----

    public void ShuffleDeck() => RequireDeck().ShuffleDeck();

    public void ShufflingCompleted()
    {
        if (isMultiplayerGame)
        {
            RequireOnline().ShufflingCompleted();
        }
        else
        {
            ISinglePlayerMatch solo = RequireSolo();
            solo.PopulateCards();
            solo.DistributeInitialCards();
        }
    }

    public void ShowInHandCards(int _currentTurnIndex, int _cardIndex) =>
        ActiveController.GetSeat(_currentTurnIndex).ShowPlayerInHandCard(_cardIndex);

    public Vector3 GetRowCardEndPosition(int _currentTurnIndex, int _rowIndex) =>
        ActiveController.GetSeat(_currentTurnIndex).GetRowCardPosition(_rowIndex);

    public void ShowRowCard(int _currentTurnIndex, int _rowIndex) =>
        ActiveController.GetSeat(_currentTurnIndex).ShowRowCard(_rowIndex);

    public void StartDistributingInitialCards() => RequireDeck().StartDistributingInitialCards();

    public void InitialCardDistributionCompleted() => ActiveController.InitialCardDistributionCompleted();

    public void GiveOneCardToPlayer(int _currentTurnIndex) => RequireDeck().GiveOneCardToPlayer(_currentTurnIndex);

    public void ShowPileAfter(int _cardsTaken) => RequireDeck().ShowPileAfter(_cardsTaken);

    public void CompletedSingleCardAnimation() => ActiveController.StartTurn();

    public void TurnCompleted() => ActiveController.TurnCompleted();

    // ---- Hand results: copies out, marks straight into the controller's records ----

    public HandValue GetPlayerOneHand(int _index) => ActiveController.all_PlayerOneHandValues[_index];
    public HandValue GetPlayerTwoHand(int _index) => ActiveController.all_PlayerTwoHandValues[_index];
    public HandValue GetPlayerOnePartialHand(int _index) => ActiveController.all_PlayerOneHandValuesPartial[_index];
    public HandValue GetPlayerTwoPartialHand(int _index) => ActiveController.all_PlayerTwoHandValuesPartial[_index];

    public void PlayerOneWonHandComparison(int _handIndex) => MarkFinal(_handIndex, HandStatus.Win, HandStatus.Lose);
    public void PlayerTwoWonHandComparison(int _handIndex) => MarkFinal(_handIndex, HandStatus.Lose, HandStatus.Win);
    public void BothPlayerTiedHandComparison(int _handIndex) => MarkFinal(_handIndex, HandStatus.Tie, HandStatus.Tie);

    public void PlayerOneWonPartialHandComparison(int _handIndex) => MarkPartial(_handIndex, HandStatus.Win, HandStatus.Lose);
    public void PlayerTwoWonPartialHandComparison(int _handIndex) => MarkPartial(_handIndex, HandStatus.Lose, HandStatus.Win);
    public void BothPlayerTiedPartialHandComparison(int _handIndex) => MarkPartial(_handIndex, HandStatus.Tie, HandStatus.Tie);

    private void MarkFinal(int handIndex, HandStatus playerOne, HandStatus playerTwo)
    {
        IMatchController match = ActiveController;
        // Element access on the array itself, so the stored struct is changed and not a copy.
        match.all_PlayerOneHandValues[handIndex].evaluationStatus = playerOne;
        match.all_PlayerTwoHandValues[handIndex].evaluationStatus = playerTwo;
    }

    private void MarkPartial(int handIndex, HandStatus playerOne, HandStatus playerTwo)
    {
        IMatchController match = ActiveController;
        match.all_PlayerOneHandValuesPartial[handIndex].evaluationStatus = playerOne;
        match.all_PlayerTwoHandValuesPartial[handIndex].evaluationStatus = playerTwo;
    }

    // ---- Shared queries ----

    public CardInfo GetCardInfo(int _index) => Catalogue[_index];

    public int GetTotalCardsLength() => Catalogue.Length;

    public bool isBeginnerTable() => CurrentTable.tableDifficultyLevel == TableDifficulty.Beginner;

    public bool IsIntermediateTable() => CurrentTable.tableDifficultyLevel == TableDifficulty.Intermediate;

    public bool HasPlayerAchievedMegaWin() => ActiveController.isMegaWin;

    public bool IsPlayerIDMatching()
    {
        IOnlineMatch online = RequireOnline();
        return online.currentTurnIndex == online.localPlayerIndex;
    }

    public int GetLocalPlayerIndex() => RequireOnline().localPlayerIndex;

    public void SetLocalPlayerIndex(int _index) => RequireOnline().localPlayerIndex = _index;

    public void SetGameRunningStatus() => RequireOnline().isGameRunning = true;

    // ---- End of match ----

    public void PlayGameResultSound()
    {
        if (Data is not { isSoundOn: true }) return;
        if ((uint)winnerIndex >= (uint)all_sound_GameResult.Length)
        {
            Log.Warn("PlayGameResultSound: no result clip for winner index " + winnerIndex);
            return;
        }
        sound_GameResult?.PlayOneShot(all_sound_GameResult[winnerIndex]);
    }

    public void DoChipsTransferAnimation()
    {
        // A tie has no winning panel to carry the pot to.
        if (winnerIndex == 2) return;
        ActiveController.StartChipsFlowingAnimation();
    }

    public void OpponentLeftFromMultiplayerGame() => RequireOnline().OpponentLeftFromBetween();

    // ---- Chat ----

    public void ShowChat(string _message)
    {
        if (isMultiplayerGame) RequireOnline().SendQuickChatMessage(_message);
        else RequireSolo().GetSeat(0).ChatPanel.ShowChatBubble(_message);
    }

    public void ShowEmoji(int _emojiIndex)
    {
        if (isMultiplayerGame) RequireOnline().SendEmojiMessage(_emojiIndex);
        else RequireSolo().GetSeat(0).ChatPanel.ShowEmoji(_emojiIndex);
    }

    // ---- Online pause ----

    public void MultiplayerGamePauseStatus(bool isPause, int _playerIndex)
    {
        Log.Info("PAUSE STATUS: " + isPause);
        // The seat number arrives in a room message: a bad one is dropped, not trusted.
        if ((uint)_playerIndex >= SeatCount)
        {
            Log.Warn("MultiplayerGamePauseStatus: no seat " + _playerIndex);
            return;
        }
        IOnlineMatch online = RequireOnline();
        online.GetOnlineSeat(_playerIndex).isInactive = isPause;

        if (isPause)
        {
            panel_Pause?.SetActive(true);
            isGamePaused = true;
            flt_CurrentWaitTime = 0f;
            return;
        }

        ResumeOnceBothAreBack(online);
    }

    /// <summary>
    /// The room holds (or gave back) the seat of a player whose connection ended: the match
    /// pauses for it as for a player away, for as long as the room holds the seat, and goes on
    /// once every seat is back.
    /// </summary>
    public void SeatHeldPauseStatus(bool _isHeld, int _playerIndex, float _holdSeconds)
    {
        if ((uint)_playerIndex >= SeatCount)
        {
            Log.Warn("SeatHeldPauseStatus: no seat " + _playerIndex);
            return;
        }
        IOnlineMatch online = RequireOnline();
        online.GetOnlineSeat(_playerIndex).isInactive = _isHeld;
        if (_isHeld)
        {
            isSeatHeldByRoom = true;
            flt_SeatHoldTime = float.IsFinite(_holdSeconds) ? Math.Max(0f, _holdSeconds) : 0f;
            flt_CurrentWaitTime = 0f;
            isGamePaused = true;
            panel_Pause?.SetActive(true);
            return;
        }
        isSeatHeldByRoom = false;
        ResumeOnceBothAreBack(online);
    }

    private void ResumeOnceBothAreBack(IOnlineMatch online)
    {
        if (AreBothPlayersActive())
        {
            panel_Pause?.SetActive(false);
            isGamePaused = false;
        }
        // Whoever came back, the turn state may have moved on meanwhile.
        online.FetchDataFromMasterClient();
    }

    /// <summary>Whether the online pause is waiting for this device's own player (who was away and is looking again).</summary>
    public bool IsLocalSeatInactive() =>
        isMultiplayerGame && multiplayerGame is { } online && (uint)online.localPlayerIndex < SeatCount
        && online.GetOnlineSeat(online.localPlayerIndex).isInactive;

    public bool AreBothPlayersActive()
    {
        IOnlineMatch online = RequireOnline();
        for (int seat = 0; seat < SeatCount; seat++)
        {
            if (online.GetOnlineSeat(seat).isInactive) return false;
        }
        return true;
    }

    public void ForceDisablePause()
    {
        isGamePaused = false;
        flt_CurrentWaitTime = 0f;
        panel_Pause?.SetActive(false);
        if (networkManager is null) Log.Error("ForceDisablePause: no room connection to remove the inactive player");
        else networkManager.ForceKickInactivePlayer();
    }

    // ---- Helpers ----

    private TableInfo CurrentTable => all_TableInfo[currentSelectedTableIndex];

    private CardInfo[] Catalogue => cardsHandler?.all_CardInfo ?? (_fallbackCatalogue ??= CardCatalogue.Create());

    private IMatchController ActiveController => isMultiplayerGame ? RequireOnline() : RequireSolo();

    private IOnlineMatch RequireOnline() =>
        multiplayerGame ?? throw new InvalidOperationException("The match facade has no online match controller.");

    private ISinglePlayerMatch RequireSolo() =>
        singlePlayerGame ?? throw new InvalidOperationException("The match facade has no vs-computer match controller.");

    private ICardDeck RequireDeck() =>
        cardsHandler ?? throw new InvalidOperationException("The match facade has no deck view.");
}
