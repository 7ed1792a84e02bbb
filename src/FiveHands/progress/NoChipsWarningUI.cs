/*
 * Builds a pop-up with a message and two buttons, then fits it to whether a shop exists each time
 * it is shown. The constructor lays out the tree once; Show sets the buttons before starting the
 * inherited entrance. Agreeing plays the exit first, and only its callback flags the wish to buy
 * and asks the parent screen to go home.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>The out-of-chips warning shown on the settlement screen when a balance runs low.</summary>
public sealed class NoChipsWarningUI : PopUpPanel
{
    private readonly ScreenContext _context;

    public MenuButton btn_Yes;
    public MenuButton btn_Close;
    public TextNode txt_Message;

    public NoChipsWarningUI(ScreenContext context) : base(nameof(NoChipsWarningUI), () => context.Effects)
    {
        _context = context;
        AddChild(UiKit.Shade());
        var fit = AddChild(new FitBox("Fit", new Vector2(760f, 500f), 1f));
        fit.AddChild(panel_Container);
        panel_Container.Stretch();
        var back = panel_Container.AddChild(new ImageNode("Panel", UiKit.Pic(PictureIds.PanelLight, 128, 128)) { RaycastTarget = true });
        back.Stretch();
        back.AddChild(UiKit.Image("Chips", UiKit.Pic(PictureIds.ChipStackMedium, 128, 128), new Vector2(130f, 130f), new Vector2(0f, 150f)));
        back.AddChild(UiKit.Label("Title", "Running Low on Chips", 44f, new Vector2(700f, 60f), new Vector2(0f, 55f), Color4.FromBytes(120, 60, 20)));
        txt_Message = back.AddChild(UiKit.Label("txt_Message", "Your balance is below 250 chips. Try a table you can afford and win your way back up.",
            28f, new Vector2(640f, 110f), new Vector2(0f, -35f), Color4.FromBytes(70, 60, 80)));
        txt_Message.Wrap = true;
        btn_Yes = back.AddChild(UiKit.TextButton("btn_Yes", PictureIds.ButtonGreen, "Get Chips", new Vector2(250f, 84f), new Vector2(-140f, -170f)));
        btn_Yes.OnClick += OnClick_YesFromGameOver;
        btn_Close = back.AddChild(UiKit.TextButton("btn_Close", PictureIds.ButtonBlue, "OK", new Vector2(250f, 84f), new Vector2(140f, -170f)));
        btn_Close.OnClick += OnClick_Close;
    }

    /// <summary>Shows the warning with the pop-up entrance.</summary>
    public void Show()
    {
        // The offer of more chips leads to the shop; without one only the close button remains.
        bool hasShop = _context.Screens?.HasShop == true;
        // A missing Screens counts as no shop, because null == true is false.
        btn_Yes.SetActive(hasShop);
        // With two buttons, close sits at x 140, opposite "Get Chips" at -140; alone it moves to x
        // 0, the middle. Y keeps the constructor's -170.
        btn_Close.AnchoredPosition = new Vector2(hasShop ? 140f : 0f, btn_Close.AnchoredPosition.Y);
        PlayEntrance();
    }

    public void OnClick_YesFromGameOver()
    {
        // A press during the entrance or exit is dropped, so one exit cannot start on top of
        // another.
        if (isAnimationRunning) return;
        _context.Effects.Play_ButtonSound();
        PlayExit(() =>
        {
            // The flag is set before the parent is called, so it is already true when going home
            // begins. Under a parent that is not a GameoverUI the flag is still set, but nothing
            // navigates.
            _context.Data.wantsToBuyChips = true;
            (Parent as GameoverUI)?.HomeFromBuyChipsPanel();
        });
    }
}
