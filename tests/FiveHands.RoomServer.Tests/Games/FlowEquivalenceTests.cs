using System.Globalization;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Solo;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>
/// The match flow is the same whichever mode drives it: a seeded match against the computer,
/// then the same cards and the same moves played online between two games through the real
/// room server, tell the same events and end on the same boards.
/// </summary>
[Collection(WholeGames.Name)]
public sealed class FlowEquivalenceTests
{
    /// <summary>The events that say what happened in the match, without the clock (online always runs one) or the way a move reached the flow.</summary>
    internal static List<string> Transcript(IEnumerable<MatchEvent> events)
    {
        static string Marks(HandValue[] records) => string.Concat(records.Select(r => r.evaluationStatus switch
        {
            HandStatus.Win => 'W', HandStatus.Lose => 'L', _ => 'T',
        }));
        var lines = new List<string>();
        foreach (MatchEvent e in events)
        {
            string? line = e switch
            {
                MatchStarted s => $"started local {s.LocalSeat}",
                SeatDealt d => $"dealt {d.Seat} hand {string.Join(',', d.HandCards)} rows {string.Join(',', d.RowCards)}",
                DealCompleted => "deal complete",
                CardDrawn d => $"drawn {d.Seat} {d.Card}",
                TurnStarted t => $"turn {t.Seat}",
                CardPlaced p => $"placed {p.Seat} {p.HandPosition} on {p.Column}/{p.Row} card {p.Card}{(p.Forced ? " forced" : "")}",
                CardDiscarded d => $"discarded {d.Seat} {d.HandPosition} card {d.Card}{(d.Forced ? " forced" : "")}",
                MarksChanged m => $"marks {Marks(m.SeatZero)} {Marks(m.SeatOne)} full {string.Concat(m.ColumnsFullForBoth.Select(f => f ? '1' : '0'))}",
                HandsRevealed h => $"revealed {string.Join(',', h.SeatZero.Select(r => r.str_HandName))} / {string.Join(',', h.SeatOne.Select(r => r.str_HandName))}",
                MatchEnded m => string.Create(CultureInfo.InvariantCulture,
                    $"ended {m.Reason} {m.Score.playerOnePoints}-{m.Score.playerTwoPoints} winner {m.WinnerIndex} mega {m.Settlement.isMegaWin} pays {m.Settlement.Payout} marks {Marks(m.SeatZero)} {Marks(m.SeatOne)}"),
                _ => null,
            };
            if (line is not null) lines.Add(line);
        }
        return lines;
    }

    /// <summary>A transcript as seat <paramref name="seat"/>'s device tells it: the other seat's dealt hand, draws and discard hidden.</summary>
    private static List<string> SeenBy(IEnumerable<string> transcript, int seat)
    {
        string other = (1 - seat).ToString(CultureInfo.InvariantCulture);
        return transcript.Select(line =>
        {
            string[] w = line.Split(' ');
            if (w.Length < 2 || w[1] != other) return line;
            if (w[0] == "dealt") return $"dealt {other} hand -1,-1,-1,-1,-1 {string.Join(' ', w[4..])}";
            if (w[0] == "drawn") return $"drawn {other} -1";
            if (w[0] == "discarded") return string.Join(' ', w[..^1].Append("-1"));
            return line;
        }).ToList();
    }

    private sealed record SoloResult(List<string> Transcript, int[] CardOrder, List<(int Seat, int HandPosition, int Column)> Moves, string[] Boards);

    /// <summary>A seeded match against the computer through the game's own wiring, the computer playing both seats.</summary>
    private static SoloResult PlaySolo(int seed)
    {
        var log = new MemoryLog();
        var engine = new Engine(log: log);
        var data = new DataManager(new MemoryPreferenceStore(), new SeededRandom(seed), log);
        engine.PersistentRoot.AddChild(data);
        data.LoadRecord();
        var facade = new GameHandler { dataManager = data, log = log, currentSelectedTableIndex = 0 };
        ComputerMatchTable match = ComputerMatchTable.Build(facade, new ComputerMatchParts
        {
            Data = data, Random = new SeededRandom(seed), Log = log, AutoPlayHuman = true, UsesExpert = _ => false,
        });
        var events = new List<MatchEvent>();
        match.Manager.Flow.EventRaised += events.Add;
        engine.SceneRoot.AddChild(new FiveHands.Table.MatchFacadeNode(facade));
        foreach (Node node in match.Nodes) engine.SceneRoot.AddChild(node);
        engine.Step(0f);
        facade.StartGame();
        for (int frame = 0; !(match.Manager.Flow.Stage == MatchStage.Ended && match.Table.Gameplay.btn_Next.ActiveSelf); frame++)
        {
            if (frame > 60 * 600) throw new TimeoutException("the computer match did not end");
            engine.Step(1f / 60f);
        }

        var order = new List<int>();
        foreach (SeatDealt d in events.OfType<SeatDealt>()) order.AddRange(d.HandCards);
        foreach (SeatDealt d in events.OfType<SeatDealt>()) order.AddRange(d.RowCards);
        order.AddRange(events.OfType<CardDrawn>().Select(d => d.Card));
        var moves = events.Select(e => e switch
        {
            CardPlaced p => (p.Seat, p.HandPosition, p.Column),
            CardDiscarded d => (d.Seat, d.HandPosition, ForcedMove.Discard),
            _ => (-1, 0, 0),
        }).Where(m => m.Item1 >= 0).ToList();
        string[] boards = match.Manager.Model.all_Seats.Select(MatchGamesTests.Describe).ToArray();
        return new SoloResult(Transcript(events), order.ToArray(), moves, boards);
    }

    [Fact]
    public void The_same_cards_and_moves_tell_the_same_events_and_end_on_the_same_boards_in_both_modes()
    {
        SoloResult solo = PlaySolo(seed: 7);
        Assert.Equal(52, solo.CardOrder.Distinct().Count());
        Assert.Equal(34, solo.Moves.Count);

        using var games = new OnlineGames();
        // The master takes seat 0, as the human does against the computer.
        OnlineGame host = games.Add("Hana", seed: 31, seat: 0);
        OnlineGame guest = games.Add("Gus", seed: 32);
        games.StackDeck(solo.CardOrder);
        var hostEvents = new List<MatchEvent>();
        var guestEvents = new List<MatchEvent>();
        games.SearchAt(host, 0);
        games.Until(() => host.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "host alone in a room");
        host.Match.Flow.EventRaised += hostEvents.Add;
        games.SearchAt(guest, 0);
        games.Until(() => guest.Facade.multiplayerGame is not null, 5f, "the guest's match");
        guest.Match.Flow.EventRaised += guestEvents.Add;
        games.Until(() => host.Match.HasStarted && guest.Match.HasStarted, 10f, "both matches started");

        int next = 0;
        bool Replay(OnlineGame g)
        {
            PlayerHandler seat = g.Match.LocalSeat;
            if (next >= solo.Moves.Count || !seat.AcceptsInput || solo.Moves[next].Seat != seat.myIndex) return false;
            (int _, int position, int column) = solo.Moves[next++];
            seat.SelectCard(position);
            return column == ForcedMove.Discard ? seat.TapDiscard() : seat.TapColumn(column);
        }
        MatchGamesTests.PlayToTheEnd(games, host, guest, Replay);

        // Each device sees the match as its seat may: the opponent's hand, draws and discard face down until the reveal.
        Assert.Equal(SeenBy(solo.Transcript, 0), Transcript(hostEvents));
        // The other device sees the same match from seat 1: only its start and its result read from there.
        static IEnumerable<string> Shared(IEnumerable<string> t) => t.Where(l => !l.StartsWith("started", StringComparison.Ordinal) && !l.StartsWith("ended", StringComparison.Ordinal));
        Assert.Equal(Shared(SeenBy(solo.Transcript, 1)), Shared(Transcript(guestEvents)));
        Assert.Equal(solo.Boards, host.Match.Model.all_Seats.Select(MatchGamesTests.Describe));
        Assert.Equal(solo.Boards, guest.Match.Model.all_Seats.Select(MatchGamesTests.Describe));
    }
}
