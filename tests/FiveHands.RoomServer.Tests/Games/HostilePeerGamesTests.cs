using System.Collections.Concurrent;
using Xunit.Abstractions;
using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>
/// An honest game through its real screens against a hostile member (<see cref="HostilePeer"/>)
/// that sends thousands of seeded random and mutated messages: neither the server nor the game
/// fails, the hostile member changes nothing of the honest seat, and the honest game never shows
/// a card the referee did not show it.
/// </summary>
[Collection(WholeGames.Name)]
public sealed class HostilePeerGamesTests(ITestOutputHelper output)
{
    private const int HonestSeat = 0;

    /// <summary>Every board the referee showed the honest seat, and every move of that seat it made on another member's call.</summary>
    private sealed class RefereeWatch
    {
        public ConcurrentDictionary<string, byte> Shown { get; } = new();
        public ConcurrentQueue<string> Steered { get; } = new();

        public RpcDto[]? Record(RefereeSend s)
        {
            if (s.Referee.Flow is { } flow)
            {
                bool revealed = flow.Stage == MatchStage.Ended && flow.IsComplete;
                Shown.TryAdd(Sight(flow.Model, seat => revealed || seat == s.Seat), 0);
            }
            bool honestMove = s.Message.ViewId == MessageViews.Seat(HonestSeat) && s.Message.Method is "RPC_PLayerSelectedColumn" or "RPC_PLayerSelectedDiscard";
            if (honestMove && s.Caller is int caller && caller != s.Referee.SeatOwner(HonestSeat))
                Steered.Enqueue($"{s.Message.Method} for seat {HonestSeat} on the call of actor {caller}");
            return null;
        }
    }

    /// <summary>Both boards as a seat sees them: a card face, or -1 for one it may not see.</summary>
    private static string Sight(MatchModel model, Func<int, bool> faceUp) => string.Join(" / ", model.all_Seats.Select((board, seat) =>
    {
        int Face(CardInfo c) => faceUp(seat) ? c.CardIndex : RoomMessages.HiddenCard;
        return "hand " + string.Join(",", board.list_InHandCardInfo.Select(Face))
            + string.Concat(board.all_Columns.Select(c => " | " + string.Join(",", c.all_RowCards.Take(c.currentRowIndex).Select(r => r!.CardIndex))))
            + " | discard " + (board.card_Discard is null ? "none" : Face(board.card_Discard).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }));

    public static TheoryData<string, int> Runs() => new() { { Real, 1 }, { InProcess, 2 }, { InProcess, 3 } };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_hostile_member_sending_thousands_of_random_messages_neither_fails_nor_steers_the_server_or_the_honest_game(string kind, int seed)
    {
        var watch = new RefereeWatch();
        using var games = new OnlineGames(inProcess: kind == InProcess, wrap: real => new LyingRefereeFactory(real, watch.Record));
        OnlineGame honest = games.Add("Hana", seed: 70 + seed, seat: HonestSeat);
        games.SearchAt(honest, 0);
        games.Until(() => honest.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "the honest game alone in its room");
        using var hostile = new HostilePeer(games, seed);
        games.Until(() => { hostile.Pump(); return hostile.Service.IsConnected; }, 5f, "the hostile member connected");
        hostile.JoinAndAnnounce(table: 0);

        // Noise from the join on, through the lobby and the countdown.
        GameManager? Match() => honest.Facade.multiplayerGame as GameManager;
        games.Until(() =>
        {
            hostile.Pump();
            hostile.Act(most: 2);
            return Match() is { HasStarted: true };
        }, 20f, "the honest game's match started");
        hostile.Service.SendRpc(MessageViews.Controller, "RPC_ShufflingCompletedForPlayer", Platform.Rooms.RpcTarget.Referee);

        string? lastSight = null;
        games.Until(() =>
        {
            hostile.Pump();
            hostile.Act();
            MatchGamesTests.PlayFirstLegalMove(honest);
            GameManager match = Match()!;
            string sight = Sight(match.Model, _ => true);
            if (sight != lastSight)
            {
                // Before the deal the boards are empty; after it, every board the game shows is one the referee showed it.
                bool dealt = match.Model.all_Seats.Any(b => b.list_InHandCardInfo.Count > 0);
                Assert.True(!dealt || watch.Shown.ContainsKey(sight), $"{honest.Name} shows a board the referee never showed it:\n{sight}\n" + string.Join("\n", honest.Log.Lines.TakeLast(12)));
                lastSight = sight;
            }
            return !match.isGameRunning;
        }, 400f, "the honest game's match ended");

        GameManager ended = Match()!;
        output.WriteLine($"{hostile.Sent} hostile calls; the match ended at {MatchGamesTests.Moves(honest)} cards placed, {ended.Flow.Stage}, "
            + $"complete: {ended.Flow.IsComplete}, {honest.Facade.matchEnding}, hostile in room: {hostile.Service.InRoom}; the honest game dropped {honest.Dropped.Count()} messages; {watch.Shown.Count} boards shown");
        Assert.Empty(watch.Steered);
        Assert.Empty(hostile.Crashes());
        Assert.Empty(honest.Errors);
        Assert.DoesNotContain(games.ServerLog.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.True(hostile.Sent > 1_000, $"only {hostile.Sent} hostile calls were made");
        // The match ended by its rule or by the hostile member's leaving; either way the honest player reaches the settlement.
        var gameplay = (Table.GameplayUI)honest.UI.ui_Gameplay!;
        games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 40f, "the honest player's leave button");
        honest.Click("btn_Next");
        games.Until(() => honest.UI.UI_GameOver!.isPanelAnimationComplete, 20f, "the honest player's settlement");
        Assert.Empty(honest.Errors);
        Assert.True(games.ServerAnswers(), "the server's health page");
    }
}
