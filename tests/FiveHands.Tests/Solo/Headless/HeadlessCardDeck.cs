using System.Collections;
using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Tests.Solo.Headless;

/// <summary>
/// A deck without pictures: it keeps the real deck's order of reports to the match facade and
/// takes a fixed game time per step, so a match runs on any host, drawn or not.
/// </summary>
public sealed class HeadlessCardDeck : Node, ICardDeck
{
    public const int HandCardsDealt = 10;
    public const int RowCardsDealt = 8;
    public const int DrawnCardSlot = 5;

    private readonly GameHandler _facade;

    public HeadlessCardDeck(GameHandler facade) : base("CardDeck") => _facade = facade ?? throw new ArgumentNullException(nameof(facade));

    public CardInfo[] all_CardInfo { get; } = CardCatalogue.Create();

    /// <summary>A face picture id per card, so the faces on the panels can be told apart.</summary>
    public Picture?[] all_CardFront { get; } =
        Enumerable.Range(0, CardCatalogue.CardCount).Select(i => (Picture?)new Picture("card/" + i, 180, 252)).ToArray();

    /// <summary>The face the table shows for <paramref name="card"/>.</summary>
    public Picture? FaceOf(CardInfo card) => all_CardFront[card.CardIndex];

    /// <summary>Length of the riffle shuffle.</summary>
    public float ShuffleSeconds { get; set; } = 5.6f;

    /// <summary>Length of one card's flight from the pile.</summary>
    public float CardSeconds { get; set; } = 0.3f;

    /// <summary>Card backs still on the pile.</summary>
    public int PileCount { get; private set; } = CardCatalogue.CardCount;

    public int ShufflesStarted { get; private set; }

    public void ShuffleDeck()
    {
        ShufflesStarted++;
        StartRoutine(Shuffle());
    }

    public void StartDistributingInitialCards()
    {
        PileCount = all_CardInfo.Length;
        StartRoutine(Deal());
    }

    public void GiveOneCardToPlayer(int _playerIndex)
    {
        Engine?.Log.Info("Player Index: " + _playerIndex);
        StartRoutine(OneCard(_playerIndex));
    }

    public void ShowPileAfter(int _cardsTaken)
    {
        StopAllRoutines();
        PileCount = Math.Max(0, all_CardInfo.Length - _cardsTaken);
    }

    private IEnumerator Shuffle()
    {
        yield return Wait.Seconds(ShuffleSeconds);
        _facade.ShufflingCompleted();
    }

    // Seats alternate, seat 0 first; the slot (then the column) advances after every second card.
    private IEnumerator Deal()
    {
        for (int k = 0; k < HandCardsDealt; k++)
        {
            yield return Wait.Seconds(CardSeconds);
            PileCount--;
            _facade.ShowInHandCards(k % 2, k / 2);
        }
        for (int k = 0; k < RowCardsDealt; k++)
        {
            _ = _facade.GetRowCardEndPosition(k % 2, k / 2);
            yield return Wait.Seconds(CardSeconds);
            PileCount--;
            _facade.ShowRowCard(k % 2, k / 2);
        }
        yield return Wait.Seconds(CardSeconds);
        _facade.InitialCardDistributionCompleted();
    }

    private IEnumerator OneCard(int playerIndex)
    {
        yield return Wait.Seconds(CardSeconds);
        PileCount--;
        _facade.ShowInHandCards(playerIndex, DrawnCardSlot);
        _facade.CompletedSingleCardAnimation();
    }
}
