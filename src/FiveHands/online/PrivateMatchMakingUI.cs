/*
 * Shows one player's view of a private lobby and turns the host's clicks into calls on the network
 * manager. The constructor builds the nodes once, and OnShown resets them to the waiting state.
 * SetInitialRoomData or EnableLeaveButtonForMasterClient then offers the leave button, and
 * SetOtherPlayerDataToPlayerTwo opens the pairing view. The value of slider_Bet is the chosen
 * index into the table list: the host moves it with ChangedBetValue, the guest's copy follows
 * through UpdateBetSettings, and GameStarted hands it to the match. LateUpdate swaps between the
 * tall and wide arrangements.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>
/// The private lobby: the room code for the host to share, both players once the friend is in,
/// and the host's choice of table, limited to what both players' friends chips can pay.
/// </summary>
public sealed class PrivateMatchMakingUI : UiNode, IPrivateLobbyScreen, IEscapeClosable
{
    public const string HostShortText = "You do not have enough chips for higher table";
    public const string GuestShortText = "Opponent does not have enough chips for higher table";
    public const string CopiedText = "Code copied";
    public const float CopiedNoteSeconds = 2f;
    private const float CardScale = 0.85f;

    private readonly ScreenContext _app;
    private readonly FitBox _box;
    private readonly UiNode _cardOne;
    private readonly TextNode _waiting;
    private readonly TextNode _copied;
    /// <summary>
    /// The arrangement Layout applied last; LateUpdate compares against it so that positions are
    /// rewritten only when the shape of the screen changes.
    /// </summary>
    private bool? _isTall;

    public TextNode txt_TableName;
    public MenuButton btn_LeaveGame;
    public UiNode panel_VS;
    public UiNode panel_RoomCode;
    public TextNode txt_RoomCode;
    public MenuButton btn_Share;
    public UiNode panel_Start;
    public MenuButton btn_Start;
    /// <summary>
    /// The friends chips the other player announced. ComputeLimit reads it, so it must be stored
    /// before that call.
    /// </summary>
    public int secondPlayerChipsValue;
    /// <summary>
    /// The highest table index the host may choose, set by ComputeLimit once a friend is in. It is
    /// -1 when the smaller balance cannot pay even the first table.
    /// </summary>
    public int indexToLimitIn;
    /// <summary>
    /// Picks the warning in ChangedBetValue: true blames the host's own balance, false the
    /// opponent's.
    /// </summary>
    public bool doesHostHasLowerChips;
    public UiNode panel_BetSelection;
    public Slider slider_Bet;
    public TextNode txt_FinalPotAmount;
    public UiNode panel_ChangeBetOptions;
    public MenuButton btn_Lower;
    public MenuButton btn_Higher;
    public ImageNode img_PlayerOneAvatar;
    public TextNode txt_PlayerOneName;
    public TextNode txt_PlayerOneLevel;
    public TextNode txt_PlayerOneEntryFee;
    public UiNode panel_PlayerTwo;
    public ImageNode img_PlayerTwoAvatar;
    public TextNode txt_PlayerTwoName;
    public TextNode txt_PlayerTwoLevel;
    public UiNode panel_PlayerTwoLevel;

    /// <summary>
    /// The pending hide of the "Code copied" note, kept so that another share can cancel it.
    /// </summary>
    private Routine? _copiedNote;

    public PrivateMatchMakingUI(ScreenContext app, NetworkManager network, IShareSheet share) : base(nameof(PrivateMatchMakingUI))
    {
        _app = app;
        Network = network ?? throw new ArgumentNullException(nameof(network));
        Share = share;
        Stretch();
        var backdrop = AddChild(new RectNode("Backdrop", new Color4(0.04f, 0.06f, 0.14f, 1f)) { RaycastTarget = true });
        backdrop.Stretch();
        FitBox box = _box = AddChild(new FitBox("Layout", new Vector2(1200f, 760f), 1.4f));

        txt_TableName = box.AddChild(UiKit.Label("txt_TableName", "", 52f, new Vector2(800f, 74f), default, UiKit.Gold));

        LobbyCard one = LobbyCard.Build(box, "panel_PlayerOne", PictureIds.ChipFriends, CardScale);
        (_cardOne, img_PlayerOneAvatar, txt_PlayerOneName, txt_PlayerOneLevel, txt_PlayerOneEntryFee) = (one.Card, one.Avatar, one.Name, one.Level, one.Amount);
        LobbyCard two = LobbyCard.Build(box, "panel_PlayerTwo", PictureIds.ChipFriends, CardScale);
        (panel_PlayerTwo, img_PlayerTwoAvatar, txt_PlayerTwoName, panel_PlayerTwoLevel, txt_PlayerTwoLevel) = (two.Card, two.Avatar, two.Name, two.LevelPanel, two.Level);
        // Only the first card shows an entry fee, so the amount panel of the second stays hidden.
        two.AmountPanel.SetActive(false);
        _waiting = box.AddChild(UiKit.Label("Waiting", "Waiting for your friend...", 34f, new Vector2(400f, 120f), default, UiKit.Muted));
        _waiting.Wrap = true;

        panel_VS = box.AddChild(UiKit.Label("panel_VS", "VS", 84f, new Vector2(180f, 100f), default, UiKit.Gold));

        panel_RoomCode = box.AddChild(new RectNode("panel_RoomCode", new Color4(0f, 0f, 0f, 0.45f)) { RaycastTarget = false, CornerRadius = 26f });
        panel_RoomCode.SizeDelta = new Vector2(560f, 96f);
        panel_RoomCode.AddChild(UiKit.Label("Title", "ROOM CODE", 24f, new Vector2(200f, 40f), new Vector2(-170f, 0f), UiKit.Muted));
        txt_RoomCode = panel_RoomCode.AddChild(UiKit.Label("txt_RoomCode", "", 56f, new Vector2(220f, 80f), new Vector2(20f, 0f), UiKit.Cream));
        btn_Share = panel_RoomCode.AddChild(UiKit.TextButton("btn_Share", PictureIds.ButtonBlue, "", new Vector2(96f, 76f), new Vector2(215f, 0f)));
        btn_Share.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconCopy, IconArt.Size, IconArt.Size), new Vector2(46f, 46f), new Vector2(0f, 2f)));
        btn_Share.OnClick += OnClick_ShareCode;
        _copied = box.AddChild(UiKit.Label("txt_Copied", CopiedText, 28f, new Vector2(300f, 40f), default, UiKit.Gold));
        _copied.SetActive(false);

        panel_BetSelection = box.AddChild(new RectNode("panel_BetSelection", new Color4(0f, 0f, 0f, 0.45f)) { RaycastTarget = false, CornerRadius = 26f });
        // Narrow enough to sit between the two player cards of the wide layout.
        panel_BetSelection.SizeDelta = new Vector2(460f, 150f);
        // The slider only displays the choice. It takes no dragging, so the host's changes go
        // through the two buttons, where the limit is checked and the guest is told. Whole numbers
        // keep the value usable as a table index; OnShown sets the maximum.
        slider_Bet = panel_BetSelection.AddChild(new Slider("slider_Bet") { WholeNumbers = true, MinValue = 0, Interactable = false });
        slider_Bet.Place(new Vector2(0.5f), new Vector2(0f, 38f), new Vector2(280f, 26f));
        var track = slider_Bet.AddChild(new ImageNode("Track", UiKit.Pic(PictureIds.BarTrack, 64, 24)) { RaycastTarget = false });
        track.Stretch();
        slider_Bet.Fill = slider_Bet.AddChild(new ImageNode("Fill", UiKit.Pic(PictureIds.BarFill, 64, 24)) { RaycastTarget = false, FillMethod = FillMethod.Horizontal });
        slider_Bet.Fill.Stretch();
        var handle = slider_Bet.AddChild(new ImageNode("Handle", UiKit.Pic(PictureIds.Knob, 48, 48)) { RaycastTarget = false });
        handle.AnchorMin = handle.AnchorMax = new Vector2(0f, 0.5f);
        handle.SizeDelta = new Vector2(44f, 44f);
        slider_Bet.Handle = handle;
        panel_BetSelection.AddChild(UiKit.Label("FeeTitle", "Entry fee", 26f, new Vector2(200f, 40f), new Vector2(-110f, -30f), UiKit.Muted));
        panel_BetSelection.AddChild(UiKit.Image("Chip", UiKit.Pic(PictureIds.ChipFriends, 128, 128), new Vector2(46f, 46f), new Vector2(10f, -30f)));
        txt_FinalPotAmount = panel_BetSelection.AddChild(UiKit.Label("txt_FinalPotAmount", "", 40f, new Vector2(200f, 54f), new Vector2(130f, -30f), UiKit.Gold, TextAlignment.Left));
        txt_FinalPotAmount.Pivot = new Vector2(0.5f, 0.5f);

        panel_ChangeBetOptions = panel_BetSelection.AddChild(new UiNode("panel_ChangeBetOptions"));
        panel_ChangeBetOptions.Stretch();
        btn_Lower = panel_ChangeBetOptions.AddChild(UiKit.TextButton("btn_Lower", PictureIds.ButtonPurple, "", new Vector2(70f, 70f), new Vector2(-188f, 20f)));
        btn_Lower.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconMinus, IconArt.Size, IconArt.Size), new Vector2(44f, 44f), new Vector2(0f, 2f)));
        btn_Lower.OnClick += () => ChangedBetValue(-1);
        btn_Higher = panel_ChangeBetOptions.AddChild(UiKit.TextButton("btn_Higher", PictureIds.ButtonPurple, "", new Vector2(70f, 70f), new Vector2(188f, 20f)));
        btn_Higher.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconPlus, IconArt.Size, IconArt.Size), new Vector2(44f, 44f), new Vector2(0f, 2f)));
        btn_Higher.OnClick += () => ChangedBetValue(1);

        panel_Start = box.AddChild(new UiNode("panel_Start"));
        panel_Start.SizeDelta = new Vector2(300f, 96f);
        btn_Start = panel_Start.AddChild(UiKit.TextButton("btn_Start", PictureIds.ButtonGreen, "Start", new Vector2(300f, 96f), default, 40f));
        btn_Start.OnClick += OnClick_StartGame;

        btn_LeaveGame = box.AddChild(UiKit.TextButton("btn_LeaveGame", PictureIds.ButtonRed, "Leave", new Vector2(240f, 84f), default, 34f));
        btn_LeaveGame.OnClick += OnClick_Leave;
        // Gives every node a position before the first frame and sets _isTall, so LateUpdate lays
        // out again only if the screen turns out to be tall.
        Layout(tall: false);
    }

    public IShareSheet Share { get; }

    /// <summary>
    /// Looked up at each use, not in the constructor, so the screen can be built before the match
    /// facade exists. Showing it without one throws.
    /// </summary>
    private GameHandler Facade => _app.Match ?? throw new InvalidOperationException("The private lobby needs the match facade of the main set.");

    private TableInfo[] Tables => Facade.all_TableInfo;

    private NetworkManager Network { get; }

    /// <summary>
    /// Puts the screen back to "alone and waiting", clearing whatever an earlier lobby left
    /// visible. Player one is always the local player, on the guest's device too, so that card is
    /// filled from local data.
    /// </summary>
    protected override void OnShown()
    {
        slider_Bet.MaxValue = Tables.Length - 1;
        txt_TableName.Text = Tables[0].str_TableName;
        // Hidden until the room is joined. CloseByEscape tests this button, so Escape does nothing
        // here until then either.
        btn_LeaveGame.SetActive(false);
        panel_RoomCode.SetActive(false);
        panel_PlayerTwo.SetActive(false);
        panel_VS.SetActive(false);
        panel_ChangeBetOptions.SetActive(false);
        panel_BetSelection.SetActive(false);
        panel_Start.SetActive(false);
        _copied.SetActive(false);
        _waiting.SetActive(true);
        var data = _app.Data;
        txt_PlayerOneName.Text = data.str_PlayerName;
        txt_PlayerOneLevel.Text = FindingPlayerUI.LevelText(data.level);
        img_PlayerOneAvatar.Picture = Avatar(data.avatarIndex);
        txt_PlayerOneEntryFee.Text = FindingPlayerUI.Plain(Tables[Facade.currentSelectedTableIndex].entryFee);
    }

    /// <summary>
    /// Called with the host's announcement. That is repeated when the other player leaves, so a
    /// guest who becomes host gets the room code on screen at that moment.
    /// </summary>
    public void SetInitialRoomData(string _roomName)
    {
        txt_RoomCode.Text = _roomName;
        panel_RoomCode.SetActive(true);
        btn_LeaveGame.SetActive(true);
    }

    /// <summary>
    /// Despite its name, the private lobby calls this for the guest, who gets the leave button
    /// without the room code panel.
    /// </summary>
    public void EnableLeaveButtonForMasterClient() => btn_LeaveGame.SetActive(true);

    /// <summary>
    /// Runs on both devices when the other side's announcement arrives. Each shows the other person
    /// as player two; only the host gets past the master check to the controls.
    /// </summary>
    public void SetOtherPlayerDataToPlayerTwo(string _playerName, int _avatarIndex, int _level, int _secondPlayerChips)
    {
        secondPlayerChipsValue = _secondPlayerChips;
        panel_PlayerTwo.SetActive(true);
        _waiting.SetActive(false);
        txt_PlayerTwoName.Text = _playerName;
        img_PlayerTwoAvatar.Picture = Avatar(_avatarIndex);
        txt_PlayerTwoLevel.Text = FindingPlayerUI.LevelText(_level);
        panel_PlayerTwoLevel.SetActive(true);
        panel_VS.SetActive(true);
        panel_BetSelection.SetActive(true);
        // Both devices start from table 0 without a message; only later changes are sent.
        slider_Bet.Value = 0;
        ShowTable(0);
        // The guest stops here: it sees the fee and table but gets no change buttons, no start
        // button and no limit.
        if (!Network.IsMasterClient()) return;
        panel_ChangeBetOptions.SetActive(true);
        panel_Start.SetActive(true);
        ComputeLimit();
    }

    /// <summary>The most expensive table both players can pay: the one before the first whose fee is more than the smaller balance.</summary>
    private void ComputeLimit()
    {
        int own = _app.Data.chipsFriends;
        doesHostHasLowerChips = own < secondPlayerChipsValue;
        int m = Math.Min(own, secondPlayerChipsValue);
        // Stands when no fee exceeds the smaller balance: every table is open.
        indexToLimitIn = Tables.Length - 1;
        for (int i = 0; i < Tables.Length; i++)
        {
            // A fee equal to the balance can still be paid. The scan ends at the first fee above
            // it, so it relies on the tables being listed from cheap to expensive. With balances
            // 500 and 1200 and fees 100, 400, 1000, m is 500, the loop stops at i = 2 and the
            // limit becomes 1.
            if (Tables[i].entryFee <= m) continue;
            indexToLimitIn = i - 1;
            break;
        }
    }

    /// <summary>The host's change buttons: one table up or down, refused with a warning above the limit.</summary>
    public void ChangedBetValue(int _value)
    {
        _app.Effects.Play_ButtonSound();
        // Clamping keeps the ends in range: at table 0, a step of -1 gives 0 again, not -1.
        int candidate = Math.Clamp((int)slider_Bet.Value + _value, 0, (int)slider_Bet.MaxValue);
        // Checked before anything changes, so a refused step leaves the slider, the labels and the
        // guest as they were. With the limit at 1, going up from table 1 gives candidate 2 and
        // only the warning appears.
        if (candidate > indexToLimitIn)
        {
            _app.Screens?.ShowMessage(doesHostHasLowerChips ? HostShortText : GuestShortText, false);
            return;
        }
        slider_Bet.Value = candidate;
        ShowTable(candidate);
        Network.MasterClientChangePrivateRoomSettings(candidate);
    }

    /// <summary>The guest is told the host's choice.</summary>
    public void UpdateBetSettings(int _currentValue)
    {
        // The index comes from the other device, and ShowTable uses it directly on the table
        // array, so a value outside the list is ignored and the last choice stays.
        if (_currentValue < 0 || _currentValue >= Tables.Length) return;
        slider_Bet.Value = _currentValue;
        ShowTable(_currentValue);
    }

    /// <summary>
    /// Undoes SetOtherPlayerDataToPlayerTwo and returns to waiting. The leave button and room code
    /// are left alone, since this player is still in the room.
    /// </summary>
    public void PlayerLeftInLobby()
    {
        txt_TableName.Text = Tables[0].str_TableName;
        panel_PlayerTwo.SetActive(false);
        panel_VS.SetActive(false);
        panel_ChangeBetOptions.SetActive(false);
        panel_BetSelection.SetActive(false);
        panel_Start.SetActive(false);
        _waiting.SetActive(true);
    }

    public void GameStarted()
    {
        // Stored before the switch, so the chosen table is already set when the game view opens.
        // It works on both devices because the guest's slider has followed the host's.
        Facade.currentSelectedTableIndex = (int)slider_Bet.Value;
        _app.Screens?.SwitchToGameView();
        SetActive(false);
    }

    public void OnClick_Leave()
    {
        _app.Effects.Play_ButtonSound();
        Network.LeaveRoom();
        SetActive(false);
    }

    /// <summary>Escape leaves the room as the leave button does, while that button is offered.</summary>
    public bool CloseByEscape()
    {
        // False tells the caller that Escape was not used here. Testing the whole hierarchy also
        // covers the button being active while the screen itself is hidden.
        if (!btn_LeaveGame.ActiveInHierarchy) return false;
        OnClick_Leave();
        return true;
    }

    public void OnClick_StartGame()
    {
        _app.Effects.Play_ButtonSound();
        // Only asks for the start; the screen stays open until GameStarted is called.
        Network.StartPrivateGame();
    }

    public void OnClick_ShareCode()
    {
        _app.Effects.Play_ButtonSound();
        // When sharing reports failure, no note claims that the code was copied.
        if (!Share.ShareText(Network.GetRooomCode())) return;
        // Without this, the first timer would cut the second note short: shares at 0 and 1.5
        // seconds would hide it at 2 instead of 3.5.
        StopRoutine(_copiedNote);
        _copied.SetActive(true);
        _copiedNote = Invoke(() => _copied.SetActive(false), CopiedNoteSeconds);
    }

    /// <summary>
    /// Writes the fee and name of one table to all their labels, for host and guest alike. The
    /// index must be valid; callers clamp or check it first.
    /// </summary>
    private void ShowTable(int index)
    {
        txt_FinalPotAmount.Text = FindingPlayerUI.Plain(Tables[index].entryFee);
        txt_PlayerOneEntryFee.Text = txt_FinalPotAmount.Text;
        txt_TableName.Text = Tables[index].str_TableName;
    }

    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall != tall) Layout(tall);
        // Beside the host's start button, else alone in the middle of the row.
        float leaveX = panel_Start.ActiveSelf ? (tall ? -150f : -160f) : 0f;
        // Runs every frame because panel_Start appears and disappears with the friend; the
        // position is written only when it differs.
        if (btn_LeaveGame.AnchoredPosition.X != leaveX) btn_LeaveGame.AnchoredPosition = btn_LeaveGame.AnchoredPosition with { X = leaveX };
    }

    /// <summary>
    /// Moves the existing nodes and never rebuilds them, so texts and visibility survive a
    /// rotation. Coordinates belong to the box size set first: in the tall box of 1500, rows run
    /// from 690 down to -660, inside the half height of 750.
    /// </summary>
    private void Layout(bool tall)
    {
        _isTall = tall;
        if (tall)
        {
            _box.SizeDelta = new Vector2(800f, 1500f);
            txt_TableName.AnchoredPosition = new Vector2(0f, 690f);
            panel_RoomCode.AnchoredPosition = new Vector2(0f, 590f);
            _copied.AnchoredPosition = new Vector2(0f, 520f);
            panel_PlayerTwo.AnchoredPosition = new Vector2(0f, 290f);
            // Shares player two's place, as the two are shown in turn, never together.
            _waiting.AnchoredPosition = new Vector2(0f, 290f);
            panel_VS.AnchoredPosition = new Vector2(0f, 50f);
            _cardOne.AnchoredPosition = new Vector2(0f, -200f);
            panel_BetSelection.AnchoredPosition = new Vector2(0f, -490f);
            panel_Start.AnchoredPosition = new Vector2(150f, -660f);
            // Keeps the current X, which LateUpdate sets according to whether the start button is
            // shown.
            btn_LeaveGame.AnchoredPosition = new Vector2(btn_LeaveGame.AnchoredPosition.X, -660f);
        }
        else
        {
            _box.SizeDelta = new Vector2(1200f, 760f);
            txt_TableName.AnchoredPosition = new Vector2(0f, 335f);
            panel_RoomCode.AnchoredPosition = new Vector2(0f, 245f);
            _copied.AnchoredPosition = new Vector2(0f, 180f);
            _cardOne.AnchoredPosition = new Vector2(-400f, 0f);
            panel_PlayerTwo.AnchoredPosition = new Vector2(400f, 0f);
            _waiting.AnchoredPosition = new Vector2(400f, 0f);
            panel_VS.AnchoredPosition = new Vector2(0f, 60f);
            panel_BetSelection.AnchoredPosition = new Vector2(0f, -110f);
            panel_Start.AnchoredPosition = new Vector2(160f, -300f);
            btn_LeaveGame.AnchoredPosition = new Vector2(btn_LeaveGame.AnchoredPosition.X, -300f);
        }
    }

    private Picture? Avatar(int index) => LobbyCard.AvatarPicture(_app.Data, index);
}
