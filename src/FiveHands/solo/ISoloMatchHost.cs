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

/// <summary>What the room layer chose for the computer that stands in for an online opponent.</summary>
public interface IBotMatchSource
{
    /// <summary>Set while a computer match stands in for an online one.</summary>
    bool isPlayingFakeMultiplayer { get; }
    string str_FakeAIName { get; }
    int fakeAvatarIndex { get; }
    int fakeLevelAI { get; }
}

/// <summary>A plain bot-match state for matches started without the room layer.</summary>
public sealed class BotMatchInfo : IBotMatchSource
{
    public bool isPlayingFakeMultiplayer { get; set; }
    public string str_FakeAIName { get; set; } = "";
    public int fakeAvatarIndex { get; set; }
    public int fakeLevelAI { get; set; } = 1;
}

/// <summary>The local player's record as a match reads it.</summary>
public interface ISoloPlayerRecord
{
    string str_PlayerName { get; }
    int avatarIndex { get; }
    int level { get; }

    FiveHands.Platform.Engine.Picture? GetPlayerAvatar(int _index);
}
