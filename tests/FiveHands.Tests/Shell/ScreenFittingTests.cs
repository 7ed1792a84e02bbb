/*
 * Checks the arithmetic that fits the camera and the background picture to the window, first
 * through the static Fit and ScaleFor with plain numbers, then through a running engine. In the
 * engine tests a CameraAdjuster derives the orthographic size from its hit areas, and a
 * BackgroundSetter scales its picture to the view that this size gives. The orthographic size is
 * half the visible height, so a width has to be converted by the window's aspect before it can
 * compete with a height. Each scene is built first and read only after a Step.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using GameEngine = FiveHands.Platform.Engine.Engine;
using FiveHands.Ui;

namespace FiveHands.Tests.Shell;

public class ScreenFittingTests
{
    private static PlayAreaBox Area(float cx, float cy, float w, float h) => new(new Vector3(cx, cy, 0), new Vector3(w, h, 0));

    /// <summary>
    /// The margin is added once per dimension, not once per side, so 20 by 10 becomes 22 by 12. At
    /// 1080 x 1920 the width needs 22 * 1920 / 1080 = 39.11 of height, half of which is 19.5556. At
    /// 2400 x 1080 it needs only 9.9, so the 12 wins and gives 6.
    /// </summary>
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

        // The box is x 0..10 and y 0..3, centred on (5, 1.5); without the origin it would centre
        // on (7, 2).
        Assert.Equal(new Vector3(5, 1.5f, -10), position);
        Assert.Equal(5f, size); // box 10 x 3 on a square camera: the width decides
    }

    /// <summary>
    /// With no areas the box stays a point at the origin, so a square window sees just the margin
    /// of 4, and half of that is 2.
    /// </summary>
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

        // The doubled area is 20 by 10, so the numbers of the first theory return; a fit that
        // ignored the parent's scale would give a smaller size.
        Assert.Equal(19.5556f, engine.Camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(0, 0, -10), engine.Camera.Position);

        engine.SetScreenSize(1920, 1080); // the window changed shape: the fit follows
        engine.Step(1 / 60f);
        Assert.Equal(6.1875f, engine.Camera.OrthographicSize, 3);
    }

    /// <summary>
    /// The view is 2 * ortho high and sw / sh times that wide, and each axis is divided by the
    /// sprite's own size, so the picture is stretched rather than cropped. In the first case a view
    /// of 5.625 by 10 over a 10 by 20 sprite gives 0.5625 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 1080, 1920, 10f, 20f, 0.5625f, 0.5f)]
    [InlineData(5f, 1920, 1080, 10f, 20f, 1.7778f, 0.5f)]
    [InlineData(2f, 1000, 1000, 4f, 4f, 1f, 1f)]
    public void Background_fills_the_view_exactly(float ortho, int sw, int sh, float spriteW, float spriteH, float expectX, float expectY)
    {
        var scale = BackgroundSetter.ScaleFor(ortho, sw, sh, new Vector2(spriteW, spriteH), 3f);

        Assert.Equal(expectX, scale.X, 3);
        Assert.Equal(expectY, scale.Y, 3);
        Assert.Equal(3f, scale.Z); // z scale is kept
    }

    [Fact]
    public void Background_follows_the_camera_fit_and_the_window_shape_every_frame()
    {
        var engine = new GameEngine(1080, 1920);
        var area = new HitArea("area") { Size = new Vector2(20, 10) };
        var adjuster = new CameraAdjuster { _bufferAmount = 2 };
        adjuster.all_Colliders.Add(area);
        // A 1000 x 500 px picture is 10 x 5 world units at scale 1.
        var background = new BackgroundSetter(picture: new Picture("carpet", 1000, 500)) { LocalScale = new Vector3(1, 1, 7) };
        engine.SceneRoot.AddChild(area);
        engine.SceneRoot.AddChild(adjuster);
        engine.SceneRoot.AddChild(background);

        engine.Step(1 / 60f);
        // Visible height. The width is 39.11 * 1080 / 1920 = 22, so the scale is 22 / 10 = 2.2
        // across and 39.11 / 5 = 7.82 up.
        float h = 2 * 19.5556f;
        Assert.Equal(new Vector3(h * 1080 / 1920 / 10, h / 5, 7), background.LocalScale, new Near(0.01f));

        engine.SetScreenSize(1920, 1080);
        // A single step must carry the new shape through both nodes: the background is checked
        // against the size fitted in this same step, not the previous one.
        engine.Step(1 / 60f);
        Assert.Equal(new Vector3(2 * 6.1875f * 1920 / 1080 / 10, 2 * 6.1875f / 5, 7), background.LocalScale, new Near(0.01f));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so no hash of the value could agree for
        /// all pairs that count as equal; a constant does.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
