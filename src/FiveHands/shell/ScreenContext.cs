using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Progress;

namespace FiveHands.Shell;

/// <summary>
/// The one object a screen reaches the app's services through, instead of the whole
/// <see cref="GameApp"/>: the player's record, the shared sounds, the ads, the room connection,
/// chance, the local date and time, the development log, this app's screen registry and match
/// facade, and the way home (a fresh main set). One per app, made by <see cref="GameApp"/>
/// and handed to every screen's constructor; a test can build one of its own.
/// </summary>
/// <remarks>
/// <see cref="Screens"/> and <see cref="Match"/> belong to the main set loaded now and are
/// null before the first load. They are read through this app's engine, so they stay right
/// while another app in the same process is current.
/// </remarks>
public sealed class ScreenContext
{
    /// <summary>The app's engine (its scene sets, clipboard, link opener and registry).</summary>
    public required Engine Engine { get; init; }

    /// <summary>The local player's record.</summary>
    public required DataManager Data { get; init; }

    /// <summary>The shared effects and one-shot clips, each obeying the sound switch.</summary>
    public required Effects Effects { get; init; }

    public required IAdsService Ads { get; init; }

    /// <summary>The room connection as the menus use it (offline: always up, never in a room).</summary>
    public required IRoomConnection Room { get; init; }

    /// <summary>The room service client, when the game was given a room service.</summary>
    public NetworkManager? Network { get; init; }

    /// <summary>The game's chance (seeded in tests).</summary>
    public required IRandom Random { get; init; }

    /// <summary>The local date and time (daily rewards, countdowns); game durations come from the frame clock.</summary>
    public required TimeProvider Clock { get; init; }

    public ILog Log { get; init; } = NullLog.Instance;

    /// <summary>The music player (the settings' switch, the tutorial's pause).</summary>
    public AudioManager? Audio { get; init; }

    /// <summary>The player's finished matches (none kept when the game was given no history).</summary>
    public MatchHistory History { get; init; } = new(null, NullLog.Instance);

    /// <summary>The purchase adapter over the store.</summary>
    public IAPManager? Purchases { get; init; }

    /// <summary>The screen registry of the loaded main set.</summary>
    public UIManager? Screens => Engine.Instances.Get<UIManager>();

    /// <summary>The match facade of the loaded main set.</summary>
    public GameHandler? Match => Engine.Instances.Get<GameHandler>();

    /// <summary>Builds the main set afresh (home): every screen new, the persistent services kept.</summary>
    public void ReloadMainSet() => Engine.Scenes.Load(GameApp.MainSet);
}
