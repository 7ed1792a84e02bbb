using FiveHands.Platform.Engine;

namespace FiveHands.Shell;

/// <summary>
/// The persistent room connection of a build without online play: always "connected", so the
/// games against the computer can be picked, and never in a room.
/// </summary>
public sealed class OfflineRoomConnection : Node, IRoomConnection
{
    public OfflineRoomConnection() : base("NetworkManager") { }

    public bool hasConnectedToRoomService { get; set; } = true;

    public bool isPrivateMatchmaking { get; set; }

    /// <summary>Set when the player chose offline play because the room service was out of reach.</summary>
    public bool IsOnlineUnavailable { get; set; }

    public void Reconnect() { }

    public void LeaveRoom() { }

    public void JoinARandomRoom() => Engine?.Log.Warn("JoinARandomRoom: this build has no online play");

    public void ForceKickInactivePlayer() { }
}
