/*
 * Checks the geometry of the menus at a wide, a full HD and a portrait window by building the real
 * screens and reading what the engine draws. Text is judged from the draw list, filtered by
 * IsOnScreenLayer to the layer on top, while buttons and cards are judged by their screen
 * positions. A host step has to come after a click or pointer move, since layout, drawing and
 * highlights follow from it.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using FiveHands.Tests.Core;
using FiveHands.Ui;

namespace FiveHands.Tests.Screens;

/// <summary>The menus at the window shapes players use: every text on screen, big enough to read, and centred.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Pairs three window sizes with four screens, which makes twelve cases.
    /// </summary>
    public static TheoryData<int, int, string> Shapes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 800), (1920, 1080), (800, 1280) })
        foreach (string screen in new[] { "menu", "tables", "settlement", "level-up" })
            data.Add(w, h, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TextsStayOnScreenAndReadable(int width, int height, string screen)
    {
        using var f = new ScreensFixture(width, height);
        // "menu" has no case of its own, because the fixture already opens on the home screen.
        switch (screen)
        {
            case "tables":
                f.Host.Click("btn_PlayWithAI");
                break;
            case "settlement":
                f.FinishMatch(0, winnerIndex: 0);
                f.SettleAndWait();
                f.Host.StepSeconds(0.6f);
                break;
            case "level-up":
                // Set before the match is finished, so that the win brings enough points for a
                // level and the level-up screen follows the settlement.
                f.Facade.all_TableInfo[0].levelIncreasePoints = 150;
                f.FinishMatch(0, winnerIndex: 0);
                f.SettleAndWait();
                f.Host.StepSeconds(3f);
                Assert.True(f.LevelUp.ActiveSelf);
                break;
        }
        f.Host.Step();

        int texts = 0;
        foreach (ref readonly DrawCommand c in f.Host.Engine.DrawList.Commands)
        {
            if (c.Kind != DrawKind.Text || c.Space != DrawSpace.Ui || c.Source is not { } source || !IsOnScreenLayer(source)) continue;
            texts++;
            // Position is the point where the text's origin sits, and Origin is a fraction of its
            // size. A text 200 wide at X 640 with origin 0.5 starts at 640 - 0.5 * 200 = 540.
            float left = c.Position.X - c.Origin.X * c.Size.X, top = c.Position.Y - c.Origin.Y * c.Size.Y;
            Assert.True(left >= -1f && top >= -1f && left + c.Size.X <= width + 1f && top + c.Size.Y <= height + 1f,
                $"'{c.Text}' ({source.Path}) at {left:0},{top:0} size {c.Size.X:0}x{c.Size.Y:0} leaves the {width}x{height} window");
            Assert.True(c.FontSize >= 14f, $"'{c.Text}' ({source.Path}) is drawn at {c.FontSize:0.#} px");
        }
        // Without this count a filter that matched nothing would let the test pass with no text
        // checked.
        Assert.True(texts > 3, "hardly any text was drawn");
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    public void MenuAndTableCardsAreCentredAndApart(int width, int height)
    {
        using var f = new ScreensFixture(width, height);
        Vector2 play = f.UI.ui_MainMenu!.btn_PlayWithAI.ScreenCentre();
        Assert.Equal(width / 2f, play.X, 1f);

        f.Host.Click("btn_PlayWithAI");
        f.Host.Step();
        var cards = f.Tables.list_CurrentTableInfo.Where(c => c.ActiveSelf).Select(c => c.btn_Table).ToList();
        var centres = cards.Select(c => c.ScreenCentre()).ToList();
        // Takes the middle between the outermost centres, which holds for an odd or even number of
        // cards and also when they wrap into rows.
        Assert.Equal(width / 2f, (centres.Min(p => p.X) + centres.Max(p => p.X)) / 2f, 1f);
        // No card's centre lies on another card.
        for (int i = 0; i < cards.Count; i++)
        for (int j = 0; j < cards.Count; j++)
            if (i != j) Assert.False(cards[i].ContainsScreenPoint(centres[j]), $"cards {i} and {j} overlap");
    }

    /// <summary>
    /// The pointer has to leave again for a full check: a highlight that came on but stayed would
    /// pass the first half.
    /// </summary>
    [Fact]
    public void ButtonsLightUpUnderThePointer()
    {
        using var f = new ScreensFixture();
        MenuButton play = f.UI.ui_MainMenu!.btn_PlayWithAI;
        Assert.False(play.Highlight.ActiveSelf);
        f.Host.MovePointer(play.ScreenCentre());
        f.Host.Step();
        Assert.True(play.Highlight.ActiveSelf);
        f.Host.MovePointer(new Vector2(5f, 5f));
        f.Host.Step();
        Assert.False(play.Highlight.ActiveSelf);
    }

    // Only what the player sees on top: the home area's texts are hidden under a pop-up's shade but still drawn.
    private static bool IsOnScreenLayer(Node source)
    {
        // Asked from the top down, as the level-up screen can lie over the settlement with both
        // active. The first active one decides, and the home area counts when neither is open.
        UIManager ui = UIManager.Instance!;
        if (ui.ui_LevelUp!.ActiveInHierarchy) return IsUnder(source, ui.ui_LevelUp);
        if (ui.UI_GameOver!.ActiveInHierarchy) return IsUnder(source, ui.UI_GameOver);
        return IsUnder(source, ui.panel_Home!);
    }

    /// <summary>
    /// Climbs the parents and counts the node itself as under the ancestor; running out of parents
    /// means it belongs elsewhere.
    /// </summary>
    private static bool IsUnder(Node node, Node ancestor)
    {
        for (Node? n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }
}
