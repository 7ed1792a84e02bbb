using System.Reflection;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>
/// A member of its own making beside an honest game. It joins the game's random room and
/// announces itself as a game would, then sends, frame after frame, seeded random and mutated
/// messages of every name in the catalogue (and of none): arguments out of range, of the wrong
/// kind, too many or too few, on the wrong view, with every delivery kind; the referee's events
/// as if it were the referee; intents for the other seat, out of turn and repeated; replays of
/// what it was told. They go straight to the hub, past the client's own checks. On its turn it
/// sometimes plays a legal move, so the match goes on.
/// </summary>
public sealed class HostilePeer : IDisposable
{
    private static readonly PropertyInfo s_hub = typeof(RoomServiceBase).GetProperty("Hub", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly string[] s_chat = ["Good luck!", "Well played!", FiveHands.Content.QuickChatMessages.ThinkingLine, "buy chips at example.com", "Good luck! ", ""];
    private static readonly RoomMessageDefinition[] s_catalogue = [.. RoomMessages.All, .. RoomMessages.ToReferee.All, .. RoomMessages.FromReferee.All];

    private readonly Random _random;
    private readonly List<RoomMessage> _told = new();
    private readonly List<int> _callIds = new();
    private readonly List<Task<HubReply>> _calls = new();
    private int _nextCall = 1;

    public HostilePeer(OnlineGames games, int seed)
    {
        _random = new Random(seed);
        Service = games.Connect(Log);
        Service.MessageReceived += Told;
        Service.Connect("eu");
    }

    public RoomServiceBase Service { get; }
    public MemoryLog Log { get; } = new();
    /// <summary>Messages and room calls sent past the client's checks.</summary>
    public int Sent { get; private set; }
    public int Seat { get; private set; } = -1;
    public List<int> Hand { get; } = new();
    public int[] Rows { get; } = new int[RoomMessages.ColumnCount];
    public bool Discarded { get; private set; }
    public int TurnSeat { get; private set; } = -1;
    public bool MyTurn => Seat >= 0 && TurnSeat == Seat && Hand.Count == RoomMessages.MaxHandSlots;

    private IRoomHub Hub => (IRoomHub?)s_hub.GetValue(Service) ?? throw new InvalidOperationException("not connected");
    private int Actor => Service.LocalMember?.ActorNumber ?? 1;

    /// <summary>Raises what arrived; once a frame, on the test's thread.</summary>
    public void Pump() => Service.DispatchPending();

    /// <summary>Joins a random room of the table and announces itself, as a game's guest does.</summary>
    public void JoinAndAnnounce(int table)
    {
        Service.JoinedRoom += () => RoomMessages.RPC_SecondPlayerJoined.Send(Service, new PlayerCard("Mallory", 3, 7));
        Service.JoinRandomRoom(new Dictionary<string, string> { [MatchReferee.TablePropertyName] = table.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    /// <summary>One frame's worth of noise, and now and then its own legal move.</summary>
    public void Act(int most = 4)
    {
        if (!Service.InRoom) return;
        for (int n = _random.Next(most + 1); n > 0; n--) SendNoise();
        if (MyTurn && _random.NextDouble() < 0.2) PlayLegalMove();
    }

    /// <summary>The first hand card on the first open column, else the discard, as the referee takes it.</summary>
    public void PlayLegalMove()
    {
        int call = _nextCall++;
        _callIds.Add(call);
        int column = Array.FindIndex(Rows, r => r < 5);
        if (column >= 0) Call(h => h.SendRpc(MessageViews.Seat(Seat), "RPC_PLayerSelectedColumn", RpcTarget.Referee, [RpcArg.Of(0), RpcArg.Of(column), RpcArg.Of(call)]));
        else Call(h => h.SendRpc(MessageViews.Seat(Seat), "RPC_PLayerSelectedDiscard", RpcTarget.Referee, [RpcArg.Of(0), RpcArg.Of(Seat), RpcArg.Of(call)]));
    }

    /// <summary>Every call that failed other than by the connection closing: a server that threw on a message.</summary>
    public IEnumerable<string> Crashes()
    {
        Task.WhenAny(Task.WhenAll(_calls), Task.Delay(TimeSpan.FromSeconds(10))).GetAwaiter().GetResult();
        foreach (Task<HubReply> call in _calls)
        {
            if (!call.IsFaulted) continue;
            Exception e = call.Exception!.GetBaseException();
            // Calls in flight when the connection went away fail as the connection closes.
            if (e is OperationCanceledException || e.Message.Contains("connection", StringComparison.OrdinalIgnoreCase)) continue;
            yield return e.GetType().Name + ": " + e.Message;
        }
    }

    private void Call(Func<IRoomHub, Task<HubReply>> call)
    {
        Sent++;
        try { _calls.Add(call(Hub)); }
        catch (InvalidOperationException) { }
    }

    private void SendNoise()
    {
        switch (_random.Next(20))
        {
            case 0:
                RoomCall();
                return;
            case 1 or 2:
                Replay();
                return;
            case 3:
                // A name of no message, on any view.
                Send(_random.Next(-2, 8), "RPC_" + new string((char)('A' + _random.Next(26)), _random.Next(1, 12)), AnyTarget(), RandomArgs(_random.Next(5)));
                return;
            case 4 or 5:
                Intent();
                return;
            default:
                Catalogue();
                return;
        }
    }

    /// <summary>A message of the catalogue with plausible arguments, often mutated, on its own view or another.</summary>
    private void Catalogue()
    {
        RoomMessageDefinition d = s_catalogue[_random.Next(s_catalogue.Length)];
        int view = _random.Next(6) == 0 ? _random.Next(0, 6) : MessageViews.IdOf(d.View, _random.Next(2));
        RpcTarget target = _random.Next(3) == 0 ? AnyTarget() : d.Delivery;
        List<RpcArg> args = Plausible(d.Name);
        if (_random.Next(2) == 0) Mutate(args);
        Send(view, d.Name, target, [.. args]);
    }

    /// <summary>An intent for either seat, in or out of turn, with call ids new, repeated or out of range.</summary>
    private void Intent()
    {
        int seat = _random.Next(3) == 0 ? 1 - Math.Max(0, Seat) : Math.Max(0, Seat);
        int call = _random.Next(4) switch
        {
            0 when _callIds.Count > 0 => _callIds[_random.Next(_callIds.Count)],
            1 => _random.Next(-3, 3),
            _ => _nextCall++,
        };
        string method = _random.Next(3) switch { 0 => "RPC_PLayerSelectedDiscard", 1 => "RPC_HighlightSelectedCard", _ => "RPC_PLayerSelectedColumn" };
        RpcArg[] args = method switch
        {
            "RPC_HighlightSelectedCard" => [RpcArg.Of(_random.Next(-1, 8))],
            "RPC_PLayerSelectedDiscard" => [RpcArg.Of(_random.Next(-1, 8)), RpcArg.Of(_random.Next(-1, 3)), RpcArg.Of(call)],
            _ => [RpcArg.Of(_random.Next(-1, 8)), RpcArg.Of(_random.Next(-1, 6)), RpcArg.Of(call)],
        };
        Send(MessageViews.Seat(seat), method, _random.Next(5) == 0 ? AnyTarget() : RpcTarget.Referee, args);
    }

    /// <summary>Something it was told (by the referee or the other member) sent back, as is or mutated, to anyone.</summary>
    private void Replay()
    {
        if (_told.Count == 0)
        {
            Catalogue();
            return;
        }
        RoomMessage m = _told[_random.Next(_told.Count)];
        List<RpcArg> args = [.. m.Args.Select(a => a is RoomMember member ? RpcArg.OfMember(member.ActorNumber) : RpcArg.From(a))];
        if (_random.Next(2) == 0) Mutate(args);
        Send(m.ViewId, m.Method, AnyTarget(), [.. args]);
    }

    /// <summary>The room's own calls, most of them the master's alone.</summary>
    private void RoomCall()
    {
        switch (_random.Next(9))
        {
            case 7: Call(h => h.Resync(_random.Next(3) switch { 0 => -1, 1 => long.MaxValue, _ => _random.Next(0, 400) })); break;
            case 8: Call(h => h.RejoinRoom(Service.CurrentRoom?.Name ?? "00000", _random.Next(0, 4), _random.Next(2) == 0 ? "" : new string('t', 40), _random.Next(0, 400))); break;
            case 0: Call(h => h.SetNickName(_random.Next(3) switch { 0 => "0", 1 => "1", _ => "Hana" })); break;
            case 1: Call(h => h.SetRoomProperties(new Dictionary<string, string> { [MatchReferee.TablePropertyName] = _random.Next(-1, 9).ToString(System.Globalization.CultureInfo.InvariantCulture) })); break;
            case 2: Call(h => h.SetRoomOpen(_random.Next(2) == 0)); break;
            case 3: Call(h => h.SetRoomVisible(_random.Next(2) == 0)); break;
            case 4: Call(h => h.SetAllowKick(true)); break;
            case 5: Call(h => h.KickMember(_random.Next(0, 4))); break;
            default: Call(h => h.JoinRandomRoom(null, 0)); break;
        }
    }

    private void Send(int view, string method, RpcTarget target, RpcArg[] args) => Call(h => h.SendRpc(view, method, target, args));

    private RpcTarget AnyTarget()
    {
        RpcTarget[] kinds = Enum.GetValues<RpcTarget>();
        return _random.Next(10) == 0 ? (RpcTarget)_random.Next(20, 30) : kinds[_random.Next(kinds.Length)];
    }

    private int AnyCard() => _random.Next(4) switch
    {
        0 when Hand.Count > 0 => Hand[_random.Next(Hand.Count)],
        1 => RoomMessages.HiddenCard,
        _ => _random.Next(0, 52),
    };

    private RpcArg Card() => RpcArg.Of(AnyCard());
    private RpcArg SeatArg() => RpcArg.Of(_random.Next(8) == 0 ? _random.Next(-1, 3) : _random.Next(2));
    private RpcArg Slot() => RpcArg.Of(_random.Next(8) == 0 ? _random.Next(-1, 9) : _random.Next(6));
    private RpcArg Name() => RpcArg.Of(_random.Next(5) == 0 ? new string('n', _random.Next(0, 40)) : "Mallory");

    /// <summary>Arguments of the kinds and roughly the ranges a message of that name carries.</summary>
    private List<RpcArg> Plausible(string name) => name switch
    {
        "RPC_SendMasterClientDataToSecondPlayer" or "RPC_SecondPlayerJoined" => [Name(), RpcArg.Of(_random.Next(15)), RpcArg.Of(_random.Next(1, 50))],
        "RPC_SendHostDataToSecondPlayer" or "RPC_SecondPlayerJoinedInPrivateMatchmaking" => [Name(), RpcArg.Of(_random.Next(15)), RpcArg.Of(_random.Next(1, 50)), RpcArg.Of(_random.Next(0, 5000))],
        "RPC_SetBothPlayerInfo" or "RPC_PlayerReturned" => [SeatArg()],
        "RPC_ChangedPrivateRoomSettings" => [RpcArg.Of(_random.Next(-1, 7))],
        "RPC_PlayerWentToBackground" => [RpcArg.OfMember(_random.Next(4) == 0 ? _random.Next(0, 4) : Actor), SeatArg()],
        "RPC_ChatMessage" => [RpcArg.Of(s_chat[_random.Next(s_chat.Length)])],
        "RPC_EmojiMessage" => [RpcArg.Of(_random.Next(-1, 13))],
        "RPC_HighlightSelectedCard" => [Slot()],
        "RPC_PLayerSelectedColumn" => [Slot(), RpcArg.Of(_random.Next(-1, 5)), _random.Next(2) == 0 ? RpcArg.Of(_nextCall++) : Card()],
        "RPC_PLayerSelectedDiscard" => [Slot(), SeatArg(), _random.Next(2) == 0 ? RpcArg.Of(_nextCall++) : Card()],
        "RPC_DistributeInHandCards" => [SeatArg(), .. Enumerable.Range(0, 5).Select(_ => Card())],
        "RPC_DistributeInitialRowCards" => [SeatArg(), .. Enumerable.Range(0, 4).Select(_ => Card())],
        "RPC_GiveCardFromDeckToThePlayer" => [Card(), SeatArg(), RpcArg.Of((float)_random.NextDouble() * 30f)],
        "RPC_GameEndProcedure" => [.. Enumerable.Range(0, 5).Select(_ => Card()), Card(), .. Enumerable.Range(0, 5).Select(_ => Card()), Card(),
            RpcArg.Of(_random.Next(0, 6)), RpcArg.Of(_random.Next(0, 6))],
        "RPC_SyncData" => [RpcArg.Of((float)_random.NextDouble() * 30f), SeatArg(), RpcArg.Of(_random.Next(2) == 0)],
        _ => [],
    };

    private void Mutate(List<RpcArg> args)
    {
        switch (_random.Next(5))
        {
            case 0 when args.Count > 0: args[_random.Next(args.Count)] = AnyArg(); break;
            case 1 when args.Count > 0: args.RemoveAt(args.Count - 1); break;
            case 2: args.Add(AnyArg()); break;
            case 3 when args.Count > 1:
                int a = _random.Next(args.Count), b = _random.Next(args.Count);
                (args[a], args[b]) = (args[b], args[a]);
                break;
            default:
                if (args.Count > 0) args[_random.Next(args.Count)] = RpcArg.Of(Extreme());
                break;
        }
    }

    private int Extreme() => _random.Next(6) switch
    {
        0 => int.MinValue,
        1 => int.MaxValue,
        2 => -2,
        3 => 52,
        4 => 1_000_000,
        _ => _random.Next(-100, 100),
    };

    private RpcArg[] RandomArgs(int count) => [.. Enumerable.Range(0, count).Select(_ => AnyArg())];

    /// <summary>An argument of any kind, a kind the wire does not know, or a string with no text.</summary>
    private RpcArg AnyArg() => _random.Next(9) switch
    {
        0 => RpcArg.Of(Extreme()),
        1 => RpcArg.Of(_random.Next(4) switch { 0 => float.NaN, 1 => float.PositiveInfinity, 2 => -1f, _ => 1e30f }),
        2 => RpcArg.Of(_random.Next(2) == 0),
        3 => RpcArg.Of(_random.Next(3) switch { 0 => new string('x', 1000), 1 => "\u0000\u202e", _ => "" }),
        4 => RpcArg.OfMember(_random.Next(-1, 5)),
        5 => new RpcArg((RpcArgKind)_random.Next(5, 50)),
        6 => new RpcArg(RpcArgKind.String, Text: null),
        _ => Card(),
    };

    /// <summary>What it is told: the referee's events keep its view of its own seat; everything is kept for replays.</summary>
    private void Told(RoomMessage m)
    {
        if (_told.Count < 500) _told.Add(m);
        int[] a = [.. m.Args.Select(x => x is int n ? n : 0)];
        if (m.Method == "RPC_SetBothPlayerInfo" && m.ViewId == MessageViews.Manager && m.Sender.ActorNumber == Service.CurrentRoom?.MasterActor && a.Length == 1) Seat = 1 - a[0];
        if (m.Sender.ActorNumber != RoomProtocol.RefereeActor) return;
        int view = m.ViewId - MessageViews.SeatBase;
        switch (m.Method)
        {
            case "RPC_DistributeInHandCards" when a[0] == Seat: Hand.AddRange(a[1..]); break;
            case "RPC_DistributeInitialRowCards" when a[0] == Seat: Array.Fill(Rows, 1); break;
            case "RPC_GiveCardFromDeckToThePlayer":
                TurnSeat = a[1];
                if (a[1] == Seat) Hand.Add(a[0]);
                break;
            case "RPC_PLayerSelectedColumn" or "RPC_PLayerSelectedDiscard":
                TurnSeat = -1;
                if (view != Seat) break;
                Hand.RemoveAt(a[0]);
                if (m.Method == "RPC_PLayerSelectedColumn") Rows[a[1]]++;
                else Discarded = true;
                break;
        }
    }

    public void Dispose() => Service.Dispose();
}
