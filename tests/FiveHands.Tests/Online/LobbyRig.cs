/*
 * Test support that runs several players' room connections in one process, without real screens or
 * a network. LobbyRig owns a shared room hub and steps its devices in turn; each LobbyDevice has
 * its own engine, NetworkManager and log. RecordingLobby stands behind all the screen, match and
 * player interfaces of a device and turns calls into text that tests can look up. Tests add
 * devices, start a search or a private game, and step until a condition holds.
 */
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using FiveHands.Platform.Storage;
using FiveHands.Tests.Solo;

namespace FiveHands.Tests.Online;

/// <summary>
/// Screens, facade and player of one device as the room connection sees them: every call is
/// written down as short text, in order.
/// </summary>
internal sealed class RecordingLobby : IFindingPlayerScreen, IPlayWithFriendsScreen, IPrivateLobbyScreen, ILobbyExit, IOnlineMatchStage, ILobbyPlayer
{
    public List<string> Calls { get; } = new();

    public string str_PlayerName { get; set; } = "Player";
    public int avatarIndex { get; set; } = 2;
    public int level { get; set; } = 3;
    public int chipsFriends { get; set; } = 1_000;

    public bool isMultiplayerGame { get; set; } = true;
    public int currentSelectedTableIndex { get; set; }
    /// <summary>
    /// SetMyData and SetSecondPlayerData store their values here and leave no entry in Calls, as do
    /// SetLocalPlayerIndex and SetGameRunningStatus.
    /// </summary>
    public (string Name, int Avatar, int Level) Mine { get; private set; }
    public (string Name, int Avatar, int Level) Theirs { get; private set; }
    public int Starts { get; private set; }
    /// <summary>
    /// Stays at -1 until the manager has assigned a seat, so a test can tell "not set" from seat 0.
    /// </summary>
    public int LocalPlayerIndex { get; private set; } = -1;
    public bool IsOnlineMatchRunning { get; set; }

    /// <summary>
    /// Matches the whole text, including any values written after the colons.
    /// </summary>
    public bool Has(string call) => Calls.Contains(call);
    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// Two of the interfaces declare this same method. Explicit implementations keep them apart, so
    /// the entry shows whether the search screen or the private lobby was told.
    /// </summary>
    void IFindingPlayerScreen.EnableLeaveButtonForMasterClient() => Calls.Add("finding:leave-button");
    void IFindingPlayerScreen.SetOtherPlayerDataToPlayerTwo(string _playerName, int _avatarIndex, int _level) => Calls.Add($"finding:opponent:{_playerName}:{_avatarIndex}:{_level}");
    public void PlayerLeftDuringCountdown() => Calls.Add("finding:opponent-left");
    public void CountdownCompletedForMasterClient() => Calls.Add("finding:game-view");

    public void JoinRoomFailed(string _message) => Calls.Add("friends:failed:" + _message);
    public void JoinedRoom() => Calls.Add("friends:joined");

    public void SetInitialRoomData(string _roomName) => Calls.Add("lobby:code:" + _roomName);
    void IPrivateLobbyScreen.EnableLeaveButtonForMasterClient() => Calls.Add("lobby:leave-button");
    /// <summary>
    /// Writes only the name and the chips; avatar and level are left out, unlike in the entry of
    /// the search screen.
    /// </summary>
    void IPrivateLobbyScreen.SetOtherPlayerDataToPlayerTwo(string _playerName, int _avatarIndex, int _level, int _secondPlayerChips) => Calls.Add($"lobby:other:{_playerName}:{_secondPlayerChips}");
    public void UpdateBetSettings(int _currentValue) => Calls.Add("lobby:table:" + _currentValue);
    public void PlayerLeftInLobby() => Calls.Add("lobby:other-left");
    public void GameStarted() => Calls.Add("lobby:started");

    public void ReturnToMenuWithMessage(string _message) => Calls.Add("exit:" + _message);

    public void SetMyData(string _name, int _avatarIndex, int _level) => Mine = (_name, _avatarIndex, _level);
    public void SetSecondPlayerData(string _name, int _avatarIndex, int _level) => Theirs = (_name, _avatarIndex, _level);
    /// <summary>
    /// Counted as well as listed, so that a test can notice a match started twice.
    /// </summary>
    public void StartGame()
    {
        Starts++;
        Calls.Add("match:start");
    }
    public void ResumeGame() => Calls.Add("match:resume");
    public void SetLocalPlayerIndex(int _index) => LocalPlayerIndex = _index;
    public void SetGameRunningStatus() => IsOnlineMatchRunning = true;
    /// <summary>
    /// Clears the running flag as the real end of a match would need, but does not write down the
    /// reason.
    /// </summary>
    public void OpponentLeftFromMultiplayerGame(FiveHands.Core.MatchEnding why)
    {
        IsOnlineMatchRunning = false;
        Calls.Add("match:opponent-left");
    }
    /// <summary>
    /// Booleans are written as True or False, so a pause of seat 1 reads "match:pause:True:1".
    /// </summary>
    public void MultiplayerGamePauseStatus(bool isPause, int _playerIndex) => Calls.Add($"match:pause:{isPause}:{_playerIndex}");
    /// <summary>
    /// The hold time is not part of the text, so tests need not know its exact length.
    /// </summary>
    public void SeatHeldPauseStatus(bool _isHeld, int _playerIndex, float _holdSeconds) => Calls.Add($"match:held:{_isHeld}:{_playerIndex}");
    public void EndAsKicked(FiveHands.Core.MatchEnding why)
    {
        IsOnlineMatchRunning = false;
        Calls.Add("match:kicked");
    }
}

/// <summary>One device: its own engine, room client, manager and recorded screens.</summary>
internal sealed class LobbyDevice
{
    /// <summary>
    /// Property initializers run before this body, so Log and Screens already exist when the engine
    /// and the manager are given them.
    /// </summary>
    public LobbyDevice(IRoomService service, string name, IEnumerable<int>? draws)
    {
        Engine = new Platform.Engine.Engine(log: Log);
        Service = service;
        Random = new ScriptedRandom(draws, seed: name.GetHashCode(StringComparison.Ordinal));
        Screens.str_PlayerName = name;
        Manager = new NetworkManager(service, new MemoryPreferenceStore(), Random, Screens)
        {
            Limits = new MessageLimits { ChatLines = ["Good luck!", "Well played!"] },
        };
        // One recorder takes all the roles, so Calls gives a single order across the different
        // screens.
        Manager.Screens = new OnlineScreens { FindingPlayer = Screens, PlayWithFriends = Screens, PrivateLobby = Screens, Exit = Screens, Match = Screens };
        // Being in the tree is what lets Engine.Step drive the manager; its screens are set by
        // then.
        Engine.PersistentRoot.AddChild(Manager);
    }

    public MemoryLog Log { get; } = new();
    public Platform.Engine.Engine Engine { get; }
    public IRoomService Service { get; }
    public ScriptedRandom Random { get; }
    public NetworkManager Manager { get; }
    public RecordingLobby Screens { get; } = new();
    public string Name => Screens.str_PlayerName;

    /// <summary>
    /// Evaluated anew each time it is enumerated, so it also covers messages dropped since the last
    /// look.
    /// </summary>
    public IEnumerable<string> Dropped => Log.Lines.Where(l => l.StartsWith("WARN dropped", StringComparison.Ordinal));

    /// <summary>Chooses the random online game at a table, as the table list does.</summary>
    public void Search(int table)
    {
        Manager.isPrivateMatchmaking = false;
        Screens.currentSelectedTableIndex = table;
        Manager.JoinARandomRoom();
    }

    /// <summary>
    /// Only sets the mode; the test makes the create or join call itself.
    /// </summary>
    public void Private() => Manager.isPrivateMatchmaking = true;
}

/// <summary>Several devices on one in-process room hub, stepped alternately at 60 frames a second.</summary>
internal sealed class LobbyRig
{
    public const float Dt = 1f / 60f;

    public LobbyRig(RoomLimits? limits = null) => Hub = new InProcessRoomHub(limits, referees: new MatchRefereeFactory());

    public InProcessRoomHub Hub { get; }
    public List<LobbyDevice> Devices { get; } = new();

    /// <summary>
    /// Returns once the device is connected. It must be in Devices before the wait, because Until
    /// steps only the devices listed there. Devices added earlier keep running meanwhile.
    /// </summary>
    public LobbyDevice Add(string name, params int[] draws)
    {
        var device = new LobbyDevice(new InProcessRoomService(Hub), name, draws);
        Devices.Add(device);
        Until(() => device.Manager.hasConnectedToRoomService, 1f, name + " connected");
        return device;
    }

    /// <summary>
    /// Each frame steps every device once, in the order they were added, so no device runs ahead of
    /// the others.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (LobbyDevice d in Devices) d.Engine.Step(Dt);
    }

    /// <summary>
    /// Rounds up, so even 0.01 s, less than one frame, still steps once.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Dt));

    /// <summary>
    /// Tests the condition before stepping, so one that already holds costs no frame. The limit
    /// counts simulated time, not real time, and a timeout lists each device's calls to show how
    /// far it got.
    /// </summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        for (int frame = 0; !condition(); frame++)
        {
            if (frame * Dt > seconds)
                throw new TimeoutException($"'{what}' still false after {seconds} s; calls:\n" + string.Join("\n", Devices.Select(d => d.Name + ": " + string.Join(", ", d.Screens.Calls))));
            Step();
        }
    }
}
