using FiveHands.Platform.Engine;

namespace FiveHands.Core;

/// <summary>One table of the catalogue: fees, prize, turn time and the rules it plays by.</summary>
public sealed class TableInfo
{
    public string str_TableName = "";
    public Picture? sprite_MenuIcon;
    public Picture? sprite_Table;
    public Picture? Sprite_Carpet;
    public int entryFee;
    public int prize;
    public float flt_TurnTime;
    public int levelIncreasePoints;
    public bool canBePlayedWithAI;
    public bool shouldActivateTurnTimeForAIOnly;
    public TableDifficulty tableDifficultyLevel;
}
