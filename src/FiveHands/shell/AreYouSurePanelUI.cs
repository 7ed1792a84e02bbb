using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The confirmation before leaving a running match; leaving reloads the main set and the fee stays spent.</summary>
public sealed class AreYouSurePanelUI : PopUpPanel
{
    private readonly ScreenContext _context;

    public MenuButton btn_Yes, btn_No;

    public AreYouSurePanelUI(ScreenContext context) : base(nameof(AreYouSurePanelUI), () => context.Effects)
    {
        _context = context;
        var back = BuildFrame(new Vector2(700f, 440f), "Leave the Match?", null);
        var text = back.AddChild(UiKit.Label("txt_Message", "You will lose this match and its entry fee.", 32f, new Vector2(600f, 100f), new Vector2(0f, 40f)));
        text.Wrap = true;
        btn_Yes = back.AddChild(UiKit.TextButton("btn_Yes", PictureIds.ButtonRed, "Leave", new Vector2(260f, 88f), new Vector2(-150f, -120f), 34f));
        btn_Yes.OnClick += OnClick_Yes;
        btn_No = back.AddChild(UiKit.TextButton("btn_No", PictureIds.ButtonGreen, "Stay", new Vector2(260f, 88f), new Vector2(150f, -120f), 34f));
        btn_No.OnClick += OnClick_No;
    }

    /// <summary>The question was asked on the way out of the game (window closed, Exit Game): leaving also closes it.</summary>
    public bool isClosingTheGame;

    /// <summary>Asks before the game closes during a match; the match is left and the game closes only on Leave.</summary>
    public void AskBeforeClosing()
    {
        isClosingTheGame = true;
        if (!ActiveSelf) UIManager.Show(this);
    }

    /// <summary>Asks before leaving the match for the home screen.</summary>
    public void AskBeforeLeaving()
    {
        isClosingTheGame = false;
        if (!ActiveSelf) UIManager.Show(this);
    }

    public void OnClick_Yes()
    {
        _context.Effects.Play_ButtonSound();
        _context.Room.LeaveRoom();
        if (isClosingTheGame)
        {
            _context.Engine.RequestQuit();
            return;
        }
        _context.Engine.Scenes.Load(_context.Engine.Scenes.CurrentIndex);
    }

    public void OnClick_No() => Close();

    // Declining hides the question at once, without the exit, and is never held back.
    protected override bool IsBusy => false;

    protected override void Leave()
    {
        isClosingTheGame = false;
        SetActive(false);
    }
}
