using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Table;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>The turn clock both games show in an online match, read off each game's timer.</summary>
[Collection(WholeGames.Name)]
public sealed class TurnClockGamesTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The seconds gone of the turn as the game's timer shows them.</summary>
    private static float Shown(OnlineGame g) =>
        (1f - ((GameplayUI)g.UI.ui_Gameplay!).img_Timer.FillAmount) * g.Match.Model.flt_MaxTimeForTurn;

    private static bool ShowsTurnRunning(OnlineGame g) => g.Match.Flow.Stage == MatchStage.InTurn && g.Match.Model.isTurnActive;

    public static TheoryData<string, bool, int, float> Stalls => new()
    {
        // what, stall the host (else the guest), at which turn's draw (0: the first, right after the deal), seconds
        { "no hang", true, 0, 0f },
        { "host hangs during the deal", true, 0, 1.5f },
        { "guest hangs a little during a draw", false, 3, 0.4f },
        { "host hangs long during a draw", true, 4, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void BothTimersAgreeWithinATenthWhateverEachScreensLandingAndAScreenOnTimeStartsEveryTurnFull(string _, bool stallHost, int stallAtDraw, float stallSeconds)
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, table: 0, draw: 1);
        OnlineGame stalled = stallHost ? host : guest, onTime = stallHost ? guest : host;
        int draws = 0;
        stalled.Rooms.MessageReceived += m =>
        {
            if (m.Method == nameof(RoomMessages.FromReferee.RPC_GiveCardFromDeckToThePlayer) && draws++ == stallAtDraw && stallSeconds > 0f)
                stalled.Stall(stallSeconds);
        };
        var landedAt = new Dictionary<(OnlineGame, int), float>();
        float worst = 0f;
        string worstAt = "";
        games.Until(() =>
        {
            foreach (OnlineGame g in new[] { host, guest })
            {
                if (ShowsTurnRunning(g)) landedAt.TryAdd((g, MatchGamesTests.Moves(g)), Shown(g));
                // Each player thinks for 2 s of the shown clock, so the clocks run a while in every turn.
                if (Shown(g) > 2f) MatchGamesTests.PlayFirstLegalMove(g);
            }
            int moves = MatchGamesTests.Moves(host);
            if (moves == MatchGamesTests.Moves(guest) && ShowsTurnRunning(host) && ShowsTurnRunning(guest))
            {
                float gap = MathF.Abs(Shown(host) - Shown(guest));
                if (gap > worst) (worst, worstAt) = (gap, $"with {moves} cards down: host {Shown(host):F3} s, guest {Shown(guest):F3} s");
            }
            return moves >= 8 + 8;
        }, 120f, "eight turns played");

        Assert.True(worst <= 0.1f, $"the two timers differ by {worst:F3} s {worstAt}");
        // The screen that was never held up lands every card before its clock runs: each turn starts full.
        foreach (((OnlineGame g, int moves), float used) in landedAt.Where(l => l.Key.Item1 == onTime))
            Assert.True(used <= Frame + 0.001f, $"{g.Name}'s turn with {moves} cards down showed {used:F3} s gone when its card landed");
        Assert.Empty(host.Errors.Concat(guest.Errors));
        Assert.Empty(host.Dropped.Concat(guest.Dropped));
    }
}
