using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Shell;

/// <summary>The main menu: the ways to play that this build offers.</summary>
public sealed class MainMenuUI : UiNode
{
    private readonly GameApp _app;

    public MenuButton btn_PlayWithAI;
    public MenuButton btn_Quit;

    public MainMenuUI(GameApp app) : base(nameof(MainMenuUI))
    {
        _app = app;
        Stretch();
        FitBox box = AddChild(new FitBox("Layout", new Vector2(900f, 760f), 1.5f));

        // A fanned royal flush over the title.
        for (int i = 0; i < 5; i++)
        {
            var card = box.AddChild(new ImageNode("Card" + i, UiKit.Pic(PictureIds.CardFace(8 + i), 180, 252)) { RaycastTarget = false });
            card.Place(new Vector2(0.5f), new Vector2((i - 2) * 62f, 150f), new Vector2(135f, 189f));
            card.Pivot = new Vector2(0.5f, 0f);
            card.Rotation = (2 - i) * 11f;
        }
        box.AddChild(UiKit.Label("Title", "FIVE HANDS", 92f, new Vector2(880f, 110f), new Vector2(0f, 60f), UiKit.Gold));
        box.AddChild(UiKit.Label("Subtitle", "Build five poker hands. Beat them all.", 30f, new Vector2(880f, 50f), new Vector2(0f, -10f), UiKit.Muted));

        btn_PlayWithAI = box.AddChild(UiKit.TextButton("btn_PlayWithAI", PictureIds.ButtonGreen, "Play vs Computer", new Vector2(460f, 104f), new Vector2(0f, -130f), 38f));
        btn_PlayWithAI.OnClick += OnClick_PlayWithAI;
        btn_Quit = box.AddChild(UiKit.TextButton("btn_Quit", PictureIds.ButtonGrey, "Quit", new Vector2(300f, 80f), new Vector2(0f, -260f), 30f));
        btn_Quit.OnClick += OnClick_Quit;
    }

    /// <summary>The random online game; no button leads here until online play exists.</summary>
    public void OnClick_OneOnOneMultiplayer() => ChooseMode(isMultiplayer: true, isPrivate: false);

    public void OnClick_PlayWithAI() => ChooseMode(isMultiplayer: false, isPrivate: false);

    /// <summary>The private room; the main menu stays. No button leads here until private rooms exist.</summary>
    public void OnClick_PlayWithFriends()
    {
        _app.Effects.Play_ButtonSound();
        SetMode(true, true);
        UIManager.Instance?.ui_PlayWithFriends?.SetActive(true);
    }

    public void OnClick_Quit()
    {
        _app.Effects.Play_ButtonSound();
        Engine?.RequestQuit();
    }

    private void ChooseMode(bool isMultiplayer, bool isPrivate)
    {
        _app.Effects.Play_ButtonSound();
        SetMode(isMultiplayer, isPrivate);
        UIManager.Instance?.ui_TableSelection?.SetActive(true);
        SetActive(false);
    }

    private void SetMode(bool isMultiplayer, bool isPrivate)
    {
        if (GameHandler.Instance is { } facade) facade.isMultiplayerGame = isMultiplayer;
        _app.Room.isPrivateMatchmaking = isPrivate;
        _app.Room.ClearBotMatch();
    }
}
