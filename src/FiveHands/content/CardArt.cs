/*
 * Draws a playing card as pixels, either a face or the common back, on a fresh canvas per call. A
 * face starts with the card body and two corner indices, then goes to one of three painters by
 * rank: pips up to 10, one large pip for the ace, a half figure for jack, queen and king. Later
 * fills cover earlier ones, so the order of calls is the stacking order. No state is kept between
 * calls; the static fields hold colours and pip positions that the painters only read.
 */
using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>Card faces and the card back.</summary>
public static class CardArt
{
    /// <summary>
    /// The centre (90, 126) and many other positions below are written as plain numbers for this
    /// size, so a change here means adjusting them too.
    /// </summary>
    public const int Width = 180, Height = 252;
    private const float Radius = 14;

    private static readonly Rgba Ivory = Rgba.Hex(0xFFFFFF), IvoryLow = Rgba.Hex(0xF1EEE6), Edge = Rgba.Hex(0xB9B3A6);
    private static readonly Rgba Gold = Rgba.Hex(0xE3AE2F), GoldDark = Rgba.Hex(0x9A6A10);

    // Pip centres per rank 2..10 on a grid: column -1/0/1, row -1..1 (rows below 0 are drawn upside down).
    private static readonly (float C, float R)[][] PipLayouts =
    [
        [(0, -1), (0, 1)],
        [(0, -1), (0, 0), (0, 1)],
        [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, -0.5f), (-1, 0), (1, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, -0.5f), (-1, 0), (1, 0), (0, 0.5f), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, -1 / 3f), (1, -1 / 3f), (0, 0), (-1, 1 / 3f), (1, 1 / 3f), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, -2 / 3f), (-1, -1 / 3f), (1, -1 / 3f), (-1, 1 / 3f), (1, 1 / 3f), (0, 2 / 3f), (-1, 1), (1, 1)],
    ];

    /// <summary>The face of card <paramref name="index"/> (rank 2 + index mod 13, suit index div 13).</summary>
    public static PixelImage Face(int index, bool fourColour)
    {
        // Index 0 is the two of suit 0, index 12 its ace (rank 14), and index 51 gives rank 2 + 12
        // = 14 in suit 3.
        int rank = 2 + index % 13, suit = index / 13;
        Rgba ink = fourColour ? SuitShapes.FourColour(suit) : SuitShapes.TwoColour(suit);
        var c = new PixelCanvas(Width, Height);
        Shape card = RoundRect(0.5f, 0.5f, Width - 0.5f, Height - 0.5f, Radius);
        c.Fill(card, Paint.Vertical(0, Ivory, Height, IvoryLow));
        c.Stroke(card.Inflate(-1.25f), 1.6f, Edge);

        // Corner index, then the same index turned half a circle for the opposite corner.
        Shape corner = CornerIndex(rank, suit);
        c.Fill(corner, ink);
        // The half turn and the shift by the card size send (x, y) to (180 - x, 252 - y), so the
        // suit at (23, 68) lands at (157, 184).
        c.Fill(corner.Place(Width, Height, 1, 180), ink);

        if (rank <= 10) DrawPips(c, rank, suit, ink);
        else if (rank == 14) DrawAce(c, suit, ink);
        else DrawCourt(c, rank, suit, ink);
        return c.ToImage();
    }

    /// <summary>Rank text for a card value: "2".."10", "J", "Q", "K", "A".</summary>
    public static string RankLabel(int rank) => rank switch
    {
        11 => "J",
        12 => "Q",
        13 => "K",
        14 => "A",
        _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static Shape CornerIndex(int rank, int suit)
    {
        const float cx = 23, cap = 34, stroke = 6.2f;
        string label = RankLabel(rank);
        Shape text = rank == 10
            ? StrokeFont.Centred(label, cx + 1, 12 + cap / 2, cap, stroke - 0.6f, 0.06f, 0.7f)
            : StrokeFont.Centred(label, cx, 12 + cap / 2, cap, stroke);
        return Union(text, SuitShapes.Get(suit, cx, 68, 25));
    }

    private static void DrawPips(PixelCanvas c, int rank, int suit, Rgba ink)
    {
        const float cx = 90, cy = 126, dx = 28, dy = 74, size = 33;
        // The table starts at rank 2, hence the offset; Face sends only ranks 2 to 10 here, as any
        // other would index outside it.
        foreach (var (col, row) in PipLayouts[rank - 2])
        {
            // Rows reach 74 pixels from the centre: the eight's pip (0, 0.5) lands at (90, 163)
            // and, having a positive row, is drawn upside down.
            float x = cx + col * dx, y = cy + row * dy;
            c.Fill(SuitShapes.Get(suit, x, y, size, upsideDown: row > 0.01f), PipPaint(ink, y, size));
        }
    }

    private static void DrawAce(PixelCanvas c, int suit, Rgba ink)
    {
        const float size = 104;
        Shape big = SuitShapes.Get(suit, Width / 2f, Height / 2f, size);
        c.Shadow(big, 0, 3, 8, Rgba.Black.WithAlpha(0.18f));
        c.Fill(big, PipPaint(ink, Height / 2f, size));
        // A fine gold ring frames the ace the way a printed deck decorates it.
        c.Stroke(Circle(Width / 2f, Height / 2f, 70), 1.6f, Gold, 0.8f);
    }

    private static readonly Rgba Skin = Rgba.Hex(0xF4D3B6), FaceInk = Rgba.Hex(0x2B2233);

    private static void DrawCourt(PixelCanvas c, int rank, int suit, Rgba ink)
    {
        Shape frame = RoundRect(44, 32, 136, 220, 10);
        // The gradient ends at 126, the middle of the card, because the lower half is replaced by
        // a turned copy at the end.
        c.Fill(frame, Paint.Vertical(32, ink.Lighten(0.9f), 126, ink.Lighten(0.8f)));

        // The figure is drawn in the upper half and turned for the lower, like a printed court card.
        Shape half = RoundRect(47, 35, 133, 126, 0);
        // The shape reaches down to 170 but is cut at 126, so its rounded lower corners never show
        // and the body runs on into the turned copy.
        Shape shoulders = RoundRect(52, 100, 128, 170, 26);
        Fig(c, half, shoulders, Paint.Vertical(100, ink.Lighten(0.2f), 126, ink.Darken(0.05f)));
        Fig(c, half, Polyline(4, V(58, 112), V(80, 103), V(122, 124)) & shoulders, Gold);
        Fig(c, half, Polygon(V(77, 101), V(90, 119), V(103, 101), V(98, 100), V(90, 110), V(82, 100)), Rgba.White);
        Fig(c, half, SuitShapes.Get(suit, 70, 116, 13), rank == 11 ? Gold : Rgba.White);

        Rgba hair = rank switch { 13 => Rgba.Hex(0xECE8E0), 12 => Rgba.Hex(0xB5651D), _ => Rgba.Hex(0x5A3520) };
        // The queen's long hair goes down before neck and head, which then cover its middle and
        // leave it visible at the sides.
        if (rank == 12) Fig(c, half, RoundRect(69, 58, 111, 110, 17), Paint.Vertical(58, hair.Lighten(0.15f), 110, hair.Darken(0.15f)));
        Fig(c, half, RoundRect(84, 88, 96, 103, 3), Skin.Darken(0.1f));
        Shape head = Ellipse(90, 75, 16.5f, 19);
        Fig(c, half, head, Paint.Vertical(56, Skin.Lighten(0.06f), 94, Skin));
        Fig(c, half, head & RoundRect(0, 0, 180, 65, 0), hair);
        if (rank == 13)
        {
            Shape beard = (Ellipse(90, 82, 17, 15) & RoundRect(0, 80, 180, 252, 0)) | Ellipse(90, 94, 10, 9);
            // Taking the mouth ellipse out of the beard lets the skin already painted below show
            // through, so no separate mouth is drawn for the king.
            Fig(c, half, beard - Ellipse(90, 85, 5.5f, 2.8f), hair);
            Fig(c, half, Polyline(2.6f, V(83, 82), V(90, 80.5f), V(97, 82)), hair.Darken(0.2f));
        }
        else
        {
            Fig(c, half, Polyline(2f, Arc(90, 81, 5, 3.6f, 25, 155)), FaceInk);
            Fig(c, half, Circle(79, 81, 3) | Circle(101, 81, 3), Rgba.Hex(0xFF7E8A), 0.4f);
        }
        Fig(c, half, Ellipse(83.5f, 73, 1.9f, 2.4f) | Ellipse(96.5f, 73, 1.9f, 2.4f), FaceInk);
        Fig(c, half, Line(80, 67.5f, 86, 67, 1.6f) | Line(94, 67, 100, 67.5f, 1.6f), hair.Darken(0.35f), 0.8f);

        Shape hat = rank switch
        {
            13 => Union(Polygon(V(74, 60), V(72, 40), V(81, 49), V(90, 36), V(99, 49), V(108, 40), V(106, 60)),
                Circle(72, 39, 2.8f), Circle(90, 35, 3.2f), Circle(108, 39, 2.8f)),
            12 => Union(Polygon(V(78, 59), V(78, 49), V(84, 53), V(90, 45), V(96, 53), V(102, 49), V(102, 59)),
                Circle(78, 48, 2.6f), Circle(90, 44, 3), Circle(102, 48, 2.6f)),
            _ => Ellipse(90, 56, 19, 10) | RoundRect(70, 55, 110, 61, 2.5f),
        };
        Paint hatPaint = rank == 11 ? Paint.Vertical(46, ink.Lighten(0.25f), 61, ink) : Paint.Vertical(35, Gold.Lighten(0.35f), 60, Gold);
        Fig(c, half, hat, hatPaint);
        if (rank == 11) Fig(c, half, Polyline(2.6f, V(104, 52), V(115, 42), V(124, 38)), Gold);
        else Fig(c, half, Circle(90, rank == 13 ? 53 : 54, 2.6f), Rgba.Hex(0xD0202E));

        // Must follow the figure parts and come before the lines below: a part added later would
        // miss its turned twin, while the gold line at 126 has to cover the seam.
        c.CopyTurned(44, 32, 136, 220);
        c.Fill(Line(50, 126, 130, 126, 1.6f), Gold);
        c.Stroke(frame, 3f, ink);
        c.Stroke(frame.Inflate(-6), 1.4f, Gold);
    }

    /// <summary>Draws one part of a court figure, kept inside the upper half of the frame.</summary>
    private static void Fig(PixelCanvas c, Shape half, Shape part, Paint paint, float opacity = 1) => c.Fill(part & half, paint, opacity);

    /// <summary>
    /// Coordinates are those of the card, not of the pip, so a pip at y 52 with size 33 shades from
    /// 35.5 to 68.5, and upside-down pips are still lighter at the top.
    /// </summary>
    private static Paint PipPaint(Rgba ink, float cy, float size) =>
        Paint.Vertical(cy - size / 2, ink.Lighten(0.18f), cy + size / 2, ink.Darken(0.08f));

    /// <summary>The back shown for face-down cards: a lattice in deep blue with a suit medallion.</summary>
    public static PixelImage Back()
    {
        var c = new PixelCanvas(Width, Height);
        Shape card = RoundRect(0.5f, 0.5f, Width - 0.5f, Height - 0.5f, Radius);
        c.Fill(card, Rgba.Hex(0xFBFAF6));
        c.Stroke(card.Inflate(-1.25f), 1.6f, Edge);

        Shape field = RoundRect(9, 9, Width - 9, Height - 9, 9);
        Rgba deep = Rgba.Hex(0x163A7A), light = Rgba.Hex(0x2F61B8);
        c.Fill(field, Paint.Function((x, y) =>
        {
            // Diagonal lattice: distance to the nearest line of two crossing families.
            float u = (x + y) / 16f, v = (x - y) / 16f;
            // Zero on a lattice line and at most 0.5 halfway between two lines, since lines lie at
            // whole values of u and v.
            float du = MathF.Abs(u - MathF.Round(u)), dv = MathF.Abs(v - MathF.Round(v));
            // Full strength while x + y or x - y is within 0.6 of a multiple of 16, then fading to
            // nothing at 1.6.
            float line = Math.Clamp(1.6f - MathF.Min(du, dv) * 16f, 0, 1);
            float glow = 1 - Math.Clamp(MathF.Sqrt((x - 90) * (x - 90) + (y - 126) * (y - 126)) / 150f, 0, 1);
            return deep.Lerp(light, 0.25f * glow).Lerp(light.Lighten(0.25f), line * 0.55f);
        }));
        c.Stroke(RoundRect(15, 15, Width - 15, Height - 15, 6), 1.6f, Gold);

        Shape medal = Circle(90, 126, 40);
        c.Shadow(medal, 0, 3, 10, Rgba.Black.WithAlpha(0.35f));
        c.Fill(medal, Paint.Radial(84, 118, 46, Rgba.Hex(0xFFFDF5), Rgba.Hex(0xE9E2CF)));
        c.Stroke(medal.Inflate(-4), 2f, Gold);
        // The back uses fixed red and black, so it looks the same under either face colouring.
        c.Fill(SuitShapes.Get(SuitShapes.Spade, 76, 112, 22), SuitShapes.Black);
        c.Fill(SuitShapes.Get(SuitShapes.Heart, 104, 112, 22), SuitShapes.Red);
        c.Fill(SuitShapes.Get(SuitShapes.Diamond, 76, 140, 22), SuitShapes.Red);
        c.Fill(SuitShapes.Get(SuitShapes.Club, 104, 140, 22), SuitShapes.Black);
        return c.ToImage();
    }
}
