/*
 * Paints two still pictures, each on a fresh PixelCanvas that is returned as an image, with no
 * state kept between calls. Both methods lay fills over one another from back to front, so the
 * order of the calls decides what stays visible. The logo uses fixed positions on its own canvas,
 * while the empty card place takes its size from CardArt.
 */
using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>The game's title picture and the empty card places on the table.</summary>
public static class TitleArt
{
    public const int LogoWidth = 800, LogoHeight = 380;

    /// <summary>A fan of five cards (a royal flush) behind the name in gold.</summary>
    public static PixelImage Logo()
    {
        var c = new PixelCanvas(LogoWidth, LogoHeight);
        // Card centres lie on a circle whose centre is below the picture's bottom edge. The middle
        // card lands at (400, 150); the one at 26 degrees at about (510, 175), so the fan droops
        // outwards.
        const float pivotX = LogoWidth / 2f, pivotY = 400, radius = 250;
        (string Rank, float Angle)[] fan = [("10", -26), ("J", -13), ("Q", 0), ("K", 13), ("A", 26)];
        Rgba red = SuitShapes.Red;
        foreach (var (rank, angle) in fan)
        {
            float a = angle * MathF.PI / 180;
            float cx = pivotX + radius * MathF.Sin(a), cy = pivotY - radius * MathF.Cos(a);
            Shape card = RoundRect(-62, -87, 62, 87, 11).Place(cx, cy, 1, angle);
            c.Shadow(card, 0, 4, 12, Rgba.Black.WithAlpha(0.45f));
            c.Fill(card, Paint.Vertical(cy - 87, Rgba.White, cy + 87, Rgba.Hex(0xEFEAE0)));
            c.Stroke(card.Inflate(-1), 1.5f, Rgba.Hex(0xB9B3A6));
            Shape index = (rank == "10"
                    ? StrokeFont.Centred(rank, -42, -62, 24, 4.4f, 0.06f, 0.7f)
                    : StrokeFont.Centred(rank, -43, -62, 24, 4.6f))
                | SuitShapes.Get(SuitShapes.Heart, -43, -33, 18) | SuitShapes.Get(SuitShapes.Heart, 0, -4, 56);
            // The rank and hearts are laid out around (0, 0) like the card, so they need the same
            // Place call to stay on it.
            c.Fill(index.Place(cx, cy, 1, angle), red);
        }

        const string title = "FIVE HANDS";
        // Largest cap height whose outlined width still fits the picture.
        float cap = 86;
        while (StrokeFont.Measure(title, cap, cap * 0.2f, 0.24f) + 24 > LogoWidth - 16) cap -= 1;
        // Must keep the 0.2 ratio and 0.24 spacing the loop measured with, or the fit no longer
        // holds. The 24 added there covers the 10-pixel outline on both sides.
        float stroke = cap * 0.2f;
        Shape text = Cache(StrokeFont.Centred(title, LogoWidth / 2f, 292, cap, stroke, 0.24f), 32);
        c.Shadow(text.Inflate(10), 0, 6, 14, Rgba.Black.WithAlpha(0.55f));
        c.Fill(text.Inflate(10), Rgba.Hex(0x2A1606));
        c.Fill(text.Inflate(5), Paint.Vertical(292 - cap / 2, Rgba.Hex(0xFFF1B8), 292 + cap / 2, Rgba.Hex(0xB8740A)));
        c.Fill(text, Paint.Vertical(292 - cap / 2, Rgba.Hex(0xFFE680), 292 + cap / 2, Rgba.Hex(0xF0A010)));
        // The rectangle ends at y 284, eight pixels above the text's centre, so only the upper
        // part of the letters is lightened.
        c.Fill(text & RoundRect(0, 292 - cap / 2 - 10, LogoWidth, 284, 0), Rgba.White, 0.25f);
        return c.ToImage();
    }

    /// <summary>An empty place for a card on the felt; the discard place carries a faint cross.</summary>
    public static PixelImage Slot(bool discard)
    {
        var c = new PixelCanvas(CardArt.Width, CardArt.Height);
        Shape slot = RoundRect(2, 2, CardArt.Width - 2, CardArt.Height - 2, 14);
        c.Fill(slot, Rgba.Black, 0.18f);
        c.Stroke(slot.Inflate(-2), 3f, Rgba.White, 0.45f);
        if (discard)
        {
            float cx = CardArt.Width / 2f, cy = CardArt.Height / 2f;
            // The discard sign is a ring with one diagonal bar, rising from lower left to upper
            // right.
            c.Stroke(Circle(cx, cy, 40), 6f, Rgba.White, 0.4f);
            c.Fill(Line(cx - 26, cy + 26, cx + 26, cy - 26, 6), Rgba.White, 0.4f);
        }
        return c.ToImage();
    }
}
