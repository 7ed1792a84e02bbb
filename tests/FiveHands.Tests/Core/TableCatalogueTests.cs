/*
 * Checks the rules the table list from TableCatalogue.Create must keep: strictly rising fees, a
 * bounded prize, separate pictures, and which tables allow computer opponents. Most tests only
 * read one array, built once for the class, so they depend on nobody writing to it. The test that
 * does change an entry asks for fresh arrays instead.
 */
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Tests.Core;

public class TableCatalogueTests
{
    private static readonly TableInfo[] Tables = TableCatalogue.Create();

    [Fact]
    public void Fees_ascend_in_list_order()
    {
        Assert.Equal(TableCatalogue.TableCount, Tables.Length);
        // Strictly greater, so two tables with an equal fee fail; starting at 1 gives each entry a
        // predecessor to compare with.
        for (int i = 1; i < Tables.Length; i++) Assert.True(Tables[i].entryFee > Tables[i - 1].entryFee, $"table {i}");
    }

    [Fact]
    public void Every_table_is_playable_and_keeps_a_house_margin()
    {
        // InRange includes both ends: with the first table's fee of 100, the prize may be 101 to
        // 199.
        foreach (TableInfo table in Tables)
        {
            Assert.False(string.IsNullOrWhiteSpace(table.str_TableName));
            Assert.True(table.entryFee > 0, table.str_TableName);
            Assert.True(table.flt_TurnTime > 0f, table.str_TableName);
            Assert.True(table.levelIncreasePoints > 0, table.str_TableName);
            // A winner earns more than the stake, but less than both stakes: the pot keeps a cut.
            Assert.InRange(table.prize, table.entryFee + 1, 2 * table.entryFee - 1);
            // Even a mega win's double prize must fit the chip counter.
            Assert.True((long)table.prize * 2 <= int.MaxValue, table.str_TableName);
        }
    }

    [Fact]
    public void Every_table_picture_is_one_the_library_generates_and_no_two_tables_share_one()
    {
        var library = new PictureLibrary();
        var pictures = Tables.SelectMany(t => new[] { TableArt.MenuIcon(t), TableArt.Surface(t), TableArt.Carpet(t) }).ToList();
        foreach (Picture? picture in pictures)
        {
            Assert.NotNull(picture);
            Assert.Equal(library.Get(picture.Id), picture);
        }
        // All roles go into one flat list, so a picture used as both icon and carpet of the same
        // table fails too.
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
    }

    [Fact]
    public void Last_table_is_online_only_and_first_tables_let_beginners_play_untimed()
    {
        Assert.False(Tables[^1].canBePlayedWithAI);
        Assert.All(Tables[..^1], t => Assert.True(t.canBePlayedWithAI, t.str_TableName));
        Assert.Equal(TableDifficulty.Beginner, Tables[0].tableDifficultyLevel);
        Assert.False(Tables[0].shouldActivateTurnTimeForAIOnly);
        // Difficulty never drops as the stakes rise.
        for (int i = 1; i < Tables.Length; i++) Assert.True(Tables[i].tableDifficultyLevel >= Tables[i - 1].tableDifficultyLevel);
    }

    [Fact]
    public void Each_call_hands_out_an_independent_copy()
    {
        TableInfo[] first = TableCatalogue.Create();
        first[0].entryFee = 1;
        // If the two calls shared entries, the 1 written above would show up here instead of 100.
        Assert.Equal(100, TableCatalogue.Create()[0].entryFee);
    }
}
