namespace FiveHands.Core;

/// <summary>How much of the running comparison a table shows. The member name is the text shown.</summary>
public enum TableDifficulty
{
    Beginner = 0,
    Intermediate = 1,
    Pro = 2,
}
