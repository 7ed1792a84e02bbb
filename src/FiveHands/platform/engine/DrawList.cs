namespace FiveHands.Platform.Engine;

/// <summary>What to draw this frame, in order. Rebuilt by the engine at the end of each frame; hosts only read it.</summary>
public sealed class DrawList
{
    internal void Build(Engine engine) { }
}
