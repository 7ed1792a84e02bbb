using FiveHands.Platform.Engine;
using FiveHands.Shell;
using FiveHands.Tests.Core;
using FiveHands.Ui;

namespace FiveHands.Tests.Screens;

public sealed class HomeTests
{
    [Fact]
    public void RatePromptTurnComesOnEverySecondHomeScreen()
    {
        using var f = new ScreensFixture();
        // The first home screen of the run took the flag from true to false.
        var seen = new List<bool> { f.Data.hasGameLoadedFirstTime };
        for (int i = 0; i < 3; i++)
        {
            f.App.ReloadMainSet();
            f.Host.Step(2);
            seen.Add(f.Data.hasGameLoadedFirstTime);
        }
        Assert.Equal([false, true, false, true], seen);
    }

    // The online buttons refuse only while online play truly cannot start, and say why: a room
    // just left is no reason (the service is up and reports itself again at once), a connection
    // being made again needs a moment, and only offline by choice needs a restart.
    [Theory]
    [InlineData("left a room", null)]
    [InlineData("reconnecting", IRoomConnection.OnlineReconnecting)]
    [InlineData("offline by choice", IRoomConnection.OnlineNeedsRoomService)]
    public void OnlineButtonsRefuseWithTheReasonThatHolds(string state, string? refusal)
    {
        foreach (string button in new[] { "btn_OneOnOneMultiplayer", "btn_PlayWithFriends" })
        {
            using var f = new ScreensFixture();
            switch (state)
            {
                case "left a room":
                    f.App.Network.hasConnectedToRoomService = false;
                    break;
                case "reconnecting":
                    f.App.Network.RoomService.Disconnect();
                    f.Host.Until(() => !f.App.Network.RoomService.IsConnected, 1f, "connection down");
                    break;
                default:
                    f.App.GoOffline();
                    f.App.ReloadMainSet();
                    f.ReachHome();
                    break;
            }
            f.Host.Click(button);
            var message = f.UI.ui_NotEnoughChips!;
            Node opened = button == "btn_PlayWithFriends" ? f.UI.ui_PlayWithFriends! : f.UI.ui_TableSelection!;
            Assert.Equal(refusal is null, opened.ActiveSelf);
            Assert.Equal(refusal is not null, message.isAnimationRunning);
            if (refusal is not null) Assert.Equal(refusal, message.txt_Message.Text);
        }
    }

    [Fact]
    public void AHomeScreenAfterAMatchShowsOnePopUpAtMost()
    {
        WatchedAds? ads = null;
        using var f = new ScreensFixture(ads: fx => ads = new WatchedAds(() => fx.Data), ratePrompt: true);
        var steps = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Back from a match, with the daily reward due again.
            f.Clock.Advance(TimeSpan.FromHours(7));
            f.App.Ads.shouldShowInterstitialAd = true;
            int cards = ads!.InterstitialsShown;
            f.App.ReloadMainSet();
            f.Host.Step(2);
            var shown = new List<string>();
            if (f.UI.ui_Rate!.ActiveSelf) shown.Add("rate");
            if (f.DailyRewards!.ActiveSelf) shown.Add("daily");
            if (ads.InterstitialsShown > cards) shown.Add("card");
            if (!((BottomPanelUI)f.UI.ui_BottomPanel!).IsBouncing) shown.Add("still");
            steps.Add(string.Join("+", shown));
            Assert.False(f.App.Ads.shouldShowInterstitialAd);
        }
        Assert.Equal(["rate", "card", "rate", "card"], steps);

        // Without a card due, the daily reward opens as before, unless it is the rate prompt's turn.
        f.Clock.Advance(TimeSpan.FromHours(7));
        var alone = new List<bool>();
        for (int i = 0; i < 2; i++)
        {
            f.App.ReloadMainSet();
            f.Host.Step(2);
            alone.Add(f.DailyRewards!.ActiveSelf);
        }
        Assert.Equal([false, true], alone);
    }

    [Fact]
    public void MainMenuOffersOnlyWhatExists()
    {
        using var f = new ScreensFixture();
        Assert.True(f.UI.ui_MainMenu!.btn_PlayWithAI.ActiveInHierarchy);
        Assert.True(f.UI.ui_MainMenu.btn_OneOnOneMultiplayer.ActiveInHierarchy);
        Assert.True(f.UI.ui_MainMenu.btn_PlayWithFriends.ActiveInHierarchy);
        Assert.NotNull(f.UI.ui_Shop);
        f.Host.Click("btn_Quit");
        Assert.True(f.Host.Engine.QuitRequested);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void EveryScreenshotStageOpensItsScreen(string stage)
    {
        using var f = new ScreensFixture(toHome: false, services: s => s with { Ads = null }, ratePrompt: true);
        ScreenStages.Schedule(f.App, stage);
        // The loading set's screens are caught while loading, the sponsor card while it runs, the others once their animations are over.
        f.Host.StepSeconds(stage switch { "loading" or "consent" or "privacy-policy" or "cannot-connect" => 1.2f, "house-ad" or "tutorial" => 3f, "replay-end" or "match-autoplay" => 90f, _ => 10f });
        var marker = f.Host.Engine.Find(ScreenStages.MarkerOf(stage));
        Assert.True(marker is { ActiveInHierarchy: true }, $"{ScreenStages.MarkerOf(stage)} is not shown for {stage}: {string.Join("; ", f.Log.Lines.TakeLast(8))}");
        Assert.NotNull(ScreenStages.ScreenRectOf(f.Host.Engine, marker!));
        Assert.Empty(f.Errors);
    }

    public static TheoryData<string> Stages() => new(ScreenStages.Names.Except(FiveHands.Shell.OnlineScreenStages.Names));

    [Fact]
    public void UnknownStageIsRefusedWithTheKnownNames()
    {
        using var f = new ScreensFixture();
        var e = Assert.Throws<ArgumentException>(() => ScreenStages.Schedule(f.App, "shop"));
        Assert.Contains("settlement-win", e.Message, StringComparison.Ordinal);
    }
}
