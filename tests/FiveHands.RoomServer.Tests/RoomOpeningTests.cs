using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// Every code the server hands out is a free one, so opening rooms is rationed per connection,
/// address and subnet, and the rooms a source holds are capped.
/// </summary>
public sealed class RoomOpeningTests
{
    public static TheoryData<string, bool> Budgets()
    {
        var data = new TheoryData<string, bool>();
        foreach (string kind in OneBudget.Kinds)
            foreach (bool isPrivate in new[] { true, false })
                data.Add(kind, isPrivate);
        return data;
    }

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Each_budget_for_opening_rooms_refuses_one_past_its_edge_and_earns_rooms_back(string budget, bool isPrivate)
    {
        SourceLimits limits = OneBudget.Limits(budget);
        // The other kind of room keeps its own budget.
        var rig = new ControllerRig(isPrivate
            ? RoomLimits.Relaxed with { PrivateRoomsOpened = limits, RandomRoomsOpened = SourceLimits.Unlimited with { ConnectionBurst = 0 } }
            : RoomLimits.Relaxed with { RandomRoomsOpened = limits, PrivateRoomsOpened = SourceLimits.Unlimited with { ConnectionBurst = 0 } });
        RoomSession? same = null;
        RoomSession From(int i) => budget == "connection" ? same ??= rig.Connect(OneBudget.Address(budget, 0)) : rig.Connect(OneBudget.Address(budget, i));

        string[] replies = Enumerable.Range(0, OneBudget.N + 1).Select(i => rig.Open(From(i), isPrivate) ?? "opened").ToArray();
        Assert.Equal(["opened", "opened", "opened", RoomErrors.TooManyRooms], replies);
        Assert.Equal(RoomErrors.TooManyRooms, rig.Open(From(OneBudget.N + 1), !isPrivate));

        rig.Advance(OneBudget.Refill - 0.1);
        Assert.Equal(RoomErrors.TooManyRooms, rig.Open(From(OneBudget.N + 1), isPrivate));
        rig.Advance(0.1);
        Assert.Null(rig.Open(From(OneBudget.N + 2), isPrivate));
        Assert.Equal(RoomErrors.TooManyRooms, rig.Open(From(OneBudget.N + 3), isPrivate));
    }

    [Theory]
    // Columns: the cap that binds, where the openers are.
    [InlineData("address", "10.0.0.1")]
    [InlineData("subnet", "10.0.0.")]
    public void The_rooms_a_source_holds_are_capped_until_one_ends(string cap, string where)
    {
        var rig = new ControllerRig(cap == "address" ? RoomLimits.Relaxed with { MaxRoomsPerAddress = 3 } : RoomLimits.Relaxed with { MaxRoomsPerSubnet = 3 });
        RoomSession Opener(int i) => rig.Connect(cap == "address" ? where : where + (i + 1));
        RoomSession[] openers = Enumerable.Range(0, 4).Select(Opener).ToArray();

        Assert.Null(rig.Open(openers[0], isPrivate: true, leave: false));
        Assert.Null(rig.Open(openers[1], isPrivate: false, leave: false));
        Assert.Null(rig.Open(openers[2], isPrivate: true, leave: false));
        Assert.Equal(RoomErrors.TooManyRooms, rig.Open(openers[3], isPrivate: true, leave: false));
        Assert.Equal(RoomErrors.TooManyRooms, rig.Open(openers[3], isPrivate: false, leave: false));
        // Another subnet is untouched.
        Assert.Null(rig.Open(rig.Connect("10.7.0.1"), isPrivate: true, leave: false));

        // A room counts against its opener until it ends, not until the opener leaves it.
        string code = openers[0].Room!.Name;
        RoomSession guest = rig.Connect("10.8.0.1");
        Assert.Null(rig.Join(guest, code));
        Assert.True(rig.Controller.LeaveRoom(openers[0]).Ok);
        Assert.Equal(RoomErrors.TooManyRooms, rig.Open(openers[3], isPrivate: true, leave: false));
        Assert.True(rig.Controller.LeaveRoom(guest).Ok);
        Assert.Null(rig.Open(openers[3], isPrivate: true, leave: false));
        Assert.Equal(3, cap == "address" ? rig.Controller.RoomsHeldBy(where) : 3);
    }

    [Fact]
    public void A_refused_opening_costs_nothing()
    {
        var rig = new ControllerRig(RoomLimits.Relaxed with { MaxRoomsPerAddress = 1, PrivateRoomsOpened = OneBudget.Limits("address grace") });
        RoomSession holder = rig.Connect("10.0.0.1");
        Assert.Null(rig.Open(holder, leave: false));
        RoomSession other = rig.Connect("10.0.0.1");
        for (int i = 0; i < 10; i++) Assert.Equal(RoomErrors.TooManyRooms, rig.Open(other));
        Assert.Equal(RoomErrors.BadRequest, rig.Controller.CreatePrivateRoom(other, new RoomOptions { IsVisible = true }).Code);
        Assert.True(rig.Controller.LeaveRoom(holder).Ok);
        // The address spent one of its three on the held room; two are left.
        Assert.Null(rig.Open(other));
        Assert.Null(rig.Open(other));
        Assert.Equal(RoomErrors.TooManyRooms, rig.Open(other));
    }

    [Fact]
    public void Learning_which_codes_are_in_use_takes_days_from_a_thousand_addresses()
    {
        var rig = new ControllerRig(RoomLimits.Default);
        // 1,000 addresses, a subnet each, opening and leaving private rooms every simulated minute as fast as allowed.
        var addresses = Enumerable.Range(0, 1_000).Select(i => $"10.{i / 250}.{i % 250}.1").ToArray();
        var seen = new HashSet<string>();
        long opened = 0;
        for (int minute = 0; minute < 24 * 60; minute++)
        {
            foreach (string address in addresses)
            {
                RoomSession s = rig.Connect(address);
                while (rig.Controller.CreatePrivateRoom(s, new RoomOptions()) is { Ok: true } r)
                {
                    opened++;
                    seen.Add(r.Value!);
                    rig.Controller.LeaveRoom(s);
                }
                rig.Controller.Detach(s, "done");
            }
            rig.Advance(60);
        }
        // Seeing every free code once takes about 1.2 million openings; a day gives a sixth of that.
        Assert.InRange(opened, 100_000, 250_000);
        Assert.InRange(seen.Count, 70_000, 95_000);
    }
}
