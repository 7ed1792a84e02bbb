using FiveHands.Content;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Platform.Engine;

using FiveHands.Core;

namespace FiveHands.Table;

/// <summary>The card service of the match screen: the back picture and the hand evaluator.</summary>
public sealed class CardsManager : Node
{
    /// <summary>The current app's card service.</summary>
    public static CardsManager? Instance => InstanceRegistry.Current.Get<CardsManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    /// <summary>Shown where a card flies face down.</summary>
    public Picture? sprite_CardBack = new(PictureIds.CardBack, 180, 252);

    /// <summary>Every evaluation call goes through this one evaluator.</summary>
    public HandDetector handDetector;

    /// <param name="log">Where the evaluator's debug lines go (the engine's log in the game).</param>
    public CardsManager(ILog? log = null) : base(nameof(CardsManager))
    {
        handDetector = new HandDetector(log);
        _instances.Set(this);
    }

    /// <summary>The evaluator reads and marks hands through the match facade of this screen.</summary>
    protected override void Start() => handDetector.Match ??= MatchFacadeNode.Current;

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
    }
}
