/*
 * Builds the home screen's bottom bar and keeps its layout fitted to the window. Its buttons play
 * the click sound and open a window or, for free chips, a reward ad. Start records the resting
 * height of the daily reward button; announcing and claiming a reward both work from that height,
 * so they belong after Start. Announcing shows the marker and starts an endless bounce, and
 * claiming undoes both. LateUpdate checks the window shape and resizes the bar when it changes.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The home screen's bottom bar: daily reward, free chips, shop and settings.</summary>
public sealed class BottomPanelUI : UiNode, IDailyRewardBar
{
    /// <summary>What a free chips ad pays the bar's button.</summary>
    public const int DefaultRewardChips = 150;

    /// <summary>How far the daily reward button jumps while a reward waits.</summary>
    public const float BounceHeight = 22f;

    private const float WideHeight = 130f, TallHeight = 240f;

    private readonly ScreenContext _context;

    public int rewardChipsValue = DefaultRewardChips;
    /// <summary>
    /// Assigned from outside this class; both the button and the notice at game start open it.
    /// </summary>
    public Node? ui_DailyRewards;
    public UiNode panel_DailyRewardAvailableNotification;
    public MenuButton rect_DailyRewardPanel;
    public float defaultYposForDailyReward;
    public float flt_AnimationTime = 0.5f;
    public Tween? dailyRewardSeq;

    public MenuButton btn_FreeChips, btn_Shop, btn_Settings;

    private readonly FitBox _box;
    /// <summary>
    /// Null until the first LateUpdate, so the first comparison differs whichever shape the window
    /// has and the layout is applied once.
    /// </summary>
    private bool? _isTall;

    public BottomPanelUI(ScreenContext context) : base(nameof(BottomPanelUI))
    {
        _context = context;
        AnchorMin = new Vector2(0f, 0f);
        AnchorMax = new Vector2(1f, 0f);
        Pivot = new Vector2(0.5f, 0f);
        SizeDelta = new Vector2(0f, WideHeight);
        AddChild(UiKit.BarBackdrop());
        _box = AddChild(new FitBox("Layout", new Vector2(960f, 124f), 1.6f) { Padding = 4f });

        rect_DailyRewardPanel = BarButton("btn_DailyRewards", PictureIds.IconGift, "Daily Reward", PictureIds.ButtonOrange, -360f);
        rect_DailyRewardPanel.OnClick += OnClick_DailyRewards;
        // Not a raycast target, so a click on the marker still reaches the button under it.
        var marker = new RectNode("panel_DailyRewardAvailableNotification", Color4.FromBytes(220, 40, 50)) { RaycastTarget = false, CornerRadius = 18f };
        panel_DailyRewardAvailableNotification = rect_DailyRewardPanel.AddChild(marker);
        marker.Place(new Vector2(1f, 1f), new Vector2(-16f, -10f), new Vector2(36f, 36f));
        marker.AddChild(new TextNode("Mark", "!") { FontSize = 28f, Color = Color4.White }).Stretch();
        marker.SetActive(false);
        btn_FreeChips = BarButton("btn_FreeChips", PictureIds.IconVideo, "Free Chips", PictureIds.ButtonGreen, -120f);
        btn_FreeChips.OnClick += OnClick_FreeChips;
        btn_Shop = BarButton("btn_Shop", PictureIds.IconShop, "Shop", PictureIds.ButtonBlue, 120f);
        btn_Shop.OnClick += OnClick_Shop;
        btn_Settings = BarButton("btn_Settings", PictureIds.IconSettings, "Settings", PictureIds.ButtonGrey, 360f);
        btn_Settings.OnClick += OnClick_Settings;
    }

    protected override void Start() => defaultYposForDailyReward = rect_DailyRewardPanel.AnchoredPosition.Y;

    /// <summary>True while the daily reward button bounces.</summary>
    public bool IsBouncing => dailyRewardSeq is { IsActive: true };

    public void OnClick_DailyRewards()
    {
        _context.Effects.Play_ButtonSound();
        UIManager.Show(ui_DailyRewards);
    }

    public void OnClick_Shop()
    {
        _context.Effects.Play_ButtonSound();
        UIManager.Show(_context.Registry()?.ui_Shop);
    }

    public void OnClick_Settings()
    {
        _context.Effects.Play_ButtonSound();
        UIManager.Show(_context.Registry()?.ui_Settings);
    }

    /// <summary>
    /// Passes the current rewardChipsValue to the ad. When no ad is ready, the not-enough-chips
    /// panel serves as the message box and shows the reason instead.
    /// </summary>
    public void OnClick_FreeChips()
    {
        _context.Effects.Play_ButtonSound();
        if (_context.Ads.IsRewardAdReady()) _context.Ads.SetAndShowRewardAd(RewardTypes.FreeChips, rewardChipsValue, true);
        else _context.Registry()?.ui_NotEnoughChips?.ShowPanel(AdsManager.NotReadyMessage(_context.Ads), false);
    }

    public void DailyRewardIsAvailableOnGameStart()
    {
        UIManager.Show(ui_DailyRewards);
        DailyRewardIsAvailableNow();
    }

    public void DailyRewardIsAvailableNow()
    {
        panel_DailyRewardAvailableNotification.SetActive(true);
        // A repeated notice must not leave two tweens moving the same button. The target is taken
        // from the resting height, not the current one, so repeats do not climb: with a rest of 0
        // it is 22 each time.
        dailyRewardSeq?.Kill();
        dailyRewardSeq = rect_DailyRewardPanel.TweenAnchorPosY(defaultYposForDailyReward + BounceHeight, flt_AnimationTime)
            .SetEase(Ease.InBounce).SetLoops(-1, LoopType.Yoyo);
    }

    public void DailyRewardClaimed()
    {
        dailyRewardSeq?.Kill();
        dailyRewardSeq = null;
        panel_DailyRewardAvailableNotification.SetActive(false);
        // The bounce can be stopped at any height, so Y is put back to rest; X stays as it is.
        rect_DailyRewardPanel.AnchoredPosition = new Vector2(rect_DailyRewardPanel.AnchoredPosition.X, defaultYposForDailyReward);
    }

    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall == tall) return;
        _isTall = tall;
        SizeDelta = new Vector2(0f, tall ? TallHeight : WideHeight);
        // Runs after the new height is set, so the buttons are scaled to the bar as it now is.
        _box.Refit();
    }

    /// <summary>
    /// Takes x as the offset from the middle of the 960-wide layout. Buttons are 220 wide and the
    /// callers step by 240, which leaves gaps of 20; the outer ones at -360 and 360 end at 470 of
    /// the 480 available on each side. The caller attaches the click handler.
    /// </summary>
    private MenuButton BarButton(string name, string icon, string caption, string picture, float x)
    {
        var button = _box.AddChild(new MenuButton(name, UiKit.Pic(picture, 128, 72)));
        button.Place(new Vector2(0.5f), new Vector2(x, 0f), new Vector2(220f, 104f));
        button.AddChild(UiKit.Image("Icon", UiKit.Pic(icon, IconArt.Size, IconArt.Size), new Vector2(50f, 50f), new Vector2(0f, 16f)));
        button.AddChild(UiKit.Label("Label", caption, 24f, new Vector2(210f, 30f), new Vector2(0f, -30f), Color4.White));
        return button;
    }
}
