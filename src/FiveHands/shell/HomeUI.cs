using FiveHands.Platform.Engine;

namespace FiveHands.Shell;

/// <summary>The home screen's start-up duties, run each time the main set is loaded.</summary>
public sealed class HomeUI : Node
{
    private readonly GameApp _app;

    public HomeUI(GameApp app) : base(nameof(HomeUI)) => _app = app;

    protected override void Start()
    {
        UIManager? ui = UIManager.Instance;
        ui?.ui_TableSelection?.InstantaiteAllTheTables();
        (ui?.ui_Profile as ProfileUI)?.SpawnAllAvatars();

        if (_app.Data.wantsToBuyChips)
        {
            _app.Data.wantsToBuyChips = false;
            UIManager.Show(ui?.ui_Shop);
        }

        if (_app.Ads.shouldShowInterstitialAd) _app.Ads.ShowInterstitialAd();

        CheckRatePanel();
    }

    /// <summary>The rate prompt: never on the first home screen of a run, then on every second one until rated.</summary>
    public void CheckRatePanel()
    {
        if (_app.Data.hasGameLoadedFirstTime)
        {
            _app.Data.hasGameLoadedFirstTime = false;
            return;
        }
        _app.Data.hasGameLoadedFirstTime = true;
        if (_app.Data.GetRateValue() == 0) UIManager.Show(UIManager.Instance?.ui_Rate);
    }
}
