namespace FiveHands.Solo.Expert;

/// <summary>One move: the hand slot played and its column 0..3, or <see cref="DiscardColumn"/> for the discard spot.</summary>
public readonly record struct ExpertMove(int HandSlot, int Column)
{
    public const int DiscardColumn = -1;

    public bool IsDiscard => Column == DiscardColumn;

    public override string ToString() => IsDiscard ? $"slot {HandSlot} to the discard" : $"slot {HandSlot} to column {Column}";
}

/// <summary>The chosen move, its estimated match value (a win 1, a tie 1/2) and the search's effort.</summary>
public readonly record struct ExpertChoice(ExpertMove Move, double Estimate, int Rollouts, int MovesConsidered);
