/*
 * Breaks a running match by cutting the guest's link or by killing its game, and follows both
 * sides to the settlement. Most tests pair two games, play to a chosen turn, break the link, then
 * wait on the host's held seat before anything else, because the return, the leave and the expiry
 * all start from that state. A killed game is replaced by a new object from StartAgain, which is
 * the one to use afterwards. The shared helpers compare the table with the model and check that
 * chips, match counts and stored keys show one charge and one result.
 */
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Table;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>
/// A game whose connection drops during a match, or that is killed and started again, comes
/// back to the same board through the room's hold; when the hold runs out the match ends as
/// a lost connection does. Each side is charged and paid once.
/// </summary>
[Collection(WholeGames.Name)]
public sealed class RejoinGamesTests
{
    private const int Fee = 100, Prize = 190;

    /// <summary>Plays until some moves are on the boards and <paramref name="turnOf"/> is in its turn (its drawn card in hand, on both games).</summary>
    private static void PlayUntilTurnOf(OnlineGames games, OnlineGame a, OnlineGame b, OnlineGame turnOf, int moves)
    {
        // Both games are driven from inside the wait, one try each per pass, and the result is
        // judged after the tries.
        games.Until(() =>
        {
            bool enough = MatchGamesTests.Moves(a) >= moves + 8;
            // Once enough moves are made, only the other game goes on playing, so the wanted one
            // reaches its turn and stays in it. With 9 moves asked and the guest wanted, the
            // host's count has to reach 17, and from then on only the host moves.
            if (!enough || turnOf != a) MatchGamesTests.PlayFirstLegalMove(a);
            if (!enough || turnOf != b) MatchGamesTests.PlayFirstLegalMove(b);
            // Equal counts mean the last move has arrived on both games; without that the break
            // could fall between two different boards.
            return enough && MatchGamesTests.Moves(a) == MatchGamesTests.Moves(b) && turnOf.Match.LocalSeat.AcceptsInput;
        }, 120f, $"{moves} moves played and {turnOf.Name} in the turn");
    }

    /// <summary>The table shows the model, card by card: rows, hand slots (faces or backs), discard spot, nothing in flight.</summary>
    private static void AssertTableShowsTheBoards(OnlineGame g)
    {
        foreach (PlayerHandler seat in g.Match.all_PlayerHandlers)
        {
            var panel = (PlayerGamePanel)seat.myGamePanel;
            // A card still in flight would leave the table unlike the model, so this is ruled out
            // before the slots are read.
            Assert.False(panel.sprite_FakeCard.ActiveSelf, $"{g.Name}: a card still flies on seat {seat.myIndex}'s panel");
            for (int c = 0; c < SeatBoard.ColumnCount; c++)
            {
                ColumnDetails column = seat.all_Columns[c];
                for (int row = 0; row < ColumnDetails.RowCount; row++)
                {
                    // The row index is the number of filled rows: at 3, rows 0 to 2 must show
                    // their faces and the later ones must be off. A slot that is switched off
                    // reads as null, so the right picture on a hidden sprite does not pass.
                    SpriteNode slot = panel.all_PlayerColumns[c].sprite_Card[row];
                    if (row < column.currentRowIndex)
                        Assert.Equal(PictureIds.CardFace(MatchGamesTests.Index(column.all_RowCards[row]!)), slot.ActiveSelf ? slot.Picture?.Id : null);
                    else Assert.False(slot.ActiveSelf, $"{g.Name}: seat {seat.myIndex} column {c} shows a card in its empty row {row}");
                }
            }
            for (int i = 0; i < PlayerGamePanel.SlotCount; i++)
            {
                // Slots past the end of the hand are checked too, so a card left over from before
                // the rebuild is caught.
                bool held = i < seat.list_InHandCardInfo.Count;
                if (seat.IsLocal)
                {
                    Assert.Equal(held, panel.all_CardSprites[i].ActiveSelf);
                    if (held) Assert.Equal(PictureIds.CardFace(MatchGamesTests.Index(seat.list_InHandCardInfo[i])), panel.all_CardSprites[i].Picture?.Id);
                }
                else
                {
                    // The opponent's hand is checked by its backs alone, one for each card held,
                    // and no face may be on in any slot, held or empty.
                    Assert.Equal(held, panel.all_CardBack[i].ActiveSelf);
                    Assert.False(panel.all_CardSprites[i].ActiveSelf, $"{g.Name} shows a face in the opponent's hand slot {i}");
                }
            }
            Assert.Equal(seat.card_Discard is not null, panel.ui_Discard.card_Front!.ActiveSelf);
        }
        MatchGamesTests.AssertDiscardsSeenRightly(g);
    }

    /// <summary>Settles both games through their leave buttons and checks each paid one fee and the pot at most once.</summary>
    private static void SettleBoth(OnlineGames games, params OnlineGame[] players)
    {
        // The players are settled one after the other, and each leave button is waited for before
        // it is clicked.
        foreach (OnlineGame game in players)
        {
            var gameplay = (GameplayUI)game.UI.ui_Gameplay!;
            games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 30f, game.Name + "'s leave button");
            game.Click("btn_Next");
            games.Until(() => game.UI.UI_GameOver!.isPanelAnimationComplete, 20f, game.Name + "'s settlement");
            int won = game.Facade.winnerIndex;
            int pot = game.Match.isMegaWin ? 2 * Prize : Prize;
            // From 1,000 chips a win gives 1,090, or 1,280 for a mega win with the prize doubled
            // to 380; a loss gives 900, and a draw returns the fee and gives 1,000. A second fee
            // or prize would miss all of these.
            Assert.Equal(1_000 - Fee + (won switch { 0 => pot, 1 => 0, _ => Fee }), game.App.Data.chips);
            Assert.Equal(1, game.App.Data.matchesPlayed);
            Assert.False(game.Store.HasKey("OpenMatchEntryFee"));
            Assert.False(game.Store.HasKey(ReturnTicketStore.Key), game.Name + " still keeps a ticket after the match");
            Assert.Empty(game.Errors);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public void The_record_keeps_the_seats_ticket_while_the_match_runs_and_drops_it_at_the_end(string kind)
    {
        using var games = new OnlineGames(inProcess: kind == InProcess);
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 1);
        foreach (OnlineGame g in new[] { host, guest })
        {
            // A missing ticket stops the test here with the game's name.
            ReturnTicket ticket = g.App.Data.ReturnTickets.Load() ?? throw new Xunit.Sdk.XunitException(g.Name + " keeps no ticket");
            Assert.Equal((g.Rooms.CurrentRoom!.Name, g.Rooms.LocalMember!.ActorNumber, g.Match.localPlayerIndex), (ticket.Room, ticket.Actor, ticket.Seat));
            // Each ticket names the other player: the host is Hana and the guest Gus.
            Assert.Equal(g == host ? "Gus" : "Hana", ticket.OpponentName);
            Assert.Equal(g.Rooms.Ticket!.Token, ticket.Token);
            // The token is the seat's secret: no log line holds it.
            Assert.DoesNotContain(g.Log.Lines, l => l.Contains(ticket.Token, StringComparison.Ordinal));
        }
        MatchGamesTests.PlayToTheEnd(games, host, guest);
        // The settlement helper also checks that the ticket's key has gone from the store, which
        // is the second half of this test.
        SettleBoth(games, host, guest);
    }

    [Fact]
    public void While_a_cut_link_is_made_again_the_table_waits_under_the_overlay_the_opponent_sees_the_held_seat_and_both_go_on_together()
    {
        using var games = new OnlineGames(inProcess: true);
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        // The cut falls in the guest's own turn, when its seat would otherwise take taps, so the
        // check for taps while reconnecting means something.
        PlayUntilTurnOf(games, host, guest, guest, moves: 9);
        var overlay = (ReconnectingUI)guest.Host.Engine.Find(nameof(ReconnectingUI))!;
        var pause = (PauseUI)host.UI.panel_Pause!;
        // A set keeps each distinct sight once however many steps it lasts, so the whole of it can
        // be compared at the end.
        var seen = new HashSet<string>();
        void Look()
        {
            // The text ends in True only while the time left reads as a whole number from 1 to 30.
            // One bad reading adds a second entry ending in False and fails the final comparison.
            if (overlay.panel_Reconnecting.ActiveInHierarchy) seen.Add($"overlay {overlay.txt_Message.Text} {(int.TryParse(overlay.txt_TimeLeft.Text, out int s) && s is > 0 and <= 30)}");
            if (guest.Network.IsReconnecting && guest.Match.LocalSeat.AcceptsInput) seen.Add("taps taken while reconnecting");
            if (pause.ActiveInHierarchy) seen.Add(pause.txt_Message.Text.StartsWith(PauseUI.OpponentReconnectingText + " ", StringComparison.Ordinal) ? "held seat shown" : "pause: " + pause.txt_Message.Text);
        }

        ((InProcessRoomService)guest.Rooms).CutTransport();
        games.Until(() =>
        {
            // Looking comes before the exit test, so the state of the last pass is recorded as
            // well.
            Look();
            // The held seat must have been seen first: right after the cut neither side may have
            // noticed it, and the other conditions could then hold at once and end the wait too
            // early.
            return seen.Contains("held seat shown") && !guest.Network.IsReconnecting && guest.Rooms.InRoom && !host.Facade.isGamePaused;
        }, 30f, "the guest back and both going on");
        guest.Host.Step();
        // The comparison is exact, so another pause text or a tap taken while reconnecting fails
        // it too. Sorting by ordinal makes the order independent of which sight came first.
        Assert.Equal(["held seat shown", "overlay " + ReconnectingUI.ReconnectingText + " True"], seen.Order(StringComparer.Ordinal));
        Assert.False(overlay.panel_Reconnecting.ActiveInHierarchy);
        Assert.False(pause.ActiveInHierarchy);
        games.Until(() => MatchGamesTests.InStep(host, guest), 10f, "the guest caught up");
        MatchGamesTests.AssertSameBoards(host, guest, "after the rejoin");
        AssertTableShowsTheBoards(guest);
        Assert.True(host.Match.isGameRunning && guest.Match.isGameRunning, "the match ended on the cut");
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public void A_killed_game_started_again_within_the_hold_returns_to_its_match_and_finishes_it_charged_once(string kind)
    {
        using var games = new OnlineGames(inProcess: kind == InProcess);
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 1);
        // The guest is killed in the host's turn, the other case from the cut above.
        PlayUntilTurnOf(games, host, guest, host, moves: 12);
        // The match has run longer than the hold on the guest's wall clock: only the moment refreshed
        // while it ran keeps the seat on offer; the ticket itself is not written again for it.
        string ticketText = guest.Store.GetString(ReturnTicketStore.Key);
        ((Microsoft.Extensions.Time.Testing.FakeTimeProvider)guest.App.Clock).Advance(TimeSpan.FromSeconds(40));
        // Stepping just past one touch interval lets the running match refresh its moment after
        // the clock has jumped 40 seconds.
        games.StepSeconds(MatchRejoin.TouchInterval + 0.5f);
        Assert.Equal(ticketText, guest.Store.GetString(ReturnTicketStore.Key));

        games.Kill(guest);
        games.Until(() => host.Facade.isSeatHeldByRoom, 3f, "the host waiting for the held seat");
        // The 43 seconds are the 40 the clock was moved on above and 3 more.
        OnlineGame back = games.StartAgain(guest, TimeSpan.FromSeconds(43));
        games.Until(() => back.Host.Engine.Find("panel_ReturnToMatch") is { ActiveInHierarchy: true }, 15f, "the offer to return");
        back.Click("btn_ReturnToMatch");
        // A started match may still be waiting for its snapshot, so both are asked for before any
        // board is compared.
        games.Until(() => back.App.Screens is not null && back.Facade.multiplayerGame is GameManager { HasStarted: true, IsAwaitingSnapshot: false }, 20f, "the table rebuilt");
        games.Until(() => !host.Facade.isGamePaused, 5f, "the host going on");

        MatchGamesTests.AssertSameBoards(host, back, "after the return");
        AssertTableShowsTheBoards(back);
        Assert.Equal("Hana", ((PlayerGamePanel)back.Host.Engine.Find("TopPanel")!).txt_PlayerName.Text);
        // Coming back must not charge again: 900 is one fee, 800 would be two.
        Assert.Equal(1_000 - Fee, back.App.Data.chips);
        MatchGamesTests.PlayToTheEnd(games, host, back);
        SettleBoth(games, host, back);
    }

    /// <summary>
    /// An unreachable room is tried only in process, because the test cuts that link through a cast
    /// to the in-process service.
    /// </summary>
    public static TheoryData<string, bool> Leavers() => new()
    {
        { InProcess, true },
        { Real, true },
        { InProcess, false },
    };

    /// <summary>
    /// The restarted game's player leaves the match from the offer: the loss counts there once,
    /// and the room hears of it, so the one who stayed wins now; a room out of reach leaves the
    /// win to the end of the hold, as before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leavers))]
    public void Leaving_the_match_from_the_offer_gives_the_opponent_the_win_at_once_and_counts_the_loss_once(string kind, bool roomReachable)
    {
        using var games = new OnlineGames(inProcess: kind == InProcess);
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        PlayUntilTurnOf(games, host, guest, guest, moves: 6);

        games.Kill(guest);
        games.Until(() => host.Facade.isSeatHeldByRoom, 3f, "the host waiting for the held seat");
        OnlineGame back = games.StartAgain(guest, TimeSpan.FromSeconds(3));
        games.Until(() => back.Host.Engine.Find("panel_ReturnToMatch") is { ActiveInHierarchy: true }, 15f, "the offer to return");
        // The link is cut before the click, so the leave cannot reach the room.
        if (!roomReachable) ((InProcessRoomService)back.Rooms).CutTransport();
        back.Click("btn_LeaveMatch");

        games.Until(() => back.App.Screens is not null, 20f, "the leaver at home");
        AssertLostOnceWithOneFee(back, "the leaver is not told the match was lost");

        // Three seconds are far fewer than the 30 of the hold, so a win in that time comes from
        // the leave and not from the hold running out.
        if (roomReachable) games.Until(() => !host.Match.isGameRunning, 3f, "the host's win, well inside the hold");
        else
        {
            Assert.True(host.Match.isGameRunning && host.Facade.isSeatHeldByRoom, "the host won though the room never heard of the leave");
            // The wait is a little longer than the 30 second hold, which is now the only thing
            // that can end the match.
            games.Until(() => !host.Match.isGameRunning, 35f, "the hold running out");
        }
        Assert.Equal(0, host.Facade.winnerIndex);
        Assert.Equal(MatchEnding.OpponentLeft, host.Facade.matchEnding);
        // Only the host goes through a settlement; the leaver's loss was already booked at home.
        SettleBoth(games, host);
        Assert.False(back.Rooms.InRoom, "the leaver stays in the match's room");
        // The leaver's chips are checked again after the host has settled, so a late charge or
        // payment would show.
        Assert.Equal(1_000 - Fee, back.App.Data.chips);
        Assert.Equal(-Fee, back.App.Data.totalWinningsNormalChips);
        Assert.Empty(back.Errors);
    }

    [Fact]
    public void Past_the_hold_the_match_is_won_by_the_one_who_stayed_and_a_late_restart_shows_the_loss_once_with_one_fee_and_no_pot()
    {
        using var games = new OnlineGames(inProcess: true);
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        PlayUntilTurnOf(games, host, guest, guest, moves: 6);

        games.Kill(guest);
        games.Until(() => host.Facade.isSeatHeldByRoom, 3f, "the host waiting for the held seat");
        // Nobody comes back here, so the wait covers the whole hold with time to spare.
        games.Until(() => !host.Match.isGameRunning, 45f, "the hold running out");
        Assert.Equal(0, host.Facade.winnerIndex);
        Assert.Equal(MatchEnding.OpponentLeft, host.Facade.matchEnding);
        Assert.False(host.UI.panel_Pause!.ActiveInHierarchy);
        SettleBoth(games, host);

        // Forty seconds are past the 30 of the hold, so the restart must go home with the loss and
        // not to an offer.
        OnlineGame late = games.StartAgain(guest, TimeSpan.FromSeconds(40));
        games.Until(() => late.App.Screens is not null, 20f, "the late restart at home");
        AssertLostOnceWithOneFee(late, "the late restart does not say the match was lost");
    }

    /// <summary>The game at home tells of the lost match once, holds one fee and no pot, and keeps no ticket.</summary>
    private static void AssertLostOnceWithOneFee(OnlineGame game, string untold)
    {
        // A few steps give the home screen time to bring up its notice.
        game.Host.Step(3);
        var message = (NotEnoughChipsUI)game.UI.ui_NotEnoughChips!;
        Assert.True(message.IsShowing, untold);
        Assert.Equal(MatchReturn.LostNotice, message.txt_Message.Text);
        Assert.Equal(1_000 - Fee, game.App.Data.chips);
        Assert.Equal(1, game.App.Data.matchesPlayed);
        // One loss stands at -100 in the totals; a loss booked both before and after the restart
        // would stand at -200.
        Assert.Equal(-Fee, game.App.Data.totalWinningsNormalChips);
        Assert.False(game.Store.HasKey(ReturnTicketStore.Key));
        Assert.False(game.Store.HasKey("OpenMatchEntryFee"));
    }
}
