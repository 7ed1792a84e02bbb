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

    public void JoinARandomRoom() => Engine?.Log.Warn("JoinARandomRoom: this build has no online play");

    public void ForceKickInactivePlayer() { }
}
