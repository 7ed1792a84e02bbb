using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Progress;

namespace FiveHands.Ui;

/// <summary>
/// The one object a screen reaches the app's services through, instead of the whole app: the
/// player's record, the shared sounds, the ads, the room connection, chance, the local date and
/// time, the development log, the screen registry and match facade of the loaded main set, and
/// the way home (a fresh main set). Each is an interface or a kit type, so screens know no
/// concrete manager of the app; the match facade and the match history are the two classes
/// left. One per app, made by the app and handed to every screen's constructor; a test can
/// build one of its own.
/// </summary>
/// <remarks>
/// <see cref="Screens"/> and <see cref="Match"/> belong to the main set loaded now and are
/// null before the first load. They are read through this app's engine, so they stay right
/// while another app in the same process is current.
/// </remarks>
public sealed class ScreenContext
{
    /// <summary>The scene set of the home screen and every other screen.</summary>
    public const int MainSet = 1;

    /// <summary>The app's engine (its scene sets, clipboard, link opener and registry).</summary>
    public required Engine Engine { get; init; }

    /// <summary>The local player's record.</summary>
    public required IPlayerRecord Data { get; init; }

    /// <summary>The shared effects and one-shot clips, each obeying the sound switch.</summary>
    public required Effects Effects { get; init; }

    public required IAdsService Ads { get; init; }

    /// <summary>The room connection as the menus use it (offline: always up, never in a room).</summary>
    public required IRoomConnection Room { get; init; }

    /// <summary>The game's chance (seeded in tests).</summary>
    public required IRandom Random { get; init; }

    /// <summary>The local date and time (daily rewards, countdowns); game durations come from the frame clock.</summary>
    public required TimeProvider Clock { get; init; }

    public ILog Log { get; init; } = NullLog.Instance;

    /// <summary>The music player (the settings' switch, the tutorial's pause).</summary>
    public IMusicPlayer? Audio { get; init; }

    /// <summary>The player's finished matches (none kept when the game was given no history).</summary>
    public MatchHistory History { get; init; } = new(null, NullLog.Instance);

    /// <summary>The purchase adapter over the store.</summary>
    public IPurchases? Purchases { get; init; }

    /// <summary>The usage event log (kept on this machine).</summary>
    public IAnalytics Analytics { get; init; } = new MemoryAnalytics();

    /// <summary>Another match after an online match that was played out (none offline).</summary>
    public IRematch? Rematch { get; init; }

    /// <summary>The screen registry of the loaded main set.</summary>
    public IScreens? Screens => Engine.Instances.Get<IScreens>();

    /// <summary>The match facade of the loaded main set.</summary>
    public GameHandler? Match => Engine.Instances.Get<GameHandler>();

    /// <summary>Builds the main set afresh (home): every screen new, the persistent services kept.</summary>
    public void ReloadMainSet() => Engine.Scenes.Load(MainSet);
}

/// <summary>
/// Where an app-wide service finds the context at the moment it needs it: the app makes the
/// context afresh when a service changes (a restart, going offline).
/// </summary>
public interface IScreenContextSource
{
    ScreenContext Context { get; }
}
