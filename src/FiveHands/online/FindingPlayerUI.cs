/*
 * Drives the waiting phase of a random match through a few routines. OnShown fills the player's
 * card and starts the avatar shuffle; SetOtherPlayerDataToPlayerTwo ends the shuffle and starts
 * the pot effect and the countdown side by side; PlayerLeftDuringCountdown stops both and goes
 * back to shuffling. At its end the countdown either starts the bot match itself or reports to the
 * network manager, leaving the switch to CountdownCompletedForMasterClient. The routine handles
 * and hasBothPlayerJoined carry the state between these calls. A second node type turns the search
 * ring.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>
/// The search screen of a random match: the player's card, the opponent's card shuffling
/// avatars until someone (or the bot) is found, then the pot counting up and the countdown.
/// It shows what the room connection tells it and calls it back; it holds no network logic.
/// </summary>
public sealed class FindingPlayerUI : UiNode, IFindingPlayerScreen, IEscapeClosable
{
    public const string CountdownText = "Game Starts In ";
    public const float ShuffleStep = 0.1f;
    /// <summary>
    /// Being fixed, the seed makes the shuffled faces follow the same sequence on each newly built
    /// screen.
    /// </summary>
    private const int CosmeticSeed = 20_24;

    private readonly ScreenContext _app;
    private readonly IRandom _cosmetic;
    private readonly FitBox _box;
    /// <summary>
    /// The arrangement now applied. Layout writes it and LateUpdate compares against it, so
    /// positions are set again only when the window changes between wide and tall.
    /// </summary>
    private bool? _isTall;

    public TextNode txt_TableName;
    public MenuButton btn_LeaveGame;
    public UiNode panel_FindingOpponent;
    public UiNode panel_Countdown;
    public TextNode txt_Coundown;
    public UiNode panel_FinalPot;
    public TextNode txt_FinalPotValue;
    /// <summary>
    /// The loop condition of AvatarShuffle: true from the opponent's announcement until
    /// ResetOpponentCard clears it.
    /// </summary>
    public bool hasBothPlayerJoined;
    public ParticleEffectNode[] all_CoinAttractors;
    public UiNode panel_VS;
    public ImageNode img_PlayerOneAvatar;
    public TextNode txt_PlayerOneName;
    public TextNode txt_PlayerOneLevel;
    public TextNode txt_PlayerOneEntryFee;
    public ImageNode img_PlayerTwoAvatar;
    public TextNode txt_PlayerTwoName;
    public TextNode txt_PlayerTwoLevel;
    /// <summary>
    /// The opponent's level and fee panels are kept as fields because they are hidden while no
    /// opponent is known; the player's own card has no such state.
    /// </summary>
    public UiNode panel_PlayerTwoLevel;
    public UiNode panel_PlayerTwoEntryFee;
    public TextNode txt_PlayerTwoEntryFee;
    public string sound_FindingPlayer = SoundIds.SearchBlip;

    private readonly UiNode _cardOne, _cardTwo;
    /// <summary>
    /// Handles of the running routines. _countdown also serves as the guard against starting a
    /// second countdown, so it must be cleared when the countdown is cancelled.
    /// </summary>
    private Routine? _shuffle, _pot, _countdown;

    public FindingPlayerUI(ScreenContext app, NetworkManager network) : base(nameof(FindingPlayerUI))
    {
        _app = app;
        Network = network ?? throw new ArgumentNullException(nameof(network));
        // The faces flicking by are decoration: they must not take draws from the game's chance.
        _cosmetic = new SeededRandom(CosmeticSeed);
        Stretch();
        // Covers the whole screen and takes pointer hits, so clicks beside the controls do not
        // reach what lies beneath.
        var backdrop = AddChild(new RectNode("Backdrop", new Color4(0.04f, 0.06f, 0.14f, 1f)) { RaycastTarget = true });
        backdrop.Stretch();
        FitBox box = _box = AddChild(new FitBox("Layout", new Vector2(1200f, 760f), 1.4f));

        txt_TableName = box.AddChild(UiKit.Label("txt_TableName", "", 56f, new Vector2(900f, 80f), default, UiKit.Gold));

        LobbyCard one = LobbyCard.Build(box, "panel_PlayerOne", PictureIds.ChipNormal);
        (_cardOne, img_PlayerOneAvatar, txt_PlayerOneName, txt_PlayerOneLevel, txt_PlayerOneEntryFee) = (one.Card, one.Avatar, one.Name, one.Level, one.Amount);
        LobbyCard two = LobbyCard.Build(box, "panel_PlayerTwo", PictureIds.ChipNormal);
        (_cardTwo, img_PlayerTwoAvatar, txt_PlayerTwoName, panel_PlayerTwoLevel, txt_PlayerTwoLevel, panel_PlayerTwoEntryFee, txt_PlayerTwoEntryFee) =
            (two.Card, two.Avatar, two.Name, two.LevelPanel, two.Level, two.AmountPanel, two.Amount);

        panel_VS = box.AddChild(UiKit.Label("panel_VS", "VS", 90f, new Vector2(200f, 110f), default, UiKit.Gold));

        panel_FinalPot = box.AddChild(new RectNode("panel_FinalPot", new Color4(0f, 0f, 0f, 0.45f)) { RaycastTarget = false, CornerRadius = 30f });
        panel_FinalPot.SizeDelta = new Vector2(260f, 120f);
        panel_FinalPot.AddChild(UiKit.Label("Title", "POT", 26f, new Vector2(240f, 36f), new Vector2(0f, 34f), UiKit.Muted));
        panel_FinalPot.AddChild(UiKit.Image("Chip", UiKit.Pic(PictureIds.ChipNormal, 128, 128), new Vector2(54f, 54f), new Vector2(-88f, -16f)));
        txt_FinalPotValue = panel_FinalPot.AddChild(UiKit.Label("txt_FinalPotValue", "0", 46f, new Vector2(180f, 60f), new Vector2(24f, -16f), UiKit.Gold));

        panel_FindingOpponent = box.AddChild(new UiNode("panel_FindingOpponent"));
        panel_FindingOpponent.SizeDelta = new Vector2(620f, 110f);
        var spinner = panel_FindingOpponent.AddChild(new FindingPlayerAnimationUI());
        spinner.Place(new Vector2(0.5f), new Vector2(-230f, 0f), new Vector2(96f, 96f));
        panel_FindingOpponent.AddChild(UiKit.Label("Text", "Finding an opponent...", 40f, new Vector2(480f, 60f), new Vector2(60f, 0f), UiKit.Cream));

        // Shares its position with panel_FindingOpponent in both layouts, so the two must not be
        // visible together: Countdown hides the search panel before it shows this one.
        panel_Countdown = box.AddChild(new UiNode("panel_Countdown"));
        panel_Countdown.SizeDelta = new Vector2(620f, 90f);
        txt_Coundown = panel_Countdown.AddChild(UiKit.Label("txt_Coundown", "", 50f, new Vector2(620f, 80f), default, UiKit.Cream));

        btn_LeaveGame = box.AddChild(UiKit.TextButton("btn_LeaveGame", PictureIds.ButtonRed, "Leave", new Vector2(240f, 84f), default, 34f));
        btn_LeaveGame.OnClick += OnClick_Leave;

        all_CoinAttractors = [CoinFlight(box, "CoinAttractorOne"), CoinFlight(box, "CoinAttractorTwo")];
        // Must come after all nodes and both coin emitters exist, since it positions them and aims
        // the coins. A tall window is corrected by the first LateUpdate.
        Layout(tall: false);
    }

    /// <summary>
    /// Checked on use rather than in the constructor, so the screen can be built before a match
    /// facade exists but not shown without one.
    /// </summary>
    private GameHandler Facade => _app.Match ?? throw new InvalidOperationException("The search screen needs the match facade of the main set.");

    /// <summary>
    /// Looked up on each read, so it follows the table selected at that moment.
    /// </summary>
    private TableInfo CurrentTable => Facade.all_TableInfo[Facade.currentSelectedTableIndex];

    private NetworkManager Network { get; }

    protected override void OnShown()
    {
        txt_TableName.Text = CurrentTable.str_TableName;
        // Hidden until EnableLeaveButtonForMasterClient is called or an opponent leaves; until
        // then CloseByEscape also refuses.
        btn_LeaveGame.SetActive(false);
        ResetOpponentCard();
        var data = _app.Data;
        txt_PlayerOneName.Text = data.str_PlayerName;
        txt_PlayerOneLevel.Text = LevelText(data.level);
        img_PlayerOneAvatar.Picture = Avatar(data.avatarIndex);
        txt_PlayerOneEntryFee.Text = Plain(CurrentTable.entryFee);
    }

    protected override void OnHidden()
    {
        foreach (ParticleEffectNode coins in all_CoinAttractors) coins.Stop();
    }

    public void EnableLeaveButtonForMasterClient() => btn_LeaveGame.SetActive(true);

    /// <summary>
    /// Announcements that arrive while the screen is hidden are ignored. A repeat during the
    /// countdown still refreshes the name, avatar, level and fee before the guard below returns.
    /// </summary>
    public void SetOtherPlayerDataToPlayerTwo(string _playerName, int _avatarIndex, int _level)
    {
        if (!ActiveInHierarchy) return;
        hasBothPlayerJoined = true;
        // Ended before the real avatar is set, so that no later shuffle step paints over it.
        StopRoutine(_shuffle);
        txt_PlayerTwoName.Text = _playerName;
        txt_PlayerTwoName.SetActive(true);
        img_PlayerTwoAvatar.Picture = Avatar(_avatarIndex);
        txt_PlayerTwoLevel.Text = LevelText(_level);
        panel_PlayerTwoLevel.SetActive(true);
        txt_PlayerTwoEntryFee.Text = Plain(CurrentTable.entryFee);
        panel_PlayerTwoEntryFee.SetActive(true);

        // A repeated announcement of the same opponent restarts nothing that is already running,
        // and leaves the pot as it has counted so far.
        if (_countdown is { IsDone: false }) return;
        txt_FinalPotValue.Text = "0";
        _pot = StartRoutine(PotEffect());
        panel_VS.SetActive(true);
        panel_FinalPot.SetActive(true);
        btn_LeaveGame.SetActive(false);
        _countdown = StartRoutine(Countdown());
    }

    public void PlayerLeftDuringCountdown()
    {
        if (!ActiveInHierarchy) return;
        // PotEffect starts both emitters together, so the first one's state stands for both. They
        // are nodes of their own and are stopped apart from the routines.
        if (all_CoinAttractors[0].IsPlaying) foreach (ParticleEffectNode coins in all_CoinAttractors) coins.Stop();
        StopAllRoutines();
        // With a handle left here, the guard in SetOtherPlayerDataToPlayerTwo would depend on how
        // a stopped routine reports IsDone; null lets the next opponent start a fresh countdown.
        _countdown = _pot = _shuffle = null;
        // Has to follow StopAllRoutines, because it starts a new shuffle that would otherwise be
        // stopped at once.
        ResetOpponentCard();
        btn_LeaveGame.SetActive(true);
    }

    /// <summary>
    /// Completes the path on which Countdown only reports to the connection: that branch neither
    /// changes the view nor hides this screen. Nothing here checks the client's role.
    /// </summary>
    public void CountdownCompletedForMasterClient()
    {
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
        // The button is hidden during the countdown, so escape cannot leave then; false tells the
        // caller that nothing was closed.
        if (!btn_LeaveGame.ActiveInHierarchy) return false;
        OnClick_Leave();
        return true;
    }

    private void ResetOpponentCard()
    {
        txt_PlayerTwoName.SetActive(false);
        panel_PlayerTwoLevel.SetActive(false);
        panel_PlayerTwoEntryFee.SetActive(false);
        panel_FindingOpponent.SetActive(true);
        panel_Countdown.SetActive(false);
        panel_FinalPot.SetActive(false);
        panel_VS.SetActive(false);
        // Cleared before the shuffle starts, because the loop tests the flag before its first pick
        // and would end without showing a face.
        hasBothPlayerJoined = false;
        _shuffle = StartRoutine(AvatarShuffle());
    }

    // A new face every tenth of a second; a repeat is drawn once more (the second draw stands).
    private IEnumerator AvatarShuffle()
    {
        int count = _app.Data.TotalAvatarCount();
        // Starting at 0 means a first pick of avatar 0 is drawn again too.
        int last = 0;
        while (!hasBothPlayerJoined)
        {
            int pick = _cosmetic.Range(0, count);
            if (pick == last) pick = _cosmetic.Range(0, count);
            _app.Effects.PlayOneShot(sound_FindingPlayer);
            img_PlayerTwoAvatar.Picture = Avatar(pick);
            last = pick;
            yield return Wait.Seconds(ShuffleStep);
        }
    }

    /// <summary>
    /// Runs beside Countdown: coins start after 0.5 s and the number begins to climb after 1 s,
    /// well inside the countdown's 3.5 s.
    /// </summary>
    private IEnumerator PotEffect()
    {
        yield return Wait.Seconds(0.5f);
        foreach (ParticleEffectNode coins in all_CoinAttractors) coins.Play();
        yield return Wait.Seconds(0.5f);
        _app.Effects.Play_ChipsCollectingSound();
        // The target is the table's own prize, not a sum of the two fees shown on the cards.
        int prize = CurrentTable.prize;
        yield return CountingText.Count(Engine!, 0, prize, 1f, v => txt_FinalPotValue.Text = Plain(v));
    }

    /// <summary>
    /// Takes about 3.5 s: half a second with neither panel shown, then one second each for 3, 2 and
    /// 1.
    /// </summary>
    private IEnumerator Countdown()
    {
        panel_FindingOpponent.SetActive(false);
        yield return Wait.Seconds(0.5f);
        panel_Countdown.SetActive(true);
        for (int n = 3; n >= 1; n--)
        {
            txt_Coundown.Text = CountdownText + n.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
        }
        if (Network.isPlayingFakeMultiplayer)
        {
            // The bot match: a computer match under the bot's identity.
            _app.Screens?.SwitchToGameView();
            Facade.StartGame();
            yield break;
        }
        // With a real opponent the connection decides when the table opens, so the routine ends
        // without switching views.
        Network.CountdownCompleted();
    }

    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall == tall) return;
        Layout(tall);
    }

    // Side by side on a wide window, the opponent above the player on a tall one.
    private void Layout(bool tall)
    {
        _isTall = tall;
        if (tall)
        {
            _box.SizeDelta = new Vector2(800f, 1500f);
            txt_TableName.AnchoredPosition = new Vector2(0f, 690f);
            _cardTwo.AnchoredPosition = new Vector2(0f, 400f);
            // On a tall window VS and the pot sit side by side in the gap between the cards; on a
            // wide one they are stacked there.
            panel_VS.AnchoredPosition = new Vector2(-150f, 40f);
            panel_FinalPot.AnchoredPosition = new Vector2(130f, 40f);
            _cardOne.AnchoredPosition = new Vector2(0f, -320f);
            panel_FindingOpponent.AnchoredPosition = new Vector2(0f, -610f);
            panel_Countdown.AnchoredPosition = new Vector2(0f, -610f);
            btn_LeaveGame.AnchoredPosition = new Vector2(0f, -700f);
        }
        else
        {
            _box.SizeDelta = new Vector2(1200f, 760f);
            txt_TableName.AnchoredPosition = new Vector2(0f, 330f);
            _cardOne.AnchoredPosition = new Vector2(-350f, 30f);
            _cardTwo.AnchoredPosition = new Vector2(350f, 30f);
            panel_VS.AnchoredPosition = new Vector2(0f, 110f);
            panel_FinalPot.AnchoredPosition = new Vector2(0f, -50f);
            panel_FindingOpponent.AnchoredPosition = new Vector2(0f, -250f);
            panel_Countdown.AnchoredPosition = new Vector2(0f, -250f);
            btn_LeaveGame.AnchoredPosition = new Vector2(0f, -325f);
        }
        // The coins fly from each card's fee to the pot.
        Vector2 pot = panel_FinalPot.AnchoredPosition;
        // Each flight starts 160 units below its card's centre: on a wide window card one at
        // (-350, 30) gives (-350, -130), with the pot at (0, -50).
        Fly(all_CoinAttractors[0], _cardOne.AnchoredPosition + new Vector2(0f, -160f), pot);
        Fly(all_CoinAttractors[1], _cardTwo.AnchoredPosition + new Vector2(0f, -160f), pot);
    }

    /// <summary>
    /// Aims an emitter and sets its speed so that coins end near the pot at any distance. Wide
    /// example for card one: d is (350, 80), so the direction is about 12.9 degrees and the
    /// distance about 359.
    /// </summary>
    private static void Fly(ParticleEffectNode coins, Vector2 from, Vector2 to)
    {
        coins.LocalPosition = new Vector3(from, 0f);
        Vector2 d = to - from;
        coins.Direction = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float distance = d.Length();
        // The divisors are the MaxLife and MinLife set in CoinFlight, and must change with them.
        // For a distance of 359 the speeds run from about 479 to 552; with no drag or gravity, a
        // coin covers between 311 and 414 units in its life.
        coins.MinSpeed = distance / 0.75f;
        coins.MaxSpeed = distance / 0.65f;
    }

    private Picture? Avatar(int index) => LobbyCard.AvatarPicture(_app.Data, index);

    internal static string LevelText(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the digits free of local formatting, and no group separators are
    /// added: 1500 becomes "1500".
    /// </summary>
    internal static string Plain(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gravity and drag stay at zero because Fly computes speed as plain distance over time. The
    /// seed is the name's length, 16 for both emitters.
    /// </summary>
    private static ParticleEffectNode CoinFlight(UiNode box, string name) =>
        box.AddChild(new ParticleEffectNode(name, seed: name.Length)
        {
            Picture = UiKit.Pic(PictureIds.Coin, 64, 64),
            MaxParticles = 40, Burst = 6, Rate = 14f, Duration = 1.2f,
            MinLife = 0.65f, MaxLife = 0.75f, Spread = 10f, Gravity = 0f, Drag = 0f,
            StartSize = 38f, EndSize = 26f, EndColor = new Color4(1f, 1f, 1f, 0.3f), MaxSpin = 180f,
        });
}

/// <summary>The spinning search ring: it turns a fixed number of degrees per frame while the picture on it stays upright.</summary>
public sealed class FindingPlayerAnimationUI : ImageNode
{
    public ImageNode actualImage;
    /// <summary>
    /// The picture's rotation before any turning, the base for LateUpdate. With a base of 0, ten
    /// frames at 2 degrees put the ring at -20 and the picture at +20, which cancel out.
    /// </summary>
    public float originalRotationOfChild;
    /// <summary>Degrees per frame, not per second.</summary>
    public float rotateSpeed = 2f;
    private bool _hasStarted;

    public FindingPlayerAnimationUI() : base(nameof(FindingPlayerAnimationUI), UiKit.Pic(PictureIds.Spinner, 128, 128))
    {
        RaycastTarget = false;
        actualImage = AddChild(UiKit.Image("actualImage", UiKit.Pic(PictureIds.ChipNormal, 128, 128), new Vector2(48f, 48f)));
    }

    /// <summary>
    /// Captures the base angle only once: a later capture would read a rotation LateUpdate has
    /// already changed, and the picture would stand tilted by that amount.
    /// </summary>
    protected override void Start()
    {
        if (_hasStarted) return;
        _hasStarted = true;
        originalRotationOfChild = actualImage.Rotation;
    }

    // Clockwise on screen: the world's z points at the viewer, so a negative turn.
    protected override void Update(float dt) => Rotation = (Rotation - rotateSpeed) % 360f;

    // Rotation is relative to the parent: undo the ring's turn so the picture's world rotation stays put.
    protected override void LateUpdate(float dt) => actualImage.Rotation = originalRotationOfChild - Rotation;
}
