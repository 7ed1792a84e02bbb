/*
 * Runs headless matches in which the computer seat may use the expert search, and checks when it
 * does, what its view contains and how a full match ends. Each test creates a match from options,
 * starts it and steps it until a wanted turn or the end. The seed and the small rollout budget
 * without a time limit keep the searches repeatable and short. Seat 1 is the computer, and it
 * moves second.
 */
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Solo;
using FiveHands.Solo.Expert;
using FiveHands.Tests.Solo.Headless;

namespace FiveHands.Tests.Solo;

/// <summary>The expert on a real seat: when it plays, what it sees, and whole matches with it.</summary>
public class ExpertSeatTests
{
    private static readonly ExpertSettings Quick = new(200, Timeout.InfiniteTimeSpan);

    /// <summary>
    /// The expert needs the switch on and no bot match; the bot match wins over the switch. The
    /// human's seat and panel must stay untouched in every case.
    /// </summary>
    [Theory]
    // The record's switch, a bot match, and whether the computer seat searches.
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void TheSwitchGivesTheComputerTheExpertExceptInTheBotMatch(bool switchOn, bool botMatch, bool expected)
    {
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { Seed = 3, ExpertOpponent = switchOn, IsBotMatch = botMatch, ExpertSettings = Quick });
        match.Start();
        match.RunUntil(() => match.Manager.isTurnActive);
        Assert.Equal(expected, match.Computer.UsesExpert);
        Assert.Equal(expected, match.ComputerPanel.IsExpertMarked);
        Assert.False(match.Human.UsesExpert);
        Assert.False(match.HumanPanel.IsExpertMarked);
    }

    /// <summary>
    /// The turn is the number of turns already finished. It is odd each time because the human
    /// moves first, so an odd count means the computer is to move.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 9)]
    [InlineData(6, 25)]
    [InlineData(7, 33)]
    public void WhatTheExpertSeesNeverDependsOnTheHiddenCards(int seed, int turn)
    {
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { Seed = seed, ExpertOpponent = true, AutoPlayHuman = true, ExpertSettings = Quick });
        match.Computer.chatWaitTimer = float.MaxValue;
        match.Start();
        // The deal uses 18 cards, each finished turn one, and the current turn one more for the
        // card just drawn. At turn 33 that is 52 - 18 - 33 - 1 = 0, so only the human's hand is
        // left to shuffle.
        match.RunUntil(() => match.Manager.isTurnActive && match.Manager.currentTurnIndex == 1
            && match.Manager.list_CardIndex.Count == CardCatalogue.CardCount - 18 - turn - 1);
        ExpertView before = match.Computer.CaptureExpertView();
        ExpertChoice chosen = new ExpertSearch(HandRankTable.Standard, Quick).Choose(before, 99);

        // Shuffle the human's hand and the pile among themselves: the computer may see neither.
        List<CardInfo> hand = match.Human.list_InHandCardInfo;
        List<int> pile = match.Manager.list_CardIndex;
        // Hand cards become catalogue indices, the numbering the pile already uses, so both can be
        // mixed and dealt back.
        var hidden = hand.Select(HandRankTable.IndexOf).Concat(pile).ToList();
        var random = new Random(seed);
        hidden = hidden.OrderBy(_ => random.Next()).ToList();
        CardInfo[] deck = CardCatalogue.Create();
        // The match's own lists are changed in place, so the second capture reads the swapped
        // cards from the live match.
        for (int i = 0; i < hand.Count; i++) hand[i] = deck[hidden[i]];
        for (int i = 0; i < pile.Count; i++) pile[i] = hidden[hand.Count + i];

        ExpertView after = match.Computer.CaptureExpertView();
        Assert.Equal(before.OwnColumns, after.OwnColumns);
        Assert.Equal(before.OwnHand, after.OwnHand);
        Assert.Equal(before.OpponentColumns, after.OpponentColumns);
        Assert.Equal((before.OwnDiscard, before.OpponentHasDiscarded, before.CardsInPile), (after.OwnDiscard, after.OpponentHasDiscarded, after.CardsInPile));
        // Same seed, fresh search: the whole choice must be equal, not just the move.
        Assert.Equal(chosen, new ExpertSearch(HandRankTable.Standard, Quick).Choose(after, 99));
        // The human's new cards must still count as unseen, so the view does not give them away by
        // leaving them out.
        Assert.All(hand, card => Assert.Contains(HandRankTable.IndexOf(card), after.UnseenCards()));
    }

    [Theory]
    // Inline: the search runs on the stepping thread; otherwise on the thread pool as in the game.
    [InlineData(11, true)]
    [InlineData(12, false)]
    public void AWholeMatchAgainstTheExpertFillsEveryColumnAndUsesBothDiscards(int seed, bool inline)
    {
        var searches = new List<int>();
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions
        {
            Seed = seed, ExpertOpponent = true, AutoPlayHuman = true, ExpertSettings = Quick, ExpertInline = inline,
            ExpertSearched = (seat, _, _) => searches.Add(seat),
        });
        match.PlayToEnd();
        foreach (SinglePlayerHandler seat in match.Manager.all_PlayerHandlers)
        {
            // Each seat has 17 turns: 16 fill the four open rows of its four columns and one is
            // the discard. Every turn draws one card and plays one, so five cards remain in hand.
            Assert.All(seat.all_Columns, column => Assert.Equal(ColumnDetails.RowCount, column.currentRowIndex));
            Assert.NotNull(seat.card_Discard);
            Assert.Equal(5, seat.list_InHandCardInfo.Count);
        }
        // The computer moves on every second turn of the 34.
        Assert.Equal(Enumerable.Repeat(1, 17), searches);
    }
}
