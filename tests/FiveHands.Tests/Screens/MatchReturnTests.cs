using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

/// <summary>
/// A game started again after it stopped during an online match: the ticket in the record is
/// offered on the loading screen while the seat may be held, and a match that is not returned
/// to counts once as the loss a match left does, with one fee and no pot.
/// </summary>
[Collection(ClassWideInstances.Name)]
public sealed class MatchReturnTests
{
    private const int Fee = 100;

    /// <summary>The record of a player who paid the first table's fee and was in its match when the game stopped.</summary>
    private static MemoryPreferenceStore RecordInAMatch(TimeSpan sinceAlive, float hold = 30f, string? ticketText = null, string? aliveText = null)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("HasAcceptedTerms", 1);
        store.SetInt("TotalChips", 1_000 - Fee);
        store.SetInt("TotalMatchesPlayed", 1);
        store.SetInt("CurrentWinStreak", 2);
        store.SetInt("RateValue", 1);
        store.SetInt("OpenMatchEntryFee", Fee);
        if (ticketText is not null) store.SetString(ReturnTicketStore.Key, ticketText);
        else new ReturnTicketStore(store, NullLog.Instance).Save(Ticket(ScreensFixture.StartTime - sinceAlive, hold));
        if (aliveText is not null) store.SetString(ReturnTicketStore.AliveKey, aliveText);
        return store;
    }

    private static ReturnTicket Ticket(DateTimeOffset aliveAt, float hold) => new()
    {
        Room = "R-12", Actor = 2, Token = "0123456789abcdef0123456789abcdef", Seat = 1, Table = 0, IsPrivate = false,
        OpponentName = "LuckySeven", OpponentAvatar = 4, OpponentLevel = 6, HoldSeconds = hold, AliveAt = aliveAt,
    };

    private static ScreensFixture Start(MemoryPreferenceStore store, bool online = true) =>
        new(toHome: false, store: store, services: s => online
            ? s with { Rooms = new InProcessRoomService(new InProcessRoomHub(log: NullLog.Instance), NullLog.Instance) }
            : s);

    /// <summary>The match counted once as lost: the ticket and the open fee gone, the streak ended, the fee against the winnings, no pot.</summary>
    private static void AssertLostOnce(ScreensFixture f)
    {
        Assert.False(f.Store.HasKey(ReturnTicketStore.Key));
        Assert.False(f.Store.HasKey("OpenMatchEntryFee"));
        Assert.Equal(1_000 - Fee, f.Data.chips);
        Assert.Equal(1, f.Data.matchesPlayed);
        Assert.Equal(0, f.Data.currentWinStreak);
        Assert.Equal(-Fee, f.Data.totalWinningsNormalChips);
    }

    private static void AssertHomeSaysLostOnce(ScreensFixture f)
    {
        f.ReachHome();
        var message = (NotEnoughChipsUI)f.UI.ui_NotEnoughChips!;
        Assert.True(message.IsShowing, "the home screen says the match was lost");
        Assert.Equal(MatchReturn.LostNotice, message.txt_Message.Text);
        // Said once: the next home screen has nothing to say about it.
        f.App.ReloadMainSet();
        f.ReachHome();
        Assert.False(((NotEnoughChipsUI)f.UI.ui_NotEnoughChips!).IsShowing);
        AssertLostOnce(f);
    }

    public static TheoryData<string, TimeSpan, bool, string?> NoOffer() => new()
    {
        { "past the hold", TimeSpan.FromSeconds(31), true, null },
        { "an offline run", TimeSpan.FromSeconds(2), false, null },
        { "a damaged ticket", TimeSpan.Zero, true, "{\"Room\":" },
    };

    [Theory]
    [MemberData(nameof(NoOffer))]
    public void A_ticket_that_cannot_be_used_is_not_offered_and_the_match_counts_once_as_lost(string what, TimeSpan sinceAlive, bool online, string? ticketText)
    {
        _ = what;
        using ScreensFixture f = Start(RecordInAMatch(sinceAlive, ticketText: ticketText), online);
        f.Host.Until(() => f.Host.Engine.Scenes.CurrentIndex == GameApp.MainSet, 15f, "home");
        Assert.False(f.Host.Engine.Find("panel_ReturnToMatch") is { ActiveInHierarchy: true });
        AssertHomeSaysLostOnce(f);
    }

    [Fact]
    public void While_the_seat_may_be_held_the_offer_waits_with_the_seconds_left_and_the_match_is_not_yet_counted()
    {
        using ScreensFixture f = Start(RecordInAMatch(TimeSpan.FromSeconds(10)));
        LoadingUI loading = f.Loading!;
        f.Host.Until(() => loading.panel_ReturnToMatch.ActiveInHierarchy, 15f, "the offer");
        Assert.Equal(LoadingUI.ReturnToMatchText, ((FiveHands.Platform.Engine.TextNode)loading.btn_ReturnToMatch.FindDeep<FiveHands.Platform.Engine.TextNode>()!).Text);
        Assert.Equal(LoadingUI.ReturnMessage("LuckySeven", 20), loading.txt_ReturnMessage.Text);
        // Until the player chooses, nothing is settled: the record still holds the open match and its ticket.
        f.Clock.Advance(TimeSpan.FromSeconds(5));
        f.Host.StepSeconds(5f);
        Assert.Equal(LoadingUI.ReturnMessage("LuckySeven", 15), loading.txt_ReturnMessage.Text);
        Assert.True(f.Store.HasKey("OpenMatchEntryFee"));
        Assert.Equal(2, f.Data.currentWinStreak);
        Assert.Null(f.App.Screens);
    }

    private static string AliveText(TimeSpan ago) =>
        (ScreensFixture.StartTime - ago).ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, string, int> Refreshed() => new()
    {
        { "refreshed 10 s ago", AliveText(TimeSpan.FromSeconds(10)), 20 },
        { "refreshed past the hold", AliveText(TimeSpan.FromSeconds(31)), 0 },
        { "a damaged moment", "12:00", 0 },
        { "a moment beyond any date", "99999999999999999", 0 },
    };

    /// <summary>The ticket was written when the match began, two minutes ago; the moment refreshed beside it says whether the seat may still be held.</summary>
    [Theory]
    [MemberData(nameof(Refreshed))]
    public void The_last_moment_refreshed_in_the_match_decides_the_offer(string what, string aliveText, int secondsLeft)
    {
        _ = what;
        using ScreensFixture f = Start(RecordInAMatch(TimeSpan.FromMinutes(2), aliveText: aliveText));
        if (secondsLeft > 0)
        {
            f.Host.Until(() => f.Loading!.panel_ReturnToMatch.ActiveInHierarchy, 15f, "the offer");
            Assert.Equal(LoadingUI.ReturnMessage("LuckySeven", secondsLeft), f.Loading!.txt_ReturnMessage.Text);
            return;
        }
        f.Host.Until(() => f.Host.Engine.Scenes.CurrentIndex == GameApp.MainSet, 15f, "home");
        AssertHomeSaysLostOnce(f);
        Assert.False(f.Store.HasKey(ReturnTicketStore.AliveKey));
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("let the hold run out")]
    public void An_offer_declined_or_left_to_run_out_counts_the_match_once_as_lost(string how)
    {
        using ScreensFixture f = Start(RecordInAMatch(TimeSpan.FromSeconds(10)));
        f.Host.Until(() => f.Loading!.panel_ReturnToMatch.ActiveInHierarchy, 15f, "the offer");
        if (how == "leave") f.Host.Click("btn_LeaveMatch");
        else
        {
            f.Clock.Advance(TimeSpan.FromSeconds(21));
            f.Host.Step(2);
        }
        AssertHomeSaysLostOnce(f);
    }

    [Fact]
    public void The_ticket_keeps_its_token_out_of_its_text_and_survives_a_round_trip()
    {
        var store = new MemoryPreferenceStore();
        var tickets = new ReturnTicketStore(store, NullLog.Instance);
        ReturnTicket ticket = Ticket(ScreensFixture.StartTime, 30f);
        tickets.Save(ticket);
        Assert.Equal(ticket, tickets.Load());
        Assert.DoesNotContain(ticket.Token, ticket.ToString(), StringComparison.Ordinal);
        Assert.Equal(30, ticket.SecondsLeft(ScreensFixture.StartTime));
        Assert.Equal(1, ticket.SecondsLeft(ScreensFixture.StartTime.AddSeconds(29.5)));
        Assert.Equal(0, ticket.SecondsLeft(ScreensFixture.StartTime.AddSeconds(30)));
        tickets.Save(ticket with { AliveAt = ScreensFixture.StartTime.AddSeconds(12) });
        Assert.Equal(ScreensFixture.StartTime.AddSeconds(42), tickets.Load()!.ExpiresAt);
        // Refreshing moves only the moment; a ticket saved again starts from its own.
        string text = store.GetString(ReturnTicketStore.Key);
        tickets.Touch(ScreensFixture.StartTime.AddSeconds(20));
        Assert.Equal(text, store.GetString(ReturnTicketStore.Key));
        Assert.Equal(ScreensFixture.StartTime.AddSeconds(20), tickets.Load()!.AliveAt);
        tickets.Save(ticket);
        Assert.Equal(ScreensFixture.StartTime, tickets.Load()!.AliveAt);
        // A clock set back promises no more than the hold.
        Assert.Equal(30, ticket.SecondsLeft(ScreensFixture.StartTime.AddHours(-1)));
        tickets.Touch(ScreensFixture.StartTime.AddSeconds(5));
        tickets.Clear();
        Assert.Null(tickets.Load());
        Assert.False(store.HasKey(ReturnTicketStore.AliveKey));
    }
}
