/*
 * Builds a pop-over with two tabs of ready-made messages and passes a pick to the current match.
 * The constructor lays out the frame, tabs and empty containers; CreateQuickChatList later fills
 * them with one button per line and emoji and selects the first tab. Each button remembers its own
 * entry and, when clicked, calls back into the picker's Send, which plays a sound, hands the pick
 * to the match and hides the picker. Select keeps the tab highlights and the two containers in
 * step.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Table;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>
/// The quick-chat picker of a match: a tab of chat lines and a tab of emoji. A pick shows on
/// the player's own panel at once and, online, goes to the opponent. There is no free text.
/// </summary>
public sealed class ChatPanelUI : ClosablePanel, IQuickChatPicker
{
    public const int LineColumns = 2, EmojiColumns = 4;

    private readonly ScreenContext _context;
    private readonly QuickChatMessages _lines;
    private readonly EmojiManager _emoji;
    /// <summary>
    /// Set on the first fill and not cleared here, so later calls do not add the buttons a second
    /// time.
    /// </summary>
    private bool _built;

    /// <summary>
    /// Not created by this class; while it is null, showing or hiding it does nothing.
    /// </summary>
    public Button? btn_Chat;
    /// <summary>
    /// Called once for each chat line while the list is being built, so a replacement must be set
    /// before then. It has to return a new button every time, as each one is added to the container
    /// and placed.
    /// </summary>
    public Func<QuickChatUI> ui_QuickChat;
    public UiNode parent_QuickChat;
    public Func<EmojiButtonUI> ui_EmojiButton;
    public UiNode parent_Emoji;
    public UiNode[] all_Panel_SelectedScroll;
    public UiNode[] all_Scrolls;
    public MenuButton btn_QuickChatTab;
    public MenuButton btn_EmojiTab;
    public MenuButton btn_Close;

    public ChatPanelUI(ScreenContext context, QuickChatMessages lines, EmojiManager emoji) : base(nameof(ChatPanelUI), () => context.Effects)
    {
        _context = context;
        _lines = lines;
        _emoji = emoji;
        ui_QuickChat = () => new QuickChatUI(this);
        ui_EmojiButton = () => new EmojiButtonUI(this);
        Stretch();
        // A press outside the picker closes it, as players expect of a pop-over.
        var outside = AddChild(new Button("Outside") { Color = new Color4(0f, 0f, 0f, 0.35f) });
        // Covers the whole picker and is added before the panel, so it lies beneath it. The panel
        // is itself a raycast target, which keeps presses on its background from reaching this
        // button and closing the picker.
        outside.Stretch();
        outside.OnClick += () => SetActive(false);

        var fit = AddChild(new FitBox("Fit", new Vector2(720f, 620f), 1.2f));
        var panel = fit.AddChild(new ImageNode("Panel", UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = true });
        panel.Stretch();
        panel.AddChild(new RectNode("Fill", new Color4(0.09f, 0.1f, 0.22f, 1f)) { RaycastTarget = false, CornerRadius = 24f }).Stretch(10f);

        btn_QuickChatTab = panel.AddChild(Tab("btn_QuickChatTab", "Chat", new Vector2(-150f, 245f)));
        btn_QuickChatTab.OnClick += OnClick_QuickChatScroll;
        btn_EmojiTab = panel.AddChild(Tab("btn_EmojiTab", "Emoji", new Vector2(90f, 245f)));
        btn_EmojiTab.OnClick += OnClick_EmojiScroll;
        // Index 0 is chat and 1 is emoji, here and in all_Scrolls; Select uses one index for both
        // arrays, so they must keep the same order and length.
        all_Panel_SelectedScroll = [TabHighlight(btn_QuickChatTab), TabHighlight(btn_EmojiTab)];
        btn_Close = panel.AddChild(UiKit.TextButton("btn_CloseChat", PictureIds.ButtonRed, "", new Vector2(72f, 68f), new Vector2(305f, 250f)));
        btn_Close.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconClose, IconArt.Size, IconArt.Size), new Vector2(40f, 40f), new Vector2(0f, 2f)));
        btn_Close.OnClick += OnClick_Close;

        parent_QuickChat = panel.AddChild(new UiNode("parent_QuickChat"));
        parent_QuickChat.Place(new Vector2(0.5f), new Vector2(0f, -40f), new Vector2(660f, 480f));
        parent_Emoji = panel.AddChild(new UiNode("parent_Emoji"));
        parent_Emoji.Place(new Vector2(0.5f), new Vector2(0f, -40f), new Vector2(660f, 480f));
        all_Scrolls = [parent_QuickChat, parent_Emoji];
    }

    public bool IsBuilt => _built;

    /// <summary>One button per chat line and per emoji, made once per match screen; the chat tab first.</summary>
    public void CreateQuickChatList()
    {
        // Runs before the built check, so a repeat call still brings back a button that
        // HideChatButton has hidden.
        btn_Chat?.SetActive(true);
        if (_built) return;
        _built = true;
        for (int i = 0; i < _lines.all_Messages.Length; i++)
        {
            QuickChatUI line = parent_QuickChat.AddChild(ui_QuickChat());
            line.Name = "QuickChat" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            line.Place(new Vector2(0.5f), new Vector2((i % LineColumns - 0.5f) * 330f, 190f - i / LineColumns * 92f), new Vector2(310f, 78f));
            line.SetMessage(i);
        }
        for (int i = 0; i < _emoji.all_Emojis.Length; i++)
        {
            EmojiButtonUI button = parent_Emoji.AddChild(ui_EmojiButton());
            button.Name = "Emoji" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Four columns lie at x = -225, -75, 75 and 225. Emoji 5 is in column 1, row 1, so it
            // sits at -75, 0.
            button.Place(new Vector2(0.5f), new Vector2((i % EmojiColumns - 1.5f) * 150f, 150f - i / EmojiColumns * 150f), new Vector2(128f, 128f));
            button.SetEmojis(i);
        }
        // Until this call neither container has been hidden, so both would show on top of each
        // other.
        Select(0);
    }

    public void HideChatButton() => btn_Chat?.SetActive(false);

    public void OnClick_QuickChatScroll()
    {
        _context.Effects.Play_ButtonSound();
        Select(0);
    }

    public void OnClick_EmojiScroll()
    {
        _context.Effects.Play_ButtonSound();
        Select(1);
    }

    public void OnClick_Close() => Close();

    /// <summary>
    /// Hides the panel and keeps its children, so the built buttons are ready for the next opening.
    /// </summary>
    protected override void Leave() => SetActive(false);

    /// <summary>The shown tab: 0 chat lines, 1 emoji.</summary>
    public int SelectedTab { get; private set; }

    /// <summary>
    /// Sets each highlight and container on or off in one pass, which leaves exactly one tab
    /// showing for index 0 or 1.
    /// </summary>
    private void Select(int tab)
    {
        SelectedTab = tab;
        for (int i = 0; i < all_Scrolls.Length; i++)
        {
            all_Panel_SelectedScroll[i].SetActive(i == tab);
            all_Scrolls[i].SetActive(i == tab);
        }
    }

    internal string LineAt(int index) => _lines.all_Messages[index];
    internal Picture EmojiAt(int index) => _emoji.all_Emojis[index];

    /// <summary>
    /// With no current match the line goes nowhere, but the sound still plays and the picker still
    /// closes.
    /// </summary>
    internal void Send(string line)
    {
        _context.Effects.Play_ButtonSound();
        _context.Match?.ShowChat(line);
        SetActive(false);
    }

    /// <summary>
    /// Passes the emoji's index, not its picture, so the number has meaning only against the order
    /// of all_Emojis.
    /// </summary>
    internal void Send(int emoji)
    {
        _context.Effects.Play_ButtonSound();
        _context.Match?.ShowEmoji(emoji);
        SetActive(false);
    }

    private static MenuButton Tab(string name, string caption, Vector2 at) =>
        UiKit.TextButton(name, PictureIds.TabOff, caption, new Vector2(220f, 70f), at, 32f);

    // Under the tab's caption, so the selected tab still reads.
    private static ImageNode TabHighlight(UiNode tab)
    {
        var on = tab.AddChild(new ImageNode("Selected", UiKit.Pic(PictureIds.TabOn, 128, 64)) { RaycastTarget = false });
        on.Stretch();
        // Moved to the first child position because the caption already exists when the highlight
        // is added.
        on.SetSiblingIndex(0);
        return on;
    }
}

/// <summary>One chat-line button of the picker.</summary>
public sealed class QuickChatUI : MenuButton
{
    private readonly ChatPanelUI _picker;

    public string myMessage = "";
    public TextNode txt_Message;

    public QuickChatUI(ChatPanelUI picker) : base(nameof(QuickChatUI), UiKit.Pic(PictureIds.ButtonBlue, 128, 72))
    {
        _picker = picker;
        txt_Message = AddChild(new TextNode("txt_Message", "") { FontSize = 30f, Color = Color4.White });
        txt_Message.Stretch();
        OnClick += OnClick_SendMessage;
    }

    /// <summary>
    /// Keeps the text itself, so a click sends exactly what the button shows.
    /// </summary>
    public void SetMessage(int _index)
    {
        myMessage = _picker.LineAt(_index);
        txt_Message.Text = myMessage;
    }

    public void OnClick_SendMessage() => _picker.Send(myMessage);
}

/// <summary>One emoji button of the picker.</summary>
public sealed class EmojiButtonUI : MenuButton
{
    private readonly ChatPanelUI _picker;

    public int myEmojiIndex;
    public ImageNode img_Emoji;

    public EmojiButtonUI(ChatPanelUI picker) : base(nameof(EmojiButtonUI))
    {
        _picker = picker;
        img_Emoji = AddChild(new ImageNode("img_Emoji") { RaycastTarget = false });
        img_Emoji.Stretch(8f);
        OnClick += OnClick_SendMessage;
    }

    /// <summary>
    /// Keeps the index for sending and looks up the picture only for display; the index must lie
    /// within all_Emojis.
    /// </summary>
    public void SetEmojis(int _index)
    {
        myEmojiIndex = _index;
        img_Emoji.Picture = _picker.EmojiAt(_index);
    }

    public void OnClick_SendMessage() => _picker.Send(myEmojiIndex);
}
