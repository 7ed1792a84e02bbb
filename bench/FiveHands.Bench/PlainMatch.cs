using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Solo;
using FiveHands.Solo.Expert;

namespace FiveHands.Bench;

/// <summary>
/// A whole match on plain boards of card indexes, with none of the table, its animations or
/// its clocks: the deal, 34 turns and the final comparison by the detector. Fast enough to
/// try the expert against the standard computer over thousands of matches in seconds.
/// </summary>
public sealed class PlainMatch
{
    public const int Seats = 2;

    private static readonly CardInfo[] Deck = CardCatalogue.Create();

    private readonly Random _random;
    private readonly int[][] _columns = [NewBoard(), NewBoard()];
    private readonly List<int>[] _hands = [new(6), new(6)];
    private readonly int[] _discards = [ExpertView.Empty, ExpertView.Empty];
    private readonly List<int> _pile = new(52);
    private readonly HandDetector _detector;

    public PlainMatch(int seed, HandDetector detector)
    {
        _random = new Random(seed);
        _detector = detector;
        for (int card = 0; card < CardCatalogue.CardCount; card++) _pile.Add(card);
        // Every card dealt from a random position of the pile, as the table deals.
        for (int seat = 0; seat < Seats; seat++)
            for (int i = 0; i < 5; i++) _hands[seat].Add(DrawRandom());
        for (int seat = 0; seat < Seats; seat++)
            for (int c = 0; c < ExpertView.ColumnCount; c++) _columns[seat][c * ExpertView.RowCount] = DrawRandom();
    }

    /// <summary>Chooses one seat's move from what it may see; the hand holds six cards.</summary>
    public delegate ExpertMove Chooser(PlainMatch match, int seat);

    public Random Random => _random;

    public int[] WinsPerSeat { get; } = new int[Seats];

    /// <summary>Plays every turn, seat 0 first, and compares the ten hands.</summary>
    public void Play(Chooser seatZero, Chooser seatOne)
    {
        int seat = 0;
        while (_pile.Count > 0)
        {
            _hands[seat].Add(DrawRandom());
            ExpertMove move = (seat == 0 ? seatZero : seatOne)(this, seat);
            Apply(seat, move);
            seat = 1 - seat;
        }
        for (int position = 0; position < 5; position++)
        {
            switch (_detector.CompareHands(Final(0, position), Final(1, position)))
            {
                case 1: WinsPerSeat[0]++; break;
                case 2: WinsPerSeat[1]++; break;
            }
        }
    }

    /// <summary>What <paramref name="seat"/> may see now.</summary>
    public ExpertView ViewOf(int seat)
    {
        var view = new ExpertView();
        _columns[seat].CopyTo(view.OwnColumns, 0);
        view.OwnHand.AddRange(_hands[seat]);
        view.OwnDiscard = _discards[seat];
        _columns[1 - seat].CopyTo(view.OpponentColumns, 0);
        view.OpponentHasDiscarded = _discards[1 - seat] != ExpertView.Empty;
        view.CardsInPile = _pile.Count;
        return view;
    }

    /// <summary>The standard computer's choice for <paramref name="seat"/>, through its own rule and the detector's look-ahead.</summary>
    public ExpertMove StandardMove(int seat)
    {
        var hand = _hands[seat].Select(c => Deck[c]).ToList();
        var columns = new ColumnDetails[ExpertView.ColumnCount];
        for (int c = 0; c < columns.Length; c++)
        {
            columns[c].InitDetails(ExpertView.RowCount);
            for (int r = 0; r < ExpertView.RowCount; r++)
            {
                int card = _columns[seat][c * ExpertView.RowCount + r];
                if (card == ExpertView.Empty) break;
                columns[c].all_RowCards[r] = Deck[card];
                columns[c].currentRowIndex++;
            }
        }
        ComputerDecision decision = ComputerMoveChoice.Decide(hand, columns, _discards[seat] != ExpertView.Empty, _detector.DetectMyPartialHandForAI);
        // The standard computer throws away a random card, not the weakest.
        return decision.isDiscard
            ? new ExpertMove(_random.Next(0, hand.Count), ExpertMove.DiscardColumn)
            : new ExpertMove(decision.AISelectedCard, decision.currentSelectedColumnIndex);
    }

    private void Apply(int seat, ExpertMove move)
    {
        int card = _hands[seat][move.HandSlot];
        _hands[seat].RemoveAt(move.HandSlot);
        if (move.IsDiscard)
        {
            if (_discards[seat] != ExpertView.Empty) throw new InvalidOperationException($"seat {seat} discarded twice");
            _discards[seat] = card;
            return;
        }
        int row = ExpertView.FilledRows(_columns[seat], move.Column);
        if (row >= ExpertView.RowCount) throw new InvalidOperationException($"seat {seat} played onto full column {move.Column}");
        _columns[seat][move.Column * ExpertView.RowCount + row] = card;
    }

    private HandValue Final(int seat, int position)
    {
        var cards = new CardInfo?[5];
        for (int k = 0; k < 5; k++)
            cards[k] = Deck[position < 4 ? _columns[seat][position * ExpertView.RowCount + k] : _hands[seat][k]];
        return _detector.DetectMyHand(cards, HandValue.Create());
    }

    private int DrawRandom()
    {
        int i = _random.Next(0, _pile.Count);
        int card = _pile[i];
        _pile.RemoveAt(i);
        return card;
    }

    private static int[] NewBoard()
    {
        var board = new int[ExpertView.SlotCount];
        Array.Fill(board, ExpertView.Empty);
        return board;
    }
}
