using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Solo;
using FiveHands.Solo.Expert;

namespace FiveHands.Bench;

/// <summary>
/// A whole match on the match model alone, with none of the table, its animations or its
/// clocks: the deal, 34 turns and the final comparison by the detector. Fast enough to try
/// the expert against the standard computer over thousands of matches in seconds.
/// </summary>
public sealed class PlainMatch
{
    public const int Seats = MatchModel.SeatCount;

    private static readonly CardInfo[] Deck = CardCatalogue.Create();

    private readonly MatchModel _model;
    private readonly HandDetector _detector;

    public PlainMatch(int seed, HandDetector detector)
    {
        Random = new SeededRandom(seed);
        _detector = detector;
        _model = new MatchModel(Random);
        _model.StartMatch(float.PositiveInfinity);
        _model.PopulateCards(CardCatalogue.CardCount);
        MatchDeal deal = _model.DrawDeal();
        for (int seat = 0; seat < Seats; seat++)
        {
            SeatBoard board = _model.all_Seats[seat];
            board.Reset();
            board.DealHand(Cards(deal.all_HandCards[seat]));
            board.DealRows(Cards(deal.all_RowCards[seat]));
            for (int c = 0; c < SeatBoard.ColumnCount; c++) board.CountDealtRow(c);
        }
    }

    /// <summary>Chooses one seat's move from what it may see; the hand holds six cards.</summary>
    public delegate ExpertMove Chooser(PlainMatch match, int seat);

    /// <summary>The match's one chance: every draw, the standard computer's discard and the expert's seeds.</summary>
    public SeededRandom Random { get; }

    public int[] WinsPerSeat { get; } = new int[Seats];

    /// <summary>Plays every turn, seat 0 first, and compares the ten hands.</summary>
    public void Play(Chooser seatZero, Chooser seatOne)
    {
        bool more = true;
        while (more)
        {
            int seat = _model.currentTurnIndex;
            _model.all_Seats[seat].AddDrawnCard(Deck[_model.DrawCard()]);
            _model.StartTurn();
            ExpertMove move = (seat == 0 ? seatZero : seatOne)(this, seat);
            MoveRefusal refusal = move.IsDiscard
                ? _model.TryDiscard(seat, move.HandSlot, out CardInfo? _)
                : _model.TryPlace(seat, move.HandSlot, move.Column, out CardInfo? _, out int _);
            if (refusal != MoveRefusal.None) throw new InvalidOperationException($"seat {seat} made a refused move ({refusal})");
            _model.EndTurn();
            more = _model.AdvanceTurn();
        }
        for (int position = 0; position < MatchModel.FinalHandCount; position++)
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
        SeatBoard own = _model.all_Seats[seat], opponent = _model.all_Seats[1 - seat];
        return ExpertViewCapture.Capture(
            own.list_InHandCardInfo, own.all_Columns, own.card_Discard, opponent.all_Columns, opponent.card_Discard is not null, _model.CardsLeft);
    }

    /// <summary>The standard computer's choice for <paramref name="seat"/>, through its own rule and the detector's look-ahead.</summary>
    public ExpertMove StandardMove(int seat)
    {
        SeatBoard board = _model.all_Seats[seat];
        ComputerDecision decision = ComputerMoveChoice.Decide(
            board.list_InHandCardInfo, board.all_Columns, board.card_Discard is not null, _detector.DetectMyPartialHandForAI);
        // The standard computer throws away a random card, not the weakest.
        return decision.isDiscard
            ? new ExpertMove(Random.Range(0, board.list_InHandCardInfo.Count), ExpertMove.DiscardColumn)
            : new ExpertMove(decision.AISelectedCard, decision.currentSelectedColumnIndex);
    }

    private HandValue Final(int seat, int position)
    {
        SeatBoard board = _model.all_Seats[seat];
        CardInfo?[] cards = position == MatchModel.HandHandIndex ? board.GetFinalHand() : board.all_Columns[position].all_RowCards;
        return _detector.DetectMyHand(cards, HandValue.Create());
    }

    private static CardInfo[] Cards(int[] indexes) => Array.ConvertAll(indexes, i => Deck[i]);
}
