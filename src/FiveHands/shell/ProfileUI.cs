/*
 * Builds the profile panel once in its constructor, then only moves and refills the same nodes.
 * Showing the panel registers it as the player record's Profile view and loads the name, level,
 * avatar entries and statistics from that record; a later avatar change comes back through
 * RefreshProfile. The avatar row is filled by SpawnAllAvatars, which has to run first because
 * showing the panel only updates entries already in the list. Layout is kept apart from data:
 * LateUpdate re-places the nodes when the window changes between wide and tall, without touching
 * their contents.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The profile: the player's name (editable), avatar choice among the unlocked ones, level and statistics.</summary>
public sealed class ProfileUI : PopUpPanel, IProfileView
{
    /// <summary>The shortest name kept, after trailing white space is removed.</summary>
    public const int MinNameLength = 3;

    /// <summary>The longest name the input takes: what a device sends to an opponent. A longer stored name is shown whole.</summary>
    public const int MaxNameLength = FiveHands.Online.MessageLimits.DefaultMaxNameLength;

    private readonly ScreenContext _context;

    public ImageNode img_Avatar;
    public TextNode txt_Level;
    public TextInput input_PlayerName;
    public Slider slider_Level;
    /// <summary>
    /// Called once per catalogue entry by SpawnAllAvatars, so a replacement has an effect only if
    /// it is set before that call.
    /// </summary>
    public Func<AvatarSelectionUI> template_Avatar;
    public ScrollList parent_AvatarSpawn;
    public readonly List<AvatarSelectionUI> list_Avatars = new();
    /// <summary>
    /// These hold only the value nodes at the right of each row; the captions are reachable through
    /// _stats alone.
    /// </summary>
    public TextNode txt_RankTitle, txt_TotalMatchesPlayed, txt_TotalMatchesWon, txt_WinPercentage, txt_LongestWinStreak,
        txt_TotalWinningsNormal, txt_TotalWinningsFriends;
    public MenuButton btn_SaveName;

    /// <summary>
    /// The positions given here are those of the wide layout. The first LateUpdate places the nodes
    /// again for the real window shape, so a position changed here must be changed there too.
    /// </summary>
    public ProfileUI(ScreenContext context) : base(nameof(ProfileUI), () => context.Effects)
    {
        _context = context;
        template_Avatar = () => new AvatarSelectionUI(_context);
        var back = _back = BuildFrame(new Vector2(1000f, 720f), "Profile", OnClick_Close);

        img_Avatar = back.AddChild(UiKit.Image("img_Avatar", null, new Vector2(170f, 170f), new Vector2(-330f, 160f)));
        var badge = _badge = back.AddChild(new RectNode("LevelBadge", Color4.FromBytes(58, 92, 170)) { RaycastTarget = false, CornerRadius = 16f });
        badge.Place(new Vector2(0.5f), new Vector2(-330f, 45f), new Vector2(130f, 40f));
        txt_Level = badge.AddChild(new TextNode("txt_Level", "") { FontSize = 28f, Color = Color4.White });
        txt_Level.Stretch();
        slider_Level = back.AddChild(UiKit.Bar("slider_Level", new Vector2(240f, 26f), new Vector2(-330f, 0f)));

        input_PlayerName = back.AddChild(new TextInput("input_PlayerName") { MaxLength = MaxNameLength, FontSize = 30f, Placeholder = "Your name" });
        input_PlayerName.Place(new Vector2(0.5f), new Vector2(60f, 170f), new Vector2(380f, 64f));
        btn_SaveName = back.AddChild(UiKit.TextButton("btn_SaveName", PictureIds.ButtonGreen, "Save", new Vector2(150f, 64f), new Vector2(340f, 170f), 28f));
        btn_SaveName.OnClick += OnClick_SaveName;

        txt_RankTitle = back.AddChild(UiKit.Label("txt_RankTitle", "", 40f, new Vector2(540f, 56f), new Vector2(140f, 95f), UiKit.Gold));
        // Each tuple builds its row at the current y before lowering it by 38, which puts the six
        // rows at 40, 2, -36, -74, -112 and -150.
        float y = 40f;
        (txt_TotalMatchesPlayed, y) = (Stat(back, "Matches played", y), y - 38f);
        (txt_TotalMatchesWon, y) = (Stat(back, "Matches won", y), y - 38f);
        (txt_WinPercentage, y) = (Stat(back, "Win percentage", y), y - 38f);
        (txt_LongestWinStreak, y) = (Stat(back, "Longest win streak", y), y - 38f);
        (txt_TotalWinningsNormal, y) = (Stat(back, "Chips won", y), y - 38f);
        txt_TotalWinningsFriends = Stat(back, "Friends chips won (private rooms)", y);

        _avatarsTitle = back.AddChild(UiKit.Label("AvatarsTitle", "Choose your avatar", 28f, new Vector2(600f, 40f), new Vector2(0f, -200f), UiKit.Muted));
        parent_AvatarSpawn = back.AddChild(new ScrollList("parent_AvatarSpawn", vertical: false));
        parent_AvatarSpawn.Place(new Vector2(0.5f), new Vector2(0f, -275f), new Vector2(880f, 110f));

        // Created at the default position on purpose: LateUpdate gives this button and the next
        // their places in both layouts.
        btn_History = back.AddChild(UiKit.TextButton("btn_History", PictureIds.ButtonBlue, "History", new Vector2(150f, 56f), default, 24f));
        btn_History.OnClick += () => OnClick_Open(s => s.ShowHistory());
        btn_Statistics = back.AddChild(UiKit.TextButton("btn_Statistics", PictureIds.ButtonBlue, "Charts", new Vector2(150f, 56f), default, 24f));
        btn_Statistics.OnClick += () => OnClick_Open(s => s.ShowStatistics());
    }

    /// <summary>The match history and the statistics in pictures, opened over the profile.</summary>
    public MenuButton btn_History, btn_Statistics;

    /// <summary>
    /// The click sounds even when no screens are attached; only the opening is skipped then.
    /// </summary>
    private void OnClick_Open(Action<IScreens> show)
    {
        _context.Effects.Play_ButtonSound();
        if (_context.Screens is { } screens) show(screens);
    }

    /// <summary>
    /// Adds one caption and value row and returns just the value node. The order of calls matters,
    /// because LateUpdate walks _stats from the top row down.
    /// </summary>
    private TextNode Stat(UiNode back, string caption, float y)
    {
        var label = back.AddChild(UiKit.Label("Caption", caption, 28f, new Vector2(330f, 36f), new Vector2(20f, y), UiKit.Muted, TextAlignment.Left));
        var value = back.AddChild(UiKit.Label("Value", "", 28f, new Vector2(180f, 36f), new Vector2(330f, y), UiKit.Cream, TextAlignment.Right));
        _stats.Add((label, value));
        return value;
    }

    private readonly List<(TextNode Caption, TextNode Value)> _stats = new();
    private readonly ImageNode _back;
    private readonly UiNode _badge;
    private readonly TextNode _avatarsTitle;
    /// <summary>
    /// Null until the first layout pass, so that pass places everything whichever shape the window
    /// has.
    /// </summary>
    private bool? _isTall;

    // Side by side on a wide window; on a tall one the picture and the name sit above the statistics, bigger.
    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        // Nodes are moved only when the shape flips; resizing within the same shape leaves them
        // where they are.
        if (_isTall == tall) return;
        _isTall = tall;
        // The cast relies on the container sitting directly inside a FitBox; another parent would
        // make this throw.
        var fit = (FitBox)panel_Container.Parent!;
        Vector2 size = tall ? new Vector2(760f, 1060f) : new Vector2(1000f, 720f);
        // The frame's first child is then moved with the new size, to 56 below the top edge: y is
        // 304 when wide (720 / 2 - 56) and 474 when tall (1060 / 2 - 56). Inserting another child
        // before it would move the wrong node.
        fit.SizeDelta = size;
        ((UiNode)_back.Children[0]).AnchoredPosition = new Vector2(0f, size.Y / 2f - 56f);
        // Beside the title on a wide window; on a tall one the title needs the width, so below the avatars.
        btn_History.AnchoredPosition = tall ? new Vector2(-90f, -size.Y / 2f + 60f) : new Vector2(-size.X / 2f + 110f, size.Y / 2f - 56f);
        btn_Statistics.AnchoredPosition = tall ? new Vector2(90f, -size.Y / 2f + 60f) : new Vector2(-size.X / 2f + 270f, size.Y / 2f - 56f);
        if (tall)
        {
            img_Avatar.AnchoredPosition = new Vector2(-170f, 360f);
            _badge.AnchoredPosition = new Vector2(110f, 395f);
            slider_Level.AnchoredPosition = new Vector2(110f, 345f);
            input_PlayerName.AnchoredPosition = new Vector2(-80f, 215f);
            btn_SaveName.AnchoredPosition = new Vector2(250f, 215f);
            txt_RankTitle.AnchoredPosition = new Vector2(0f, 135f);
        }
        else
        {
            img_Avatar.AnchoredPosition = new Vector2(-330f, 160f);
            _badge.AnchoredPosition = new Vector2(-330f, 45f);
            slider_Level.AnchoredPosition = new Vector2(-330f, 0f);
            input_PlayerName.AnchoredPosition = new Vector2(60f, 170f);
            btn_SaveName.AnchoredPosition = new Vector2(340f, 170f);
            txt_RankTitle.AnchoredPosition = new Vector2(140f, 95f);
        }
        // On a tall window the six rows run 70, 24, -22, -68, -114, -160, which ends above the
        // avatar title at -250.
        float y = tall ? 70f : 40f, step = tall ? 46f : 38f;
        foreach (var (caption, value) in _stats)
        {
            caption.AnchoredPosition = new Vector2(tall ? -130f : 20f, y);
            value.AnchoredPosition = new Vector2(tall ? 210f : 330f, y);
            y -= step;
        }
        _avatarsTitle.AnchoredPosition = new Vector2(0f, tall ? -250f : -200f);
        parent_AvatarSpawn.Place(new Vector2(0.5f), new Vector2(0f, tall ? -345f : -275f), new Vector2(tall ? 680f : 880f, 110f));
        // Stacked after the list has its new width, with the same spacing and padding as in
        // SetAvatarScroll; keep the two calls alike or the row shifts between a layout change and
        // a refresh.
        parent_AvatarSpawn.StackItems(spacing: 12f, padding: 8f);
        fit.Refit();
    }

    /// <summary>One entry per avatar of the catalogue, once per main set; each shows only while unlocked.</summary>
    public void SpawnAllAvatars()
    {
        // Entries are appended without clearing the list, so a second call would show every avatar
        // twice. The index handed to each entry is its place in the catalogue.
        for (int i = 0; i < _context.Data.TotalAvatarCount(); i++)
        {
            AvatarSelectionUI entry = parent_AvatarSpawn.Content.AddChild(template_Avatar());
            entry.Name = "Avatar" + i.ToString(CultureInfo.InvariantCulture);
            entry.SetInitialData(i);
            list_Avatars.Add(entry);
        }
    }

    /// <summary>
    /// Each showing reloads the stored name, so text typed earlier and not saved is dropped here.
    /// </summary>
    protected override void OnShown()
    {
        base.OnShown();
        _context.Data.Profile = this;
        SetProfile();
        SetAvatarScroll();
        SetPlayerStats();
    }

    protected override void OnDestroyed()
    {
        // Clears the registration only if it is still this panel's, so a newer profile that has
        // registered itself in the meantime keeps its place.
        if (ReferenceEquals(_context.Data.Profile, this)) _context.Data.Profile = null;
    }

    public void SetProfile()
    {
        SetProfileView();
        string name = _context.Data.str_PlayerName;
        // The limit is set before the text so the field admits a stored name longer than
        // MaxNameLength; with a shorter name it falls back to MaxNameLength.
        input_PlayerName.MaxLength = Math.Max(MaxNameLength, name.Length);
        input_PlayerName.Text = name;
    }

    // Everything but the name field, which may hold a name typed and not yet saved.
    private void SetProfileView()
    {
        IPlayerRecord data = _context.Data;
        img_Avatar.Picture = data.GetPlayerLargeAvatar(data.avatarIndex);
        txt_Level.Text = data.level.ToString(CultureInfo.InvariantCulture);
        // At least 1, so the bar keeps a range above zero even when the level asks for 0 points.
        slider_Level.MaxValue = Math.Max(1, data.requiredPointsForCurrentLevel);
        slider_Level.Value = data.currentPointsForLevel;
    }

    /// <summary>The avatar changed while the profile may be open: a name typed and not yet saved stays in its field.</summary>
    void IProfileView.RefreshProfile()
    {
        // A hidden panel has no typing to protect, so its name field is reloaded as well.
        if (ActiveInHierarchy) SetProfileView();
        else SetProfile();
        SetAvatarScroll();
    }

    public void SetAvatarScroll()
    {
        // All entries are updated before the row is stacked, so the stacking works from their new
        // state.
        foreach (AvatarSelectionUI entry in list_Avatars) entry.HandleAvatar();
        parent_AvatarSpawn.StackItems(spacing: 12f, padding: 8f);
    }

    public void SetPlayerStats()
    {
        IPlayerRecord data = _context.Data;
        txt_RankTitle.Text = data.GetLevelTitle(data.level);
        txt_TotalMatchesPlayed.Text = Plain(data.matchesPlayed);
        txt_TotalMatchesWon.Text = Plain(data.matchesWon);
        // Truncated, not rounded: 2 wins in 3 matches give 200 / 3, shown as 66%. The product is
        // taken as a long because won * 100 would overflow an int above 21,474,836 wins.
        txt_WinPercentage.Text = Plain(WinPercentage(data.matchesPlayed, data.matchesWon)) + "%";
        txt_LongestWinStreak.Text = Plain(data.longestWinStreak);
        txt_TotalWinningsNormal.Text = Plain(data.totalWinningsNormalChips);
        txt_TotalWinningsFriends.Text = Plain(data.totalWinningsFriendsChips);
    }

    /// <summary>Matches won in percent of matches played, truncated; 0 before the first match.</summary>
    public static int WinPercentage(int played, int won) => played > 0 ? (int)((long)won * 100 / played) : 0;

    /// <summary>Why a typed name is refused, or null when it is kept (trailing white space removed, leading kept).</summary>
    public static string? NameRefusal(string typed)
    {
        // Length is judged after trimming the end only: three spaces count as empty, "A" followed
        // by two spaces is too short, and two spaces followed by "A" pass with length 3.
        string name = typed.TrimEnd();
        if (name.Length == 0) return "NAME CANNOT BE EMPTY";
        if (name.Length < MinNameLength) return "String too small";
        return null;
    }

    /// <summary>
    /// A refused name is only logged: the stored name stays as it was and the typed text remains in
    /// the field.
    /// </summary>
    public void OnClick_SaveName()
    {
        _context.Effects.Play_ButtonSound();
        string? refusal = NameRefusal(input_PlayerName.Text);
        if (refusal is not null)
        {
            _context.Log.Info(refusal);
            return;
        }
        // Trimmed the same way as in NameRefusal, so the name stored is exactly the one that was
        // checked.
        _context.Data.UpdatePlayerName(input_PlayerName.Text.TrimEnd());
        _context.Data.Header?.RefreshProfile();
    }

    // While the name is being typed, Escape belongs to the name field.
    protected override bool HasEscapeTarget => Engine?.FocusedInput is null;

    /// <summary>
    /// Invariant culture without grouping, so 12500 reads "12500" whatever the device's regional
    /// settings.
    /// </summary>
    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}
