/*
 * Lists the tables as a grid of cards and keeps their locks, the chip display and the hint for
 * players short of chips up to date. The cards are built once from the catalogue; after that,
 * showing the panel, a chip change or the expert switch runs one common re-check. That check
 * updates the cards first, derives the hint from them and lays everything out last, since each
 * step reads what the one before it set. The layout also runs in every LateUpdate, so a resized
 * window is followed without an event. The chip event is subscribed to only between showing and
 * hiding.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>The table list: one card per table, re-checked whenever the chips change while shown.</summary>
public sealed class TableSelectionUI : ClosablePanel
{
    private const float TopBarHeight = 120f, Gap = 30f, SwitchRowHeight = 100f;

    private readonly ScreenContext _context;

    /// <summary>Makes one card; the list builds every card from it.</summary>
    public Func<TableInfoUI> template_TableInfo;
    public FitBox parent_TableInfo;
    /// <summary>
    /// Holds the cards in catalogue order, hidden ones included; both the grid and the
    /// affordability test skip the inactive ones.
    /// </summary>
    public readonly List<TableInfoUI> list_CurrentTableInfo = new();

    public MenuButton btn_Back;
    public TextNode txt_Chips;

    /// <summary>Shown for matches against the computer only.</summary>
    public ExpertOpponentSwitch ui_ExpertOpponent;

    /// <summary>Shown while no listed table is affordable: where chips come from, one click away.</summary>
    public UiNode panel_NoChips;
    public MenuButton btn_NoChipsDailyReward, btn_NoChipsFreeChips;

    public const string NoChipsText = "Not enough chips for any table. Claim your daily reward or watch a sponsor card for free chips.";
    private const float NoChipsRowHeight = 96f;

    private readonly UiNode _topBar, _chipsBox, _cardArea;
    private readonly TextNode _title;

    public TableSelectionUI(ScreenContext context) : base(nameof(TableSelectionUI), () => context.Effects)
    {
        _context = context;
        // Replacing this delegate has an effect only before the cards are built.
        template_TableInfo = () => new TableInfoUI(_context);
        Stretch();

        var top = _topBar = AddChild(new UiNode("TopBar"));
        top.AnchorMin = new Vector2(0f, 1f);
        top.AnchorMax = new Vector2(1f, 1f);
        top.Pivot = new Vector2(0.5f, 1f);
        top.SizeDelta = new Vector2(0f, TopBarHeight);
        btn_Back = top.AddChild(UiKit.TextButton("btn_Back", PictureIds.ButtonBlue, "Back", new Vector2(190f, 76f), default, 30f));
        btn_Back.Place(new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(190f, 76f));
        btn_Back.OnClick += OnClick_Back;
        _title = top.AddChild(UiKit.Label("Title", "Choose a Table", 50f, new Vector2(600f, 70f), default, UiKit.Gold));

        var chips = _chipsBox = top.AddChild(new RectNode("ChipsBox", new Color4(0f, 0f, 0f, 0.45f)) { RaycastTarget = false, CornerRadius = 30f });
        chips.Place(new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(240f, 64f));
        chips.AddChild(UiKit.Image("Chip", UiKit.Pic(PictureIds.ChipNormal, 128, 128), new Vector2(52f, 52f), new Vector2(-88f, 0f)));
        txt_Chips = chips.AddChild(UiKit.Label("txt_Chips", "", 32f, new Vector2(170f, 60f), new Vector2(25f, 0f)));

        var area = _cardArea = AddChild(new UiNode("CardArea"));
        area.Stretch();
        area.SizeDelta = new Vector2(0f, -TopBarHeight);
        area.AnchoredPosition = new Vector2(0f, -TopBarHeight * 0.5f);
        parent_TableInfo = area.AddChild(new FitBox("parent_TableInfo", new Vector2(1100f, 770f), 1.4f) { Padding = 20f });

        ui_ExpertOpponent = AddChild(new ExpertOpponentSwitch(context));
        ui_ExpertOpponent.Place(new Vector2(0.5f, 0f), new Vector2(0f, SwitchRowHeight * 0.5f), ExpertOpponentSwitch.RowSize);
        // The expert badge on the cards depends on this setting, so a change re-checks them all.
        ui_ExpertOpponent.Changed += SetTableAvailability;

        panel_NoChips = AddChild(new RectNode("panel_NoChips", new Color4(0.45f, 0.12f, 0.12f, 0.85f)) { RaycastTarget = true, CornerRadius = 24f });
        panel_NoChips.Place(new Vector2(0.5f, 0f), default, NoChipsRowSize);
        var hint = panel_NoChips.AddChild(UiKit.Label("txt_NoChips", NoChipsText, 26f, new Vector2(640f, 80f), new Vector2(-205f, 0f), UiKit.Cream, TextAlignment.Left));
        hint.Wrap = true;
        btn_NoChipsDailyReward = panel_NoChips.AddChild(UiKit.TextButton("btn_NoChipsDailyReward", PictureIds.ButtonOrange, "Daily Reward", new Vector2(210f, 66f), new Vector2(250f, 0f), 26f));
        // Screens is looked up at the click, not now, and a missing one makes the click do
        // nothing.
        btn_NoChipsDailyReward.OnClick += () => _context.Screens?.ShowDailyRewards();
        btn_NoChipsFreeChips = panel_NoChips.AddChild(UiKit.TextButton("btn_NoChipsFreeChips", PictureIds.ButtonGreen, "Free Chips", new Vector2(190f, 66f), new Vector2(460f, 0f), 26f));
        btn_NoChipsFreeChips.OnClick += () => _context.Screens?.OfferFreeChips();
        panel_NoChips.SetActive(false);
    }

    /// <summary>
    /// The strip is 84 high within a row of 96, which leaves 6 free above and below it at normal
    /// scale.
    /// </summary>
    private static readonly Vector2 NoChipsRowSize = new(1140f, NoChipsRowHeight - 12f);

    /// <summary>True when the player can pay the entry fee of no table the list shows.</summary>
    public bool CanAffordNoTable()
    {
        // Separates "all shown cards are locked" from "no card is shown": an empty or fully hidden
        // list returns false, so the hint stays away.
        bool anyShown = false;
        foreach (TableInfoUI card in list_CurrentTableInfo)
        {
            if (!card.ActiveSelf) continue;
            anyShown = true;
            // Relies on the lock state the cards last set, so they must be re-checked before this
            // is called.
            if (!card.panel_Locked.ActiveSelf) return false;
        }
        return anyShown;
    }

    /// <summary>Builds one card per table of the catalogue, in catalogue order.</summary>
    public void InstantaiteAllTheTables()
    {
        TableInfo[] tables = _context.Match?.all_TableInfo ?? TableCatalogue.Create();
        // Adds to the list without clearing it, so call this once per panel; a second call would
        // append a second set of cards.
        for (int i = 0; i < tables.Length; i++)
        {
            TableInfoUI card = parent_TableInfo.AddChild(template_TableInfo());
            // Named by index so each card can be found (and clicked by a script) on its own.
            card.Name = "Table" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Binds the card to its index before anything can check or click it.
            card.SetTableInfoPanel(i);
            list_CurrentTableInfo.Add(card);
        }
        Layout();
    }

    /// <summary>Re-checks every card against the mode and the chips.</summary>
    public void SetTableAvailability()
    {
        // Has to run first: CanAffordNoTable below reads which cards are shown and locked.
        foreach (TableInfoUI card in list_CurrentTableInfo) card.CheckIfUserCanPlayOnThisTable();
        // Without a current match node the mode counts as play against the computer, and the
        // switch is shown.
        ui_ExpertOpponent.SetActive(!(FiveHands.Table.MatchFacadeNode.Current?.isMultiplayerGame ?? false));
        ui_ExpertOpponent.SetFromRecord();
        txt_Chips.Text = UtilityManager.Instance.FormatPlayerChipsValue(_context.Data.chips);
        panel_NoChips.SetActive(CanAffordNoTable());
        // Last, because the space left for the cards depends on whether the switch and the hint
        // strip are active.
        Layout();
    }

    public void OnClick_Back() => Close();

    protected override void Leave()
    {
        // The list is hidden before the main menu is asked for, so the two are not shown together.
        SetActive(false);
        _context.Screens?.ShowMainMenu();
    }

    protected override void OnShown()
    {
        SetTableAvailability();
        // Subscribed after the first check; from here on a reward claimed while the list is open
        // unlocks cards at once.
        DataManager.NormalChipsValueChanged += SetTableAvailability;
    }

    /// <summary>
    /// Without this the event would go on re-checking a hidden list, and each new showing would add
    /// another subscription.
    /// </summary>
    protected override void OnHidden() => DataManager.NormalChipsValueChanged -= SetTableAvailability;

    /// <summary>
    /// Covers a panel destroyed while still shown, which the event would otherwise keep alive.
    /// Removing a handler that is already gone does nothing.
    /// </summary>
    protected override void OnDestroyed() => DataManager.NormalChipsValueChanged -= SetTableAvailability;

    protected override void LateUpdate(float dt) => Layout();

    // A tall window draws the canvas small: the bar's buttons grow and the title moves to a row of its own.
    private void LayoutTopBar(bool tall)
    {
        // Common scale of the buttons, the chip box and the expert switch; offsets from the edges
        // are multiplied by it so that the margins grow too.
        float k = tall ? 1.5f : 1f;
        float height = tall ? 300f : TopBarHeight;
        float buttonsY = tall ? 60f : 0f;
        _topBar.SizeDelta = new Vector2(0f, height);
        var scale = new System.Numerics.Vector3(k, k, 1f);
        btn_Back.LocalScale = scale;
        btn_Back.AnchoredPosition = new Vector2(130f * k, buttonsY);
        _chipsBox.LocalScale = scale;
        _chipsBox.AnchoredPosition = new Vector2(-150f * k, buttonsY);
        _title.LocalScale = tall ? new System.Numerics.Vector3(1.3f, 1.3f, 1f) : System.Numerics.Vector3.One;
        _title.AnchoredPosition = new Vector2(0f, tall ? -80f : 0f);
        // Adds up the height taken at the bottom edge: first the switch row, if shown, then the
        // hint strip on top of it.
        float below = ui_ExpertOpponent.ActiveSelf ? SwitchRowHeight * k : 0f;
        ui_ExpertOpponent.LocalScale = scale;
        ui_ExpertOpponent.AnchoredPosition = new Vector2(0f, below * 0.5f);
        // On a tall canvas 1080 wide, the strip scales to 1080 * 0.96 / 1140, about 0.91, and its
        // row takes about 87 instead of 96. A wide window keeps it at full size.
        if (panel_NoChips.ActiveSelf)
        {
            // A tall window is narrower than the strip: it shrinks to fit instead of growing.
            float fit = tall ? Math.Min(k, (Engine?.Canvas.Size.X ?? UiKit.DefaultCanvas.X) * 0.96f / NoChipsRowSize.X) : 1f;
            panel_NoChips.LocalScale = new System.Numerics.Vector3(fit, fit, 1f);
            panel_NoChips.AnchoredPosition = new Vector2(0f, below + NoChipsRowHeight * fit * 0.5f);
            below += NoChipsRowHeight * fit;
        }
        // The area loses the top bar and the bottom rows, and its centre moves by half their
        // difference. In a wide window with switch and strip, below is 100 + 96 = 196, so the
        // height shrinks by 316 and the centre rises by (196 - 120) / 2 = 38.
        _cardArea.SizeDelta = new Vector2(0f, -height - below);
        _cardArea.AnchoredPosition = new Vector2(0f, (below - height) * 0.5f);
    }

    // The shown cards in a centred grid: three across on a wide window, two on a tall one.
    private void Layout()
    {
        bool tall = UiKit.IsTall(this);
        int columns = tall ? 2 : 3;
        LayoutTopBar(tall);
        int shown = 0;
        foreach (TableInfoUI card in list_CurrentTableInfo) if (card.ActiveSelf) shown++;
        // Returns only after the top bar has been laid out; with no cards there is no grid to
        // size.
        if (shown == 0) return;
        // Rounds up: five cards in three columns need (5 + 2) / 3 = 2 rows.
        int rows = (shown + columns - 1) / columns;
        Vector2 cell = TableInfoUI.CardSize + new Vector2(Gap);
        parent_TableInfo.SizeDelta = new Vector2(Math.Min(shown, columns) * cell.X, rows * cell.Y);

        int index = 0;
        foreach (TableInfoUI card in list_CurrentTableInfo)
        {
            if (!card.ActiveSelf) continue;
            int row = index / columns, col = index % columns;
            // A short last row is centred by its own length. Of five cards in three columns, the
            // last has row 1, col 1 and inRow 2, so x = 0.5 * 370 = 185 and y = (0.5 - 1) * 400 =
            // -200.
            int inRow = Math.Min(columns, shown - row * columns);
            float x = (col - (inRow - 1) * 0.5f) * cell.X;
            float y = ((rows - 1) * 0.5f - row) * cell.Y;
            card.AnchoredPosition = new Vector2(x, y);
            // Counts shown cards only, so a hidden one leaves no hole in the grid.
            index++;
        }
        // Needed after SizeDelta changes, so that the box scales the new grid to the space
        // available.
        parent_TableInfo.Refit();
    }
}
