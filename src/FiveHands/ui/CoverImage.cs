using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>A backdrop picture that covers its parent whatever the window shape, cropping rather than stretching.</summary>
public sealed class CoverImage : ImageNode
{
    public CoverImage(string name, Picture picture) : base(name, picture) => RaycastTarget = false;

    protected override void LateUpdate(float dt)
    {
        if (Parent is not UiNode parent || Picture is null || Picture.Width <= 0 || Picture.Height <= 0) return;
        Vector2 room = parent.Size;
        float s = MathF.Max(room.X / Picture.Width, room.Y / Picture.Height);
        Place(new Vector2(0.5f), Vector2.Zero, new Vector2(Picture.Width * s, Picture.Height * s));
    }
}
