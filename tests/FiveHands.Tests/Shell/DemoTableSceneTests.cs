/*
 * Builds the demo table in an engine without a window and inspects the draw commands of a frame,
 * so the checks apply to what would really be drawn. Build adds the scene and steps one frame;
 * Cards then picks the card pictures out of the draw list. The tests cover the deal itself, the
 * fit of the cards at several window shapes, and the new layout after the window is turned.
 */
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Shell;

public class DemoTableSceneTests
{
    private static readonly PictureLibrary Pictures = new();

    /// <summary>
    /// The fixed seed deals the same cards each time. The step is needed before the draw list can
    /// be read.
    /// </summary>
    private static (GameEngine Engine, DemoTableScene Scene) Build(int width, int height)
    {
        var engine = new GameEngine(width, height);
        var scene = engine.SceneRoot.AddChild(new DemoTableScene(Pictures, new SeededRandom(5)));
        engine.Step(1 / 60f);
        return (engine, scene);
    }

    /// <summary>
    /// Keeps world-space commands whose picture id starts with "card_", so other pictures and
    /// anything drawn in another space are not counted as cards.
    /// </summary>
    private static List<DrawCommand> Cards(GameEngine engine)
    {
        var cards = new List<DrawCommand>();
        foreach (ref readonly var c in engine.DrawList.Commands)
            if (c.Space == DrawSpace.World && c.Picture is { } p && (p.Id.StartsWith("card_", StringComparison.Ordinal)))
                cards.Add(c);
        return cards;
    }

    [Fact]
    public void Deals_two_boards_from_one_deck_without_repeating_a_card()
    {
        var (engine, scene) = Build(1280, 800);

        // Column cards and hand cards of both seats, plus two more cards.
        int expected = DemoTableScene.ColumnLengths.Sum(seat => seat.Sum()) + DemoTableScene.HandSizes.Sum() + 2;
        Assert.Equal(expected, scene.Dealt.Count);
        // Equal counts with and without duplicates mean that no card was dealt twice.
        Assert.Equal(expected, scene.Dealt.Distinct().Count());
        Assert.Equal(expected, Cards(engine).Count);
        Assert.All(DemoTableScene.ColumnLengths.SelectMany(c => c), n => Assert.InRange(n, 1, 5));
        Assert.Equal([6, 5], DemoTableScene.HandSizes);
    }

    /// <summary>
    /// The required height drops for very long or small windows, where fitting the whole table
    /// leaves less room for a card.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 100f)]
    [InlineData(800, 1280, 100f)]
    [InlineData(2560, 600, 60f)]
    [InlineData(600, 2000, 60f)]
    [InlineData(320, 320, 20f)]
    public void Every_card_is_whole_on_screen_and_big_enough_to_read(int width, int height, float minCardHeight)
    {
        var (engine, _) = Build(width, height);

        foreach (var c in Cards(engine))
        {
            // Cards may be turned with the table in portrait: check the box of the turned rectangle.
            float cos = MathF.Abs(MathF.Cos(c.Rotation)), sin = MathF.Abs(MathF.Sin(c.Rotation));
            // Position is the card's centre. At a quarter turn cos is 0 and sin is 1, so a 60 by
            // 90 card takes up 90 across and 60 down; half of that on either side must stay on
            // screen, give or take half a pixel.
            float w = c.Size.X * cos + c.Size.Y * sin, h = c.Size.X * sin + c.Size.Y * cos;
            Assert.InRange(c.Position.X - w / 2, -0.5f, width + 0.5f);
            Assert.InRange(c.Position.X + w / 2, -0.5f, width + 0.5f);
            Assert.InRange(c.Position.Y - h / 2, -0.5f, height + 0.5f);
            Assert.InRange(c.Position.Y + h / 2, -0.5f, height + 0.5f);
            // Uses the card's own height, which turning does not change.
            Assert.True(c.Size.Y >= minCardHeight, $"{c.Source?.Path} is only {c.Size.Y:0} px high at {width}x{height}");
        }
    }

    [Fact]
    public void Turning_the_window_to_portrait_relays_the_boards_and_refits_the_camera()
    {
        var (engine, _) = Build(1280, 800);
        float landscapeSize = engine.Camera.OrthographicSize;

        engine.SetScreenSize(800, 1280);
        // The new size shows in the camera and the draw list after a frame has run.
        engine.Step(1 / 60f);

        Assert.NotEqual(landscapeSize, engine.Camera.OrthographicSize);
        // Only the centres are checked here; the edges are covered by the test above.
        foreach (var c in Cards(engine))
        {
            Assert.InRange(c.Position.X, 0, 800);
            Assert.InRange(c.Position.Y, 0, 1280);
        }
    }
}
