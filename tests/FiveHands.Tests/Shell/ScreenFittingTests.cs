using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Shell;

public class ScreenFittingTests
{
    private static PlayAreaBox Area(float cx, float cy, float w, float h) => new(new Vector3(cx, cy, 0), new Vector3(w, h, 0));

    [Theory]
    [InlineData(1080, 1920, 19.5556f)] // portrait: the width decides
    [InlineData(1920, 1080, 6.1875f)]  // landscape: 12.375 against 12, still the width
    [InlineData(2400, 1080, 6f)]       // very wide: the height decides
    public void Play_area_of_20_by_10_with_margin_2_fits_by_the_tighter_side(int pixelWidth, int pixelHeight, float expected)
    {
        var (position, size) = CameraAdjuster.Fit([Area(0, 0, 20, 10)], 2, pixelWidth, pixelHeight);

        Assert.Equal(expected, size, 3);
        Assert.Equal(new Vector3(0, 0, -10), position);
    }

    [Fact]
    public void Colliders_right_of_the_origin_still_reach_back_to_x_0()
    {
        // Two areas spanning x 4..10 and y 1..3; the empty start box pins the origin inside.
        var (position, size) = CameraAdjuster.Fit([Area(5, 2, 2, 2), Area(9, 2, 2, 2)], 0, 1000, 1000);

        Assert.Equal(new Vector3(5, 1.5f, -10), position);
        Assert.Equal(5f, size); // box 10 x 3 on a square camera: the width decides
    }

    [Fact]
    public void No_colliders_leaves_only_the_margin()
    {
        var (position, size) = CameraAdjuster.Fit([], 4, 800, 800);
        Assert.Equal((new Vector3(0, 0, -10), 2f), (position, size));
    }

    [Fact]
    public void Camera_is_placed_and_sized_from_hit_areas_in_the_scene()
    {
        var engine = new GameEngine(1080, 1920);
        var area = new HitArea("area") { Size = new Vector2(10, 5), LocalPosition = new Vector3(0, 0, 0) };
        var holder = new Node("board") { LocalScale = new Vector3(2, 2, 1) }; // a scaled parent doubles the area
        holder.AddChild(area);
        var adjuster = new CameraAdjuster { _bufferAmount = 2 };
        adjuster.all_Colliders.Add(area);
        engine.SceneRoot.AddChild(holder);
        engine.SceneRoot.AddChild(adjuster);

        engine.Step(1 / 60f);

        Assert.Equal(19.5556f, engine.Camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(0, 0, -10), engine.Camera.Position);

        engine.SetScreenSize(1920, 1080); // the window changed shape: the fit follows
        engine.Step(1 / 60f);
        Assert.Equal(6.1875f, engine.Camera.OrthographicSize, 3);
    }
}
