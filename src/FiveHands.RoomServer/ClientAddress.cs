using System.Net;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer;

/// <summary>The keys under which per-address and per-subnet limits count a client.</summary>
public static class ClientAddress
{
    /// <summary>An IPv4 address as it is; an IPv6 address by its /64 prefix.</summary>
    public static string Key(IPAddress? address) => RoomSource.Of(address).Address;
}
