using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>The pause of an online match while a player's app is away: who is missing and how long the wait may last.</summary>
public sealed class PauseUI : UiNode, IPausePanel
{
    public const string WaitingText = "Waiting for your opponent...";
    /// <summary>Shown to the player the pause waits for, in the moment between their return and the match going on.</summary>
    public const string BackText = "Welcome back! The match goes on...";
    /// <summary>Shown while the room holds the seat of an opponent whose connection ended, with the seconds left.</summary>
    public const string OpponentReconnectingText = "Opponent reconnecting…";

    private readonly ScreenContext _context;

    public TextNode txt_Message;
    public TextNode txt_TimeLeft;

    public PauseUI(ScreenContext context) : base("panel_Pause")
    {
        _context = context;
        Stretch();
        AddChild(UiKit.Shade());
        var fit = AddChild(new FitBox("Fit", new Vector2(640f, 340f), 1.3f));
        var panel = fit.AddChild(new ImageNode("Panel", UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = true });
        panel.Stretch();
        panel.AddChild(new RectNode("Fill", new Color4(0.09f, 0.1f, 0.22f, 1f)) { RaycastTarget = false, CornerRadius = 24f }).Stretch(10f);
        panel.AddChild(UiKit.Label("Title", "PAUSED", 56f, new Vector2(560f, 80f), new Vector2(0f, 100f), UiKit.Gold));
        txt_Message = panel.AddChild(UiKit.Label("txt_Message", WaitingText, 34f, new Vector2(580f, 60f), new Vector2(0f, 10f)));
        txt_TimeLeft = panel.AddChild(UiKit.Label("txt_TimeLeft", "", 64f, new Vector2(300f, 90f), new Vector2(0f, -90f), UiKit.Cream));
    }

    protected override void LateUpdate(float dt)
    {
        if (_context.Match is not { } facade) return;
        if (facade.isSeatHeldByRoom)
        {
            int held = (int)MathF.Ceiling(MathF.Max(0f, facade.flt_SeatHoldTime - facade.flt_CurrentWaitTime));
            txt_Message.Text = OpponentReconnectingText + " " + held.ToString(CultureInfo.InvariantCulture);
            txt_TimeLeft.Text = "";
            return;
        }
        txt_Message.Text = facade.IsLocalSeatInactive() ? BackText : WaitingText;
        float left = MathF.Max(0f, facade.flt_MaxWaitTimeForPause - facade.flt_CurrentWaitTime);
        txt_TimeLeft.Text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
    }
}
