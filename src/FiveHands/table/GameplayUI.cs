using System.Collections;
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Table;

/// <summary>The quick-chat picker as the match overlay uses it (it comes with online play).</summary>
public interface IQuickChatPicker
{
    void CreateQuickChatList();
    void HideChatButton();
    void SetActive(bool active);
}

/// <summary>The settlement screen as the leave button reaches it.</summary>
public interface IMatchSettlement
{
    void SetGameData();
}

/// <summary>
/// The overlay of a running match: dresses the table for the selected table, shows the turn
/// timer with its ticking, plays the result sequences and offers the in-match buttons. Serves
/// the match against the computer and the online match alike.
/// </summary>
public sealed class GameplayUI : Node, IGameplayScreen
{
    public const float TickThreshold = 10f;
    public const float TickSeconds = 0.5f;
    public const float ResultOvershoot = 2f;
    public const float AvatarRestY = -1400f;

    public Button btn_Next;
    public UiNode panel_TurnTimer;
    public ImageNode img_Timer;
    public TextNode txt_TimeLeft;
    public YourTurnPopUpUI ui_TurnPopup;
    public UiNode panel_CardInfo;
    public SpriteNode? sprite_TableCarpet;
    public SpriteNode? sprite_Table;
    public UiNode panel_InGameUI;
    public UiNode panel_IngameSettings;
    public ImageNode img_Result;
    public Picture?[] all_ResultSprite;
    public ImageNode[] rect_Avatar;
    public ParticleEffectNode[] all_Particle_ChipsFlowing;
    public ParticleEffectNode[] all_Particle_ChipsFlowingFriends;
    public ParticleEffectNode particle_NormalWin;
    public ParticleEffectNode particle_NormalWinFriends;
    public ParticleEffectNode[] all_particle_MegaWin;
    public ParticleEffectNode[] all_particle_MegaWinFriends;
    public UiNode hand_MegaWin;
    public bool isInfoAnimationRunning;
    public Routine? cor_TimerTick;
    public IQuickChatPicker? ui_ChatPanel;

    /// <summary>The in-match chat and settings buttons.</summary>
    public Button btn_Chat;
    public Button btn_Settings;

    /// <summary>The chat button's place, from the top right corner, where the opponent's hand leaves it room.</summary>
    public static readonly Vector2 ChatCorner = new(-62f, -62f);

    /// <summary>The opponent's hand slots, drawn card included, as a canvas rectangle about the canvas centre (centre, size).</summary>
    public Func<(Vector2 Centre, Vector2 Size)?>? OpponentHandArea { get; set; }

    private (int Width, int Height) _chatPlacedFor;

    /// <summary>The settlement screen the leave button opens.</summary>
    public IMatchSettlement? ui_GameOver;

    /// <summary>The large avatar of an avatar number (the player record's).</summary>
    public Func<int, Picture?>? GetPlayerLargeAvatar;

    /// <summary>Whether the computer match stands in for an online one (the room layer's flag).</summary>
    public Func<bool>? isPlayingFakeMultiplayer;

    /// <summary>The canvas the overlay is drawn on.</summary>
    public readonly CanvasNode canvas;

    private readonly GameHandler _facade;
    private readonly IAudioManager? _audio;

    public GameplayUI(GameHandler facade, GameplayParts parts, IAudioManager? audio = null) : base(nameof(GameplayUI))
    {
        _facade = facade ?? throw new ArgumentNullException(nameof(facade));
        ArgumentNullException.ThrowIfNull(parts);
        _audio = audio;
        canvas = AddChild(parts.Canvas);
        btn_Next = parts.NextButton;
        panel_TurnTimer = parts.TurnTimer;
        img_Timer = parts.TimerFill;
        txt_TimeLeft = parts.TimeLeft;
        ui_TurnPopup = AddChild(new YourTurnPopUpUI(parts.TurnBanner));
        panel_CardInfo = parts.CardInfo;
        panel_InGameUI = parts.InGameUI;
        panel_IngameSettings = parts.IngameSettings;
        img_Result = parts.Result;
        all_ResultSprite = parts.ResultPictures;
        rect_Avatar = parts.Avatars;
        all_Particle_ChipsFlowing = parts.ChipsFlowing;
        all_Particle_ChipsFlowingFriends = parts.ChipsFlowingFriends;
        particle_NormalWin = parts.NormalWin;
        particle_NormalWinFriends = parts.NormalWinFriends;
        all_particle_MegaWin = parts.MegaWin;
        all_particle_MegaWinFriends = parts.MegaWinFriends;
        hand_MegaWin = parts.MegaWinGraphic;
        btn_Chat = parts.ChatButton;
        btn_Settings = parts.SettingsButton;

        btn_Next.OnClick += OnClick_Next;
        btn_Chat.OnClick += OnClick_Chat;
        btn_Settings.OnClick += OnClick_Settings;
    }

    /// <summary>True in a private-room match: the friends-chips effects are used.</summary>
    private bool IsPrivateRoom => _facade.networkManager is { isPrivateMatchmaking: true };

    protected override void Start()
    {
        bool online = _facade.isMultiplayerGame || (isPlayingFakeMultiplayer?.Invoke() ?? false);
        if (online && ui_ChatPanel is not null) ui_ChatPanel.CreateQuickChatList();
        else HideChatButton();
    }

    protected override void OnShown() => SetCurrentTable();

    /// <summary>Dresses the table for the selected table; the card legend only where marks show during play.</summary>
    public void SetCurrentTable()
    {
        TableInfo table = _facade.all_TableInfo[_facade.currentSelectedTableIndex];
        if (sprite_TableCarpet is not null) sprite_TableCarpet.Picture = TableArt.Carpet(table);
        if (sprite_Table is not null) sprite_Table.Picture = TableArt.Surface(table);
        panel_CardInfo.SetActive(table.tableDifficultyLevel is TableDifficulty.Beginner or TableDifficulty.Intermediate);
    }

    protected override void LateUpdate(float dt)
    {
        // After the camera and the hands have been fitted to the window's new size.
        if (Engine is not { } engine || _chatPlacedFor == (engine.ScreenWidth, engine.ScreenHeight)) return;
        _chatPlacedFor = (engine.ScreenWidth, engine.ScreenHeight);
        PlaceChatButton(engine.Canvas.Size);
    }

    /// <summary>
    /// The chat button keeps its corner unless the opponent's hand reaches under it (a wide window
    /// nearer square than most), and then waits at the same edge just below that hand.
    /// </summary>
    private void PlaceChatButton(Vector2 canvasSize)
    {
        const float gap = 12f;
        Vector2 at = ChatCorner;
        if (OpponentHandArea?.Invoke() is { } hand)
        {
            Vector2 half = btn_Chat.SizeDelta / 2f, centre = canvasSize / 2f + ChatCorner;
            Vector2 reach = half + hand.Size / 2f + new Vector2(gap);
            if (MathF.Abs(centre.X - hand.Centre.X) < reach.X && MathF.Abs(centre.Y - hand.Centre.Y) < reach.Y)
                at.Y = hand.Centre.Y - hand.Size.Y / 2f - gap - half.Y - canvasSize.Y / 2f;
        }
        if (btn_Chat.AnchoredPosition != at) btn_Chat.AnchoredPosition = at;
    }

    private void HideChatButton()
    {
        ui_ChatPanel?.HideChatButton();
        btn_Chat.SetActive(false);
    }

    // ---- Turn timer ----

    public void HandleTurnTimer(bool _active) => panel_TurnTimer.SetActive(_active);

    public void UpdateTimerFill(float _maxTime, float _currentTimePassed)
    {
        img_Timer.FillAmount = _maxTime > 0f ? 1f - _currentTimePassed / _maxTime : 0f;
        float left = _maxTime - _currentTimePassed;
        txt_TimeLeft.Text = ((int)MathF.Truncate(left)).ToString(CultureInfo.InvariantCulture);
        if (left < TickThreshold && cor_TimerTick is null && ActiveInHierarchy) cor_TimerTick = StartRoutine(TimerTickSound());
    }

    private IEnumerator TimerTickSound()
    {
        _audio?.Play_TimeTickingSound();
        yield return Wait.Seconds(TickSeconds);
        cor_TimerTick = null;
    }

    public void ShowMyTurnPopUp() => ui_TurnPopup.AnimatePopup();

    IYourTurnPopUpUI IGameplayScreen.ui_TurnPopup => ui_TurnPopup;

    // ---- Results ----

    public void PlayNormalWin()
    {
        (IsPrivateRoom ? particle_NormalWinFriends : particle_NormalWin).Play();
        GameOver();
    }

    public void PlayMegaWin()
    {
        foreach (ParticleEffectNode effect in IsPrivateRoom ? all_particle_MegaWinFriends : all_particle_MegaWin) effect.Play();
        hand_MegaWin.SetActive(true);
        TweenManager tweens = RequireEngine().Tweens;
        tweens.Sequence()
            .Append(tweens.Scale(hand_MegaWin, Vector3.One, 1f).SetEase(Ease.OutBounce, ResultOvershoot))
            .AppendInterval(3f)
            .Append(tweens.Scale(img_Result, new Vector3(4f, 4f, 1f), 0.5f).SetEase(Ease.InBounce, ResultOvershoot))
            .AppendCallback(() =>
            {
                hand_MegaWin.SetActive(false);
                GameOver();
            });
    }

    /// <summary>The result without a win sequence: a loss or a tie.</summary>
    public void LoseGameDirectly()
    {
        GameOver();
    }

    public void GameOver()
    {
        panel_InGameUI.SetActive(false);
        img_Result.LocalScale = new Vector3(0f, 0f, 1f);
        img_Result.SetActive(true);
        img_Result.Picture = all_ResultSprite[_facade.winnerIndex == 1 ? 1 : 0];
        if (_facade.winnerIndex != 2)
        {
            StartRoutine(GameOverAnimation());
            return;
        }

        img_Result.Picture = all_ResultSprite[2];
        TweenManager tweens = RequireEngine().Tweens;
        tweens.Sequence()
            .Append(tweens.Scale(img_Result, Vector3.One, 1f).SetEase(Ease.OutBack, ResultOvershoot))
            .AppendInterval(1f)
            .Append(tweens.Scale(img_Result, new Vector3(0f, 0f, 1f), 0.5f).SetEase(Ease.InBack, ResultOvershoot))
            .AppendCallback(() =>
            {
                img_Result.SetActive(false);
                EnableLeaveButton();
            });
    }

    private IEnumerator GameOverAnimation()
    {
        int winner = _facade.winnerIndex;
        TweenManager tweens = RequireEngine().Tweens;

        rect_Avatar[0].Picture = GetPlayerLargeAvatar?.Invoke(_facade.all_PlayerAvatarIndex[0]);
        rect_Avatar[1].Picture = GetPlayerLargeAvatar?.Invoke(_facade.all_PlayerAvatarIndex[1]);
        img_Result.Picture = all_ResultSprite[winner];
        tweens.Scale(img_Result, Vector3.One, 1f).SetEase(Ease.OutBack, ResultOvershoot);
        yield return Wait.Seconds(1.5f);

        tweens.Scale(img_Result, new Vector3(0f, 0f, 1f), 0.5f).SetEase(Ease.InBack, ResultOvershoot);
        yield return Wait.Seconds(0.5f);

        foreach (ImageNode avatar in rect_Avatar) tweens.AnchorPosY(avatar, 0f, 0.5f).SetEase(Ease.InOutQuad);
        yield return Wait.Seconds(0.75f);

        _audio?.Play_ChipsCollectingSound();
        ParticleEffectNode[] flowing = IsPrivateRoom ? all_Particle_ChipsFlowingFriends : all_Particle_ChipsFlowing;
        int entry = 1 - winner;
        if ((uint)entry < (uint)flowing.Length) flowing[entry].Play();
        yield return Wait.Seconds(3f);

        foreach (ImageNode avatar in rect_Avatar) tweens.AnchorPosY(avatar, AvatarRestY, 0.5f).SetEase(Ease.InOutQuad);
        yield return Wait.Seconds(0.6f);

        img_Result.SetActive(false);
        _facade.DoChipsTransferAnimation();
    }

    public void EnableLeaveButton()
    {
        btn_Next.SetActive(true);
    }

    // ---- Buttons ----

    public void HideChatPanel() => ui_ChatPanel?.SetActive(false);

    public void OnClick_Chat()
    {
        _audio?.Play_ButtonSound();
        ui_ChatPanel?.SetActive(true);
    }

    public void OnClick_Next()
    {
        _audio?.Play_ButtonSound();
        ui_GameOver?.SetGameData();
        SetActive(false);
    }

    public void OnClick_Settings()
    {
        _audio?.Play_ButtonSound();
        panel_IngameSettings.SetActive(true);
    }

    private Engine RequireEngine() =>
        Engine ?? throw new InvalidOperationException("The gameplay screen is not attached to an engine.");
}
