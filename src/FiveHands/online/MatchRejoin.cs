using FiveHands.Platform.Rooms;
using FiveHands.Progress;

namespace FiveHands.Online;

/// <summary>
/// A running online match outliving a lost connection. While the match runs, the seat's ticket
/// (room, member, token, the room's hold) is kept in the player's record, written again only when
/// the room renews it, and the last moment in the match is refreshed beside it without a sync, so
/// a game that is killed can come back while the room still holds the seat; when the connection
/// drops, the seconds the room holds the seat are counted down for the reconnecting overlay.
/// The ticket goes when the match is over for this device: its end, a leave, or a hold that ran out.
/// </summary>
internal sealed class MatchRejoin
{
    /// <summary>Seconds between refreshes of the last moment in the match.</summary>
    public const float TouchInterval = 2f;

    private readonly NetworkManager _m;
    private ReturnTicket? _ticket;
    private float _touchIn;
    private float _holdLeft = -1f;

    public MatchRejoin(NetworkManager manager) => _m = manager;

    private ReturnTicketStore Store => _m.Tickets;

    /// <summary>The connection is being made again (or a restarted game is asking its seat back).</summary>
    public bool IsReconnecting => _holdLeft >= 0f;

    /// <summary>Whole seconds the room still holds the seat while reconnecting.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, _holdLeft));

    /// <summary>The ticket of the match this device plays, while it runs.</summary>
    public ReturnTicket? Ticket => _ticket;

    /// <summary>The match runs with this seat: its ticket is kept from now on.</summary>
    public void Keep(ReturnTicket ticket)
    {
        _ticket = ticket with { AliveAt = _m.Clock.GetUtcNow() };
        Store.Save(_ticket);
        _touchIn = TouchInterval;
    }

    /// <summary>The connection dropped during the match and is being made again; the room holds the seat <paramref name="secondsLeft"/> more.</summary>
    public void Reconnecting(int secondsLeft) => _holdLeft = Math.Max(0, secondsLeft);

    /// <summary>A restarted game asks for its seat with <paramref name="ticket"/>: the countdown runs to the ticket's end.</summary>
    public void Returning(ReturnTicket ticket)
    {
        _ticket = ticket;
        _holdLeft = ticket.SecondsLeft(_m.Clock.GetUtcNow());
    }

    /// <summary>The seat is back, under the room's <paramref name="current"/> ticket (each join and rejoin gives a new token).</summary>
    public void Back(RejoinTicket? current)
    {
        _holdLeft = -1f;
        if (_ticket is not null) Keep(Renewed(_ticket, current));
    }

    // The room's own ticket is the truth about the seat: a new token with every rejoin, the hold once a match holds it.
    private static ReturnTicket Renewed(ReturnTicket kept, RejoinTicket? current) =>
        current is null || current.Room != kept.Room || current.Token.Length == 0 ? kept
            : kept with { Actor = current.Actor, Token = current.Token, HoldSeconds = current.HoldSeconds };

    /// <summary>The match is over for this device (ended, left, or lost with the connection): no way back is kept.</summary>
    public void Forget()
    {
        _holdLeft = -1f;
        _ticket = null;
        Store.Clear();
    }

    public void Tick(float dt)
    {
        if (_holdLeft >= 0f) _holdLeft = MathF.Max(0f, _holdLeft - dt);
        if (_ticket is null || _holdLeft >= 0f) return;
        _touchIn -= dt;
        if (_touchIn > 0f) return;
        ReturnTicket renewed = Renewed(_ticket, _m.RoomService.Ticket);
        if (renewed != _ticket)
        {
            Keep(renewed);
            return;
        }
        _ticket = _ticket with { AliveAt = _m.Clock.GetUtcNow() };
        Store.Touch(_ticket.AliveAt);
        _touchIn = TouchInterval;
    }
}
