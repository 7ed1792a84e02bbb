/*
 * Plays whole matches against the computer through the real screens and checks chips, stored
 * figures and settlement texts at the end. Seats are driven in three ways: by the computer's
 * choice for both, by letting turns time out, or by key presses for the player. In each case the
 * test waits for the next button, which marks the end of play. Tests that go on to the settlement
 * click it and wait for the panel's animation before reading the results. Seeds fix the course of
 * a match, so exact outcomes and turn counts can be expected.
 */
using FiveHands.Platform.Engine;
using FiveHands.Solo;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

public sealed class WholeMatchTests
{
    /// <summary>
    /// Works for any result: the expected figures are worked out from the winner the match reports,
    /// so the seeds need not end in a particular way.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void MatchOnTheFirstTableFromTheMainMenuBackHome(int seed)
    {
        using var f = new ScreensFixture(seed: seed, autoPlayHuman: true);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        // The 100 fee leaves the starting 1,000 as soon as the table is picked.
        Assert.Equal(900, f.Data.chips);
        Assert.True(f.UI.panel_Game!.ActiveSelf);

        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        f.Host.Until(() => gameplay.btn_Next.ActiveInHierarchy, 900f, "next button after the match");
        // Read while the match is still on screen, before the next button and the way home move on
        // from it.
        int result = f.Facade.winnerIndex;
        bool mega = f.Facade.HasPlayerAchievedMegaWin();
        f.Host.Click("btn_Next");
        Assert.False(gameplay.ActiveSelf);
        Assert.True(f.Gameover.ActiveSelf);
        f.Host.Until(() => f.Gameover.isPanelAnimationComplete, 10f, "settlement");
        f.Host.StepSeconds(0.6f);

        // The fee is already gone, so this is the full return: the 190 prize, twice that for a
        // mega win, or the 100 fee back on a tie.
        int paid = result switch { 0 => mega ? 380 : 190, 2 => 100, _ => 0 };
        int points = result == 0 ? 10 : 5;
        Assert.Equal(900 + paid, f.Data.chips);
        Assert.Equal(900 + paid, f.Store.GetInt("TotalChips"));
        Assert.Equal(points, f.Store.GetInt("Current Points For Level"));
        Assert.Equal(1, f.Store.GetInt("TotalMatchesPlayed"));
        Assert.Equal(result == 0 ? 1 : 0, f.Store.GetInt("TotalMatchesWon"));
        Assert.Equal(result == 0 ? 1 : 0, f.Store.GetInt("CurrentWinStreak"));
        // Winnings are counted by the fee, not by the payout: a win adds 100 whether it paid 190
        // or 380, and a tie adds nothing.
        Assert.Equal(result switch { 0 => 100, 1 => -100, _ => 0 }, f.Store.GetInt("TotalWinningsNormalChips"));
        // The settlement shows the plain prize even after a mega win; the doubled pot appears on
        // the match screen only.
        Assert.Equal(result == 2 ? "100" : result == 0 ? "190" : "0", f.Gameover.txt_PlayerOneChipsValue.Text);

        var before = f.UI;
        f.Host.Click("btn_Home");
        f.Host.Step(2);
        // Going home builds new screens, so node references taken during the match must not be
        // used after this point.
        Assert.NotSame(before, f.UI);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
        Assert.Equal(900 + paid, f.Data.chips);
        Assert.Empty(f.Errors);
    }

    // Seeds whose match on the first table, both seats by the computer's choice, ends this way.
    public static TheoryData<string, int, int, string, string, string, string, int> PlayedResults => new()
    {
        // case, seed, winner, pot on the player's panel, on the computer's, settlement amounts, chips after
        { "5-0 pays twice the prize", 13, 0, "380", "0", "190", "0", 900 + 380 },
        { "tie refunds the fee and shows no chips", 936, 2, "100", "100", "100", "100", 1_000 },
        { "loss pays nothing", 3, 1, "0", "190", "0", "190", 900 },
    };

    [Theory]
    [MemberData(nameof(PlayedResults))]
    public void PlayedMatchShowsItsPotAndSettlesByItsResult(string _, int seed, int winner, string bottomPot, string topPot,
        string oneShown, string twoShown, int chipsAfter)
    {
        using var f = new ScreensFixture(seed: seed, autoPlayHuman: true);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        // Index 0 is the player's panel at the bottom, index 1 the computer's at the top, the same
        // order as the expected pots.
        var panels = (FiveHands.Table.PlayerGamePanel[])[(FiveHands.Table.PlayerGamePanel)gameplay.Engine!.Find("BottomPanel")!,
            (FiveHands.Table.PlayerGamePanel)gameplay.Engine.Find("TopPanel")!];
        f.Host.Until(() => gameplay.btn_Next.ActiveInHierarchy, 900f, "next button after the match");

        Assert.Equal(winner, f.Facade.winnerIndex);
        // The case table has no column for a mega win; a pot of 380, twice the prize, stands for
        // it.
        Assert.Equal(winner == 0 && bottomPot == "380", f.Facade.HasPlayerAchievedMegaWin());
        Assert.Equal((bottomPot, topPot), (panels[0].txt_BetAmount.Text, panels[1].txt_BetAmount.Text));
        // Chips flow at the end of a win or a loss; a tie ends with the leave button alone.
        Assert.Equal(winner != 2, f.Sound.Played.Contains("chips_collecting"));
        Assert.False(gameplay.img_Result.ActiveSelf);

        f.Host.Click("btn_Next");
        f.Host.Until(() => f.Gameover.isPanelAnimationComplete, 10f, "settlement");
        f.Host.StepSeconds(0.6f);
        Assert.Equal((oneShown, twoShown), (f.Gameover.txt_PlayerOneChipsValue.Text, f.Gameover.txt_PlayerTwoChipsValue.Text));
        Assert.Equal(chipsAfter, f.Data.chips);
        Assert.Equal(chipsAfter, f.Store.GetInt("TotalChips"));
        // Repeated after the settlement: refunding a tie must not play the chip sound either.
        Assert.Equal(winner != 2, f.Sound.Played.Contains("chips_collecting"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TimeOutsMoveForBothSeatsOnATimedTableAndDiscardOnTheirLastTurns()
    {
        // No automatic play for the player's seat, so nothing but the time-out can move for it.
        using var f = new ScreensFixture(seed: 9);
        // Table 2 costs 2,000, more than the starting balance.
        f.SetChips(10_000);
        // Shorter than the computer's own one-second think, so its turns run out too.
        f.Facade.all_TableInfo[2].flt_TurnTime = 0.5f;
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table2/btn_Table");
        var manager = (SinglePlayerManager)f.Facade.singlePlayerGame!;
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;

        // Cards left in the pile when each seat's discard is first seen; null until then, so a
        // seat that never discards fails the comparison below.
        var pileWhenDiscarded = new int?[2];
        int turns = 0;
        bool timerShown = false, inTurn = false;
        double turnStart = 0, longestTurn = 0;
        // The wait's condition doubles as a probe: it watches turns, timer and discards while the
        // match runs, and ends the wait when the next button shows.
        f.Host.Until(() =>
        {
            double now = f.Host.Engine.Time.TotalTimeExact;
            // Counts a turn when the active flag rises and measures it when the flag falls; the
            // inTurn flag keeps one turn from being counted at several looks.
            if (manager.isTurnActive && !inTurn) (inTurn, turnStart, turns) = (true, now, turns + 1);
            else if (!manager.isTurnActive && inTurn) (inTurn, longestTurn) = (false, Math.Max(longestTurn, now - turnStart));
            timerShown |= gameplay.panel_TurnTimer.ActiveInHierarchy;
            for (int s = 0; s < 2; s++)
                if (pileWhenDiscarded[s] is null && manager.all_PlayerHandlers[s].card_Discard is not null)
                    pileWhenDiscarded[s] = manager.list_CardIndex.Count;
            return gameplay.btn_Next.ActiveInHierarchy;
        }, 300f, "the end of a match played by time-outs");

        Assert.True(timerShown);
        // Seventeen turns for each of the two seats.
        Assert.Equal(34, turns);
        // Every turn, the player's untouched ones and the computer's, ended at the time-out.
        Assert.InRange(longestTurn, 0.5, 0.5 + 2 * f.Host.Dt);
        // A time-out fills an open column while there is one: each seat's discard comes on its own last turn.
        Assert.Equal(new int?[] { 1, 0 }, pileWhenDiscarded);
        Assert.All(manager.all_PlayerHandlers, seat => Assert.All(seat.all_Columns, c => Assert.True(c.IsFull)));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void PlayerPlaysAWholeMatchWithTheKeysAndDiscardsOnItsLastTurn()
    {
        using var f = new ScreensFixture(seed: 5);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table1/btn_Table");
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        SinglePlayerHandler human = ((SinglePlayerManager)f.Facade.singlePlayerGame!).all_PlayerHandlers[0];

        int turns = 0;
        while (true)
        {
            // Waits for either event, because after the player's last turn there is no further one
            // to wait for.
            f.Host.Until(() => human.isMyTurn || gameplay.btn_Next.ActiveInHierarchy, 120f, "the player's turn or the end");
            if (!human.isMyTurn) break;
            turns++;
            // The first hand card, onto the first column with room; the discard spot once every column is full.
            f.Host.PressKey(Key.D1);
            // The number keys pick a hand card first and a column after that. A full column leaves
            // the turn open, so the next key is tried; D, the discard, comes last so that it is
            // used only when no column took the card.
            foreach (Key column in new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.D })
            {
                // The turn is over once a key has placed the card, and further keys would fall
                // outside it.
                if (!human.isMyTurn) break;
                f.Host.PressKey(column);
            }
            Assert.False(human.isMyTurn, $"turn {turns} found no place for the card");
        }

        Assert.Equal(17, turns);
        Assert.NotNull(human.card_Discard);
        Assert.All(human.all_Columns, c => Assert.True(c.IsFull));
        f.Host.Click("btn_Next");
        f.Host.Until(() => f.Gameover.isPanelAnimationComplete, 10f, "settlement");
        // Table 1 costs 500: a win pays 950 or, doubled, 1,900, and a tie returns the 500. Added
        // to the 500 chips left after the fee, a plain win ends at 1,450.
        int paid = f.Facade.winnerIndex switch { 0 => f.Facade.HasPlayerAchievedMegaWin() ? 1_900 : 950, 2 => 500, _ => 0 };
        Assert.Equal(500 + paid, f.Data.chips);
        Assert.Empty(f.Errors);
    }
}
