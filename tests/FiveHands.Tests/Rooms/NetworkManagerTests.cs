/*
 * Takes one NetworkManager over the in-process room service through connecting, leaving a room,
 * describing rooms and being destroyed. It is a single continuous scenario, so each block relies
 * on the state the one before it left. Attaching the manager to the engine's root starts its work,
 * and results are checked after an engine step. A second service on the same hub plays the other
 * client and is pumped by hand with DispatchPending.
 */
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;

namespace FiveHands.Tests.Rooms;

public sealed class NetworkManagerTests
{
    /// <summary>
    /// Both types share one dictionary, so reading a key as the type it was not stored as throws
    /// InvalidCastException instead of giving the default.
    /// </summary>
    private sealed class Preferences : IPreferenceStore
    {
        public readonly Dictionary<string, object> Values = new();
        public bool HasKey(string key) => Values.ContainsKey(key);
        public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out object? v) ? (int)v : defaultValue;
        public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out object? v) ? (string)v : defaultValue;
        public void SetInt(string key, int value) => Values[key] = value;
        public void SetString(string key, string value) => Values[key] = value;
        public void DeleteKey(string key) => Values.Remove(key);
    }

    [Fact]
    public void Connects_once_with_the_fixed_region_and_sets_the_flag_again_after_each_room()
    {
        var log = new MemoryLog();
        var engine = new Platform.Engine.Engine(log: log);
        var hub = new InProcessRoomHub();
        var service = new InProcessRoomService(hub);
        var prefs = new Preferences();
        // A leftover region that must not win: attaching the manager deletes the key, and the
        // connection still goes to eu.
        prefs.SetString(NetworkManager.key_BestRegion, "us");

        var manager = new NetworkManager(service, prefs);
        // Construction alone publishes Instance; connecting waits until the manager is attached.
        Assert.Same(manager, NetworkManager.Instance);
        Assert.False(manager.hasConnectedToRoomService);
        Assert.Equal("TableType", manager.str_TablePropertyName);
        engine.PersistentRoot.AddChild(manager);

        Assert.False(prefs.HasKey(NetworkManager.key_BestRegion));
        engine.Step(1 / 60f);
        Assert.True(manager.hasConnectedToRoomService);
        Assert.Equal("eu", service.Region);
        Assert.Equal(["Connection done : eu"], log.Lines.Where(l => l.StartsWith("Connection done", StringComparison.Ordinal)));

        // Leaving a room clears the flag (the matchmaking does that); the service's return to the lobby sets it again.
        service.CreatePrivateRoom(NetworkManager.PrivateRoomOptions());
        engine.Step(1 / 60f);
        Assert.True(service.InRoom);
        manager.hasConnectedToRoomService = false;
        service.LeaveRoom();
        engine.Step(1 / 60f);
        Assert.False(service.InRoom);
        Assert.True(manager.hasConnectedToRoomService);
        // One line comes from the first connection and one from the return to the lobby.
        Assert.Equal(2, log.Lines.Count(l => l == "Connection done : eu"));

        // The two kinds of room the manager creates: only the random one is found by a search for its table.
        manager.str_TableIndex = "3";
        RoomOptions random = manager.RandomRoomOptions();
        Assert.Equal((true, true, 2, true, true), (random.IsVisible, random.IsOpen, random.MaxPlayers, random.BroadcastPropertyChanges, random.CleanupBufferOnLeave));
        Assert.Equal(new Dictionary<string, string> { ["TableType"] = "3" }, random.CustomProperties);
        Assert.Equal(["TableType"], random.LobbyProperties!);
        RoomOptions hidden = NetworkManager.PrivateRoomOptions();
        Assert.Equal((false, true, 2, true, true), (hidden.IsVisible, hidden.IsOpen, hidden.MaxPlayers, hidden.BroadcastPropertyChanges, hidden.CleanupBufferOnLeave));
        Assert.Null(hidden.CustomProperties);

        var other = new InProcessRoomService(hub);
        other.Connect("eu");
        other.DispatchPending();
        service.CreateRoom(random);
        service.DispatchPending();
        // The search names the same TableType value, 3, that the room was created with, which is
        // what lets the second client in.
        other.JoinRandomRoom(new Dictionary<string, string> { ["TableType"] = "3" });
        other.DispatchPending();
        Assert.True(other.InRoom);

        // Instance is static, so a destroyed manager left in it would be seen by whatever runs
        // next.
        manager.Destroy();
        Assert.Null(NetworkManager.Instance);
    }
}
