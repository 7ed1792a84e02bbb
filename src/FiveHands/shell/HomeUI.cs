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
        // Back from a match that was left before its settlement.
        _context.Data.SettleAbandonedMatch();
        ui?.ui_TableSelection?.InstantaiteAllTheTables();
        ui?.ui_Profile?.SpawnAllAvatars();

        if (_context.Data.wantsToBuyChips)
        {
            _context.Data.wantsToBuyChips = false;
            UIManager.Show(ui?.ui_Shop);
        }

        // The same two players go straight to a new match: nothing greets them on the way.
        if (_context.Rematch?.State == RematchState.Starting) return;

        // A match that stopped after an error says so, and nothing else pops up over that.
        if (_context.Engine.Instances.Get<MatchErrorGuard>()?.TakeNotice() is { } notice && ui?.ui_NotEnoughChips is { } message)
        {
            message.ShowPanel(notice, false);
            if (ui.ui_BottomPanel is BottomPanelUI { ui_DailyRewards: { ActiveSelf: true } shownDaily }) shownDaily.SetActive(false);
            return;
        }

        // One pop-up at most greets the player back from a match: the rate prompt when it is due
        // (it is rare and stops once rated), else the sponsor card; the daily reward, which opened
        // itself, steps aside for either and is still one click away on its bouncing button.
        bool popUp = CheckRatePanel();
        if (_context.Ads.shouldShowInterstitialAd)
        {
            if (popUp) _context.Ads.shouldShowInterstitialAd = false;
            else popUp = _context.Ads.ShowInterstitialAd();
        }
        if (popUp && ui?.ui_BottomPanel is BottomPanelUI { ui_DailyRewards: { ActiveSelf: true } daily }) daily.SetActive(false);
    }

    /// <summary>The rate prompt: never on the first home screen of a run, then on every second one until rated. True when it is shown.</summary>
    public bool CheckRatePanel()
    {
        if (_context.Data.hasGameLoadedFirstTime)
        {
            _context.Data.hasGameLoadedFirstTime = false;
            return false;
        }
        _context.Data.hasGameLoadedFirstTime = true;
        if (_context.Data.GetRateValue() != 0 || _context.Registry()?.ui_Rate is not { } prompt) return false;
        prompt.shouldPayReward = true;
        UIManager.Show(prompt);
        return true;
    }
}
