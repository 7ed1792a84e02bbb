/*
 * Draws one chat emoji per call on a fresh 128x128 canvas. Draw sends the heart and the thumb to
 * their own methods; the other indexes share a shaded round head and then get their features from
 * a second switch, with helpers for eyes and mouths that several faces use. Later fills cover
 * earlier ones, so the order of calls decides what is visible. The index order must match the list
 * documented on PictureIds.Emoji.
 */
using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>The twelve chat emoji: round faces plus a heart and a thumbs-up.</summary>
public static class EmojiArt
{
    /// <summary>
    /// Count has to equal PictureIds.EmojiCount, which limits the ids that can be asked for.
    /// </summary>
    public const int Size = 128, Count = 12;

    private static readonly Rgba Ink = Rgba.Hex(0x3B2314), Face = Rgba.Hex(0xFFCC33), FaceEdge = Rgba.Hex(0xF29A1E);
    private static readonly Rgba MouthRed = Rgba.Hex(0x8A1C2B), Tongue = Rgba.Hex(0xFF6F86), Tear = Rgba.Hex(0x4FB3FF);

    /// <summary>
    /// Does no range check: an index outside 0..11 reaches the default case and draws the
    /// star-struck face, as 9 does.
    /// </summary>
    public static PixelImage Draw(int index)
    {
        var c = new PixelCanvas(Size, Size);
        switch (index)
        {
            case 10: DrawHeart(c); return c.ToImage();
            case 11: DrawThumb(c); return c.ToImage();
        }
        // Only the angry face has a red head; its rim colour is switched by the same test in the
        // gradient below.
        Rgba top = index == 6 ? Rgba.Hex(0xFF7043) : Face;
        Shape head = Circle(64, 64, 56);
        c.Shadow(head, 0, 3, 6, Rgba.Black.WithAlpha(0.3f));
        // The gradient centre sits up and left of the head's centre, as if lit from there. The
        // farthest rim point is about 84 px away, so at radius 90 the blend reaches about 93% of
        // the edge colour.
        c.Fill(head, Paint.Radial(50, 40, 90, top.Lighten(0.25f), index == 6 ? Rgba.Hex(0xE53935) : FaceEdge));
        c.Fill(Ellipse(48, 30, 18, 9), Rgba.White, 0.25f);

        switch (index)
        {
            case 0: // smile
                Eyes(c);
                // Angles are in degrees with y pointing down, so 20 to 160 passes through 90, the
                // lowest point, and curves as a smile. The 200 to 340 arcs used elsewhere pass
                // through 270, the top, and give frowns, brows and closed eyes.
                c.Fill(Polyline(6, Arc(64, 72, 22, 16, 20, 160)), Ink);
                break;
            case 1: // laughing with tears
                HappyEyes(c);
                BigMouth(c);
                // A teardrop is a circle joined to a triangle whose tip points up; the second one
                // mirrors it about x = 64.
                c.Fill(Circle(28, 64, 7) | Polygon(V(22, 62), V(28, 50), V(34, 62)), Tear);
                c.Fill(Circle(100, 64, 7) | Polygon(V(94, 62), V(100, 50), V(106, 62)), Tear);
                break;
            case 2: // wink with tongue
                c.Fill(Ellipse(46, 52, 6, 9), Ink);
                c.Fill(Polyline(6, Arc(82, 54, 10, 7, 200, 340)), Ink);
                c.Fill(Polyline(6, Arc(64, 74, 22, 12, 20, 160)), Ink);
                // Filled after the mouth line so that the tongue lies over it.
                c.Fill(RoundRect(60, 80, 80, 102, 10), Tongue);
                c.Fill(Line(70, 84, 70, 96, 2), MouthRed, 0.5f);
                break;
            case 3: // sunglasses
                c.Fill(RoundRect(22, 42, 58, 66, 10) | RoundRect(70, 42, 106, 66, 10) | Line(50, 47, 78, 47, 6), Paint.Vertical(42, Rgba.Hex(0x3A3F55), 66, Rgba.Hex(0x101218)));
                c.Fill(Line(28, 49, 40, 47, 3) | Line(76, 49, 88, 47, 3), Rgba.White, 0.6f);
                c.Fill(Polyline(6, Arc(64, 74, 20, 14, 25, 155)), Ink);
                break;
            case 4: // surprised
                Eyes(c);
                c.Fill(Polyline(5, Arc(44, 36, 9, 5, 200, 340)) | Polyline(5, Arc(84, 36, 9, 5, 200, 340)), Ink);
                c.Fill(Ellipse(64, 88, 11, 14), MouthRed);
                break;
            case 5: // sad with a tear
                Eyes(c);
                c.Fill(Polyline(6, Arc(64, 100, 18, 13, 200, 340)), Ink);
                c.Fill(Circle(42, 74, 6) | Polygon(V(37, 72), V(42, 61), V(47, 72)), Tear);
                break;
            case 6: // angry
                c.Fill(Line(30, 38, 54, 48, 6) | Line(98, 38, 74, 48, 6), Ink);
                c.Fill(Ellipse(44, 58, 6, 7) | Ellipse(84, 58, 6, 7), Ink);
                c.Fill(Polyline(6, Arc(64, 98, 18, 10, 200, 340)), Ink);
                break;
            case 7: // heart eyes
                c.Fill(SuitShapes.Get(SuitShapes.Heart, 44, 52, 26) | SuitShapes.Get(SuitShapes.Heart, 84, 52, 26), Rgba.Hex(0xE8243C));
                BigMouth(c);
                break;
            case 8: // unimpressed
                c.Fill(Line(34, 52, 56, 52, 6) | Line(72, 52, 94, 52, 6), Ink);
                c.Fill(Ellipse(48, 58, 5, 4) | Ellipse(88, 58, 5, 4), Ink);
                c.Fill(Line(48, 88, 82, 84, 6), Ink);
                break;
            default: // star-struck
                // The larger pale stars go down first; the smaller red ones on top leave a light
                // rim.
                c.Fill(Star(44, 54, 15, 6.5f, 5) | Star(84, 54, 15, 6.5f, 5), Rgba.Hex(0xFFF3B0));
                c.Fill(Star(44, 54, 13, 5.5f, 5) | Star(84, 54, 13, 5.5f, 5), Rgba.Hex(0xE8243C));
                BigMouth(c);
                break;
        }
        return c.ToImage();
    }

    private static void Eyes(PixelCanvas c)
    {
        c.Fill(Ellipse(46, 52, 7, 10) | Ellipse(82, 52, 7, 10), Ink);
        c.Fill(Circle(48, 48, 2.6f) | Circle(84, 48, 2.6f), Rgba.White);
    }

    private static void HappyEyes(PixelCanvas c) =>
        c.Fill(Polyline(6, Arc(46, 56, 10, 9, 200, 340)) | Polyline(6, Arc(82, 56, 10, 9, 200, 340)), Ink);

    /// <summary>
    /// The rectangle starts at the ellipse's centre row, 76, and so keeps only its lower half. Red
    /// is filled 1 px larger to leave a lip around the white teeth, and teeth and tongue are both
    /// cut by m so they stay inside the mouth.
    /// </summary>
    private static void BigMouth(PixelCanvas c)
    {
        Shape m = Ellipse(64, 76, 26, 22) & RoundRect(30, 76, 98, 104, 0);
        c.Fill(m.Inflate(1), MouthRed);
        c.Fill(m & RoundRect(30, 76, 98, 84, 0), Rgba.White);
        c.Fill(Ellipse(64, 96, 12, 6) & m, Tongue);
    }

    private static void DrawHeart(PixelCanvas c)
    {
        Shape h = SuitShapes.Get(SuitShapes.Heart, 64, 66, 100);
        c.Shadow(h, 0, 3, 8, Rgba.Black.WithAlpha(0.3f));
        c.Fill(h, Paint.Radial(46, 40, 90, Rgba.Hex(0xFF6B81), Rgba.Hex(0xD01A35)));
        // Built at the origin and then placed, so the 40 degree turn is about the ellipse's own
        // centre.
        c.Fill(Ellipse(0, 0, 12, 7).Place(38, 38, 1, -40), Rgba.White, 0.5f);
    }

    private static void DrawThumb(PixelCanvas c)
    {
        Rgba skin = Face, edge = FaceEdge.Darken(0.1f);
        Shape cuff = RoundRect(14, 60, 38, 112, 6);
        Shape thumb = Line(60, 62, 70, 20, 20);
        Shape fist = RoundRect(42, 56, 104, 112, 14);
        // Joined so that the hand and cuff cast one shadow instead of overlapping ones.
        Shape all = cuff | thumb | fist;
        c.Shadow(all, 0, 3, 6, Rgba.Black.WithAlpha(0.3f));
        // The grown shape goes first; the true shape over it leaves a 3 px outline.
        c.Fill(thumb.Inflate(3) | fist.Inflate(3), edge);
        c.Fill(thumb | fist, Paint.Vertical(12, skin.Lighten(0.25f), 112, skin));
        // Three creases at y = 72, 85 and 98 split the fist into four fingers.
        for (int i = 0; i < 3; i++) c.Fill(Line(74, 72 + i * 13, 102, 72 + i * 13, 3), edge, 0.8f);
        c.Fill(cuff, Paint.Vertical(60, Rgba.Hex(0x4F8DF7), 112, Rgba.Hex(0x2D5BD0)));
    }
}
