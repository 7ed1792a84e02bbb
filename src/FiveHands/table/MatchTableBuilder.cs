using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Table;

/// <summary>The screen objects of the match overlay, made by <see cref="MatchTableBuilder"/>.</summary>
public sealed class GameplayParts
{
    public required CanvasNode Canvas { get; init; }
    public required Button NextButton { get; init; }
    public required UiNode TurnTimer { get; init; }
    public required ImageNode TimerFill { get; init; }
    public required TextNode TimeLeft { get; init; }
    public required UiNode TurnBanner { get; init; }
    public required UiNode CardInfo { get; init; }
    public required UiNode InGameUI { get; init; }
    public required UiNode IngameSettings { get; init; }
    public required ImageNode Result { get; init; }
    public required Picture?[] ResultPictures { get; init; }
    public required ImageNode[] Avatars { get; init; }
    public required ParticleEffectNode[] ChipsFlowing { get; init; }
    public required ParticleEffectNode[] ChipsFlowingFriends { get; init; }
    public required ParticleEffectNode NormalWin { get; init; }
    public required ParticleEffectNode NormalWinFriends { get; init; }
    public required ParticleEffectNode[] MegaWin { get; init; }
    public required ParticleEffectNode[] MegaWinFriends { get; init; }
    public required UiNode MegaWinGraphic { get; init; }
    public required Button ChatButton { get; init; }
    public required Button SettingsButton { get; init; }
}

/// <summary>How a match table is built.</summary>
public sealed class MatchTableOptions
{
    /// <summary>Suits in four colours, so they stay apart for colour-blind players.</summary>
    public bool FourColourDeck { get; init; }

    public IAudioManager? Audio { get; init; }

    /// <summary>Layers of the tappable objects of the bottom (local) and top panels.</summary>
    public int BottomLayer { get; init; } = 8;
    public int TopLayer { get; init; } = 9;

    /// <summary>The large avatar of an avatar number (the player record's).</summary>
    public Func<int, Picture?>? GetPlayerLargeAvatar { get; init; }

    /// <summary>The room layer's flag: this computer match stands in for an online one.</summary>
    public Func<bool>? isPlayingFakeMultiplayer { get; init; }
}

/// <summary>
/// The table as a match controller drives it: the two player panels, the in-match overlay, the
/// computer-facing hand slots of the top panel and the keyboard of the local seat. The table
/// knows no controller; a controller attaches to it.
/// </summary>
/// <remarks>
/// How a controller attaches (the computer match in solo/ does it this way; an online match
/// does the same with its own controller and seats): build the facade, build the table with
/// <see cref="MatchTableBuilder.Build"/> (it wires the deck to the facade), create the seats on
/// <see cref="BottomPanel"/> (the local player, whichever seat that is) and <see cref="TopPanel"/>,
/// give the facade the controller, hand the local seat to <see cref="SetLocalSeatInput"/>, and
/// attach <see cref="Nodes"/> under the game area.
/// </remarks>
public interface IMatchTableViews
{
    /// <summary>The local player's panel.</summary>
    IPlayerGamePanel BottomPanel { get; }

    /// <summary>The opponent's panel.</summary>
    IPlayerGamePanel TopPanel { get; }

    IGameplayScreen Gameplay { get; }

    /// <summary>The hand slot markers of the opponent's panel.</summary>
    InHandCard[] TopHandSlots { get; }

    /// <summary>The face pictures by card index, as the deck draws them.</summary>
    IReadOnlyList<Picture?> CardFaces { get; }

    /// <summary>The seat the keyboard and the hover highlight act for (null: none).</summary>
    void SetLocalSeatInput(ITableSeatInput? seat);

    /// <summary>The table's nodes, to attach under the game area.</summary>
    IEnumerable<Node> Nodes { get; }
}

/// <summary>A built match table: every object the match controllers and seats are wired to.</summary>
public sealed class MatchTable : IMatchTableViews
{
    public required Node Root { get; init; }
    public required BackgroundSetter Carpet { get; init; }
    public required TableTop TableTop { get; init; }
    public required CameraAdjuster Camera { get; init; }
    public required CardDeck Deck { get; init; }

    /// <summary>The local player's panel (seat 0 against the computer).</summary>
    public required PlayerGamePanel BottomPanel { get; init; }

    /// <summary>The opponent's panel (seat 1 against the computer).</summary>
    public required PlayerGamePanel TopPanel { get; init; }

    public required GameplayUI Gameplay { get; init; }
    public required TableInput Input { get; init; }

    IPlayerGamePanel IMatchTableViews.BottomPanel => BottomPanel;
    IPlayerGamePanel IMatchTableViews.TopPanel => TopPanel;
    IGameplayScreen IMatchTableViews.Gameplay => Gameplay;
    InHandCard[] IMatchTableViews.TopHandSlots => TopPanel.all_CardSprites;
    IReadOnlyList<Picture?> IMatchTableViews.CardFaces => Deck.all_CardFront;
    void IMatchTableViews.SetLocalSeatInput(ITableSeatInput? seat) => Input.Seat = seat;
    IEnumerable<Node> IMatchTableViews.Nodes => [Root];
}

/// <summary>
/// Builds the node tree of a match table: the carpet and table top, the deck, the two player
/// panels with their column, discard and hand-slot views, the camera fitting, the desktop
/// input and the gameplay overlay. World layout is in world units; the overlay sits on a
/// canvas with anchors, so any window shape works.
/// </summary>
public static class MatchTableBuilder
{
    /// <summary>
    /// The first <paramref name="slots"/> of the opponent's hand slots as a canvas rectangle about
    /// the canvas centre. The dealt hand is the one place a banner may cover during the local
    /// player's turn (it holds no control and no mark); with the drawn card's slot it is what the
    /// chat button keeps clear of.
    /// </summary>
    private static (Vector2 Centre, Vector2 Size)? OpponentHandArea(Engine? engine, PlayerGamePanel opponent, int slots)
    {
        if (engine is null) return null;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < slots; i++)
        {
            Vector3 at = opponent.all_inHandCards[i].WorldPosition;
            foreach (Vector2 corner in new[] { -TableLayout.CardSize / 2f, TableLayout.CardSize / 2f })
            {
                Vector2 c = engine.Canvas.ScreenToCanvas(engine.Camera.WorldToScreen(at + new Vector3(corner, 0f)));
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
        }
        return ((min + max) / 2f - engine.Canvas.Size / 2f, max - min);
    }

    private static readonly Color4 Cream = new(1f, 0.96f, 0.86f, 1f);

    /// <summary>Builds the table for the facade's current table. Attach <see cref="MatchTable.Root"/> to show it.</summary>
    public static MatchTable Build(GameHandler facade, MatchTableOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(facade);
        options ??= new MatchTableOptions();
        var root = new Node("MatchTable");

        TableInfo table = facade.all_TableInfo[facade.currentSelectedTableIndex];
        var carpet = root.AddChild(new BackgroundSetter("Carpet", TableArt.Carpet(table)) { SortingOrder = -100 });
        Vector2 area = TableLayout.PlayAreaHalfSize * 2f;
        var tableTop = root.AddChild(new TableTop(TableArt.Surface(table), area));

        // The camera is fitted before the panels lay their hands out against the view's edges.
        var adjuster = new CameraAdjuster { Name = "CameraAdjuster", _bufferAmount = TableLayout.CameraBuffer };
        var playArea = adjuster.AddChild(new HitArea("PlayArea") { Size = area, Enabled = false });
        adjuster.all_Colliders.Add(playArea);
        // The shaper picks the layout for the window's shape before the camera fits it.
        var shaper = root.AddChild(new TableShaper(tableTop, playArea, adjuster));
        root.AddChild(adjuster);

        var bottom = root.AddChild(new PlayerGamePanel("BottomPanel", facade, new PlayerPanelConfig
        {
            IsBottomPanel = true, Layer = options.BottomLayer, Audio = options.Audio,
        }));
        var top = root.AddChild(new PlayerGamePanel("TopPanel", facade, new PlayerPanelConfig
        {
            IsBottomPanel = false, Layer = options.TopLayer, Audio = options.Audio,
        }));

        Picture?[] faces = Enumerable.Range(0, PictureIds.CardCount)
            .Select(i => (Picture?)new Picture(options.FourColourDeck ? PictureIds.CardFaceFourColour(i) : PictureIds.CardFace(i), 180, 252))
            .ToArray();
        var deck = new CardDeck(facade, faces, new Picture(PictureIds.CardBack, 180, 252), TableLayout.CardSize, options.Audio)
        {
            LocalPosition = new Vector3(TableLayout.DeckPosition, 0f),
        };
        deck.all_SeatPanels = [bottom, top];
        shaper.Panels = [bottom, top];
        root.AddChild(deck);
        facade.cardsHandler = deck;

        var input = root.AddChild(new TableInput(new Picture(PictureIds.CardGlow, UiArt.CardGlowWidth, UiArt.CardGlowHeight), TableLayout.CardSize));
        input.Help = root.AddChild(new MatchHelpOverlay());

        GameplayParts overlay = BuildOverlay(options.Audio);
        // On a wide window the hand runs to the bottom-right corner; the leave button then waits
        // at the right edge's middle, between the two hands, so it never covers the final hand.
        shaper.ShapeChanged += landscape => PlaceOverlay(overlay, landscape);
        var gameplay = new GameplayUI(facade, overlay, options.Audio)
        {
            sprite_TableCarpet = carpet,
            sprite_Table = tableTop,
            GetPlayerLargeAvatar = options.GetPlayerLargeAvatar,
            isPlayingFakeMultiplayer = options.isPlayingFakeMultiplayer,
        };
        root.AddChild(gameplay);
        gameplay.ui_TurnPopup.RestArea = () => OpponentHandArea(root.Engine, top, MatchModel.HandSizeAtDeal);
        gameplay.OpponentHandArea = () => OpponentHandArea(root.Engine, top, PlayerGamePanel.SlotCount);

        return new MatchTable
        {
            Root = root, Carpet = carpet, TableTop = tableTop, Camera = adjuster, Deck = deck,
            BottomPanel = bottom, TopPanel = top, Gameplay = gameplay, Input = input,
        };
    }

    // ---- The overlay ----

    /// <summary>
    /// Places the corner controls for the window's shape. A tall window fits the canvas by its
    /// narrow width, which shrinks everything, so the controls grow there to stay readable.
    /// </summary>
    private static void PlaceOverlay(GameplayParts overlay, bool landscape)
    {
        float s = landscape ? 1f : PortraitOverlayScale;
        var scale = new Vector3(s, s, 1f);
        overlay.CardInfo.LocalScale = scale;
        overlay.CardInfo.AnchoredPosition = new Vector2(18f + 100f * s, 14f + 74f * s);
        overlay.TurnTimer.LocalScale = scale;
        overlay.TurnTimer.AnchoredPosition = new Vector2(22f + 62f * s, -(22f + 62f * s));
        overlay.SettingsButton.AnchoredPosition = new Vector2(62f, -(22f + 124f * s + 56f));
        // The leave button grows less: on a tall window it shares the bottom edge with the hand.
        float n = landscape ? 1f : 1.2f;
        overlay.NextButton.LocalScale = new Vector3(n, n, 1f);
        if (landscape) overlay.NextButton.Place(new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(240f, 84f));
        else overlay.NextButton.Place(new Vector2(1f, 0f), new Vector2(-(20f + 120f * n), 28f + 42f * n), new Vector2(240f, 84f));
    }

    private const float PortraitOverlayScale = 1.35f;

    private static GameplayParts BuildOverlay(IAudioManager? audio)
    {
        var canvas = new CanvasNode("GameplayCanvas") { SortingOrder = 10 };

        var inGame = canvas.AddChild(Stretched("InGameUI"));
        var chat = inGame.AddChild(IconButton("btn_Chat", PictureIds.ButtonBlue, PictureIds.IconChat, new Vector2(1f, 1f), GameplayUI.ChatCorner));
        // Top left, under the turn timer (placed with it): on a wide window the opponent's hand reaches
        // the top right corner, beside the chat button.
        var settings = inGame.AddChild(IconButton("btn_Settings", PictureIds.ButtonPurple, PictureIds.IconSettings, new Vector2(0f, 1f), new Vector2(62f, -202f)));
        // The in-match settings arrive with the settings screens; until then the button stays away.
        settings.SetActive(false);

        var timer = canvas.AddChild(new UiNode("panel_TurnTimer"));
        timer.Place(new Vector2(0f, 1f), new Vector2(84f, -84f), new Vector2(124f, 124f));
        timer.AddChild(new ImageNode("Track", Pic(PictureIds.TimerTrack, UiArt.RingSize, UiArt.RingSize)) { RaycastTarget = false }).Stretch();
        var fill = timer.AddChild(new ImageNode("img_Timer", Pic(PictureIds.TimerRing, UiArt.RingSize, UiArt.RingSize))
        {
            FillMethod = FillMethod.Radial360,
            Color = new Color4(1f, 0.8f, 0.2f, 1f),
            RaycastTarget = false,
        });
        fill.Stretch();
        var timeLeft = timer.AddChild(new TextNode("txt_TimeLeft", "") { FontSize = 44f, Color = Cream });
        timeLeft.Stretch();
        timer.SetActive(false);

        var cardInfo = canvas.AddChild(BuildCardInfo());

        var avatars = new ImageNode[2];
        for (int i = 0; i < 2; i++)
        {
            var avatar = canvas.AddChild(new ImageNode(i == 0 ? "rect_Avatar0" : "rect_Avatar1") { RaycastTarget = false });
            avatar.Place(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -300f : 300f, GameplayUI.AvatarRestY), new Vector2(240f, 240f));
            avatars[i] = avatar;
        }
        // Chips fly from the loser's avatar to the winner's: entry 0 when the local player lost, 1 when he won.
        ParticleEffectNode[] flowing = [ChipsStream("ChipsFlowing0", avatars[0], 0f, false), ChipsStream("ChipsFlowing1", avatars[1], 180f, false)];
        ParticleEffectNode[] flowingFriends = [ChipsStream("ChipsFlowingFriends0", avatars[0], 0f, true), ChipsStream("ChipsFlowingFriends1", avatars[1], 180f, true)];

        var megaWin = canvas.AddChild(new ImageNode("hand_MegaWin", Pic(PictureIds.MegaWin, UiArt.MegaWinWidth, UiArt.MegaWinHeight)) { RaycastTarget = false });
        megaWin.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(UiArt.MegaWinWidth, UiArt.MegaWinHeight));
        megaWin.LocalScale = new Vector3(0f, 0f, 1f);
        megaWin.SetActive(false);

        var result = canvas.AddChild(new ImageNode("img_Result") { RaycastTarget = false });
        result.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 250f), new Vector2(UiArt.BannerWidth, UiArt.BannerHeight));
        result.LocalScale = new Vector3(0f, 0f, 1f);
        result.SetActive(false);

        var effects = canvas.AddChild(new UiNode("Effects"));
        effects.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var normalWin = effects.AddChild(CoinBurst("particle_NormalWin", PictureIds.Coin, Vector2.Zero, 1));
        var normalWinFriends = effects.AddChild(CoinBurst("particle_NormalWinFriends", PictureIds.ChipFriendsSmall, Vector2.Zero, 2));
        ParticleEffectNode[] mega =
        [
            effects.AddChild(CoinBurst("MegaWinCoins", PictureIds.Coin, Vector2.Zero, 3)),
            effects.AddChild(Fountain("MegaWinLeft", PictureIds.Sparkle, new Vector2(-420f, -300f), 70f, 4)),
            effects.AddChild(Fountain("MegaWinRight", PictureIds.Sparkle, new Vector2(420f, -300f), 110f, 5)),
        ];
        ParticleEffectNode[] megaFriends =
        [
            effects.AddChild(CoinBurst("MegaWinFriendsChips", PictureIds.ChipFriendsSmall, Vector2.Zero, 6)),
            effects.AddChild(Fountain("MegaWinFriendsLeft", PictureIds.Sparkle, new Vector2(-420f, -300f), 70f, 7)),
            effects.AddChild(Fountain("MegaWinFriendsRight", PictureIds.Sparkle, new Vector2(420f, -300f), 110f, 8)),
        ];

        var banner = canvas.AddChild(new ImageNode("YourTurnBanner", Pic(PictureIds.BannerYourTurn, UiArt.BannerWidth, UiArt.BannerHeight)) { RaycastTarget = false });
        banner.Place(new Vector2(0.5f, 0.5f), new Vector2(YourTurnPopUpUI.OffScreenX, 0f), new Vector2(UiArt.BannerWidth * 0.8f, UiArt.BannerHeight * 0.8f));

        var next = canvas.AddChild(new Button("btn_Next", Pic(PictureIds.ButtonGreen, UiArt.ButtonWidth, UiArt.ButtonHeight)));
        next.Place(new Vector2(1f, 0f), new Vector2(-150f, 70f), new Vector2(240f, 84f));
        next.AddChild(new TextNode("Label", "NEXT") { FontSize = 38f, Color = Color4.White }).Stretch();
        next.SetActive(false);

        var ingameSettings = canvas.AddChild(new ImageNode("panel_IngameSettings", Pic(PictureIds.PanelDark, UiArt.PanelSize, UiArt.PanelSize)));
        ingameSettings.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 360f));
        ingameSettings.SetActive(false);

        return new GameplayParts
        {
            Canvas = canvas, NextButton = next, TurnTimer = timer, TimerFill = fill, TimeLeft = timeLeft,
            TurnBanner = banner, CardInfo = cardInfo, InGameUI = inGame, IngameSettings = ingameSettings,
            Result = result,
            ResultPictures =
            [
                Pic(PictureIds.BannerWin, UiArt.BannerWidth, UiArt.BannerHeight),
                Pic(PictureIds.BannerLose, UiArt.BannerWidth, UiArt.BannerHeight),
                Pic(PictureIds.BannerTie, UiArt.BannerWidth, UiArt.BannerHeight),
            ],
            Avatars = avatars, ChipsFlowing = flowing, ChipsFlowingFriends = flowingFriends,
            NormalWin = normalWin, NormalWinFriends = normalWinFriends, MegaWin = mega, MegaWinFriends = megaFriends,
            MegaWinGraphic = megaWin, ChatButton = chat, SettingsButton = settings,
        };
    }

    /// <summary>The legend of the running marks, for the tables that show them during play.</summary>
    private static UiNode BuildCardInfo()
    {
        var panel = new ImageNode("panel_CardInfo", Pic(PictureIds.PanelDark, UiArt.PanelSize, UiArt.PanelSize)) { RaycastTarget = false, Color = new Color4(1f, 1f, 1f, 0.9f) };
        panel.Place(new Vector2(0f, 0f), new Vector2(118f, 88f), new Vector2(200f, 148f));
        (string Id, string Text)[] rows = [(PictureIds.MarkWin, "Ahead"), (PictureIds.MarkLose, "Behind"), (PictureIds.MarkTie, "Even")];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 40f - i * 40f;
            panel.AddChild(new ImageNode("Mark" + i, Pic(rows[i].Id, UiArt.MarkSize, UiArt.MarkSize)) { RaycastTarget = false })
                .Place(new Vector2(0.5f, 0.5f), new Vector2(-58f, y), new Vector2(34f, 34f));
            panel.AddChild(new TextNode("Text" + i, rows[i].Text) { FontSize = 26f, Color = Cream, Alignment = TextAlignment.Left })
                .Place(new Vector2(0.5f, 0.5f), new Vector2(22f, y), new Vector2(112f, 34f));
        }
        return panel;
    }

    private static UiNode Stretched(string name)
    {
        var node = new UiNode(name);
        node.Stretch();
        return node;
    }

    private static Button IconButton(string name, string background, string icon, Vector2 anchor, Vector2 position)
    {
        var button = new Button(name, Pic(background, UiArt.ButtonWidth, UiArt.ButtonHeight)) { HitPadding = 6f };
        button.Place(anchor, position, new Vector2(84f, 80f));
        button.AddChild(new ImageNode("Icon", Pic(icon, 96, 96)) { RaycastTarget = false })
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), new Vector2(52f, 52f));
        return button;
    }

    private static ParticleEffectNode ChipsStream(string name, UiNode avatar, float direction, bool friends, int seed = 11) =>
        avatar.AddChild(new ParticleEffectNode(name, seed + (int)direction)
        {
            Picture = Pic(friends ? PictureIds.ChipFriendsSmall : PictureIds.ChipNormalSmall, 48, 48),
            Burst = 0, Rate = 22f, Duration = 2.4f, MaxParticles = 80,
            MinLife = 0.9f, MaxLife = 1f, MinSpeed = 600f, MaxSpeed = 660f,
            Direction = direction, Spread = 14f, Gravity = 0f, Drag = 0f,
            StartSize = 44f, EndSize = 34f, EndColor = new Color4(1f, 1f, 1f, 0.6f), MaxSpin = 90f,
        });

    private static ParticleEffectNode CoinBurst(string name, string picture, Vector2 at, int seed) =>
        new(name, seed)
        {
            Picture = Pic(picture, 64, 64), LocalPosition = new Vector3(at, 0f),
            Burst = 70, MaxParticles = 90, Rate = 0f, MinLife = 1.4f, MaxLife = 2.2f,
            MinSpeed = 380f, MaxSpeed = 820f, Direction = 90f, Spread = 150f, Gravity = 700f, Drag = 0.3f,
            StartSize = 44f, EndSize = 30f, MaxSpin = 240f,
        };

    private static ParticleEffectNode Fountain(string name, string picture, Vector2 at, float direction, int seed) =>
        new(name, seed)
        {
            Picture = Pic(picture, 64, 64), LocalPosition = new Vector3(at, 0f),
            Burst = 10, MaxParticles = 120, Rate = 40f, Duration = 3.5f, MinLife = 1.0f, MaxLife = 1.6f,
            MinSpeed = 500f, MaxSpeed = 800f, Direction = direction, Spread = 24f, Gravity = 600f, Drag = 0.2f,
            StartSize = 40f, EndSize = 10f, StartColor = new Color4(1f, 0.9f, 0.5f, 1f),
        };

    private static Picture Pic(string id, int width, int height) => new(id, width, height);
}

/// <summary>
/// The table top: the felt runs from one player to the other and grows with the view's
/// height, so on a tall window the hands kept to its edges still lie on the felt.
/// </summary>
public sealed class TableTop : SpriteNode
{
    private const float Margin = 1.2f;
    private Vector2 _playArea;
    private bool _landscape;

    public TableTop(Picture? picture, Vector2 playArea) : base(nameof(TableTop), picture)
    {
        SortingOrder = -50;
        SetShape(false, playArea, Vector2.Zero);
    }

    /// <summary>Lays the felt over a play area: turned along the table on a tall window, flat on a wide one.</summary>
    public void SetShape(bool landscape, Vector2 playArea, Vector2 centre)
    {
        _playArea = playArea;
        _landscape = landscape;
        // The felt picture is landscape: on a tall window it is turned so its width runs from player to player.
        Rotation = landscape ? 0f : 90f;
        LocalPosition = new Vector3(centre, LocalPosition.Z);
        FitTo(0f);
    }

    protected override void LateUpdate(float dt)
    {
        if (Engine is null) return;
        FitTo(2f * Engine.Camera.OrthographicSize);
    }

    private void FitTo(float visibleHeight)
    {
        float along = MathF.Max(_playArea.Y + Margin, visibleHeight - 0.3f);
        Size = _landscape ? new Vector2(_playArea.X + Margin, along) : new Vector2(along, _playArea.X + Margin);
    }
}
