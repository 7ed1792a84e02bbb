/*
 * Shows one table of the catalogue as a clickable card and starts play on it. The constructor
 * builds the nodes with blank texts; SetTableInfoPanel must then bind the card to a table index,
 * because the later checks and the click look the table up by it. The availability check can be
 * repeated whenever the mode or the chips change, and decides what the card shows. A click tests
 * chips and connection again, then either explains the refusal or stores the choice in the shared
 * match object and goes on to a room search or a match against the computer.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>One card of the table list: name, icon, fee, prize, turn time and difficulty, locked while unaffordable.</summary>
public sealed class TableInfoUI : UiNode
{
    /// <summary>
    /// TableSelectionUI derives its grid cells from this size, and the offsets in the constructor
    /// are laid out for it, so change them together.
    /// </summary>
    public static readonly Vector2 CardSize = new(340f, 370f);

    private readonly ScreenContext _context;

    public TextNode txt_TableName;
    public ImageNode img_TableMenuIcon;
    public TextNode txt_EntryFee;
    public TextNode txt_Prize;
    public TextNode txt_TurnTime;
    public UiNode panel_Locked;
    public ImageNode img_LockedIcon;
    public UiNode panel_TimerInformation;
    public TextNode txt_TableLevel;

    /// <summary>Marks the card while the expert opponent is switched on for matches against the computer.</summary>
    public UiNode panel_Expert;
    public int myTableIndex;
    /// <summary>
    /// Copied from the table by SetTableInfoPanel, and like the timer flag below it affects the
    /// card in matches against the computer only.
    /// </summary>
    public bool canBePlayedWithAI;
    public bool isTurnTimerActivated;

    /// <summary>The card face; a click anywhere on it picks the table.</summary>
    public MenuButton btn_Table;

    /// <summary>
    /// Kept because its colour follows the difficulty and its position depends on whether the timer
    /// beside it is shown.
    /// </summary>
    private readonly RectNode _levelPill;

    public TableInfoUI(ScreenContext context) : base(nameof(TableInfoUI))
    {
        _context = context;
        Place(new Vector2(0.5f), Vector2.Zero, CardSize);
        btn_Table = AddChild(new MenuButton("btn_Table", UiKit.Pic(PictureIds.PanelDark, 128, 128)));
        btn_Table.Stretch();
        btn_Table.OnClick += OnClick_Table;
        // The light follows the panel's rounder corners.
        btn_Table.Highlight.CornerRadius = 28f;
        btn_Table.Highlight.Stretch(7f);

        txt_TableName = btn_Table.AddChild(UiKit.Label("txt_TableName", "", 34f, new Vector2(320f, 48f), new Vector2(0f, 145f), UiKit.Gold));
        img_TableMenuIcon = btn_Table.AddChild(UiKit.Image("img_TableMenuIcon", null, new Vector2(140f, 140f), new Vector2(0f, 45f)));

        _levelPill = btn_Table.AddChild(new RectNode("LevelPill", Color4.White) { RaycastTarget = false, CornerRadius = 16f });
        // Pill and timer share a row without touching: the pill covers -146 to 18 and the timer 34
        // to 138.
        _levelPill.Place(new Vector2(0.5f), new Vector2(-64f, -62f), new Vector2(164f, 38f));
        txt_TableLevel = _levelPill.AddChild(new TextNode("txt_TableLevel", "") { FontSize = 22f, Color = Color4.White });
        txt_TableLevel.Stretch();

        var timer = new RectNode("panel_TimerInformation", Color4.FromBytes(58, 92, 170)) { RaycastTarget = false, CornerRadius = 16f };
        panel_TimerInformation = btn_Table.AddChild(timer);
        panel_TimerInformation.Place(new Vector2(0.5f), new Vector2(86f, -62f), new Vector2(104f, 38f));
        panel_TimerInformation.AddChild(UiKit.Image("Clock", UiKit.Pic(PictureIds.TimerRing, 128, 128), new Vector2(24f, 24f), new Vector2(-30f, 0f)));
        txt_TurnTime = panel_TimerInformation.AddChild(UiKit.Label("txt_TurnTime", "", 24f, new Vector2(64f, 38f), new Vector2(14f, 0f)));

        btn_Table.AddChild(UiKit.Image("Chip", UiKit.Pic(PictureIds.ChipNormal, 128, 128), new Vector2(42f, 42f), new Vector2(-88f, -112f)));
        txt_EntryFee = btn_Table.AddChild(UiKit.Label("txt_EntryFee", "", 36f, new Vector2(200f, 46f), new Vector2(42f, -112f), Color4.White, TextAlignment.Left));
        txt_Prize = btn_Table.AddChild(UiKit.Label("txt_Prize", "", 26f, new Vector2(320f, 36f), new Vector2(0f, -152f), UiKit.Muted));

        var expert = new RectNode("panel_Expert", Color4.FromBytes(120, 62, 196)) { RaycastTarget = false, CornerRadius = 16f };
        panel_Expert = btn_Table.AddChild(expert);
        panel_Expert.Place(new Vector2(0.5f), new Vector2(104f, 80f), new Vector2(100f, 34f));
        panel_Expert.AddChild(UiKit.Label("txt_Expert", "Expert", 22f, new Vector2(96f, 34f), default, Color4.White));
        panel_Expert.SetActive(false);

        // Lies over the card face but ignores the pointer, so clicking a locked card still reaches
        // btn_Table and brings up the explanation.
        var locked = new RectNode("panel_Locked", new Color4(0.03f, 0.03f, 0.07f, 0.62f)) { RaycastTarget = false, CornerRadius = 26f };
        panel_Locked = btn_Table.AddChild(locked);
        panel_Locked.Stretch(6f);
        // Has the size and offset of the icon on the card face, so the dimmed copy covers it
        // exactly.
        img_LockedIcon = panel_Locked.AddChild(UiKit.Image("img_LockedIcon", null, new Vector2(140f, 140f), new Vector2(0f, 45f)));
        img_LockedIcon.Color = new Color4(0.45f, 0.45f, 0.5f, 0.8f);
        panel_Locked.AddChild(UiKit.Image("Padlock", UiKit.Pic(PictureIds.Lock, 96, 96), new Vector2(88f, 88f), new Vector2(0f, 45f)));
    }

    /// <summary>
    /// Fetched from the context at each use, so the chip checks see the current record.
    /// </summary>
    private IPlayerRecord Data => _context.Data;

    /// <summary>Fills the card from table <paramref name="_tableIndex"/> of the catalogue.</summary>
    public void SetTableInfoPanel(int _tableIndex)
    {
        // Must be set before Table is read on the next line, since that property indexes by it.
        myTableIndex = _tableIndex;
        TableInfo table = Table;
        txt_TableName.Text = table.str_TableName;
        img_TableMenuIcon.Picture = TableArt.MenuIcon(table);
        img_LockedIcon.Picture = TableArt.MenuIcon(table);
        txt_EntryFee.Text = UtilityManager.Instance.FormatPositiveNumber(table.entryFee);
        txt_Prize.Text = "Prize: " + UtilityManager.Instance.FormatPositiveNumber(table.prize);
        txt_TurnTime.Text = table.flt_TurnTime.ToString(CultureInfo.InvariantCulture) + "s";
        txt_TableLevel.Text = table.tableDifficultyLevel.ToString();
        // Levels other than the two named ones fall through to red.
        _levelPill.Color = table.tableDifficultyLevel switch
        {
            TableDifficulty.Beginner => Color4.FromBytes(46, 150, 90),
            TableDifficulty.Intermediate => Color4.FromBytes(214, 140, 36),
            _ => Color4.FromBytes(196, 54, 64),
        };
        canBePlayedWithAI = table.canBePlayedWithAI;
        isTurnTimerActivated = table.shouldActivateTurnTimeForAIOnly;
        // Having exactly the fee is enough: with a fee of 500, 500 chips leave the card open and
        // 499 lock it. The later check and the click use the same comparison.
        panel_Locked.SetActive(Data.chips < table.entryFee);
    }

    /// <summary>Shows or hides the card, its badge and its lock for the chosen mode and the current chips.</summary>
    public void CheckIfUserCanPlayOnThisTable()
    {
        // Starts from everything visible and then hides what does not apply, so a card or timer
        // hidden for one mode returns when the mode changes.
        SetActive(true);
        panel_TimerInformation.SetActive(true);
        panel_Locked.SetActive(Data.chips < Table.entryFee);
        panel_Expert.SetActive(!IsOnline && Data.isExpertOpponentOn);
        // The two table flags below concern play against the computer, so online cards stay listed
        // and keep their timer.
        if (IsOnline) return;
        if (!canBePlayedWithAI) SetActive(false);
        // Must come before the pill is placed, because the pill's x depends on whether the timer
        // is active: -64 beside it, 0 without it.
        if (!isTurnTimerActivated) panel_TimerInformation.SetActive(false);
        // Alone, the difficulty sits in the middle.
        _levelPill.AnchoredPosition = new Vector2(panel_TimerInformation.ActiveSelf ? -64f : 0f, _levelPill.AnchoredPosition.Y);
    }

    /// <summary>What an online table tap says while the room service is not connected.</summary>
    public const string NoRoomServiceMessage = "Not connected to the room service. The tables open again once it is back.";

    public void OnClick_Table()
    {
        _context.Effects.Play_ButtonSound();
        // Compares the current chips instead of trusting the lock picture, which is only as fresh
        // as the last check. The order also matters: a player short of chips hears about that
        // before any connection problem.
        if (Data.chips < Table.entryFee)
        {
            // The lock shows it; the click says what is missing and where chips come from.
            _context.Screens?.ShowMessage(LockedMessage(Table.entryFee, Data.chips), false);
            return;
        }
        // Only online picks wait for the room service; the computer's tables never need it.
        if (IsOnline && !_context.Room.hasConnectedToRoomService)
        {
            // Refused for want of the room service: say so rather than only click.
            _context.Screens?.ShowMessage(NoRoomServiceMessage, false);
            return;
        }

        GameHandler facade = Facade;
        // Written before the branch, so the choice is in place when the room is joined or the
        // match starts.
        facade.currentSelectedTableIndex = myTableIndex;
        IScreens? ui = _context.Screens;
        if (facade.isMultiplayerGame)
        {
            // The waiting screen is requested before the search begins. Without a screens object
            // the switch is skipped, but the room is still joined.
            ui?.SwitchToFindingPlayerScreen();
            _context.Room.JoinARandomRoom();
            return;
        }
        // The game view is requested first, then the match starts in it.
        ui?.SwitchToGameView();
        facade.StartGame();
    }

    /// <summary>Said when a locked table is clicked.</summary>
    public static string LockedMessage(int _entryFee, int _chips)
    {
        // Static and free of card state, so the wording can be produced without building a card.
        // Fee and balance go through different formatters.
        UtilityManager format = UtilityManager.Instance;
        return $"This table needs {format.FormatPositiveNumber(_entryFee)} chips; you have {format.FormatPlayerChipsValue(_chips)}. The daily reward and free chips bring more.";
    }

    /// <summary>
    /// Looking up a table or starting play is impossible without a match object, so its absence
    /// fails loudly here, whereas IsOnline simply treats it as not online.
    /// </summary>
    private GameHandler Facade => _context.Match ?? throw new InvalidOperationException("The table list needs the match facade of the main set.");

    private bool IsOnline => _context.Match?.isMultiplayerGame ?? false;

    /// <summary>
    /// Read afresh from the shared array each time; an index outside that array throws.
    /// </summary>
    private TableInfo Table => Facade.all_TableInfo[myTableIndex];
}
