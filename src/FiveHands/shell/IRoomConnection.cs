using FiveHands.Core;

namespace FiveHands.Shell;

/// <summary>The room connection as the menus reach it: whether it is up and which kind of online game was chosen.</summary>
public interface IRoomConnection : IMatchRoom
{
    /// <summary>True once connected to the room service; tables refuse every pick until then.</summary>
    bool hasConnectedToRoomService { get; }

    new bool isPrivateMatchmaking { get; set; }

    /// <summary>Starts the search for an online opponent at the current table.</summary>
    void JoinARandomRoom();

    /// <summary>A game mode was chosen: a bot match before it does not make the next match one.</summary>
    void ClearBotMatch();
}
