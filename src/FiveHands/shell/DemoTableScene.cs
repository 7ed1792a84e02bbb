using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// A table with two dealt boards, to show the drawing stack end to end until the match screen
/// exists. Portrait windows stack the boards, landscape ones set them side by side; the camera
/// adjuster fits whichever layout to the window.
/// </summary>
public sealed class DemoTableScene : Node
{
    // World units: a 180 x 252 px card at 100 px per unit.
    private const float CardW = 1.8f, CardH = 2.52f;
    private const float RowStep = 0.85f;     // shows a column card's corner index
    private const float ColumnStep = 1.95f;
    private const float HandStep = 1.12f;    // hand cards overlap but keep their index
    private const float Gap = 0.35f;
    private const float BoardW = 3 * ColumnStep + CardW + 0.6f + CardW;
    private const float ColumnH = CardH + 4 * RowStep;
    private const float BoardH = ColumnH + Gap + CardH;
    private const float BoardSpacing = 0.9f;
    private const float HeaderBand = 1.1f;

    private static readonly Color4 SlotColour = new(0f, 0f, 0f, 0.28f);
    private static readonly Color4 LabelColour = new(1f, 0.96f, 0.85f, 0.92f);

    private readonly PictureLibrary _pictures;
    private readonly int[] _deck;
    private int _next;
    private Node _board0 = null!, _board1 = null!;
    private SpriteNode _table = null!;
    private HitArea _tableArea = null!;
    private HitArea _headerBand = null!, _footerBand = null!;
    private ImageNode _timer = null!;

    /// <summary>Seconds one sweep of the demo turn timer takes.</summary>
    public const float TurnSeconds = 20f;
    private bool? _portrait;

    /// <summary>Column lengths and hand sizes of the two seats: seat 0 is in its turn (six cards).</summary>
    public static readonly int[][] ColumnLengths = [[3, 5, 1, 4], [4, 2, 5, 2]];
    public static readonly int[] HandSizes = [6, 5];

    public DemoTableScene(PictureLibrary pictures, IRandom random) : base("DemoTable")
    {
        _pictures = pictures;
        _deck = Enumerable.Range(0, PictureIds.CardCount).ToArray();
        for (int i = _deck.Length - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (_deck[i], _deck[j]) = (_deck[j], _deck[i]);
        }
    }

    /// <summary>The card indexes dealt, in dealing order (for tests: no card twice).</summary>
    public IReadOnlyList<int> Dealt => _deck.Take(_next).ToArray();

    protected override void Start()
    {
        base.Start();
        var carpet = AddChild(new BackgroundSetter("Carpet", _pictures.Get(PictureIds.Carpet(0))) { SortingOrder = -100 });
        _ = carpet;
        _table = AddChild(new SpriteNode("Table", _pictures.Get(PictureIds.Table(0))) { SortingOrder = -50 });
        _tableArea = _table.AddChild(new HitArea("Area") { Enabled = false });
        _board0 = AddChild(BuildBoard("Board0", seat: 0, "YOU"));
        _board1 = AddChild(BuildBoard("Board1", seat: 1, "OPPONENT"));

        // The table with its rail is the play area (its hit area turns with it in portrait), plus a
        // band above it that keeps the header clear of the cards when the window is tall. The band
        // is mirrored below so the view stays centred on the table, where the carpet is.
        _headerBand = AddChild(new HitArea("HeaderBand") { Enabled = false });
        _footerBand = AddChild(new HitArea("FooterBand") { Enabled = false });
        Layout(force: true); // sizes first: the adjuster fits the play area as soon as it is added
        var adjuster = new CameraAdjuster { Name = "CameraAdjuster", _bufferAmount = 0.3f };
        adjuster.all_Colliders.Add(_table.FindDeep<HitArea>("Area")!);
        adjuster.all_Colliders.Add(_headerBand);
        adjuster.all_Colliders.Add(_footerBand);
        AddChild(adjuster);
        BuildHeader();
    }

    protected override void Update(float dt)
    {
        base.Update(dt);
        Layout(force: false); // before the adjuster's late update, so a new window shape refits the new layout
        float t = (float)((Engine?.Time.TotalTimeExact ?? 0) % TurnSeconds);
        _timer.FillAmount = 1f - t / TurnSeconds;
    }

    private void BuildHeader()
    {
        var canvas = AddChild(new CanvasNode("Hud"));
        var panel = new ImageNode("Header", _pictures.Get(PictureIds.PanelDark)) { RaycastTarget = false };
        panel.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(330, 64));
        panel.Pivot = new Vector2(0, 1);
        panel.AnchoredPosition = new Vector2(12, -10);
        canvas.AddChild(panel);
        var title = new TextNode("Title", "DEMO TABLE") { FontSize = 26, Color = LabelColour, Alignment = TextAlignment.Left };
        title.Stretch(18);
        panel.AddChild(title);

        var track = new ImageNode("TimerTrack", _pictures.Get(PictureIds.TimerTrack)) { RaycastTarget = false };
        track.Place(new Vector2(1, 1), new Vector2(-12, -10), new Vector2(64, 64));
        track.Pivot = new Vector2(1, 1);
        canvas.AddChild(track);
        _timer = new ImageNode("Timer", _pictures.Get(PictureIds.TimerRing))
        {
            FillMethod = FillMethod.Radial360,
            Color = new Color4(0.35f, 0.85f, 0.45f),
            RaycastTarget = false,
        };
        _timer.Stretch();
        track.AddChild(_timer);
    }

    private void Layout(bool force)
    {
        var engine = Engine;
        bool portrait = engine is null || engine.ScreenHeight >= engine.ScreenWidth;
        if (_portrait == portrait && !force) return;
        _portrait = portrait;
        const float railW = 1.0f, railH = 1.0f;
        if (portrait)
        {
            float dy = BoardH / 2 + BoardSpacing / 2;
            _board0.LocalPosition = new Vector3(0, -dy, 0);
            _board1.LocalPosition = new Vector3(0, dy, 0);
            _table.Rotation = 90;
            _table.Size = new Vector2(2 * BoardH + BoardSpacing + 2 * railW, BoardW + 2 * railH);
            _tableArea.Size = _table.Size;
            PlaceBands(_table.Size.X);
        }
        else
        {
            float dx = BoardW / 2 + BoardSpacing / 2;
            _board0.LocalPosition = new Vector3(-dx, 0, 0);
            _board1.LocalPosition = new Vector3(dx, 0, 0);
            _table.Rotation = 0;
            _table.Size = new Vector2(2 * BoardW + BoardSpacing + 2 * railW, BoardH + 2 * railH);
            _tableArea.Size = _table.Size;
            PlaceBands(_table.Size.Y);
        }
    }

    private void PlaceBands(float tableHeight)
    {
        _headerBand.Size = _footerBand.Size = new Vector2(BoardW, HeaderBand);
        _headerBand.LocalPosition = new Vector3(0, tableHeight / 2 + HeaderBand / 2, 0);
        _footerBand.LocalPosition = new Vector3(0, -tableHeight / 2 - HeaderBand / 2, 0);
    }

    private Node BuildBoard(string name, int seat, string label)
    {
        var board = new Node(name);
        board.AddChild(new HitArea("Area") { Size = new Vector2(BoardW, BoardH), Enabled = false });

        // Seat 0 keeps its hand at the bottom, the opponent at the top: columns face each other.
        float top = BoardH / 2;
        float handY = seat == 0 ? -top + CardH / 2 : top - CardH / 2;
        float columnsTop = seat == 0 ? top : top - CardH - Gap;
        float left = -BoardW / 2 + CardW / 2;
        float discardX = BoardW / 2 - CardW / 2;

        for (int col = 0; col < 4; col++)
        {
            float x = left + col * ColumnStep;
            board.AddChild(Slot($"ColumnSlot{col}", new Vector2(x, columnsTop - ColumnH / 2), new Vector2(CardW + 0.12f, ColumnH + 0.12f)));
            for (int row = 0; row < ColumnLengths[seat][col]; row++)
            {
                var card = Card($"Column{col}Row{row}", faceUp: true, 10 + row);
                card.LocalPosition = new Vector3(x, columnsTop - CardH / 2 - row * RowStep, 0);
                board.AddChild(card);
            }
        }

        // The hand keeps clear of the discard spot: centred between the board edge and it.
        float handCentre = ((left - CardW / 2) + (discardX - CardW / 2 - 0.7f)) / 2;
        int handSize = HandSizes[seat];
        for (int i = 0; i < handSize; i++)
        {
            var card = Card($"Hand{i}", faceUp: seat == 0, 10 + i);
            card.LocalPosition = new Vector3(handCentre + (i - (handSize - 1) / 2f) * HandStep, handY, 0);
            board.AddChild(card);
        }

        var discardPos = new Vector2(discardX, handY);
        board.AddChild(Slot("DiscardSlot", discardPos, new Vector2(CardW + 0.12f, CardH + 0.12f)));
        var discard = Card("Discard", faceUp: seat == 0, 10);
        discard.LocalPosition = new Vector3(discardPos, 0);
        board.AddChild(discard);

        float labelY = seat == 0 ? handY + CardH / 2 + 0.45f : handY - CardH / 2 - 0.45f;
        board.AddChild(Label("DiscardLabel", "DISCARD", new Vector2(discardX, labelY), 0.42f));
        float nameY = seat == 0 ? columnsTop - 0.6f : columnsTop - ColumnH + 0.6f;
        board.AddChild(Label("Name", label, new Vector2(discardX, nameY), 0.4f));
        return board;
    }

    private SpriteNode Card(string name, bool faceUp, int order)
    {
        int index = _deck[_next++];
        var picture = _pictures.Get(faceUp ? PictureIds.CardFace(index) : PictureIds.CardBack);
        return new SpriteNode(name, picture) { Size = new Vector2(CardW, CardH), SortingOrder = order };
    }

    private static SpriteNode Slot(string name, Vector2 at, Vector2 size) =>
        new(name) { Size = size, Tint = SlotColour, SortingOrder = -10, LocalPosition = new Vector3(at, 0) };

    private static TextNode Label(string name, string text, Vector2 at, float fontSize) =>
        new(name, text)
        {
            FontSize = fontSize,
            Color = LabelColour,
            SizeDelta = new Vector2(CardW + 0.6f, fontSize * 1.6f),
            AnchoredPosition = at,
            SortingOrder = 5,
        };
}
