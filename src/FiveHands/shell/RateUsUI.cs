using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// The rate prompt. With a store page configured, rating opens it; without one (the desktop
/// edition) the player gives one to five stars here, and the rating goes to the usage log.
/// Either way the reward is paid once, however fast the button is pressed again.
/// </summary>
public sealed class RateUsUI : PopUpPanel
{
    public const int DefaultReward = 250;
    public const int StarCount = 5;

    /// <summary>The usage event of an in-game rating; its value is the number of stars.</summary>
    public const string RatedEventName = "Game Rated", RatedEventParameter = "stars";

    public const string AskText = "How do you like Five Hands? Rate it and get 250 chips!";
    public const string AskTextNoReward = "How do you like Five Hands? Pick one to five stars.";
    public const string PickStarsText = "Pick one to five stars first (click a star or press 1 to 5).";

    private static readonly Color4 StarOff = Color4.FromBytes(96, 104, 140);

    private readonly ScreenContext _context;

    public string str_RateURL = ShellTexts.RateUrl;
    public int rewardValue = DefaultReward;

    /// <summary>The settings' rate button asks the same question but pays nothing.</summary>
    public bool shouldPayReward = true;

    /// <summary>Stars picked in this showing; 0 before the first pick.</summary>
    public int selectedStars;

    public MenuButton btn_Rate;
    public readonly MenuButton[] all_btn_Stars = new MenuButton[StarCount];
    public TextNode txt_Message;

    private bool _hasRated;

    public RateUsUI(ScreenContext context) : base(nameof(RateUsUI), () => context.Effects)
    {
        _context = context;
        var back = BuildFrame(new Vector2(700f, 520f), "Enjoying Five Hands?", OnClick_Close);
        back.AddChild(UiKit.Image("Chips", UiKit.Pic(PictureIds.ChipStackLarge, 128, 128), new Vector2(110f, 110f), new Vector2(0f, 115f)));
        txt_Message = back.AddChild(UiKit.Label("txt_Message", AskText, 30f, new Vector2(600f, 80f), new Vector2(0f, 10f)));
        txt_Message.Wrap = true;
        for (int i = 0; i < StarCount; i++)
        {
            int stars = i + 1;
            var star = back.AddChild(new MenuButton("btn_Star" + stars.ToString(CultureInfo.InvariantCulture), UiKit.Pic(PictureIds.IconStar, IconArt.Size, IconArt.Size)));
            star.Place(new Vector2(0.5f), new Vector2((i - 2) * 90f, -80f), new Vector2(76f, 76f));
            star.OnClick += () => OnClick_Star(stars);
            all_btn_Stars[i] = star;
        }
        btn_Rate = back.AddChild(UiKit.TextButton("btn_Rate", PictureIds.ButtonGreen, "Rate Now", new Vector2(320f, 88f), new Vector2(0f, -185f), 36f));
        btn_Rate.OnClick += OnClick_Rate;
    }

    /// <summary>A store page to open; without one the stars are asked for here.</summary>
    public bool HasStorePage =>
        Uri.TryCreate(str_RateURL, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    protected override void OnShown()
    {
        base.OnShown();
        _hasRated = false;
        selectedStars = 0;
        foreach (MenuButton star in all_btn_Stars) star.SetActive(!HasStorePage);
        txt_Message.Text = HasStorePage
            ? (shouldPayReward ? "Rate the game and get 250 chips!" : "Tell others what you think of Five Hands.")
            : (shouldPayReward ? AskText : AskTextNoReward);
        SetStars();
    }

    protected override void Update(float dt)
    {
        if (Engine is null || HasStorePage || isAnimationRunning) return;
        for (int stars = 1; stars <= StarCount; stars++)
            if (Engine.Input.WasPressed(Key.D1 + (stars - 1))) OnClick_Star(stars);
    }

    public void OnClick_Star(int _stars)
    {
        if (_hasRated) return;
        _context.Effects.Play_ButtonSound();
        selectedStars = Math.Clamp(_stars, 1, StarCount);
        SetStars();
        txt_Message.Text = shouldPayReward ? AskText : AskTextNoReward;
    }

    private void SetStars()
    {
        for (int i = 0; i < StarCount; i++) all_btn_Stars[i].Color = i < selectedStars ? UiKit.Gold : StarOff;
    }

    /// <summary>Not held back by a running animation; a second press of the same showing does nothing.</summary>
    public void OnClick_Rate()
    {
        if (_hasRated) return;
        if (!HasStorePage && selectedStars == 0)
        {
            _context.Effects.Play_ButtonSound();
            txt_Message.Text = PickStarsText;
            return;
        }
        _hasRated = true;
        _context.Data.UpdateRateValue();
        if (shouldPayReward) _context.Data.ChipsUpdated(rewardValue, true);
        _context.Effects.Play_ButtonSound();
        if (HasStorePage)
        {
            _context.Engine.OpenUrl(str_RateURL);
        }
        else
        {
            _context.Analytics.LogEvent(RatedEventName, RatedEventParameter, selectedStars.ToString(CultureInfo.InvariantCulture));
            txt_Message.Text = "Thank you!";
        }
        PlayExit();
    }
}
