/*
 * Fills a level-up panel from the player's record, brings its parts in one after another, and
 * passes the points beyond the new level back when it closes. SetLevelPanel is the entry point: it
 * copies the level and reward, shows the panel and starts the sequence. The double button only
 * requests an ad; the displayed amount counts up when the ads service raises ChipsRewardCompleted,
 * which is listened to between OnShown and OnHidden. The done button and Escape both go through
 * Close, and Leave then does the handover.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// Announces a level-up with the reward the record has already paid; closing it hands the
/// leftover points back to the record, which may level up again and show it once more.
/// </summary>
public sealed class LevelUpUI : ClosablePanel, ILevelUpPresenter
{
    public const float DoubleCountSeconds = 1.5f;

    /// <summary>
    /// Flat in X and Y while Z stays 1. IsDoneReachable relies on X being exactly 0 until the done
    /// button's tween begins.
    /// </summary>
    private static readonly Vector3 Zero = new(0f, 0f, 1f);

    private readonly ScreenContext _context;

    public TextNode txt_Level;
    public TextNode txt_RewardValue;
    public string sound_LevelUp = SoundIds.LevelUp;
    public int rewardAmount;
    /// <summary>
    /// Points held while the panel is up; within this class they reach the record only through
    /// Leave, so hiding the panel by another route would not hand them over.
    /// </summary>
    public int amountLeft;
    public UiNode panel_Level;
    public UiNode panel_Reward;
    public MenuButton panel_2X;
    public MenuButton panel_Done;
    /// <summary>
    /// Seconds for each of the four scale steps, so it also sets how long the player waits for the
    /// done button.
    /// </summary>
    public float flt_AnimationTime = 0.5f;

    private readonly PulseScaleAnimation _pulse;
    private Sequence? _sequence;
    private readonly ImageNode _back;

    public LevelUpUI(ScreenContext context) : base(nameof(LevelUpUI), () => context.Effects)
    {
        _context = context;
        Stretch();
        AddChild(UiKit.Shade());
        FitBox box = AddChild(new FitBox("Layout", new Vector2(760f, 780f), 1.15f));
        var back = _back = box.AddChild(new ImageNode("Panel", UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = true });
        // This position and size match the layout with the double button; SetLevelPanel sets them
        // again at each showing, so a change here must be made there too.
        back.Place(new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(640f, 640f));

        panel_Level = box.AddChild(new UiNode("panel_Level"));
        panel_Level.Place(new Vector2(0.5f), new Vector2(0f, 230f), new Vector2(640f, 330f));
        panel_Level.AddChild(UiKit.Image("Banner", UiKit.Pic(PictureIds.BannerLevelUp, UiArt.BannerWidth, UiArt.BannerHeight), new Vector2(640f, 200f), new Vector2(0f, 70f)));
        var medal = panel_Level.AddChild(UiKit.Image("Medal", UiKit.Pic(PictureIds.Glow, UiArt.GlowSize, UiArt.GlowSize), new Vector2(250f, 250f), new Vector2(0f, -95f)));
        medal.Color = new Color4(1f, 0.78f, 0.25f, 0.9f);
        // A solid gold disc under the number: dark text on a soft glow alone read poorly.
        var disc = panel_Level.AddChild(new RectNode("MedalDisc", new Color4(1f, 0.82f, 0.36f, 1f)) { RaycastTarget = false, CornerRadius = 74f });
        disc.Place(new Vector2(0.5f), new Vector2(0f, -95f), new Vector2(148f, 148f));
        panel_Level.AddChild(UiKit.Label("Caption", "LEVEL", 26f, new Vector2(200f, 34f), new Vector2(0f, -58f), Color4.FromBytes(60, 36, 10)));
        txt_Level = panel_Level.AddChild(UiKit.Label("txt_Level", "", 70f, new Vector2(220f, 80f), new Vector2(0f, -108f), Color4.FromBytes(60, 36, 10)));

        panel_Reward = box.AddChild(new UiNode("panel_Reward"));
        panel_Reward.Place(new Vector2(0.5f), new Vector2(0f, -60f), new Vector2(480f, 120f));
        panel_Reward.AddChild(UiKit.Label("Caption", "Reward", 28f, new Vector2(400f, 40f), new Vector2(0f, 40f), UiKit.Muted));
        panel_Reward.AddChild(UiKit.Image("Chips", UiKit.Pic(PictureIds.ChipStackMedium, 128, 128), new Vector2(84f, 84f), new Vector2(-62f, -20f)));
        txt_RewardValue = panel_Reward.AddChild(UiKit.Label("txt_RewardValue", "", 56f, new Vector2(260f, 70f), new Vector2(115f, -20f), UiKit.Gold, TextAlignment.Left));

        // The leading spaces in the caption push the text right to make room for the icon at x =
        // -100.
        panel_2X = box.AddChild(UiKit.TextButton("panel_2X", PictureIds.ButtonOrange, "      Double it", new Vector2(300f, 84f), new Vector2(0f, -180f), 30f));
        panel_2X.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconVideo, IconArt.Size, IconArt.Size), new Vector2(50f, 50f), new Vector2(-100f, 2f)));
        panel_2X.OnClick += OnClick_2X;
        _pulse = panel_2X.AddChild(new PulseScaleAnimation());
        _pulse.SetActive(false);

        panel_Done = box.AddChild(UiKit.TextButton("panel_Done", PictureIds.ButtonGreen, "Collect", new Vector2(280f, 88f), new Vector2(0f, -290f), 34f));
        panel_Done.OnClick += OnClick_Done;
    }

    /// <summary>The done button has started to grow, so it can be pressed.</summary>
    public bool IsDoneReachable => ActiveInHierarchy && panel_Done.LocalScale.X > 0f;

    /// <summary>
    /// Level and chipsToReward are read at the moment of the call, so the record must already hold
    /// the new values. The node must also be attached to an engine, since its tweens come from
    /// there.
    /// </summary>
    public void SetLevelPanel(int _extraAmount)
    {
        amountLeft = _extraAmount;
        rewardAmount = _context.Data.chipsToReward;
        txt_Level.Text = _context.Data.level.ToString(CultureInfo.InvariantCulture);
        txt_RewardValue.Text = Chips(rewardAmount);
        SetActive(true);

        panel_Level.LocalScale = Zero;
        panel_Reward.LocalScale = Zero;
        panel_2X.LocalScale = Zero;
        panel_Done.LocalScale = Zero;

        float a = flt_AnimationTime;
        TweenManager tweens = Engine!.Tweens;
        // A sequence left from an earlier showing would go on driving the same four scales against
        // the new one.
        _sequence?.Kill();
        // The steps run in order: at 0.5 s each, level, reward and double button are done at 1.5
        // s, and after the 1 s pause the done button grows from 2.5 s to 3 s. The pulse callback
        // checks the button when it runs, so it stays off if no ad was ready or the button was
        // already pressed.
        _sequence = tweens.Sequence()
            .Append(tweens.Scale(panel_Level, Vector3.One, a).SetEase(Ease.OutBack, 2f))
            .Append(tweens.Scale(panel_Reward, Vector3.One, a).SetEase(Ease.OutBack, 2f))
            .Append(tweens.Scale(panel_2X, Vector3.One, a).SetEase(Ease.Linear))
            .AppendCallback(() => _pulse.SetActive(panel_2X.ActiveSelf))
            .AppendInterval(1f)
            .Append(tweens.Scale(panel_Done, Vector3.One, a).SetEase(Ease.Linear));

        bool adReady = _context.Ads.IsRewardAdReady();
        panel_2X.SetActive(adReady);
        // Without the double-reward button the done button closes the gap it leaves.
        panel_Done.AnchoredPosition = new Vector2(0f, adReady ? -290f : -200f);
        // Position and height change together to keep the top edge at 290: -30 + 640 / 2 with the
        // double button, 10 + 560 / 2 without it. Only the bottom edge moves, from -350 up to
        // -270.
        _back.AnchoredPosition = new Vector2(0f, adReady ? -30f : 10f);
        _back.SizeDelta = new Vector2(640f, adReady ? 640f : 560f);
        _context.Effects.PlayOneShot(sound_LevelUp);
    }

    protected override void OnShown() => _context.Ads.ChipsRewardCompleted += DoubleRewardTaken;

    protected override void OnHidden() => _context.Ads.ChipsRewardCompleted -= DoubleRewardTaken;

    /// <summary>
    /// Covers destruction while still shown; removing a handler that is no longer attached does
    /// nothing.
    /// </summary>
    protected override void OnDestroyed() => _context.Ads.ChipsRewardCompleted -= DoubleRewardTaken;

    public void OnClick_2X()
    {
        _pulse.SetActive(false);
        // Hidden before the ad is requested, so the offer can be taken once per showing.
        panel_2X.SetActive(false);
        _context.Effects.Play_ButtonSound();
        _context.Ads.SetAndShowRewardAd(RewardTypes.ChipsMultiplier, rewardAmount, true);
    }

    /// <summary>
    /// Changes the text only: a reward of 500 counts up to 1000, while rewardAmount stays 500 and
    /// no chips are added here.
    /// </summary>
    public void DoubleRewardTaken() =>
        StartRoutine(CountingText.Count(Engine!, rewardAmount, rewardAmount * 2, DoubleCountSeconds, v => txt_RewardValue.Text = Chips(v)));

    public void OnClick_Done() => Close();

    protected override void Leave()
    {
        // Ends a count-up still in progress, so it stops writing to the reward text.
        StopAllRoutines();
        _pulse.SetActive(false);
        _context.Data.UpdateLevelPoints(amountLeft);
        SetActive(false);
    }

    // Escape waits for the done button to grow; it is swallowed meanwhile, never passed below.
    public override bool CloseByEscape()
    {
        if (IsDoneReachable) Close();
        return true;
    }

    private static string Chips(int value) => UtilityManager.Instance.FormatPlayerChipsValue(value);
}
