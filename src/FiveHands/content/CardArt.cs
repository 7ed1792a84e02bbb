using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>Card faces and the card back.</summary>
public static class CardArt
{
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
        int rank = 2 + index % 13, suit = index / 13;
        Rgba ink = fourColour ? SuitShapes.FourColour(suit) : SuitShapes.TwoColour(suit);
        var c = new PixelCanvas(Width, Height);
        Shape card = RoundRect(0.5f, 0.5f, Width - 0.5f, Height - 0.5f, Radius);
        c.Fill(card, Paint.Vertical(0, Ivory, Height, IvoryLow));
        c.Stroke(card.Inflate(-1.25f), 1.6f, Edge);

        // Corner index, then the same index turned half a circle for the opposite corner.
        Shape corner = CornerIndex(rank, suit);
        c.Fill(corner, ink);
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
        foreach (var (col, row) in PipLayouts[rank - 2])
        {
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

    private static void DrawCourt(PixelCanvas c, int rank, int suit, Rgba ink)
    {
        Shape frame = RoundRect(44, 32, 136, 220, 10);
        c.Fill(frame, Paint.Vertical(32, ink.Lighten(0.9f), 220, ink.Lighten(0.78f)));
        c.Stroke(frame, 3f, ink);
        c.Stroke(frame.Inflate(-6), 1.4f, Gold);

        // The letter in the frame, with a crown for king and queen and a pip for the jack.
        Shape letter = StrokeFont.Centred(RankLabel(rank), 90, 126, 62, 9.5f);
        c.Shadow(letter, 0, 2, 5, Rgba.Black.WithAlpha(0.2f));
        c.Fill(letter, ink);
        Shape top = rank switch
        {
            13 => Union(
                Polygon(V(66, 84), V(64, 60), V(76, 72), V(90, 54), V(104, 72), V(116, 60), V(114, 84)),
                Circle(64, 58, 3.5f), Circle(90, 52, 4), Circle(116, 58, 3.5f)),
            12 => Union(
                Polygon(V(70, 84), V(70, 70), V(80, 76), V(90, 64), V(100, 76), V(110, 70), V(110, 84)),
                Circle(70, 67, 4), Circle(90, 61, 4.5f), Circle(110, 67, 4)),
            _ => SuitShapes.Get(suit, 90, 70, 26),
        };
        if (rank == 11) c.Fill(top, ink);
        else
        {
            c.Fill(top, Paint.Vertical(52, Gold.Lighten(0.3f), 84, Gold));
            c.Stroke(top, 1.6f, GoldDark);
        }
        c.Fill(SuitShapes.Get(suit, 90, 186, 30, upsideDown: true), ink);
    }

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
            float du = MathF.Abs(u - MathF.Round(u)), dv = MathF.Abs(v - MathF.Round(v));
            float line = Math.Clamp(1.6f - MathF.Min(du, dv) * 16f, 0, 1);
            float glow = 1 - Math.Clamp(MathF.Sqrt((x - 90) * (x - 90) + (y - 126) * (y - 126)) / 150f, 0, 1);
            return deep.Lerp(light, 0.25f * glow).Lerp(light.Lighten(0.25f), line * 0.55f);
        }));
        c.Stroke(RoundRect(15, 15, Width - 15, Height - 15, 6), 1.6f, Gold);

        Shape medal = Circle(90, 126, 40);
        c.Shadow(medal, 0, 3, 10, Rgba.Black.WithAlpha(0.35f));
        c.Fill(medal, Paint.Radial(84, 118, 46, Rgba.Hex(0xFFFDF5), Rgba.Hex(0xE9E2CF)));
        c.Stroke(medal.Inflate(-4), 2f, Gold);
        c.Fill(SuitShapes.Get(SuitShapes.Spade, 76, 112, 22), SuitShapes.Black);
        c.Fill(SuitShapes.Get(SuitShapes.Heart, 104, 112, 22), SuitShapes.Red);
        c.Fill(SuitShapes.Get(SuitShapes.Diamond, 76, 140, 22), SuitShapes.Red);
        c.Fill(SuitShapes.Get(SuitShapes.Club, 104, 140, 22), SuitShapes.Black);
        return c.ToImage();
    }
}
