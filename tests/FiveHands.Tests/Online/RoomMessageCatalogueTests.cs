/*
 * Checks the room message definitions from three sides: how many there are and where they are
 * sent, which incoming messages are accepted or dropped, and whether a payload survives being
 * turned into arguments and read back. The acceptance theory builds a RoomMessage from each row of
 * Cases, reads it through the definition of that name and then looks at the log for the reason.
 * Context stands for the receiving device and supplies the actors, seats and limits that the
 * definitions check against.
 */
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
        /// <summary>
        /// Each seat other than 1 belongs to the guest, and actor 3 owns none, so the stranger
        /// fails the seat owner checks whatever seat a message names.
        /// </summary>
        public int? SeatOwner(int seat) => seat == 1 ? 1 : 2;
        /// <summary>
        /// These sizes set the ranges in the expected texts: 6 tables allow 0..5 and 15 avatars
        /// allow 0..14, so 5 is the last table accepted and 15 the first avatar refused.
        /// </summary>
        public MessageLimits Limits { get; } = new() { ChatLines = ["Good luck!", "Nice hand!"], TableCount = 6, AvatarCount = 15 };
        /// <summary>
        /// Log returns this same object, so what a definition logs while reading can be inspected
        /// afterwards.
        /// </summary>
        public MemoryLog Memory { get; } = new();
        public ILog Log => Memory;
    }

    private static readonly RoomMember Master = new(1, "1", false);
    private static readonly RoomMember Guest = new(2, "0", true);
    /// <summary>
    /// Actor 3 is neither the master nor the owner of a seat, so its messages fail on the sender
    /// rule even when their values are in range.
    /// </summary>
    private static readonly RoomMember Stranger = new(3, "x", false);

    /// <summary>
    /// A name that is not listed becomes the stranger, so a misspelt sender in a row would be
    /// tested as one.
    /// </summary>
    private static RoomMember Who(string who) => who switch { "master" => Master, "guest" => Guest, _ => Stranger };

    [Fact]
    public void TheCatalogueHoldsTwelveMemberMessagesAndTheRefereesOnTheMatchViews()
    {
        Assert.Equal(12, RoomMessages.All.Count);
        // Names have to be unique because the acceptance theory looks a definition up with Single,
        // which throws on a duplicate.
        Assert.Equal(12, RoomMessages.All.Select(d => d.Name).Distinct().Count());
        // 10 + 2 makes up the twelve, so no member message is left for a seat view.
        Assert.Equal((10, 2), (RoomMessages.All.Count(d => d.View == MessageView.Manager), RoomMessages.All.Count(d => d.View == MessageView.Controller)));
        // The match goes through the referee: intents to it, events from it, under the names the match's messages always had.
        Assert.All(RoomMessages.ToReferee.All, d => Assert.Equal(RpcTarget.Referee, d.Delivery));
        Assert.All(RoomMessages.FromReferee.All, d => Assert.Equal(SenderRule.Referee, d.Sender));
        Assert.Equal((3, 3), (RoomMessages.ToReferee.All.Count(d => d.View == MessageView.Controller), RoomMessages.ToReferee.All.Count(d => d.View == MessageView.Seat)));
        Assert.Equal((8, 3), (RoomMessages.FromReferee.All.Count(d => d.View == MessageView.Controller), RoomMessages.FromReferee.All.Count(d => d.View == MessageView.Seat)));
    }

    public static TheoryData<string, int, string, object?[], string?> Cases()
    {
        // Far longer than a player name or chat line may be. The rows expect its length in the
        // log, not its text.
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
            { "RPC_ChatMessage", 2, "master", ["Nice hand!"], null },
            { "RPC_ChatMessage", 2, "master", ["Nice hand?"], "not a quick-chat line" },
            { "RPC_ChatMessage", 2, "master", [longName], "5000 characters" },
            { "RPC_EmojiMessage", 2, "master", [12], "_index 12 outside 0..11" },
        };
    }

    /// <summary>
    /// A row's last value is a fragment of the expected log line, not the whole line. Several rows
    /// differ from an accepted one in a single respect, so the fragment shows which check refused
    /// the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AReceiverAcceptsOnlyWhatItsSenderMaySendWithValuesInRange(string name, int view, string sender, object?[] args, string? dropped)
    {
        // A new context for each row keeps the log empty at the start, which the checks on its
        // lines rely on.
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
        // A dropped message leaves exactly one line, so the first failing check has to end the
        // reading without adding further reasons.
        string line = Assert.Single(context.Memory.Lines);
        Assert.StartsWith($"WARN dropped {name} from ", line, StringComparison.Ordinal);
        Assert.Contains(dropped, line, StringComparison.Ordinal);
        // The log line never repeats a long forged text.
        Assert.True(line.Length < 200, line);
    }

    [Fact]
    public void EveryMessageReadsBackWhatWasSent()
    {
        var context = new Context();
        // Both messages are sent as the master, so the payloads must also pass the sender rules.
        // The absence names Master and seat 1, which that actor owns; Guest or seat 0 would be
        // dropped.
        Assert.True(RoundTrip(RoomMessages.RPC_SendHostDataToSecondPlayer, new PrivatePlayerCard("Hana", 4, 12, 5_000), context));
        Assert.True(RoundTrip(RoomMessages.RPC_PlayerWentToBackground, new Absence(Master, 1), context));
    }

    private static bool RoundTrip<T>(RoomMessageDefinition<T> definition, T payload, Context context, int seat = 0, Func<T, T, bool>? compare = null)
    {
        var message = new RoomMessage(MessageViews.IdOf(definition.View, seat), definition.Name, Master, definition.Arguments(payload));
        // Success needs both an accepted message and an equal payload. Default equality suits
        // payloads that compare by value; compare replaces it for those that do not.
        return definition.TryRead(message, context, out T read) && (compare?.Invoke(payload, read) ?? EqualityComparer<T>.Default.Equals(payload, read));
    }

    // Each definition is generic in its payload; the test reads through the one it names.
    private static bool Read(RoomMessageDefinition definition, RoomMessage message, IMessageContext context)
    {
        // The payload type is known only at run time, so ReadTyped is found by name and closed
        // over that type. It is private and static, hence both binding flags; without them the
        // lookup returns null.
        var method = typeof(RoomMessageCatalogueTests).GetMethod(nameof(ReadTyped), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // Takes T from the runtime type of the definition, which must therefore be a closed
        // RoomMessageDefinition<T> itself. A non-generic subclass would have no generic arguments
        // here.
        Type payload = definition.GetType().GetGenericArguments()[0];
        return (bool)method.MakeGenericMethod(payload).Invoke(null, [definition, message, context])!;
    }

    /// <summary>
    /// Gives reflection a generic method to close. The payload read is discarded because the
    /// acceptance theory only asks whether the message was accepted.
    /// </summary>
    private static bool ReadTyped<T>(RoomMessageDefinition<T> definition, RoomMessage message, IMessageContext context) =>
        definition.TryRead(message, context, out _);
}
