using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>
/// Over the table while this device's connection to the room is being made again during a
/// match: what is going on and the seconds the room still holds the seat. It shows and hides
/// itself as the room connection says; while hidden it takes no pointer.
/// </summary>
public sealed class ReconnectingUI : UiNode
{
    public const string ReconnectingText = "Reconnecting…";

    private readonly NetworkManager _network;

    public UiNode panel_Reconnecting;
    public TextNode txt_Message;
    public TextNode txt_TimeLeft;

    public ReconnectingUI(NetworkManager network) : base(nameof(ReconnectingUI))
    {
        _network = network;
        Stretch();
        panel_Reconnecting = AddChild(new UiNode("panel_Reconnecting"));
        panel_Reconnecting.Stretch();
        // Lighter than a dialog's shade: the table stays in view beneath, as it was left.
        panel_Reconnecting.AddChild(UiKit.Shade()).Color = new Color4(0.02f, 0.03f, 0.08f, 0.6f);
        var fit = panel_Reconnecting.AddChild(new FitBox("Fit", new Vector2(560f, 300f), 1.3f));
        var panel = fit.AddChild(new ImageNode("Panel", UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = true });
        panel.Stretch();
        panel.AddChild(new RectNode("Fill", new Color4(0.09f, 0.1f, 0.22f, 1f)) { RaycastTarget = false, CornerRadius = 24f }).Stretch(10f);
        txt_Message = panel.AddChild(UiKit.Label("txt_Message", ReconnectingText, 44f, new Vector2(500f, 70f), new Vector2(0f, 60f), UiKit.Gold));
        txt_TimeLeft = panel.AddChild(UiKit.Label("txt_TimeLeft", "", 72f, new Vector2(300f, 100f), new Vector2(0f, -50f), UiKit.Cream));
        panel_Reconnecting.SetActive(false);
    }

    protected override void LateUpdate(float dt)
    {
        bool shown = _network.IsReconnecting;
        if (panel_Reconnecting.ActiveSelf != shown) panel_Reconnecting.SetActive(shown);
        if (shown) txt_TimeLeft.Text = _network.ReconnectSecondsLeft.ToString(CultureInfo.InvariantCulture);
    }
}
