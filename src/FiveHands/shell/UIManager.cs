using System.Collections;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Online;
using FiveHands.Progress;
using FiveHands.Table;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// The screen registry of the main set, every screen typed in its field. The app wires the
/// screens through it; features reach it as <see cref="IScreens"/>, by what they want shown.
/// Created afresh with each main set.
/// </summary>
public sealed class UIManager : Node, IScreens
{
    /// <summary>The registry of the current app's main set.</summary>
    public static UIManager? Instance => InstanceRegistry.Current.Get<UIManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    public PauseUI? panel_Pause;
    public Node? panel_Home;
    public Node? panel_Game;
    public MainMenuUI? ui_MainMenu;
    public TableSelectionUI? ui_TableSelection;
    public FindingPlayerUI? ui_FindingPlayer;
    public GameplayUI? ui_Gameplay;
    public GameoverUI? UI_GameOver;
    public CommonHeaderUI? ui_CommonHeader;
    public ShopUI? ui_Shop;
    public ProfileUI? ui_Profile;
    public HistoryUI? ui_History;
    public StatisticsUI? ui_Statistics;
    public LevelUpUI? ui_LevelUp;
    public SettingsUI? ui_Settings;
    public BottomPanelUI? ui_BottomPanel;
    public NotEnoughChipsUI? ui_NotEnoughChips;
    public CannotEstablishConnectionUI? ui_CannotEstablishConnection;
    public TutorialUI? ui_Tutorial;
    public PlayWithFriendsUI? ui_PlayWithFriends;
    public PrivateMatchMakingUI? ui_PrivateMatchmaking;
    public RateUsUI? ui_Rate;

    /// <summary>The short rules page, reached from the main menu and the how-to-play screen.</summary>
    public DocumentPanel? ui_Rules;
    public ParticleEffectNode? particle_NormalChipsMenu;
    public ParticleEffectNode? particle_FriendsChipsMenu;
    public int internetTestCount;

    /// <summary>What Escape may close, top-most first; the first that takes it ends the search.</summary>
    public readonly List<IEscapeClosable> list_EscapeOrder = new();

    /// <summary>The page the internet check asks; null: no check (offline play has nothing to lose).</summary>
    public IWebProbe? internetProbe;

    /// <summary>Seconds between two internet probes.</summary>
    public float flt_InternetCheckInterval = 3f;

    /// <summary>Failed probes in a row that show the cannot-establish-connection screen.</summary>
    public const int InternetFailuresAllowed = 3;

    public UIManager() : base(nameof(UIManager))
    {
        _instances.Set(this);
        _instances.Set<IScreens>(this);
    }

    protected override void Start()
    {
        if (internetProbe is not null) StartRoutine(CheckInternetConnection());
    }

    /// <summary>Shows a screen: a pop-up with its entrance, anything else as it is.</summary>
    public static void Show(Node? screen)
    {
        if (screen is PopUpPanel popUp) popUp.PlayEntrance();
        else screen?.SetActive(true);
    }

    /// <summary>The internet check: a probe every few seconds; three failures in a row end it on the failure screen, once no match is on screen.</summary>
    public IEnumerator CheckInternetConnection()
    {
        while (true)
        {
            // The answer may come on another thread; the routine picks it up on the main thread.
            int answer = 0;
            internetProbe!.Probe(ok => Interlocked.Exchange(ref answer, ok ? 1 : 2));
            while (Volatile.Read(ref answer) == 0) yield return Wait.Frame;
            if (answer == 2)
            {
                internetTestCount++;
                Engine?.Log.Info("Internet check failed " + internetTestCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " in a row");
            }
            else internetTestCount = 0;
            // A match on screen is never covered: a computer match needs no room service, and an
            // online one ends by itself when its connection goes. The check goes on meanwhile.
            if (internetTestCount >= InternetFailuresAllowed && panel_Game is not { ActiveSelf: true })
            {
                StopAllRoutines();
                Show(ui_CannotEstablishConnection);
                yield break;
            }
            yield return Wait.Seconds(flt_InternetCheckInterval);
        }
    }

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
        _instances.Clear<IScreens>(this);
    }

    /// <summary>A match is being played: the table is shown, its result has not begun, and it is not a replay of a kept match.</summary>
    public bool IsMatchUnderWay =>
        panel_Game is { ActiveSelf: true } && (ui_Gameplay is not FiveHands.Table.GameplayUI gameplay || gameplay.panel_InGameUI.ActiveSelf)
        && _instances.Get<FiveHands.Core.GameHandler>() is not { isReplay: true };

    /// <summary>
    /// The player asked to close the game (the window's close button, Alt+F4, Exit Game). During a
    /// match the leave question is asked instead, as the Leave button does; true: close now.
    /// </summary>
    public bool AskBeforeClosing()
    {
        if (!IsMatchUnderWay || (ui_Settings as SettingsUI)?.panel_QuitConfirmation is not AreYouSurePanelUI question) return true;
        // The question takes the place of the settings, so nothing covers it.
        if (ui_Settings is { ActiveSelf: true } settings) settings.SetActive(false);
        question.AskBeforeClosing();
        return false;
    }

    public void ShowMessage(string _message, bool _shouldShowOptions) => ui_NotEnoughChips?.ShowPanel(_message, _shouldShowOptions);

    public bool HasShop => ui_Shop is not null;

    public void ShowShop() => ui_Shop?.SetActive(true);

    public void ShowMainMenu() => ui_MainMenu?.SetActive(true);

    public void ShowPrivateMatchmaking() => ui_PrivateMatchmaking?.SetActive(true);

    public void ShowHistory() => Show(ui_History);

    public void ShowStatistics() => Show(ui_Statistics);

    public bool IsLevelUpShown => ui_LevelUp is { ActiveInHierarchy: true };

    public void ShowDailyRewards() => ui_BottomPanel?.OnClick_DailyRewards();

    public void OfferFreeChips() => ui_BottomPanel?.OnClick_FreeChips();

    public void PlayChipsBurst(bool _isNormal) => (_isNormal ? particle_NormalChipsMenu : particle_FriendsChipsMenu)?.Play();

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
        // A sponsor card covers every screen: Escape is its alone, never also the screen's beneath.
        if (Engine.Find(nameof(HouseAdUI)) is HouseAdUI { ActiveInHierarchy: true } card)
        {
            card.CloseByEscape();
            return;
        }
        foreach (IEscapeClosable screen in list_EscapeOrder)
        {
            if (screen is Node { ActiveInHierarchy: false }) continue;
            if (screen.CloseByEscape()) return;
        }
    }
}
