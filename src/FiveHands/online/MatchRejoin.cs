using FiveHands.Progress;

namespace FiveHands.Online;

/// <summary>
/// A running online match outliving a lost connection. While the match runs, the seat's ticket
/// (room, member, token, the room's hold) is kept in the player's record and refreshed, so a
/// game that is killed can come back while the room still holds the seat; when the connection
/// drops, the seconds the room holds the seat are counted down for the reconnecting overlay.
/// The ticket goes when the match is over for this device: its end, a leave, or a hold that ran out.
/// </summary>
internal sealed class MatchRejoin
{
    /// <summary>Seconds between refreshes of the ticket's last moment in the match.</summary>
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

    /// <summary>The room gave the seat a new token (each join and rejoin does), or a new hold.</summary>
    public void Renew(string token, float holdSeconds)
    {
        if (_ticket is null || token.Length == 0) return;
        Keep(_ticket with { Token = token, HoldSeconds = holdSeconds > 0f ? holdSeconds : _ticket.HoldSeconds });
    }

    /// <summary>The connection dropped during the match: the room holds the seat for the ticket's hold.</summary>
    public void Dropped()
    {
        if (_ticket is null) return;
        _holdLeft = MathF.Max(0f, (float)(_ticket.ExpiresAt - _m.Clock.GetUtcNow()).TotalSeconds);
        if (_holdLeft <= 0f) _holdLeft = _ticket.HoldSeconds;
    }

    /// <summary>A restarted game asks for its seat with <paramref name="ticket"/>: the countdown runs to the ticket's end.</summary>
    public void Returning(ReturnTicket ticket)
    {
        _ticket = ticket;
        _holdLeft = ticket.SecondsLeft(_m.Clock.GetUtcNow());
    }

    /// <summary>The seat is back.</summary>
    public void Back()
    {
        _holdLeft = -1f;
        if (_ticket is not null) Keep(_ticket);
    }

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
        Keep(_ticket);
    }
}
