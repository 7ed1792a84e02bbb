/*
 * Draws the interface's sprites in code: each public drawing method makes its own PixelCanvas,
 * fills shapes from back to front and returns the finished image. The usual order is shadow, dark
 * edge or outline, body, gloss, then symbol, and swapping steps would hide the earlier ones.
 * Nothing is cached or shared between calls except constants and the outline colour. Banner and
 * MegaWin both go through DrawRibbon, which calls DrawTitle for the lettering. The inset constants
 * belong to the shapes drawn here, so corner radii and insets have to change together.
 */
using FiveHands.Platform.Engine;
using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>Chips, result marks, banners, badges, panels, buttons and small effect sprites.</summary>
public static class UiArt
{
    public const int ChipSize = 128, MarkSize = 96, BannerWidth = 640, BannerHeight = 200;
    public const int MegaWinWidth = 720, MegaWinHeight = 420, BadgeSize = 160;

    /// <summary>The chips icon of a match: normal chips, or friends chips in a private room.</summary>
    public static Picture Chips(bool _friends) => new(_friends ? PictureIds.ChipFriends : PictureIds.ChipNormal, ChipSize, ChipSize);
    /// <summary>
    /// An inset has to cover the edge margin plus the corner radius, so that stretching leaves the
    /// curve alone. For the panel that is at most 5 + 26 = 31, inside 40.
    /// </summary>
    public const int PanelSize = 128, PanelInset = 40, ButtonWidth = 128, ButtonHeight = 72, ButtonInset = 30;
    public const int TabWidth = 128, TabHeight = 64, TabInset = 26;
    public const int GlowSize = 128, CardGlowWidth = 232, CardGlowHeight = 304, RingSize = 128;
    public const int LockSize = 96, CoinSize = 64, SparkleSize = 64, SlotWidth = 160, SlotHeight = 200, SlotInset = 36;

    /// <summary>
    /// Dark edge shared by the titles, the mega win stars and the lock, so they look like one set.
    /// </summary>
    private static readonly Rgba Outline = Rgba.Hex(0x1A1530);

    // ---- chips -------------------------------------------------------------------------

    /// <summary>A casino chip seen from above; friends chips are violet with gold inserts and a heart.</summary>
    public static PixelImage Chip(bool friends, int size = ChipSize)
    {
        var c = new PixelCanvas(size, size);
        // Measures are written for a 128-pixel chip and multiplied by k; m is the centre. At size
        // 64, k is 0.5, m is 32 and the disc's radius is 29.
        float k = size / 128f, m = 64 * k;
        Rgba body = friends ? Rgba.Hex(0x6C4DF6) : Rgba.Hex(0xD62839);
        Rgba insert = friends ? Rgba.Hex(0xFFD25A) : Rgba.Hex(0xFFFFFF);
        Shape disc = Circle(m, m - 2 * k, 58 * k);
        c.Shadow(disc, 0, 4 * k, 6 * k, Rgba.Black.WithAlpha(0.35f));
        // The same disc four units lower and darker; the part that the top disc leaves uncovered
        // reads as the chip's thickness.
        c.Fill(Circle(m, m + 2 * k, 58 * k), body.Darken(0.4f));
        c.Fill(disc, Paint.Radial(m - 14 * k, m - 20 * k, 80 * k, body.Lighten(0.18f), body.Darken(0.12f)));
        // Each insert is built at the top of a chip centred on (0, 0), then turned about the real
        // centre: 30, 90, 150 and so on to 330 degrees.
        for (int i = 0; i < 6; i++)
            c.Fill(RoundRect(-8 * k, -57 * k, 8 * k, -42 * k, 2.5f * k).Place(m, m - 2 * k, 1, i * 60 + 30) & disc, insert);
        c.Stroke(Circle(m, m - 2 * k, 40 * k), 2.4f * k, insert.WithAlpha(0.85f));
        c.Fill(Circle(m, m - 2 * k, 34 * k), Paint.Radial(m - 8 * k, m - 12 * k, 44 * k, body.Lighten(0.32f), body));
        Shape emblem = friends ? SuitShapes.Get(SuitShapes.Heart, m, m - 2 * k, 32 * k) : Star(m, m, 21 * k, 9 * k, 5);
        c.Shadow(emblem, 0, 1.5f * k, 3 * k, Rgba.Black.WithAlpha(0.35f));
        c.Fill(emblem, insert);
        return c.ToImage();
    }

    /// <summary>A stack of chips for reward slots; more chips for bigger rewards.</summary>
    public static PixelImage ChipStack(int chips, bool friends)
    {
        // Draws from the lowest chip upwards so each covers the one below. A count of zero or less
        // draws no chip. Eleven chips fit: the eleventh has y 18 and its top edge at 5, while a
        // twelfth would reach -4 and be cut off.
        const int S = 128;
        var c = new PixelCanvas(S, S);
        Rgba body = friends ? Rgba.Hex(0x6C4DF6) : Rgba.Hex(0xD62839);
        Rgba insert = friends ? Rgba.Hex(0xFFD25A) : Rgba.Hex(0xFFFFFF);
        float bottom = 108, step = 9;
        for (int i = 0; i < chips; i++)
        {
            float y = bottom - i * step;
            // A fixed sideways wobble instead of a random one, so the same count gives the same
            // picture. The remainders run 0, 2, 4, 1, 3, which gives shifts of -2.4, 0, 2.4, -1.2
            // and 1.2 pixels before repeating.
            float x = 64 + ((i * 37) % 5 - 2) * 1.2f;
            c.Fill(Ellipse(x, y + 5, 38, 13), body.Darken(0.4f));
            // & binds tighter than |, so only the ellipse is cut at y + 5, not the rectangle. Its
            // lower half keeps the darker colour of the fill before.
            c.Fill(RoundRect(x - 38, y - 1, x + 38, y + 5, 0) | Ellipse(x, y + 5, 38, 13) & RoundRect(0, 0, S, y + 5, 0), body.Darken(0.2f));
            for (int j = -2; j <= 2; j++) c.Fill(RoundRect(x + j * 15 - 3, y + 1, x + j * 15 + 3, y + 10, 1), insert, 0.9f);
            // The top face comes after the side inserts and covers their upper ends, so they seem
            // to run over the edge.
            c.Fill(Ellipse(x, y, 38, 13), Paint.Vertical(y - 13, body.Lighten(0.2f), y + 13, body));
            c.Stroke(Ellipse(x, y, 26, 8.5f), 1.6f, insert.WithAlpha(0.8f));
        }
        return c.ToImage();
    }

    // ---- marks, badges, banners ----------------------------------------------------------

    public enum MarkKind { Win, Lose, Tie }

    /// <summary>Win, lose or tie mark: check, cross or equals on a round badge.</summary>
    public static PixelImage Mark(MarkKind kind)
    {
        const int S = MarkSize;
        var c = new PixelCanvas(S, S);
        // Tie has no arm of its own here or in the symbol switch below; a new MarkKind would come
        // out as an amber equals sign until both get a case.
        Rgba col = kind switch { MarkKind.Win => Rgba.Hex(0x22B45A), MarkKind.Lose => Rgba.Hex(0xE23B46), _ => Rgba.Hex(0xF0A224) };
        Shape disc = Circle(48, 47, 40);
        c.Shadow(disc, 0, 3, 6, Rgba.Black.WithAlpha(0.4f));
        c.Fill(disc.Inflate(3), Rgba.White);
        c.Fill(disc, Paint.Vertical(7, col.Lighten(0.25f), 87, col.Darken(0.15f)));
        Shape sym = kind switch
        {
            MarkKind.Win => Polyline(11, V(29, 49), V(42, 62), V(67, 34)),
            MarkKind.Lose => Line(33, 32, 63, 62, 11) | Line(63, 32, 33, 62, 11),
            _ => Line(30, 38, 66, 38, 10) | Line(30, 57, 66, 57, 10),
        };
        // A darker copy two pixels lower goes under the white symbol to lift it off the disc.
        c.Fill(sym.Offset(0, 2), col.Darken(0.45f), 0.5f);
        c.Fill(sym, Rgba.White);
        return c.ToImage();
    }

    /// <summary>A ribbon banner; the text (in our stroke font) may be empty so a host can write over it.</summary>
    public static PixelImage Banner(string text, uint colour, int width = BannerWidth, int height = BannerHeight)
    {
        var c = new PixelCanvas(width, height);
        // The ribbon's height is fixed and does not follow the height argument. Its tails end 78
        // pixels below the middle of the picture, so a height under 156 cuts them off. The width
        // does follow, with ten pixels free on each side.
        DrawRibbon(c, width / 2f, height / 2f + 4, width - 20, Rgba.Hex(colour), text);
        return c.ToImage();
    }

    /// <summary>
    /// Paints tails, folds, band and title in that order, because each part overlaps the one
    /// before. cx and cy are the middle of the band, not of the whole ribbon, whose tails hang 22
    /// pixels lower. The width counts the tails: at 620 the band itself is 620 - 2 * 64 = 492 wide.
    /// </summary>
    private static void DrawRibbon(PixelCanvas c, float cx, float cy, float width, Rgba col, string text)
    {
        float half = width / 2, bandH = 104, tail = 64;
        float top = cy - bandH / 2, bottom = cy + bandH / 2;
        Rgba dark = col.Darken(0.35f);
        // Tails sit lower and behind, with a notch, folding under the band.
        Shape leftTail = Polygon(V(cx - half, top + 26), V(cx - half + tail + 20, top + 26), V(cx - half + tail + 20, bottom + 22), V(cx - half, bottom + 22), V(cx - half + 24, (top + bottom) / 2 + 24));
        Shape rightTail = leftTail.Place(2 * cx, 0, 1, 0);
        // The mirror image of the left tail around cx, written out point by point. A change to the
        // left tail's points must be repeated here with the signs of the x offsets turned.
        rightTail = Polygon(V(cx + half, top + 26), V(cx + half - tail - 20, top + 26), V(cx + half - tail - 20, bottom + 22), V(cx + half, bottom + 22), V(cx + half - 24, (top + bottom) / 2 + 24));
        c.Shadow(leftTail | rightTail, 0, 4, 8, Rgba.Black.WithAlpha(0.35f));
        c.Fill(leftTail | rightTail, Paint.Vertical(top + 26, col.Darken(0.1f), bottom + 22, dark));
        // The tails run 20 pixels in under the band. These dark triangles fill the step between
        // the band's lower edge and the tail's, which makes the ribbon look folded back.
        c.Fill(Polygon(V(cx - half + tail, bottom), V(cx - half + tail + 20, bottom), V(cx - half + tail + 20, bottom + 22)), dark.Darken(0.4f));
        c.Fill(Polygon(V(cx + half - tail, bottom), V(cx + half - tail - 20, bottom), V(cx + half - tail - 20, bottom + 22)), dark.Darken(0.4f));

        Shape band = RoundRect(cx - half + tail, top, cx + half - tail, bottom, 10);
        c.Shadow(band, 0, 5, 10, Rgba.Black.WithAlpha(0.4f));
        c.Fill(band, Paint.Vertical(top, col.Lighten(0.35f), bottom, col.Darken(0.12f)));
        c.Fill(RoundRect(cx - half + tail + 6, top + 6, cx + half - tail - 6, top + 30, 8), Rgba.White, 0.18f);
        c.Stroke(band.Inflate(-7), 2f, Rgba.White, 0.5f);
        // Empty text leaves the band blank, but null would throw. The title may use the band less
        // 20 pixels on each side, 452 at ribbon width 620, which also leaves room for the outline
        // that DrawTitle does not measure.
        if (text.Length > 0) DrawTitle(c, text, cx, cy + 2, 54, MathF.Min(width - 2 * tail - 40, 1e9f));
    }

    /// <summary>Bold white stroke-font title with a dark outline and drop shadow, shrunk to fit.</summary>
    private static void DrawTitle(PixelCanvas c, string text, float cx, float cy, float cap, float maxWidth)
    {
        float stroke = cap * 0.2f;
        float w = StrokeFont.Measure(text, cap, stroke);
        if (w > maxWidth)
        {
            // One step is enough as long as the text's width grows in proportion to cap, which is
            // why the stroke is scaled again too. A text 600 wide with 452 allowed goes from cap
            // 54 to about 40.7.
            cap *= maxWidth / w;
            stroke = cap * 0.2f;
        }
        Shape t = Cache(StrokeFont.Centred(text, cx, cy, cap, stroke), 24);
        c.Shadow(t.Inflate(stroke * 0.45f), 0, 4, 6, Rgba.Black.WithAlpha(0.45f));
        // The outline is the text itself grown by 0.45 of the stroke, so it shrinks with the
        // letters. It has to be filled before the text.
        c.Fill(t.Inflate(stroke * 0.45f), Outline);
        c.Fill(t, Paint.Vertical(cy - cap / 2, Rgba.White, cy + cap / 2, Rgba.Hex(0xFFE9A8)));
    }

    /// <summary>The mega win graphic: sun rays, stars and a gold ribbon.</summary>
    public static PixelImage MegaWin()
    {
        const int W = MegaWinWidth, H = MegaWinHeight;
        var c = new PixelCanvas(W, H);
        float cx = W / 2f, cy = H / 2f;
        // The glow fades to full transparency exactly at the circle's radius, so no edge shows.
        c.Fill(Circle(cx, cy, 200), Paint.Radial(cx, cy, 200, Rgba.Hex(0xFFE066, 0.85f), Rgba.Hex(0xFFB800, 0f)));
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays, 22.5 degrees apart, make the full turn. Each has its point at the
            // centre and is about 9 degrees wide, leaving gaps between them. The fade ends at 210,
            // the ray's length and half the picture's height, so the rays die out before the
            // border.
            Shape ray = Polygon(V(0, 0), V(-16, -210), V(16, -210)).Place(cx, cy, 1, i * 22.5f);
            c.Fill(ray, Paint.Radial(cx, cy, 210, Rgba.Hex(0xFFF3B0, 0.7f), Rgba.Hex(0xFFD23F, 0f)));
        }
        (float X, float Y, float R)[] stars = [(150, 80, 22), (580, 70, 26), (110, 330, 16), (620, 320, 20), (360, 36, 18), (250, 370, 12), (480, 372, 14)];
        foreach (var (x, y, r) in stars)
        {
            Shape s = Star(x, y, r, r * 0.45f, 5);
            c.Fill(s.Inflate(2.5f), Outline, 0.8f);
            c.Fill(s, Paint.Vertical(y - r, Rgba.Hex(0xFFF6C2), y + r, Rgba.Hex(0xFFC21A)));
        }
        // Drawn last so the ribbon lies over the rays and any star it meets. Its 660 leaves 30
        // pixels on each side of the 720-wide picture.
        DrawRibbon(c, cx, cy + 10, 660, Rgba.Hex(0xF2A20C), "MEGA WIN!");
        return c.ToImage();
    }

    /// <summary>Winner (gold rosette with a crown) or loser (slate rosette) badge.</summary>
    public static PixelImage Badge(bool winner)
    {
        const int S = BadgeSize;
        var c = new PixelCanvas(S, S);
        Rgba col = winner ? Rgba.Hex(0xF2B01E) : Rgba.Hex(0x8D99AE);
        Rgba tails = winner ? Rgba.Hex(0xD62839) : Rgba.Hex(0x4A5568);
        // The two ribbon ends start at y 80, behind the rosette, and must be filled before it so
        // that their flat tops are hidden.
        c.Fill(Polygon(V(56, 80), V(80, 80), V(66, 152), V(54, 138), V(40, 146)), tails.Darken(0.1f));
        c.Fill(Polygon(V(80, 80), V(104, 80), V(120, 146), V(106, 138), V(94, 152)), tails);
        // Sixteen points with radii as close as 58 and 50 give a scalloped edge rather than a
        // spiky star.
        Shape rosette = Star(80, 66, 58, 50, 16);
        c.Shadow(rosette, 0, 4, 8, Rgba.Black.WithAlpha(0.35f));
        c.Fill(rosette, col.Darken(0.15f));
        Shape disc = Circle(80, 66, 44);
        c.Fill(disc, Paint.Radial(70, 52, 56, col.Lighten(0.4f), col.Darken(0.05f)));
        c.Stroke(Circle(80, 66, 37), 2.2f, Rgba.White, 0.7f);
        // The winner's crown is a solid shape with a ball on each point; the loser gets only the
        // outline of a star.
        Shape emblem = winner
            ? Union(Polygon(V(58, 82), V(55, 50), V(68, 64), V(80, 44), V(92, 64), V(105, 50), V(102, 82)), Circle(55, 48, 4), Circle(80, 42, 4.5f), Circle(105, 48, 4))
            : Star(80, 68, 24, 10, 5).Outline(5);
        c.Fill(emblem.Offset(0, 2), col.Darken(0.5f), 0.5f);
        c.Fill(emblem, Rgba.White);
        return c.ToImage();
    }

    // ---- panels, buttons, tabs, slots ------------------------------------------------------

    /// <summary>A rounded panel with a border; nine-slice with <see cref="PanelInset"/> on every side.</summary>
    public static PixelImage Panel(bool light)
    {
        const int S = PanelSize;
        var c = new PixelCanvas(S, S);
        // The free pixels around the shape leave room for the shadow, which would otherwise be cut
        // off at the picture's edge.
        Shape p = RoundRect(4, 3, S - 4, S - 5, 26);
        c.Shadow(p, 0, 3, 6, Rgba.Black.WithAlpha(0.35f));
        if (light)
        {
            c.Fill(p, Paint.Vertical(3, Rgba.Hex(0xFFFDF7), S - 5, Rgba.Hex(0xEFE7D6)));
            c.Stroke(p.Inflate(-1.5f), 3f, Rgba.Hex(0xC9A86A));
        }
        else
        {
            // The dark panel is slightly see-through at 0.96, while the light one is solid.
            c.Fill(p, Paint.Vertical(3, Rgba.Hex(0x2A2F5A, 0.96f), S - 5, Rgba.Hex(0x171A38, 0.96f)));
            c.Stroke(p.Inflate(-1.5f), 3f, Rgba.Hex(0x7C86D6));
            c.Stroke(p.Inflate(-6), 1.2f, Rgba.White, 0.12f);
        }
        return c.ToImage();
    }

    /// <summary>A raised button with a lip and a soft gloss; nine-slice with <see cref="ButtonInset"/>.</summary>
    public static PixelImage Button(uint colour, int width = ButtonWidth, int height = ButtonHeight, float radius = 22)
    {
        var c = new PixelCanvas(width, height);
        Rgba col = Rgba.Hex(colour);
        Shape lip = RoundRect(3, 5, width - 3, height - 2, radius);
        // The face ends six pixels above the lip, and that strip is the button's visible
        // thickness. At the bottom 8 + 22 = 30 pixels are taken by margin and curve, exactly
        // ButtonInset, so a larger radius would run into the stretched part.
        Shape face = RoundRect(3, 2, width - 3, height - 8, radius);
        c.Shadow(lip, 0, 2, 4, Rgba.Black.WithAlpha(0.35f));
        c.Fill(lip, col.Darken(0.4f));
        c.Fill(face, Paint.Vertical(2, col.Lighten(0.22f), height - 8, col.Darken(0.06f)));
        // The gloss follows the height, ending at 42 percent of it: about y 30 on the default
        // 72-pixel button.
        c.Fill(RoundRect(10, 6, width - 10, height * 0.42f, radius * 0.6f), Rgba.White, 0.16f);
        c.Stroke(face.Inflate(-1), 1.6f, col.Lighten(0.45f), 0.7f);
        return c.ToImage();
    }

    /// <summary>Reward slot background (daily rewards); claimed slots are greyed. Nine-slice with <see cref="SlotInset"/>.</summary>
    public static PixelImage Slot(bool claimed)
    {
        var c = new PixelCanvas(SlotWidth, SlotHeight);
        Shape p = RoundRect(4, 3, SlotWidth - 4, SlotHeight - 6, 22);
        c.Shadow(p, 0, 3, 6, Rgba.Black.WithAlpha(0.35f));
        Rgba top = claimed ? Rgba.Hex(0x6B7280) : Rgba.Hex(0x3D5AFE), bottom = claimed ? Rgba.Hex(0x4B5260) : Rgba.Hex(0x1F2FA8);
        c.Fill(p, Paint.Vertical(3, top, SlotHeight - 6, bottom));
        // The darker field starts at y 44 and leaves a strip in the slot's own colour above it.
        c.Fill(RoundRect(12, 44, SlotWidth - 12, SlotHeight - 16, 14), Rgba.Black, 0.18f);
        c.Stroke(p.Inflate(-1.5f), 3f, claimed ? Rgba.Hex(0x9CA3AF) : Rgba.Hex(0x8FA8FF));
        return c.ToImage();
    }

    /// <summary>
    /// The insets again cover margin plus radius: 5 + 22 = 27 within 28 for the bubble, and 1 + 11
    /// = 12 for the bar. Two bar insets make up its whole height of 24, so only its width has a
    /// middle part to stretch.
    /// </summary>
    public const int BubbleWidth = 96, BubbleHeight = 72, BubbleInset = 28, BarWidth = 64, BarHeight = 24, BarInset = 12;
    public const int ToggleWidth = 96, ToggleHeight = 48, KnobSize = 48;

    /// <summary>White speech bubble body (nine-slice, <see cref="BubbleInset"/>) or its downward tail, 32x24.</summary>
    public static PixelImage Bubble(bool tail)
    {
        if (tail)
        {
            var t = new PixelCanvas(32, 24);
            // The flat side lies on the picture's top edge, so the grey border grown around it
            // falls outside there. The tail can then join the white body without a line between
            // them.
            Shape tip = Polygon(V(4, 0), V(26, 0), V(8, 21));
            t.Fill(tip.Inflate(1.5f), Rgba.Hex(0xC9CED8));
            t.Fill(tip, Rgba.White);
            return t.ToImage();
        }
        var c = new PixelCanvas(BubbleWidth, BubbleHeight);
        Shape b = RoundRect(3, 2, BubbleWidth - 3, BubbleHeight - 5, 22);
        c.Shadow(b, 0, 2, 5, Rgba.Black.WithAlpha(0.3f));
        // Here the border is a larger grey copy under the body, the same width and colour as on
        // the tail, so the two match when joined.
        c.Fill(b.Inflate(1.5f), Rgba.Hex(0xC9CED8));
        c.Fill(b, Paint.Vertical(2, Rgba.White, BubbleHeight - 5, Rgba.Hex(0xF1F3F7)));
        return c.ToImage();
    }

    /// <summary>Progress bar track (dark) or fill (gold), nine-slice with <see cref="BarInset"/>.</summary>
    public static PixelImage Bar(bool fill)
    {
        var c = new PixelCanvas(BarWidth, BarHeight);
        // A radius of 11 is half of the 22-pixel shape, which makes the ends full half circles.
        // Track and fill share this shape and therefore line up.
        Shape b = RoundRect(1, 1, BarWidth - 1, BarHeight - 1, 11);
        if (fill)
        {
            c.Fill(b, Paint.Vertical(1, Rgba.Hex(0xFFE07A), BarHeight - 1, Rgba.Hex(0xF0A010)));
            c.Fill(RoundRect(5, 3, BarWidth - 5, 9, 3), Rgba.White, 0.35f);
        }
        else
        {
            c.Fill(b, Rgba.Hex(0x0E1026, 0.85f));
            c.Stroke(b.Inflate(-0.75f), 1.5f, Rgba.Hex(0x7C86D6), 0.7f);
        }
        return c.ToImage();
    }

    /// <summary>An on/off switch: green with the knob right when on, grey with it left when off.</summary>
    public static PixelImage Toggle(bool on)
    {
        var c = new PixelCanvas(ToggleWidth, ToggleHeight);
        Shape track = RoundRect(3, 4, ToggleWidth - 3, ToggleHeight - 4, 20);
        Rgba col = on ? Rgba.Hex(0x22B45A) : Rgba.Hex(0x6B7280);
        // Dark above and light below, the reverse of the buttons, so the track looks sunken.
        c.Fill(track, Paint.Vertical(4, col.Darken(0.2f), ToggleHeight - 4, col.Lighten(0.1f)));
        c.Stroke(track.Inflate(-1), 1.6f, Rgba.Black, 0.25f);
        // The knob's centre is at x 72 when on and 24 when off, the same distance from either end.
        // Its radius of 17 leaves three pixels of the 40-pixel track above and below.
        Shape knob = Circle(on ? ToggleWidth - 24 : 24, ToggleHeight / 2f, 17);
        c.Shadow(knob, 0, 2, 4, Rgba.Black.WithAlpha(0.4f));
        c.Fill(knob, Paint.Vertical(7, Rgba.White, 41, Rgba.Hex(0xE3E6EC)));
        return c.ToImage();
    }

    /// <summary>Round slider handle, 48x48.</summary>
    public static PixelImage Knob()
    {
        var c = new PixelCanvas(KnobSize, KnobSize);
        // Centred one pixel above the middle to give the shadow more room below. The disc spans y
        // 4 to 42, the same range as its gradient.
        Shape k = Circle(24, 23, 19);
        c.Shadow(k, 0, 2, 5, Rgba.Black.WithAlpha(0.45f));
        c.Fill(k, Paint.Vertical(4, Rgba.Hex(0xFFF4C2), 42, Rgba.Hex(0xF0A010)));
        c.Stroke(k.Inflate(-1), 2f, Rgba.White, 0.7f);
        return c.ToImage();
    }

    // ---- glows, rings, small sprites -------------------------------------------------------

    /// <summary>Round soft white glow, to be tinted; brightest in the middle.</summary>
    public static PixelImage Glow()
    {
        var c = new PixelCanvas(GlowSize, GlowSize);
        c.Fill(Circle(64, 64, 64), Paint.Function((x, y) =>
        {
            float d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 64f;
            // Squaring makes the glow fall off faster than a straight fade: halfway out, a is 0.5
            // and the opacity 0.25. The Max keeps points beyond the radius from going negative,
            // which the square would turn into light again.
            float a = MathF.Max(0, 1 - d);
            return Rgba.White.WithAlpha(a * a);
        }));
        return c.ToImage();
    }

    /// <summary>Gold halo the size of a card plus a margin, drawn behind a selected card or a free discard spot.</summary>
    public static PixelImage CardGlow()
    {
        var c = new PixelCanvas(CardGlowWidth, CardGlowHeight);
        // Half of the size difference goes on each side, so the glow lines up with a card when
        // both are centred on the same point. The glow's size must stay larger than CardArt's for
        // a margin to remain.
        float mx = (CardGlowWidth - CardArt.Width) / 2f, my = (CardGlowHeight - CardArt.Height) / 2f;
        Shape card = RoundRect(mx, my, mx + CardArt.Width, my + CardArt.Height, 14);
        // A soft ring around the card's edge, hollow inside, so it also reads on an empty spot.
        c.Fill(card.Inflate(6).Outline(14), Rgba.Hex(0xFFD54A), 0.95f, 22);
        c.Stroke(card.Inflate(3), 4f, Rgba.Hex(0xFFF3B0));
        return c.ToImage();
    }

    /// <summary>The turn timer ring (white, tinted by the screen) or its dark track.</summary>
    public static PixelImage TimerRing(bool track)
    {
        var c = new PixelCanvas(RingSize, RingSize);
        // Both variants use this one ring, so the timer lies exactly over its track.
        Shape ring = Circle(64, 64, 54).Outline(14);
        if (track)
        {
            c.Fill(Circle(64, 64, 62), Rgba.Hex(0x141833, 0.75f));
            c.Fill(ring, Rgba.Black, 0.45f);
        }
        else
        {
            c.Fill(ring, Rgba.White);
            c.Fill(Circle(64, 64, 54).Outline(3).Offset(0, -4) & ring, Rgba.White, 0.4f);
        }
        return c.ToImage();
    }

    /// <summary>The matchmaking spinner: a ring of dots fading around.</summary>
    public static PixelImage Spinner()
    {
        var c = new PixelCanvas(RingSize, RingSize);
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 * MathF.PI / 180;
            // Dots run clockwise from the top, growing and getting more solid: the first has
            // radius 5 and opacity 0.25, the twelfth, at 330 degrees, about 10 and 1. The farthest
            // reaches 58 pixels from the centre, inside the 64 available.
            c.Fill(Circle(64 + 48 * MathF.Sin(a), 64 - 48 * MathF.Cos(a), 5 + i * 0.45f), Rgba.White, 0.25f + 0.75f * i / 11f);
        }
        return c.ToImage();
    }

    /// <summary>
    /// A gold padlock, painted shackle first so that the body covers the lower ends of its legs.
    /// </summary>
    public static PixelImage Lock()
    {
        const int S = LockSize;
        var c = new PixelCanvas(S, S);
        // The half arc ends at x 30 and 66 at y 38, where the two straight legs take over. They
        // run to y 50, past the body's top at 44, so no gap shows.
        Shape shackle = Polyline(10, Arc(48, 38, 18, 20, 180, 360)) | Line(30, 38, 30, 50, 10) | Line(66, 38, 66, 50, 10);
        c.Shadow(shackle, 0, 2, 4, Rgba.Black.WithAlpha(0.4f));
        c.Fill(shackle.Inflate(2), Outline);
        c.Fill(shackle, Paint.Vertical(14, Rgba.Hex(0xE5E7EB), 50, Rgba.Hex(0x9CA3AF)));
        Shape body = RoundRect(20, 44, 76, 88, 10);
        c.Shadow(body, 0, 3, 6, Rgba.Black.WithAlpha(0.45f));
        c.Fill(body.Inflate(2), Outline);
        c.Fill(body, Paint.Vertical(44, Rgba.Hex(0xFFD66B), 88, Rgba.Hex(0xE09A12)));
        c.Fill(RoundRect(25, 48, 71, 58, 5), Rgba.White, 0.25f);
        c.Fill(Circle(48, 62, 6) | Polygon(V(44.5f, 64), V(51.5f, 64), V(53, 78), V(43, 78)), Rgba.Hex(0x5B3A06));
        return c.ToImage();
    }

    /// <summary>
    /// A gold coin with a star; a darker disc two pixels lower gives it a visible edge.
    /// </summary>
    public static PixelImage Coin()
    {
        const int S = CoinSize;
        var c = new PixelCanvas(S, S);
        Shape rim = Circle(32, 32, 29);
        c.Fill(Circle(32, 34, 29), Rgba.Hex(0xA86A00));
        c.Fill(rim, Paint.Radial(24, 22, 40, Rgba.Hex(0xFFE58A), Rgba.Hex(0xE3A21A)));
        c.Stroke(Circle(32, 32, 22), 2.2f, Rgba.Hex(0xB87A05), 0.8f);
        // A darker star one pixel lower shows as a thin shade below the light one and makes it
        // look raised.
        c.Fill(Star(32, 33, 13, 5.8f, 5), Rgba.Hex(0xC98506));
        c.Fill(Star(32, 32, 13, 5.8f, 5), Rgba.Hex(0xFFF1B8));
        return c.ToImage();
    }

    /// <summary>
    /// A white four-pointed twinkle over a soft glow that fades to nothing at its rim.
    /// </summary>
    public static PixelImage Sparkle()
    {
        const int S = SparkleSize;
        var c = new PixelCanvas(S, S);
        c.Fill(Circle(32, 32, 30), Paint.Radial(32, 32, 30, Rgba.White.WithAlpha(0.55f), Rgba.White.WithAlpha(0f)));
        c.Fill(Star(32, 32, 30, 6, 4, -90), Rgba.White);
        // The smaller star is turned by 45 degrees, so its points fall between those of the large
        // one.
        c.Fill(Star(32, 32, 16, 4, 4, -45), Rgba.White, 0.7f);
        return c.ToImage();
    }
}
