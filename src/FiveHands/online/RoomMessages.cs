using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>A player as the lobby announces it.</summary>
public readonly record struct PlayerCard(string Name, int AvatarIndex, int Level);

/// <summary>A player of a private room, with the friends chips that limit the table choice.</summary>
public readonly record struct PrivatePlayerCard(string Name, int AvatarIndex, int Level, int FriendsChips)
{
    public PlayerCard Card => new(Name, AvatarIndex, Level);
}

/// <summary>A message without arguments.</summary>
public readonly record struct NoArgs;

/// <summary>A seat's five dealt hand cards (hand order) or four first-row cards (columns 0..3).</summary>
public readonly record struct SeatCards(int Seat, int[] Cards);

/// <summary>The card drawn for a turn (hidden from the other seat), the seat whose turn starts and the referee's turn clock.</summary>
public readonly record struct TurnDraw(int CardIndex, int TurnIndex, float TimeLeft);

/// <summary>The referee's turn state, handed to a device that came back.</summary>
public readonly record struct TurnSync(float TimeLeft, int TurnIndex, bool IsTurnActive);

/// <summary>A member that went to the background, and its seat.</summary>
public readonly record struct Absence(RoomMember InactivePlayer, int Seat);

/// <summary>
/// Every message of an online game: 10 on the manager's view and chat and emoji on the match
/// controller's, which members exchange; the match's intents to the room's referee and its
/// events back (<see cref="ToReferee"/>, <see cref="FromReferee"/>) on the controller's and each
/// seat's view. A message is sent and read only through its definition.
/// </summary>
public static partial class RoomMessages
{
    /// <summary>Hand slots: 5 between turns, a 6th during the turn.</summary>
    public const int MaxHandSlots = 6;
    public const int ColumnCount = 4;
    public const int SeatCount = 2;

    // ---- The manager's view ----

    public static readonly RoomMessageDefinition<PlayerCard> RPC_SendMasterClientDataToSecondPlayer = Card(
        nameof(RPC_SendMasterClientDataToSecondPlayer), RpcTarget.OthersBuffered, SenderRule.MasterClient, "_hostsName");

    public static readonly RoomMessageDefinition<PlayerCard> RPC_SecondPlayerJoined = Card(
        nameof(RPC_SecondPlayerJoined), RpcTarget.MasterClient, SenderRule.OtherMember, "_secondPlayerName");

    public static readonly RoomMessageDefinition<int> RPC_SetBothPlayerInfo = new(
        nameof(RPC_SetBothPlayerInfo), MessageView.Manager, RpcTarget.AllViaServer, SenderRule.MasterClient,
        seat => [seat], r => r.Int("_randomTurnIndex", 0, SeatCount - 1));

    public static readonly RoomMessageDefinition<NoArgs> RPC_StartGame = Empty(
        nameof(RPC_StartGame), MessageView.Manager, RpcTarget.AllViaServer, SenderRule.MasterClient);

    public static readonly RoomMessageDefinition<PrivatePlayerCard> RPC_SendHostDataToSecondPlayer = PrivateCard(
        nameof(RPC_SendHostDataToSecondPlayer), RpcTarget.OthersBuffered, SenderRule.MasterClient, "_hostsName");

    public static readonly RoomMessageDefinition<PrivatePlayerCard> RPC_SecondPlayerJoinedInPrivateMatchmaking = PrivateCard(
        nameof(RPC_SecondPlayerJoinedInPrivateMatchmaking), RpcTarget.MasterClient, SenderRule.OtherMember, "_secondPlayerName");

    public static readonly RoomMessageDefinition<int> RPC_ChangedPrivateRoomSettings = new(
        nameof(RPC_ChangedPrivateRoomSettings), MessageView.Manager, RpcTarget.Others, SenderRule.MasterClient,
        table => [table], r => r.Int("_value", 0, r.Limits.TableCount - 1));

    public static readonly RoomMessageDefinition<NoArgs> RPC_StartPrivateGame = Empty(
        nameof(RPC_StartPrivateGame), MessageView.Manager, RpcTarget.AllViaServer, SenderRule.MasterClient);

    /// <summary>The member argument must be the sender itself: nobody may have the master kick someone else.</summary>
    public static readonly RoomMessageDefinition<Absence> RPC_PlayerWentToBackground = new(
        nameof(RPC_PlayerWentToBackground), MessageView.Manager, RpcTarget.AllBuffered, SenderRule.SeatOwner,
        a => [a.InactivePlayer, a.Seat],
        r =>
        {
            RoomMember? member = r.Member("_inactivePlayer");
            int seat = r.Int("_playerIndex", 0, SeatCount - 1);
            if (member is not null && member.ActorNumber != r.Message.Sender.ActorNumber) r.Fail("_inactivePlayer is not the sender");
            return new Absence(member ?? r.Message.Sender, seat);
        },
        seatOf: (a, _) => a.Seat);

    public static readonly RoomMessageDefinition<int> RPC_PlayerReturned = new(
        nameof(RPC_PlayerReturned), MessageView.Manager, RpcTarget.AllBuffered, SenderRule.SeatOwner,
        seat => [seat], r => r.Int("_playerIndex", 0, SeatCount - 1), seatOf: (seat, _) => seat);

    // ---- The match controller's view ----

    /// <summary>Only a line of this device's own quick-chat list is accepted: no stranger's text reaches the screen.</summary>
    public static readonly RoomMessageDefinition<string> RPC_ChatMessage = new(
        nameof(RPC_ChatMessage), MessageView.Controller, RpcTarget.Others, SenderRule.OtherMember,
        text => [text],
        r =>
        {
            int longest = r.Limits.ChatLines.Count == 0 ? 0 : r.Limits.ChatLines.Max(l => l.Length);
            string text = r.String("_message", longest);
            if (r.Failure is null && !r.Limits.ChatLines.Contains(text)) r.Fail("_message is not a quick-chat line");
            return text;
        });

    public static readonly RoomMessageDefinition<int> RPC_EmojiMessage = new(
        nameof(RPC_EmojiMessage), MessageView.Controller, RpcTarget.Others, SenderRule.OtherMember,
        index => [index], r => r.Int("_index", 0, r.Limits.EmojiCount - 1));

    /// <summary>The twelve members exchange among themselves, in catalogue order; the match itself goes through the referee (<see cref="ToReferee"/>, <see cref="FromReferee"/>).</summary>
    public static readonly IReadOnlyList<RoomMessageDefinition> All =
    [
        RPC_SendMasterClientDataToSecondPlayer, RPC_SecondPlayerJoined, RPC_SetBothPlayerInfo, RPC_StartGame,
        RPC_SendHostDataToSecondPlayer, RPC_SecondPlayerJoinedInPrivateMatchmaking, RPC_ChangedPrivateRoomSettings,
        RPC_StartPrivateGame, RPC_PlayerWentToBackground, RPC_PlayerReturned,
        RPC_ChatMessage, RPC_EmojiMessage,
    ];

    /// <summary>The definition a received message names, if any.</summary>
    public static RoomMessageDefinition? Find(RoomMessage message)
    {
        foreach (RoomMessageDefinition d in All) if (d.Matches(message)) return d;
        return null;
    }

    private static RoomMessageDefinition<PlayerCard> Card(string name, RpcTarget delivery, SenderRule sender, string nameArg) => new(
        name, MessageView.Manager, delivery, sender,
        c => [c.Name, c.AvatarIndex, c.Level],
        r => new PlayerCard(r.Name(nameArg), r.Int("_avatarIndex", 0, r.Limits.AvatarCount - 1), r.Int("_level", 1, r.Limits.MaxLevel)));

    private static RoomMessageDefinition<PrivatePlayerCard> PrivateCard(string name, RpcTarget delivery, SenderRule sender, string nameArg) => new(
        name, MessageView.Manager, delivery, sender,
        c => [c.Name, c.AvatarIndex, c.Level, c.FriendsChips],
        r => new PrivatePlayerCard(r.Name(nameArg), r.Int("_avatarIndex", 0, r.Limits.AvatarCount - 1), r.Int("_level", 1, r.Limits.MaxLevel),
            r.Int("_otherPlayerChips", 0, r.Limits.MaxChips)));

    private static RoomMessageDefinition<NoArgs> Empty(string name, MessageView view, RpcTarget delivery, SenderRule sender) =>
        new(name, view, delivery, sender, _ => [], _ => default);
}
