/*
 * Tests the software rasteriser by drawing shapes, gradients, text and suits on small canvases and
 * measuring the resulting pixels. Expected values come from geometry or blending arithmetic with a
 * tolerance, not from stored images, so small changes in edge rendering can pass. A typical test
 * fills a PixelCanvas, takes its picture once with ToImage and then reads alpha or colour from
 * that picture. ToImage ends the canvas, so each measurement starts with a new one.
 */
using System.Numerics;
using FiveHands.Content;
using static FiveHands.Content.Shapes;

namespace FiveHands.Tests.Content;

public class RasteriserTests
{
    /// <summary>
    /// Exact areas in pixels for shapes that fit a 200x200 canvas. The concave arrow is a triangle
    /// of 12800 less a notch of 4800, giving 8000. Outline(10) is centred on the edge, so radius 50
    /// becomes a band from 45 to 55, and inflating that by 6 gives 39 to 61. A shape reaching past
    /// the canvas would lose coverage and fail.
    /// </summary>
    public static TheoryData<string, Func<Shape>, double> ShapesWithKnownArea() => new()
    {
        { "circle", () => Circle(100, 100, 60), Math.PI * 60 * 60 },
        { "ellipse", () => Ellipse(100, 100, 80, 40), Math.PI * 80 * 40 },
        { "rounded rect", () => RoundRect(20, 30, 180, 150, 25), 160 * 120 - (4 - Math.PI) * 25 * 25 },
        { "triangle", () => Polygon(V(20, 180), V(180, 180), V(100, 20)), 0.5 * 160 * 160 },
        { "concave arrow", () => Polygon(V(20, 20), V(180, 100), V(20, 180), V(80, 100)), 0.5 * 160 * 160 - 0.5 * 160 * 60 },
        { "ring from subtraction", () => Circle(100, 100, 70) - Circle(100, 100, 40), Math.PI * (70 * 70 - 40 * 40) },
        { "outline band", () => Circle(100, 100, 50).Outline(10), Math.PI * (55 * 55 - 45 * 45) },
        { "union of disjoint discs", () => Circle(50, 100, 30) | Circle(150, 100, 30), 2 * Math.PI * 30 * 30 },
        { "capsule", () => Line(40, 100, 160, 100, 30), 120 * 30 + Math.PI * 15 * 15 },
        { "scaled and turned rect", () => RoundRect(-1, -0.5f, 1, 0.5f, 0).Place(100, 100, 50, 30), 100 * 50 },
        { "grown rect", () => RoundRect(50, 50, 150, 150, 0).Inflate(10), 120 * 120 - (4 - Math.PI) * 100 },
        { "sampled circle", () => Cache(Circle(100, 100, 60), 8), Math.PI * 60 * 60 },
        { "sampled ring, grown within its margin", () => Cache(Circle(100, 100, 50).Outline(10), 8).Inflate(6), Math.PI * (61 * 61 - 39 * 39) },
    };

    [Theory]
    [MemberData(nameof(ShapesWithKnownArea))]
    public void FilledCoverageMatchesTheShapesArea(string name, Func<Shape> make, double area)
    {
        var c = new PixelCanvas(200, 200);
        c.Fill(make(), Rgba.White);
        // Every fourth byte is alpha, and an edge pixel counts as the fraction it is covered, so
        // the sum estimates the area. For the circle of radius 60 that is about 11310, with some
        // 113 pixels of error allowed.
        double covered = c.ToImage().Rgba.Where((_, i) => i % 4 == 3).Sum(a => a / 255.0);
        Assert.True(Math.Abs(covered - area) / area < 0.01, $"{name}: covered {covered:F0}, area {area:F0}");
    }

    [Fact]
    public void EdgesAreAntiAliasedAndInteriorIsSolid()
    {
        var c = new PixelCanvas(64, 64);
        // The fractional radius keeps the edge off the pixel grid, so partly covered pixels must
        // appear.
        c.Fill(Circle(32, 32, 20.3f), Rgba.White);
        var img = c.ToImage();
        var alphas = img.Rgba.Where((_, i) => i % 4 == 3).ToArray();
        Assert.Contains(alphas, a => a is > 20 and < 235);
        Assert.Equal(255, img.At(32, 32).A);
        Assert.Equal(0, img.At(2, 2).A);
    }

    [Fact]
    public void BlendingIsPremultipliedSourceOver()
    {
        var c = new PixelCanvas(4, 4);
        // The rectangle reaches well past the canvas, so no pixel lies on an edge and the results
        // reflect blending alone.
        c.Fill(RoundRect(-10, -10, 20, 20, 0), Rgba.Hex(0x0000FF));
        c.Fill(RoundRect(-10, -10, 20, 20, 0), Rgba.Hex(0xFF0000, 0.5f));
        // Zero opacity must leave the canvas as it was, which is why green is still expected to be
        // 0. Half red over opaque blue gives about 127.5 in both channels with full alpha.
        c.Fill(RoundRect(-10, -10, 20, 20, 0), Rgba.Hex(0x00FF00), opacity: 0f);
        var (r, g, b, a) = c.ToImage().At(1, 1);
        Assert.InRange(r, 126, 129);
        Assert.Equal(0, g);
        Assert.InRange(b, 126, 129);
        Assert.Equal(255, a);

        var half = new PixelCanvas(2, 2);
        half.Fill(RoundRect(-10, -10, 20, 20, 0), Rgba.Hex(0xFFFFFF, 0.5f));
        // White at half alpha stores 128 in the colour channels as well, because they are
        // premultiplied. Straight alpha would show 255 there.
        Assert.Equal((128, 128, 128, 128), ToInts(half.ToImage().At(0, 0)));
    }

    [Fact]
    public void SoftShadowFadesOutwardInsteadOfStopping()
    {
        var c = new PixelCanvas(120, 120);
        c.Shadow(Circle(60, 60, 30), 0, 0, 20, Rgba.Black);
        var img = c.ToImage();
        // The disc ends at x = 90, so 91 lies just outside it and 104 is 14 pixels out, within the
        // reach of a blur of 20.
        int inner = img.At(60, 60).A, edge = img.At(91, 60).A, outer = img.At(104, 60).A;
        Assert.True(inner > edge && edge > outer, $"{inner} > {edge} > {outer}");
        Assert.InRange(edge, 40, 230);
    }

    [Fact]
    public void GradientsRunBetweenTheirEnds()
    {
        var c = new PixelCanvas(100, 10);
        c.Clear(Paint.Linear(0, 0, Rgba.Black, 100, 0, Rgba.White));
        var img = c.ToImage();
        // The end pixels are allowed a few levels of slack, since a colour sampled inside a pixel
        // need not equal the exact end of the gradient.
        Assert.True(img.At(0, 5).R < 5 && img.At(99, 5).R > 250);
        Assert.InRange(img.At(50, 5).R, 120, 135);

        var r = new PixelCanvas(21, 21);
        r.Clear(Paint.Radial(10.5f, 10.5f, 10, Rgba.White, Rgba.Black));
        var ri = r.ToImage();
        Assert.True(ri.At(10, 10).R > 240 && ri.At(0, 10).R < 5);
    }

    [Fact]
    public void CanvasIsFinishedOnceItsPictureIsTaken()
    {
        var c = new PixelCanvas(8, 8);
        c.ToImage();
        Assert.Throws<ObjectDisposedException>(() => c.ToImage());
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelCanvas(0, 5));
    }

    [Fact]
    public void StrokeFontDrawsEveryGlyphWithinItsMeasuredWidth()
    {
        const string all = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ!?+-.";
        // Lower-case letters count as drawable, so callers need not convert text first.
        Assert.True(StrokeFont.CanDraw(all.ToLowerInvariant()));
        Assert.False(StrokeFont.CanDraw("€"));
        foreach (char ch in all)
        {
            var c = new PixelCanvas(60, 60);
            Shape g = StrokeFont.Text(ch.ToString(), 10, 10, 36, 5);
            c.Fill(g, Rgba.White);
            var img = c.ToImage();
            // Starts as an inverted range, so a glyph that draws nothing leaves maxX below minX
            // and fails the first check.
            int minX = 60, maxX = -1;
            for (int y = 0; y < 60; y++)
                for (int x = 0; x < 60; x++)
                    if (img.At(x, y).A > 128) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
            Assert.True(maxX >= minX, $"'{ch}' drew nothing");
            float measured = StrokeFont.Measure(ch.ToString(), 36, 5);
            // Text starts at x = 10, and one pixel of slack is allowed on either side for the
            // stroke's soft edge. Layout that relies on Measure would overlap if glyphs ran wider.
            Assert.True(minX >= 9 && maxX <= 10 + measured + 1, $"'{ch}' spans {minX}..{maxX}, measured {measured:F1}");
        }
        // Characters without a glyph fall back to a question mark rather than vanishing.
        Assert.Equal(StrokeFont.Measure("?", 20, 3), StrokeFont.Measure("€", 20, 3));
    }

    [Theory]
    [InlineData(10, "10")]
    [InlineData(11, "J")]
    [InlineData(14, "A")]
    [InlineData(2, "2")]
    public void RankLabelsReadLikeCards(int rank, string label) => Assert.Equal(label, CardArt.RankLabel(rank));

    [Fact]
    public void SuitShapesHaveTheirOwnSilhouettes()
    {
        var masks = Enumerable.Range(0, 4).Select(s =>
        {
            var c = new PixelCanvas(64, 64);
            c.Fill(SuitShapes.Get(s, 32, 32, 56), Rgba.White);
            return c.ToImage().Rgba;
        }).ToArray();
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
            {
                int diff = 0;
                // Counts pixels that are mostly covered in one mask and mostly clear in the other;
                // differences of 128 or less, as along soft edges, are ignored.
                for (int i = 3; i < masks[a].Length; i += 4) diff += Math.Abs(masks[a][i] - masks[b][i]) > 128 ? 1 : 0;
                Assert.True(diff > 150, $"suits {a} and {b} look alike ({diff} pixels differ)");
            }
    }

    /// <summary>
    /// Widens the bytes so the tuple can be compared with one made of int literals.
    /// </summary>
    private static (int, int, int, int) ToInts((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);
}
