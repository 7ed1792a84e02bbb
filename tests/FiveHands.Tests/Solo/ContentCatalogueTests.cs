/*
 * Pins the content lists that solo play draws on: the bot names with their order and repeats, the
 * quick chat lines and the emoji pictures. Random draws are scripted, so a name can be asked for
 * by its position.
 */
using FiveHands.Content;
using FiveHands.Platform;

namespace FiveHands.Tests.Solo;

public class ContentCatalogueTests
{
    /// <summary>
    /// FortuneFinder stands at both 15 and 91, so removing repeats would shift the later names and
    /// change the length of 485.
    /// </summary>
    [Theory]
    [InlineData(0, "AceOfDiamonds")]
    [InlineData(15, "FortuneFinder")]
    [InlineData(91, "FortuneFinder")]
    [InlineData(299, "HighStakesHeather")]
    [InlineData(300, "DealDancer")]
    [InlineData(484, "CardCelia")]
    public void Bot_names_keep_their_order_and_duplicates(int position, string name)
    {
        var names = new AIFakeNames();

        Assert.Equal(485, names.fakeNames.Length);
        Assert.Equal(name, names.fakeNames[position]);
    }

    [Fact]
    public void Bot_name_draw_can_reach_both_ends_of_the_list()
    {
        var names = new AIFakeNames();

        Assert.Equal("AceOfDiamonds", names.GetAFakeName(new ScriptedRandom(ints: [0])));
        // 484 is the last index of 485 names.
        Assert.Equal("CardCelia", names.GetAFakeName(new ScriptedRandom(ints: [484])));
    }

    [Fact]
    public void Chat_catalogues_hold_ten_distinct_lines_and_twelve_distinct_emoji()
    {
        var chat = new QuickChatMessages();
        var emoji = new EmojiManager();

        Assert.Equal(10, chat.all_Messages.Distinct().Count());
        // Together with the line above this fixes the length at ten, with no line repeated.
        Assert.Equal(chat.all_Messages.Length, chat.all_Messages.Distinct().Count());
        Assert.Equal(12, emoji.all_Emojis.Select(p => p.Id).Distinct().Count());
        Assert.Equal(emoji.all_Emojis.Length, EmojiManager.EmojiIds.Length);
        // Every emoji must be a picture the content actually draws, at the size it draws it.
        var library = new PictureLibrary();
        Assert.All(emoji.all_Emojis, p => Assert.Equal(library.Get(p.Id), p));
    }
}
