namespace FiveHands.Platform.Rooms;

/// <summary>
/// One member as the room logic sees it. Calls come in room order, under the room's lock, so an
/// implementation must only queue them (never block) and deliver them in order. The session's
/// <see cref="RoomSession.Peer"/> numbers what it is told and hands it to the member's current connection.
/// </summary>
public interface IRoomPeer
{
    /// <summary>A stable id for log lines.</summary>
    string Id { get; }
    void Joined(RoomSnapshot room);
    void Left(string reason);
    void PlayerEntered(MemberDto member);
    void PlayerLeft(MemberDto member);
    void MasterChanged(int actor);
    void Rpc(RpcDto message);
    void RoomChanged(RoomStateDto state);
    void NickNameChanged(MemberDto member);
    void MemberInactive(MemberHoldDto hold);
    void MemberActive(int actor);
    void SeatHeld(int holdSeconds);
    void Kicked(string reason);
    /// <summary>Closes the connection after what was queued before it has been delivered.</summary>
    void Abort(string reason);
}

/// <summary>
/// One client connection as a transport provides it: the room stream's deliveries with their
/// numbers (see <see cref="IRoomClient"/>). Called under a room's lock: queue, never block.
/// </summary>
public interface IRoomClientConnection
{
    string Id { get; }
    void Joined(long seq, RoomSnapshot room);
    void Left(string reason);
    void PlayerEntered(long seq, MemberDto member);
    void PlayerLeft(long seq, MemberDto member);
    void MasterChanged(long seq, int actor);
    void Rpc(long seq, RpcDto message);
    void RoomChanged(long seq, RoomStateDto state);
    void NickNameChanged(long seq, MemberDto member);
    void MemberInactive(long seq, MemberHoldDto hold);
    void MemberActive(long seq, int actor);
    void SeatHeld(long seq, int holdSeconds);
    void Kicked(string reason);
    void Abort(string reason);
}
