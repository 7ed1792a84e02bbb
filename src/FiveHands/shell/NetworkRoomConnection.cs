using FiveHands.Online;

namespace FiveHands.Shell;

/// <summary>
/// The menus' view of the real room connection. Matchmaking arrives with online play; until
/// then a random-room request is refused with a log line rather than silently lost.
/// </summary>
public sealed class NetworkRoomConnection(NetworkManager network) : IRoomConnection
{
    public NetworkManager Network { get; } = network ?? throw new ArgumentNullException(nameof(network));

    public bool hasConnectedToRoomService => Network.hasConnectedToRoomService;

    public bool IsOnlineUnavailable => !Network.hasConnectedToRoomService;

    public void Reconnect()
    {
        if (!Network.RoomService.IsConnected) Network.ConnectToRoomService();
    }

    public void LeaveRoom()
    {
        if (Network.RoomService.State == FiveHands.Platform.Rooms.RoomConnectionState.InRoom) Network.RoomService.LeaveRoom();
    }

    public bool isPrivateMatchmaking
    {
        get => Network.isPrivateMatchmaking;
        set => Network.isPrivateMatchmaking = value;
    }

    public void JoinARandomRoom() => Network.Engine?.Log.Warn("JoinARandomRoom: online matchmaking is not in this build yet");

    public void ForceKickInactivePlayer() => Network.Engine?.Log.Warn("ForceKickInactivePlayer: no online match is running");
}
