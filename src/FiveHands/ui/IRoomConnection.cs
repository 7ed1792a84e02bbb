using FiveHands.Core;

namespace FiveHands.Ui;

/// <summary>The room connection as the menus reach it: whether it is up and which kind of online game was chosen.</summary>
public interface IRoomConnection : IMatchRoom
{
    /// <summary>What online controls say when the player chose to play offline: only a restart brings the service back.</summary>
    public const string OnlineNeedsRoomService = "Online play needs the room service. Restart the game when it can be reached.";

    /// <summary>What online controls say while the game is reaching the room service again by itself.</summary>
    public const string OnlineReconnecting = "Connecting to the game server… Online play opens again in a moment.";

    /// <summary>True once connected to the room service; tables refuse every pick until then.</summary>
    bool hasConnectedToRoomService { get; }

    /// <summary>
    /// Why online controls refuse now, or null when they may go on: a service of another protocol
    /// version needs an update; offline by choice needs a restart; a connection being made again
    /// (or lost, with the retry running) needs a moment. A room being left is no reason: the
    /// service is up and reports itself again at once.
    /// </summary>
    string? OnlineRefusal { get; }

    /// <summary>Set when the room service speaks another protocol version: why online play cannot work until one side is updated.</summary>
    string? ProtocolRefusal { get; }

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
