using System.Globalization;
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

    /// <summary>Whole seconds the seat is still held at <paramref name="now"/>; 0 once the hold is over, never more than the hold (a clock set back).</summary>
    public int SecondsLeft(DateTimeOffset now) => (int)Math.Clamp(Math.Ceiling((ExpiresAt - now).TotalSeconds), 0, Math.Max(0, Math.Ceiling(HoldSeconds)));

    public override string ToString() => $"ticket for seat {Seat} of '{Room}' until {ExpiresAt:O}";
}

/// <summary>
/// Keeps the rejoin ticket of the running online match in the player's record, under a key of
/// its own beside the record's others: written (synced) when the match starts and whenever the
/// room renews it, removed when it ends. While the match runs only the moment the game was last
/// in it is refreshed, under a second key and without waiting for the disk: it must outlive a
/// killed game, and a machine that lost power has lost the hold long before it is back. A
/// ticket that cannot be read is removed, as no ticket; a moment that cannot be read leaves
/// the ticket's own.
/// </summary>
public sealed class ReturnTicketStore(IPreferenceStore store, ILog log)
{
    /// <summary>The record's key of the ticket; the text is the stored format.</summary>
    public const string Key = "OpenMatchRejoin";

    /// <summary>The record's key of the last moment in the match, in Unix milliseconds.</summary>
    public const string AliveKey = "OpenMatchAliveAt";

    /// <summary>The ticket kept, as of the last moment in the match, or null.</summary>
    public ReturnTicket? Load()
    {
        if (!store.HasKey(Key)) return null;
        try
        {
            if (JsonSerializer.Deserialize(store.GetString(Key), ReturnTicketJson.Default.ReturnTicket) is { Room.Length: > 0, Token.Length: > 0 } ticket
                && float.IsFinite(ticket.HoldSeconds))
                return LastAlive() is { } alive && alive > ticket.AliveAt ? ticket with { AliveAt = alive } : ticket;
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

    /// <summary>Keeps <paramref name="ticket"/>, synced; its own moment replaces any refreshed one.</summary>
    public void Save(ReturnTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        store.WriteTogether(() =>
        {
            store.SetString(Key, JsonSerializer.Serialize(ticket, ReturnTicketJson.Default.ReturnTicket));
            store.DeleteKey(AliveKey);
        });
    }

    /// <summary>The game is still in the kept ticket's match at <paramref name="now"/>.</summary>
    public void Touch(DateTimeOffset now) =>
        store.WriteUnsynced(() => store.SetString(AliveKey, now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)));

    public void Clear() => store.WriteTogether(() =>
    {
        store.DeleteKey(Key);
        store.DeleteKey(AliveKey);
    });

    private DateTimeOffset? LastAlive() =>
        long.TryParse(store.GetString(AliveKey), NumberStyles.None, CultureInfo.InvariantCulture, out long ms)
        && ms <= DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms)
            : null;
}

[JsonSerializable(typeof(ReturnTicket))]
internal sealed partial class ReturnTicketJson : JsonSerializerContext;
