/*
 * Shows two pages in one clipped area and slides between them when a tab is pressed. The
 * constructor builds everything in the wide arrangement, and LateUpdate rearranges it when the
 * window changes between wide and tall. OnShown resets the pages, tabs and animation flag to the
 * chips page. SlideTo does the moving, and the flag it raises blocks further tab presses until the
 * slide ends. The shop registers itself on construction and withdraws when destroyed.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>The shop: a chips tab and an avatars tab that slide past each other; always opens on chips.</summary>
public sealed class ShopUI : ClosablePanel
{
    /// <summary>
    /// How far apart the two pages are kept. It must exceed the height of the clipped area, 690 in
    /// the wide layout, or the waiting page would show at its edge.
    /// </summary>
    public const float OffsetY = 1500f;

    private readonly ScreenContext _context;
    /// <summary>
    /// Kept from construction, so OnDestroyed clears the same registry that was set even if Current
    /// has changed by then.
    /// </summary>
    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    /// <summary>
    /// Index 0 is the tab at the back, 1 the tab in front; OnShown and SlideTo rely on this order.
    /// </summary>
    public Picture[] all_ButtonSprites =
    [
        UiKit.Pic(PictureIds.TabOff, UiArt.TabWidth, UiArt.TabHeight),
        UiKit.Pic(PictureIds.TabOn, UiArt.TabWidth, UiArt.TabHeight),
    ];
    public ChipsShopUI ui_ChipsShop;
    public UiNode panel_Chips;
    public UiNode panel_Avatars;
    public MenuButton btn_Chips;
    public MenuButton btn_Avatars;
    public bool isAnimationRunning;
    public float flt_AnimationTime = 0.3f;
    public string sound_BuyComplete = SoundIds.PurchaseComplete;
    public AvatarShopUI ui_AvatarShop;
    public MenuButton btn_Back;

    public ShopUI(ScreenContext context) : base(nameof(ShopUI), () => context.Effects)
    {
        _context = context;
        // The store and the ads reach the shop of the loaded main set through this app's registry.
        _instances.Set(this);
        Stretch();
        var shade = AddChild(UiKit.Shade());
        shade.Color = new Color4(0.03f, 0.04f, 0.1f, 1f);
        var box = _box = AddChild(new FitBox("Layout", new Vector2(1180f, 780f), 1.5f));
        var clip = _pages = box.AddChild(new ClipNode("Pages"));
        clip.Place(new Vector2(0.5f), new Vector2(0f, -45f), new Vector2(1180f, 690f));
        panel_Chips = clip.AddChild(new UiNode("panel_Chips"));
        panel_Chips.Stretch();
        ui_ChipsShop = panel_Chips.AddChild(new ChipsShopUI(context));
        panel_Avatars = clip.AddChild(new UiNode("panel_Avatars"));
        panel_Avatars.Stretch();
        ui_AvatarShop = panel_Avatars.AddChild(new AvatarShopUI(context));

        btn_Back = box.AddChild(UiKit.TextButton("btn_Back", PictureIds.ButtonBlue, "Back", new Vector2(180f, 72f), new Vector2(-490f, 350f), 30f));
        btn_Back.OnClick += OnClick_Back;
        _title = box.AddChild(UiKit.Label("Title", "Shop", 52f, new Vector2(300f, 70f), new Vector2(-260f, 350f), UiKit.Gold));
        btn_Chips = box.AddChild(Tab("btn_Chips", "Chips", new Vector2(150f, 350f)));
        btn_Chips.OnClick += OnClick_Chips;
        btn_Avatars = box.AddChild(Tab("btn_Avatars", "Avatars", new Vector2(400f, 350f)));
        btn_Avatars.OnClick += OnClick_Avatars;
    }

    private readonly FitBox _box;
    private readonly UiNode _pages, _title;
    /// <summary>
    /// Null until the first LateUpdate, so that pass always applies a layout, whichever shape the
    /// window has.
    /// </summary>
    private bool? _isTall;

    // A wide window puts the title, the tabs and back in one row over five cards a row; a tall
    // one stacks them and shows fewer, bigger cards a row.
    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        // The layout work below runs only when the shape changes, not on each frame.
        if (_isTall == tall) return;
        _isTall = tall;
        if (tall)
        {
            // The positions follow from the page height h. The box is h + 200 high and the pages
            // are centred 100 below its middle, so they reach its bottom edge and leave 200 above
            // for two rows. Pages end at h/2 - 100; the tabs, 70 high and centred at h/2 - 30,
            // reach down to h/2 - 65, which leaves a gap of 35.
            float h = ChipsShopUI.TallHeight;
            _box.SizeDelta = new Vector2(760f, h + 200f);
            _pages.Place(new Vector2(0.5f), new Vector2(0f, -100f), new Vector2(760f, h));
            btn_Back.AnchoredPosition = new Vector2(-280f, h / 2f + 60f);
            _title.AnchoredPosition = new Vector2(60f, h / 2f + 60f);
            btn_Chips.AnchoredPosition = new Vector2(-125f, h / 2f - 30f);
            btn_Avatars.AnchoredPosition = new Vector2(125f, h / 2f - 30f);
        }
        else
        {
            // These repeat the constructor's numbers, so a change to the wide layout must be made
            // in both places.
            _box.SizeDelta = new Vector2(1180f, 780f);
            _pages.Place(new Vector2(0.5f), new Vector2(0f, -45f), new Vector2(1180f, 690f));
            btn_Back.AnchoredPosition = new Vector2(-490f, 350f);
            _title.AnchoredPosition = new Vector2(-260f, 350f);
            btn_Chips.AnchoredPosition = new Vector2(150f, 350f);
            btn_Avatars.AnchoredPosition = new Vector2(400f, 350f);
        }
        ui_ChipsShop.Layout(tall);
        ui_AvatarShop.Layout(tall);
        // The box's size was changed above, so its fit is worked out again once both pages are
        // laid out.
        _box.Refit();
    }

    /// <summary>The tab in front: true for chips.</summary>
    public bool IsChipsTabInFront => panel_Chips.AnchoredPosition.Y == 0f;

    protected override void OnShown()
    {
        // The shop may have been hidden in the middle of a slide. Old tweens are stopped before
        // the positions are set, or they would go on moving the pages, and the flag is cleared by
        // hand rather than left to a slide's completion.
        panel_Chips.KillTweens();
        panel_Avatars.KillTweens();
        isAnimationRunning = false;
        panel_Chips.AnchoredPosition = Vector2.Zero;
        panel_Avatars.AnchoredPosition = new Vector2(0f, -OffsetY);
        btn_Chips.Picture = all_ButtonSprites[1];
        btn_Avatars.Picture = all_ButtonSprites[0];
    }

    public void OnClick_Avatars()
    {
        if (isAnimationRunning) return;
        _context.Effects.Play_ButtonSound();
        SlideTo(chips: false);
    }

    public void OnClick_Chips()
    {
        if (isAnimationRunning) return;
        _context.Effects.Play_ButtonSound();
        SlideTo(chips: true);
    }

    /// <summary>
    /// Chips wait above and avatars below: showing avatars moves chips from 0 to 1500 and avatars
    /// from -1500 to 0. Callers check isAnimationRunning first.
    /// </summary>
    private void SlideTo(bool chips)
    {
        isAnimationRunning = true;
        btn_Chips.Picture = all_ButtonSprites[chips ? 1 : 0];
        btn_Avatars.Picture = all_ButtonSprites[chips ? 0 : 1];
        // Both tweens share one duration and a linear ease, so the pages stay 1500 apart all the
        // way. They also end together, which is why only the second one clears the flag.
        panel_Chips.TweenAnchorPosY(chips ? 0f : OffsetY, flt_AnimationTime).SetEase(Ease.Linear);
        panel_Avatars.TweenAnchorPosY(chips ? -OffsetY : 0f, flt_AnimationTime).SetEase(Ease.Linear)
            .OnComplete(() => isAnimationRunning = false);
    }

    public void OnClick_Back() => Close();

    /// <summary>
    /// Tells the base class that a slide is under way.
    /// </summary>
    protected override bool IsBusy => isAnimationRunning;

    /// <summary>
    /// Hides at once, with no exit animation; OnShown restores the starting state next time.
    /// </summary>
    protected override void Leave() => SetActive(false);

    public void Play_PurchaseCompletedSound() => _context.Effects.PlayOneShot(sound_BuyComplete);

    public void AvatarUnlockedAfterAdWatch() => ui_AvatarShop.UpdateSingularPanel();

    /// <summary>
    /// Starts with the back picture; OnShown and SlideTo swap it as the tab comes forward.
    /// </summary>
    private static MenuButton Tab(string name, string caption, Vector2 at)
    {
        var tab = new MenuButton(name, UiKit.Pic(PictureIds.TabOff, UiArt.TabWidth, UiArt.TabHeight));
        tab.Place(new Vector2(0.5f), at, new Vector2(230f, 70f));
        tab.AddChild(new TextNode("Label", caption) { FontSize = 32f, Color = Color4.White }).Stretch();
        return tab;
    }

    /// <summary>A rectangle that clips what slides out of it.</summary>
    private sealed class ClipNode(string name) : UiNode(name)
    {
        /// <summary>
        /// Without clipping, a sliding page would be drawn across the tabs and title on its way
        /// out.
        /// </summary>
        protected override bool ClipsChildren => true;
    }

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
        base.OnDestroyed();
    }
}
