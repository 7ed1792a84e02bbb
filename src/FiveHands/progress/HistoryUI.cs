/*
 * Builds a pop-up panel that lists finished matches as rows, filters them by mode, and lets a row
 * be replayed or exported. The constructor creates the nodes once. Refresh reads the history again
 * and rebuilds every row each time the panel is shown, the filter changes, or the screen shape
 * changes while it is active. LateUpdate picks the tall or wide arrangement, runs Layout when it
 * changes, and keeps the keyboard-focused row in view. Rows hold only a match id, so the full
 * record is loaded from the history at the moment of a click.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// The player's finished matches, newest first: when, how it was found, the table, the
/// opponent, the count, the result and the chips. A filter keeps one kind of match; choosing a
/// row replays it and its share button writes it to a file. Reached from the profile and the
/// settlement.
/// </summary>
public sealed class HistoryUI : PopUpPanel
{
    public const string EmptyText = "No matches kept yet.\nPlay a match against the computer or online:\nit appears here when it ends.";

    /// <summary>
    /// Shares its order with _filterButtons, and Refresh pairs the two by index. Layout spaces the
    /// buttons evenly around the centre: five on a tall panel reach 2 * 140 + 64 = 344 of the 380
    /// units each side, while a sixth would reach 414 and stick out.
    /// </summary>
    private static readonly (string Caption, MatchMode? Mode)[] Filters =
    [
        ("All", null), ("Computer", MatchMode.Computer), ("Online", MatchMode.Online), ("Bot", MatchMode.Bot), ("Private", MatchMode.Private),
    ];

    private readonly ScreenContext _context;
    private readonly ImageNode _back;
    private readonly TextNode _title;
    private readonly List<MenuButton> _filterButtons = [];
    /// <summary>
    /// Null until the first LateUpdate, so that comparison differs from either shape and Layout is
    /// certain to run once.
    /// </summary>
    private bool? _isTall;

    public ScrollList list_Matches;
    public TextNode txt_Empty;
    public TextNode txt_Note;

    /// <summary>The kind of match shown; null shows all.</summary>
    public MatchMode? Filter { get; private set; }

    /// <summary>The rows shown now, newest first.</summary>
    public IReadOnlyList<MatchSummary> Shown { get; private set; } = [];

    /// <summary>What choosing a row does (the replay); set by whoever composes the screens.</summary>
    public Action<MatchRecord>? Watch { get; set; }

    public HistoryUI(ScreenContext context) : base(nameof(HistoryUI), () => context.Effects)
    {
        _context = context;
        _back = BuildFrame(new Vector2(1160f, 760f), "Match history", OnClick_Close);
        // Layout moves this title, so the frame must contain a text node named "Title"; First
        // throws if there is none.
        _title = (TextNode)_back.Children.First(c => c.Name == "Title");
        for (int i = 0; i < Filters.Length; i++)
        {
            (string caption, MatchMode? mode) = Filters[i];
            // The default position is only a placeholder, since Layout sets it. The caption and
            // mode are declared inside the loop, so each click handler keeps its own mode.
            var button = _back.AddChild(UiKit.TextButton("btn_Filter" + caption, PictureIds.ButtonBlue, caption, new Vector2(170f, 58f), default, 26f));
            button.OnClick += () => SetFilter(mode);
            _filterButtons.Add(button);
        }
        list_Matches = _back.AddChild(new ScrollList("list_Matches"));
        txt_Empty = _back.AddChild(UiKit.Label("txt_Empty", EmptyText, 32f, new Vector2(900f, 200f), new Vector2(0f, -40f), UiKit.Muted));
        txt_Empty.Wrap = true;
        txt_Note = _back.AddChild(UiKit.Label("txt_Note", "", 24f, new Vector2(1000f, 36f), default, UiKit.Muted));
        txt_Note.Wrap = true;
    }

    protected override void OnShown()
    {
        base.OnShown();
        // Clears a message left from an earlier visit. Refresh leaves the note alone, so changing
        // the filter does not erase it.
        txt_Note.Text = "";
        Refresh();
    }

    /// <summary>Shows only matches of <paramref name="mode"/> (all when null).</summary>
    public void SetFilter(MatchMode? mode)
    {
        _context.Effects.Play_ButtonSound();
        Filter = mode;
        Refresh();
    }

    /// <summary>Reads the kept matches again and rebuilds the rows.</summary>
    public void Refresh()
    {
        // The order is whatever the history returns; nothing here sorts it.
        Shown = _context.History.List(Filter);
        // Iterates over a copy, because destroying rows while walking the live child list could
        // disturb the loop.
        foreach (Node row in list_Matches.Content.Children.ToArray()) row.Destroy();
        bool tall = UiKit.IsTall(this);
        foreach (MatchSummary match in Shown) list_Matches.Content.AddChild(Row(match, tall));
        txt_Empty.SetActive(Shown.Count == 0);
        // The general hint is used without a filter. With one and no matches, the text names the
        // mode, such as "No bot matches kept yet."
        txt_Empty.Text = Filter is null || Shown.Count > 0 ? EmptyText : $"No {ModeText(Filter.Value).ToLowerInvariant()} matches kept yet.";
        for (int i = 0; i < Filters.Length; i++)
            _filterButtons[i].Picture = UiKit.Pic(Filters[i].Mode == Filter ? PictureIds.ButtonOrange : PictureIds.ButtonBlue, 128, 72);
        // Must come after all rows are added, as it positions them. KeepFocusInView repeats the
        // spacing of 8 in its margin, so change both together.
        list_Matches.StackItems(spacing: 8f, padding: 4f);
        list_Matches.ScrollOffset = 0f;
    }

    /// <summary>
    /// Builds one clickable row: two lines of cells at height 112 when tall, a single line at
    /// height 64 when wide. Cell positions are fixed offsets that leave the right end for the share
    /// button, which in the wide form is centred at 1060 / 2 - 50 = 480.
    /// </summary>
    private UiNode Row(MatchSummary match, bool tall)
    {
        float width = tall ? 680f : 1060f;
        var row = new MenuButton("Match" + match.Id.ToString(CultureInfo.InvariantCulture), null);
        row.SizeDelta = new Vector2(width, tall ? 112f : 64f);
        // Not a raycast target, so the shade does not take clicks meant for the row button; Cell
        // does the same for its labels.
        var shade = row.AddChild(new RectNode("Back", new Color4(1f, 1f, 1f, 0.07f)) { RaycastTarget = false, CornerRadius = 14f });
        shade.Stretch();
        row.OnClick += () => OnClick_Match(match.Id);
        Color4 resultColour = match.winnerIndex switch { 0 => Color4.FromBytes(120, 220, 130), 1 => Color4.FromBytes(240, 120, 110), _ => UiKit.Cream };
        string chips = ChipsText(match);
        if (tall)
        {
            Cell(row, "Result", $"{ResultText(match)} {match.CountText}", 30f, -200f, 22f, 240f, resultColour);
            Cell(row, "Opponent", "vs " + match.OpponentName, 30f, 50f, 22f, 260f, UiKit.Cream);
            Cell(row, "Chips", chips, 30f, 250f, 22f, 140f, match.NetChips >= 0 ? UiKit.Gold : UiKit.Muted, TextAlignment.Right);
            Cell(row, "Details", $"{DateText(match)}   {ModeText(match.Mode)}   {match.TableName}", 24f, -50f, -26f, 540f, UiKit.Muted);
        }
        else
        {
            Cell(row, "Date", DateText(match), 20f, -425f, 0f, 190f, UiKit.Muted);
            Cell(row, "Mode", ModeText(match.Mode), 22f, -262f, 0f, 110f, UiKit.Muted);
            Cell(row, "Table", match.TableName, 22f, -110f, 0f, 170f, UiKit.Cream);
            Cell(row, "Opponent", match.OpponentName, 22f, 70f, 0f, 170f, UiKit.Cream);
            Cell(row, "Count", match.CountText, 26f, 195f, 0f, 64f, UiKit.Cream);
            Cell(row, "Result", ResultText(match), 24f, 270f, 0f, 80f, resultColour);
            Cell(row, "Chips", chips, 22f, 372f, 0f, 110f, match.NetChips >= 0 ? UiKit.Gold : UiKit.Muted, TextAlignment.Right);
        }
        var share = row.AddChild(UiKit.TextButton("btn_Share", PictureIds.ButtonGreen, "Share", new Vector2(80f, 44f), new Vector2(width / 2f - 50f, tall ? -26f : 0f), 20f));
        share.OnClick += () => OnClick_Share(match.Id);
        return row;
    }

    private static void Cell(UiNode row, string name, string text, float size, float x, float y, float width, Color4 colour, TextAlignment alignment = TextAlignment.Left)
    {
        var label = row.AddChild(UiKit.Label(name, text, size, new Vector2(width, size + 10f), new Vector2(x, y), colour, alignment));
        label.RaycastTarget = false;
    }

    public static string DateText(MatchSummary match) => match.EndedAt.ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);

    public static string ModeText(MatchMode mode) => mode switch
    {
        MatchMode.Computer => "Computer",
        MatchMode.Online => "Online",
        MatchMode.Bot => "Bot",
        _ => "Private",
    };

    /// <summary>
    /// Index 0 is the player and 1 the opponent; any other value counts as a tie. Row chooses its
    /// result colour by the same rule.
    /// </summary>
    public static string ResultText(MatchSummary match) => match.winnerIndex switch { 0 => "Won", 1 => "Lost", _ => "Tie" };

    /// <summary>The match's net chips with their sign; friends chips say so.</summary>
    public static string ChipsText(MatchSummary match)
    {
        return UtilityManager.Instance.FormatSignedChips(match.NetChips) + (match.IsFriendsChips ? " F" : "");
    }

    public void OnClick_Match(long id)
    {
        _context.Effects.Play_ButtonSound();
        MatchRecord? record = _context.History.Load(id);
        if (record is null)
        {
            txt_Note.Text = "This match can no longer be replayed.";
            return;
        }
        // With no replay handler set, the panel stays open. Otherwise it hides first, so it is
        // already inactive when the handler runs.
        if (Watch is null) return;
        Hide();
        Watch(record);
    }

    public void OnClick_Share(long id)
    {
        _context.Effects.Play_ButtonSound();
        MatchRecord? record = _context.History.Load(id);
        // Sharing needs both a loadable record and an exports folder; lacking either gives the
        // same note.
        if (record is null || _context.History.ExportsFolder is null)
        {
            txt_Note.Text = "This match cannot be shared.";
            return;
        }
        try
        {
            string path = _context.History.Export(record);
            txt_Note.Text = "Saved to " + path;
            _context.Log.Fact("Match shared to " + path);
        }
        catch (IOException e)
        {
            txt_Note.Text = "Could not save the match: " + e.Message;
            _context.Log.Error("Match share failed: " + e.Message);
        }
    }

    private void Hide() => SetActive(false);

    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall != tall)
        {
            _isTall = tall;
            Layout(tall);
            // A hidden panel skips the rebuild, because OnShown refreshes the rows when it opens.
            if (ActiveInHierarchy) Refresh();
        }
        KeepFocusInView();
    }

    private void Layout(bool tall)
    {
        // The frame's size is held by the container's parent, which must be a FitBox or the cast
        // throws. Refit comes last, after the new size is set.
        var fit = (FitBox)panel_Container.Parent!;
        Vector2 size = tall ? new Vector2(760f, 1180f) : new Vector2(1160f, 760f);
        fit.SizeDelta = size;
        _title.AnchoredPosition = new Vector2(0f, size.Y / 2f - 56f);
        float filtersY = size.Y / 2f - 140f, step = tall ? 140f : 190f;
        for (int i = 0; i < _filterButtons.Count; i++)
        {
            _filterButtons[i].SizeDelta = new Vector2(tall ? 128f : 170f, 58f);
            if (_filterButtons[i].Children.OfType<TextNode>().FirstOrDefault() is { } caption) caption.FontSize = tall ? 20f : 26f;
            _filterButtons[i].AnchoredPosition = new Vector2((i - (_filterButtons.Count - 1) / 2f) * step, filtersY);
        }
        // The list fills the space between the filters and the note. For the wide panel filtersY
        // is 380 - 140 = 240, so top is 190, bottom is -310, and the list is 500 high, centred at
        // -60.
        float top = filtersY - 50f, bottom = -size.Y / 2f + 70f;
        list_Matches.Place(new Vector2(0.5f), new Vector2(0f, (top + bottom) / 2f), new Vector2(size.X - 80f, top - bottom));
        txt_Empty.SizeDelta = new Vector2(size.X - 120f, 240f);
        txt_Note.Place(new Vector2(0.5f), new Vector2(0f, -size.Y / 2f + 40f), new Vector2(size.X - 80f, 36f));
        fit.Refit();
    }

    // The keyboard walks the rows; the list follows so the focused row is always in sight.
    private void KeepFocusInView()
    {
        if (Engine?.Ui.KeyboardFocus is not UiNode focused) return;
        // Focus may sit on a node inside a row, such as its share button, so this climbs to the
        // direct child of the list content. Focus outside the list ends at null and leaves the
        // scroll unchanged.
        UiNode? row = focused;
        while (row is not null && row.Parent != list_Matches.Content) row = row.Parent as UiNode;
        if (row is null) return;
        // One row more in sight on each side: the keyboard reaches only rows it can see.
        float margin = row.SizeDelta.Y + 8f;
        // Rows lie at negative Y, so the sign is flipped to compare with the scroll offset. A wide
        // row at Y -300 has margin 72 and needs 228 to 436 in view; an offset of 300 would
        // therefore move back to 228.
        float top = -row.AnchoredPosition.Y - margin, bottom = -row.AnchoredPosition.Y + row.SizeDelta.Y + margin;
        if (top < list_Matches.ScrollOffset) list_Matches.ScrollOffset = top;
        else if (bottom > list_Matches.ScrollOffset + list_Matches.ViewLength) list_Matches.ScrollOffset = bottom - list_Matches.ViewLength;
    }
}
