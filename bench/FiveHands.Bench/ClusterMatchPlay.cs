using System.Diagnostics;
using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace FiveHands.Bench;

/// <summary>
/// One seat of a refereed match in the kill runs, over a raw connection: it follows what the
/// referee tells it (a seat snapshot included, as a room that came back sends one), plays the
/// first hand card on the first open column when its turn comes, sends a call that failed with
/// the room again under the same id, and on a lost connection takes its seat back through
/// another front-end with its token. Its public story (rows, placements, turns) and the reveal
/// are compared with the other seat's at the end.
/// </summary>
internal sealed class ClusterMatchSeat(int seat)
{
    private readonly object _gate = new();
    private readonly List<int> _hand = new();
    private readonly int[] _rows = new int[4];
    private int _turnSeat = -1;
    // Both boards' columns as this seat was shown them: from the rows and placements, or as a snapshot has them.
    private readonly List<int>[][] _columns = [[[], [], [], []], [[], [], [], []]];
    private long _lastSeq;
    private string _token = "";

    public int Seat => seat;
    public HubConnection Connection { get; set; } = null!;
    public string Room { get; set; } = "";
    public int Actor { get; set; }
    public int NextCall { get; private set; } = 1;
    public List<string> Public { get; } = new();
    public MatchReveal? Reveal { get; private set; }
    public int OwnMoves { get; private set; }
    public int Snapshots { get; private set; }
    public string? Problem { get; private set; }

    public bool MyTurn
    {
        get { lock (_gate) return Reveal is null && _turnSeat == seat && _hand.Count == 6; }
    }

    /// <summary>Listens to a connection: the referee's frames in stream order, repeats dropped.</summary>
    public void Listen(HubConnection c)
    {
        c.On<long, RoomSnapshot>(nameof(IRoomClient.Joined), (seq, room) =>
        {
            lock (_gate)
            {
                if (room.Token.Length > 0) _token = room.Token;
                _lastSeq = room.Resumed ? room.ResumesAfter : seq;
                Actor = room.LocalActor;
                Room = room.Name;
            }
        });
        c.On<long, RpcDto>(nameof(IRoomClient.Rpc), (seq, m) => Apply(seq, m));
        foreach (string numbered in new[] { nameof(IRoomClient.MemberActive), nameof(IRoomClient.MasterChanged), nameof(IRoomClient.SeatHeld) })
            c.On<long, int>(numbered, (seq, _) => Saw(seq));
        c.On<long, MemberHoldDto>(nameof(IRoomClient.MemberInactive), (seq, _) => Saw(seq));
        foreach (string numbered in new[] { nameof(IRoomClient.PlayerEntered), nameof(IRoomClient.PlayerLeft) })
            c.On<long, MemberDto>(numbered, (seq, _) => Saw(seq));
    }

    private bool Saw(long seq)
    {
        lock (_gate)
        {
            if (seq <= _lastSeq) return false;
            _lastSeq = seq;
            return true;
        }
    }

    private void Apply(long seq, RpcDto m)
    {
        if (!Saw(seq)) return;
        int[] a = m.Args.Select(x => x.Kind == RpcArgKind.Int ? x.Int : 0).ToArray();
        int view = m.ViewId - MessageViews.SeatBase;
        lock (_gate)
        {
            switch (m.Method)
            {
                case "RPC_DistributeInHandCards" when a[0] == seat: _hand.AddRange(a[1..]); break;
                case "RPC_DistributeInitialRowCards":
                    if (a[0] == seat) Array.Fill(_rows, 1);
                    for (int c = 0; c < 4; c++) _columns[a[0]][c].Add(a[1 + c]);
                    Public.Add($"rows {string.Join(",", a)}");
                    break;
                case "RPC_GiveCardFromDeckToThePlayer":
                    _turnSeat = a[1];
                    if (a[1] == seat) _hand.Add(a[0]);
                    Public.Add($"turn {a[1]}");
                    break;
                case "RPC_PLayerSelectedColumn":
                    if (view == seat) { _hand.RemoveAt(a[0]); _rows[a[1]]++; OwnMoves++; }
                    if ((uint)view < 2) _columns[view][a[1]].Add(a[2]);
                    Public.Add($"seat {view} placed {a[2]} on {a[1]} from {a[0]}");
                    _turnSeat = -1;
                    break;
                case "RPC_PLayerSelectedDiscard":
                    if (view == seat) { _hand.RemoveAt(a[0]); OwnMoves++; }
                    Public.Add($"seat {view} discarded from {a[0]}");
                    _turnSeat = -1;
                    break;
                case "RPC_SeatSnapshot": TakeSnapshot(m.Args); break;
                case "RPC_GameEndProcedure": Reveal = new MatchReveal(a[0..5], a[5], a[6..11], a[11], a[12], a[13]); break;
            }
        }
    }

    // The seat as the referee holds it now: header, then per board its player, hand, discard and columns.
    private void TakeSnapshot(RpcArg[] args)
    {
        Snapshots++;
        if (args[0].Int != seat) { Problem = "a snapshot of the other seat"; return; }
        int turnSeat = args[4].Int;
        bool active = args[5].Bool;
        NextCall = Math.Max(NextCall, args[8].Int);
        int i = 9;
        for (int board = 0; board < 2; board++)
        {
            i += 3;
            int[] hand = args.Skip(i + 1).Take(args[i].Int).Select(x => x.Int).ToArray();
            i += 1 + hand.Length;
            i++;
            for (int c = 0; c < 4; c++)
            {
                int rows = args[i++].Int;
                if (board == seat) _rows[c] = rows;
                _columns[board][c].Clear();
                for (int r = 0; r < rows; r++) _columns[board][c].Add(args[i++].Int);
            }
            if (board == seat)
            {
                _hand.Clear();
                _hand.AddRange(hand);
            }
            else if (hand.Any(c => c != RoomMessages.HiddenCard)) Problem = "the other seat's hand in a snapshot";
        }
        _turnSeat = active ? turnSeat : -1;
    }

    /// <summary>The seat's move when its turn has come: the same call id again until the referee has taken it.</summary>
    public async Task MoveAsync()
    {
        int column, call;
        lock (_gate)
        {
            column = Array.FindIndex(_rows, r => r < 5);
            call = NextCall;
        }
        int before = OwnMoves;
        HubReply reply;
        try
        {
            reply = column >= 0
                ? await Connection.InvokeAsync<HubReply>("SendRpc", MessageViews.Seat(seat), "RPC_PLayerSelectedColumn", RpcTarget.Referee, new[] { RpcArg.Of(0), RpcArg.Of(column), RpcArg.Of(call) })
                : await Connection.InvokeAsync<HubReply>("SendRpc", MessageViews.Seat(seat), "RPC_PLayerSelectedDiscard", RpcTarget.Referee, new[] { RpcArg.Of(0), RpcArg.Of(seat), RpcArg.Of(call) });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            reply = HubReply.Fail("client", ex.Message);
        }
        if (reply.Ok || reply.Code == RoomErrors.RepeatedCall)
        {
            var wait = Stopwatch.StartNew();
            while (OwnMoves == before && wait.Elapsed < TimeSpan.FromSeconds(2)) await Task.Delay(10);
            lock (_gate) if (OwnMoves > before && NextCall == call) NextCall++;
        }
        else
        {
            await Task.Delay(200);
        }
    }

    /// <summary>Takes the seat back on a new connection through <paramref name="url"/>: true once the room has it back.</summary>
    public async Task<bool> RejoinAsync(Func<string, Task<HubConnection>> connect, string url)
    {
        HubConnection c = await connect(url);
        Listen(c);
        string token;
        long after;
        lock (_gate)
        {
            token = _token;
            after = _lastSeq;
        }
        HubReply reply = await c.InvokeAsync<HubReply>("RejoinRoom", Room, Actor, token, after);
        if (!reply.Ok)
        {
            await c.DisposeAsync();
            if (reply.Code == RoomErrors.JoinRefused) Problem = "the seat's token was refused";
            return false;
        }
        HubConnection old = Connection;
        Connection = c;
        await old.DisposeAsync();
        return true;
    }

    /// <summary>Both boards' columns as this seat was shown them, card by card.</summary>
    public string Columns
    {
        get { lock (_gate) return string.Join(" | ", _columns.Select(b => string.Join(" ", b.Select(c => string.Join(",", c))))); }
    }

    /// <summary>What the boards this seat was shown deserve: their columns, with the reveal's hands and discards.</summary>
    public (int, int) Deserved()
    {
        List<int>[][] columns = _columns;
        MatchReveal r = Reveal!;
        BoardCards Board(int s) => new(s == 0 ? r.PlayerOneHand : r.PlayerTwoHand, columns[s].Select(c => c.ToArray()).ToArray(), s == 0 ? r.PlayerOneDiscard : r.PlayerTwoDiscard);
        var flow = new MatchFlow(new SeededRandom(1), new CardList(), presents: false);
        if (flow.Restore(new MatchSnapshot([Board(0), Board(1)], 0, false, 0f), new MatchSetup(FiveHands.Content.TableCatalogue.Create()[0], false, true, 0)) != MoveRefusal.None
            || flow.End() != MoveRefusal.None)
            return (-1, -1);
        return (flow.Model.playerOnePoints, flow.Model.playerTwoPoints);
    }

    public static string Shown(MatchReveal r) =>
        $"{string.Join(",", r.PlayerOneHand)}/{r.PlayerOneDiscard} {string.Join(",", r.PlayerTwoHand)}/{r.PlayerTwoDiscard} {r.PlayerOnePoints}-{r.PlayerTwoPoints}";
}
