using System.Collections;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// The loading screen: the title pops in, the bar fills a fifth, a new player accepts the terms,
/// then the screen waits up to ten seconds for the room service before the bar fills and the
/// main set loads. When the service stays out of reach, the player can retry or play offline.
/// </summary>
public sealed class LoadingUI : UiNode
{
    /// <summary>One-second waits for the room service before the cannot-connect panel.</summary>
    public const int MaxTries = 10;

    private readonly GameApp _app;

    public float flt_LoadingTime = 2.5f;
    public float flt_initLoading = 0.5f;
    public Slider slider_Loading;
    public UiNode panel_Terms;
    public DocumentPanel panel_PrivacyPolicy;
    public DocumentPanel panel_TermsAndConditions;
    public int tryCount;
    public UiNode panel_CannotConnectToServer;
    public TextNode txt_CannotConnect = null!;
    public UiNode[] all_rect_Header;
    public float flt_AnimationTime = 0.5f;

    public const string ReturnToMatchText = "Return to your match";

    public UiNode panel_ReturnToMatch;
    public TextNode txt_ReturnMessage = null!;
    public MenuButton btn_ReturnToMatch = null!, btn_LeaveMatch = null!;
    private bool? _returnChoice;

    public MenuButton btn_Accept = null!, btn_PrivacyPolicy = null!, btn_TermsAndConditions = null!, btn_Retry = null!, btn_PlayOffline = null!;
    public TextNode txt_Status;

    public LoadingUI(GameApp app) : base(nameof(LoadingUI))
    {
        _app = app;
        Stretch();
        AddChild(new CoverImage("Background", UiKit.Pic(PictureIds.Carpet(0), TableArt.CarpetWidth, TableArt.CarpetHeight)));
        AddChild(new RectNode("Tint", new Color4(0.03f, 0.04f, 0.12f, 0.55f)) { RaycastTarget = false }).Stretch();
        var box = AddChild(new FitBox("Layout", new Vector2(900f, 700f), 1.5f));

        var logo = box.AddChild(UiKit.Image("img_Logo", UiKit.Pic(PictureIds.Logo, 800, 380), new Vector2(640f, 304f), new Vector2(0f, 130f)));
        var tagline = box.AddChild(UiKit.Label("txt_Tagline", "Build five poker hands. Beat them all.", 32f, new Vector2(860f, 50f), new Vector2(0f, -60f), UiKit.Muted));
        all_rect_Header = [logo, tagline];
        foreach (UiNode piece in all_rect_Header) piece.LocalScale = new Vector3(0f, 0f, 1f);

        slider_Loading = box.AddChild(UiKit.Bar("slider_Loading", new Vector2(620f, 40f), new Vector2(0f, -200f), 4f));
        slider_Loading.SetValueWithoutNotify(0f);
        txt_Status = box.AddChild(UiKit.Label("txt_Status", "", 28f, new Vector2(700f, 44f), new Vector2(0f, -255f), UiKit.Cream));

        panel_Terms = AddChild(BuildTerms());
        panel_Terms.SetActive(false);
        panel_PrivacyPolicy = AddChild(new DocumentPanel("panel_PrivacyPolicy", ShellTexts.PrivacyPolicy, OnClick_BackFromPrivacyPolicy));
        panel_PrivacyPolicy.SetActive(false);
        panel_TermsAndConditions = AddChild(new DocumentPanel("panel_TermsAndConditions", ShellTexts.TermsAndConditions, OnClick_BackFromTermsAndConditions));
        panel_TermsAndConditions.SetActive(false);
        panel_CannotConnectToServer = AddChild(BuildCannotConnect());
        panel_CannotConnectToServer.SetActive(false);
        panel_ReturnToMatch = AddChild(BuildReturnToMatch());
        panel_ReturnToMatch.SetActive(false);
    }

    /// <summary>The loading set: the loading screen and the analytics starter.</summary>
    public static Node BuildSet(GameApp app)
    {
        var root = new Node("LoadingSet");
        var canvas = root.AddChild(new CanvasNode("LoadingCanvas"));
        canvas.AddChild(new LoadingUI(app));
        root.AddChild(new AnalyticsManager(app));
        return root;
    }

    protected override void Start() => StartRoutine(LoadingAnimation());

    // The loading set has no screen registry: Escape closes an open document here.
    protected override void Update(float dt)
    {
        if (Engine is null || !Engine.Input.WasPressed(Key.Escape)) return;
        if (!panel_TermsAndConditions.CloseByEscape()) panel_PrivacyPolicy.CloseByEscape();
    }

    private IEnumerator LoadingAnimation()
    {
        foreach (UiNode piece in all_rect_Header)
            piece.TweenScale(Vector3.One, flt_AnimationTime).SetEase(Ease.OutBounce, 2f);
        yield return Wait.Seconds(flt_AnimationTime - 0.2f);

        float max = slider_Loading.MaxValue, t = 0f;
        while (t < 1f)
        {
            t += Engine!.Time.DeltaTime / flt_initLoading;
            slider_Loading.Value = Math.Min(t, 1f) * (max / 5f);
            yield return Wait.Frame;
        }

        if (_app.Data.hasAcceptedTerms) StartRoutine(CompleteLoading());
        else
        {
            txt_Status.Text = "";
            panel_Terms.SetActive(true);
        }
    }

    /// <summary>Waits for the room service a second at a time, then fills the bar and loads the main set.</summary>
    public IEnumerator CompleteLoading()
    {
        while (!_app.Room.hasConnectedToRoomService)
        {
            txt_Status.Text = "Connecting to the room service...";
            yield return Wait.Seconds(1f);
            tryCount++;
            // A server of another protocol version has answered for good: no use waiting longer.
            if (!_app.Room.hasConnectedToRoomService && _app.Room.ProtocolRefusal is { } refusal)
            {
                txt_Status.Text = "";
                txt_CannotConnect.Text = refusal + ". You can play against the computer offline.";
                panel_CannotConnectToServer.SetActive(true);
                yield break;
            }
            if (tryCount >= MaxTries)
            {
                _app.Log.Warn("The room service did not answer within " + MaxTries.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds");
                txt_Status.Text = "";
                txt_CannotConnect.Text = ShellTexts.CannotConnectMessage;
                panel_CannotConnectToServer.SetActive(true);
                yield break;
            }
        }

        // A match the game was closed or killed in may still hold the seat: the player chooses first.
        if (_app.Return.Offer(CanReachRooms) is { } ticket) yield return OfferReturn(ticket);

        txt_Status.Text = "Loading...";
        float start = slider_Loading.Value, max = slider_Loading.MaxValue, t = 0f;
        while (t < 1f)
        {
            t += Engine!.Time.DeltaTime / flt_LoadingTime;
            slider_Loading.Value = start + (max - start) * Math.Min(t, 1f);
            yield return Wait.Frame;
        }
        _app.ReloadMainSet();
    }

    // The game's own in-process service (offline by option or by choice) holds no match of another run.
    private bool CanReachRooms => _app.Services.Rooms is not null && _app.Room is not NetworkRoomConnection { IsOfflineByChoice: true };

    /// <summary>Offers the way back into the match while the room may hold the seat; at the end of the hold the match is lost.</summary>
    private IEnumerator OfferReturn(ReturnTicket ticket)
    {
        _returnChoice = null;
        txt_Status.Text = "";
        panel_ReturnToMatch.SetActive(true);
        while (_returnChoice is null)
        {
            int left = ticket.SecondsLeft(_app.Clock.GetUtcNow());
            if (left <= 0) break;
            txt_ReturnMessage.Text = ReturnMessage(ticket.OpponentName, left);
            yield return Wait.Frame;
        }
        panel_ReturnToMatch.SetActive(false);
        if (_returnChoice == true) _app.Return.Return(ticket);
        else if (_returnChoice == false) _app.Return.Leave(ticket);
        else _app.Return.Forfeit("its seat is no longer held");
    }

    /// <summary>The offer's text: who the match is against and how long the seat is kept.</summary>
    public static string ReturnMessage(string _opponent, int _secondsLeft) =>
        $"Your online match against {_opponent} is still on. Your seat is kept for {_secondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture)} s more; leaving counts as a loss.";

    /// <summary>Back to the match the game stopped in.</summary>
    public void OnClick_ReturnToMatch()
    {
        _app.Effects.Play_ButtonSound();
        _returnChoice = true;
    }

    /// <summary>The match is given up: the loss, as leaving it.</summary>
    public void OnClick_LeaveMatch()
    {
        _app.Effects.Play_ButtonSound();
        _returnChoice = false;
    }

    public void OnClick_PrivacyPolicy()
    {
        _app.Effects.Play_ButtonSound();
        panel_PrivacyPolicy.SetActive(true);
    }

    public void OnClick_BackFromPrivacyPolicy()
    {
        _app.Effects.Play_ButtonSound();
        panel_PrivacyPolicy.SetActive(false);
    }

    public void OnClick_TermsAndConditions()
    {
        _app.Effects.Play_ButtonSound();
        panel_TermsAndConditions.SetActive(true);
    }

    public void OnClick_BackFromTermsAndConditions()
    {
        _app.Effects.Play_ButtonSound();
        panel_TermsAndConditions.SetActive(false);
    }

    public void OnClick_Accept()
    {
        panel_Terms.SetActive(false);
        _app.Effects.Play_ButtonSound();
        _app.Data.AcceptedTermsAndConditions();
        StartRoutine(CompleteLoading());
    }

    /// <summary>The wait starts again, and the connection is tried again.</summary>
    public void OnClick_Retry()
    {
        _app.Effects.Play_ButtonSound();
        panel_CannotConnectToServer.SetActive(false);
        tryCount = 0;
        _app.Room.Reconnect();
        StartRoutine(CompleteLoading());
    }

    /// <summary>Goes on without the room service: the computer's tables work, online play says it needs the service.</summary>
    public void OnClick_PlayOffline()
    {
        _app.Effects.Play_ButtonSound();
        panel_CannotConnectToServer.SetActive(false);
        // The game's own connection comes up within a frame; it gets a fresh wait of its own.
        tryCount = 0;
        _app.GoOffline();
        StartRoutine(CompleteLoading());
    }

    private UiNode BuildTerms()
    {
        var panel = new UiNode("panel_Terms");
        panel.Stretch();
        var back = UiKit.Dialog(panel, new Vector2(820f, 560f));
        back.AddChild(UiKit.Label("Title", "Before You Play", 48f, new Vector2(700f, 64f), new Vector2(0f, 210f), UiKit.Gold));
        var message = back.AddChild(UiKit.Label("txt_Message", ShellTexts.ConsentMessage, 30f, new Vector2(700f, 130f), new Vector2(0f, 95f)));
        message.Wrap = true;
        btn_PrivacyPolicy = back.AddChild(UiKit.TextButton("btn_PrivacyPolicy", PictureIds.ButtonBlue, "Privacy Policy", new Vector2(330f, 84f), new Vector2(-180f, -30f), 30f));
        btn_PrivacyPolicy.OnClick += OnClick_PrivacyPolicy;
        btn_TermsAndConditions = back.AddChild(UiKit.TextButton("btn_TermsAndConditions", PictureIds.ButtonBlue, "Terms & Conditions", new Vector2(330f, 84f), new Vector2(180f, -30f), 28f));
        btn_TermsAndConditions.OnClick += OnClick_TermsAndConditions;
        btn_Accept = back.AddChild(UiKit.TextButton("btn_Accept", PictureIds.ButtonGreen, "Accept", new Vector2(360f, 96f), new Vector2(0f, -170f), 38f));
        btn_Accept.OnClick += OnClick_Accept;
        return panel;
    }

    private UiNode BuildReturnToMatch()
    {
        var panel = new UiNode("panel_ReturnToMatch");
        panel.Stretch();
        var back = UiKit.Dialog(panel, new Vector2(820f, 520f));
        back.AddChild(UiKit.Label("Title", "Match in Progress", 48f, new Vector2(700f, 64f), new Vector2(0f, 190f), UiKit.Gold));
        txt_ReturnMessage = back.AddChild(UiKit.Label("txt_Message", "", 30f, new Vector2(700f, 170f), new Vector2(0f, 45f)));
        txt_ReturnMessage.Wrap = true;
        btn_ReturnToMatch = back.AddChild(UiKit.TextButton("btn_ReturnToMatch", PictureIds.ButtonGreen, ReturnToMatchText, new Vector2(380f, 90f), new Vector2(-170f, -165f), 32f));
        btn_ReturnToMatch.OnClick += OnClick_ReturnToMatch;
        btn_LeaveMatch = back.AddChild(UiKit.TextButton("btn_LeaveMatch", PictureIds.ButtonOrange, "Leave the match", new Vector2(320f, 90f), new Vector2(200f, -165f), 28f));
        btn_LeaveMatch.OnClick += OnClick_LeaveMatch;
        return panel;
    }

    private UiNode BuildCannotConnect()
    {
        var panel = new UiNode("panel_CannotConnectToServer");
        panel.Stretch();
        var back = UiKit.Dialog(panel, new Vector2(820f, 520f));
        back.AddChild(UiKit.Label("Title", "Cannot Connect", 48f, new Vector2(700f, 64f), new Vector2(0f, 190f), UiKit.Gold));
        var message = back.AddChild(UiKit.Label("txt_Message", ShellTexts.CannotConnectMessage, 28f, new Vector2(700f, 170f), new Vector2(0f, 45f)));
        message.Wrap = true;
        txt_CannotConnect = message;
        btn_Retry = back.AddChild(UiKit.TextButton("btn_Retry", PictureIds.ButtonGreen, "Retry", new Vector2(300f, 90f), new Vector2(-170f, -165f), 34f));
        btn_Retry.OnClick += OnClick_Retry;
        btn_PlayOffline = back.AddChild(UiKit.TextButton("btn_PlayOffline", PictureIds.ButtonOrange, "Play offline", new Vector2(300f, 90f), new Vector2(170f, -165f), 34f));
        btn_PlayOffline.OnClick += OnClick_PlayOffline;
        return panel;
    }
}
