/*
 * Checks that the card service, once in the scene, is the registered instance and evaluates
 * through the facade added before it, and that the registration is gone after it is destroyed.
 */
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Table;
using FiveHands.Platform;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Core;

public class CardsManagerTests
{
    [Fact]
    public void The_card_service_registers_itself_and_evaluates_through_the_match_facade()
    {
        var log = new MemoryLog();
        var engine = new GameEngine(log: log);
        var facade = new GameHandler();
        var cards = new CardsManager(log);
        engine.SceneRoot.AddChild(new FiveHands.Table.MatchFacadeNode(facade));
        engine.SceneRoot.AddChild(cards);

        Assert.Same(cards, CardsManager.Instance);
        Assert.Same(facade, cards.handDetector.Match);
        Assert.Equal(new PictureLibrary().Get(PictureIds.CardBack), cards.sprite_CardBack);

        cards.Destroy();
        // The registration is checked only after a full engine step, so the test does not require
        // Destroy to clear it at once.
        engine.Step(1f / 60f);
        Assert.Null(CardsManager.Instance);
    }
}
