using FiveHands.Core;
using FiveHands.Table;

namespace FiveHands.Solo;

/// <summary>
/// The match facade as the vs-computer controller and its seats reach it: the table, the two
/// players' data slots, the winner, the deck animations and the card catalogue.
/// </summary>
public interface ISoloMatchHost : ICardCatalogue, ITableHost
{
    /// <summary>Slot 0 is always the local player, slot 1 the opponent.</summary>
    string GetPlayerName(int _slot);
    int GetPlayerAvatarIndex(int _slot);
    void SetMyData(string _name, int _avatarIndex, int _level);
    void SetSecondPlayerData(string _name, int _avatarIndex, int _level);
}

/// <summary>The local player's record as a match reads it.</summary>
public interface ISoloPlayerRecord
{
    string str_PlayerName { get; }
    int avatarIndex { get; }
    int level { get; }

    FiveHands.Platform.Engine.Picture? GetPlayerAvatar(int _index);
}
