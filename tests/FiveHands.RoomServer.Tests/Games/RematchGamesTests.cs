/*
 * Plays a match to its settlement and tries the play again button from there. One test has both
 * players choose it and follows them into a second full match; the other leaves a player short of
 * the fee and checks that the wish never leaves that game. Both rely on the settlement's animation
 * being complete before the button is used. A rematch replaces each game's match object, so
 * anything needed from the first match is read before the second wish.
 */
using FiveHands.Core;
using FiveHands.Progress;
using FiveHands.Ui;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>"Play again" after an online match: the room's referee starts the new match once both players chose it.</summary>
[Collection(WholeGames.Name)]
public sealed class RematchGamesTests
{
    private static GameoverUI Settlement(OnlineGame g) => g.UI.UI_GameOver!;

    private static void ToTheSettlement(OnlineGames games, params OnlineGame[] players)
    {
        // Each leave button is waited for and clicked in turn, and the button for a rematch is
        // only used after this has run for both.
        foreach (OnlineGame g in players)
        {
            var gameplay = (Table.GameplayUI)g.UI.ui_Gameplay!;
            games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 30f, g.Name + "'s leave button");
            g.Click("btn_Next");
            games.Until(() => Settlement(g).isPanelAnimationComplete, 20f, g.Name + "'s settlement");
        }
    }

    /// <summary>
    /// Reads the hand from the current match object, so the same call gives another hand once a
    /// rematch has begun.
    /// </summary>
    private static string OwnHand(OnlineGame g) => string.Join(",", g.Match.Model.all_Seats[g.Match.localPlayerIndex].list_InHandCardInfo.Select(MatchGamesTests.Index));

    [Fact]
    public void WhenBothChoosePlayAgainTheRefereeStartsAFreshMatchAtTheSameTableWithTheSeatsChangedRound()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, table: 1, draw: 1);
        MatchGamesTests.PlayToTheEnd(games, host, guest);
        // The final hands are kept as text now, because the match they come from is replaced
        // later.
        string firstHands = OwnHand(host) + " / " + OwnHand(guest);
        ToTheSettlement(games, host, guest);
        int hostChips = host.App.Data.chips, guestChips = guest.App.Data.chips;

        // One wish is not enough: the other player is told, and nothing starts.
        Assert.True(Settlement(guest).btn_PlayAgain.ActiveInHierarchy);
        guest.Click("btn_PlayAgain");
        games.Until(() => host.Network.Rematch.State == RematchState.OpponentWants, 5f, "the host told of the guest's wish");
        Assert.Equal(GameoverUI.RematchWantedText, Settlement(host).txt_Rematch.Text);
        Assert.Equal(GameoverUI.RematchWaitingText, Settlement(guest).txt_Rematch.Text);
        Assert.False(Settlement(guest).btn_PlayAgain.ActiveInHierarchy);
        // A second passes with only one wish made, to show that the guest goes on waiting and no
        // match starts.
        games.StepSeconds(1f);
        Assert.Equal(RematchState.Waiting, guest.Network.Rematch.State);

        // The second wish starts it, on both, through the referee.
        Online.GameManager hostBefore = host.Match, guestBefore = guest.Match;
        host.Click("btn_PlayAgain");
        // The finished match also counts as started, so the objects must differ as well, or this
        // wait would end at once.
        games.Until(() => host.Match != hostBefore && host.Match.HasStarted && guest.Match != guestBefore && guest.Match.HasStarted, 10f, "the new match started on both");
        // The first draw put the host on seat 1, so changed seats mean 0 for the host and 1 for
        // the guest. On failure the message carries the last log lines of the host and the server.
        Assert.True((0, 1) == (host.Match.localPlayerIndex, guest.Match.localPlayerIndex),
            $"seats {host.Match.localPlayerIndex}, {guest.Match.localPlayerIndex}\n" + string.Join("\n", host.Log.Lines.TakeLast(25)) + "\n--\n" + string.Join("\n", games.ServerLog.Lines.TakeLast(8)));
        Assert.Equal((1, 1), (host.Facade.currentSelectedTableIndex, guest.Facade.currentSelectedTableIndex));
        Assert.Equal(("Gus", "Hana"), (host.Facade.all_PlayerNames[1], guest.Facade.all_PlayerNames[1]));
        // Each paid the table's entry fee again.
        Assert.Equal((hostChips - 500, guestChips - 500), (host.App.Data.chips, guest.App.Data.chips));

        MatchGamesTests.PlayToTheEnd(games, host, guest);
        // Different final hands show that the cards were dealt afresh.
        Assert.NotEqual(firstHands, OwnHand(host) + " / " + OwnHand(guest));
        Assert.Equal(host.Facade.winnerIndex == 2 ? 2 : 1 - host.Facade.winnerIndex, guest.Facade.winnerIndex);
        // And another is on offer after it.
        ToTheSettlement(games, host, guest);
        Assert.Equal((RematchState.Offered, RematchState.Offered), (host.Network.Rematch.State, guest.Network.Rematch.State));
        Assert.Empty(host.Errors.Concat(guest.Errors));
        Assert.Empty(host.Dropped.Concat(guest.Dropped));
    }

    [Fact]
    public void APlayerWhoCannotPayTheEntryFeeAgainIsToldSoAndNoWishGoesOut()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, table: 1, draw: 0);
        MatchGamesTests.PlayToTheEnd(games, host, guest);
        ToTheSettlement(games, host, guest);
        // Adds the difference to bring the balance to exactly 400, whatever the first match paid:
        // from 1,500 it would add -1,100. That is 100 short of the table's fee of 500.
        host.App.Data.ChipsUpdated(400 - host.App.Data.chips, false);

        host.Click("btn_PlayAgain");
        games.StepSeconds(1f);
        // The guest still being at Offered after a second shows that no wish reached it.
        Assert.Equal((RematchState.Offered, RematchState.Offered), (host.Network.Rematch.State, guest.Network.Rematch.State));
        var message = (NotEnoughChipsUI)host.UI.ui_NotEnoughChips!;
        Assert.Equal(TableInfoUI.LockedMessage(500, 400), message.txt_Message.Text);
    }
}
