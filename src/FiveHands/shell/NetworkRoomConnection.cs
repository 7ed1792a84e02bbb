using FiveHands.Online;
using FiveHands.Platform.Rooms;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The menus' view of the room connection.</summary>
/// <param name="protocolRefusal">A version refusal the room service gave before the player went offline: online play stays refused for it.</param>
public sealed class NetworkRoomConnection(NetworkManager network, bool offlineByChoice = false, string? protocolRefusal = null) : IRoomConnection
{
    public NetworkManager Network { get; } = network ?? throw new ArgumentNullException(nameof(network));

    /// <summary>The player chose to play without the room service; this connection is the game's own, in process.</summary>
    public bool IsOfflineByChoice { get; } = offlineByChoice;

    public bool hasConnectedToRoomService => Network.hasConnectedToRoomService;

    public string? OnlineRefusal =>
        ProtocolRefusal is { } outOfDate ? outOfDate
        : IsOfflineByChoice ? IRoomConnection.OnlineNeedsRoomService
        : Network.RoomService.IsConnected ? null
        : IRoomConnection.OnlineReconnecting;

    public string? ProtocolRefusal => protocolRefusal ?? Network.RoomService.ProtocolRefusal;

    public bool isPrivateMatchmaking
    {
        get => Network.isPrivateMatchmaking;
        set => Network.isPrivateMatchmaking = value;
    }

    public void JoinARandomRoom() => Network.JoinARandomRoom();

    public void ForceKickInactivePlayer() => Network.ForceKickInactivePlayer();

    public void ClearBotMatch() => Network.ClearBotMatch();

    public void LeaveRoom() => Network.LeaveRoom();

    public void Reconnect()
    {
        if (Network.RoomService.State == RoomConnectionState.Disconnected) Network.ConnectToRoomService();
    }
}
