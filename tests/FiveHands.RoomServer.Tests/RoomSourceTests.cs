/*
 * Pins the two keys a connection is counted under: an IPv4 address and its /24, or an IPv6 /64 and
 * its /48. An IPv4 address mapped into IPv6 must give the plain IPv4 keys.
 */
using System.Net;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests;

public sealed class RoomSourceTests
{
    [Theory]
    // Columns: the address a connection comes from, the address and the subnet it counts under.
    [InlineData("203.0.113.7", "203.0.113.7", "203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", "203.0.113.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64", "2001:db8:1::/48")]
    [InlineData("2001:db8:1:ffff:3:4:5:6", "2001:db8:1:ffff::/64", "2001:db8:1::/48")]
    public void A_connection_counts_under_its_address_and_its_subnet(string from, string address, string subnet)
    {
        Assert.Equal(new RoomSource(address, subnet), RoomSource.Of(IPAddress.Parse(from)));
        // ClientAddress.Key must agree with the address part of RoomSource.
        Assert.Equal(address, ClientAddress.Key(IPAddress.Parse(from)));
    }
}
