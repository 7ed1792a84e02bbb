using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>A game whose link is cut mid-match takes its seat back within the hold and the match goes on, between two whole games.</summary>
[Collection(WholeGames.Name)]
public sealed class ReconnectGamesTests
{
    public static TheoryData<string, bool> Cuts() => new()
    {
        { Real, false }, { Real, true }, { InProcess, false }, { InProcess, true },
    };

    private static void Cut(OnlineGame game)
    {
        if (game.Rooms is InProcessRoomService local) local.CutTransport();
        else ((SignalRRoomService)game.Rooms).CutTransport();
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_link_is_taken_back_within_the_hold_and_the_match_ends_with_equal_boards_and_each_paid_once(string kind, bool duringItsOwnTurn)
    {
        using var games = new OnlineGames(inProcess: kind == InProcess);
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        // Some turns, until the turn the cut is to fall in: the guest's own (it may move) or the host's.
        games.Until(() =>
        {
            int moves = MatchGamesTests.Moves(host);
            bool ready = moves >= 16 && moves == MatchGamesTests.Moves(guest)
                && (duringItsOwnTurn ? guest.Match.LocalSeat.AcceptsInput : host.Match.LocalSeat.AcceptsInput);
            if (ready) return true;
            MatchGamesTests.PlayFirstLegalMove(host);
            MatchGamesTests.PlayFirstLegalMove(guest);
            return false;
        }, 120f, "the turn of the cut");
        int guestActor = guest.Rooms.LocalMember!.ActorNumber;
        var told = new List<string>();
        host.Rooms.MemberInactive += (m, seconds) => told.Add($"away {m.ActorNumber} {seconds}");
        host.Rooms.MemberReturned += m => told.Add($"back {m.ActorNumber}");
        int forcedBefore = games.ServerLog.Lines.Count(l => l.Contains("ran out", StringComparison.Ordinal));

        // In its own turn the guest moves just as the link goes: the move is in flight or lost with the
        // link, and must count exactly once. While the seat is being taken back the table takes no taps.
        if (duringItsOwnTurn) Assert.True(MatchGamesTests.PlayFirstLegalMove(guest));
        Cut(guest);
        games.Until(() => guest.Rooms.State == RoomConnectionState.Reconnecting, 2f, "the guest noticed the cut");
        Assert.False(guest.Match.LocalSeat.AcceptsInput);
        games.Until(() => guest.Rooms.State == RoomConnectionState.InRoom && told.Count == 2, 20f, "the guest back in its seat");
        Assert.Equal([$"away {guestActor} 30", $"back {guestActor}"], told);
        // The game that was away shows what it missed once it has caught up, and both play on in step.
        games.Until(() => MatchGamesTests.InStep(host, guest), 10f, "the guest caught up");

        MatchGamesTests.PlayToTheEnd(games, host, guest);
        // The clock stood still while the seat was away: nothing was forced for it.
        Assert.Equal(forcedBefore, games.ServerLog.Lines.Count(l => l.Contains("ran out", StringComparison.Ordinal)));

        int h = host.Facade.winnerIndex, g = guest.Facade.winnerIndex;
        Assert.Equal(h == 2 ? 2 : 1 - h, g);
        foreach (OnlineGame game in new[] { host, guest })
        {
            var gameplay = (Table.GameplayUI)game.UI.ui_Gameplay!;
            games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 30f, game.Name + "'s leave button");
            game.Click("btn_Next");
            games.Until(() => game.UI.UI_GameOver!.isPanelAnimationComplete, 20f, game.Name + "'s settlement");
            Assert.Empty(game.Errors);
            Assert.Empty(game.Dropped);
        }
        // One fee and at most one prize each.
        int fee = 100, prize = 190;
        Assert.Equal(h switch { 0 => 1_000 - fee + (host.Match.isMegaWin ? 2 * prize : prize), 1 => 900, _ => 1_000 }, host.App.Data.chips);
        Assert.Equal(g switch { 0 => 1_000 - fee + (guest.Match.isMegaWin ? 2 * prize : prize), 1 => 900, _ => 1_000 }, guest.App.Data.chips);
    }
}
