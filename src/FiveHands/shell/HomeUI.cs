using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The home screen's start-up duties, run each time the main set is loaded.</summary>
public sealed class HomeUI : Node
{
    private readonly ScreenContext _context;

    public HomeUI(ScreenContext context) : base(nameof(HomeUI)) => _context = context;

    protected override void Start()
    {
        UIManager? ui = _context.Registry();
        ui?.ui_TableSelection?.InstantaiteAllTheTables();
        ui?.ui_Profile?.SpawnAllAvatars();

        if (_context.Data.wantsToBuyChips)
        {
            _context.Data.wantsToBuyChips = false;
            UIManager.Show(ui?.ui_Shop);
        }

        if (_context.Engine.Instances.Get<MatchErrorGuard>()?.TakeNotice() is { } notice && ui?.ui_NotEnoughChips is { } message)
        {
            message.ShowPanel(notice, false);
            return;
        }

        if (_context.Ads.shouldShowInterstitialAd) _context.Ads.ShowInterstitialAd();

        CheckRatePanel();
    }

    /// <summary>The rate prompt: never on the first home screen of a run, then on every second one until rated.</summary>
    public void CheckRatePanel()
    {
        if (_context.Data.hasGameLoadedFirstTime)
        {
            _context.Data.hasGameLoadedFirstTime = false;
            return;
        }
        _context.Data.hasGameLoadedFirstTime = true;
        if (_context.Data.GetRateValue() == 0) UIManager.Show(_context.Registry()?.ui_Rate);
    }
}
