using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The rate prompt: rating opens the store page and pays chips once.</summary>
public sealed class RateUsUI : PopUpPanel, IEscapeClosable
{
    public const int DefaultReward = 250;

    private readonly ScreenContext _context;

    public string str_RateURL = ShellTexts.RateUrl;
    public int rewardValue = DefaultReward;
    public MenuButton btn_Rate;

    public RateUsUI(ScreenContext context) : base(nameof(RateUsUI))
    {
        _context = context;
        var back = BuildFrame(new Vector2(700f, 500f), "Enjoying Five Hands?", OnClick_Close);
        back.AddChild(UiKit.Image("Chips", UiKit.Pic(PictureIds.ChipStackLarge, 128, 128), new Vector2(130f, 130f), new Vector2(0f, 80f)));
        var text = back.AddChild(UiKit.Label("txt_Message", "Rate the game and get 250 chips!", 32f, new Vector2(600f, 90f), new Vector2(0f, -40f)));
        text.Wrap = true;
        btn_Rate = back.AddChild(UiKit.TextButton("btn_Rate", PictureIds.ButtonGreen, "Rate Now", new Vector2(320f, 92f), new Vector2(0f, -160f), 36f));
        btn_Rate.OnClick += OnClick_Rate;
    }

    public void OnClick_Close()
    {
        if (isAnimationRunning) return;
        _context.Effects.Play_ButtonSound();
        PlayExit();
    }

    /// <summary>Not held back by a running animation: the reward is paid once and the prompt leaves.</summary>
    public void OnClick_Rate()
    {
        _context.Data.UpdateRateValue();
        _context.Data.ChipsUpdated(rewardValue, true);
        _context.Effects.Play_ButtonSound();
        _context.Engine.OpenUrl(str_RateURL);
        PlayExit();
    }

    public bool CloseByEscape()
    {
        OnClick_Close();
        return true;
    }
}
