using FiveHands.Core;
using FiveHands.Online;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>Whole online matches between two games through the real room server.</summary>
[Collection(WholeGames.Name)]
public sealed class MatchGamesTests
{
    /// <summary>Both games paired at a table and counted down into the match.</summary>
    internal static (OnlineGame Host, OnlineGame Guest) Pair(OnlineGames games, int table = 0, int draw = 0, int hostSeed = 21, int guestSeed = 22)
    {
        OnlineGame host = games.Add("Hana", seed: hostSeed, seat: draw);
        OnlineGame guest = games.Add("Gus", seed: guestSeed);
        games.SearchAt(host, table);
        games.Until(() => host.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "host alone in a room");
        games.SearchAt(guest, table);
        games.Until(() => host.Match.HasStarted && guest.Match.HasStarted, 10f, "both matches started");
        return (host, guest);
    }

    /// <summary>The local seat's move when it may move: the first hand card on the first open column, else the discard.</summary>
    internal static bool PlayFirstLegalMove(OnlineGame game)
    {
        PlayerHandler seat = game.Match.LocalSeat;
        if (!seat.AcceptsInput) return false;
        seat.SelectCard(0);
        for (int c = 0; c < SeatBoard.ColumnCount; c++)
            if (!seat.IsColumnFilled(c)) return seat.TapColumn(c);
        return seat.TapDiscard();
    }

    /// <summary>The two boards of both games, card by card.</summary>
    internal static void AssertSameBoards(OnlineGame a, OnlineGame b, string when)
    {
        for (int s = 0; s < MatchModel.SeatCount; s++)
            Assert.True(Describe(a.Match.Model.all_Seats[s]) == Describe(b.Match.Model.all_Seats[s]),
                $"seat {s} differs {when}:\n{a.Name}: {Describe(a.Match.Model.all_Seats[s])}\n{b.Name}: {Describe(b.Match.Model.all_Seats[s])}\n" + string.Join("\n", a.Log.Lines.TakeLast(12)) + "\n--\n" + string.Join("\n", b.Log.Lines.TakeLast(12)));
    }

    internal static string Describe(SeatBoard board)
    {
        var parts = new List<string> { "hand " + string.Join(",", board.list_InHandCardInfo.Select(c => Index(c))) };
        foreach (ColumnDetails column in board.all_Columns)
            parts.Add("col " + string.Join(",", column.all_RowCards.Take(column.currentRowIndex).Select(c => c is null ? -1 : Index(c))));
        parts.Add("discard " + (board.card_Discard is null ? -1 : Index(board.card_Discard)));
        return string.Join(" | ", parts);
    }

    internal static int Index(CardInfo card) => card.cardColor * 13 + card.cardValue - 2;

    internal static int Moves(OnlineGame g) => g.Match.Model.all_Seats.Sum(s => s.all_Columns.Sum(c => c.currentRowIndex) + (s.card_Discard is null ? 0 : 1));

    /// <summary>Plays to the end, comparing the boards whenever both games have applied the same moves.</summary>
    internal static int PlayToTheEnd(OnlineGames games, OnlineGame a, OnlineGame b, Func<OnlineGame, bool>? policy = null)
    {
        policy ??= PlayFirstLegalMove;
        int compared = 0, last = -1;
        games.Until(() =>
        {
            policy(a);
            policy(b);
            int ma = Moves(a), mb = Moves(b);
            if (ma == mb && ma != last)
            {
                AssertSameBoards(a, b, $"after {ma} cards on the boards");
                last = ma;
                compared++;
            }
            return !a.Match.isGameRunning && !b.Match.isGameRunning;
        }, 400f, "the match ends on both games");
        AssertSameBoards(a, b, "at the end");
        return compared;
    }

    [Fact]
    public void AWholeRandomMatchKeepsBothBoardsIdenticalAndEndsMirroredOnBothSettlementScreens()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = Pair(games, table: 0, draw: 1);
        Assert.Equal((1, 0), (host.Match.localPlayerIndex, guest.Match.localPlayerIndex));
        int compared = PlayToTheEnd(games, host, guest);
        Assert.True(compared >= 34, $"boards compared only {compared} times");

        // Both devices decide from the same final boards, each from its own side.
        int h = host.Facade.winnerIndex, g = guest.Facade.winnerIndex;
        Assert.Equal(h == 2 ? 2 : 1 - h, g);
        Assert.Equal(host.Match.playerOnePoints, guest.Match.playerOnePoints);
        Assert.Equal(host.Match.playerTwoPoints, guest.Match.playerTwoPoints);
        Assert.False(host.Match.isMegaWin && guest.Match.isMegaWin);

        foreach (OnlineGame game in new[] { host, guest })
        {
            var gameplay = (Table.GameplayUI)game.UI.ui_Gameplay!;
            games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 30f, game.Name + "'s leave button");
            game.Click("btn_Next");
            games.Until(() => game.UI.UI_GameOver!.isPanelAnimationComplete, 20f, game.Name + "'s settlement");
            Assert.False(game.Network.RoomService.InRoom);
            Assert.Empty(game.Errors);
            Assert.Empty(game.Dropped);
        }
        int fee = 100, prize = 190;
        Assert.Equal(h switch { 0 => 1_000 - fee + (host.Match.isMegaWin ? 2 * prize : prize), 1 => 900, _ => 1_000 }, host.App.Data.chips);
        Assert.Equal(g switch { 0 => 1_000 - fee + (guest.Match.isMegaWin ? 2 * prize : prize), 1 => 900, _ => 1_000 }, guest.App.Data.chips);
    }
}
