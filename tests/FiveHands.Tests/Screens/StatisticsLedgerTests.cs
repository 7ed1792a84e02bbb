/*
 * Plays twelve match results in a row through the screens and keeps its own tally beside them,
 * then compares that tally with the text on the profile screen. The loop turns a ledger entry into
 * clicks or a finished match, returns to the menu or restarts the app, and only then books the
 * result. The fixture variable is replaced when a kill is played, so later entries run on a new
 * app over the same store.
 */
using FiveHands.Shell;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

/// <summary>
/// A run of mixed results, each reached the way a player reaches it, against the figures the
/// profile shows: a match that is left, or that the game is killed during, is lost for the
/// streak and the winnings like any other loss.
/// </summary>
[Collection(ClassWideInstances.Name)]
public sealed class StatisticsLedgerTests
{
    private enum Result { Win, Loss, Tie, Left, Killed, PrivateWin, PrivateLoss }

    [Fact]
    public void TheProfileShowsWhatTheLedgerAddsUpTo()
    {
        (Result Result, int Table)[] ledger =
        [
            (Result.Win, 0), (Result.Win, 0), (Result.Left, 0), (Result.Win, 0), (Result.Loss, 1), (Result.Tie, 0),
            (Result.Win, 1), (Result.Win, 0), (Result.Killed, 0), (Result.PrivateWin, 0), (Result.PrivateLoss, 1), (Result.Win, 0),
        ];
        // Not a using declaration, because the Killed case assigns a new fixture to this variable;
        // the finally block disposes whichever one is current.
        var f = new ScreensFixture(seed: 5);
        try
        {
            int played = 0, won = 0, streak = 0, longest = 0, winnings = 0, friendsWinnings = 0;
            foreach (var (result, table) in ledger)
            {
                int fee = f.Facade.all_TableInfo[table].entryFee;
                switch (result)
                {
                    case Result.Win or Result.Loss or Result.Tie or Result.PrivateWin or Result.PrivateLoss:
                        bool isPrivate = result is Result.PrivateWin or Result.PrivateLoss;
                        // The winner code is 0 for the player, 1 for the opponent and 2 for a tie.
                        f.FinishMatch(table, result switch { Result.Win or Result.PrivateWin => 0, Result.Tie => 2, _ => 1 }, isPrivate: isPrivate);
                        f.SettleAndWait();
                        f.Gameover.OnClick_Home();
                        f.ReachHome();
                        break;
                    case Result.Left:
                        StartAgainstTheComputer(f, table);
                        var settings = (SettingsUI)f.UI.ui_Settings!;
                        f.Host.Click(((FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!).btn_Settings.Path);
                        f.Host.StepSeconds(1f);
                        f.Host.Click(settings.btn_Leave.Path);
                        f.Host.StepSeconds(1f);
                        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_Yes");
                        f.ReachHome();
                        break;
                    case Result.Killed:
                        StartAgainstTheComputer(f, table);
                        // The process ends mid-match; the next run starts on the same record.
                        var store = f.Store;
                        // The store is taken out before the fixture is disposed, and is all that
                        // passes to the next run.
                        f.Dispose();
                        f = new ScreensFixture(seed: 6, store: store);
                        break;
                }

                if (result is Result.PrivateWin) friendsWinnings += fee;
                // Private results stop here: a win adds its fee to the friends' figure, a loss
                // changes nothing in the tally.
                if (result is Result.PrivateWin or Result.PrivateLoss) continue;
                played++;
                if (result is Result.Win)
                {
                    won++;
                    winnings += fee;
                    longest = Math.Max(longest, ++streak);
                }
                else if (result is not Result.Tie)
                {
                    winnings -= fee;
                    streak = 0;
                }
            }

            Assert.False(f.Store.HasKey(f.Data.keys.key_OpenMatchEntryFee));
            // Looked up after the loop, since going home or restarting replaces the screens.
            var profile = (ProfileUI)f.UI.ui_Profile!;
            UIManager.Show(profile);
            f.Host.StepSeconds(1f);
            string Shown(FiveHands.Platform.Engine.TextNode text) => text.Text;
            Assert.Equal(
                (played.ToString(), won.ToString(), won * 100 / played + "%", longest.ToString(), winnings.ToString(), friendsWinnings.ToString()),
                (Shown(profile.txt_TotalMatchesPlayed), Shown(profile.txt_TotalMatchesWon), Shown(profile.txt_WinPercentage),
                 Shown(profile.txt_LongestWinStreak), Shown(profile.txt_TotalWinningsNormal), Shown(profile.txt_TotalWinningsFriends)));
            // Fixed figures guard the tally itself: six wins bring 100 + 100 + 100 + 500 + 100 +
            // 100 = 1,000, and the loss, the left and the killed match take 500 + 100 + 100,
            // leaving 300.
            Assert.Equal((10, 6, 2, 300, 100), (played, won, longest, winnings, friendsWinnings));
            // The kill reset the streak and the private matches left it alone, so just the final
            // win counts.
            Assert.Equal(1, f.Data.currentWinStreak);
            Assert.Empty(f.Errors);
        }
        finally
        {
            f.Dispose();
        }
    }

    /// <summary>
    /// Must be called with the main menu showing; returns once the match's settings button is there
    /// to be clicked, or fails after 20 seconds.
    /// </summary>
    private static void StartAgainstTheComputer(ScreensFixture f, int table)
    {
        f.App.Room.isPrivateMatchmaking = false;
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click($"Table{table}/btn_Table");
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        f.Host.Until(() => gameplay.btn_Settings.ActiveInHierarchy, 20f, "the match's settings button");
    }
}
