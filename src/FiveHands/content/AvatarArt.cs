/*
 * Paints an avatar picture from one row of a style table. Draw looks the row up by index, paints
 * the coloured disc, hands the row to the person, robot or animal routine, then adds a white ring
 * and turns the canvas into an image. A Painter made for each call carries the canvas and the
 * scale, so the routines work in design units, with y growing downwards. Parts go on from back to
 * front, so the order of the fills decides what covers what. People get hair and a face from
 * DrawHair and DrawFace, while animals and the robot draw their own.
 */
using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>
/// The fifteen player avatars: friendly geometric characters on coloured discs. Each is drawn
/// in a 100-unit design space and scaled, so the small and large pictures match exactly.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// Draw does not insist on these two: it scales to the size it is given. One design unit is
    /// 0.96 pixels at 96 and 2.56 pixels at 256.
    /// </summary>
    public const int SmallSize = 96, LargeSize = 256;

    /// <summary>
    /// A kind without a case of its own in Draw goes to DrawAnimal, and one without a case there
    /// comes out as a panda, so a new kind needs a case in the right switch.
    /// </summary>
    private enum Kind { Person, Cat, Bear, Fox, Panda, Robot }
    private enum Hair { None, Short, Long, Bun, Spiky, Curly, Cap, SidePart, Ponytail, Crown }
    private enum Eyes { Dots, Happy, Glasses, Wink, Shades }
    private enum Mouth { Smile, Grin, Open, Small }

    /// <summary>
    /// The colours are 0xRRGGBB and their use depends on the kind. Skin is the fur of an animal and
    /// the metal of the robot; HairColour is the dark part of the panda and the robot. Shirt, Hair,
    /// Mouth and Beard affect only people. Animals look at Eyes just to tell Happy from the rest,
    /// and the robot ignores it.
    /// </summary>
    private sealed record Style(Kind Kind, uint Disc, uint Skin, uint HairColour, uint Shirt, Hair Hair, Eyes Eyes, Mouth Mouth, bool Beard = false);

    /// <summary>
    /// The position in this table is the index that callers pass to Draw, so moving or inserting a
    /// row changes the picture behind each index after it. Add new rows at the end.
    /// </summary>
    private static readonly Style[] Styles =
    [
        new(Kind.Person, 0x4FA3F7, 0xF3C9A8, 0x5A3520, 0x2D6FD6, Hair.Short, Eyes.Dots, Mouth.Smile),
        new(Kind.Person, 0xF78FB3, 0xF6D5BE, 0xC0462B, 0x8E44AD, Hair.Long, Eyes.Happy, Mouth.Grin),
        new(Kind.Cat, 0xFFC94D, 0xF0913A, 0xF0913A, 0xFFFFFF, Hair.None, Eyes.Dots, Mouth.Small),
        new(Kind.Person, 0x5DD39E, 0x8D5A3B, 0x1E1410, 0xF5A623, Hair.Curly, Eyes.Dots, Mouth.Open),
        new(Kind.Bear, 0x9B7BEA, 0x9A6642, 0x9A6642, 0xFFFFFF, Hair.None, Eyes.Dots, Mouth.Smile),
        new(Kind.Person, 0xFF8A5B, 0xE8B48F, 0x2A2A2A, 0xE23D3D, Hair.Cap, Eyes.Wink, Mouth.Grin),
        new(Kind.Robot, 0x38C6D9, 0xB8C4CE, 0x5C6B78, 0x5C6B78, Hair.None, Eyes.Dots, Mouth.Small),
        new(Kind.Person, 0xC3A6FF, 0xF1C6A0, 0x6B4A2B, 0x2FB38A, Hair.Bun, Eyes.Glasses, Mouth.Smile),
        new(Kind.Fox, 0x7BD389, 0xEE7A2C, 0xEE7A2C, 0xFFFFFF, Hair.None, Eyes.Happy, Mouth.Small),
        new(Kind.Person, 0xF2C14E, 0xC98B62, 0x3B2A20, 0x3B5BA5, Hair.None, Eyes.Dots, Mouth.Smile, Beard: true),
        new(Kind.Panda, 0xFF9EAA, 0xFAFAFA, 0x222222, 0xFFFFFF, Hair.None, Eyes.Dots, Mouth.Small),
        new(Kind.Person, 0x6C8CFF, 0xF3C9A8, 0xF2C230, 0x1F9D55, Hair.Spiky, Eyes.Happy, Mouth.Open),
        new(Kind.Person, 0xE0B53A, 0xF6D5BE, 0x8A5A2B, 0x7B2CBF, Hair.Crown, Eyes.Dots, Mouth.Grin),
        new(Kind.Person, 0x4CC9F0, 0x6B4128, 0x14100E, 0xF72585, Hair.Ponytail, Eyes.Dots, Mouth.Smile),
        new(Kind.Person, 0xFF6B6B, 0xE8B48F, 0x44302A, 0x222831, Hair.SidePart, Eyes.Shades, Mouth.Grin),
    ];

    public static int Count => Styles.Length;

    /// <summary>
    /// The index must be from 0 to Count - 1; outside that the array lookup throws. The picture is
    /// square, size pixels each way.
    /// </summary>
    public static PixelImage Draw(int index, int size)
    {
        var st = Styles[index];
        var c = new Painter(new PixelCanvas(size, size), size / 100f);
        Rgba disc = Rgba.Hex(st.Disc);
        // The same shape is handed to the figure routines, which cut shoulders and other low parts
        // to it so that they do not spill past the disc.
        Shape discShape = Circle(50, 50, 48);
        // Paint.Radial is called directly, not through a Painter helper, so its numbers must be
        // scaled here. At size 256 the centre lands at (102.4, 87.04) with a radius of 168.96
        // pixels.
        c.Fill(discShape, Paint.Radial(40 * c.K, 34 * c.K, 66 * c.K, disc.Lighten(0.3f), disc.Darken(0.18f)));
        // Faint rays behind the character keep large avatars from looking flat.
        c.Fill(discShape & Star(50, 50, 70, 30, 8, -90), disc.Lighten(0.5f), 0.12f);

        switch (st.Kind)
        {
            case Kind.Person: DrawPerson(c, st, discShape); break;
            case Kind.Robot: DrawRobot(c, st, discShape); break;
            default: DrawAnimal(c, st, discShape); break;
        }
        // The ring comes last so that it lies over anything reaching the rim. The middle ball of
        // the crown, for one, reaches up to y = 2, while the ring runs through y = 3.
        c.Stroke(Circle(50, 50, 47), 2.6f, Rgba.White.WithAlpha(0.9f));
        return c.Canvas.ToImage();
    }

    /// <summary>Draws design-space shapes on a canvas of any size.</summary>
    private sealed class Painter(PixelCanvas canvas, float k)
    {
        public readonly PixelCanvas Canvas = canvas;
        public readonly float K = k;
        /// <summary>
        /// Shapes are combined in design units first and scaled only here, so callers must not
        /// multiply by K themselves.
        /// </summary>
        public void Fill(Shape s, Paint p, float opacity = 1) => Canvas.Fill(s.Place(0, 0, K), p, opacity);
        /// <summary>
        /// The outline is taken before scaling, so the width w is in design units too and lines
        /// keep their proportion at each size.
        /// </summary>
        public void Stroke(Shape s, float w, Paint p) => Canvas.Fill(s.Outline(w).Place(0, 0, K), p);
        public void Shadow(Shape s, float blur, float alpha) => Canvas.Shadow(s.Place(0, 0, K), 0, 1.2f * K, blur * K, Rgba.Black.WithAlpha(alpha));
        /// <summary>
        /// Scales the ends of the gradient just as Fill scales shapes. The ends should match the
        /// top and bottom of the shape: the head uses 22 to 70, which becomes 56.32 to 179.2 pixels
        /// at size 256.
        /// </summary>
        public Paint V(float y0, Rgba top, float y1, Rgba bottom) => Paint.Vertical(y0 * K, top, y1 * K, bottom);
    }

    private static readonly Rgba Ink = Rgba.Hex(0x2B2233), Blush = Rgba.Hex(0xFF7E8A);

    private static void DrawPerson(Painter c, Style st, Shape disc)
    {
        Rgba skin = Rgba.Hex(st.Skin), hair = Rgba.Hex(st.HairColour), shirt = Rgba.Hex(st.Shirt);

        // Long hair and the ponytail hang behind the figure, so they go on before the body and
        // head. DrawHair adds the front part of both later.
        if (st.Hair == Hair.Long)
            c.Fill(RoundRect(25, 26, 75, 84, 22) & disc, c.V(26, hair.Lighten(0.1f), 84, hair.Darken(0.2f)));
        if (st.Hair == Hair.Ponytail)
            c.Fill(Ellipse(74, 44, 9, 18).Place(0, 0, 1, 0), hair.Darken(0.1f));

        // The ellipse runs from y = 74 to 134, well below the 100-unit canvas; only the shoulders
        // inside the disc remain.
        Shape body = Ellipse(50, 104, 36, 30) & disc;
        c.Fill(body, c.V(76, shirt.Lighten(0.12f), 100, shirt.Darken(0.15f)));
        // The neck covers the top of the shirt, and the collar below then covers the neck. The
        // head, which ends at y = 69, later hides the top of the neck.
        c.Fill(RoundRect(43, 62, 57, 80, 5), skin.Darken(0.12f));
        c.Fill(Polygon(Shapes.V(42, 76), Shapes.V(50, 84), Shapes.V(58, 76), Shapes.V(56, 80), Shapes.V(50, 88), Shapes.V(44, 80)) & disc, shirt.Lighten(0.35f));

        // The ears are centred on the sides of the head, 50 - 21.5 = 28.5 and 50 + 21.5 = 71.5, so
        // the head drawn next hides their inner halves.
        c.Fill(Circle(28.5f, 47, 5), skin.Darken(0.05f));
        c.Fill(Circle(71.5f, 47, 5), skin.Darken(0.05f));
        Shape head = Ellipse(50, 45, 21.5f, 24);
        c.Shadow(head, 3, 0.18f);
        c.Fill(head, c.V(22, skin.Lighten(0.08f), 70, skin.Darken(0.04f)));

        if (st.Beard)
        {
            // The beard starts at y = 50, where the rectangle cuts the wide ellipse off; the
            // second ellipse fills out the chin.
            Shape beard = (Ellipse(50, 56, 22, 17) & RoundRect(20, 50, 80, 90, 0)) | Ellipse(50, 60, 14, 12);
            // Minus binds tighter than &, so the beard is kept within an ellipse one unit larger
            // than the head, less a hole for the mouth. The hole spans y = 54.5 to 62.5 and the
            // smile drawn later bottoms out at 61, so it sits on bare skin.
            c.Fill(beard & Ellipse(50, 46, 22.5f, 25) - Ellipse(50, 58.5f, 7.5f, 4), hair);
        }

        // Hair before face, so that the brows and eyes stay visible over a low fringe.
        DrawHair(c, st.Hair, hair, st);
        DrawFace(c, st.Eyes, st.Mouth, skin, 50, 46);
    }

    /// <summary>
    /// Hair.None has no case, so nothing is drawn and the head stays bald. The style is needed only
    /// for the cap, which takes the shirt colour.
    /// </summary>
    private static void DrawHair(Painter c, Hair kind, Rgba hair, Style st)
    {
        // The scalp that the styles build on. It reaches from y = 19 to 37 and is 1.5 units wider
        // than the head on each side, so no skin shows round the hair.
        Shape top = Ellipse(50, 40, 23, 21) & RoundRect(0, 0, 100, 37, 0);
        Paint p = c.V(16, hair.Lighten(0.15f), 40, hair.Darken(0.05f));
        switch (kind)
        {
            case Hair.Short:
                // A tousled fringe: points of hair falling onto the forehead.
                c.Fill(top | Polygon(Shapes.V(27, 42), Shapes.V(28, 28), Shapes.V(50, 22), Shapes.V(72, 28), Shapes.V(73, 42), Shapes.V(68, 33),
                    Shapes.V(62, 37), Shapes.V(57, 31), Shapes.V(49, 36), Shapes.V(44, 30), Shapes.V(36, 36), Shapes.V(33, 32)), p);
                break;
            case Hair.Long:
                c.Fill(top | Ellipse(36, 32, 14, 10), p);
                break;
            case Hair.Bun:
                c.Fill(Circle(50, 15, 9.5f), p);
                c.Fill(top, p);
                break;
            case Hair.Spiky:
                c.Fill(top | Polygon(Shapes.V(27, 36), Shapes.V(26, 22), Shapes.V(35, 26), Shapes.V(38, 12), Shapes.V(46, 22),
                    Shapes.V(52, 9), Shapes.V(57, 21), Shapes.V(66, 12), Shapes.V(66, 25), Shapes.V(75, 22), Shapes.V(73, 36)), p);
                // The headband covers the lower edge of the hair and must follow it.
                c.Fill(RoundRect(27, 31, 73, 36, 2), Rgba.Hex(0xE63946));
                break;
            case Hair.Curly:
                var curls = new List<Shape> { top };
                for (int i = 0; i < 9; i++)
                {
                    // Nine curls from 200 to 340 degrees in steps of 17.5. As y grows downwards,
                    // this is the upper arc: curl 0 sits near (29.3, 33.2), curl 4 at the top at
                    // (50, 20), curl 8 near (70.7, 33.2).
                    float a = (200 + i * 17.5f) * MathF.PI / 180;
                    curls.Add(Circle(50 + 22 * MathF.Cos(a), 40 + 20 * MathF.Sin(a), 7));
                }
                c.Fill(Union(curls) & RoundRect(0, 0, 100, 41, 0), p);
                break;
            case Hair.Cap:
                c.Fill(top, p);
                Rgba cap = Rgba.Hex(st.Shirt);
                c.Fill(Ellipse(50, 32, 24, 15) & RoundRect(0, 0, 100, 33, 0), c.V(17, cap.Lighten(0.15f), 33, cap));
                // The brim runs to x = 82 but starts at 24, so the cap points to the right.
                c.Fill(RoundRect(24, 30, 82, 35.5f, 3), cap.Darken(0.15f));
                c.Fill(Circle(50, 17.5f, 2.5f), cap.Lighten(0.4f));
                break;
            case Hair.SidePart:
                // Swept to one side from a parting above the left eye.
                c.Fill(top | Polygon(Shapes.V(27, 44), Shapes.V(27, 28), Shapes.V(40, 20), Shapes.V(62, 21), Shapes.V(74, 30), Shapes.V(74, 44),
                    Shapes.V(69, 34), Shapes.V(56, 30), Shapes.V(42, 27), Shapes.V(36, 30), Shapes.V(32, 38)), p);
                c.Fill(Line(40, 22, 36, 30, 1.4f), hair.Darken(0.35f), 0.7f);
                break;
            case Hair.Ponytail:
                c.Fill(top, p);
                // The hair tie, placed where the tail painted by DrawPerson leaves the head.
                c.Fill(Circle(70, 28, 4), Rgba.Hex(0xFFD166));
                break;
            case Hair.Crown:
                c.Fill(top, p);
                Shape crown = Union(Polygon(Shapes.V(34, 27), Shapes.V(32, 10), Shapes.V(42, 18), Shapes.V(50, 6), Shapes.V(58, 18), Shapes.V(68, 10), Shapes.V(66, 27)),
                    Circle(32, 9, 2.5f), Circle(50, 5, 3), Circle(68, 9, 2.5f));
                c.Shadow(crown, 2, 0.25f);
                c.Fill(crown, c.V(6, Rgba.Hex(0xFFE27A), 27, Rgba.Hex(0xE0A526)));
                c.Fill(Circle(50, 21, 2.6f), Rgba.Hex(0xE63946));
                break;
        }
    }

    /// <summary>
    /// All positions hang on the centre (cx, cy). For a person at (50, 46) the eyes are at x = 41.5
    /// and 58.5, y = 48, and the mouth is around y = 59. The skin colour serves only to shade the
    /// nose.
    /// </summary>
    private static void DrawFace(Painter c, Eyes eyes, Mouth mouth, Rgba skin, float cx, float cy)
    {
        float ey = cy + 2, ex = 8.5f;
        c.Fill(Line(cx - ex - 3.5f, ey - 6.5f, cx - ex + 3, ey - 7.5f, 2f), Ink, 0.8f);
        c.Fill(Line(cx + ex - 3, ey - 7.5f, cx + ex + 3.5f, ey - 6.5f, 2f), Ink, 0.8f);
        switch (eyes)
        {
            case Eyes.Dots:
            case Eyes.Glasses:
                // s mirrors the eye about cx. The highlight moves by +1 on both sides, so the
                // light seems to come from one direction.
                foreach (float s in new[] { -1f, 1f })
                {
                    c.Fill(Ellipse(cx + s * ex, ey, 2.8f, 3.4f), Ink);
                    c.Fill(Circle(cx + s * ex + 1, ey - 1.2f, 1f), Rgba.White);
                }
                if (eyes == Eyes.Glasses)
                {
                    c.Stroke(Circle(cx - ex, ey, 6.3f), 1.8f, Ink);
                    c.Stroke(Circle(cx + ex, ey, 6.3f), 1.8f, Ink);
                    // The rims end 2.2 units from the middle, so a bridge of 2.4 each way overlaps
                    // both.
                    c.Fill(Line(cx - 2.4f, ey - 1, cx + 2.4f, ey - 1, 1.8f), Ink);
                }
                break;
            case Eyes.Happy:
                // Angles from 200 to 340 give the upper arc, an eye closed in a smile; the wink
                // and the smiling mouth use the lower arc.
                foreach (float s in new[] { -1f, 1f })
                    c.Fill(Polyline(2.3f, Arc(cx + s * ex, ey + 1.5f, 3.6f, 3.4f, 200, 340)), Ink);
                break;
            case Eyes.Wink:
                c.Fill(Ellipse(cx - ex, ey, 2.8f, 3.4f), Ink);
                c.Fill(Circle(cx - ex + 1, ey - 1.2f, 1f), Rgba.White);
                c.Fill(Polyline(2.3f, Arc(cx + ex, ey - 1f, 3.6f, 3f, 20, 160)), Ink);
                break;
            case Eyes.Shades:
                // No eyes are drawn beneath. The lenses span x = 35.5 to 47 and 53 to 64.5 about a
                // centre of 50, and the line added in the fill bridges exactly that gap.
                Shape lens = RoundRect(cx - ex - 6, ey - 4.5f, cx - ex + 5.5f, ey + 4.5f, 3.5f) | RoundRect(cx + ex - 5.5f, ey - 4.5f, cx + ex + 6, ey + 4.5f, 3.5f);
                c.Fill(lens | Line(cx - 3, ey - 2.5f, cx + 3, ey - 2.5f, 2f), c.V(ey - 4.5f, Rgba.Hex(0x3A3F55), ey + 4.5f, Rgba.Hex(0x111318)));
                c.Fill(Line(cx - ex - 3, ey - 2, cx - ex, ey - 2.6f, 1.3f), Rgba.White, 0.6f);
                c.Fill(Line(cx + ex + 0.5f, ey - 2, cx + ex + 3.5f, ey - 2.6f, 1.3f), Rgba.White, 0.6f);
                break;
        }
        c.Fill(Circle(cx - 13, cy + 9, 3.6f), Blush, 0.35f);
        c.Fill(Circle(cx + 13, cy + 9, 3.6f), Blush, 0.35f);
        c.Fill(Polyline(2f, Shapes.V(cx, cy + 4), Shapes.V(cx - 1.8f, cy + 9), Shapes.V(cx + 0.8f, cy + 9.6f)), skin.Darken(0.25f));

        float my = cy + 13;
        switch (mouth)
        {
            case Mouth.Smile:
                c.Fill(Polyline(2.3f, Arc(cx, my - 3, 7, 5, 25, 155)), Ink);
                break;
            case Mouth.Grin:
            {
                // The lower half of an ellipse, cut flat at my. The inflated copy in dark red
                // leaves a thin rim round it, and the teeth are the top 2.2 units of the
                // uninflated shape.
                Shape m = Ellipse(cx, my, 8, 5.5f) & RoundRect(cx - 10, my, cx + 10, my + 8, 0);
                c.Fill(m.Inflate(0.4f), Rgba.Hex(0x7A1E2C));
                c.Fill(m & RoundRect(cx - 10, my, cx + 10, my + 2.2f, 0), Rgba.White);
                break;
            }
            case Mouth.Open:
            {
                Shape m = Ellipse(cx, my + 0.5f, 6, 5) & RoundRect(cx - 8, my - 1, cx + 8, my + 7, 0);
                c.Fill(m.Inflate(0.3f), Rgba.Hex(0x7A1E2C));
                // The tongue is cut to the mouth, as its ellipse reaches half a unit below it.
                c.Fill(Ellipse(cx, my + 4, 3.5f, 2f) & m, Rgba.Hex(0xFF8FA3));
                break;
            }
            default:
                c.Fill(Polyline(2f, Arc(cx, my - 2, 3.5f, 2.6f, 25, 155)), Ink);
                break;
        }
    }

    /// <summary>
    /// Each case paints ears, head and muzzle; the eyes, nose, mouth and cheeks after the switch
    /// are shared, so each head must suit a face centred on (50, 54).
    /// </summary>
    private static void DrawAnimal(Painter c, Style st, Shape disc)
    {
        Rgba fur = Rgba.Hex(st.Skin), light = Rgba.Hex(0xFFF4E6), dark = Rgba.Hex(st.HairColour);
        const float cx = 50, cy = 54;
        c.Fill(Ellipse(50, 106, 34, 28) & disc, fur.Darken(0.1f));
        Shape head;
        switch (st.Kind)
        {
            case Kind.Cat:
            case Kind.Fox:
            {
                bool fox = st.Kind == Kind.Fox;
                // The feet of the ears lie inside the head, which is painted over them and hides
                // the joins.
                Shape earL = Polygon(Shapes.V(24, 44), Shapes.V(fox ? 22 : 25, fox ? 10 : 16), Shapes.V(44, 30));
                Shape earR = Polygon(Shapes.V(76, 44), Shapes.V(fox ? 78 : 75, fox ? 10 : 16), Shapes.V(56, 30));
                c.Fill(earL | earR, fur.Darken(0.05f));
                c.Fill(Polygon(Shapes.V(28, 38), Shapes.V(fox ? 26 : 28, fox ? 18 : 22), Shapes.V(40, 31)) | Polygon(Shapes.V(72, 38), Shapes.V(fox ? 74 : 72, fox ? 18 : 22), Shapes.V(60, 31)),
                    fox ? Rgba.Hex(0x3A2418) : Rgba.Hex(0xFFB3C1));
                head = fox
                    ? Polygon(Shapes.V(22, 40), Shapes.V(34, 28), Shapes.V(66, 28), Shapes.V(78, 40), Shapes.V(74, 58), Shapes.V(50, 80), Shapes.V(26, 58)).Inflate(3)
                    : Ellipse(50, 52, 26, 23);
                c.Shadow(head, 3, 0.2f);
                c.Fill(head, c.V(26, fur.Lighten(0.12f), 78, fur.Darken(0.05f)));
                // The fox's light cheeks are drawn too large and cut to the head. The cat's muzzle
                // lies wholly inside its head and needs no cut.
                if (fox)
                    c.Fill(head & (Polygon(Shapes.V(18, 50), Shapes.V(50, 56), Shapes.V(82, 50), Shapes.V(82, 90), Shapes.V(18, 90)) | Ellipse(50, 66, 12, 12)), light);
                else
                {
                    // Tabby stripes on the forehead.
                    c.Fill(Line(50, 31, 50, 38, 2.6f) | Line(43, 32, 44.5f, 37, 2.4f) | Line(57, 32, 55.5f, 37, 2.4f), fur.Darken(0.25f));
                    c.Fill(Ellipse(50, 63, 11, 8), light);
                }
                break;
            }
            case Kind.Bear:
                c.Fill(Circle(28, 30, 10) | Circle(72, 30, 10), fur.Darken(0.05f));
                c.Fill(Circle(28, 30, 5.5f) | Circle(72, 30, 5.5f), Rgba.Hex(0xE0A080));
                head = Ellipse(50, 52, 26, 24);
                c.Shadow(head, 3, 0.2f);
                c.Fill(head, c.V(28, fur.Lighten(0.12f), 76, fur.Darken(0.05f)));
                c.Fill(Ellipse(50, 63, 12, 9), Rgba.Hex(0xE9C9A3));
                break;
            default: // panda
                c.Fill(Circle(27, 30, 10) | Circle(73, 30, 10), dark);
                head = Ellipse(50, 52, 26, 24);
                c.Shadow(head, 3, 0.2f);
                // The panda's head has fixed colours; its Skin colour is used only for the body.
                c.Fill(head, c.V(28, Rgba.White, 76, Rgba.Hex(0xE8E8EE)));
                // Each patch is made at the origin so that it turns about its own centre before it
                // is moved into place. The angles 35 and -35 mirror each other.
                c.Fill(Ellipse(0, 0, 6.5f, 8.5f).Place(39, 51, 1, 35) | Ellipse(0, 0, 6.5f, 8.5f).Place(61, 51, 1, -35), dark);
                break;
        }

        float ey = cy - 4, ex = 10;
        bool panda = st.Kind == Kind.Panda;
        if (st.Eyes == Eyes.Happy)
        {
            foreach (float s in new[] { -1f, 1f })
                c.Fill(Polyline(2.4f, Arc(cx + s * ex, ey + 1.5f, 3.6f, 3.4f, 200, 340)), Ink);
        }
        else
        {
            foreach (float s in new[] { -1f, 1f })
            {
                // The panda swaps the colours, as an ink eye would be lost on its dark patch. Its
                // inner dot is larger too, since it serves as the pupil and not as a highlight.
                c.Fill(Ellipse(cx + s * ex, ey, 3, 3.6f), panda ? Rgba.White : Ink);
                c.Fill(Circle(cx + s * ex + 0.6f, ey - 0.2f, panda ? 1.8f : 1.1f), panda ? Ink : Rgba.White);
            }
        }
        Shape nose = st.Kind == Kind.Cat
            ? Polygon(Shapes.V(cx - 3, cy + 4), Shapes.V(cx + 3, cy + 4), Shapes.V(cx, cy + 7.5f))
            : Ellipse(cx, cy + 5, 4, 3);
        c.Fill(nose.Inflate(0.4f), st.Kind == Kind.Cat ? Rgba.Hex(0xFF7A8C) : Ink);
        // Two arcs of radius 3.2, centred 3.2 to each side of the middle, meet below the nose.
        c.Fill(Polyline(2f, Arc(cx - 3.2f, cy + 8, 3.2f, 2.8f, 10, 170)) | Polyline(2f, Arc(cx + 3.2f, cy + 8, 3.2f, 2.8f, 10, 170)), Ink);
        if (st.Kind == Kind.Cat)
        {
            foreach (float s in new[] { -1f, 1f })
            {
                c.Fill(Line(cx + s * 13, cy + 4, cx + s * 26, cy + 2, 1.2f), Ink, 0.6f);
                c.Fill(Line(cx + s * 13, cy + 7, cx + s * 26, cy + 8, 1.2f), Ink, 0.6f);
            }
        }
        c.Fill(Circle(cx - 15, cy + 4, 3.6f), Blush, 0.35f);
        c.Fill(Circle(cx + 15, cy + 4, 3.6f), Blush, 0.35f);
    }

    /// <summary>
    /// Unlike the other figures, the robot has one fixed design, and the style supplies only its
    /// two metal colours.
    /// </summary>
    private static void DrawRobot(Painter c, Style st, Shape disc)
    {
        Rgba metal = Rgba.Hex(st.Skin), dark = Rgba.Hex(st.HairColour), glow = Rgba.Hex(0x5CF2FF);
        c.Fill(RoundRect(24, 80, 76, 110, 10) & disc, c.V(80, dark.Lighten(0.2f), 100, dark));
        c.Fill(Circle(50, 90, 4), glow);
        c.Fill(RoundRect(44, 66, 56, 82, 2), dark);
        // The antenna, ears and neck go on before the head, which covers their ends: the ears
        // reach x = 27 and 73, two units inside the head's sides at 25 and 75.
        c.Fill(Line(50, 22, 50, 12, 2.4f), dark);
        c.Fill(Circle(50, 11, 4), Rgba.Hex(0xFF5A5F));
        c.Fill(RoundRect(19, 40, 27, 56, 3) | RoundRect(73, 40, 81, 56, 3), dark);
        Shape head = RoundRect(25, 22, 75, 70, 12);
        c.Shadow(head, 3, 0.25f);
        c.Fill(head, c.V(22, metal.Lighten(0.25f), 70, metal.Darken(0.1f)));
        Shape visor = RoundRect(31, 33, 69, 52, 8);
        c.Fill(visor, c.V(33, Rgba.Hex(0x1D2A3A), 52, Rgba.Hex(0x0E151E)));
        // The eyes must follow the visor they glow on. They mirror each other about x = 50: 36 to
        // 46 and 54 to 64.
        c.Fill(RoundRect(36, 38.5f, 46, 46.5f, 4), glow);
        c.Fill(RoundRect(54, 38.5f, 64, 46.5f, 4), glow);
        c.Fill(Polyline(2.2f, Arc(50, 55, 7, 4.5f, 25, 155)), dark);
        c.Fill(Circle(30, 27, 1.6f) | Circle(70, 27, 1.6f) | Circle(30, 65, 1.6f) | Circle(70, 65, 1.6f), dark.Lighten(0.2f));
    }
}
