using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>
/// The match facade's place on the match screen: it registers the facade as this app's, raises
/// the frame rate for the match, runs the facade's pause clock each frame and lends it the
/// engine's log and record when none was given.
/// </summary>
public sealed class MatchFacadeNode : Node
{
    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    public MatchFacadeNode(GameHandler facade) : base(nameof(GameHandler))
    {
        Facade = facade ?? throw new ArgumentNullException(nameof(facade));
        _instances.Set(facade);
    }

    /// <summary>The facade of the loaded match screen of the current app.</summary>
    public static GameHandler? Current => InstanceRegistry.Current.Get<GameHandler>();

    public GameHandler Facade { get; }

    protected override void Start()
    {
        Facade.log ??= Engine?.Log;
        Facade.dataManager ??= _instances.Get<IMatchRecord>();
        if (Engine is not null) Engine.TargetFrameRate = GameHandler.MatchFrameRate;
    }

    protected override void Update(float dt) => Facade.UpdatePause(dt);

    protected override void OnDestroyed() => _instances.Clear(Facade);
}
