using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>Stretches its own picture over the whole camera view, every frame.</summary>
public sealed class BackgroundSetter : SpriteNode
{
    public BackgroundSetter(string name = nameof(BackgroundSetter), Picture? picture = null) : base(name, picture) { }

    protected override void Start()
    {
        base.Start();
        SizeAccordingToScreen();
    }

    protected override void LateUpdate(float dt)
    {
        base.LateUpdate(dt);
        SizeAccordingToScreen();
    }

    public void SizeAccordingToScreen()
    {
        var engine = Engine;
        if (engine is null) return;
        LocalScale = ScaleFor(engine.Camera.OrthographicSize, engine.ScreenWidth, engine.ScreenHeight, EffectiveSize, LocalScale.Z);
        // The camera need not sit on the origin (a wide table is framed off-centre): cover what it sees.
        Vector3 camera = engine.Camera.Position;
        WorldPosition = new Vector3(camera.X, camera.Y, WorldPosition.Z);
    }

    /// <summary>The scale that makes a sprite of the given size fill the visible view exactly.</summary>
    public static Vector3 ScaleFor(float orthographicSize, int screenWidth, int screenHeight, Vector2 spriteSize, float zScale)
    {
        float h = 2 * orthographicSize;
        float w = screenHeight > 0 ? h * screenWidth / screenHeight : h;
        return new Vector3(spriteSize.X > 0 ? w / spriteSize.X : 1, spriteSize.Y > 0 ? h / spriteSize.Y : 1, zScale);
    }
}
