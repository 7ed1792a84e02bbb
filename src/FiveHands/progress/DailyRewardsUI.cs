/*
 * Shows the reward sequence and lets the player claim a waiting reward or watch the time left to
 * the next. DailyRewardManager owns the state; SetSlots turns it into pictures, amounts and the
 * choice between button and countdown. The constructor creates the nodes, and Layout gives them
 * their places at each showing and when the window changes between wide and tall. Update notices a
 * reward that falls due while the screen is open.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>The daily reward screen: every reward of the sequence, those collected, and a claim button or the time left.</summary>
public sealed class DailyRewardsUI : PopUpPanel
{
    private const float SlotW = 150f, SlotH = 210f;

    private readonly ScreenContext _context;
    private readonly DailyRewardManager _manager;
    private readonly ImageNode _back;
    private readonly FitBox _fit;
    private readonly UiNode[] _slots;
    /// <summary>
    /// The shape last laid out. Null matches neither shape, so OnShown clears it to make the next
    /// Layout call place everything again.
    /// </summary>
    private bool? _isTall;

    public UiNode panel_Timer;
    public TextNode txt_TimeLeft;
    public MenuButton panel_ClaimButton;
    public ImageNode[] all_img_DayHeader;
    /// <summary>
    /// Index 1 is for collected rewards, index 0 for the current one and those to come.
    /// </summary>
    public Picture[] all_DayHeaderSprites =
    [
        UiKit.Pic(PictureIds.DayHeader, UiArt.TabWidth, UiArt.TabHeight),
        UiKit.Pic(PictureIds.DayHeaderClaimed, UiArt.TabWidth, UiArt.TabHeight),
    ];
    public ImageNode[] all_img_RewardIcons;
    public TextNode[] all_txt_RewardValues;
    public ImageNode[] all_img_RewardBG;
    /// <summary>
    /// SetSlots gives index 1 to the rewards still to come; the collected and the current one keep
    /// index 0.
    /// </summary>
    public Picture[] all_RewardBGSprites =
    [
        UiKit.Pic(PictureIds.RewardSlot, UiArt.SlotWidth, UiArt.SlotHeight),
        UiKit.Pic(PictureIds.RewardSlotClaimed, UiArt.SlotWidth, UiArt.SlotHeight),
    ];
    public UiNode[] all_panel_RewardCollected;

    public DailyRewardsUI(ScreenContext context, DailyRewardManager manager) : base(nameof(DailyRewardsUI), () => context.Effects)
    {
        _context = context;
        _manager = manager;
        _back = BuildFrame(new Vector2(1220f, 560f), "Daily Rewards", OnClick_Close);
        // Layout resizes this box, so the cast needs the frame's container to sit directly inside
        // a FitBox.
        _fit = (FitBox)panel_Container.Parent!;
        // "Daily" is the button's name; the wait is shorter, and the screen says how long it is.
        txt_Renewal = _back.AddChild(UiKit.Label("txt_Renewal", RenewalText(manager), 26f, new Vector2(900f, 36f), default, UiKit.Muted));
        // One slot per reward, counted once. SetSlots later asks the manager for a picture and an
        // amount for each slot, so the manager's lists must not become shorter.
        int n = manager.all_RewardAmounts.Length;
        _slots = new UiNode[n];
        all_img_DayHeader = new ImageNode[n];
        all_img_RewardIcons = new ImageNode[n];
        all_txt_RewardValues = new TextNode[n];
        all_img_RewardBG = new ImageNode[n];
        all_panel_RewardCollected = new UiNode[n];
        for (int i = 0; i < n; i++)
        {
            var bg = all_img_RewardBG[i] = _back.AddChild(new ImageNode("Slot" + Plain(i + 1), all_RewardBGSprites[0]) { RaycastTarget = false });
            bg.SizeDelta = new Vector2(SlotW, SlotH);
            _slots[i] = bg;
            var header = all_img_DayHeader[i] = bg.AddChild(UiKit.Image("img_DayHeader", all_DayHeaderSprites[0], new Vector2(130f, 50f), new Vector2(0f, 82f)));
            header.AddChild(UiKit.Label("Day", "Reward " + Plain(i + 1), 22f, new Vector2(120f, 44f), new Vector2(0f, 2f), Color4.White));
            all_img_RewardIcons[i] = bg.AddChild(UiKit.Image("img_RewardIcon", null, new Vector2(96f, 96f), new Vector2(0f, 5f)));
            all_txt_RewardValues[i] = bg.AddChild(UiKit.Label("txt_RewardValue", "", 32f, new Vector2(140f, 40f), new Vector2(0f, -70f), UiKit.Gold));
            var collected = all_panel_RewardCollected[i] = bg.AddChild(new RectNode("panel_RewardCollected", new Color4(0.02f, 0.05f, 0.02f, 0.55f)) { RaycastTarget = false, CornerRadius = 24f });
            collected.Stretch(6f);
            collected.AddChild(UiKit.Image("Tick", UiKit.Pic(PictureIds.MarkWin, UiArt.MarkSize, UiArt.MarkSize), new Vector2(80f, 80f), new Vector2(0f, 5f)));
        }
        panel_ClaimButton = _back.AddChild(UiKit.TextButton("btn_Claim", PictureIds.ButtonGreen, "Claim", new Vector2(300f, 90f), default, 38f));
        panel_ClaimButton.OnClick += OnClick_Claim;
        panel_Timer = _back.AddChild(new RectNode("panel_Timer", new Color4(0f, 0f, 0f, 0.4f)) { RaycastTarget = false, CornerRadius = 24f });
        panel_Timer.SizeDelta = new Vector2(520f, 80f);
        panel_Timer.AddChild(UiKit.Label("Caption", "Next reward in", 26f, new Vector2(220f, 70f), new Vector2(-130f, 0f), UiKit.Muted));
        txt_TimeLeft = panel_Timer.AddChild(UiKit.Label("txt_TimeLeft", "", 36f, new Vector2(260f, 70f), new Vector2(110f, 0f), UiKit.Cream));
    }

    protected override void OnShown()
    {
        base.OnShown();
        _isTall = null;
        Layout();
        SetSlots();
    }

    /// <summary>Fills every slot: collected before the current one, still to come after it; the claim button or the countdown.</summary>
    public void SetSlots()
    {
        // The index can equal the number of slots: after the last claim the manager wraps it only
        // when the next reward falls due. With 7 rewards it is then 7, and all slots show as
        // collected.
        int index = _manager.GetCurrentDayIndex();
        for (int i = 0; i < _slots.Length; i++)
        {
            // Every slot is first reset, because a slot collected in the last round is open again
            // once the index wraps to 0.
            all_img_DayHeader[i].Picture = all_DayHeaderSprites[0];
            all_img_RewardBG[i].Picture = all_RewardBGSprites[0];
            all_panel_RewardCollected[i].SetActive(false);
            all_img_RewardIcons[i].Picture = _manager.GetRewardSprite(i);
            all_txt_RewardValues[i].Text = Plain(_manager.GetRewardAmount(i));
            if (i < index)
            {
                all_img_DayHeader[i].Picture = all_DayHeaderSprites[1];
                all_panel_RewardCollected[i].SetActive(true);
            }
            else if (i > index) all_img_RewardBG[i].Picture = all_RewardBGSprites[1];
        }
        bool claimable = _manager.GetIsDailyRewardActive();
        panel_ClaimButton.SetActive(claimable);
        panel_Timer.SetActive(!claimable);
        if (!claimable) txt_TimeLeft.Text = TimeLeft();
    }

    protected override void Update(float dt)
    {
        if (_manager.GetIsDailyRewardActive())
        {
            // A hidden button while a reward waits means it fell due after the slots were last
            // set. SetSlots shows the button, so the refill is not repeated on each update.
            if (!panel_ClaimButton.ActiveSelf) SetSlots();
            return;
        }
        txt_TimeLeft.Text = TimeLeft();
    }

    private string TimeLeft() => UtilityManager.Instance.FormatTimeToString(_manager.GetCurrentTimeLeft());

    public void OnClick_Claim()
    {
        // A click with no reward waiting ends here, before the sound and the chips burst, which
        // would otherwise announce a payment that the manager refuses.
        if (!_manager.GetIsDailyRewardActive()) return;
        _context.Effects.Play_ButtonSound();
        _context.Screens?.PlayChipsBurst(true);
        _context.Effects.Play_ChipsCollectingSound();
        _manager.bottomBar?.DailyRewardClaimed();
        // Pays the reward, clears the active flag and advances the index. SetSlots has to come
        // after it to mark the slot as collected and bring up the countdown.
        _manager.ClaimedCurrentDailyReward();
        SetSlots();
        panel_ClaimButton.SetActive(false);
    }

    /// <summary>Says how often a new reward comes.</summary>
    public TextNode txt_Renewal;

    /// <summary>"A new reward every 6 hours" (the waiting time after each claim), with minutes when it has them.</summary>
    public static string RenewalText(DailyRewardManager _manager)
    {
        ArgumentNullException.ThrowIfNull(_manager);
        var wait = new TimeSpan(_manager.rewardHours, _manager.rewardMinutes, _manager.rewardSeconds);
        // Total hours keep a wait of more than a day whole: 1 day and 2 hours count as 26, where
        // the Hours part alone would say 2. Seconds are left out of the text.
        int hours = (int)wait.TotalHours, minutes = wait.Minutes;
        string text = hours == 1 ? "1 hour" : Plain(hours) + " hours";
        // Zero hours are dropped and zero minutes are named only when there are no hours: 0 h 30
        // min reads "30 minutes", 6 h 1 min reads "6 hours 1 minute".
        if (minutes > 0 || hours == 0) text = (hours > 0 ? text + " " : "") + Plain(minutes) + (minutes == 1 ? " minute" : " minutes");
        return "A new reward every " + text + " after each claim";
    }

    // Seven across on a wide window; four and three on a tall one.
    protected override void LateUpdate(float dt) => Layout();

    /// <summary>
    /// LateUpdate calls this all the time the screen runs, so it returns at once unless the shape
    /// has changed or OnShown has cleared it.
    /// </summary>
    private void Layout()
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall == tall) return;
        _isTall = tall;
        int perRow = tall ? 4 : _slots.Length;
        int rows = (_slots.Length + perRow - 1) / perRow;
        // Seven slots in a row need 7 * 168 + 80 = 1256, four need 752.
        float width = perRow * (SlotW + 18f) + 80f;
        // One row gives 230 + 296 = 526, two give 756. Of the 296, 156 lie above the first row for
        // the title and the renewal line; the rest is for the claim area below.
        float height = rows * (SlotH + 20f) + 296f;
        _fit.SizeDelta = new Vector2(width, height);
        ((UiNode)_back.Children[0]).AnchoredPosition = new Vector2(0f, height / 2f - 56f);
        txt_Renewal.Place(new Vector2(0.5f), new Vector2(0f, height / 2f - 108f), new Vector2(width - 120f, 36f));
        if (CloseButton is not null) CloseButton.AnchoredPosition = new Vector2(-52f, -52f);
        for (int i = 0; i < _slots.Length; i++)
        {
            int row = i / perRow, col = i % perRow;
            // The short last row is centred by itself: 7 slots at 4 a row leave 3, at x = -168, 0
            // and 168.
            int inRow = Math.Min(perRow, _slots.Length - row * perRow);
            float x = (col - (inRow - 1) * 0.5f) * (SlotW + 18f);
            // Measured down from the frame's top edge to the slot's centre: in a frame 526 high,
            // row 0 lies at 263 - 156 - 105 = 2.
            float y = height / 2f - 156f - SlotH / 2f - row * (SlotH + 20f);
            _slots[i].Place(new Vector2(0.5f), new Vector2(x, y), new Vector2(SlotW, SlotH));
        }
        // Button and timer share this place, which works because SetSlots shows only one of them
        // at a time.
        float bottom = -height / 2f + 75f;
        panel_ClaimButton.Place(new Vector2(0.5f), new Vector2(0f, bottom), new Vector2(300f, 90f));
        panel_Timer.Place(new Vector2(0.5f), new Vector2(0f, bottom), new Vector2(520f, 80f));
        _fit.Refit();
    }

    private static string Plain(int v) => v.ToString(CultureInfo.InvariantCulture);
}
