using System.Globalization;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>The three kinds of endpoint a room message travels on; each exists identically on both devices.</summary>
public enum MessageView
{
    /// <summary>The room connection's endpoint: matchmaking, seat draw, match start, pause.</summary>
    Manager,
    /// <summary>The online match controller's endpoint: deal, turns, chat, end, resync.</summary>
    Controller,
    /// <summary>One endpoint per seat: selecting, placing and discarding that seat's cards.</summary>
    Seat,
}

/// <summary>Who may send a message; a receiver drops anything else.</summary>
public enum SenderRule
{
    /// <summary>Any member of the room, this device included.</summary>
    AnyMember,
    /// <summary>A member other than this device (a message this device never sends to itself).</summary>
    OtherMember,
    /// <summary>Only the room's master client, the one authority over the match.</summary>
    MasterClient,
    /// <summary>Only the owner of the seat named by the message's seat argument.</summary>
    SeatOwner,
    /// <summary>Only the room's referee, which the server stamps; no member can pass for it.</summary>
    Referee,
}

/// <summary>The network view ids shared by both devices.</summary>
public static class MessageViews
{
    public const int Manager = 1;
    public const int Controller = 2;
    /// <summary>Seat 0's view; seat 1's is the next id.</summary>
    public const int SeatBase = 3;

    public static int Seat(int seat) => SeatBase + seat;

    /// <summary>The view id a message of that kind travels on; <paramref name="seat"/> matters only for seat messages.</summary>
    public static int IdOf(MessageView view, int seat = 0) => view switch
    {
        MessageView.Manager => Manager,
        MessageView.Controller => Controller,
        _ => Seat(seat),
    };
}

/// <summary>What the receiving device knows when it checks a message: the room's authority, the seats' owners, the limits.</summary>
public interface IMessageContext
{
    /// <summary>Actor number of the room's master client; null outside a room.</summary>
    int? MasterActor { get; }

    /// <summary>Actor number of this device's member; null outside a room.</summary>
    int? LocalActor { get; }

    /// <summary>Actor number of the member that owns <paramref name="seat"/>; null until the seats are drawn.</summary>
    int? SeatOwner(int seat);

    MessageLimits Limits { get; }

    ILog Log { get; }
}

/// <summary>The value ranges a receiver accepts. Each comes from the catalogue the device itself holds.</summary>
public sealed record MessageLimits
{
    /// <summary>Longest display name a device sends (it cuts its own name to this) and accepts.</summary>
    public const int DefaultMaxNameLength = 24;

    public int MaxNameLength { get; init; } = DefaultMaxNameLength;
    public int AvatarCount { get; init; } = 15;
    public int MaxLevel { get; init; } = 9999;
    public int TableCount { get; init; } = 6;
    public int CardCount { get; init; } = 52;
    public int EmojiCount { get; init; } = 12;
    /// <summary>Longest turn a clock may report, in seconds.</summary>
    public float MaxTurnSeconds { get; init; } = 600f;
    /// <summary>Friends chips a player may hold; a balance is never negative.</summary>
    public int MaxChips { get; init; } = int.MaxValue;
    /// <summary>The quick-chat lines this device shows; a received line must be one of them.</summary>
    public IReadOnlyList<string> ChatLines { get; init; } = [];
}

/// <summary>
/// Reads the positional arguments of a received message, checking each as it goes. The first
/// failure is kept and every later read returns a default, so a definition reads straight through.
/// </summary>
public sealed class ArgReader
{
    private readonly IReadOnlyList<object?> _args;
    private int _next;

    internal ArgReader(RoomMessage message, IMessageContext context)
    {
        Message = message;
        Context = context;
        _args = message.Args;
    }

    public RoomMessage Message { get; }
    public IMessageContext Context { get; }
    public MessageLimits Limits => Context.Limits;

    /// <summary>Why the message is refused; null while it is fine.</summary>
    public string? Failure { get; private set; }

    /// <summary>The seat whose view carried the message (seat messages only).</summary>
    public int ViewSeat => Message.ViewId - MessageViews.SeatBase;

    public void Fail(string reason) => Failure ??= reason;

    public int Int(string name, int min, int max)
    {
        object? value = Next(name);
        if (value is not int n) { FailType(name, "int", value); return min; }
        if (n < min || n > max) { Fail($"{name} {n.ToString(CultureInfo.InvariantCulture)} outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}"); return min; }
        return n;
    }

    public float Float(string name, float min, float max)
    {
        object? value = Next(name);
        if (value is not float f) { FailType(name, "float", value); return min; }
        if (!float.IsFinite(f) || f < min || f > max) { Fail($"{name} {f.ToString(CultureInfo.InvariantCulture)} outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}"); return min; }
        return f;
    }

    public bool Bool(string name)
    {
        object? value = Next(name);
        if (value is not bool b) { FailType(name, "bool", value); return false; }
        return b;
    }

    public string String(string name, int maxLength)
    {
        object? value = Next(name);
        if (value is not string s) { FailType(name, "string", value); return ""; }
        if (s.Length > maxLength) { Fail($"{name} of {s.Length.ToString(CultureInfo.InvariantCulture)} characters, more than {maxLength.ToString(CultureInfo.InvariantCulture)}"); return ""; }
        if (s.Any(char.IsControl)) { Fail($"{name} holds control characters"); return ""; }
        return s;
    }

    public RoomMember? Member(string name)
    {
        object? value = Next(name);
        if (value is not RoomMember m) { FailType(name, "member", value); return null; }
        return m;
    }

    /// <summary>A player's display name: at most the name limit, not blank.</summary>
    public string Name(string name)
    {
        string s = String(name, Limits.MaxNameLength);
        if (Failure is null && s.Trim().Length == 0) Fail($"{name} is blank");
        return s;
    }

    /// <summary>Card indexes of one deal: each in the catalogue, none twice.</summary>
    public int[] Cards(string name, int count)
    {
        var cards = new int[count];
        for (int i = 0; i < count; i++) cards[i] = Int(name + (i + 1).ToString(CultureInfo.InvariantCulture), 0, Limits.CardCount - 1);
        if (Failure is null && cards.Distinct().Count() != count) Fail($"{name}s repeat a card");
        return cards;
    }

    /// <summary>Whether <paramref name="seat"/> is this device's own (the referee owns none).</summary>
    public bool IsLocalSeat(int seat) => Context.LocalActor is { } local && Context.SeatOwner(seat) == local;

    /// <summary>One card as this device may see it: face up (a catalogue index) when <paramref name="faceUp"/>, else the hidden placeholder.</summary>
    public int Card(string name, bool faceUp)
    {
        int card = Int(name, RoomMessages.HiddenCard, Limits.CardCount - 1);
        ExpectSight(name, card, faceUp);
        return card;
    }

    /// <summary>Fails unless <paramref name="card"/>, already read, is face up exactly when <paramref name="faceUp"/>.</summary>
    public void ExpectSight(string name, int card, bool faceUp)
    {
        if (Failure is not null) return;
        if (faceUp && card == RoomMessages.HiddenCard) Fail($"{name} is hidden where this seat sees it");
        else if (!faceUp && card != RoomMessages.HiddenCard) Fail($"{name} shows a card this seat may not see");
    }

    /// <summary>Cards of one seat as this device may see them: all face up and none twice, or all hidden.</summary>
    public int[] Cards(string name, int count, bool faceUp)
    {
        var cards = new int[count];
        for (int i = 0; i < count; i++) cards[i] = Card(name + (i + 1).ToString(CultureInfo.InvariantCulture), faceUp);
        if (faceUp && Failure is null && cards.Distinct().Count() != count) Fail($"{name}s repeat a card");
        return cards;
    }

    internal void End()
    {
        if (_next != _args.Count) Fail($"{_args.Count.ToString(CultureInfo.InvariantCulture)} arguments, expected {_next.ToString(CultureInfo.InvariantCulture)}");
    }

    private object? Next(string name)
    {
        if (_next >= _args.Count)
        {
            Fail($"{name} missing");
            _next++;
            return null;
        }
        return _args[_next++];
    }

    private void FailType(string name, string expected, object? got) =>
        Fail($"{name} is {(got is null ? "missing" : got.GetType().Name)}, expected {expected}");
}

/// <summary>The fields of every message definition, whatever its payload.</summary>
public abstract class RoomMessageDefinition
{
    protected RoomMessageDefinition(string name, MessageView view, RpcTarget delivery, SenderRule sender)
    {
        Name = name;
        View = view;
        Delivery = delivery;
        Sender = sender;
    }

    /// <summary>The remote call's name on the wire.</summary>
    public string Name { get; }
    public MessageView View { get; }
    public RpcTarget Delivery { get; }
    public SenderRule Sender { get; }

    /// <summary>Whether a received message is this one (by name and view kind).</summary>
    public bool Matches(RoomMessage message) =>
        message.Method == Name && View switch
        {
            MessageView.Manager => message.ViewId == MessageViews.Manager,
            MessageView.Controller => message.ViewId == MessageViews.Controller,
            _ => message.ViewId is MessageViews.SeatBase or MessageViews.SeatBase + 1,
        };

    /// <summary>The sender check; the seat is the message's seat (its view, or its seat argument).</summary>
    protected string? CheckSender(RoomMessage message, IMessageContext context, int seat)
    {
        int actor = message.Sender.ActorNumber;
        bool fromMaster = context.MasterActor == actor;
        return Sender switch
        {
            SenderRule.AnyMember => null,
            SenderRule.OtherMember => actor == context.LocalActor ? "sent by this device to itself" : null,
            SenderRule.MasterClient => fromMaster ? null : "not from the master client",
            SenderRule.SeatOwner => context.SeatOwner(seat) is { } o && o == actor ? null : $"not from seat {seat.ToString(CultureInfo.InvariantCulture)}'s owner",
            SenderRule.Referee => actor == RoomProtocol.RefereeActor ? null : "not from the referee",
            _ => "unknown sender rule",
        };
    }
}

/// <summary>
/// One room message: its view, delivery kind and sender rule, a typed send, and a typed read
/// that checks the sender and every value on the receiving side. A refused message is dropped
/// with one log line; a stranger's client must not be able to steer this device.
/// </summary>
public sealed class RoomMessageDefinition<T> : RoomMessageDefinition
{
    private readonly Func<T, object?[]> _write;
    private readonly Func<ArgReader, T> _read;
    private readonly Func<T, ArgReader, int>? _seatOf;

    /// <param name="write">The payload as positional arguments.</param>
    /// <param name="read">The payload from a reader; it calls the reader's checked reads, and <see cref="ArgReader.Fail"/> for rules across arguments.</param>
    /// <param name="seatOf">The seat a seat-ruled message is about; the view's seat when null.</param>
    public RoomMessageDefinition(string name, MessageView view, RpcTarget delivery, SenderRule sender,
        Func<T, object?[]> write, Func<ArgReader, T> read, Func<T, ArgReader, int>? seatOf = null)
        : base(name, view, delivery, sender)
    {
        _write = write;
        _read = read;
        _seatOf = seatOf;
    }

    /// <summary>Sends the message through the room service on its own view (a seat message on that seat's view).</summary>
    public void Send(IRoomService service, T payload, int seat = 0) =>
        service.SendRpc(MessageViews.IdOf(View, seat), Name, Delivery, _write(payload));

    /// <summary>The message as the room's referee hands it to one member, stamped as the referee's.</summary>
    public RpcDto FromReferee(T payload, int seat = 0)
    {
        object?[] args = _write(payload);
        var wire = new RpcArg[args.Length];
        for (int i = 0; i < args.Length; i++) wire[i] = RpcArg.From(args[i]);
        return new RpcDto(MessageViews.IdOf(View, seat), Name, RoomProtocol.RefereeActor, wire);
    }

    /// <summary>The payload as it goes on the wire (for tests and tools that forge or inspect messages).</summary>
    public object?[] Arguments(T payload) => _write(payload);

    /// <summary>
    /// Reads a received message of this kind. False, with one log line naming the message, its
    /// sender and the reason, when it is not from a member who may send it or a value is out of range.
    /// </summary>
    public bool TryRead(RoomMessage message, IMessageContext context, out T payload) =>
        Check(message, context, out payload) is not { } failure || Drop(message, context, failure);

    /// <summary>As <see cref="TryRead"/> without the log line: why the message is refused, or null with its payload.</summary>
    public string? Check(RoomMessage message, IMessageContext context, out T payload)
    {
        payload = default!;
        if (!Matches(message)) return "not this message";
        var reader = new ArgReader(message, context);
        T value = _read(reader);
        reader.End();
        if (reader.Failure is { } failure) return failure;
        int seat = _seatOf is null ? reader.ViewSeat : _seatOf(value, reader);
        if (CheckSender(message, context, seat) is { } refused) return refused;
        payload = value;
        return null;
    }

    private bool Drop(RoomMessage message, IMessageContext context, string reason)
    {
        context.Log.Warn($"dropped {Name} from {message.Sender}: {reason}");
        return false;
    }
}
