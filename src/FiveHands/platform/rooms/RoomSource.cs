using System.Net;
using System.Net.Sockets;

namespace FiveHands.Platform.Rooms;

/// <summary>
/// Where a connection comes from, as the per-source limits count it: its address (an IPv6 host
/// by its /64, since one host is usually given a whole /64 and could otherwise pick a fresh
/// address for every connection) and its subnet (/24 for IPv4, /48 for IPv6).
/// </summary>
public readonly record struct RoomSource(string Address, string Subnet)
{
    public static readonly RoomSource Unknown = new("unknown", "unknown");

    public static RoomSource Of(IPAddress? address)
    {
        if (address is null) return Unknown;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        byte[] bytes = address.GetAddressBytes();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            bytes[3] = 0;
            return new(address.ToString(), new IPAddress(bytes) + "/24");
        }
        Array.Clear(bytes, 8, 8);
        string host = new IPAddress(bytes) + "/64";
        Array.Clear(bytes, 6, 2);
        return new(host, new IPAddress(bytes) + "/48");
    }

    /// <summary>From an address as text (in-process clients name theirs); text that is no address is a subnet of its own.</summary>
    public static RoomSource Parse(string address) =>
        IPAddress.TryParse(address, out IPAddress? ip) ? Of(ip) : new(address, address);
}
