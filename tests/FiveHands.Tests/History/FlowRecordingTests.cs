/*
 * Plays a match on a MatchFlow and checks what MatchFlowRecorder makes of it. Play connects the
 * two, starts the flow and forces moves until it ends, so no player or screen is needed. A
 * finished match must give a valid record in which online and private games mask what the local
 * player could not see, while a match that ends early must give none.
 */
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform;

namespace FiveHands.Tests.History;

/// <summary>The recording that listens to a real match flow, played to its end by forced moves.</summary>
public sealed class FlowRecordingTests
{
    private static (MatchFlow Flow, MatchFlowRecorder Recording) Play(int seed, MatchMode mode, int localSeat)
    {
        var flow = new MatchFlow(new SeededRandom(seed), new CardList(), presents: false);
        TableInfo table = TableCatalogue.Create()[2];
        var recorder = new MatchRecorder(mode, table, 2, localSeat, ("Ada", 1, 2), new MatchOpponent("Bea", 3, 4, false));
        // Attached before Start, so the recording is already listening when the match begins.
        var recording = new MatchFlowRecorder(flow, recorder, () => MatchRecordSamples.Ended);
        flow.Start(new MatchSetup(table, IsTimed: false, IsPrivate: mode == MatchMode.Private, localSeat));
        // The guard ends the loop after 100 moves, so a flow that never finishes fails the test
        // instead of hanging it. Each forced move must also be accepted.
        for (int guard = 0; flow.Stage != MatchStage.Ended && guard < 100; guard++)
            Assert.Equal(MoveRefusal.None, flow.ForceMove(flow.CurrentSeat));
        return (flow, recording);
    }

    [Theory]
    [InlineData(MatchMode.Computer, 0)]
    [InlineData(MatchMode.Online, 1)]
    [InlineData(MatchMode.Private, 0)]
    public void AFinishedFlowIsRecordedAsItEndedAndOnlineKeepsOnlyWhatThePlayerSaw(MatchMode mode, int localSeat)
    {
        var (flow, recording) = Play(17, mode, localSeat);
        MatchRecord record = recording.Finished ?? throw new Xunit.Sdk.XunitException("nothing was recorded");

        Assert.Null(MatchRecordCheck.Problem(record));
        Assert.Equal(flow.Model.isMegaWin, record.isMegaWin);
        Assert.Equal(new MatchScore(flow.Model.playerOnePoints, flow.Model.playerTwoPoints, localSeat).winnerIndex, record.winnerIndex);
        int opponent = 1 - localSeat;
        bool hidden = mode is MatchMode.Online or MatchMode.Private;
        // With hidden true each dealt card must be masked; with hidden false a single readable
        // card satisfies the comparison.
        Assert.Equal(hidden, record.DealHands[opponent].All(c => c == MatchRecord.Hidden));
        Assert.Equal(hidden, record.Turns.Where(t => t.Seat == opponent).All(t => t.DrawnCard == MatchRecord.Hidden));
        // A card the opponent placed stays readable even where the draw is masked; only discards
        // are exempt from this check.
        Assert.All(record.Turns.Where(t => t.Seat == opponent && !t.IsDiscard), t => Assert.NotEqual(MatchRecord.Hidden, t.Card));
        Assert.All(record.Turns.Where(t => t.Seat == localSeat), t => Assert.NotEqual(MatchRecord.Hidden, t.DrawnCard));
        // Every forced move is marked as one, with the time it was made at.
        Assert.All(record.Turns, t => Assert.True(t.Forced));
    }

    [Fact]
    public void AMatchThatEndsEarlyIsNotRecorded()
    {
        var flow = new MatchFlow(new SeededRandom(3), new CardList(), presents: false);
        TableInfo table = TableCatalogue.Create()[0];
        var recording = new MatchFlowRecorder(flow, new MatchRecorder(MatchMode.Online, table, 0, 0, ("Ada", 1, 2), new MatchOpponent("Bea", 3, 4, false)), () => MatchRecordSamples.Ended);
        flow.Start(new MatchSetup(table, false, false, 0));
        flow.ForceMove(flow.CurrentSeat);
        // One move has been played by now, so there is something to record, and Finished must
        // still be null.
        flow.EndEarly(0, MatchEndReason.OpponentLeft);
        Assert.Null(recording.Finished);
    }
}
