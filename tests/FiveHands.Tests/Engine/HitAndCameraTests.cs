/*
 * Tests how pointer positions find scene nodes and how the camera maps pixels to world units. Hit
 * tests attach areas to a new engine's root and query its Hits index directly, without stepping a
 * frame, so changes to areas must count at once. Camera tests convert points in both directions
 * and compare them within a tolerance, since float arithmetic rarely round-trips exactly.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Engine;

public class HitAndCameraTests
{
    /// <summary>
    /// The size is fixed at 2 by 2 around the position, so an area at the origin covers -1 to 1 on
    /// both axes.
    /// </summary>
    private static HitArea Area(GameEngine e, string name, float x, float y, float z, int layer = 0, string tag = "")
    {
        var a = new HitArea(name) { Size = new Vector2(2f, 2f), Layer = layer, Tag = tag };
        a.LocalPosition = new Vector3(x, y, z);
        return e.SceneRoot.AddChild(a);
    }

    [Fact]
    public void QueryReturnsGreatestZFirstAndKeepsAttachOrderOnTies()
    {
        var e = new GameEngine();
        Area(e, "low", 0f, 0f, 1f);
        Area(e, "tieA", 0.5f, 0f, 5f);
        Area(e, "high", 0f, 0.5f, 9f);
        Area(e, "tieB", -0.5f, 0f, 5f);
        Area(e, "far", 10f, 0f, 99f);
        var results = new List<HitArea>();
        // The point (0.2, 0.2) lies in every area but "far", which spans x from 9 to 11; its z of
        // 99 must not bring it in.
        e.Hits.QueryAll(new Vector2(0.2f, 0.2f), HitQuery.AllLayers, results);
        Assert.Equal(new[] { "high", "tieA", "tieB", "low" }, results.Select(r => r.Name));
        Assert.Equal("high", e.Hits.QueryTop(new Vector2(0.2f, 0.2f))!.Name);
    }

    [Fact]
    public void LayerMaskDisabledAndHiddenAreasFilterTheQuery()
    {
        var e = new GameEngine();
        var mine = Area(e, "mine", 0f, 0f, 0f, layer: 3, tag: "InHandCard");
        var theirs = Area(e, "theirs", 0f, 0f, 5f, layer: 4);
        var disabled = Area(e, "disabled", 0f, 0f, 6f, layer: 3);
        disabled.Enabled = false;
        var hidden = Area(e, "hidden", 0f, 0f, 7f, layer: 3);
        hidden.SetActive(false);
        var results = new List<HitArea>();
        // The mask has one bit per layer, so 1 << 3 selects layer 3. The disabled and hidden areas
        // share that layer and lie higher, so only their state can keep them out.
        e.Hits.QueryAll(Vector2.Zero, 1 << 3, results);
        Assert.Equal(new[] { mine }, results);
        Assert.Equal("InHandCard", results[0].Tag);
        // Reuses the filled list: the exact two-item result below proves that a query empties it
        // first.
        e.Hits.QueryAll(Vector2.Zero, (1 << 3) | (1 << 4), results);
        Assert.Equal(new[] { theirs, mine }, results);
        Assert.Null(e.Hits.QueryTop(Vector2.Zero, 1 << 7));
        // No frame is stepped before the next query, so a destroyed area must drop out
        // immediately.
        theirs.Destroy();
        Assert.Equal(mine, e.Hits.QueryTop(Vector2.Zero));
    }

    [Fact]
    public void HitRectanglesFollowParentScaleRotationAndOffset()
    {
        var e = new GameEngine();
        var parent = e.SceneRoot.AddChild(new Node("panel") { LocalPosition = new Vector3(5f, 0f, 0f), Rotation = 90f });
        parent.LocalScale = new Vector3(2f, 1f, 1f);
        var a = parent.AddChild(new HitArea("a") { Size = new Vector2(1f, 1f), Offset = new Vector2(1f, 0f) });
        // Local (1,0) is scaled to (2,0), turned 90° to (0,2), moved to (5,2).
        Assert.True(a.Contains(new Vector2(5f, 2f)));
        // The 1 by 1 area becomes 2 by 1 by scaling and 1 by 2 by the turn, so it spans x 4.5 to
        // 5.5 and y 1 to 3.
        Assert.True(a.Contains(new Vector2(5.4f, 2.9f)));
        // This is where the centre would be if the parent's rotation were ignored: 5 + 2 on x.
        Assert.False(a.Contains(new Vector2(7f, 0f)));
        var b = a.WorldBounds();
        Assert.Equal(4.5f, b.X, 4);
        Assert.Equal(1f, b.Y, 4);
        Assert.Equal(1f, b.Width, 4);
        Assert.Equal(2f, b.Height, 4);
    }

    [Theory]
    [InlineData(1080, 1920, 5f, 0f, 0f)]
    [InlineData(1920, 1080, 5f, 0f, 0f)]
    [InlineData(1280, 800, 6.1875f, 3f, -2f)]
    public void ScreenAndWorldConvertBothWaysOnAnyShape(int w, int h, float size, float camX, float camY)
    {
        var cam = new Camera2D { PixelWidth = w, PixelHeight = h, OrthographicSize = size, Position = new Vector3(camX, camY, -10f) };
        // The orthographic size is half the visible height; width follows from the aspect. For
        // 1280 by 800 and 6.1875 that gives 9.9.
        float halfW = size * w / h;
        // Corners: top-left of the screen is the world's left and top edge.
        Assert.Equal(new Vector2(camX - halfW, camY + size), cam.ScreenToWorld(Vector2.Zero), new Vec2Comparer());
        Assert.Equal(new Vector2(camX + halfW, camY - size), cam.ScreenToWorld(new Vector2(w, h)), new Vec2Comparer());
        Assert.Equal(new Vector2(camX, camY), cam.ScreenToWorld(new Vector2(w / 2f, h / 2f)), new Vec2Comparer());
        foreach (var px in new[] { new Vector2(10f, 20f), new Vector2(w - 1f, 3f), new Vector2(w * 0.3f, h * 0.9f) })
        {
            var world = cam.ScreenToWorld(px);
            Assert.Equal(px, cam.WorldToScreen(new Vector3(world, 0f)), new Vec2Comparer(0.01f));
            // The view matrix used for drawing must agree with WorldToScreen, or clicks would miss
            // what is seen.
            Assert.Equal(px, Vector2.Transform(world, cam.ViewMatrix()), new Vec2Comparer(0.01f));
        }
        Assert.Equal(2f * halfW, cam.VisibleWidth, 3);
    }

    [Fact]
    public void EngineKeepsTheCameraSizedToTheScreen()
    {
        var e = new GameEngine(800, 1280);
        Assert.Equal(800, e.Camera.PixelWidth);
        e.SetScreenSize(1920, 1080);
        Assert.Equal(1080, e.Camera.PixelHeight);
        // 1080 pixels over 10 world units is 108 per unit, which means an orthographic size of 5
        // unless one is set.
        Assert.Equal(1080 / 10f, e.Camera.PixelsPerUnit, 3);
    }

    internal sealed class Vec2Comparer(float tolerance = 1e-3f) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but may differ in their bits, so a constant
        /// is the only hash that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
