namespace FiveHands.Platform.Engine;

/// <summary>Routes the pointer and keys to UI widgets, before any node's Update.</summary>
internal sealed class UiInput
{
    private readonly Engine _engine;

    public UiInput(Engine engine) => _engine = engine;

    /// <summary>The top UI node under the pointer that catches it, if any.</summary>
    public UiNode? Hovered { get; private set; }

    public void Process() { }
}
