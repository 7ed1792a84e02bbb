/*
 * Builds six hand slots, four columns and a discard spot as child nodes and stores what the match
 * writes to the panel, so a test can read it back. The two send methods record a flight and hand
 * its landing to StartFlight, which empties the start slot and schedules the landing. On landing
 * the card is put down and CardReachedDestination tells the facade that the turn is complete.
 * _flight and _flightDestination describe the single pending flight, and ClearBoard drops it
 * without a landing. Slot visibility is kept in two flag arrays, which RefreshSlot turns into the
 * state of the slot nodes.
 */
using System.Numerics;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;
using FiveHands.Table;

namespace FiveHands.Tests.Solo.Headless;

/// <summary>
/// A player panel without pictures. It keeps what a player would see (slots, rows, discard,
/// marks, names, pot, chat) in plain fields, has real hit areas with the seat's tags and
/// layer, and flies cards in a fixed game time, reporting each landing to the facade.
/// </summary>
public sealed class HeadlessPlayerPanel : Node, IPlayerGamePanel
{
    public const int SlotCount = 6;
    public const int ColumnCount = 4;
    public const int RowCount = 5;
    /// <summary>
    /// One more than ColumnCount: SetColumnEvaluationPanel writes at a column's index, while the
    /// array setters can fill all five entries.
    /// </summary>
    public const int MarkCount = 5;

    private readonly GameHandler _facade;
    private readonly InHandCard[] _slots = new InHandCard[SlotCount];
    private readonly ColumnHandler[] _columns = new ColumnHandler[ColumnCount];
    private readonly DiscardUI _discard;
    private Routine? _flight;
    /// <summary>
    /// Puts the flying card down. It is non-null only while a flight is pending, which is how
    /// StartFlight detects one to cut short.
    /// </summary>
    private Action? _flightDestination;

    public HeadlessPlayerPanel(string name, GameHandler facade, bool isBottomPanel, int layer) : base(name)
    {
        _facade = facade ?? throw new ArgumentNullException(nameof(facade));
        this.isBottomPanel = isBottomPanel;
        // Mirrors the layout: the bottom panel's objects get negative y, the top panel's positive
        // y.
        float side = isBottomPanel ? -1f : 1f;
        var cardSize = new Vector2(1.2f, 1.7f);
        for (int i = 0; i < SlotCount; i++)
        {
            _slots[i] = AddChild(InHandCard.Build(i, cardSize));
            // Centred on x = 0: slot 0 is at -3.75 and slot 5 at -3.75 + 7.5 = 3.75. The z of 0.1
            // puts slots in front of the columns, which are at 0.
            _slots[i].LocalPosition = new Vector3(-3.75f + 1.5f * i, side * 5f, 0.1f);
            // Matches the two visibility flags, which both start false, so an undealt slot is
            // inactive.
            _slots[i].SetActive(false);
        }
        for (int c = 0; c < ColumnCount; c++)
        {
            _columns[c] = AddChild(ColumnHandler.Build(c, cardSize, 0.35f));
            _columns[c].LocalPosition = new Vector3(-3f + 1.6f * c, side * 1.6f, 0f);
        }
        _discard = AddChild(DiscardUI.Build(cardSize));
        _discard.LocalPosition = new Vector3(5f, side * 1.6f, 0f);
        // Must come after the slots, columns and discard spot are added, since it walks the
        // children present at this moment.
        SetLayer(this, layer);
    }

    private static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        foreach (Node child in node.Children) SetLayer(child, layer);
    }

    public bool isBottomPanel { get; }

    /// <summary>Length of a card's flight to a row or the discard spot.</summary>
    public float FlightSeconds { get; set; } = 0.5f;

    public string PlayerName { get; private set; } = "";
    public Picture? PlayerAvatar { get; private set; }
    public string BetAmountText { get; private set; } = "";
    public bool isTurnMarkerShown { get; private set; }

    /// <summary>
    /// Keeps the last face even after HideSlotFace, so read it together with isSlotFaceShown.
    /// </summary>
    public readonly Picture?[] SlotFaces = new Picture?[SlotCount];
    public readonly bool[] isSlotFaceShown = new bool[SlotCount];
    public readonly bool[] isSlotBackShown = new bool[SlotCount];

    /// <summary>The raised hand slot, or -1 when every card rests.</summary>
    public int RaisedSlot { get; private set; } = -1;

    public IReadOnlyList<ColumnHandler> all_PlayerColumns => _columns;
    public DiscardUI ui_Discard => _discard;

    /// <summary>All hand slot objects, by slot.</summary>
    public IReadOnlyList<InHandCard> all_inHandCards => _slots;

    /// <summary>The picture shown in row <paramref name="row"/> of column <paramref name="column"/>, null while empty.</summary>
    public Picture? RowPicture(int column, int row) =>
        _columns[column].sprite_Card[row].ActiveSelf ? _columns[column].sprite_Card[row].Picture : null;

    /// <summary>
    /// A column without a highlight node yields null here, which compares as false.
    /// </summary>
    public bool isColumnHighlighted(int column) => _columns[column].panel_HighlightColumn?.ActiveSelf == true;
    public bool isDiscardHighlighted => _discard.panel_Highlight?.ActiveSelf == true;
    public bool isDiscardUsed => _discard.card_Front?.ActiveSelf == true;
    public Picture? DiscardPicture => _discard.card_Front?.Picture;

    /// <summary>The mark shown per hand number, null while none is shown.</summary>
    public readonly HandStatus?[] Marks = new HandStatus?[MarkCount];
    public readonly string?[] HandNames = new string?[MarkCount];

    public string? LastChatMessage { get; private set; }
    public int ChatMessages { get; private set; }
    /// <summary>
    /// Starts at -1 so that a shown emoji 0 can be told from no emoji at all.
    /// </summary>
    public int LastEmoji { get; private set; } = -1;
    public int EmojisShown { get; private set; }

    public bool isCardMovingTowardsColumn { get; private set; }
    public bool isCardMovingTowardsDiscard { get; private set; }
    public int FlightsStarted { get; private set; }
    /// <summary>
    /// Can stay below FlightsStarted, because a flight that is cut short or cleared is not counted
    /// here.
    /// </summary>
    public int LandingsReported { get; private set; }

    /// <summary>Every flight as "row SLOT COLUMN ROW" or "discard SLOT", in order.</summary>
    public readonly List<string> Flights = new();

    /// <summary>When set (it may be shared by both panels), every flight is also written here, prefixed by the panel's name.</summary>
    public List<string>? Journal { get; set; }

    /// <summary>The hit area of a hand slot, a column or the discard spot (for scripted taps).</summary>
    public HitArea HandSlotArea(int slot) => _slots[slot].collider_Card!;
    public HitArea ColumnArea(int column) => _columns[column].FindDeep<HitArea>()!;
    public HitArea DiscardArea => _discard.FindDeep<HitArea>()!;

    public void SetPlayerName(string _name) => PlayerName = _name;
    public void SetPlayerAvatar(Picture? _avatar) => PlayerAvatar = _avatar;
    public bool IsExpertMarked { get; private set; }
    public void SetExpertMark(bool _isExpert) => IsExpertMarked = _isExpert;
    public void SetBetAmountText(string _text) => BetAmountText = _text;
    public void SetActiveTurn(bool _active) => isTurnMarkerShown = _active;

    public void ShowSlotFace(int _slot, Picture? _face)
    {
        // Stored before the refresh, which copies it to the slot node.
        SlotFaces[_slot] = _face;
        isSlotFaceShown[_slot] = true;
        RefreshSlot(_slot);
    }

    public void HideSlotFace(int _slot)
    {
        isSlotFaceShown[_slot] = false;
        RefreshSlot(_slot);
    }

    public void ShowSlotBack(int _slot)
    {
        isSlotBackShown[_slot] = true;
        RefreshSlot(_slot);
    }

    public void HideSlotBack(int _slot)
    {
        isSlotBackShown[_slot] = false;
        RefreshSlot(_slot);
    }

    /// <summary>
    /// Derives the node from the flags: a shown face wins over a back, a back alone leaves the slot
    /// active with no picture, and with neither the slot is inactive.
    /// </summary>
    private void RefreshSlot(int slot)
    {
        _slots[slot].Picture = isSlotFaceShown[slot] ? SlotFaces[slot] : null;
        _slots[slot].SetActive(isSlotFaceShown[slot] || isSlotBackShown[slot]);
    }

    /// <summary>
    /// Resets the table state but leaves the flight lists, counters, chat, names and bet text, so a
    /// test can still read them afterwards.
    /// </summary>
    public void ClearBoard()
    {
        // Stopped before the board is emptied, otherwise the old landing would later place a card
        // on the cleared board and report a completed turn.
        StopRoutine(_flight);
        _flight = null;
        _flightDestination = null;
        isCardMovingTowardsColumn = isCardMovingTowardsDiscard = false;
        RaisedSlot = -1;
        for (int i = 0; i < SlotCount; i++)
        {
            isSlotFaceShown[i] = isSlotBackShown[i] = false;
            RefreshSlot(i);
        }
        foreach (ColumnHandler column in _columns) column.ClearRows();
        _discard.ShowEmpty();
        Array.Clear(Marks);
        Array.Clear(HandNames);
        isTurnMarkerShown = false;
    }

    public void ResetAllInHandCardPositions() => RaisedSlot = -1;
    public void SelectInHandCard(int _cardIndex) => RaisedSlot = _cardIndex;

    /// <summary>
    /// The row is filled when the flight lands, not now. Slot 1 to column 2, row 1 is recorded as
    /// "row 1 2 1".
    /// </summary>
    public void SendFakeCardToRow(Picture? _cardSprite, int _startPositionIndex, int _columnIndex, int _rowIndex)
    {
        Record($"row {_startPositionIndex} {_columnIndex} {_rowIndex}");
        StartFlight(_startPositionIndex, column: true, () => _columns[_columnIndex].CardPlacedOnThisRow(_cardSprite, _rowIndex));
    }

    public void SendFakeCardToDiscardPosition(int _startPositionIndex, Picture? _cardSprite)
    {
        Record($"discard {_startPositionIndex}");
        StartFlight(_startPositionIndex, column: false, () => _discard.PlayerDiscardedCard(_cardSprite));
    }

    private void Record(string flight)
    {
        Flights.Add(flight);
        // The name keeps the seats apart in a shared journal, for example "TopPanel discard 4".
        Journal?.Add(Name + " " + flight);
    }

    private void StartFlight(int startSlot, bool column, Action destination)
    {
        // A flight still under way is cut short: its card is put down at once and never reports.
        if (_flightDestination is not null)
        {
            StopRoutine(_flight);
            // Placed directly rather than through CardReachedDestination, so the facade gets no
            // TurnCompleted for this card.
            _flightDestination();
        }
        isCardMovingTowardsColumn = column;
        isCardMovingTowardsDiscard = !column;
        // Both flags drop at take-off, so the card is not shown in the hand while it flies.
        isSlotFaceShown[startSlot] = false;
        isSlotBackShown[startSlot] = false;
        RefreshSlot(startSlot);
        FlightsStarted++;
        _flightDestination = destination;
        _flight = Invoke(() =>
        {
            Action land = _flightDestination!;
            // Cleared before landing because TurnCompleted runs inside this callback: a flight
            // started from there would otherwise find the old destination and put the same card
            // down twice.
            _flightDestination = null;
            land();
            CardReachedDestination();
        }, FlightSeconds);
    }

    public void CardReachedDestination()
    {
        isCardMovingTowardsColumn = false;
        isCardMovingTowardsDiscard = false;
        LandingsReported++;
        Engine?.Log.Info("CALLED CardReachedDestination");
        // Comes last, so the facade finds the moving flags down and the landing counted if it
        // reads the panel during the call.
        _facade.TurnCompleted();
    }

    /// <summary>
    /// Does nothing unless the facade reports a beginner table. Extra values beyond MarkCount are
    /// ignored, and a shorter array leaves the later marks as they were.
    /// </summary>
    public void SetPartialEvaluationPanel(HandValue[] all_HandValues)
    {
        if (!_facade.isBeginnerTable()) return;
        for (int i = 0; i < all_HandValues.Length && i < MarkCount; i++) Marks[i] = all_HandValues[i].evaluationStatus;
    }

    /// <summary>
    /// Updates one mark, and only on an intermediate table; the other marks keep their values.
    /// </summary>
    public void SetColumnEvaluationPanel(HandValue _handValue, int _columnIndex)
    {
        if (!_facade.IsIntermediateTable()) return;
        Marks[_columnIndex] = _handValue.evaluationStatus;
    }

    /// <summary>
    /// Has no table check, unlike the two setters above, so the marks are written at whatever table
    /// is played.
    /// </summary>
    public void SetEvaluationPanel(HandValue[] all_HandValues)
    {
        for (int i = 0; i < all_HandValues.Length && i < MarkCount; i++) Marks[i] = all_HandValues[i].evaluationStatus;
    }

    public void ShowAllHandsValues(HandValue[] all_HandValues)
    {
        for (int i = 0; i < all_HandValues.Length && i < MarkCount; i++) HandNames[i] = all_HandValues[i].str_HandName;
    }

    public void ShowChatBubble(string _message)
    {
        LastChatMessage = _message;
        // Counted because the same message sent twice would leave LastChatMessage unchanged.
        ChatMessages++;
    }

    public void ShowEmoji(int _index)
    {
        LastEmoji = _index;
        EmojisShown++;
    }
}
