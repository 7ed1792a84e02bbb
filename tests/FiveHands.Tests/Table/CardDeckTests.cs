/*
 * Checks the card pile, the riffle, the opening deal and a single draw on a table whose match is a
 * fake. The timed tests start an action through rig.Facade, move time on with Host.StepSeconds or
 * TimeUntil, and compare the calls written to rig.Journal with the state of the deck's backs.
 * Where a test needs an earlier action first, it clears the journal afterwards, so that only calls
 * from the action under test are compared.
 */
using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Table;

namespace FiveHands.Tests.Table;

public class CardDeckTests
{
    /// <summary>
    /// Time moves in whole frames, so a measured duration may come out one frame early or up to two
    /// frames late.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void The_pile_stacks_the_backs_slightly_apart_with_later_backs_on_top()
    {
        var rig = new TableWithFakeMatch();
        CardDeck deck = rig.Table.Deck;
        Vector3 first = deck.all_CardBacks[0].WorldPosition;
        for (int i = 1; i < deck.all_CardBacks.Length; i++)
        {
            SpriteNode back = deck.all_CardBacks[i];
            Assert.Equal(first.X + CardDeck.PileSpacing * i, back.WorldPosition.X, 4);
            Assert.True(back.SortingOrder > deck.all_CardBacks[i - 1].SortingOrder);
        }
    }

    [Fact]
    public void Riffle_lasts_five_point_six_seconds_then_reports_and_leaves_the_halves_interleaved()
    {
        var rig = new TableWithFakeMatch();
        CardDeck deck = rig.Table.Deck;
        int drawSoundsBefore = rig.Sounds.CardDraw;

        rig.Facade.ShuffleDeck();
        // Stops at 5.5 s to show that nothing is reported early. TimeUntil then gives only the
        // remainder, about 0.1 s, so the two are added for the total.
        rig.Host.StepSeconds(5.6f - 0.1f);
        Assert.DoesNotContain("solo.PopulateCards", rig.Journal.Calls);
        double rest = rig.TimeUntil("solo.PopulateCards");

        Assert.InRange(5.5 + rest, 5.6 - Frame, 5.6 + 2 * Frame);
        Assert.Equal(["solo.PopulateCards", "solo.DistributeInitialCards"], rig.Journal.Calls);
        // Back 0, back 26, back 1, back 27, ..., back 25, back 51: the first card dealt is back 51.
        string[] expected = Enumerable.Range(0, 26).SelectMany(k => new[] { "CardBack" + k, "CardBack" + (26 + k) }).ToArray();
        Assert.Equal(expected, deck.all_CardBacks.Select(b => b.Name));
        for (int i = 1; i < deck.all_CardBacks.Length; i++)
        {
            Assert.True(deck.all_CardBacks[i].SortingOrder > deck.all_CardBacks[i - 1].SortingOrder);
            Assert.Equal(deck.all_CardBacks[i - 1].LocalPosition.X - CardDeck.ShuffleSpacing, deck.all_CardBacks[i].LocalPosition.X, 4);
        }
        // 52 backs moved twice make 104 sounds, counted from the value taken before the shuffle.
        Assert.Equal(drawSoundsBefore + 104, rig.Sounds.CardDraw); // every move of the split and the merge
    }

    [Fact]
    public void Deal_shows_ten_hand_cards_then_eight_row_cards_alternating_seats_and_reports_after_five_point_seven_seconds()
    {
        var rig = new TableWithFakeMatch();
        rig.Facade.ShuffleDeck();
        rig.TimeUntil("solo.DistributeInitialCards");
        rig.Journal.Calls.Clear();
        CardDeck deck = rig.Table.Deck;

        rig.Facade.StartDistributingInitialCards();
        // The deal takes from the end of the list, so the last back flies first. It is read before
        // time moves on.
        SpriteNode firstDealt = deck.list_CardDeck[^1];
        Assert.Equal("CardBack51", firstDealt.Name);
        // Half-way through its flight the first card is on its way to seat 0's hand.
        rig.Host.StepSeconds(0.15f);
        Vector3 target = rig.Table.BottomPanel.cardEndPosition.WorldPosition;
        Assert.True(Vector3.Distance(firstDealt.WorldPosition, target) < Vector3.Distance(deck.WorldPosition, target));

        double took = 0.15 + rig.TimeUntil("solo.InitialCardDistributionCompleted");
        Assert.InRange(took, 5.7 - Frame, 5.7 + 2 * Frame);

        var shown = rig.Journal.Calls.Where(c => c.Contains(".Show", StringComparison.Ordinal)).ToList();
        var expected = new List<string>();
        // k % 2 gives the seat and k / 2 the slot: k = 0 is seat 0 slot 0, k = 1 is seat 1 slot 0,
        // k = 9 is seat 1 slot 4.
        for (int k = 0; k < 10; k++) expected.Add($"solo.seat{k % 2}.ShowPlayerInHandCard({k / 2})");
        for (int k = 0; k < 8; k++) expected.Add($"solo.seat{k % 2}.ShowRowCard({k / 2})");
        Assert.Equal(expected, shown);
        Assert.Equal("solo.InitialCardDistributionCompleted", rig.Journal.Calls[^1]);
        Assert.Equal(52 - 18, deck.PileCount);
        Assert.False(firstDealt.ActiveSelf);
    }

    [Fact]
    public void A_drawn_card_flies_for_point_three_seconds_then_shows_in_slot_five_and_starts_the_turn()
    {
        var rig = new TableWithFakeMatch();
        rig.Facade.StartDistributingInitialCards();
        rig.TimeUntil("solo.InitialCardDistributionCompleted");
        rig.Journal.Calls.Clear();

        rig.Facade.GiveOneCardToPlayer(1);
        double took = rig.TimeUntil("solo.StartTurn");

        Assert.InRange(took, 0.3 - Frame, 0.3 + 2 * Frame);
        // The deal filled hand slots 0 to 4, so the drawn card takes index 5.
        Assert.Equal(["solo.seat1.ShowPlayerInHandCard(5)", "solo.StartTurn"], rig.Journal.Calls);
        Assert.Contains("Player Index: 1", rig.Log.Lines);
        Assert.Equal(52 - 19, rig.Table.Deck.PileCount);
    }
}
