/*
 * Builds the pop-up where a player opens a private room or types a code to join one, and passes
 * either request to the network manager. Both paths first check that the player's friends chips
 * cover the first table's entry fee. Creating shows the lobby and closes this panel at once, while
 * joining keeps the panel open until JoinedRoom or JoinRoomFailed is called. Both buttons are
 * ignored while the panel's animation runs.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>The private room entry: create a room, or join a friend's by its five-digit code.</summary>
public sealed class PlayWithFriendsUI : PopUpPanel, IPlayWithFriendsScreen
{
    public const string MinimumChipsText = "Minimum chips required to play with friends is ";
    public const string CodeTooShortText = "Room codes have 5 digits";

    private readonly ScreenContext _app;

    public TextInput input_RoomCode;
    public TextNode txt_JoinRoomError;
    public MenuButton btn_CreateRoom;
    public MenuButton btn_JoinRoom;
    public MenuButton btn_Close;

    /// <summary>
    /// The effects go to the base class as a function, so it gets what the context holds at the
    /// moment it asks.
    /// </summary>
    public PlayWithFriendsUI(ScreenContext app, NetworkManager network) : base(nameof(PlayWithFriendsUI), () => app.Effects)
    {
        _app = app;
        Network = network ?? throw new ArgumentNullException(nameof(network));
        AddChild(UiKit.Shade());
        var fit = AddChild(new FitBox("Fit", new Vector2(760f, 640f), 1.2f));
        panel_Container = fit.AddChild(new ImageNode("panel_Container", UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = true });
        panel_Container.Stretch();
        // The panel picture lets a little through; the menu's buttons must not show under the entry.
        panel_Container.AddChild(new RectNode("Fill", new Color4(0.09f, 0.1f, 0.22f, 1f)) { RaycastTarget = false, CornerRadius = 24f }).Stretch(10f);

        panel_Container.AddChild(UiKit.Label("Title", "Play with Friends", 50f, new Vector2(640f, 70f), new Vector2(0f, 250f), UiKit.Gold));
        btn_Close = panel_Container.AddChild(UiKit.TextButton("btn_Close", PictureIds.ButtonRed, "", new Vector2(76f, 72f), new Vector2(318f, 258f)));
        btn_Close.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconClose, IconArt.Size, IconArt.Size), new Vector2(44f, 44f), new Vector2(0f, 2f)));
        btn_Close.OnClick += OnClick_Close;

        panel_Container.AddChild(UiKit.Label("CreateHint", "Open a room and send its code to a friend", 28f, new Vector2(660f, 40f), new Vector2(0f, 190f), UiKit.Muted));
        // Friends chips are a currency of their own; say so where they are spent.
        panel_Container.AddChild(UiKit.Label("FriendsChipsHint", FriendsChipsHint, 22f, new Vector2(680f, 30f), new Vector2(0f, 153f), UiKit.Gold));
        btn_CreateRoom = panel_Container.AddChild(UiKit.TextButton("btn_CreateRoom", PictureIds.ButtonGreen, "Create Room", new Vector2(380f, 90f), new Vector2(0f, 85f), 38f));
        btn_CreateRoom.OnClick += OnClick_CreatePrivateRoom;

        panel_Container.AddChild(new RectNode("Divider", new Color4(1f, 1f, 1f, 0.18f)) { RaycastTarget = false })
            .Place(new Vector2(0.5f), new Vector2(0f, 15f), new Vector2(600f, 3f));
        panel_Container.AddChild(UiKit.Label("JoinHint", "Or join a friend's room", 28f, new Vector2(660f, 44f), new Vector2(0f, -30f), UiKit.Muted));

        input_RoomCode = panel_Container.AddChild(new TextInput("input_RoomCode")
        {
            Placeholder = "Room code",
            FontSize = 40f,
            MaxLength = 12,
            CornerRadius = 14f,
        });
        input_RoomCode.Place(new Vector2(0.5f), new Vector2(-95f, -110f), new Vector2(380f, 86f));
        // Submitting the field takes the same path as the Join button, with the same checks.
        input_RoomCode.OnSubmit += _ => OnClick_JoinPrivateRoom();
        btn_JoinRoom = panel_Container.AddChild(UiKit.TextButton("btn_JoinRoom", PictureIds.ButtonBlue, "Join", new Vector2(180f, 86f), new Vector2(200f, -110f), 36f));
        btn_JoinRoom.OnClick += OnClick_JoinPrivateRoom;

        txt_JoinRoomError = panel_Container.AddChild(UiKit.Label("txt_JoinRoomError", "", 28f, new Vector2(680f, 80f), new Vector2(0f, -215f), Color4.FromBytes(255, 120, 110)));
        txt_JoinRoomError.Wrap = true;
    }

    /// <summary>What friends chips are, said where they are spent.</summary>
    public const string FriendsChipsHint = "Private rooms use friends chips, kept apart from your chips.";

    private NetworkManager Network { get; }

    /// <summary>
    /// Clears what the last visit left behind, then puts the cursor in the code field so the player
    /// can type straight away.
    /// </summary>
    protected override void OnShown()
    {
        txt_JoinRoomError.SetActive(false);
        input_RoomCode.Text = "";
        PlayEntrance();
        Engine?.Focus(input_RoomCode);
    }

    public void OnClick_CreatePrivateRoom()
    {
        if (isAnimationRunning) return;
        _app.Effects.Play_ButtonSound();
        if (!HasMinimumChips()) return;
        // The lobby opens before the room is requested, so its screen is already up when news of
        // the room comes in.
        ShowLobby();
        Network.CreatePrivateRoom();
        SetActive(false);
    }

    public void OnClick_JoinPrivateRoom()
    {
        if (isAnimationRunning) return;
        _app.Effects.Play_ButtonSound();
        // Spaces after the code are dropped before its length is checked: "48213 " is sent as
        // "48213".
        string code = input_RoomCode.Text.TrimEnd().ToUpperInvariant();
        // Chips come before the code check, so a player who is short of chips gets that message
        // even when the code is too short as well.
        if (!HasMinimumChips()) return;
        // Only a code that is too short is refused here, without asking the network: "4821" has
        // four characters where five are needed. Whatever is long enough goes to the network,
        // which decides whether such a room can be joined.
        if (code.Length < PrivateRooms.CodeLength)
        {
            JoinRoomFailed(CodeTooShortText);
            return;
        }
        // Hides the error of an earlier try, so it does not stand there while the new one is under
        // way.
        txt_JoinRoomError.SetActive(false);
        Network.JoinCustomRoom(code);
    }

    /// <summary>
    /// Serves both the length check above and the room connection. The panel and the typed code
    /// stay as they are, so the player can correct the code and try again.
    /// </summary>
    public void JoinRoomFailed(string _message)
    {
        txt_JoinRoomError.Text = _message;
        txt_JoinRoomError.SetActive(true);
    }

    /// <summary>
    /// Unlike creating, joining opens the lobby only here, because the join may still fail and the
    /// error is shown on this panel.
    /// </summary>
    public void JoinedRoom()
    {
        ShowLobby();
        SetActive(false);
    }

    // While it slides out, Escape goes on to the screen beneath.
    protected override bool HasEscapeTarget => !isAnimationRunning;

    /// <summary>
    /// Tells whether the player can pay, and shows the message itself when not, so callers just
    /// return. Having exactly the fee is enough: with a fee of 100, 100 chips pass and 99 do not.
    /// Nothing is charged here.
    /// </summary>
    private bool HasMinimumChips()
    {
        int fee = FirstTableFee;
        if (_app.Data.chipsFriends >= fee) return true;
        _app.Screens?.ShowMessage(MinimumChipsText + fee.ToString(CultureInfo.InvariantCulture), true);
        _app.Log.Info("Not enough chips to play private match");
        return false;
    }

    /// <summary>
    /// Takes the tables of the current match facade, or a freshly made catalogue when there is no
    /// facade. The list must hold at least one table, since the first is read without a check.
    /// </summary>
    private int FirstTableFee => (_app.Match?.all_TableInfo ?? TableCatalogue.Create())[0].entryFee;

    private void ShowLobby() => _app.Screens?.ShowPrivateMatchmaking();
}
