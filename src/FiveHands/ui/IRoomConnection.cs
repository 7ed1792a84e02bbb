using FiveHands.Core;

namespace FiveHands.Ui;

/// <summary>The room connection as the menus reach it: whether it is up and which kind of online game was chosen.</summary>
public interface IRoomConnection : IMatchRoom
{
    /// <summary>What online controls say while the room service cannot be used.</summary>
    public const string OnlineNeedsRoomService = "Online play needs the room service. Restart the game when it can be reached.";

    /// <summary>True once connected to the room service; tables refuse every pick until then.</summary>
    bool hasConnectedToRoomService { get; }

    /// <summary>True when online play cannot work now (offline by the player's choice, or the service is down); online controls say so.</summary>
    bool IsOnlineUnavailable { get; }

    /// <summary>Set when the room service speaks another protocol version: why online play cannot work until one side is updated.</summary>
    string? ProtocolRefusal { get; }

    /// <summary>What online controls say while <see cref="IsOnlineUnavailable"/>.</summary>
    string OnlineUnavailableText => ProtocolRefusal ?? OnlineNeedsRoomService;

    new bool isPrivateMatchmaking { get; set; }

    /// <summary>Starts the search for an online opponent at the current table.</summary>
    void JoinARandomRoom();

    /// <summary>A game mode was chosen: a bot match before it does not make the next match one.</summary>
    void ClearBotMatch();

    /// <summary>Leaves the current room, if in one.</summary>
    void LeaveRoom();

    /// <summary>Tries to connect again after a failed connection; nothing while connected or connecting.</summary>
    void Reconnect();
}
