using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>
/// A match at the table, whichever kind: the flow it runs, the presenter that shows it, and
/// the reports of the deck and the panels, each handed to the flow. A mode adds only where its
/// moves, deals and draws come from.
/// </summary>
public abstract class TableMatchController : Node, IMatchHands, IFlowMatch
{
    protected TableMatchController(string name, MatchFlow flow) : base(name) =>
        Flow = flow ?? throw new ArgumentNullException(nameof(flow));

    /// <summary>The match's sequence and rules; the fields below are views of it.</summary>
    public MatchFlow Flow { get; }

    /// <summary>Shows the flow on the table.</summary>
    public TablePresenter? Presenter { get; protected set; }

    public MatchModel Model => Flow.Model;
    public List<int> list_CardIndex => Model.Pile.list_CardIndex;
    public HandValue[] all_PlayerOneHandValues => Model.all_PlayerOneHandValues;
    public HandValue[] all_PlayerTwoHandValues => Model.all_PlayerTwoHandValues;
    public HandValue[] all_PlayerOneHandValuesPartial => Model.all_PlayerOneHandValuesPartial;
    public HandValue[] all_PlayerTwoHandValuesPartial => Model.all_PlayerTwoHandValuesPartial;
    public bool isGameRunning { get => Model.isGameRunning; set => Model.isGameRunning = value; }
    public int currentTurnIndex => Model.currentTurnIndex;
    public bool isTurnActive => Model.isTurnActive;

    /// <summary>Time already used in the current turn; counts up from 0.</summary>
    public float flt_TimeLeftForTurn => Model.flt_TimeLeftForTurn;

    public float flt_MaxTimeForTurn => Model.flt_MaxTimeForTurn;
    public int playerOnePoints => Model.playerOnePoints;
    public int playerTwoPoints => Model.playerTwoPoints;
    public bool isMegaWin { get => Model.isMegaWin; set => Model.isMegaWin = value; }

    // ---- The deck's and panels' reports ----

    public void InitialCardDistributionCompleted() => Flow.PresentationDone(MatchPresentation.Deal);

    /// <summary>The drawn card reached the hand.</summary>
    public void CompletedSingleCardAnimation() => StartTurn();

    public void StartTurn() => Flow.PresentationDone(MatchPresentation.Draw);

    /// <summary>The placed or discarded card has landed.</summary>
    public virtual void TurnCompleted() => Flow.PresentationDone(MatchPresentation.Move);

    /// <summary>Writes the pot on the winner's panel ("0" on the other) and offers the leave button.</summary>
    public void StartChipsFlowingAnimation() => Presenter?.StartChipsFlowingAnimation();

    // ---- Hand records, as the evaluator reads and marks them ----

    public HandValue GetPlayerOneHand(int _index) => Flow.GetPlayerOneHand(_index);
    public HandValue GetPlayerTwoHand(int _index) => Flow.GetPlayerTwoHand(_index);
    public HandValue GetPlayerOnePartialHand(int _index) => Flow.GetPlayerOnePartialHand(_index);
    public HandValue GetPlayerTwoPartialHand(int _index) => Flow.GetPlayerTwoPartialHand(_index);
    public void PlayerOneWonHandComparison(int _handIndex) => Flow.PlayerOneWonHandComparison(_handIndex);
    public void PlayerTwoWonHandComparison(int _handIndex) => Flow.PlayerTwoWonHandComparison(_handIndex);
    public void BothPlayerTiedHandComparison(int _handIndex) => Flow.BothPlayerTiedHandComparison(_handIndex);
    public void PlayerOneWonPartialHandComparison(int _handIndex) => Flow.PlayerOneWonPartialHandComparison(_handIndex);
    public void PlayerTwoWonPartialHandComparison(int _handIndex) => Flow.PlayerTwoWonPartialHandComparison(_handIndex);
    public void BothPlayerTiedPartialHandComparison(int _handIndex) => Flow.BothPlayerTiedPartialHandComparison(_handIndex);

    /// <summary>Shows the flow on the table through the seats' views, with <paramref name="localSeat"/> the seat played here; the seats act after the table shows each event.</summary>
    protected void Present(ITableHost host, IGameplayScreen gameplay, TableSeat seatZero, TableSeat seatOne, int localSeat)
    {
        Presenter = new TablePresenter(Flow, host, gameplay, [seatZero.View, seatOne.View], localSeat);
        Flow.EventRaised += seatZero.OnFlowEvent;
        Flow.EventRaised += seatOne.OnFlowEvent;
    }
}
