/*
 * Opens the shop at a wide and a tall window and measures its two balance titles against the space
 * around them. It compares sizes and positions taken from the nodes with text measured by the
 * host's engine, so no picture is needed.
 */
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

/// <summary>The shop's list titles, which carry the player's balances, stay whole inside the shop at both window shapes.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class ShopLayoutTests
{
    /// <summary>
    /// The last row uses the largest int, the widest balance the title can be asked to show.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1_000)]
    [InlineData(800, 1280, 1_000)]
    [InlineData(800, 1280, int.MaxValue)]
    public void The_list_titles_fit_the_shop_and_keep_off_the_cards(int width, int height, int friendsChips)
    {
        using var f = new ScreensFixture(width, height);
        // Passed as a change: int.MaxValue - 1,000 added to the 1,000 held lands exactly on the
        // maximum without overflow.
        f.Data.FriendsChipsUpdated(friendsChips - f.Data.chipsFriends, false);
        f.Host.Click("btn_Shop");
        f.Host.StepSeconds(1f);
        ShopUI shop = f.UI.ui_Shop!;
        ChipsShopUI chips = shop.ui_ChipsShop;
        float pagesWidth = ((UiNode)chips.Parent!.Parent!).SizeDelta.X;

        foreach ((TextNode title, string firstCard) in new[] { (chips.txt_NormalBalance, "NormalEntry0"), (chips.txt_FriendsBalance, "FriendsEntry0") })
        {
            Assert.Contains("you have", title.Text, StringComparison.Ordinal);
            Assert.True(title.SizeDelta.X <= pagesWidth, $"'{title.Text}' is {title.SizeDelta.X} wide in a shop {pagesWidth} wide at {width}x{height}");
            string[] lines = title.Text.Split('\n');
            // A title may be broken over several lines, so each is measured alone; the whole
            // string would not give the width needed.
            foreach (string line in lines)
            {
                float used = f.Host.Engine.Text.Measure(line, title.FontSize).X;
                Assert.True(used <= title.SizeDelta.X, $"'{line}' needs {used} of {title.SizeDelta.X} at {width}x{height}");
            }
            // Allows the lines a quarter more than the title's height.
            Assert.True(lines.Length * f.Host.Engine.Text.LineHeight(title.FontSize) <= title.SizeDelta.Y * 1.25f, $"'{title.Text}' is taller than its place at {width}x{height}");
            var card = (UiNode)chips.Find(firstCard)!;
            // Positions are centres and Y grows upwards, so half the height is subtracted for the
            // bottom edge and added for the top.
            float titleBottom = title.AnchoredPosition.Y - title.SizeDelta.Y / 2f, cardTop = card.AnchoredPosition.Y + card.SizeDelta.Y / 2f;
            Assert.True(titleBottom >= cardTop, $"'{title.Text}' reaches into its first card at {width}x{height}");
        }
    }
}
