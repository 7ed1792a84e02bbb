/*
 * Runs the game's network manager against a real room server and checks that the connection
 * reaches it only through engine frames. The manager hangs under the engine's persistent root, so
 * stepping the engine is what drives it. Engine and room service write to one shared log, where
 * the test looks for the finished connection.
 */
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests;

public sealed class NetworkManagerOnlineTests
{
    /// <summary>
    /// Answers each read with the caller's default and drops writes, so nothing stored by an
    /// earlier run can affect the manager.
    /// </summary>
    private sealed class NoPreferences : IPreferenceStore
    {
        public bool HasKey(string key) => false;
        public int GetInt(string key, int defaultValue = 0) => defaultValue;
        public string GetString(string key, string defaultValue = "") => defaultValue;
        public void SetInt(string key, int value) { }
        public void SetString(string key, string value) { }
        public void DeleteKey(string key) { }
    }

    [Fact]
    public async Task The_manager_connects_to_a_real_server_from_its_frames()
    {
        await using RoomWorld world = await RoomWorld.StartAsync(RoomWorld.Real);
        var log = new MemoryLog();
        var engine = new Platform.Engine.Engine(log: log);
        using var service = new SignalRRoomService(world.Url, log);
        var manager = new NetworkManager(service, new NoPreferences());
        engine.PersistentRoot.AddChild(manager);

        // The frame loop is what delivers the connection: without frames, nothing is handled.
        await Task.Delay(300);
        Assert.False(manager.hasConnectedToRoomService);
        // Up to 500 frames with a 10 ms pause each give the server at least five seconds of real
        // time; the loop stops at the first frame that sees the connection.
        for (int frame = 0; frame < 500 && !manager.hasConnectedToRoomService; frame++)
        {
            engine.Step(1 / 60f);
            await Task.Delay(10);
        }
        Assert.True(manager.hasConnectedToRoomService);
        Assert.Contains("Connection done : eu", log.Lines);
        manager.Destroy();
    }
}
