/*
 * Builds the main menu's card fan, titles and five buttons, and turns each click into a game mode,
 * a screen or a request to quit. The two online choices first ask the room connection whether
 * online play is refused; the computer game skips that check. Every accepted way to play goes
 * through SetMode, which writes the choice to the match facade and the room, where it is read
 * again when a match starts. The next screen is then shown through the registry.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The main menu: the ways to play that this build offers.</summary>
public sealed class MainMenuUI : UiNode
{
    private readonly ScreenContext _context;

    public MenuButton btn_OneOnOneMultiplayer;
    public MenuButton btn_PlayWithFriends;
    public MenuButton btn_PlayWithAI;
    public MenuButton btn_Quit;
    public MenuButton btn_Rules;

    public MainMenuUI(ScreenContext context) : base(nameof(MainMenuUI))
    {
        // Only kept here: MainSceneBuilder creates this menu before it assigns the table list and
        // the friends panel, so the registry is asked at each click instead.
        _context = context;
        Stretch();
        FitBox box = AddChild(new FitBox("Layout", new Vector2(900f, 900f), 1.5f));

        // A fanned royal flush over the title.
        for (int i = 0; i < 5; i++)
        {
            // Each card's offset from the middle one, i = 2, sets its place and tilt: i = 0 gives
            // x -124 and rotation 22, i = 2 gives 0 and 0, i = 4 gives 124 and -22.
            var card = box.AddChild(new ImageNode("Card" + i, UiKit.Pic(PictureIds.CardFace(8 + i), 180, 252)) { RaycastTarget = false });
            card.Place(new Vector2(0.5f), new Vector2((i - 2) * 62f, 215f), new Vector2(135f, 189f));
            card.Pivot = new Vector2(0.5f, 0f);
            card.Rotation = (2 - i) * 11f;
        }
        box.AddChild(UiKit.Label("Title", "FIVE HANDS", 92f, new Vector2(880f, 110f), new Vector2(0f, 125f), UiKit.Gold));
        box.AddChild(UiKit.Label("Subtitle", "Build five poker hands. Beat them all.", 30f, new Vector2(880f, 50f), new Vector2(0f, 55f), UiKit.Muted));

        btn_OneOnOneMultiplayer = box.AddChild(UiKit.TextButton("btn_OneOnOneMultiplayer", PictureIds.ButtonOrange, "Play Online", new Vector2(460f, 96f), new Vector2(0f, -40f), 38f));
        btn_OneOnOneMultiplayer.OnClick += OnClick_OneOnOneMultiplayer;
        btn_PlayWithFriends = box.AddChild(UiKit.TextButton("btn_PlayWithFriends", PictureIds.ButtonBlue, "Play with Friends", new Vector2(460f, 96f), new Vector2(0f, -150f), 38f));
        btn_PlayWithFriends.OnClick += OnClick_PlayWithFriends;
        btn_PlayWithAI = box.AddChild(UiKit.TextButton("btn_PlayWithAI", PictureIds.ButtonGreen, "Play vs Computer", new Vector2(460f, 96f), new Vector2(0f, -260f), 38f));
        btn_PlayWithAI.OnClick += OnClick_PlayWithAI;
        btn_Rules = box.AddChild(UiKit.TextButton("btn_Rules", PictureIds.ButtonPurple, "Rules", new Vector2(220f, 72f), new Vector2(-120f, -375f), 30f));
        btn_Rules.OnClick += OnClick_Rules;
        btn_Quit = box.AddChild(UiKit.TextButton("btn_Quit", PictureIds.ButtonGrey, "Quit", new Vector2(220f, 72f), new Vector2(120f, -375f), 30f));
        btn_Quit.OnClick += OnClick_Quit;
    }

    /// <summary>The random online game.</summary>
    public void OnClick_OneOnOneMultiplayer()
    {
        // Checked before the mode is touched, so a refused click leaves the earlier choice as it
        // was.
        if (RefusedWhileOffline()) return;
        ChooseMode(isMultiplayer: true, isPrivate: false);
    }

    public void OnClick_PlayWithAI() => ChooseMode(isMultiplayer: false, isPrivate: false);

    /// <summary>The private room; the main menu stays.</summary>
    public void OnClick_PlayWithFriends()
    {
        if (RefusedWhileOffline()) return;
        _context.Effects.Play_ButtonSound();
        SetMode(true, true);
        _context.Registry()?.ui_PlayWithFriends?.SetActive(true);
    }

    /// <summary>Opens the short rules page.</summary>
    public void OnClick_Rules()
    {
        _context.Effects.Play_ButtonSound();
        UIManager.Show(_context.Registry()?.ui_Rules);
    }

    public void OnClick_Quit()
    {
        _context.Effects.Play_ButtonSound();
        Engine?.RequestQuit();
    }

    // Offline by choice, or while the service is being reached again, the online buttons say why they do nothing.
    private bool RefusedWhileOffline()
    {
        // A null refusal means online play is allowed. Otherwise the click sound and the message
        // are handled here, and true tells the caller to stop.
        if (_context.Room.OnlineRefusal is not { } why) return false;
        _context.Effects.Play_ButtonSound();
        _context.Registry()?.ui_NotEnoughChips?.ShowPanel(why, false);
        return true;
    }

    private void ChooseMode(bool isMultiplayer, bool isPrivate)
    {
        _context.Effects.Play_ButtonSound();
        SetMode(isMultiplayer, isPrivate);
        _context.Registry()?.ui_TableSelection?.SetActive(true);
        // Hides the menu behind the table list; the private room path does not come through here,
        // which is why the menu stays there.
        SetActive(false);
    }

    private void SetMode(bool isMultiplayer, bool isPrivate)
    {
        // Both flags are written on every choice because they outlive it: without this, a random
        // online game chosen after a private one would still be recorded as private.
        if (_context.Match is { } facade) facade.isMultiplayerGame = isMultiplayer;
        _context.Room.isPrivateMatchmaking = isPrivate;
        _context.Room.ClearBotMatch();
    }
}
