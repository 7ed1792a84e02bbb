namespace FiveHands.Platform.Rooms;

/// <summary>
/// One connected client as the room logic sees it. Calls come in room order, under the room's
/// lock, so an implementation must only queue them (never block) and deliver them in order.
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
    void Kicked(string reason);
    /// <summary>Closes the connection after what was queued before it has been delivered.</summary>
    void Abort(string reason);
}
