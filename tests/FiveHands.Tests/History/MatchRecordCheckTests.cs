/*
 * Checks MatchRecordCheck.Problem, which returns null for a match that can have been played and a
 * reason for one that cannot. Sample records in four modes must pass. Online records must hide
 * what the local player could not see, and the check must be able to work those cards out again.
 * The impossible records are made by spoiling a valid sample, either inline in the table or by the
 * helpers at the end, and each reason must name the rule that was broken.
 */
using FiveHands.Core;

namespace FiveHands.Tests.History;

public sealed class MatchRecordCheckTests
{
    [Theory]
    [InlineData(1, MatchMode.Computer, 0)]
    [InlineData(2, MatchMode.Bot, 0)]
    [InlineData(3, MatchMode.Online, 1)]
    [InlineData(4, MatchMode.Private, 0)]
    public void RecordedMatchesPass(int seed, MatchMode mode, int localSeat)
    {
        MatchRecord record = MatchRecordSamples.Play(seed, mode, localSeat);
        // Turning null into an empty string makes a failing run print the problem text itself.
        Assert.Equal("", MatchRecordCheck.Problem(record) ?? "");
        Assert.Equal(MatchRecord.TurnCount, record.Turns.Length);
    }

    [Fact]
    public void AnOnlineRecordHoldsNoOpponentCardBeforeTheRevealShowedIt()
    {
        MatchRecord record = MatchRecordSamples.Play(7, MatchMode.Online, localSeat: 1);
        // With the local player on seat 1 the opponent is seat 0, whose dealt hand and drawn cards
        // must stay hidden.
        int opponent = record.OpponentSeat;
        Assert.All(record.DealHands[opponent], c => Assert.Equal(MatchRecord.Hidden, c));
        Assert.All(record.DealHands[record.LocalSeat], c => Assert.NotEqual(MatchRecord.Hidden, c));
        foreach (MatchTurn turn in record.Turns.Where(t => t.Seat == opponent))
        {
            Assert.Equal(MatchRecord.Hidden, turn.DrawnCard);
            // A placed card is on the table for both; a discard goes face down.
            Assert.Equal(turn.IsDiscard, turn.Card == MatchRecord.Hidden);
        }
        // The local player's own draws are known to the device, so hiding them would lose
        // information the replay needs.
        Assert.All(record.Turns.Where(t => t.Seat == record.LocalSeat), t => Assert.NotEqual(MatchRecord.Hidden, t.DrawnCard));
        // The reveal shows every card of both boards.
        Assert.All(record.Reveal.SelectMany(s => s.Columns.SelectMany(c => c).Concat(s.Hand).Append(s.Discard)), c => Assert.InRange(c, 0, 51));
    }

    [Fact]
    public void TheHiddenCardsOfAnOnlineRecordAreNamedByTheMovesAndTheReveal()
    {
        // The same seed gives the same play in both modes; the computer record names all cards and
        // serves as the answer key.
        MatchRecord seen = MatchRecordSamples.Play(8, MatchMode.Computer, localSeat: 1);
        // The same match as the other player's device would have kept it.
        MatchRecord kept = MatchRecordSamples.Play(8, MatchMode.Online, localSeat: 1);
        // Guards the test itself: with nothing hidden, the comparison below would prove nothing.
        Assert.Contains(MatchRecord.Hidden, kept.DealHands[0]);

        // This overload also hands back a copy of the match in which the hidden cards are filled
        // in.
        Assert.Null(MatchRecordCheck.Problem(kept, out MatchRecord? resolved));

        Assert.Equal(seen.DealHands, resolved!.DealHands);
        Assert.Equal(seen.Turns.Select(t => (t.DrawnCard, t.Card)), resolved.Turns.Select(t => (t.DrawnCard, t.Card)));
    }

    /// <summary>
    /// Each row names a case, spoils a valid record and gives words the reason must contain.
    /// Outcomes and results are shifted with (x + 1) % 3, so 2 becomes 0: the value is wrong but
    /// still in range, and only a comparison with the cards can expose it. A hidden card is legal
    /// in an online record but not in one against the computer.
    /// </summary>
    public static TheoryData<string, Func<MatchRecord, MatchRecord>, string> Impossible => new()
    {
        { "card twice", CardTwice, "is played twice" },
        { "move onto a full column", MoveOntoFullColumn, "a move onto a full column" },
        { "second discard", SecondDiscard, "a second discard" },
        { "out of turn", r => r with { Turns = [r.Turns[0] with { Seat = 1 }, .. r.Turns[1..]] }, "out of turn" },
        { "a turn missing", r => r with { Turns = r.Turns[..^1] }, "34 turns" },
        { "card that does not exist", r => r with { DealRows = [[60, .. r.DealRows[0][1..]], r.DealRows[1]] }, "card 60 does not exist" },
        { "hidden card against the computer", r => r with { DealHands = [r.DealHands[0], [MatchRecord.Hidden, .. r.DealHands[1][1..]]] }, "does not exist" },
        { "wrong outcome", r => r with { winnerIndex = (r.winnerIndex + 1) % 3 }, "outcome" },
        { "wrong result", r => r with { Results = [(r.Results[0] + 1) % 3, .. r.Results[1..]] }, "result of hand 1" },
        { "boasted hand name", r => r with { Reveal = [r.Reveal[0] with { HandNames = ["Royal Flush", .. r.Reveal[0].HandNames[1..]] }, r.Reveal[1]] }, "hand names" },
        { "reveal that does not follow", r => r with { Reveal = [r.Reveal[1], r.Reveal[0]] }, "does not follow from the moves" },
        { "negative turn time", r => r with { Turns = [r.Turns[0] with { Seconds = -1f }, .. r.Turns[1..]] }, "turn time" },
        { "no opponent name", r => r with { Opponent = r.Opponent with { Name = " " } }, "name" },
        { "missing part", r => r with { Reveal = null! }, "missing" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void ImpossibleMatchesAreRefused(string what, Func<MatchRecord, MatchRecord> spoil, string reason)
    {
        string? problem = MatchRecordCheck.Problem(spoil(MatchRecordSamples.Play(11)));
        Assert.True(problem is not null, what);
        Assert.Contains(reason, problem);
    }

    // Rewrites the first turn that fills a column so that a later turn goes onto it again.
    private static MatchRecord MoveOntoFullColumn(MatchRecord r)
    {
        // A copy, so that the array inside the given record is left as it was.
        var turns = r.Turns.ToArray();
        // Cards per seat and column, starting at 1 for the row card dealt to each column.
        var filled = new int[2, 4];
        for (int s = 0; s < 2; s++) for (int c = 0; c < 4; c++) filled[s, c] = 1;
        for (int t = 0; t < turns.Length; t++)
        {
            MatchTurn turn = turns[t];
            // A discard goes to no column and must not be counted.
            if (turn.IsDiscard) continue;
            // The fourth card placed on a column takes its count from 1 to 5, which is full.
            if (++filled[turn.Seat, turn.Column] == 5)
            {
                // Looks only at later turns of the same seat that place a card elsewhere; sending
                // one of them to the full column makes a sixth card there.
                int next = Array.FindIndex(turns, t + 1, x => x.Seat == turn.Seat && !x.IsDiscard && x.Column != turn.Column);
                turns[next] = turns[next] with { Column = turn.Column };
                return r with { Turns = turns };
            }
        }
        // A sample in which no column fills cannot serve this case, so the helper fails instead of
        // returning a valid record.
        throw new InvalidOperationException("no column filled");
    }

    // The first row card of seat 0 becomes a card seat 1 also holds, in the deal and in the reveal alike.
    private static MatchRecord CardTwice(MatchRecord r)
    {
        int twice = r.DealRows[1][0];
        // The reveal gets the same card as the deal, so that the repeated card is the reason given
        // and not a reveal that fails to follow from the moves.
        int[][] columns = [[twice, .. r.Reveal[0].Columns[0][1..]], .. r.Reveal[0].Columns[1..]];
        return r with
        {
            DealRows = [[twice, .. r.DealRows[0][1..]], r.DealRows[1]],
            Reveal = [r.Reveal[0] with { Columns = columns }, r.Reveal[1]],
        };
    }

    /// <summary>
    /// Turns the first placing move of seat 0 into a discard, on top of the one the seat already
    /// makes. Whichever of the two comes later in the match is then the second discard.
    /// </summary>
    private static MatchRecord SecondDiscard(MatchRecord r)
    {
        var turns = r.Turns.ToArray();
        int discard = Array.FindIndex(turns, t => t.Seat == 0 && t.IsDiscard);
        int other = Array.FindIndex(turns, t => t.Seat == 0 && !t.IsDiscard);
        turns[other] = turns[other] with { Column = ForcedMove.Discard };
        // Without a discard already in the sample, the changed turn would be the seat's only one.
        Assert.True(discard >= 0);
        return r with { Turns = turns };
    }
}
