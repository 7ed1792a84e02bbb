/*
 * Lets the match against the computer reach the GameHandler facade and the DataManager store
 * through two interfaces. The members here keep no copies: each call goes on to the wrapped
 * object, so a read gives its present value.
 */
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Table;

namespace FiveHands.Solo;

/// <summary>The match facade as the vs-computer match reaches it: the table's host, and the players' data slots.</summary>
public sealed class GameHandlerSoloHost(GameHandler facade) : GameHandlerTableHost(facade), ISoloMatchHost
{
    private readonly GameHandler _facade = facade;

    /// <summary>
    /// The slot is the seat number, 0 or 1, and indexes the facade's array unchecked.
    /// </summary>
    public string GetPlayerName(int _slot) => _facade.all_PlayerNames[_slot];
    public int GetPlayerAvatarIndex(int _slot) => _facade.all_PlayerAvatarIndex[_slot];
    public void SetMyData(string _name, int _avatarIndex, int _level) => _facade.SetMyData(_name, _avatarIndex, _level);
    public void SetSecondPlayerData(string _name, int _avatarIndex, int _level) => _facade.SetSecondPlayerData(_name, _avatarIndex, _level);
    public CardInfo GetCardInfo(int _index) => _facade.GetCardInfo(_index);
    public int GetTotalCardsLength() => _facade.GetTotalCardsLength();
}

/// <summary>The player data store as the vs-computer match reads it.</summary>
public sealed class DataManagerPlayerRecord : ISoloPlayerRecord
{
    private readonly DataManager _data;

    public DataManagerPlayerRecord(DataManager data) => _data = data ?? throw new ArgumentNullException(nameof(data));

    public string str_PlayerName => _data.str_PlayerName;
    public int avatarIndex => _data.avatarIndex;
    public int level => _data.level;

    /// <summary>
    /// An index outside the store gives null instead of reaching it: with 15 avatars, 0 to 14 pass
    /// and 15 gives null. The computer's index is drawn without asking the store's count.
    /// </summary>
    public Picture? GetPlayerAvatar(int _index) =>
        _index >= 0 && _index < _data.TotalAvatarCount() ? _data.GetPlayerAvatar(_index) : null;
}
