using System.Collections;
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Table;

/// <summary>A hand slot's holder: the face and the back of one slot.</summary>
public sealed class HandSlotHolder : Node
{
    public HandSlotHolder(int slot) : base("HandSlot" + slot) => cardIndex = slot;
    public int cardIndex { get; }
}

/// <summary>What a panel is built with.</summary>
public sealed class PlayerPanelConfig
{
    public bool IsBottomPanel { get; init; } = true;

    /// <summary>The layer of this panel's tappable objects.</summary>
    public int Layer { get; init; }

    public Picture? CardBack { get; init; } = new(PictureIds.CardBack, 180, 252);

    /// <summary>[0] win, [1] lose, [2] tie.</summary>
    public Picture?[] EvaluationMarks { get; init; } =
    [
        new(PictureIds.MarkWin, UiArt.MarkSize, UiArt.MarkSize),
        new(PictureIds.MarkLose, UiArt.MarkSize, UiArt.MarkSize),
        new(PictureIds.MarkTie, UiArt.MarkSize, UiArt.MarkSize),
    ];

    public Picture?[] Emojis { get; init; } = Enumerable.Range(0, PictureIds.EmojiCount)
        .Select(i => (Picture?)new Picture(PictureIds.Emoji(i), 128, 128)).ToArray();

    public Picture? Glow { get; init; } = new(PictureIds.Glow, UiArt.GlowSize, UiArt.GlowSize);

    /// <summary>The ring around the avatar of the seat whose turn it is.</summary>
    public Picture? TurnRing { get; init; } = new(PictureIds.TimerRing, UiArt.RingSize, UiArt.RingSize);

    public IAudioManager? Audio { get; init; }
}

/// <summary>
/// The view of one table position: the bottom panel shows the local player, the top panel the
/// opponent. Lays out the six hand slots for the window, raises the selected card, flies a
/// placed or discarded card and reports its landing (which ends the turn), shows the marks and
/// hand names, and hosts the player's chat bubble and emoji. The seat owns the board; the
/// panel only shows it.
/// </summary>
public sealed class PlayerGamePanel : Node, IPlayerGamePanel
{
    public const int SlotCount = 6;
    public const int ColumnCount = 4;
    public const int MarkCount = 5;
    public const float SelectMoveTime = 0.1f;
    public const float FlightTime = 0.5f;

    public bool isBottomPanel;
    public HandSlotHolder[] all_inHandCards = new HandSlotHolder[SlotCount];
    public InHandCard[] all_CardSprites = new InHandCard[SlotCount];
    public Vector3[] all_InHandCardDefaultPositions = new Vector3[SlotCount];
    public SpriteNode[] all_CardBack = new SpriteNode[SlotCount];
    public float flt_CarSelectionMovePositionY;
    public Node cardEndPosition;
    public SpriteNode img_Chips;
    public TextNode txt_BetAmount;
    public ColumnHandler[] all_PlayerColumns = new ColumnHandler[ColumnCount];
    public DiscardUI ui_Discard;
    public TextNode[] all_txt_FinalHandValues = new TextNode[MarkCount];
    public SpriteNode[] all_sprite_EvaluationValue = new SpriteNode[MarkCount];
    public Picture?[] all_sprite_Evaluation;
    public TextNode txt_PlayerName;
    private bool _isExpertSeat;
    public SpriteNode img_PlayerAvatar;
    public Node panel_ActiveTurn;
    public SpriteNode sprite_FakeCard;
    public Node transform_InHandTextResult;
    public ChatBubbleUI ui_ChatBubble;
    public EmojiUI ui_Emoji;
    public bool isCardMovingTowardsColumn;
    public bool isCardMovingTowardsDiscard;
    public int previousColumnIndex;
    public int previousRowIndex;
    public Picture? previousSprite;

    /// <summary>The hand row: the slot holders hang under it.</summary>
    public readonly Node handRow;

    private readonly GameHandler _facade;
    private readonly IAudioManager? _audio;
    private Routine? _flight;
    private readonly SpriteNode _discardSlot;
    private readonly TextNode _discardLabel;
    private readonly RectNode _plate;
    private readonly TextNode _level;
    private readonly SpriteNode _turnGlow, _turnRing;
    private float _laidOutTopEdge = float.NaN;

    public PlayerGamePanel(string name, GameHandler facade, PlayerPanelConfig config) : base(name)
    {
        _facade = facade ?? throw new ArgumentNullException(nameof(facade));
        ArgumentNullException.ThrowIfNull(config);
        _audio = config.Audio;
        isBottomPanel = config.IsBottomPanel;
        all_sprite_Evaluation = config.EvaluationMarks;
        // Away from the table's middle line: down for the bottom panel, up for the top one.
        float away = isBottomPanel ? -1f : 1f;
        flt_CarSelectionMovePositionY = -away * TableLayout.SelectionRaise;
        Vector2 card = TableLayout.CardSize;

        handRow = AddChild(new Node("HandRow") { LocalPosition = new Vector3(0f, away * TableLayout.HandRowOffset, 0f) });
        for (int i = 0; i < SlotCount; i++)
        {
            var holder = handRow.AddChild(new HandSlotHolder(i) { LocalPosition = new Vector3(TableLayout.HandSlotX(i), 0f, 0.1f + 0.01f * i) });
            var back = holder.AddChild(new SpriteNode("CardBack", config.CardBack) { Size = card, SortingOrder = 20 + i });
            back.SetActive(false);
            var face = holder.AddChild(InHandCard.Build(i, card));
            face.SortingOrder = 20 + i;
            face.LocalPosition = new Vector3(0f, 0f, 0.005f);
            face.SetActive(false);
            foreach (HitArea hit in HitsUnder(face)) hit.Layer = config.Layer;
            all_inHandCards[i] = holder;
            all_CardBack[i] = back;
            all_CardSprites[i] = face;
        }
        cardEndPosition = handRow.AddChild(new Node("CardEndPosition"));

        transform_InHandTextResult = handRow.AddChild(new Node("InHandTextResult"));

        for (int c = 0; c < ColumnCount; c++)
        {
            var column = AddChild(ColumnHandler.Build(c, card, TableLayout.RowStep));
            column.LocalPosition = new Vector3(TableLayout.ColumnX(c), away * TableLayout.FirstRowY, 0f);
            if (!isBottomPanel) MirrorRows(column);
            // The opponent's open columns are shown as theirs, never as a place for this player's card.
            if (!isBottomPanel && column.panel_HighlightColumn is SpriteNode mark) mark.Tint = ColumnHandler.OpponentHighlightTint;
            for (int row = 0; row < column.sprite_Card.Length; row++)
                column.sprite_Card[row].SortingOrder = 10 + (isBottomPanel ? row : column.sprite_Card.Length - 1 - row);
            foreach (HitArea hit in HitsUnder(column)) hit.Layer = config.Layer;
            AddChild(Slot("ColumnSlot" + c, new Vector2(TableLayout.ColumnX(c), away * (TableLayout.FirstRowY + 2f * TableLayout.RowStep)),
                new Vector2(card.X + 0.1f, card.Y + 4f * TableLayout.RowStep + 0.1f)));
            all_PlayerColumns[c] = column;

            all_sprite_EvaluationValue[c] = AddChild(Mark("Mark" + c, new Vector2(TableLayout.ColumnX(c), away * TableLayout.MarkY)));
            all_txt_FinalHandValues[c] = AddChild(HandName("HandName" + c, new Vector2(TableLayout.ColumnX(c), away * TableLayout.HandNameY)));
            // The two boards' names meet in the middle: each keeps to its own board's side and colour.
            all_txt_FinalHandValues[c].Alignment = isBottomPanel ? TextAlignment.Bottom : TextAlignment.Top;
            all_txt_FinalHandValues[c].Color = isBottomPanel ? new Color4(1f, 0.88f, 0.5f, 1f) : new Color4(0.72f, 0.86f, 1f, 1f);
        }
        all_sprite_EvaluationValue[4] = transform_InHandTextResult.AddChild(Mark("Mark4", new Vector2(-1.6f, 0f)));
        all_txt_FinalHandValues[4] = transform_InHandTextResult.AddChild(HandName("HandName4", Vector2.Zero));
        all_txt_FinalHandValues[4].SizeDelta = new Vector2(2.6f, 0.5f);
        all_txt_FinalHandValues[4].FontSize = 0.36f;
        all_txt_FinalHandValues[4].Wrap = false;

        _discardSlot = AddChild(Slot("DiscardSlot", Vector2.Zero, card + new Vector2(0.1f)));
        _discardLabel = AddChild(Label("DiscardLabel", "DISCARD", Vector2.Zero, 0.3f, TextAlignment.Center, 2f));
        ui_Discard = AddChild(DiscardUI.Build(card));
        if (!isBottomPanel && ui_Discard.panel_Highlight is SpriteNode discardMark) discardMark.Tint = ColumnHandler.OpponentHighlightTint;
        if (ui_Discard.card_Front is not null) ui_Discard.card_Front.SortingOrder = 10;
        foreach (HitArea hit in HitsUnder(ui_Discard)) hit.Layer = config.Layer;

        // The info plate: a dark backing so name and pot read on any felt.
        _plate = AddChild(new RectNode("InfoPlate", new Color4(0.04f, 0.07f, 0.06f, 0.62f)) { RaycastTarget = false, SortingOrder = 3 });
        panel_ActiveTurn = AddChild(new Node("ActiveTurn"));
        _turnGlow = panel_ActiveTurn.AddChild(new SpriteNode("Glow", config.Glow)
        {
            Tint = new Color4(1f, 0.85f, 0.3f, 1f),
            SortingOrder = 4,
        });
        _turnRing = panel_ActiveTurn.AddChild(new SpriteNode("Ring", config.TurnRing)
        {
            Tint = new Color4(1f, 0.82f, 0.2f, 1f),
            SortingOrder = 6,
        });
        panel_ActiveTurn.SetActive(false);
        img_PlayerAvatar = AddChild(new SpriteNode("Avatar") { SortingOrder = 5 });
        txt_PlayerName = AddChild(Label("PlayerName", "", Vector2.Zero, 0.36f, TextAlignment.Left, 2.6f));
        txt_PlayerName.Color = new Color4(1f, 0.98f, 0.92f, 1f);
        _level = AddChild(Label("PlayerLevel", "", Vector2.Zero, 0.3f, TextAlignment.Left, 1f));
        _level.Color = new Color4(0.72f, 0.86f, 1f, 1f);
        img_Chips = AddChild(new SpriteNode("Chips") { SortingOrder = 5 });
        txt_BetAmount = AddChild(Label("BetAmount", "", Vector2.Zero, 0.36f, TextAlignment.Left, 2.2f));
        txt_BetAmount.Color = new Color4(1f, 0.86f, 0.35f, 1f);

        sprite_FakeCard = AddChild(new SpriteNode("FakeCard") { Size = card, SortingOrder = 300 });
        sprite_FakeCard.SetActive(false);

        ui_Emoji = AddChild(new EmojiUI(config.Emojis, 0.8f));
        ui_ChatBubble = AddChild(new ChatBubbleUI(new Vector2(2.9f, 0.72f), 0.34f));
        ApplyShape(false);
    }

    /// <summary>True once the panel is laid out for a wide window.</summary>
    public bool IsLandscape { get; private set; }

    /// <summary>The info plate's world rectangle centre and size (for layout checks).</summary>
    public RectNode InfoPlate => _plate;

    /// <summary>
    /// Places the hand row, the discard spot and the info plate for a tall or a wide window.
    /// The hand's height is still set by <see cref="SetInHandCardPositions"/>; only its x moves.
    /// </summary>
    public void ApplyShape(bool landscape)
    {
        IsLandscape = landscape;
        float away = isBottomPanel ? -1f : 1f;
        Vector2 card = TableLayout.CardSize;
        handRow.LocalPosition = handRow.LocalPosition with { X = landscape ? TableLayout.LandscapeHandX : 0f };

        Vector2 discard = landscape ? TableLayout.LandscapeDiscardPosition : TableLayout.DiscardPosition;
        Vector2 discardAt = new(discard.X, away * TableLayout.FirstRowY);
        _discardSlot.LocalPosition = new Vector3(discardAt, 0f);
        // The label sits on the outer side, clear of the deck and the plate nearer the middle.
        _discardLabel.AnchoredPosition = discardAt + new Vector2(0f, away * (card.Y / 2f + 0.26f));
        ui_Discard.LocalPosition = new Vector3(discardAt, 0.05f);

        (Vector2 centre, Vector2 size) = TableLayout.Plate(landscape);
        centre.Y *= -away;
        _plate.AnchoredPosition = centre;
        _plate.SizeDelta = size;
        _plate.CornerRadius = size.Y * 0.22f;
        float h = size.Y;
        float avatarSize = h * 0.82f;
        var avatarAt = new Vector3(centre.X - size.X / 2f + h / 2f, centre.Y, 0f);
        img_PlayerAvatar.LocalPosition = avatarAt;
        img_PlayerAvatar.Size = new Vector2(avatarSize);
        panel_ActiveTurn.LocalPosition = avatarAt;
        _turnGlow.Size = new Vector2(avatarSize * 2.2f);
        _turnRing.Size = new Vector2(avatarSize * 1.2f);

        // Chat and emoji speak from beside the plate: over the middle band on a tall window,
        // to the plate's right on a wide one, where nothing else lies.
        if (landscape)
        {
            ui_ChatBubble.LocalPosition = new Vector3(centre.X + size.X / 2f + 1.65f, centre.Y, 0.5f);
            ui_Emoji.LocalPosition = new Vector3(centre.X + size.X / 2f + 3.65f, centre.Y, 0.5f);
        }
        else
        {
            ui_ChatBubble.LocalPosition = new Vector3(1.9f, away * 0.78f, 0.5f);
            ui_Emoji.LocalPosition = new Vector3(3.85f, away * 0.78f, 0.5f);
        }

        float textLeft = centre.X - size.X / 2f + h + 0.12f;
        float textWidth = size.X - h - 0.22f;
        // Three lines beside the avatar: name, level, pot.
        float font = landscape ? 0.4f : 0.32f;
        float line = h * 0.3f;
        txt_PlayerName.FontSize = font;
        txt_PlayerName.SizeDelta = new Vector2(textWidth, font * 1.4f);
        txt_PlayerName.AnchoredPosition = new Vector2(textLeft + textWidth / 2f, centre.Y + line);
        _levelFont = font * 0.85f;
        _level.SizeDelta = new Vector2(textWidth, font * 1.4f);
        FitLevelFont();
        _level.AnchoredPosition = new Vector2(textLeft + textWidth / 2f, centre.Y);
        float chip = font * 1.1f;
        img_Chips.Size = new Vector2(chip);
        img_Chips.LocalPosition = new Vector3(textLeft + chip / 2f, centre.Y - line, 0f);
        float betWidth = textWidth - chip - 0.1f;
        txt_BetAmount.FontSize = font;
        txt_BetAmount.SizeDelta = new Vector2(betWidth, font * 1.4f);
        txt_BetAmount.AnchoredPosition = new Vector2(textLeft + chip + 0.1f + betWidth / 2f, centre.Y - line);
    }

    /// <summary>The top edge of the view (world y) the hand was last laid out for.</summary>
    public float LaidOutTopEdge => _laidOutTopEdge;

    protected override void Start()
    {
        for (int i = 0; i < SlotCount; i++) all_InHandCardDefaultPositions[i] = all_CardSprites[i].LocalPosition;
        SetInHandCardPositions();
        bool friends = _facade.networkManager is { isPrivateMatchmaking: true };
        img_Chips.Picture = UiArt.Chips(friends);
    }

    protected override void LateUpdate(float dt)
    {
        // A desktop window can change shape at any time: keep the hand at the window's edge.
        if (Engine is not null && MathF.Abs(TopEdge(Engine) - _laidOutTopEdge) > 1e-4f) LayOutHandRow();
    }

    // ---- Hand layout ----

    /// <summary>Puts the hand slots at a fixed distance from the view's edge and shows the entry fee as the pot.</summary>
    public void SetInHandCardPositions()
    {
        LayOutHandRow();
        txt_BetAmount.Text = CurrentTable().entryFee.ToString(CultureInfo.InvariantCulture);
    }

    private void LayOutHandRow()
    {
        float top = Engine is null ? 10f : TopEdge(Engine);
        Engine?.Log.Info("Sceen: " + new Vector3(0f, top, 0f).ToString());
        _laidOutTopEdge = top;
        float y = isBottomPanel ? TableLayout.HandEdgeConstant - top : top - TableLayout.HandEdgeConstant;
        foreach (HandSlotHolder holder in all_inHandCards)
            holder.LocalPosition = holder.LocalPosition with { Y = y };
        cardEndPosition.LocalPosition = new Vector3(TableLayout.HandSlotX(2), y, 0f);

        Vector3 text = transform_InHandTextResult.WorldPosition;
        float textY = (isBottomPanel ? -1f : 1f) + all_inHandCards[0].LocalPosition.Y;
        transform_InHandTextResult.WorldPosition = new Vector3(text.X, textY, 0f);
    }

    private static float TopEdge(Engine engine) => engine.Camera.ScreenToWorld(Vector2.Zero).Y;

    public void ResetAllInHandCardPositions()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            all_CardSprites[i].KillTweens();
            all_CardBack[i].KillTweens();
            all_CardSprites[i].LocalPosition = all_InHandCardDefaultPositions[i];
            all_CardBack[i].LocalPosition = all_InHandCardDefaultPositions[i] with { Z = 0f };
        }
    }

    public void ClearBoard()
    {
        StopRoutine(_flight);
        _flight = null;
        sprite_FakeCard.KillTweens();
        sprite_FakeCard.SetActive(false);
        isCardMovingTowardsColumn = false;
        isCardMovingTowardsDiscard = false;
        ResetAllInHandCardPositions();
        for (int i = 0; i < SlotCount; i++)
        {
            HideSlotFace(i);
            HideSlotBack(i);
        }
        foreach (ColumnHandler column in all_PlayerColumns) column.ClearRows();
        ui_Discard.ShowEmpty();
        foreach (SpriteNode mark in all_sprite_EvaluationValue) mark.SetActive(false);
        foreach (TextNode name in all_txt_FinalHandValues) name.SetActive(false);
        SetActiveTurn(false);
    }

    public void SelectInHandCard(int _cardIndex)
    {
        if ((uint)_cardIndex >= SlotCount) return;
        Raise(all_CardSprites[_cardIndex]);
        Raise(all_CardBack[_cardIndex]);
    }

    private void Raise(Node card)
    {
        if (card.Engine is null) return;
        card.KillTweens();
        card.TweenMoveLocal(card.LocalPosition with { Y = flt_CarSelectionMovePositionY }, SelectMoveTime);
    }

    // ---- Hand slots ----

    public void ShowSlotFace(int _slot, Picture? _face)
    {
        InHandCard face = all_CardSprites[_slot];
        face.Picture = _face;
        face.SetActive(true);
    }

    public void HideSlotFace(int _slot) => all_CardSprites[_slot].SetActive(false);
    public void ShowSlotBack(int _slot) => all_CardBack[_slot].SetActive(true);
    public void HideSlotBack(int _slot) => all_CardBack[_slot].SetActive(false);

    // ---- Columns and discard ----

    IReadOnlyList<ColumnHandler> IPlayerGamePanel.all_PlayerColumns => all_PlayerColumns;
    DiscardUI IPlayerGamePanel.ui_Discard => ui_Discard;

    // ---- Flights ----

    public void SendFakeCardToRow(Picture? _cardSprite, int _startPositionIndex, int _columnIndex, int _rowIndex)
    {
        CutShortRunningFlight();
        isCardMovingTowardsColumn = true;
        Vector3 destination = all_PlayerColumns[_columnIndex].GetCardEndPosition(_rowIndex);
        previousColumnIndex = _columnIndex;
        previousRowIndex = _rowIndex;
        LaunchFakeCard(_startPositionIndex, _cardSprite, destination);
        previousSprite = sprite_FakeCard.Picture;
        _flight = StartRoutine(Flight(() => all_PlayerColumns[_columnIndex].CardPlacedOnThisRow(_cardSprite, _rowIndex)));
    }

    public void SendFakeCardToDiscardPosition(int _startPositionIndex, Picture? _cardSprite)
    {
        CutShortRunningFlight();
        isCardMovingTowardsDiscard = true;
        previousSprite = _cardSprite;
        LaunchFakeCard(_startPositionIndex, _cardSprite, ui_Discard.WorldPosition);
        _flight = StartRoutine(Flight(() => ui_Discard.PlayerDiscardedCard(_cardSprite)));
    }

    private void LaunchFakeCard(int startSlot, Picture? picture, Vector3 destination)
    {
        Vector3 start = all_CardSprites[startSlot].WorldPosition;
        all_CardSprites[startSlot].SetActive(false);
        all_CardBack[startSlot].SetActive(false);
        sprite_FakeCard.WorldPosition = start;
        sprite_FakeCard.Picture = picture;
        sprite_FakeCard.SetActive(true);
        _audio?.Play_CardDrawSound();
        sprite_FakeCard.TweenMove(destination with { Z = start.Z }, FlightTime).SetEase(Ease.Linear);
    }

    // The landing is timed by a routine, not by the tween's completion: the turn banner stops
    // every tween, and a lost landing would stall the match.
    private IEnumerator Flight(Action land)
    {
        yield return Wait.Seconds(FlightTime);
        _flight = null;
        sprite_FakeCard.SetActive(false);
        land();
        CardReachedDestination();
    }

    /// <summary>A new flight puts the card still in the air down at once; that flight never reports its landing.</summary>
    private void CutShortRunningFlight()
    {
        if (!isCardMovingTowardsColumn && !isCardMovingTowardsDiscard) return;
        Engine?.Tweens.KillAll();
        StopRoutine(_flight);
        _flight = null;
        sprite_FakeCard.SetActive(false);
        if (isCardMovingTowardsColumn) all_PlayerColumns[previousColumnIndex].CardPlacedOnThisRow(previousSprite, previousRowIndex);
        else ui_Discard.PlayerDiscardedCard(previousSprite);
        isCardMovingTowardsColumn = false;
        isCardMovingTowardsDiscard = false;
    }

    public void CardReachedDestination()
    {
        isCardMovingTowardsColumn = false;
        isCardMovingTowardsDiscard = false;
        Engine?.Log.Info("CALLED CardReachedDestination");
        _facade.TurnCompleted();
    }

    // ---- Marks and names ----

    public void ShowAllHandsValues(HandValue[] all_HandValues)
    {
        for (int i = 0; i < all_HandValues.Length && i < MarkCount; i++)
        {
            all_txt_FinalHandValues[i].Text = all_HandValues[i].str_HandName ?? "";
            all_txt_FinalHandValues[i].SetActive(true);
        }
    }

    public void SetPartialEvaluationPanel(HandValue[] all_HandValues)
    {
        if (!_facade.isBeginnerTable()) return;
        for (int i = 0; i < all_HandValues.Length; i++) ShowMark(all_HandValues[i].evaluationStatus, i);
    }

    public void SetColumnEvaluationPanel(HandValue _handValue, int _columnIndex)
    {
        if (!_facade.IsIntermediateTable()) return;
        ShowMark(_handValue.evaluationStatus, _columnIndex);
    }

    public void SetEvaluationPanel(HandValue[] all_HandValues)
    {
        for (int i = 0; i < all_HandValues.Length; i++) ShowMark(all_HandValues[i].evaluationStatus, i);
    }

    private void ShowMark(HandStatus status, int handIndex)
    {
        if ((uint)handIndex >= (uint)all_sprite_EvaluationValue.Length) return;
        int picture = status switch { HandStatus.Win => 0, HandStatus.Lose => 1, _ => 2 };
        SpriteNode mark = all_sprite_EvaluationValue[handIndex];
        mark.Picture = all_sprite_Evaluation[picture];
        mark.SetActive(true);
    }

    /// <summary>The mark picture shown for a hand number, or null while none is shown.</summary>
    public Picture? ShownMark(int handIndex) =>
        all_sprite_EvaluationValue[handIndex].ActiveSelf ? all_sprite_EvaluationValue[handIndex].Picture : null;

    // ---- Identity, pot, turn, chat ----

    public void SetPlayerName(string _name)
    {
        txt_PlayerName.Text = _name ?? "";
        ShowLevelLine();
    }

    public void SetExpertMark(bool _isExpert)
    {
        _isExpertSeat = _isExpert;
        ShowLevelLine();
    }

    private void ShowLevelLine()
    {
        // The facade holds the local player's level first, the opponent's second.
        int level = _facade.all_PlayerLevels[isBottomPanel ? 0 : 1];
        string text = level > 0 ? "Level " + level.ToString(CultureInfo.InvariantCulture) : "";
        if (_isExpertSeat) text = text.Length == 0 ? "Expert" : text + " · Expert";
        _level.Text = text;
        FitLevelFont();
    }

    private float _levelFont = 0.34f;

    // A long level line ("Level 12 · Expert") shrinks to stay on its plate.
    private void FitLevelFont()
    {
        float width = _level.SizeDelta.X;
        float measured = string.IsNullOrEmpty(_level.Text) ? 0f : (Engine?.Text ?? new ApproximateTextMeasurer()).Measure(_level.Text, _levelFont).X;
        _level.FontSize = measured > width * 0.95f && measured > 0f ? _levelFont * width * 0.95f / measured : _levelFont;
    }

    /// <summary>The level shown on the info plate ("Level 3"), empty while unknown.</summary>
    public string ShownLevel => _level.Text;
    public void SetPlayerAvatar(Picture? _avatar) => img_PlayerAvatar.Picture = _avatar;
    public void SetBetAmountText(string _text) => txt_BetAmount.Text = _text ?? "";
    public void SetActiveTurn(bool _active) => panel_ActiveTurn.SetActive(_active);
    public void ShowChatBubble(string _message) => ui_ChatBubble.SetQuickChat(_message);
    public void ShowEmoji(int _index) => ui_Emoji.SetEmoji(_index);

    // ---- Building blocks ----

    private TableInfo CurrentTable() => _facade.all_TableInfo[_facade.currentSelectedTableIndex];

    private static IEnumerable<HitArea> HitsUnder(Node node)
    {
        foreach (Node child in node.Children)
        {
            if (child is HitArea hit) yield return hit;
            foreach (HitArea deeper in HitsUnder(child)) yield return deeper;
        }
    }

    // Rows of the top panel grow away from the middle too; earlier rows lie in front so every
    // card keeps its upright corner index in view.
    private static void MirrorRows(ColumnHandler column)
    {
        foreach (Node child in column.Children)
        {
            Vector3 p = child.LocalPosition;
            child.LocalPosition = new Vector3(p.X, -p.Y, p.Z);
        }
        for (int row = 0; row < column.sprite_Card.Length; row++)
        {
            SpriteNode slot = column.sprite_Card[row];
            slot.LocalPosition = slot.LocalPosition with { Z = (column.sprite_Card.Length - 1 - row) * 0.01f };
        }
    }

    private static SpriteNode Slot(string name, Vector2 at, Vector2 size) =>
        new(name) { Size = size, Tint = new Color4(0f, 0f, 0f, 0.22f), SortingOrder = -10, LocalPosition = new Vector3(at, 0f) };

    private SpriteNode Mark(string name, Vector2 at)
    {
        var mark = new SpriteNode(name) { Size = new Vector2(TableLayout.MarkSize), SortingOrder = 30, LocalPosition = new Vector3(at, 0.2f) };
        mark.SetActive(false);
        return mark;
    }

    private static TextNode HandName(string name, Vector2 at)
    {
        var text = Label(name, "", at, TableLayout.HandNameFont, TextAlignment.Center, TableLayout.ColumnStep - 0.05f);
        text.SizeDelta = new Vector2(TableLayout.ColumnStep - 0.05f, 0.8f);
        text.Wrap = true;
        text.Color = new Color4(1f, 0.97f, 0.85f, 1f);
        text.SetActive(false);
        return text;
    }

    private static TextNode Label(string name, string text, Vector2 at, float fontSize, TextAlignment alignment, float width) =>
        new(name, text)
        {
            FontSize = fontSize,
            Color = new Color4(1f, 0.96f, 0.88f, 0.95f),
            Alignment = alignment,
            SizeDelta = new Vector2(width, fontSize * 1.6f),
            AnchoredPosition = at,
            SortingOrder = 31,
        };
}
