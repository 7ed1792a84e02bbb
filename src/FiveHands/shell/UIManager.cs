using FiveHands.Platform.Engine;
using FiveHands.Progress;

namespace FiveHands.Shell;

/// <summary>
/// The screen registry of the main set: every screen is reachable through its field, and
/// screens show and hide each other directly through it. Created afresh with each main set.
/// Screens of later features stay null until they exist.
/// </summary>
public sealed class UIManager : Node
{
    /// <summary>The registry of the current app's main set.</summary>
    public static UIManager? Instance => InstanceRegistry.Current.Get<UIManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    public Node? panel_Pause;
    public Node? panel_Home;
    public Node? panel_Game;
    public MainMenuUI? ui_MainMenu;
    public TableSelectionUI? ui_TableSelection;
    public Node? ui_FindingPlayer;
    public Node? ui_Gameplay;
    public GameoverUI? UI_GameOver;
    public Node? ui_CommonHeader;
    public Node? ui_Shop;
    public Node? ui_Profile;
    public LevelUpUI? ui_LevelUp;
    public Node? ui_Settings;
    public Node? ui_BottomPanel;
    public NotEnoughChipsUI? ui_NotEnoughChips;
    public Node? ui_CannotEstablishConnection;
    public Node? ui_Tutorial;
    public Node? ui_PlayWithFriends;
    public Node? ui_PrivateMatchmaking;
    public Node? ui_Rate;
    public ParticleEffectNode? particle_NormalChipsMenu;
    public ParticleEffectNode? particle_FriendsChipsMenu;
    public int internetTestCount;

    /// <summary>What Escape may close, top-most first; the first that takes it ends the search.</summary>
    public readonly List<IEscapeClosable> list_EscapeOrder = new();

    public UIManager() : base(nameof(UIManager)) => _instances.Set(this);

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
    }

    public void SwitchToFindingPlayerScreen() => ui_FindingPlayer?.SetActive(true);

    /// <summary>Replaces the home area by the match area.</summary>
    public void SwitchToGameView()
    {
        panel_Home?.SetActive(false);
        panel_Game?.SetActive(true);
    }

    /// <summary>Hides the play-with-friends screen, the one pop-up this closes.</summary>
    public void CloseAllPossiblePopUpScreens() => ui_PlayWithFriends?.SetActive(false);

    // Escape is the desktop's way out of the top pop-up or back one screen.
    protected override void Update(float dt)
    {
        if (Engine is null || !Engine.Input.WasPressed(Key.Escape)) return;
        foreach (IEscapeClosable screen in list_EscapeOrder)
        {
            if (screen is Node { ActiveInHierarchy: false }) continue;
            if (screen.CloseByEscape()) return;
        }
    }
}

/// <summary>A screen or pop-up that Escape can close (or step back from).</summary>
public interface IEscapeClosable
{
    /// <summary>Closes or steps back as its close button would; false when there is nothing to close now.</summary>
    bool CloseByEscape();
}
