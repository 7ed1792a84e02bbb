using FiveHands.Online;

namespace FiveHands.Shell;

/// <summary>The menus' view of the room connection.</summary>
public sealed class NetworkRoomConnection(NetworkManager network) : IRoomConnection
{
    public NetworkManager Network { get; } = network ?? throw new ArgumentNullException(nameof(network));

    public bool hasConnectedToRoomService => Network.hasConnectedToRoomService;

    public bool isPrivateMatchmaking
    {
        get => Network.isPrivateMatchmaking;
        set => Network.isPrivateMatchmaking = value;
    }

    public void JoinARandomRoom() => Network.JoinARandomRoom();

    public void ForceKickInactivePlayer() => Network.ForceKickInactivePlayer();

    public void ClearBotMatch() => Network.ClearBotMatch();
}
