/*
 * Turns a finished match into its settlement, in the player's record and on screen. SetGameData
 * takes the settlement from the match facade, fills the panels, applies the result to the record
 * and then activates the node. Showing it resets the panels and runs the PanelAnimation coroutine,
 * which counts the chips and hands over the level points as its last step. Meanwhile LateUpdate
 * polls the rematch offer and lays the screen out whenever the window changes shape or _isTall was
 * cleared. _table, _result, _isPrivate and _settlement carry the match between these steps, so
 * SetGameData must run before the screen is shown.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// The settlement after every match: pays the prize or refunds a tie, updates the statistics,
/// shows both players with the chips flowing from the loser to the winner, adds the level
/// points and leads back home. The entry fee was charged at the start, so a loss pays nothing.
/// </summary>
public sealed class GameoverUI : UiNode, IOutOfChipsCheck, FiveHands.Table.IMatchSettlement
{
    /// <summary>
    /// Compared with a strict less-than, so a balance of 249 brings the warning and 250 does not.
    /// </summary>
    public const int LowChipsLimit = 250;
    public const float ChipsCountSeconds = 4f;

    /// <summary>
    /// Collapses a node in X and Y but keeps Z at 1; the scale-in tweens start from here.
    /// </summary>
    private static readonly Vector3 Zero = new(0f, 0f, 1f);

    private readonly ScreenContext _context;

    public ImageNode img_Header;
    /// <summary>
    /// Indexed by the match result: 0 won, 1 lost, 2 tie. Reordering the entries would show the
    /// wrong banner.
    /// </summary>
    public Picture[] all_sprite_Header =
    [
        UiKit.Pic(PictureIds.BannerWin, UiArt.BannerWidth, UiArt.BannerHeight),
        UiKit.Pic(PictureIds.BannerLose, UiArt.BannerWidth, UiArt.BannerHeight),
        UiKit.Pic(PictureIds.BannerTie, UiArt.BannerWidth, UiArt.BannerHeight),
    ];
    /// <summary>
    /// Entry 0 is the winner's badge and entry 1 the loser's. A tie uses neither, because both
    /// badge nodes are hidden then.
    /// </summary>
    public Picture[] all_sprite_WinStatus =
    [
        UiKit.Pic(PictureIds.BadgeWinner, UiArt.BadgeSize, UiArt.BadgeSize),
        UiKit.Pic(PictureIds.BadgeLoser, UiArt.BadgeSize, UiArt.BadgeSize),
    ];
    /// <summary>
    /// The gift icon at index 1 is shown after a loss, the video icon at index 0 after a win or a
    /// tie.
    /// </summary>
    public Picture[] all_img_AdIcon =
    [
        UiKit.Pic(PictureIds.IconVideo, IconArt.Size, IconArt.Size),
        UiKit.Pic(PictureIds.IconGift, IconArt.Size, IconArt.Size),
    ];
    /// <summary>
    /// The chips offered for watching the ad. It is worked out only when the reward button is
    /// pressed, so it means nothing before that.
    /// </summary>
    public int chipsToRewardValue;
    public NoChipsWarningUI ui_NoChipsWarning;

    public ImageNode img_PlayerOneAvatar;
    public TextNode txt_PlayerOneName;
    public ImageNode img_PlayerOneWinStatus;
    public TextNode txt_PlayerOneChipsValue;
    public MenuButton panel_PlayerOneRewardVideo;
    public ImageNode img_PlayerOneRewardIcon;
    public ParticleEffectNode particle_ChipsFlowingFromPlayerOne;
    public ParticleEffectNode particle_FriendsChipsFlowingFromPlayerOne;
    public ImageNode img_PlayerOneChip;

    public ImageNode img_PlayerTwoAvatar;
    public TextNode txt_PlayerTwoName;
    public ImageNode img_PlayerTwoWinStatus;
    public TextNode txt_PlayerTwoChipsValue;
    public ParticleEffectNode particle_ChipsFlowingFromPlayerTwo;
    public ParticleEffectNode particle_FriendsChipsFlowingFromPlayerTwo;
    public ImageNode img_PlayerTwoChip;

    public UiNode panel_Header;
    public UiNode[] all_panel_Player;
    public MenuButton panel_Home;
    /// <summary>
    /// Base for the timing of the whole panel animation: the tweens and waits there are this value
    /// or half of it, so changing it stretches everything except the chip count.
    /// </summary>
    public float flt_ScaleAnimationTime = 1f;
    public float flt_TextAnimationTime = 1f;

    /// <summary>The level points this match gives, shown once they are known.</summary>
    public TextNode txt_LevelPoints;

    /// <summary>What ended a match early ("Your opponent left the match — you win"); hidden after a played-out match.</summary>
    public TextNode txt_Ending;

    public const string PlayAgainText = "Play again";
    public const string RematchWaitingText = "Waiting for your opponent to play again\u2026";
    public const string RematchWantedText = "Your opponent wants to play again";
    public const string RematchGoneText = "Your opponent has left";
    public const string RematchStartingText = "Starting a new match\u2026";

    /// <summary>Another match at the same table, after an online match that was played out while both players are still there.</summary>
    public MenuButton btn_PlayAgain;

    /// <summary>Where that offer stands (the other player's wish, the wait, a player gone).</summary>
    public TextNode txt_Rematch;

    /// <summary>
    /// 0 when player one won, 1 when player two won, 2 for a tie. It picks the banner, the badges,
    /// the chip targets and the size of the ad reward.
    /// </summary>
    private int _result;
    private bool _isPrivate;
    /// <summary>
    /// Starts as an empty settlement so that the field is never null; SetGameData puts the real one
    /// in its place.
    /// </summary>
    private MatchSettlement _settlement = new(new TableInfo(), 0, false, false);
    private TableInfo _table = new();
    private PulseScaleAnimation _rewardPulse;
    private readonly FitBox _box;
    private readonly TextNode _versus;
    /// <summary>
    /// The shape that was last laid out. Null matches neither shape, so clearing it forces a fresh
    /// layout in the next LateUpdate.
    /// </summary>
    private bool? _isTall;

    /// <summary>
    /// Builds the node tree once, at the wide window's positions. Content that depends on the match
    /// is left blank here for SetGameData, and LateUpdate moves the parts on its first pass because
    /// _isTall is still null.
    /// </summary>
    public GameoverUI(ScreenContext context) : base(nameof(GameoverUI))
    {
        _context = context;
        Stretch();
        // Nearly opaque: the table's own labels must not show through the settlement.
        var shade = AddChild(UiKit.Shade());
        shade.Color = new Color4(0.03f, 0.04f, 0.06f, 0.96f);
        FitBox box = _box = AddChild(new FitBox("Layout", new Vector2(1180f, 800f), 1.3f));

        panel_Header = box.AddChild(new UiNode("panel_Header"));
        panel_Header.Place(new Vector2(0.5f), new Vector2(0f, 300f), new Vector2(640f, 200f));
        img_Header = panel_Header.AddChild(UiKit.Image("img_Header", all_sprite_Header[0], new Vector2(640f, 200f)));

        _versus = box.AddChild(UiKit.Label("Versus", "VS", 64f, new Vector2(140f, 90f), new Vector2(0f, 20f), UiKit.Gold));

        all_panel_Player = new UiNode[2];
        (all_panel_Player[0], img_PlayerOneAvatar, txt_PlayerOneName, img_PlayerOneWinStatus, txt_PlayerOneChipsValue, img_PlayerOneChip) =
            PlayerPanel(box, "panel_PlayerOne", -310f);
        (all_panel_Player[1], img_PlayerTwoAvatar, txt_PlayerTwoName, img_PlayerTwoWinStatus, txt_PlayerTwoChipsValue, img_PlayerTwoChip) =
            PlayerPanel(box, "panel_PlayerTwo", 310f);

        // Directions are in degrees, with 0 pointing right and 180 left. Player one's chips
        // therefore fly towards player two's panel and the other way round. Each side gets one
        // flow per kind of chip.
        particle_ChipsFlowingFromPlayerOne = Flow(box, "particle_ChipsFlowingFromPlayerOne", PictureIds.ChipNormalSmall, -310f, 0f);
        particle_FriendsChipsFlowingFromPlayerOne = Flow(box, "particle_FriendsChipsFlowingFromPlayerOne", PictureIds.ChipFriendsSmall, -310f, 0f);
        particle_ChipsFlowingFromPlayerTwo = Flow(box, "particle_ChipsFlowingFromPlayerTwo", PictureIds.ChipNormalSmall, 310f, 180f);
        particle_FriendsChipsFlowingFromPlayerTwo = Flow(box, "particle_FriendsChipsFlowingFromPlayerTwo", PictureIds.ChipFriendsSmall, 310f, 180f);

        txt_LevelPoints = box.AddChild(UiKit.Label("txt_LevelPoints", "", 32f, new Vector2(300f, 50f), new Vector2(0f, -205f), UiKit.Gold));
        txt_Ending = box.AddChild(UiKit.Label("txt_Ending", "", 32f, new Vector2(1000f, 48f), new Vector2(0f, 196f)));
        txt_Ending.SetActive(false);

        panel_PlayerOneRewardVideo = box.AddChild(UiKit.TextButton("panel_PlayerOneRewardVideo", PictureIds.ButtonOrange, "      Watch for more", new Vector2(320f, 80f), new Vector2(-310f, -205f), 26f));
        img_PlayerOneRewardIcon = panel_PlayerOneRewardVideo.AddChild(UiKit.Image("img_PlayerOneRewardIcon", all_img_AdIcon[0], new Vector2(52f, 52f), new Vector2(-118f, 2f)));
        panel_PlayerOneRewardVideo.OnClick += OnClick_Reward;
        // The pulse is a child of the reward button and stays off until the panel animation has
        // brought the button to full size.
        _rewardPulse = panel_PlayerOneRewardVideo.AddChild(new PulseScaleAnimation());
        _rewardPulse.SetActive(false);

        panel_Home = box.AddChild(UiKit.TextButton("btn_Home", PictureIds.ButtonGreen, "      Home", new Vector2(280f, 92f), new Vector2(0f, -320f), 34f));
        panel_Home.AddChild(UiKit.Image("Icon", UiKit.Pic(PictureIds.IconHome, IconArt.Size, IconArt.Size), new Vector2(54f, 54f), new Vector2(-70f, 2f)));
        panel_Home.OnClick += OnClick_Home;
        btn_History = box.AddChild(UiKit.TextButton("btn_MatchHistory", PictureIds.ButtonBlue, "History", new Vector2(200f, 80f), new Vector2(290f, -320f), 28f));
        btn_History.OnClick += OnClick_History;
        btn_PlayAgain = box.AddChild(UiKit.TextButton("btn_PlayAgain", PictureIds.ButtonOrange, PlayAgainText, new Vector2(230f, 80f), new Vector2(-290f, -320f), 28f));
        btn_PlayAgain.OnClick += OnClick_PlayAgain;
        // Hidden until ShowRematch finds an offer that can be chosen, so a match without a rematch
        // never shows the button.
        btn_PlayAgain.SetActive(false);
        txt_Rematch = box.AddChild(UiKit.Label("txt_Rematch", "", 26f, new Vector2(900f, 32f), new Vector2(0f, -380f), UiKit.Cream));
        txt_Rematch.SetActive(false);

        ui_NoChipsWarning = AddChild(new NoChipsWarningUI(context));
        ui_NoChipsWarning.SetActive(false);
    }

    // Side by side on a wide window, one above the other on a tall one.
    protected override void LateUpdate(float dt)
    {
        // Must stay ahead of the early return below: the rematch state can change on any frame,
        // while the layout is rebuilt only now and then.
        ShowRematch();
        bool tall = UiKit.IsTall(this);
        // With _isTall null this comparison is false for either shape, which is how a cleared
        // field gets past the return.
        if (_isTall == tall) return;
        _isTall = tall;
        // An early end's line takes the place of the panels' top edge; the panels make way for it.
        float drop = txt_Ending.ActiveSelf ? 40f : 0f;
        if (tall)
        {
            // Positions are measured from the centre of the box. When an early end shows its line,
            // drop is 40, so player one's panel goes from 280 to 240 and player two's from -190 to
            // -230. The level points move by only half of that, from -420 to -440.
            _box.SizeDelta = new Vector2(780f, 1360f);
            panel_Header.AnchoredPosition = new Vector2(0f, 560f);
            all_panel_Player[0].AnchoredPosition = new Vector2(0f, 280f - drop);
            _versus.AnchoredPosition = new Vector2(0f, 45f - drop);
            txt_Ending.AnchoredPosition = new Vector2(0f, 462f);
            txt_Ending.SizeDelta = new Vector2(760f, 48f);
            all_panel_Player[1].AnchoredPosition = new Vector2(0f, -190f - drop);
            txt_LevelPoints.AnchoredPosition = new Vector2(0f, -420f - drop / 2f);
            panel_PlayerOneRewardVideo.AnchoredPosition = new Vector2(0f, -510f);
            // Without the reward button the home button moves up into its place.
            panel_Home.AnchoredPosition = new Vector2(0f, panel_PlayerOneRewardVideo.ActiveSelf ? -620f : -520f);
            // History and "Play again" share the home button's row, so they read its Y after it
            // has been set, whichever of the two heights it got.
            btn_History.AnchoredPosition = new Vector2(270f, panel_Home.AnchoredPosition.Y);
            btn_PlayAgain.AnchoredPosition = new Vector2(-270f, panel_Home.AnchoredPosition.Y);
            txt_Rematch.AnchoredPosition = new Vector2(0f, panel_Home.AnchoredPosition.Y - 72f);
            txt_Rematch.SizeDelta = new Vector2(760f, 32f);
            // Each flow starts at its panel's chips box, which sits 112 below the panel's centre:
            // 280 - 112 = 168 for player one and -190 - 112 = -302 for player two. The panels are
            // stacked here, so the chips fly down (270) or up (90). Moving a panel means moving
            // its flow too.
            SetFlows(new Vector3(0f, 168f - drop, 0f), 270f, new Vector3(0f, -302f - drop, 0f), 90f);
        }
        else
        {
            _box.SizeDelta = new Vector2(1180f, 800f);
            panel_Header.AnchoredPosition = new Vector2(0f, 300f);
            all_panel_Player[0].AnchoredPosition = new Vector2(-310f, 20f - drop);
            _versus.AnchoredPosition = new Vector2(0f, 20f - drop);
            txt_Ending.AnchoredPosition = new Vector2(0f, 196f);
            txt_Ending.SizeDelta = new Vector2(1000f, 48f);
            all_panel_Player[1].AnchoredPosition = new Vector2(310f, 20f - drop);
            txt_LevelPoints.AnchoredPosition = new Vector2(0f, -205f - drop / 4f);
            panel_PlayerOneRewardVideo.AnchoredPosition = new Vector2(-310f, -205f);
            panel_Home.AnchoredPosition = new Vector2(0f, -320f);
            btn_History.AnchoredPosition = new Vector2(290f, -320f);
            btn_PlayAgain.AnchoredPosition = new Vector2(-290f, -320f);
            txt_Rematch.AnchoredPosition = new Vector2(0f, -380f);
            txt_Rematch.SizeDelta = new Vector2(900f, 32f);
            // Both panels are at Y 20 here, so their chips boxes are at 20 - 112 = -92, and the
            // chips fly sideways.
            SetFlows(new Vector3(-310f, -92f - drop, 0f), 0f, new Vector3(310f, -92f - drop, 0f), 180f);
        }
        // Comes after the new SizeDelta, so that the box is fitted to the size chosen above.
        _box.Refit();
    }

    /// <summary>
    /// Moves the normal and the friends flow of each side together, so whichever one ChipsFlow
    /// picks later starts from the right panel and heads the right way.
    /// </summary>
    private void SetFlows(Vector3 fromOne, float oneDirection, Vector3 fromTwo, float twoDirection)
    {
        foreach (ParticleEffectNode flow in new[] { particle_ChipsFlowingFromPlayerOne, particle_FriendsChipsFlowingFromPlayerOne })
        {
            flow.LocalPosition = fromOne;
            flow.Direction = oneDirection;
        }
        foreach (ParticleEffectNode flow in new[] { particle_ChipsFlowingFromPlayerTwo, particle_FriendsChipsFlowingFromPlayerTwo })
        {
            flow.LocalPosition = fromTwo;
            flow.Direction = twoDirection;
        }
    }

    /// <summary>The result this screen settled: 0 won, 1 lost, 2 tie.</summary>
    public int SettledResult => _result;

    /// <summary>The panel animation reached its last step.</summary>
    public bool isPanelAnimationComplete { get; private set; }

    /// <summary>Settles the match in the record, as its flow valued it, and shows the screen.</summary>
    public void SetGameData()
    {
        GameHandler facade = _context.Match ?? throw new InvalidOperationException("No match to settle.");
        if (facade.isReplay)
        {
            // A replay is settled already: its end leads home and leaves the record as it was.
            _context.ReloadMainSet();
            // Returns before a field, the record or the screen is touched, so watching a replay
            // cannot pay a prize or count a match a second time.
            return;
        }
        IPlayerRecord data = _context.Data;
        // The flow's own settlement takes precedence; the fallback is built from the facade only
        // when there is none.
        MatchSettlement settlement = facade.matchSettlement ?? UntoldSettlement(facade);
        _table = settlement.Table;
        _isPrivate = settlement.isPrivate;
        _result = settlement.winnerIndex;

        txt_PlayerOneName.Text = facade.all_PlayerNames[0];
        txt_PlayerTwoName.Text = facade.all_PlayerNames[1];
        // Index 0 in the facade's lists is player one and index 1 player two, in line with the
        // names above.
        img_PlayerOneAvatar.Picture = Avatar(data, facade.all_PlayerAvatarIndex[0]);
        img_PlayerTwoAvatar.Picture = Avatar(data, facade.all_PlayerAvatarIndex[1]);
        Picture? chip = UiArt.Chips(_isPrivate);
        img_PlayerOneChip.Picture = chip;
        img_PlayerTwoChip.Picture = chip;

        switch (_result)
        {
            case 1:
                img_Header.Picture = all_sprite_Header[1];
                // The first argument is player one's badge, so after a loss player one gets the
                // loser's badge and player two the winner's.
                SetBadges(all_sprite_WinStatus[1], all_sprite_WinStatus[0]);
                img_PlayerOneRewardIcon.Picture = all_img_AdIcon[1];
                break;
            case 2:
                img_Header.Picture = all_sprite_Header[2];
                // A tie has no winner to mark. SetBadges switches both nodes on again for a later
                // result.
                img_PlayerOneWinStatus.SetActive(false);
                img_PlayerTwoWinStatus.SetActive(false);
                img_PlayerOneRewardIcon.Picture = all_img_AdIcon[0];
                break;
            default:
                img_Header.Picture = all_sprite_Header[0];
                SetBadges(all_sprite_WinStatus[0], all_sprite_WinStatus[1]);
                img_PlayerOneRewardIcon.Picture = all_img_AdIcon[0];
                break;
        }
        // The count of hands belongs to a match that was played out; an early end says what happened instead.
        _versus.Text = facade.matchEnding == MatchEnding.PlayedOut ? HandsWonText(facade, _result) : "VS";
        txt_Ending.Text = EndingText(facade.matchEnding);
        txt_Ending.SetActive(txt_Ending.Text.Length > 0);
        _isTall = null; // laid out again for the line, or without it
        // Stored before the result is applied, because the callback below reads the field, and
        // PanelAnimation later takes the level points from the same settlement.
        _settlement = settlement;
        // The finished match and what it pays go into the record together, or neither does.
        if (facade.Recording?.Finished is { } match) _context.History.Keep(match, () => _settlement.ApplyResult(data));
        else _settlement.ApplyResult(data);
        _context.Log.Fact("Match settled: result " + _result.ToString(CultureInfo.InvariantCulture) + ", chips " + data.chips.ToString(CultureInfo.InvariantCulture));
        // Comes last because OnShown resets and animates from _table, _result and _settlement,
        // which have to be this match's by then.
        SetActive(true);
    }

    /// <summary>What the settlement says about a match that ended early; empty for one played out.</summary>
    public static string EndingText(MatchEnding ending) => ending switch
    {
        MatchEnding.OpponentLeft => "Your opponent left the match \u2014 you win",
        MatchEnding.OpponentAway => "Your opponent was away too long \u2014 you win",
        MatchEnding.AwayTooLong => "You were away too long \u2014 the match is lost",
        MatchEnding.ConnectionLost => "The connection was lost \u2014 the match is lost",
        _ => "",
    };

    /// <summary>
    /// A match whose flow told no settlement (it ended before it started here): the facade's
    /// winner on the selected table, never a mega win.
    /// </summary>
    private MatchSettlement UntoldSettlement(GameHandler facade)
    {
        // Logged as a warning so that a match settled from the facade's winner can be told apart
        // from one whose flow valued it.
        _context.Log.Warn("Settlement: the match told no settlement; settling the facade's result " + facade.winnerIndex.ToString(CultureInfo.InvariantCulture));
        return new MatchSettlement(facade.all_TableInfo[facade.currentSelectedTableIndex], facade.winnerIndex, false, _context.Room.isPrivateMatchmaking);
    }

    /// <summary>
    /// The final count of hands won between the two players, this player's first ("3–2"),
    /// in the place of the "VS" between their panels.
    /// </summary>
    public static string HandsWonText(GameHandler facade, int result)
    {
        // Both players' final hands are copied out of the facade into arrays, which MatchScore
        // then compares to give each side its points.
        var one = new HandValue[MatchModel.FinalHandCount];
        var two = new HandValue[MatchModel.FinalHandCount];
        for (int i = 0; i < one.Length; i++)
        {
            one[i] = facade.GetPlayerOneHand(i);
            two[i] = facade.GetPlayerTwoHand(i);
        }
        var score = MatchScore.Count(one, two, 0);
        // Sorting the two scores lets the result decide the order. With scores of 3 and 2, a win
        // reads 3–2 and a loss 2–3, whichever score belonged to which seat. For a tie the scores
        // are left in seat order.
        int high = Math.Max(score.playerOnePoints, score.playerTwoPoints), low = Math.Min(score.playerOnePoints, score.playerTwoPoints);
        // The result already says who won; the count follows it whichever seat this player had.
        (int mine, int theirs) = result == 1 ? (low, high) : result == 0 ? (high, low) : (score.playerOnePoints, score.playerTwoPoints);
        return mine.ToString(CultureInfo.InvariantCulture) + "\u2013" + theirs.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnShown()
    {
        // The reset runs first: the coroutine tweens from the collapsed scales set there and
        // expects the player panels to be inactive.
        ResetPanels();
        StartRoutine(PanelAnimation());
        // Subscribed only while the screen is shown, so a chips reward paid elsewhere does not
        // start a count on a hidden settlement.
        _context.Ads.ChipsRewardCompleted += RewardTaken;
    }

    protected override void OnHidden() => _context.Ads.ChipsRewardCompleted -= RewardTaken;

    /// <summary>
    /// Covers a node destroyed without being hidden first. Otherwise the event would keep a
    /// reference to the dead screen and go on calling it; removing a handler twice does no harm
    /// with an ordinary C# event.
    /// </summary>
    protected override void OnDestroyed() => _context.Ads.ChipsRewardCompleted -= RewardTaken;

    private void ResetPanels()
    {
        isPanelAnimationComplete = false;
        panel_Header.LocalScale = Zero;
        foreach (UiNode panel in all_panel_Player)
        {
            // The panels wait inactive at double size, so once activated they shrink into place,
            // while the header and the buttons grow from nothing.
            panel.SetActive(false);
            panel.LocalScale = new Vector3(2f, 2f, 1f);
        }
        panel_PlayerOneRewardVideo.LocalScale = Zero;
        // Both sides begin at the entry fee, the stake each count starts from.
        ShowChips(_table.entryFee, _table.entryFee);
        // Asked once per showing: an ad that becomes ready later does not bring the button back.
        panel_PlayerOneRewardVideo.SetActive(_context.Ads.IsRewardAdReady());
        panel_Home.LocalScale = Zero;
        btn_History.LocalScale = Zero;
        btn_PlayAgain.LocalScale = Zero;
        txt_LevelPoints.Text = "";
        // The reward button may just have appeared or gone, and in the tall layout the home
        // button's height depends on it, so the layout has to run again.
        _isTall = null;
    }

    /// <summary>
    /// Runs as a coroutine. With flt_ScaleAnimationTime at 1, the header and the panels take half a
    /// second each, the count 4 seconds, and the pause and the reward button half a second each:
    /// about 6 seconds in all. A tie skips the count and the pause and takes about 1.5 seconds.
    /// </summary>
    private IEnumerator PanelAnimation()
    {
        float t = flt_ScaleAnimationTime;
        panel_Header.TweenScale(Vector3.One, t).SetEase(Ease.OutBack);
        // Waits for only half of the tween's length, so the panels start to appear while the
        // header is still settling.
        yield return Wait.Seconds(t / 2f);

        foreach (UiNode panel in all_panel_Player)
        {
            panel.SetActive(true);
            panel.TweenScale(Vector3.One, t).SetEase(Ease.OutBack);
        }
        yield return Wait.Seconds(t / 2f);

        int points = _settlement.LevelPoints;
        // The label is filled only when the settlement gives points; otherwise it keeps the empty
        // text from ResetPanels.
        if (_settlement.GivesLevelPoints) txt_LevelPoints.Text = "+" + points.ToString(CultureInfo.InvariantCulture) + " level points";

        if (_result != 2)
        {
            int fee = _table.entryFee;
            // The winner's figure counts from the fee to the prize and the loser's from the fee to
            // 0. With a fee of 500 and a prize of 1000, a win takes player one from 500 to 1000
            // and player two from 500 to 0. This is display only; the record was settled before
            // the screen appeared.
            int oneTarget = _result == 0 ? _table.prize : 0;
            int twoTarget = _result == 1 ? _table.prize : 0;
            // The chips leave the loser's panel, and result 1 means that player one lost.
            ChipsFlow(fromPlayerOne: _result == 1).Play();
            _context.Effects.Play_ChipsCollectingSound();
            float elapsed = 0f;
            while (true)
            {
                // Adds up frame time instead of counting frames, so the count lasts equally long
                // at any frame rate.
                elapsed += Engine!.Time.DeltaTime;
                if (elapsed >= ChipsCountSeconds) break;
                ShowChips(CountingText.ValueAt(fee, oneTarget, elapsed, ChipsCountSeconds), CountingText.ValueAt(fee, twoTarget, elapsed, ChipsCountSeconds));
                yield return Wait.Frame;
            }
            // The loop stops before it draws a frame at or past the end, so the exact final
            // amounts are written here.
            ShowChips(oneTarget, twoTarget);
            yield return Wait.Seconds(t / 2f);
            panel_PlayerOneRewardVideo.TweenScale(Vector3.One, t / 2f).SetEase(Ease.InOutQuad);
            yield return Wait.Seconds(t / 2f);
        }
        else
        {
            ShowChips(_table.entryFee, _table.entryFee);
            panel_PlayerOneRewardVideo.TweenScale(Vector3.One, t / 2f).SetEase(Ease.InOutQuad);
            yield return Wait.Seconds(t / 2f);
        }

        // The button is inactive when no ad was ready, and then there is nothing to pulse.
        if (panel_PlayerOneRewardVideo.ActiveSelf) _rewardPulse.SetActive(true);
        panel_Home.TweenScale(Vector3.One, t / 2f).SetEase(Ease.InOutQuad);
        btn_History.TweenScale(Vector3.One, t / 2f).SetEase(Ease.InOutQuad);
        btn_PlayAgain.TweenScale(Vector3.One, t / 2f).SetEase(Ease.InOutQuad);
        isPanelAnimationComplete = true;
        // There is no yield between the home button starting to grow and this call. OnClick_Home
        // stops all routines, so a wait in between would let a quick press lose the level points.
        _settlement.ApplyLevelPoints(_context.Data);
    }

    public void OnClick_Reward()
    {
        // Doubles a win by offering the prize again; any other result offers half of it, rounded
        // down. A prize of 1000 gives 1000 after a win and 500 after a loss.
        chipsToRewardValue = _result == 0 ? _table.prize : _table.prize / 2;
        _rewardPulse.SetActive(false);
        // Hiding the button at once limits the offer to one press per showing, since only
        // ResetPanels can bring it back.
        panel_PlayerOneRewardVideo.SetActive(false);
        _context.Effects.Play_ButtonSound();
        _context.Ads.SetAndShowRewardAd(RewardTypes.ChipsMultiplier, chipsToRewardValue, true);
    }

    /// <summary>The ad reward was paid: player one's amount counts up to show it.</summary>
    public void RewardTaken()
    {
        // The level-up screen's own reward raises the same notification.
        if (_context.Screens?.IsLevelUpShown == true) return;
        // Repeats the sums of OnClick_Reward for the display: with a prize of 1000, a win counts
        // from 1000 to 2000 and a loss from 0 to 500. The chips themselves are not added here.
        int from = _result == 0 ? _table.prize : 0;
        int to = _result == 0 ? _table.prize * 2 : _table.prize / 2;
        StartRoutine(CountingText.Count(Engine!, from, to, flt_TextAnimationTime, v => txt_PlayerOneChipsValue.Text = Chips(v)));
    }

    /// <summary>Shows the out-of-chips warning when either balance is below the limit.</summary>
    public void CheckPlayerTotalChipsStatus()
    {
        // Either balance alone is enough, so a player rich in normal chips is still warned about
        // low friends chips.
        if (_context.Data.chips < LowChipsLimit || _context.Data.chipsFriends < LowChipsLimit) ui_NoChipsWarning.Show();
    }

    /// <summary>
    /// DataManager.UpdateLevelPoints calls this through the interface when the new points do not
    /// complete a level.
    /// </summary>
    void IOutOfChipsCheck.CheckRemainingChips() => CheckPlayerTotalChipsStatus();

    public void OnClick_Home()
    {
        // Ends the panel animation and any reward count before the screens they write to are
        // rebuilt.
        StopAllRoutines();
        _context.Effects.Play_ButtonSound();
        _context.ReloadMainSet();
    }

    /// <summary>The match history, this match at its top.</summary>
    public MenuButton btn_History;

    public void OnClick_History()
    {
        _context.Effects.Play_ButtonSound();
        _context.Screens?.ShowHistory();
    }

    /// <summary>
    /// "Play again": the entry fee is checked as at any table, then the wish goes to the room's
    /// referee, which starts the new match once the other player wants it too.
    /// </summary>
    public void OnClick_PlayAgain()
    {
        // The button reflects the state as of the last LateUpdate, so the state is read again
        // here. Without a rematch, or in any other state, the press does nothing, not even make a
        // sound.
        if (_context.Rematch is not { State: RematchState.Offered or RematchState.OpponentWants } rematch) return;
        _context.Effects.Play_ButtonSound();
        // A private match is paid in friends chips, so that balance decides; the normal one counts
        // for every other table.
        int balance = _isPrivate ? _context.Data.chipsFriends : _context.Data.chips;
        // A balance equal to the fee is enough. This only checks: nothing is deducted here.
        if (balance < _table.entryFee)
        {
            _context.Screens?.ShowMessage(_isPrivate ? FriendsChipsShortText(_table.entryFee, balance) : TableInfoUI.LockedMessage(_table.entryFee, balance), false);
            return;
        }
        rematch.PlayAgain();
    }

    /// <summary>Why another private match cannot be paid for.</summary>
    public static string FriendsChipsShortText(int entryFee, int friendsChips)
    {
        var format = UtilityManager.Instance;
        return $"This table needs {format.FormatPositiveNumber(entryFee)} friends chips; you have {format.FormatPlayerChipsValue(friendsChips)}.";
    }

    // The offer as it stands now: the button while it can be chosen, a line for the rest.
    private void ShowRematch()
    {
        // No rematch object counts as None, which hides both the button and the line.
        RematchState state = _context.Rematch?.State ?? RematchState.None;
        bool button = state is RematchState.Offered or RematchState.OpponentWants;
        // This runs on every LateUpdate, so the nodes are written only when something differs.
        if (btn_PlayAgain.ActiveSelf != button) btn_PlayAgain.SetActive(button);
        string line = state switch
        {
            RematchState.Waiting => RematchWaitingText,
            RematchState.OpponentWants => RematchWantedText,
            RematchState.OpponentLeft => RematchGoneText,
            RematchState.Starting => RematchStartingText,
            _ => "",
        };
        if (txt_Rematch.Text != line) txt_Rematch.Text = line;
        if (txt_Rematch.ActiveSelf != (line.Length > 0)) txt_Rematch.SetActive(line.Length > 0);
    }

    /// <summary>
    /// Leaves like OnClick_Home, but without the button sound.
    /// </summary>
    public void HomeFromBuyChipsPanel()
    {
        StopAllRoutines();
        _context.ReloadMainSet();
    }

    private void ShowChips(int one, int two)
    {
        txt_PlayerOneChipsValue.Text = Chips(one);
        txt_PlayerTwoChipsValue.Text = Chips(two);
    }

    private static string Chips(int value) => UtilityManager.Instance.FormatPlayerChipsValue(value);

    /// <summary>
    /// Chooses by losing side and kind of chip. The last arm is player two's friends chips, the one
    /// pair not listed above it.
    /// </summary>
    private ParticleEffectNode ChipsFlow(bool fromPlayerOne) => (fromPlayerOne, _isPrivate) switch
    {
        (true, false) => particle_ChipsFlowingFromPlayerOne,
        (true, true) => particle_FriendsChipsFlowingFromPlayerOne,
        (false, false) => particle_ChipsFlowingFromPlayerTwo,
        _ => particle_FriendsChipsFlowingFromPlayerTwo,
    };

    /// <summary>
    /// Switches the badges on before setting them, because an earlier tie may have left them
    /// hidden.
    /// </summary>
    private void SetBadges(Picture one, Picture two)
    {
        img_PlayerOneWinStatus.SetActive(true);
        img_PlayerTwoWinStatus.SetActive(true);
        img_PlayerOneWinStatus.Picture = one;
        img_PlayerTwoWinStatus.Picture = two;
    }

    /// <summary>
    /// An index outside the catalogue gives no picture; DataManager's lookup reads its list
    /// directly and would throw.
    /// </summary>
    private static Picture? Avatar(IPlayerRecord data, int index) =>
        index >= 0 && index < data.TotalAvatarCount() ? data.GetPlayerLargeAvatar(index) : null;

    /// <summary>
    /// Returns the panel, avatar, name, badge, chips value and chip, in that order. The constructor
    /// unpacks them by position, and several share a type, so the compiler would not notice two
    /// that were swapped.
    /// </summary>
    private static (UiNode, ImageNode, TextNode, ImageNode, TextNode, ImageNode) PlayerPanel(UiNode box, string name, float x)
    {
        var panel = box.AddChild(new ImageNode(name, UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = false });
        panel.Place(new Vector2(0.5f), new Vector2(x, 20f), new Vector2(430f, 360f));
        var avatar = panel.AddChild(UiKit.Image("Avatar", null, new Vector2(150f, 150f), new Vector2(0f, 75f)));
        var label = panel.AddChild(UiKit.Label("Name", "", 34f, new Vector2(400f, 50f), new Vector2(0f, -30f)));
        var badge = panel.AddChild(UiKit.Image("WinStatus", null, new Vector2(110f, 110f), new Vector2(150f, 130f)));
        var chips = panel.AddChild(new RectNode("ChipsBox", new Color4(0f, 0f, 0f, 0.4f)) { RaycastTarget = false, CornerRadius = 28f });
        // The offset of -112 is built into the flow positions in Flow and LateUpdate; change them
        // together.
        chips.Place(new Vector2(0.5f), new Vector2(0f, -112f), new Vector2(300f, 70f));
        var chip = chips.AddChild(UiKit.Image("Chip", null, new Vector2(54f, 54f), new Vector2(-110f, 0f)));
        var value = chips.AddChild(UiKit.Label("ChipsValue", "", 42f, new Vector2(220f, 64f), new Vector2(25f, 0f), UiKit.Gold));
        return (panel, avatar, label, badge, value, chip);
    }

    private static ParticleEffectNode Flow(UiNode box, string name, string chipId, float x, float direction)
    {
        // The seed is the length of the name, so a flow gets the same seed on every run. Without
        // gravity or drag, the speeds and lifetimes carry a chip between 560 × 0.9 = 504 and 640 ×
        // 1.05 = 672 units, around the 620 that separate the panels side by side.
        var flow = box.AddChild(new ParticleEffectNode(name, seed: name.Length)
        {
            Picture = UiKit.Pic(chipId, 48, 48),
            MaxParticles = 80,
            Burst = 4,
            Rate = 16f,
            Duration = 3.4f,
            MinLife = 0.9f,
            MaxLife = 1.05f,
            MinSpeed = 560f,
            MaxSpeed = 640f,
            Direction = direction,
            Spread = 18f,
            Gravity = 0f,
            Drag = 0f,
            StartSize = 46f,
            EndSize = 38f,
            StartColor = Color4.White,
            EndColor = new Color4(1f, 1f, 1f, 0.2f),
            MaxSpin = 90f,
        });
        // Holds only until the first LateUpdate, where SetFlows places the flow for the window's
        // shape.
        flow.LocalPosition = new Vector3(x, -92f, 0f);
        return flow;
    }
}
