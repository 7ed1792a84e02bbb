/*
 * Provides the doubles that the facade tests wire in. Method calls become text such as
 * "solo.seat0.ShowRowCard(2)" in one shared Journal, while state such as isInactive is held in
 * plain properties that record nothing. FakeMatchBase has what both controllers share, and the
 * solo and online doubles add their own operations; the name they pass down starts each entry, so
 * a test can see which controller was reached.
 */
using System.Numerics;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;

namespace FiveHands.Tests.Core;

/// <summary>One ordered record of every call the doubles receive, so tests can check order.</summary>
internal sealed class Journal
{
    public List<string> Calls { get; } = new();
    public void Add(string call) => Calls.Add(call);
}

internal sealed class FakeChatPanel(Journal journal, string owner) : IChatPanel
{
    public void ShowChatBubble(string _message) => journal.Add($"{owner}.ShowChatBubble({_message})");
    public void ShowEmoji(int _index) => journal.Add($"{owner}.ShowEmoji({_index})");
}

internal sealed class FakeSeat(Journal journal, string owner) : IOnlineSeat
{
    public bool isInactive { get; set; }
    public IChatPanel ChatPanel { get; } = new FakeChatPanel(journal, owner + ".panel");
    /// <summary>
    /// Records nothing, so a test can work out the expected point without disturbing the journal.
    /// The length of the owner's name makes solo and online seats answer differently.
    /// </summary>
    public Vector3 RowPosition(int row) => new(row, owner.Length, 0);

    public void ShowPlayerInHandCard(int _index) => journal.Add($"{owner}.ShowPlayerInHandCard({_index})");
    public void ShowRowCard(int _rowIndex) => journal.Add($"{owner}.ShowRowCard({_rowIndex})");
    public Vector3 GetRowCardPosition(int _rowIndex)
    {
        journal.Add($"{owner}.GetRowCardPosition({_rowIndex})");
        return RowPosition(_rowIndex);
    }
}

/// <summary>Shared body of both controller doubles: seats, result arrays, lifecycle calls.</summary>
internal abstract class FakeMatchBase : IMatchController
{
    protected FakeMatchBase(Journal journal, string name)
    {
        Journal = journal;
        Name = name;
        Seats = [new FakeSeat(journal, name + ".seat0"), new FakeSeat(journal, name + ".seat1")];
    }

    public Journal Journal { get; }
    public string Name { get; }
    public FakeSeat[] Seats { get; }

    /// <summary>Runs inside StartGame, to look at the world at that moment.</summary>
    public Action? OnStartGame { get; set; }

    public bool isMegaWin { get; set; }
    /// <summary>
    /// There are five final hands but only four partial ones, so index 4 is valid here and out of
    /// range in the partial arrays. HandValue is a struct, so the elements can be marked without
    /// being created first.
    /// </summary>
    public HandValue[] all_PlayerOneHandValues { get; } = new HandValue[5];
    public HandValue[] all_PlayerTwoHandValues { get; } = new HandValue[5];
    public HandValue[] all_PlayerOneHandValuesPartial { get; } = new HandValue[4];
    public HandValue[] all_PlayerTwoHandValuesPartial { get; } = new HandValue[4];

    public void StartGame()
    {
        // The hook runs before the entry is written, so inside it the journal does not yet show
        // this StartGame.
        OnStartGame?.Invoke();
        Journal.Add(Name + ".StartGame");
    }

    public void InitialCardDistributionCompleted() => Journal.Add(Name + ".InitialCardDistributionCompleted");
    public void StartTurn() => Journal.Add(Name + ".StartTurn");
    public void TurnCompleted() => Journal.Add(Name + ".TurnCompleted");
    public void StartChipsFlowingAnimation() => Journal.Add(Name + ".StartChipsFlowingAnimation");
    /// <summary>
    /// There is no range check: an index other than 0 or 1 throws, which exposes a facade that
    /// passes on a bad seat.
    /// </summary>
    public IMatchSeat GetSeat(int _playerIndex) => Seats[_playerIndex];
}

internal sealed class FakeSoloMatch(Journal journal) : FakeMatchBase(journal, "solo"), ISinglePlayerMatch
{
    public void PopulateCards() => Journal.Add(Name + ".PopulateCards");
    public void DistributeInitialCards() => Journal.Add(Name + ".DistributeInitialCards");
    public bool isTurnActive { get; set; }
    public void SilenceComputerChat() => Journal.Add(Name + ".SilenceComputerChat");
}

internal sealed class FakeOnlineMatch(Journal journal) : FakeMatchBase(journal, "online"), IOnlineMatch
{
    public int localPlayerIndex { get; set; }
    public int currentTurnIndex { get; set; }
    /// <summary>
    /// Starts as true so that the pause tests begin inside a running match; a pause is dropped once
    /// this is false.
    /// </summary>
    public bool isGameRunning { get; set; } = true;

    public void ShufflingCompleted() => Journal.Add(Name + ".ShufflingCompleted");
    public void SendQuickChatMessage(string _message) => Journal.Add($"{Name}.SendQuickChatMessage({_message})");
    public void SendEmojiMessage(int _emojiIndex) => Journal.Add($"{Name}.SendEmojiMessage({_emojiIndex})");
    public void FetchDataFromMasterClient() => Journal.Add(Name + ".FetchDataFromMasterClient");
    public void OpponentLeftFromBetween() => Journal.Add(Name + ".OpponentLeftFromBetween");
    public void ResumeGame() => Journal.Add(Name + ".ResumeGame");
    /// <summary>
    /// Returns the same seat objects as GetSeat, so an isInactive set by the facade is visible to
    /// the test through Seats.
    /// </summary>
    public IOnlineSeat GetOnlineSeat(int _playerIndex) => Seats[_playerIndex];
}

internal sealed class FakeDeck(Journal journal) : ICardDeck
{
    /// <summary>
    /// Created once and kept, so repeated reads give the same card objects and tests can compare by
    /// reference.
    /// </summary>
    public CardInfo[] all_CardInfo { get; } = CardCatalogue.Create();
    public void ShuffleDeck() => journal.Add("deck.ShuffleDeck");
    public void StartDistributingInitialCards() => journal.Add("deck.StartDistributingInitialCards");
    public void GiveOneCardToPlayer(int _playerIndex) => journal.Add($"deck.GiveOneCardToPlayer({_playerIndex})");
    public void ShowPileAfter(int _cardsTaken) => journal.Add($"deck.ShowPileAfter({_cardsTaken})");
}

internal sealed class FakeRoom(Journal journal) : IMatchRoom
{
    public bool isPrivateMatchmaking { get; set; }
    public void ForceKickInactivePlayer() => journal.Add("room.ForceKickInactivePlayer");
}

internal sealed class FakeAds : IInterstitialAdFlag
{
    public bool shouldShowInterstitialAd { get; set; }
}

internal sealed class FakeSound(Journal journal) : IResultSoundPlayer
{
    public void PlayOneShot(string _clipId) => journal.Add($"sound.PlayOneShot({_clipId})");
}

/// <summary>
/// Needs no members of its own, because Node already supplies what the interface asks for. Being a
/// node, it can hang in the engine's tree and have its ActiveSelf read by tests.
/// </summary>
internal sealed class PausePanelNode : FiveHands.Platform.Engine.Node, IPausePanel
{
}
