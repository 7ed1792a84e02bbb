/*
 * Plays matches through the simulated screens, then checks the record kept in the history and its
 * replay. PlayAndKeep produces a settled record for most of the tests; the others start from a
 * generated sample. MatchReplayLauncher.Start, or a record given at start-up, plays the record on
 * the normal table, and the final boards are compared card by card. A replay must leave chips,
 * statistics and history as they were and set the time scale back to 1 when it is left.
 */
using FiveHands.Core;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Solo;
using FiveHands.Tests.Screens;

namespace FiveHands.Tests.History;

public sealed class ReplayTests
{
    // Plays a seeded match against the computer through the screens and settles it; the kept record.
    private static MatchRecord PlayAndKeep(ScreensFixture f)
    {
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table1/btn_Table");
        var gameplay = f.UI.ui_Gameplay!;
        f.Host.Until(() => gameplay.btn_Next.ActiveInHierarchy, 900f, "next button after the match");
        f.Host.Click("btn_Next");
        f.Host.Until(() => f.Gameover.isPanelAnimationComplete, 10f, "settlement");
        f.Host.StepSeconds(0.6f);
        MatchSummary kept = Assert.Single(f.App.History.List());
        return f.App.History.Load(kept.Id)!;
    }

    /// <summary>
    /// Both overloads list the column cards first, column by column, then the final hand, then the
    /// discard. The order must stay the same in the two, because the tests compare the arrays
    /// position by position.
    /// </summary>
    private static int[] Cards(SeatBoard board) =>
        [.. board.all_Columns.SelectMany(c => c.all_RowCards).Select(MatchRecorder.IndexOf), .. board.GetFinalHand().Select(MatchRecorder.IndexOf), MatchRecorder.IndexOf(board.card_Discard)];

    private static int[] Cards(MatchRevealedSeat seat) => [.. seat.Columns.SelectMany(c => c), .. seat.Hand, seat.Discard];

    [Fact]
    public void AKeptMatchIsTheMatchPlayedAndItsSettlementCameWithIt()
    {
        using var f = new ScreensFixture(seed: 5, autoPlayHuman: true);
        // Read before the table is entered, so that NetChips has to account for the whole change,
        // from sitting down to settlement.
        int before = f.Data.chips;
        MatchRecord record = PlayAndKeep(f);
        var flow = ((SinglePlayerManager)f.Facade.singlePlayerGame!).Flow;

        Assert.Equal(MatchMode.Computer, record.Mode);
        // PlayAndKeep clicks Table1, and the record keeps that same index.
        Assert.Equal(1, record.TableIndex);
        Assert.Equal(f.Data.str_PlayerName, record.PlayerName);
        Assert.Equal(f.Facade.all_PlayerNames[1], record.Opponent.Name);
        Assert.Equal(f.Facade.winnerIndex, record.winnerIndex);
        Assert.Equal(Cards(flow.Board(0)), Cards(record.Reveal[0]));
        Assert.Equal(Cards(flow.Board(1)), Cards(record.Reveal[1]));
        Assert.Equal(before + record.NetChips, f.Data.chips);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AReplayEndsOnTheRecordsBoardsAtAnySpeedAndChangesNothing(int speedIndex)
    {
        using var f = new ScreensFixture(seed: 9, autoPlayHuman: true);
        MatchRecord record = PlayAndKeep(f);
        f.Host.Click("btn_Home");
        f.Host.StepSeconds(1f);
        // Taken after the real match has been settled, so any later difference comes from the
        // replay.
        var snapshot = (f.Data.chips, f.Data.chipsFriends, f.Data.matchesPlayed, f.Data.matchesWon, f.Data.level, f.Data.currentPointsForLevel, f.Data.totalWinningsNormalChips);

        Assert.True(MatchReplayLauncher.Start(f.App, new PendingReplay(record, SpeedIndex: speedIndex)));
        var manager = (SinglePlayerManager)f.Facade.singlePlayerGame!;
        var replay = f.Host.Find<MatchReplay>("MatchReplay");
        // The chosen speed works through the engine's time scale, which is why it has to be
        // restored on leaving.
        Assert.Equal(MatchReplay.Speeds[speedIndex], f.Host.Engine.Time.TimeScale);
        f.Host.Until(() => f.UI.ui_Gameplay!.btn_Next.ActiveInHierarchy, 900f, "the end of the replay");

        Assert.Equal(MatchRecord.TurnCount, replay.MovesMade);
        Assert.Equal(Cards(record.Reveal[0]), Cards(manager.Flow.Board(0)));
        Assert.Equal(Cards(record.Reveal[1]), Cards(manager.Flow.Board(1)));
        Assert.Equal(record.winnerIndex, f.Facade.winnerIndex);
        // The replay evaluates the hands afresh, so equal names show that it reached the same
        // result and did not just place the same cards.
        Assert.Equal(record.Reveal[0].HandNames, manager.Model.all_PlayerOneHandValues.Select(v => v.str_HandName));

        f.Host.Click("btn_Next");
        f.Host.StepSeconds(1f);
        Assert.Equal(snapshot, (f.Data.chips, f.Data.chipsFriends, f.Data.matchesPlayed, f.Data.matchesWon, f.Data.level, f.Data.currentPointsForLevel, f.Data.totalWinningsNormalChips));
        // Still the one match that was played: watching it adds no second entry.
        Assert.Single(f.App.History.List());
        Assert.Equal(1f, f.Host.Engine.Time.TimeScale);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheControlsPauseStepAndJumpToTheEnd()
    {
        using var f = new ScreensFixture(seed: 12, autoPlayHuman: true);
        MatchRecord record = PlayAndKeep(f);
        f.Host.Click("btn_Home");
        f.Host.StepSeconds(1f);
        MatchReplayLauncher.Start(f.App, new PendingReplay(record));
        var replay = f.Host.Find<MatchReplay>("MatchReplay");
        // Some moves must have been made, so that there is an earlier position to step back to.
        f.Host.Until(() => replay.MovesMade >= 3, 120f, "three moves");

        f.Host.Click("btn_ReplayPlay");
        // Read after the click, so that moves made before the pause took hold are included.
        int paused = replay.MovesMade;
        f.Host.Step(300);
        Assert.True(replay.IsPaused);
        Assert.Equal(paused, replay.MovesMade);

        f.Host.Click("btn_ReplayForward");
        // One step plays a single move and pauses again by itself.
        f.Host.Until(() => replay.IsPaused && replay.MovesMade == paused + 1, 60f, "one move forward");

        // A step back builds the table afresh and stands one move earlier.
        f.Host.Click("btn_ReplayBack");
        // The replay object is replaced, so waiting needs a new instance that is already paused;
        // the old variable must not be used after this.
        f.Host.Until(() => f.Host.Engine.Find("MatchReplay") is MatchReplay again && again != replay && again.IsPaused, 120f, "the replay one move back");
        var back = f.Host.Find<MatchReplay>("MatchReplay");
        // Forward and back cancel out: paused at 3, the step forward makes 4 and the step back
        // returns to 3.
        Assert.Equal(paused, back.MovesMade);

        f.Host.Click("btn_ReplaySpeed");
        Assert.Equal(2f, back.Speed);
        f.Host.Click("btn_ReplayEnd");
        f.Host.Until(() => back.IsAtEnd, 120f, "the end");
        Assert.Equal(MatchRecord.TurnCount, back.MovesMade);
        f.Host.Click("btn_ReplayLeave");
        f.Host.StepSeconds(1f);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
        // The speed was 2 when the replay was left, so this shows that leaving resets it.
        Assert.Equal(1f, f.Host.Engine.Time.TimeScale);
    }

    [Fact]
    public void AnOnlineRecordsHiddenCardsAreNamedForTheReplayButKeptHiddenInTheStore()
    {
        MatchRecord online = MatchRecordSamples.Play(31, MatchMode.Online, localSeat: 1);
        var store = new MemoryPreferenceStore();
        var history = new MatchHistory(store, FiveHands.Platform.NullLog.Instance);
        long id = history.Keep(online, null);
        string body = store.ReadHistoryBody(id)!;
        MatchRecord stored = MatchRecordJson.DecodeBody(body)!;
        // The cards are worked out for the replay only; the stored text must still hide the
        // opponent's hand.
        Assert.All(stored.DealHands[0], c => Assert.Equal(MatchRecord.Hidden, c));

        // Uses the store that already holds the match, as on a later start of the game.
        using var f = new ScreensFixture(store: store);
        Assert.True(MatchReplayLauncher.Start(f.App, new PendingReplay(stored, SpeedIndex: 2)));
        var manager = (SinglePlayerManager)f.Facade.singlePlayerGame!;
        f.Host.Until(() => f.UI.ui_Gameplay!.btn_Next.ActiveInHierarchy, 900f, "the end of the replay");
        // The player (the record's second seat) is shown at the bottom.
        Assert.Equal(Cards(online.Reveal[1]), Cards(manager.Flow.Board(0)));
        // The boards swap places because the local player sat on seat 1, while winnerIndex below
        // is compared without any swap.
        Assert.Equal(Cards(online.Reveal[0]), Cards(manager.Flow.Board(1)));
        Assert.Equal(online.winnerIndex, f.Facade.winnerIndex);
    }

    [Fact]
    public void ASharedFileGivenAtStartIsWatchedOnceTheHomeScreenIsUpAndKeepsNothing()
    {
        MatchRecord shared = MatchRecordSamples.Play(44, MatchMode.Bot);
        // The record is handed in with the services, so the replay starts without a click.
        using var f = new ScreensFixture(services: s => s with { ReplayOnStart = shared });
        int chips = f.Data.chips;
        var replay = f.Host.Find<MatchReplay>("MatchReplay");
        // The end time identifies the record being replayed as the shared one.
        Assert.Equal(shared.EndedAt, replay.Record.EndedAt);
        f.Host.Until(() => f.UI.ui_Gameplay!.btn_Next.ActiveInHierarchy, 900f, "the end of the replay");
        f.Host.Click("btn_Next");
        f.Host.StepSeconds(1f);
        Assert.Empty(f.App.History.List());
        Assert.Equal(chips, f.Data.chips);
        // Leaving by the next button removes the replay object from the scene.
        Assert.Null(f.Host.Engine.Find("MatchReplay"));
    }
}
