using FiveHands.Platform.Engine;
using FiveHands.Solo;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

[Collection(ClassWideInstances.Name)]
public sealed class WholeMatchTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void MatchOnTheFirstTableFromTheMainMenuBackHome(int seed)
    {
        using var f = new ScreensFixture(seed: seed, autoPlayHuman: true);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        Assert.Equal(900, f.Data.chips);
        Assert.True(f.UI.panel_Game!.ActiveSelf);

        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        f.Host.Until(() => gameplay.btn_Next.ActiveInHierarchy, 900f, "next button after the match");
        int result = f.Facade.winnerIndex;
        bool mega = f.Facade.HasPlayerAchievedMegaWin();
        f.Host.Click("btn_Next");
        Assert.False(gameplay.ActiveSelf);
        Assert.True(f.Gameover.ActiveSelf);
        f.Host.Until(() => f.Gameover.isPanelAnimationComplete, 10f, "settlement");
        f.Host.StepSeconds(0.6f);

        int paid = result switch { 0 => mega ? 380 : 190, 2 => 100, _ => 0 };
        int points = result == 0 ? 10 : 5;
        Assert.Equal(900 + paid, f.Data.chips);
        Assert.Equal(900 + paid, f.Store.GetInt("TotalChips"));
        Assert.Equal(points, f.Store.GetInt("Current Points For Level"));
        Assert.Equal(1, f.Store.GetInt("TotalMatchesPlayed"));
        Assert.Equal(result == 0 ? 1 : 0, f.Store.GetInt("TotalMatchesWon"));
        Assert.Equal(result == 0 ? 1 : 0, f.Store.GetInt("CurrentWinStreak"));
        Assert.Equal(result switch { 0 => 100, 1 => -100, _ => 0 }, f.Store.GetInt("TotalWinningsNormalChips"));
        Assert.Equal(result == 2 ? "100" : result == 0 ? "190" : "0", f.Gameover.txt_PlayerOneChipsValue.Text);

        var before = f.UI;
        f.Host.Click("btn_Home");
        f.Host.Step(2);
        Assert.NotSame(before, f.UI);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
        Assert.Equal(900 + paid, f.Data.chips);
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
            f.Host.Until(() => human.isMyTurn || gameplay.btn_Next.ActiveInHierarchy, 120f, "the player's turn or the end");
            if (!human.isMyTurn) break;
            turns++;
            // The first hand card, onto the first column with room; the discard spot once every column is full.
            f.Host.PressKey(Key.D1);
            foreach (Key column in new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.D })
            {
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
        int paid = f.Facade.winnerIndex switch { 0 => f.Facade.HasPlayerAchievedMegaWin() ? 1_900 : 950, 2 => 500, _ => 0 };
        Assert.Equal(500 + paid, f.Data.chips);
        Assert.Empty(f.Errors);
    }
}
