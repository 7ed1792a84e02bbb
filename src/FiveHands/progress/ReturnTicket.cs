using System.Text.Json;
using System.Text.Json.Serialization;
using FiveHands.Platform;

namespace FiveHands.Progress;

/// <summary>
/// What a game needs to take its seat back in a running online match after it was closed or
/// killed: the room and the seat's reconnection token, the seat and table, the opponent as the
/// table showed them, and until when the room holds the seat (the last moment this game was
/// known to be in the match, plus the room's hold).
/// </summary>
public sealed record ReturnTicket
{
    public required string Room { get; init; }

    /// <summary>The seat's member number in the room, which the token belongs to.</summary>
    public required int Actor { get; init; }

    /// <summary>The seat's secret: it goes to the room service and nowhere else (never into a log).</summary>
    public required string Token { get; init; }

    public required int Seat { get; init; }
    public required int Table { get; init; }
    public required bool IsPrivate { get; init; }
    public required string OpponentName { get; init; }
    public required int OpponentAvatar { get; init; }
    public required int OpponentLevel { get; init; }

    /// <summary>Seconds the room keeps a seat whose connection ended.</summary>
    public required float HoldSeconds { get; init; }

    /// <summary>When this game was last known to be in the match.</summary>
    public required DateTimeOffset AliveAt { get; init; }

    public DateTimeOffset ExpiresAt => AliveAt + TimeSpan.FromSeconds(HoldSeconds);

    /// <summary>Whole seconds the seat is still held at <paramref name="now"/>; 0 once the hold is over.</summary>
    public int SecondsLeft(DateTimeOffset now) => (int)Math.Max(0, Math.Ceiling((ExpiresAt - now).TotalSeconds));

    public override string ToString() => $"ticket for seat {Seat} of '{Room}' until {ExpiresAt:O}";
}

/// <summary>
/// Keeps the rejoin ticket of the running online match in the player's record, under a key of
/// its own beside the record's others: written when the match starts, refreshed while it runs,
/// removed when it ends. A ticket that cannot be read is removed, as no ticket.
/// </summary>
public sealed class ReturnTicketStore(IPreferenceStore store, ILog log)
{
    /// <summary>The record's key of the ticket; the text is the stored format.</summary>
    public const string Key = "OpenMatchRejoin";

    /// <summary>The ticket kept, or null.</summary>
    public ReturnTicket? Load()
    {
        if (!store.HasKey(Key)) return null;
        try
        {
            if (JsonSerializer.Deserialize(store.GetString(Key), ReturnTicketJson.Default.ReturnTicket) is { Room.Length: > 0, Token.Length: > 0 } ticket
                && float.IsFinite(ticket.HoldSeconds))
                return ticket;
        }
        catch (JsonException)
        {
            // a damaged record: no ticket, as below
        }
        log.Warn("The kept match ticket could not be read; it is removed");
        store.DeleteKey(Key);
        return null;
    }

    public bool IsHeld => store.HasKey(Key);

    public void Save(ReturnTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        store.SetString(Key, JsonSerializer.Serialize(ticket, ReturnTicketJson.Default.ReturnTicket));
    }

    public void Clear() => store.DeleteKey(Key);
}

[JsonSerializable(typeof(ReturnTicket))]
internal sealed partial class ReturnTicketJson : JsonSerializerContext;
