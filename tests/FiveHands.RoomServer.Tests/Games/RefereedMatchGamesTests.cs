/*
 * Plays one whole match on each kind of room and records the calls that reach each game, then
 * judges secrecy from those calls and not from what the table shows. The same record is used
 * twice: it must hold no leak for the game's own seat, and it must hold a reveal that agrees with
 * the game's final model. Both games must also end without errors or dropped messages.
 */
using FiveHands.Online;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>Whole matches between two games with the room's referee dealing, seen from the wire.</summary>
[Collection(WholeGames.Name)]
public sealed class RefereedMatchGamesTests
{
    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public void No_frame_a_game_receives_shows_the_opponents_hand_discard_or_a_future_draw_before_the_reveal_which_shows_them_all(string kind)
    {
        using var games = new OnlineGames(kind);
        OnlineGame host = games.Add("Hana", seed: 51, seat: 1);
        OnlineGame guest = games.Add("Gus", seed: 52);
        // The recorders go on before either game searches, so the deal and the first draws are in
        // the record.
        WireRecorder hostWire = WireRecorder.Attach(host.Rooms), guestWire = WireRecorder.Attach(guest.Rooms);
        games.SearchAt(host, 0);
        games.Until(() => host.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "host alone in a room");
        games.SearchAt(guest, 0);
        games.Until(() => host.Match.HasStarted && guest.Match.HasStarted, 10f, "both matches started");

        MatchGamesTests.PlayToTheEnd(games, host, guest);

        foreach ((OnlineGame g, WireRecorder wire) in new[] { (host, hostWire), (guest, guestWire) })
        {
            int seat = g.Match.localPlayerIndex;
            // Calls to the manager's view are left out of both checks.
            var match = wire.Calls.Where(c => c.ViewId != MessageViews.Manager).ToList();
            // Null means that no leak was found for this seat.
            Assert.Null(SeatSight.Leak(match, seat));
            MatchReveal reveal = SeatSight.Reveal(match) ?? throw new Xunit.Sdk.XunitException(g.Name + " got no reveal");
            // The reveal holds the other seat's final hand and discard, face up, as the game now shows them.
            Assert.Equal(g.Match.Model.all_Seats[1 - seat].list_InHandCardInfo.Select(MatchGamesTests.Index), reveal.HandOf(1 - seat));
            Assert.Equal(MatchGamesTests.Index(g.Match.Model.all_Seats[1 - seat].card_Discard!), reveal.DiscardOf(1 - seat));
            Assert.Equal((reveal.PlayerOnePoints, reveal.PlayerTwoPoints), (g.Match.playerOnePoints, g.Match.playerTwoPoints));
            Assert.Empty(g.Errors);
            Assert.Empty(g.Dropped);
        }
        Assert.Equal(host.Facade.winnerIndex == 2 ? 2 : 1 - host.Facade.winnerIndex, guest.Facade.winnerIndex);
    }
}
