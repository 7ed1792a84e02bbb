using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// Settings: music and sound switches, rating the game, leaving a running match (with a
/// confirmation) and quitting. Opened from the home screen's bottom bar and the match's settings button.
/// </summary>
public sealed class SettingsUI : PopUpPanel
{
    private readonly ScreenContext _context;

    public UiNode panel_MusicOn, panel_MusicOff, panel_SoundOn, panel_SoundOff;
    public Node? panel_QuitConfirmation;
    public string str_RateURL = ShellTexts.RateUrl;

    public MenuButton btn_Music, btn_Sound, btn_Rate, btn_Leave, btn_Exit, btn_PrivacyPolicy, btn_TermsAndConditions;

    /// <summary>The two documents the player accepted at the first start, open again from here.</summary>
    public DocumentPanel panel_PrivacyPolicy, panel_TermsAndConditions;

    public SettingsUI(ScreenContext context) : base(nameof(SettingsUI), () => context.Effects)
    {
        _context = context;
        var back = BuildFrame(new Vector2(700f, 640f), "Settings", OnClick_Close);
        (btn_Music, panel_MusicOn, panel_MusicOff) = Switch(back, "btn_Music", "Music", PictureIds.IconMusicOn, 170f);
        btn_Music.OnClick += OnClick_Music;
        (btn_Sound, panel_SoundOn, panel_SoundOff) = Switch(back, "btn_Sound", "Sound", PictureIds.IconSoundOn, 60f);
        btn_Sound.OnClick += OnClick_Sound;
        btn_Rate = back.AddChild(UiKit.TextButton("btn_Rate", PictureIds.ButtonOrange, "Rate Us", new Vector2(440f, 84f), new Vector2(0f, -60f), 32f));
        btn_Rate.OnClick += OnClick_Rate;
        btn_Leave = back.AddChild(UiKit.TextButton("btn_Leave", PictureIds.ButtonRed, "Leave Match", new Vector2(440f, 84f), new Vector2(0f, -160f), 32f));
        btn_Leave.OnClick += OnClick_Leave;
        btn_Exit = back.AddChild(UiKit.TextButton("btn_Exit", PictureIds.ButtonGrey, "Exit Game", new Vector2(440f, 84f), new Vector2(0f, -255f), 32f));
        btn_Exit.OnClick += OnClick_Exit;
        btn_PrivacyPolicy = back.AddChild(UiKit.TextButton("btn_PrivacyPolicy", PictureIds.ButtonBlue, "Privacy Policy", new Vector2(250f, 70f), new Vector2(-135f, -255f), 26f));
        btn_PrivacyPolicy.OnClick += () => OpenDocument(panel_PrivacyPolicy!);
        btn_TermsAndConditions = back.AddChild(UiKit.TextButton("btn_TermsAndConditions", PictureIds.ButtonBlue, "Terms", new Vector2(250f, 70f), new Vector2(135f, -255f), 26f));
        btn_TermsAndConditions.OnClick += () => OpenDocument(panel_TermsAndConditions!);
        // Over the panel, beside its container, so the settings wait beneath while one is read.
        panel_PrivacyPolicy = AddChild(new DocumentPanel("panel_PrivacyPolicy", ShellTexts.PrivacyPolicy, () => CloseDocument(panel_PrivacyPolicy!)));
        panel_PrivacyPolicy.SetActive(false);
        panel_TermsAndConditions = AddChild(new DocumentPanel("panel_TermsAndConditions", ShellTexts.TermsAndConditions, () => CloseDocument(panel_TermsAndConditions!)));
        panel_TermsAndConditions.SetActive(false);
        _back = back;
    }

    private readonly ImageNode _back;

    private void OpenDocument(DocumentPanel document)
    {
        if (isAnimationRunning) return;
        _context.Effects.Play_ButtonSound();
        document.SetActive(true);
    }

    private void CloseDocument(DocumentPanel document)
    {
        _context.Effects.Play_ButtonSound();
        document.SetActive(false);
    }

    // The rows from the top down; the leave button only in a match, the panel as tall as its rows.
    private void LayoutRows(bool inMatch)
    {
        float height = inMatch ? 780f : 680f, top = height / 2f;
        var fit = (FitBox)panel_Container.Parent!;
        fit.SizeDelta = new Vector2(700f, height);
        ((UiNode)_back.Children[0]).AnchoredPosition = new Vector2(0f, top - 56f);
        ((UiNode)btn_Music.Parent!).AnchoredPosition = new Vector2(0f, top - 170f);
        ((UiNode)btn_Sound.Parent!).AnchoredPosition = new Vector2(0f, top - 275f);
        btn_Rate.AnchoredPosition = new Vector2(0f, top - 380f);
        btn_Leave.AnchoredPosition = new Vector2(0f, top - 480f);
        float exit = top - (inMatch ? 575f : 480f);
        btn_Exit.AnchoredPosition = new Vector2(0f, exit);
        btn_PrivacyPolicy.AnchoredPosition = new Vector2(-135f, exit - 95f);
        btn_TermsAndConditions.AnchoredPosition = new Vector2(135f, exit - 95f);
        fit.Refit();
    }

    protected override void OnShown()
    {
        base.OnShown();
        SetPanels();
        // Leaving means leaving a match; at home there is none.
        bool inMatch = _context.Registry()?.panel_Game is { ActiveSelf: true };
        btn_Leave.SetActive(inMatch);
        panel_PrivacyPolicy.SetActive(false);
        panel_TermsAndConditions.SetActive(false);
        LayoutRows(inMatch);
    }

    public void SetPanels()
    {
        panel_MusicOn.SetActive(_context.Data.isMusicOn);
        panel_MusicOff.SetActive(!_context.Data.isMusicOn);
        panel_SoundOn.SetActive(_context.Data.isSoundOn);
        panel_SoundOff.SetActive(!_context.Data.isSoundOn);
    }

    /// <summary>No button sound either way: turning sound on or off is heard by what follows.</summary>
    public void OnClick_Sound()
    {
        if (_context.Data.isSoundOn) _context.Data.UpdateSoundValue(false, 0);
        else _context.Data.UpdateSoundValue(true, 1);
        SetPanels();
    }

    public void OnClick_Music()
    {
        _context.Effects.Play_ButtonSound();
        bool on = !_context.Data.isMusicOn;
        _context.Data.UpdateMusicValue(on, on ? 1 : 0);
        SetPanels();
        _context.Audio?.SetMusicPlaying(on);
    }

    public void OnClick_Leave()
    {
        if (isAnimationRunning) return;
        _context.Effects.Play_ButtonSound();
        OnClick_Close();
        if (panel_QuitConfirmation is AreYouSurePanelUI question) question.AskBeforeLeaving();
        else UIManager.Show(panel_QuitConfirmation);
    }

    /// <summary>
    /// Opens the store page; without one (the desktop edition) the rate prompt asks for the stars,
    /// paying nothing, and the rating is recorded when the player gives it.
    /// </summary>
    public void OnClick_Rate()
    {
        if (_context.Registry()?.ui_Rate is RateUsUI prompt && !prompt.HasStorePage)
        {
            if (isAnimationRunning) return;
            _context.Effects.Play_ButtonSound();
            prompt.shouldPayReward = false;
            PlayExit(() => UIManager.Show(prompt));
            return;
        }
        _context.Data.UpdateRateValue();
        _context.Effects.Play_ButtonSound();
        _context.Engine.OpenUrl(str_RateURL);
    }

    /// <summary>Closes the game; during a match it asks first, as the window's close button does.</summary>
    public void OnClick_Exit()
    {
        if (_context.Registry()?.AskBeforeClosing() == false)
        {
            PlayExit();
            return;
        }
        _context.Engine.RequestQuit();
    }

    // An open document goes back first; only then the settings close.
    public override bool CloseByEscape() =>
        panel_TermsAndConditions.CloseByEscape() || panel_PrivacyPolicy.CloseByEscape() || base.CloseByEscape();

    private static (MenuButton, UiNode, UiNode) Switch(UiNode back, string name, string caption, string icon, float y)
    {
        var row = back.AddChild(new RectNode(name + "Row", new Color4(0f, 0f, 0f, 0.3f)) { RaycastTarget = false, CornerRadius = 20f });
        row.Place(new Vector2(0.5f), new Vector2(0f, y), new Vector2(520f, 90f));
        row.AddChild(UiKit.Image("Icon", UiKit.Pic(icon, IconArt.Size, IconArt.Size), new Vector2(56f, 56f), new Vector2(-210f, 0f)));
        row.AddChild(UiKit.Label("Caption", caption, 34f, new Vector2(220f, 60f), new Vector2(-60f, 0f), UiKit.Cream, TextAlignment.Left));
        var button = row.AddChild(new MenuButton(name, null));
        button.Place(new Vector2(0.5f), new Vector2(170f, 0f), new Vector2(130f, 66f));
        var on = button.AddChild(UiKit.Image("On", UiKit.Pic(PictureIds.ToggleOn, UiArt.ToggleWidth, UiArt.ToggleHeight), new Vector2(130f, 66f)));
        var off = button.AddChild(UiKit.Image("Off", UiKit.Pic(PictureIds.ToggleOff, UiArt.ToggleWidth, UiArt.ToggleHeight), new Vector2(130f, 66f)));
        return (button, on, off);
    }
}
