namespace FiveHands.Core;

/// <summary>The deck view on the table: owner of the card catalogue and of the deal animations.</summary>
public interface ICardDeck
{
    /// <summary>The 52 cards by card index.</summary>
    CardInfo[] all_CardInfo { get; }

    void ShuffleDeck();
    void StartDistributingInitialCards();
    void GiveOneCardToPlayer(int _playerIndex);
}

/// <summary>The room connection as far as a running match needs it.</summary>
public interface IMatchRoom
{
    /// <summary>The match is in a private room and is paid in friends chips.</summary>
    bool isPrivateMatchmaking { get; }

    /// <summary>Asks the room service to disconnect the player that went to the background.</summary>
    void ForceKickInactivePlayer();
}

/// <summary>The ads layer's note that an interstitial is due on the next home screen.</summary>
public interface IInterstitialAdFlag
{
    bool shouldShowInterstitialAd { get; set; }
}

/// <summary>Plays one-shot sound clips by id.</summary>
public interface IResultSoundPlayer
{
    void PlayOneShot(string _clipId);
}
