using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Content;

/// <summary>
/// The six tables of the table list, cheapest first. Every prize is 1.9 times its fee, so the
/// house keeps a twentieth of the pot at every level.
/// </summary>
public static class TableCatalogue
{
    public const int TableCount = 6;

    /// <summary>A fresh copy of the catalogue; callers may keep and index it freely.</summary>
    public static TableInfo[] Create() =>
    [
        Table(0, "Rookie Table", 100, 190, 20f, 10, true, false, TableDifficulty.Beginner),
        Table(1, "Green Felt", 500, 950, 18f, 15, true, false, TableDifficulty.Beginner),
        Table(2, "Silver Room", 2_000, 3_800, 15f, 20, true, true, TableDifficulty.Intermediate),
        Table(3, "Gold Room", 10_000, 19_000, 15f, 30, true, true, TableDifficulty.Intermediate),
        Table(4, "Diamond Hall", 50_000, 95_000, 12f, 40, true, true, TableDifficulty.Pro),
        Table(5, "High Rollers", 250_000, 475_000, 10f, 50, false, true, TableDifficulty.Pro),
    ];

    private static TableInfo Table(int index, string name, int fee, int prize, float turnTime, int points,
        bool withComputer, bool timerWithComputer, TableDifficulty difficulty) => new()
    {
        str_TableName = name,
        // The generated table art, named by its stable ids.
        sprite_MenuIcon = PictureIds.TableIcon(index),
        sprite_Table = PictureIds.Table(index),
        Sprite_Carpet = PictureIds.Carpet(index),
        entryFee = fee,
        prize = prize,
        flt_TurnTime = turnTime,
        levelIncreasePoints = points,
        canBePlayedWithAI = withComputer,
        shouldActivateTurnTimeForAIOnly = timerWithComputer,
        tableDifficultyLevel = difficulty,
    };
}
