using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Solo;

/// <summary>
/// Plays a kept match again on the real table: the match against the computer runs its own
/// flow and presenter, with this replay as the referee (the deal and every draw come from the
/// record) and as the source of every move (each made when its seat's turn has started, after
/// the time the turn took, shortened to keep the replay watchable). Nobody is charged or paid:
/// the facade is marked as replaying. The speed is the game clock's scale, so the cards and the
/// end are the record's whatever the speed. A pause holds the next move back; a card already on
/// its way still lands, and the game clock keeps running for everything else on screen.
/// </summary>
/// <remarks>
/// The record's local player is shown at the bottom (seat 0 of the table). When that player was
/// the second to move, the flow's first turn is given to seat 1 before the deal.
/// </remarks>
public sealed class MatchReplay : Node, IMatchReferee
{
    public static readonly float[] Speeds = [1f, 2f, 4f];

    /// <summary>The game clock's scale while the replay hurries to a move (a step back, the jump to the end).</summary>
    public const float HurrySpeed = 12f;

    public const float ShortestTurn = 0.35f, LongestTurn = 2f;

    private readonly SinglePlayerManager _manager;
    private readonly int _swap;
    private int _made;
    private float _wait = -1f;
    private int _target;
    private bool _pauseAtTarget;
    private bool _hurryToEnd;

    /// <param name="resolved">The record with every card named (<see cref="MatchRecordCheck.Problem(MatchRecord, out MatchRecord?)"/>).</param>
    /// <param name="startAt">Moves to hurry through before the replay shows at its own pace.</param>
    /// <param name="paused">Whether the replay stands still once it got there.</param>
    public MatchReplay(SinglePlayerManager manager, MatchRecord resolved, int startAt = 0, bool paused = false, int speedIndex = 0)
        : base(nameof(MatchReplay))
    {
        _manager = manager ?? throw new ArgumentNullException(nameof(manager));
        Record = resolved ?? throw new ArgumentNullException(nameof(resolved));
        if (resolved.Turns.Any(t => t.DrawnCard == MatchRecord.Hidden) || resolved.DealHands.Any(h => h.Contains(MatchRecord.Hidden)))
            throw new ArgumentException("a replay needs every card of the record named", nameof(resolved));
        _swap = resolved.LocalSeat;
        _target = Math.Clamp(startAt, 0, MatchRecord.TurnCount);
        _pauseAtTarget = paused;
        SpeedIndex = Math.Clamp(speedIndex, 0, Speeds.Length - 1);
    }

    public MatchRecord Record { get; }

    /// <summary>Moves made so far (0..34).</summary>
    public int MovesMade => _made;

    public bool IsPaused { get; private set; }
    public int SpeedIndex { get; private set; }
    public float Speed => Speeds[SpeedIndex];

    /// <summary>The replay is hurrying to a move or to the end.</summary>
    public bool IsHurrying => _target > _made || _hurryToEnd;

    public bool IsAtEnd => _manager.Flow.Stage == MatchStage.Ended;

    /// <summary>Asked to show the replay from another move: the table is built afresh and a new replay starts there (set by whoever started this one).</summary>
    public Action<int, bool, int>? RestartAt { get; set; }

    /// <summary>Leaves the replay for home.</summary>
    public Action? Leave { get; set; }

    /// <summary>Starts the replay on the manager's table.</summary>
    public void Begin()
    {
        _manager.Flow.EventRaised += OnEvent;
        _manager.StartReplay(this, Record.Opponent.IsExpert, firstSeat: _swap);
        ApplyTime();
    }

    protected override void OnDestroyed()
    {
        _manager.Flow.EventRaised -= OnEvent;
        if (Engine is { } engine) engine.Time.TimeScale = 1f;
    }

    // ---- Referee: every card from the record ----

    void IMatchReferee.DealDue(MatchFlow _flow)
    {
        _flow.PopulateCards();
        _flow.Deal(new MatchDeal([Record.DealHands[_swap], Record.DealHands[1 - _swap]], [Record.DealRows[_swap], Record.DealRows[1 - _swap]]));
    }

    void IMatchReferee.DrawDue(MatchFlow _flow, int _seat)
    {
        if (_made < Record.Turns.Length) _flow.Draw(_seat, Record.Turns[_made].DrawnCard);
    }

    // The replay's table runs no clock: every move comes from the record.
    void IMatchReferee.TurnRanOut(MatchFlow _flow, int _seat) { }

    void IMatchReferee.EndDue(MatchFlow _flow) => _flow.End();

    // ---- Moves ----

    private void OnEvent(MatchEvent e)
    {
        switch (e)
        {
            case TurnStarted when _made < Record.Turns.Length:
                if (_target > 0 && _made >= _target) ReachedTarget();
                _wait = Math.Clamp(Record.Turns[_made].Seconds, ShortestTurn, LongestTurn);
                break;
            case HandsRevealed:
                // The reveal and the result sequence show at the replay's own pace.
                _hurryToEnd = false;
                _target = 0;
                ApplyTime();
                break;
        }
    }

    protected override void Update(float dt)
    {
        if (_wait < 0f || IsPaused) return;
        _wait -= dt;
        if (_wait > 0f && !IsHurrying) return;
        _wait = -1f;
        MatchTurn turn = Record.Turns[_made];
        int seat = turn.Seat ^ _swap;
        _made++;
        MoveRefusal refusal = turn.IsDiscard
            ? _manager.Flow.Discard(seat, turn.HandPosition)
            : _manager.Flow.Place(seat, turn.HandPosition, turn.Column);
        if (refusal != MoveRefusal.None) Engine?.Log.Error($"Replay: move {_made} was refused ({refusal}); the record and the table disagree.");
    }

    private void ReachedTarget()
    {
        _target = 0;
        IsPaused = _pauseAtTarget;
        _pauseAtTarget = false;
        ApplyTime();
    }

    private void ApplyTime()
    {
        if (Engine is not { } engine) return;
        engine.Time.TimeScale = IsHurrying && !IsPaused ? HurrySpeed : Speed;
    }

    // ---- Controls ----

    public void TogglePause()
    {
        if (IsAtEnd) return;
        IsPaused = !IsPaused;
        ApplyTime();
    }

    public void CycleSpeed()
    {
        SpeedIndex = (SpeedIndex + 1) % Speeds.Length;
        ApplyTime();
    }

    /// <summary>Makes the next move at once and stands still when the turn after it starts.</summary>
    public void StepForward()
    {
        if (IsAtEnd || _made >= Record.Turns.Length) return;
        _target = _made + 1;
        _pauseAtTarget = true;
        IsPaused = false;
        ApplyTime();
    }

    /// <summary>Shows the match again up to one move before this one, standing still there.</summary>
    public void StepBack()
    {
        int at = Math.Max(0, (IsAtEnd ? Record.Turns.Length : _made) - 1);
        RestartAt?.Invoke(at, true, SpeedIndex);
    }

    /// <summary>Hurries through the remaining moves; the reveal and the result show at the replay's pace.</summary>
    public void JumpToEnd()
    {
        if (IsAtEnd) return;
        _hurryToEnd = true;
        IsPaused = false;
        ApplyTime();
    }
}
