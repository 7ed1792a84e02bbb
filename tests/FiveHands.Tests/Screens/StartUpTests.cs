/*
 * Runs the app from its loading screen to the main menu under different room services, ads layers
 * and internet probes. Tests of the loading screen pass toHome: false, so the fixture stops before
 * consent and the test takes over; the others begin on the main menu. Clicks go through the host
 * and waits are in game time, so the time windows pin the loading and retry pace. Several tests
 * read the static UIManager.Instance, which is why the class shares a collection with others that
 * do not run beside it.
 */
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Tests.Core;
using FiveHands.Ui;

namespace FiveHands.Tests.Screens;

/// <summary>From the first start to the home screen and back after a match, through the real screens.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class StartUpTests
{
    [Fact]
    public void FirstRunConsentDailyRewardMatchAndTheInterstitialAfterIt()
    {
        // One store serves both runs, so the second sees what the first left behind. The first
        // fixture is disposed before the second starts, which keeps its screens out of the static
        // instance.
        var record = new MemoryPreferenceStore();
        // A first start that never accepts: the consent stays, the main set never loads.
        using (var refused = new ScreensFixture(toHome: false, store: record))
        {
            refused.Host.Until(() => refused.Loading!.panel_Terms.ActiveInHierarchy, 3f, "consent");
            refused.Host.Click("btn_PrivacyPolicy");
            Assert.True(refused.Loading!.panel_PrivacyPolicy.Scroll.MaxOffset > 0f, "the policy scrolls");
            refused.Host.Click("panel_PrivacyPolicy/Fit/Panel/btn_Back");
            // Three times the five seconds allowed for loading after consent below, so a main set
            // that ignored the refusal would have appeared.
            refused.Host.StepSeconds(15f);
            Assert.Null(UIManager.Instance);
            Assert.Equal(0, record.GetInt("HasAcceptedTerms"));
        }

        // Ads = null replaces the fixture's NoAdsService, so the app brings its own ads layer,
        // whose HouseAdSdk is looked up at the end. With autoPlayHuman the match needs no further
        // clicks.
        using var f = new ScreensFixture(seed: 3, autoPlayHuman: true, toHome: false, store: record, services: s => s with { Ads = null });
        f.Host.Until(() => f.Loading!.panel_Terms.ActiveInHierarchy, 3f, "consent shown again");
        f.Host.Click("btn_Accept");
        Assert.Equal(1, record.GetInt("HasAcceptedTerms"));
        f.Host.Until(() => UIManager.Instance is not null, 5f, "home");
        f.Host.Step(2);
        DailyRewardsUI daily = f.DailyRewards!;
        Assert.True(daily.ActiveInHierarchy);
        Assert.True(((BottomPanelUI)f.UI.ui_BottomPanel!).IsBouncing);
        f.Host.StepSeconds(1f);
        f.Host.Click("btn_Claim");
        f.Host.StepSeconds(2f);
        // The starting 1,000 plus a first daily reward of 100.
        Assert.Equal(1_100, f.Data.chips);
        Assert.Equal("1,100", ((CommonHeaderUI)f.UI.ui_CommonHeader!).txt_ChipsValueNormal.Text);
        daily.OnClick_Close();
        f.Host.StepSeconds(1f);

        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        // The limit is in game seconds and leaves room for a whole match.
        f.Host.Until(() => gameplay.btn_Next.ActiveInHierarchy, 900f, "next button after the match");
        f.Host.Click("btn_Next");
        f.Host.Until(() => f.Gameover.isPanelAnimationComplete, 10f, "settlement");
        f.Host.StepSeconds(0.6f);
        f.Host.Click("btn_Home");
        f.Host.Step(2);
        var sdk = (HouseAdSdk)f.Host.Engine.Find("HouseAdSdk")!;
        Assert.NotNull(sdk.Showing);
        // A countdown that begins with "Reward" would belong to a rewarded ad; this one must be
        // the interstitial due after the match.
        Assert.False(sdk.Showing!.txt_Countdown.Text.StartsWith("Reward", StringComparison.Ordinal));
        Assert.False(f.App.Ads.shouldShowInterstitialAd);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void WithTheServiceUpTheBarFillsFromAFifthAndTheMainSetLoads()
    {
        using var f = new ScreensFixture(toHome: false);
        // Consent goes straight into the record, before any frame is stepped, so the panel adds no
        // waiting to the times measured below.
        f.Data.AcceptedTermsAndConditions();
        LoadingUI loading = f.Loading!;
        f.Host.Until(() => loading.slider_Loading.Value >= 0.2f, 2f, "a fifth of the bar");
        Assert.InRange(f.Host.Engine.Time.TotalTime, 0.75f, 0.9f);
        float start = f.Host.Engine.Time.TotalTime;
        f.Host.Until(() => UIManager.Instance is not null, 5f, "main set");
        // Measured from the fifth of the bar, so the main set arrives about 0.8 + 2.5 = 3.3 s
        // after the start.
        Assert.InRange(f.Host.Engine.Time.TotalTime - start, 2.45f, 2.6f);
        Assert.Equal(["Analytics Initialized"], f.Analytics.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TenFailedWaitsOfferRetryAndOfflinePlay(bool playOffline)
    {
        // Nothing is expected to answer at this local address, so each try to connect fails.
        // Declared before the fixture, it is disposed after it.
        using var dead = new SignalRRoomService(new Uri("http://127.0.0.1:9"), NullLog.Instance);
        using var f = new ScreensFixture(toHome: false, services: s => s with { Rooms = dead });
        f.Data.AcceptedTermsAndConditions();
        LoadingUI loading = f.Loading!;
        f.Host.Until(() => loading.panel_CannotConnectToServer.ActiveInHierarchy, 15f, "cannot-connect panel");
        Assert.Equal(LoadingUI.MaxTries, loading.tryCount);
        // About 0.8 s for the first fifth of the bar and ten tries of about a second each.
        Assert.InRange(f.Host.Engine.Time.TotalTime, 10.7f, 11f);

        if (!playOffline)
        {
            f.Host.Click("btn_Retry");
            // Retry starts the count over, so the player gets ten full tries. Five seconds on, the
            // panel must still be away; the 7 s limit covers the rest.
            Assert.Equal(0, loading.tryCount);
            f.Host.StepSeconds(5f);
            Assert.False(loading.panel_CannotConnectToServer.ActiveInHierarchy);
            f.Host.Until(() => loading.panel_CannotConnectToServer.ActiveInHierarchy, 7f, "panel again after ten more tries");
            return;
        }
        f.Host.Click("btn_PlayOffline");
        f.ReachHome();
        Assert.Equal(IRoomConnection.OnlineNeedsRoomService, f.App.Room.OnlineRefusal);
        foreach (string online in new[] { "btn_OneOnOneMultiplayer", "btn_PlayWithFriends" })
        {
            f.Host.Click(online);
            var message = f.UI.ui_NotEnoughChips!;
            // Checked straight after the click, while the message is still coming in.
            Assert.True(message.isAnimationRunning, $"{online} says nothing offline");
            Assert.Equal(IRoomConnection.OnlineNeedsRoomService, message.txt_Message.Text);
            Assert.False(f.UI.ui_TableSelection!.ActiveSelf);
            Assert.False(f.UI.ui_PlayWithFriends!.ActiveSelf);
            // A message sent while another runs is dropped, so the second button can prove it
            // speaks only once the first message has gone.
            f.Host.Until(() => !message.isAnimationRunning, 5f, "the message closes by itself");
        }
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        Assert.True(f.UI.panel_Game!.ActiveSelf);
        // The daily reward was closed unclaimed, so only the table's fee of 100 has changed the
        // balance.
        Assert.Equal(900, f.Data.chips);
    }

    [Theory]
    [InlineData(1, RoomProtocol.ServerOutdatedMessage)]
    [InlineData(-1, RoomProtocol.ClientOutdatedMessage)]
    public void ARoomServiceOfAnotherProtocolVersionIsNamedAndTheComputerStillPlays(int versionOffset, string text)
    {
        // The offset goes to the connecting service while the hub keeps its default. With +1 the
        // hub is therefore the outdated side, and with -1 the client is.
        var rooms = new InProcessRoomService(new InProcessRoomHub(log: NullLog.Instance), NullLog.Instance, protocolVersion: RoomProtocol.Version + versionOffset);
        using var f = new ScreensFixture(toHome: false, services: s => s with { Rooms = rooms });
        f.Data.AcceptedTermsAndConditions();
        LoadingUI loading = f.Loading!;
        // Three seconds is far less than ten failed tries would take, so the refusal must show at
        // once.
        f.Host.Until(() => loading.panel_CannotConnectToServer.ActiveInHierarchy, 3f, "cannot-connect panel");
        Assert.StartsWith(text + ".", loading.txt_CannotConnect.Text, StringComparison.Ordinal);
        // A refusal for good is not tried again and again.
        f.Host.StepSeconds(10f);
        Assert.Equal(RoomConnectionState.Disconnected, rooms.State);

        f.Host.Click("btn_PlayOffline");
        f.ReachHome();
        f.Host.Click("btn_OneOnOneMultiplayer");
        // The refusal is remembered past the loading screen, so the online button gives the same
        // reason.
        Assert.Equal(text, f.UI.ui_NotEnoughChips!.txt_Message.Text);
        Assert.False(f.UI.ui_TableSelection!.ActiveSelf);
        f.Host.Until(() => !f.UI.ui_NotEnoughChips.isAnimationRunning, 5f, "the message closes by itself");
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        Assert.True(f.UI.panel_Game!.ActiveSelf);
    }

    [Fact]
    public void InternetCheckNeedsThreeFailuresInARowAndItsButtonStartsOver()
    {
        var probe = new ScriptedWebProbe();
        // fail, fail, pass, fail, fail, fail
        probe.Enqueue(false, false, true, false, false, false);
        var rooms = new InProcessRoomService(new InProcessRoomHub(log: NullLog.Instance), NullLog.Instance);
        using var f = new ScreensFixture(services: s => s with { Rooms = rooms, InternetProbe = probe });
        FiveHands.Platform.Engine.Node? failure = f.UI.ui_CannotEstablishConnection;
        // Stops after fail, fail, pass, fail, fail. The pass cleared the count, so it stands at 2
        // after four failures in all.
        f.Host.Until(() => probe.Requests == 5, 20f, "five probes");
        Assert.False(failure!.ActiveSelf);
        Assert.Equal(2, f.UI.internetTestCount);
        f.Host.Until(() => failure.ActiveSelf, 4f, "the failure screen after the third failure in a row");
        Assert.Equal(6, probe.Requests);
        // Probing ends once the failure screen is up; ten more seconds bring no seventh request.
        f.Host.StepSeconds(10f);
        Assert.Equal(6, probe.Requests);

        // An unusual balance, so finding it after the restart shows that the record was kept and
        // not begun anew.
        f.SetChips(4_321);
        f.Host.Click("btn_Restart");
        Assert.NotNull(f.Loading);
        f.ReachHome();
        Assert.Equal(4_321, f.Data.chips);
        Assert.False(f.UI.ui_CannotEstablishConnection!.ActiveSelf);
    }


    [Fact]
    public void ALostServiceWaitsForTheMatchToEndAndThenOffersPlayingOffline()
    {
        var probe = new ScriptedWebProbe();
        // Nothing is queued, so this answer applies to each probe.
        probe.Otherwise = false;
        var rooms = new InProcessRoomService(new InProcessRoomHub(log: NullLog.Instance), NullLog.Instance);
        using var f = new ScreensFixture(services: s => s with { Rooms = rooms, InternetProbe = probe });
        FiveHands.Platform.Engine.Node failure = f.UI.ui_CannotEstablishConnection!;
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        Assert.True(f.UI.panel_Game!.ActiveSelf);
        // A computer match needs no room service: nothing covers it however long the service is gone.
        f.Host.Until(() => probe.Requests >= 5, 20f, "five failed probes");
        Assert.False(failure.ActiveSelf);
        // The limit has been reached while the screen stays hidden: the failures are counted
        // during the match and only their display waits.
        Assert.True(f.UI.internetTestCount >= UIManager.InternetFailuresAllowed);
        // Swaps the panels by hand in place of playing the match out, since what matters is that
        // no game is on screen.
        f.UI.panel_Game.SetActive(false);
        f.UI.panel_Home!.SetActive(true);
        f.Host.Until(() => failure.ActiveSelf, 4f, "the failure screen once no match is on screen");

        f.Host.Click("btn_PlayOffline");
        f.ReachHome();
        Assert.False(f.UI.ui_CannotEstablishConnection!.ActiveSelf);
        Assert.Equal(IRoomConnection.OnlineNeedsRoomService, f.App.Room.OnlineRefusal);
        // Choosing offline play ends the probing, or the failure screen would come back over the
        // menu; the count must hold still for ten seconds.
        int probes = probe.Requests;
        f.Host.StepSeconds(10f);
        Assert.Equal(probes, probe.Requests);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        Assert.True(f.UI.panel_Game!.ActiveSelf);
    }
}
