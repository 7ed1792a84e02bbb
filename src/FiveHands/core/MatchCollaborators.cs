namespace FiveHands.Core;

/// <summary>The deck view on the table: owner of the card catalogue and of the deal animations.</summary>
public interface ICardDeck
{
    /// <summary>The 52 cards by card index.</summary>
    CardInfo[] all_CardInfo { get; }

    void ShuffleDeck();
    void StartDistributingInitialCards();
    void GiveOneCardToPlayer(int _playerIndex);

    /// <summary>The pile at rest, at once, as it stands once <paramref name="_cardsTaken"/> cards are on the boards; whatever was flying stops.</summary>
    void ShowPileAfter(int _cardsTaken);
}

/// <summary>The card catalogue by card index.</summary>
public interface ICardCatalogue
{
    CardInfo GetCardInfo(int _index);
    int GetTotalCardsLength();
}

/// <summary>The panel shown while an online match is paused.</summary>
public interface IPausePanel
{
    void SetActive(bool _value);
}

/// <summary>The room connection as far as a running match needs it.</summary>
public interface IMatchRoom
{
    /// <summary>The match is in a private room and is paid in friends chips.</summary>
    bool isPrivateMatchmaking { get; }

    /// <summary>Asks the room service to disconnect the player that went to the background.</summary>
    void ForceKickInactivePlayer();
}

/// <summary>
/// The local player's record as a match changes it: the entry fee at the start, and the prize,
/// refund, statistics and level points of the settlement. The record itself lives in progress.
/// </summary>
public interface IMatchRecord
{
    bool isSoundOn { get; }

    /// <summary>Adds a signed amount to the normal chips (the header counts when animated).</summary>
    void ChipsUpdated(int _amount, bool _shouldAnimateText);

    /// <summary>Adds a signed amount to the friends chips.</summary>
    void FriendsChipsUpdated(int _amount, bool _shouldAnimateText);

    void UpdateTotalMatchesPlayed();
    void UpdateMatchesWon();
    void ResetWinStreak();
    void UpdateTotalWinningsNormal(int _amount);
    void UpdateTotalWinningsFriends(int _amount);
    void UpdateLevelPoints(int _amount);

    /// <summary>A match outside a private room was charged and is running; until it is settled, leaving it counts as a loss.</summary>
    void RecordMatchOpened(int _entryFee) { }

    /// <summary>The running match reached its settlement.</summary>
    void RecordMatchSettled() { }
}

/// <summary>Plays one-shot sound clips by id.</summary>
public interface IResultSoundPlayer
{
    void PlayOneShot(string _clipId);
}

/// <summary>What the room layer chose for the computer that stands in for an online opponent.</summary>
public interface IBotMatchSource
{
    /// <summary>Set while a computer match stands in for an online one.</summary>
    bool isPlayingFakeMultiplayer { get; }
    string str_FakeAIName { get; }
    int fakeAvatarIndex { get; }
    int fakeLevelAI { get; }
}

/// <summary>A plain bot-match state for matches started without the room layer.</summary>
public sealed class BotMatchInfo : IBotMatchSource
{
    public bool isPlayingFakeMultiplayer { get; set; }
    public string str_FakeAIName { get; set; } = "";
    public int fakeAvatarIndex { get; set; }
    public int fakeLevelAI { get; set; } = 1;
}
