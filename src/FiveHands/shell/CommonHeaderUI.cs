/*
 * Shows the player's avatar, name, level and two chip balances at the top of the home screen,
 * reading them from the player record in the context. The constructor builds the nodes with empty
 * texts, and Start fills them. Later changes arrive either as direct updates or as counts, where a
 * routine per balance steps the text towards the new amount and finishes on what the record then
 * holds. LateUpdate rearranges the same nodes between one row and two when the window shape
 * changes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// The home screen's header: avatar, name, level with its bar, and both chip balances, which
/// count up to a new balance after a reward. The avatar opens the profile, the plus the shop,
/// the info button the how-to-play video.
/// </summary>
public sealed class CommonHeaderUI : UiNode, IHeaderView
{
    /// <summary>Seconds before a count starts, and the length of the count.</summary>
    public const float CountDelay = 0.5f, CountSeconds = 1f;

    private const float WideHeight = 120f, TallHeight = 320f;

    private readonly ScreenContext _context;

    public ImageNode img_Avatar;
    public TextNode txt_CurrentLevel;
    public TextNode txt_PlayerName;
    public Slider slider_Level;
    public TextNode txt_ChipsValueNormal;
    /// <summary>
    /// The count now running on the normal balance; the routine sets it back to null when it
    /// finishes.
    /// </summary>
    public Routine? cor_NormalChips;
    public TextNode txt_ChipsValueFriends;
    public Routine? cor_FriendsChips;

    public MenuButton btn_Profile, btn_AddChips, btn_HowToPlay;
    public ParticleEffectNode particle_NormalChipsMenu, particle_FriendsChipsMenu;

    private readonly FitBox _box;
    private readonly UiNode _identity, _normalBox, _friendsBox;
    /// <summary>
    /// Null before the first LateUpdate, which therefore lays the header out whatever the window's
    /// shape.
    /// </summary>
    private bool? _isTall;

    public CommonHeaderUI(ScreenContext context) : base(nameof(CommonHeaderUI))
    {
        _context = context;
        AnchorMin = new Vector2(0f, 1f);
        AnchorMax = new Vector2(1f, 1f);
        Pivot = new Vector2(0.5f, 1f);
        SizeDelta = new Vector2(0f, WideHeight);
        AddChild(UiKit.BarBackdrop());
        _box = AddChild(new FitBox("Layout", new Vector2(1240f, 110f), 1.5f) { Padding = 6f });

        // Groups avatar, name, level badge and bar under one node, so LateUpdate moves them
        // together by a single position.
        _identity = _box.AddChild(new UiNode("Identity"));
        _identity.Place(new Vector2(0.5f), new Vector2(-430f, 0f), new Vector2(380f, 110f));
        btn_Profile = _identity.AddChild(new MenuButton("btn_Profile", UiKit.Pic(PictureIds.PanelLight, 128, 128)));
        btn_Profile.Place(new Vector2(0.5f), new Vector2(-140f, 0f), new Vector2(100f, 100f));
        btn_Profile.Highlight.CornerRadius = 30f;
        btn_Profile.OnClick += OnClick_Profile;
        img_Avatar = btn_Profile.AddChild(UiKit.Image("img_Avatar", null, new Vector2(84f, 84f)));
        txt_PlayerName = _identity.AddChild(UiKit.Label("txt_PlayerName", "", 32f, new Vector2(260f, 44f), new Vector2(50f, 22f), UiKit.Cream, TextAlignment.Left));
        var badge = _identity.AddChild(new RectNode("LevelBadge", Color4.FromBytes(58, 92, 170)) { RaycastTarget = false, CornerRadius = 14f });
        badge.Place(new Vector2(0.5f), new Vector2(-45f, -24f), new Vector2(70f, 34f));
        txt_CurrentLevel = badge.AddChild(new TextNode("txt_CurrentLevel", "") { FontSize = 24f, Color = Color4.White });
        txt_CurrentLevel.Stretch();
        slider_Level = _identity.AddChild(UiKit.Bar("slider_Level", new Vector2(180f, 24f), new Vector2(90f, -24f)));

        (_normalBox, txt_ChipsValueNormal) = ChipsBox("NormalChips", PictureIds.ChipNormal, new Vector2(100f, 0f));
        btn_AddChips = _normalBox.AddChild(new MenuButton("btn_AddChips", UiKit.Pic(PictureIds.ButtonGreen, 128, 72)));
        // The plus overlaps the right edge of its box: it ends 146 from the box centre, while the
        // box ends at 134. In the wide row that is 246, still short of the friends box, which
        // starts at 261.
        btn_AddChips.Place(new Vector2(0.5f), new Vector2(118f, 0f), new Vector2(56f, 56f));
        btn_AddChips.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconPlus, IconArt.Size, IconArt.Size), new Vector2(36f, 36f)));
        btn_AddChips.OnClick += OnClick_AddChips;
        (_friendsBox, txt_ChipsValueFriends) = ChipsBox("FriendsChips", PictureIds.ChipFriends, new Vector2(395f, 0f));

        btn_HowToPlay = _box.AddChild(new MenuButton("btn_HowToPlay", UiKit.Pic(PictureIds.ButtonPurple, 128, 72)));
        btn_HowToPlay.Place(new Vector2(0.5f), new Vector2(575f, 0f), new Vector2(76f, 76f));
        btn_HowToPlay.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconInfo, IconArt.Size, IconArt.Size), new Vector2(48f, 48f)));
        btn_HowToPlay.OnClick += OnClick_HowToPlay;

        particle_NormalChipsMenu = _normalBox.AddChild(Burst("particle_NormalChipsMenu", PictureIds.ChipNormalSmall, 11));
        particle_FriendsChipsMenu = _friendsBox.AddChild(Burst("particle_FriendsChipsMenu", PictureIds.ChipFriendsSmall, 12));
    }

    /// <summary>
    /// Looked up through the context on each use, so the header holds no reference of its own to
    /// the record.
    /// </summary>
    private IPlayerRecord Data => _context.Data;

    protected override void Start()
    {
        UpdateNormalChipsDirectly();
        UpdateFriendsChipsDirectly();
        SetProfileData();
    }

    protected override void OnDestroyed()
    {
        // Detaches the header only while the record still points at this one; if a newer header
        // has taken its place, clearing the reference would cut that one off from updates.
        if (ReferenceEquals(_context.Data.Header, this)) _context.Data.Header = null;
    }

    public void SetProfileData()
    {
        img_Avatar.Picture = Data.GetPlayerAvatar(Data.avatarIndex);
        txt_CurrentLevel.Text = Data.level.ToString(CultureInfo.InvariantCulture);
        txt_PlayerName.Text = Data.str_PlayerName;
        // At least 1, so the bar keeps a usable range even when the record requires 0 points. The
        // limit is set before the value, so the points are measured against the current level's
        // range.
        slider_Level.MaxValue = Math.Max(1, Data.requiredPointsForCurrentLevel);
        slider_Level.Value = Data.currentPointsForLevel;
    }

    public void UpdateNormalChipsDirectly() => txt_ChipsValueNormal.Text = Chips(Data.chips);

    public void UpdateFriendsChipsDirectly() => txt_ChipsValueFriends.Text = Chips(Data.chipsFriends);

    /// <summary>Counts the normal balance from what it is now to <paramref name="_amount"/> more; called before the record adds it.</summary>
    public void UpdateChipsValueWithAnimation(int _amount) => CountNormalChips(Data.chips, (int)Math.Clamp((long)Data.chips + _amount, int.MinValue, int.MaxValue));

    /// <summary>
    /// The record must not contain the amount yet, because its balance is the start of the count:
    /// 500 stored and 100 won counts from 500 to 600. The sum is made in long and clamped, so a
    /// balance near int.MaxValue stops there instead of wrapping to a negative number.
    /// </summary>
    public void UpdateFriendsChipsValueWithAnimation(int _amount) => CountFriendsChips(Data.chipsFriends, (int)Math.Clamp((long)Data.chipsFriends + _amount, int.MinValue, int.MaxValue));

    public void CountNormalChips(int _from, int _to)
    {
        // Ends the earlier count first, otherwise two routines would write different numbers into
        // the same text.
        StopRoutine(cor_NormalChips);
        // The balance goes in as a function, so it is read when the count ends and not when it
        // starts.
        cor_NormalChips = StartRoutine(CountUp(_from, _to, txt_ChipsValueNormal, () => Data.chips, () => cor_NormalChips = null));
    }

    /// <summary>
    /// Works like CountNormalChips but with its own routine and text, so both balances can count at
    /// the same time.
    /// </summary>
    public void CountFriendsChips(int _from, int _to)
    {
        StopRoutine(cor_FriendsChips);
        cor_FriendsChips = StartRoutine(CountUp(_from, _to, txt_ChipsValueFriends, () => Data.chipsFriends, () => cor_FriendsChips = null));
    }

    void IHeaderView.RefreshProfile() => SetProfileData();

    /// <summary>
    /// Leaves the old text standing for CountDelay, then moves from one value to the other in a
    /// straight line over CountSeconds. From 100 to 300, a quarter of a second into the count shows
    /// 150.
    /// </summary>
    private IEnumerator CountUp(int from, int to, TextNode text, Func<int> balance, Action done)
    {
        yield return Wait.Seconds(CountDelay);
        float t = 0f;
        while (true)
        {
            // Advances by frame time, so the count lasts about as long at any frame rate.
            t += Engine!.Time.DeltaTime / CountSeconds;
            if (t >= 1f) break;
            float shown = from + (to - from) * MathF.Min(t, 1f);
            text.Text = Chips((int)MathF.Round(shown, MidpointRounding.ToEven));
            yield return Wait.Frame;
        }
        // Ends on the record's balance rather than on the target, so a change made during the
        // count is shown. It also avoids the float steps above, which cannot hold every whole
        // number beyond about 16.7 million.
        text.Text = Chips(balance());
        done();
    }

    public void OnClick_AddChips()
    {
        _context.Effects.Play_ButtonSound();
        // The registry is fetched at the click because it is null until the main set has loaded.
        UIManager.Show(_context.Registry()?.ui_Shop);
    }

    public void OnClick_Profile()
    {
        _context.Effects.Play_ButtonSound();
        UIManager.Show(_context.Registry()?.ui_Profile);
    }

    public void OnClick_HowToPlay()
    {
        _context.Effects.Play_ButtonSound();
        UIManager.Show(_context.Registry()?.ui_Tutorial);
    }

    // One row on a wide window; on a tall one the balances get a row of their own and everything grows.
    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall == tall) return;
        _isTall = tall;
        SizeDelta = new Vector2(0f, tall ? TallHeight : WideHeight);
        if (tall)
        {
            // Two rows: identity and info button at 52, the balances below at -55. The balances
            // sit at -200 and 200 and are 268 wide, so they leave a gap of 132 between them.
            _box.SizeDelta = new Vector2(820f, 210f);
            _identity.AnchoredPosition = new Vector2(-180f, 52f);
            btn_HowToPlay.AnchoredPosition = new Vector2(350f, 52f);
            _normalBox.AnchoredPosition = new Vector2(-200f, -55f);
            _friendsBox.AnchoredPosition = new Vector2(200f, -55f);
        }
        else
        {
            // The same size and positions as in the constructor, needed here to come back from the
            // tall layout; a change to one place belongs in the other too.
            _box.SizeDelta = new Vector2(1240f, 110f);
            _identity.AnchoredPosition = new Vector2(-430f, 0f);
            btn_HowToPlay.AnchoredPosition = new Vector2(575f, 0f);
            _normalBox.AnchoredPosition = new Vector2(100f, 0f);
            _friendsBox.AnchoredPosition = new Vector2(395f, 0f);
        }
        // Comes last, so the fit uses the new header height and box size.
        _box.Refit();
    }

    /// <summary>
    /// Builds one balance display and returns its text along with the box, since the counts write
    /// to the text and LateUpdate moves the box. The text spans -90 to 80 around the centre, which
    /// keeps it left of the plus starting at 90.
    /// </summary>
    private (UiNode Box, TextNode Text) ChipsBox(string name, string chipId, Vector2 at)
    {
        var box = _box.AddChild(new RectNode(name, new Color4(0f, 0f, 0f, 0.45f)) { RaycastTarget = false, CornerRadius = 30f });
        box.Place(new Vector2(0.5f), at, new Vector2(268f, 66f));
        box.AddChild(UiKit.Image("Chip", UiKit.Pic(chipId, 128, 128), new Vector2(56f, 56f), new Vector2(-110f, 0f)));
        var text = box.AddChild(UiKit.Label("txt_" + name, "", 32f, new Vector2(170f, 60f), new Vector2(-5f, 0f), UiKit.Gold));
        return (box, text);
    }

    /// <summary>
    /// A rate of 0 leaves the single burst of 24 as the source, and a spread of 360 sends it out in
    /// all directions. The particles fade because the end colour has an alpha of 0.
    /// </summary>
    private static ParticleEffectNode Burst(string name, string picture, int seed) => new(name, seed)
    {
        Picture = UiKit.Pic(picture, 48, 48),
        MaxParticles = 40,
        Burst = 24,
        Rate = 0f,
        Duration = 0.2f,
        MinLife = 0.5f,
        MaxLife = 0.8f,
        MinSpeed = 200f,
        MaxSpeed = 420f,
        Direction = 90f,
        Spread = 360f,
        Gravity = 0f,
        StartSize = 40f,
        EndSize = 24f,
        StartColor = Color4.White,
        EndColor = new Color4(1f, 1f, 1f, 0f),
        MaxSpin = 180f,
    };

    /// <summary>
    /// Used by the direct updates and the counts alike, so the number format does not change when a
    /// count starts or ends.
    /// </summary>
    private static string Chips(int value) => UtilityManager.Instance.FormatPlayerChipsValue(value);
}
