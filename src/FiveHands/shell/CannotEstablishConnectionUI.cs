using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// Shown after three failed internet probes in a row: Restart starts the game over; Play offline
/// goes home on the game's own room service, so the computer's tables never wait for the lost one.
/// </summary>
public sealed class CannotEstablishConnectionUI : UiNode
{
    private readonly GameApp _app;

    public MenuButton btn_Restart;
    public MenuButton btn_PlayOffline;

    public CannotEstablishConnectionUI(GameApp app) : base(nameof(CannotEstablishConnectionUI))
    {
        _app = app;
        Stretch();
        var back = UiKit.Dialog(this, new Vector2(760f, 460f), shade: new Color4(0.02f, 0.03f, 0.07f, 0.94f));
        back.AddChild(UiKit.Label("Title", "No Connection", 48f, new Vector2(660f, 64f), new Vector2(0f, 160f), UiKit.Gold));
        var text = back.AddChild(UiKit.Label("txt_Message", ShellTexts.CannotEstablishMessage, 30f, new Vector2(640f, 150f), new Vector2(0f, 30f)));
        text.Wrap = true;
        btn_Restart = back.AddChild(UiKit.TextButton("btn_Restart", PictureIds.ButtonGreen, "Restart", new Vector2(300f, 92f), new Vector2(-170f, -140f), 36f));
        btn_Restart.OnClick += OnClick_CannotEstablishConnection;
        btn_PlayOffline = back.AddChild(UiKit.TextButton("btn_PlayOffline", PictureIds.ButtonOrange, "Play offline", new Vector2(300f, 92f), new Vector2(170f, -140f), 34f));
        btn_PlayOffline.OnClick += OnClick_PlayOffline;
    }

    public void OnClick_PlayOffline()
    {
        _app.Effects.Play_ButtonSound();
        SetActive(false);
        _app.GoOffline();
        // Every screen is built again over the offline connection; the record stays as it is.
        _app.ReloadMainSet();
    }

    public void OnClick_CannotEstablishConnection()
    {
        _app.Effects.Play_ButtonSound();
        _app.Restart();
    }
}
