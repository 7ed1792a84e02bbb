namespace FiveHands.Platform.Engine;

/// <summary>
/// Screen sets loaded by index (0 loading, 1 main, ...). Loading a set destroys the current
/// set's nodes (everything under <see cref="Engine.SceneRoot"/>; the persistent root stays)
/// and attaches a fresh tree from the set's builder.
/// </summary>
/// <remarks>
/// Destroying runs every node's <see cref="Node.OnDestroyed"/>, which is where screens clear
/// their class-wide <c>Instance</c> references; the builder's new nodes set them again. Loading
/// makes the engine current first, so those references land in this app's registry.
/// <see cref="Load"/> works at once, also from inside a node's Update or a click handler.
/// </remarks>
public sealed class SceneSets
{
    private readonly Dictionary<int, Func<Engine, Node>> _builders = new();
    private readonly Engine _engine;
    private bool _loading;

    internal SceneSets(Engine engine) => _engine = engine;

    /// <summary>The index last loaded; -1 before the first load.</summary>
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>The root of the set last loaded.</summary>
    public Node? Current { get; private set; }

    /// <summary>Raised after the old set is gone and before the new one is built.</summary>
    public event Action<int>? Unloaded;

    /// <summary>Raised after a set was built and attached, with its index.</summary>
    public event Action<int>? Loaded;

    /// <summary>Registers (or replaces) the builder of set <paramref name="index"/>; it returns the set's root node, detached.</summary>
    public void Register(int index, Func<Engine, Node> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        _builders[index] = builder;
    }

    /// <summary>Destroys the current set and builds set <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No set has that index.</exception>
    /// <exception cref="InvalidOperationException">Called from inside a builder.</exception>
    public void Load(int index)
    {
        if (!_builders.TryGetValue(index, out var builder))
            throw new ArgumentOutOfRangeException(nameof(index), index, "no scene set registered with this index");
        if (_loading) throw new InvalidOperationException("a scene set builder cannot load another set");
        _engine.MakeCurrent();
        _loading = true;
        try
        {
            int old = CurrentIndex;
            var children = _engine.SceneRoot.Children;
            for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
            Current = null;
            if (old >= 0) Unloaded?.Invoke(old);
            _engine.Log.Info($"loading scene set {index}");
            var root = builder(_engine) ?? throw new InvalidOperationException($"scene set {index} builder returned no node");
            CurrentIndex = index;
            Current = root;
            _engine.SceneRoot.AddChild(root);
        }
        finally
        {
            _loading = false;
        }
        Loaded?.Invoke(index);
    }
}
