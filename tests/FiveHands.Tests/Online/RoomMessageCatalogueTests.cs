using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.Tests.Online;

public sealed class RoomMessageCatalogueTests
{
    // Actor 1 is the master client on seat 1, actor 2 the guest on seat 0; this device is the guest.
    private sealed class Context : IMessageContext
    {
        public int? MasterActor => 1;
        public int? LocalActor => 2;
        public int? SeatOwner(int seat) => seat == 1 ? 1 : 2;
        public MessageLimits Limits { get; } = new() { ChatLines = ["Good luck!", "Nice hand!"], TableCount = 6, AvatarCount = 15 };
        public MemoryLog Memory { get; } = new();
        public ILog Log => Memory;
    }

    private static readonly RoomMember Master = new(1, "1", false);
    private static readonly RoomMember Guest = new(2, "0", true);
    private static readonly RoomMember Stranger = new(3, "x", false);

    private static RoomMember Who(string who) => who switch { "master" => Master, "guest" => Guest, _ => Stranger };

    [Fact]
    public void TheCatalogueHoldsTwentyTwoMessagesOnThreeKindsOfView()
    {
        Assert.Equal(22, RoomMessages.All.Count);
        Assert.Equal(22, RoomMessages.All.Select(d => d.Name).Distinct().Count());
        Assert.Equal((10, 9, 3), (RoomMessages.All.Count(d => d.View == MessageView.Manager), RoomMessages.All.Count(d => d.View == MessageView.Controller), RoomMessages.All.Count(d => d.View == MessageView.Seat)));
    }

    public static TheoryData<string, int, string, object?[], string?> Cases()
    {
        string longName = new('n', 5_000);
        return new()
        {
            // message, view, sender, arguments, why it is dropped (null: accepted)
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", ["Hana", 3, 7], null },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "stranger", ["Hana", 3, 7], "not from the master client" },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", [longName, 3, 7], "5000 characters" },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", ["   ", 3, 7], "blank" },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", ["Hana\n", 3, 7], "control characters" },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", ["Hana", 15, 7], "_avatarIndex 15 outside 0..14" },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", ["Hana", 3, 0], "_level 0 outside" },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", ["Hana", 3], "_level missing" },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", ["Hana", 3, 7, 9], "4 arguments, expected 3" },
            { "RPC_SendMasterClientDataToSecondPlayer", 1, "master", ["Hana", "3", 7], "_avatarIndex is String, expected int" },
            { "RPC_SendMasterClientDataToSecondPlayer", 2, "master", ["Hana", 3, 7], "not this message" },
            { "RPC_SecondPlayerJoined", 1, "guest", ["Gus", 0, 1], "sent by this device to itself" },
            { "RPC_SecondPlayerJoined", 1, "master", ["Gus", 0, 1], null },
            { "RPC_SetBothPlayerInfo", 1, "master", [1], null },
            { "RPC_SetBothPlayerInfo", 1, "master", [7], "_randomTurnIndex 7 outside 0..1" },
            { "RPC_SetBothPlayerInfo", 1, "stranger", [0], "not from the master client" },
            { "RPC_StartGame", 1, "stranger", [], "not from the master client" },
            { "RPC_StartPrivateGame", 1, "master", [], null },
            { "RPC_ChangedPrivateRoomSettings", 1, "master", [99], "_value 99 outside 0..5" },
            { "RPC_ChangedPrivateRoomSettings", 1, "master", [5], null },
            { "RPC_SendHostDataToSecondPlayer", 1, "master", ["Hana", 1, 2, -5], "_otherPlayerChips -5" },
            { "RPC_PlayerWentToBackground", 1, "master", [Master, 1], null },
            { "RPC_PlayerWentToBackground", 1, "master", [Guest, 0], "_inactivePlayer is not the sender" },
            { "RPC_PlayerWentToBackground", 1, "master", [Master, 0], "not from seat 0's owner" },
            { "RPC_PlayerReturned", 1, "stranger", [0], "not from seat 0's owner" },
            { "RPC_PlayerReturned", 1, "guest", [0], null },
            { "RPC_ShufflingCompletedForPlayer", 2, "stranger", [], null },
            { "RPC_DistributeInHandCards", 2, "master", [0, 1, 2, 3, 4, 51], null },
            { "RPC_DistributeInHandCards", 2, "master", [0, 1, 2, 3, 4, 52], "_cardIndex5 52 outside 0..51" },
            { "RPC_DistributeInHandCards", 2, "master", [0, 1, 2, 3, 3, 5], "repeat a card" },
            { "RPC_DistributeInHandCards", 2, "guest", [0, 1, 2, 3, 4, 5], "not from the master client" },
            { "RPC_DistributeInitialRowCards", 2, "master", [7, 1, 2, 3, 4], "_playerIndex 7" },
            { "RPC_GiveCardFromDeckToThePlayer", 2, "master", [12, 1, 3.5f], null },
            { "RPC_GiveCardFromDeckToThePlayer", 2, "master", [12, 1, float.NaN], "_currenTimeLeft NaN" },
            { "RPC_GiveCardFromDeckToThePlayer", 2, "master", [12, 1, -1f], "_currenTimeLeft -1" },
            { "RPC_GameEndProcedure", 2, "guest", [], "not from the master client" },
            { "RPC_ChatMessage", 2, "master", ["Nice hand!"], null },
            { "RPC_ChatMessage", 2, "master", ["Nice hand?"], "not a quick-chat line" },
            { "RPC_ChatMessage", 2, "master", [longName], "5000 characters" },
            { "RPC_EmojiMessage", 2, "master", [12], "_index 12 outside 0..11" },
            { "RPC_GiveMeCurrentData", 2, "guest", [], null },
            { "RPC_SyncData", 2, "master", [2.5f, 0, true], null },
            { "RPC_SyncData", 2, "guest", [2.5f, 0, true], "not from the master client" },
            { "RPC_HighlightSelectedCard", 3, "guest", [5], null },
            { "RPC_HighlightSelectedCard", 3, "guest", [6], "_selectedCard 6 outside 0..5" },
            { "RPC_PLayerSelectedColumn", 4, "guest", [0, 1], "not from seat 1's owner or the master client" },
            { "RPC_PLayerSelectedColumn", 3, "master", [0, 1], null },
            { "RPC_PLayerSelectedColumn", 3, "guest", [0, 7], "_columnIndex 7 outside 0..3" },
            { "RPC_PLayerSelectedColumn", 3, "guest", [9, 0], "_cardIndex 9 outside 0..5" },
            { "RPC_PLayerSelectedDiscard", 3, "guest", [2, 0], null },
            { "RPC_PLayerSelectedDiscard", 3, "guest", [2, 1], "_playerID is not the seat of the view" },
            { "RPC_PLayerSelectedDiscard", 5, "master", [2, 1], "not this message" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AReceiverAcceptsOnlyWhatItsSenderMaySendWithValuesInRange(string name, int view, string sender, object?[] args, string? dropped)
    {
        var context = new Context();
        RoomMessageDefinition definition = RoomMessages.All.Single(d => d.Name == name);
        var message = new RoomMessage(view, name, Who(sender), args);

        bool accepted = Read(definition, message, context);

        Assert.Equal(dropped is null, accepted);
        if (dropped is null)
        {
            Assert.Empty(context.Memory.Lines);
            return;
        }
        string line = Assert.Single(context.Memory.Lines);
        Assert.StartsWith($"WARN dropped {name} from ", line, StringComparison.Ordinal);
        Assert.Contains(dropped, line, StringComparison.Ordinal);
        // The log line never repeats a long forged text.
        Assert.True(line.Length < 200, line);
    }

    public static TheoryData<string> AllNames() => new(RoomMessages.All.Select(d => d.Name));

    // One payload per message, its values all different and at the edges, so a reader that
    // takes an argument from the wrong place, or cuts a range short, reads back something else.
    private static readonly Dictionary<string, Func<Context, bool>> RoundTrips = new()
    {
        ["RPC_SendMasterClientDataToSecondPlayer"] = c => RoundTrip(RoomMessages.RPC_SendMasterClientDataToSecondPlayer, new PlayerCard("Hana", 14, 9999), c),
        ["RPC_SecondPlayerJoined"] = c => RoundTrip(RoomMessages.RPC_SecondPlayerJoined, new PlayerCard("Gus", 3, 1), c),
        ["RPC_SetBothPlayerInfo"] = c => RoundTrip(RoomMessages.RPC_SetBothPlayerInfo, 1, c),
        ["RPC_StartGame"] = c => RoundTrip(RoomMessages.RPC_StartGame, default(NoArgs), c),
        ["RPC_SendHostDataToSecondPlayer"] = c => RoundTrip(RoomMessages.RPC_SendHostDataToSecondPlayer, new PrivatePlayerCard("Hana", 4, 12, 5_000), c),
        ["RPC_SecondPlayerJoinedInPrivateMatchmaking"] = c => RoundTrip(RoomMessages.RPC_SecondPlayerJoinedInPrivateMatchmaking, new PrivatePlayerCard("Gus", 0, 2, 0), c),
        ["RPC_ChangedPrivateRoomSettings"] = c => RoundTrip(RoomMessages.RPC_ChangedPrivateRoomSettings, 5, c),
        ["RPC_StartPrivateGame"] = c => RoundTrip(RoomMessages.RPC_StartPrivateGame, default(NoArgs), c),
        ["RPC_PlayerWentToBackground"] = c => RoundTrip(RoomMessages.RPC_PlayerWentToBackground, new Absence(Master, 1), c),
        ["RPC_PlayerReturned"] = c => RoundTrip(RoomMessages.RPC_PlayerReturned, 1, c),
        ["RPC_ShufflingCompletedForPlayer"] = c => RoundTrip(RoomMessages.RPC_ShufflingCompletedForPlayer, default(NoArgs), c),
        ["RPC_DistributeInHandCards"] = c => RoundTrip(RoomMessages.RPC_DistributeInHandCards, new SeatCards(1, [51, 0, 13, 26, 39]), c, compare: SameCards),
        ["RPC_DistributeInitialRowCards"] = c => RoundTrip(RoomMessages.RPC_DistributeInitialRowCards, new SeatCards(1, [7, 51, 0, 30]), c, compare: SameCards),
        ["RPC_GiveCardFromDeckToThePlayer"] = c => RoundTrip(RoomMessages.RPC_GiveCardFromDeckToThePlayer, new TurnDraw(51, 1, 12.25f), c),
        ["RPC_GameEndProcedure"] = c => RoundTrip(RoomMessages.RPC_GameEndProcedure, default(NoArgs), c),
        ["RPC_ChatMessage"] = c => RoundTrip(RoomMessages.RPC_ChatMessage, "Nice hand!", c),
        ["RPC_EmojiMessage"] = c => RoundTrip(RoomMessages.RPC_EmojiMessage, 11, c),
        ["RPC_GiveMeCurrentData"] = c => RoundTrip(RoomMessages.RPC_GiveMeCurrentData, default(NoArgs), c),
        ["RPC_SyncData"] = c => RoundTrip(RoomMessages.RPC_SyncData, new TurnSync(3.5f, 1, true), c),
        ["RPC_HighlightSelectedCard"] = c => RoundTrip(RoomMessages.RPC_HighlightSelectedCard, 5, c, seat: 1),
        ["RPC_PLayerSelectedColumn"] = c => RoundTrip(RoomMessages.RPC_PLayerSelectedColumn, new ColumnMove(5, 3), c, seat: 1),
        ["RPC_PLayerSelectedDiscard"] = c => RoundTrip(RoomMessages.RPC_PLayerSelectedDiscard, new DiscardMove(5, 1), c, seat: 1),
    };

    private static bool SameCards(SeatCards a, SeatCards b) => a.Seat == b.Seat && a.Cards.SequenceEqual(b.Cards);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EveryMessageReadsBackWhatWasSent(string name)
    {
        Assert.True(RoundTrips.TryGetValue(name, out Func<Context, bool>? roundTrip), $"{name} has no round trip here");
        var context = new Context();
        Assert.True(roundTrip(context), $"{name} read back something else: {string.Join("; ", context.Memory.Lines)}");
    }

    private static bool RoundTrip<T>(RoomMessageDefinition<T> definition, T payload, Context context, int seat = 0, Func<T, T, bool>? compare = null)
    {
        var message = new RoomMessage(MessageViews.IdOf(definition.View, seat), definition.Name, Master, definition.Arguments(payload));
        return definition.TryRead(message, context, out T read) && (compare?.Invoke(payload, read) ?? EqualityComparer<T>.Default.Equals(payload, read));
    }

    // Each definition is generic in its payload; the test reads through the one it names.
    private static bool Read(RoomMessageDefinition definition, RoomMessage message, IMessageContext context)
    {
        var method = typeof(RoomMessageCatalogueTests).GetMethod(nameof(ReadTyped), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Type payload = definition.GetType().GetGenericArguments()[0];
        return (bool)method.MakeGenericMethod(payload).Invoke(null, [definition, message, context])!;
    }

    private static bool ReadTyped<T>(RoomMessageDefinition<T> definition, RoomMessage message, IMessageContext context) =>
        definition.TryRead(message, context, out _);
}
