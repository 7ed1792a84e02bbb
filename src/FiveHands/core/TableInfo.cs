namespace FiveHands.Core;

/// <summary>
/// One table of the catalogue: fees, prize, turn time and the rules it plays by. Its pictures
/// are named by id; the screens that draw them look the pictures up.
/// </summary>
public sealed class TableInfo
{
    public string str_TableName = "";
    public string? sprite_MenuIcon;
    public string? sprite_Table;
    public string? Sprite_Carpet;
    public int entryFee;
    public int prize;
    public float flt_TurnTime;
    public int levelIncreasePoints;
    public bool canBePlayedWithAI;
    public bool shouldActivateTurnTimeForAIOnly;
    public TableDifficulty tableDifficultyLevel;
}
