using FiveHands.Core;
using FiveHands.Platform.Engine;
using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>Table tops, carpets and table-list icons, one look per table of the catalogue.</summary>
public static class TableArt
{
    public const int TableWidth = 1024, TableHeight = 640;
    public const int CarpetWidth = 800, CarpetHeight = 500;
    public const int IconSize = 192;

    /// <summary>A table's pictures as the screens draw them, equal to the library's own references; null for a table without one.</summary>
    public static Picture? MenuIcon(TableInfo _table) => _table.sprite_MenuIcon is { } id ? new Picture(id, IconSize, IconSize) : null;

    public static Picture? Surface(TableInfo _table) => _table.sprite_Table is { } id ? new Picture(id, TableWidth, TableHeight) : null;

    public static Picture? Carpet(TableInfo _table) => _table.Sprite_Carpet is { } id ? new Picture(id, CarpetWidth, CarpetHeight) : null;

    /// <summary>Colours of one table: felt, rail, carpet base and pattern, and the accent of its emblem.</summary>
    private sealed record Look(uint Felt, uint Rail, uint Carpet, uint CarpetPattern, uint Accent, int Emblem);

    // Emblems: 0..3 suits, 4 crown, 5 star. Each table gets a different felt and room.
    private static readonly Look[] Looks =
    [
        new(0x2E8B57, 0x6B3F22, 0x3E2118, 0x5C3322, 0xF2D27A, SuitShapes.Club),
        new(0x0E7A3E, 0x222222, 0x43101D, 0x64202F, 0xE8E8E8, SuitShapes.Spade),
        new(0x2F5E8A, 0x9EA7B2, 0x20242B, 0x363D48, 0xDDE6EE, SuitShapes.Diamond),
        new(0x8E1E2A, 0xC18F2A, 0x33270E, 0x5E4A1C, 0xF5C542, 4),
        new(0x11777C, 0xC5DCE6, 0x0D1B36, 0x1C3462, 0xA8F0FF, SuitShapes.Heart),
        new(0x4B2A7A, 0x1C1612, 0x110B13, 0x3F2E12, 0xF0B93A, 5),
    ];

    public static int Count => Looks.Length;

    /// <summary>The felt table top: a rail around a lit felt with a racetrack line.</summary>
    public static PixelImage Table(int index)
    {
        var look = Looks[index];
        const int W = TableWidth, H = TableHeight;
        var c = new PixelCanvas(W, H);
        Rgba rail = Rgba.Hex(look.Rail), felt = Rgba.Hex(look.Felt), accent = Rgba.Hex(look.Accent);

        Shape outer = RoundRect(6, 6, W - 6, H - 6, 150);
        c.Shadow(outer, 0, 4, 12, Rgba.Black.WithAlpha(0.5f));
        c.Fill(outer, Paint.Vertical(6, rail.Lighten(0.22f), H - 6, rail.Darken(0.3f)));
        c.Stroke(outer.Inflate(-3), 2f, rail.Lighten(0.4f), 0.6f);

        Shape feltShape = RoundRect(44, 44, W - 44, H - 44, 116);
        c.Fill(feltShape.Inflate(3), rail.Darken(0.55f));
        int seed = 101 + index * 17;
        var cloud = new NoiseField(W, H, 70, seed);
        c.Fill(feltShape, Paint.Function((x, y) =>
        {
            float nx = (x - W / 2f) / (W / 2f), ny = (y - H / 2f) / (H / 2f);
            float light = 1.12f - 0.36f * (nx * nx * 0.8f + ny * ny);
            float grain = (cloud.At(x, y) - 0.5f) * 0.09f + (Noise.Hash((int)x, (int)y, seed) - 0.5f) * 0.05f;
            return felt.Shade(light + grain);
        }));
        // Felt darkens where the rail overhangs it.
        c.Fill(feltShape.Outline(2).Inflate(8), Rgba.Black.WithAlpha(0.22f), 1f, 16f);
        c.Stroke(RoundRect(92, 92, W - 92, H - 92, 80), 3f, accent, 0.45f);
        // The room's emblem printed faintly in the middle of the felt.
        Shape mark = Emblem(look.Emblem, W / 2f, H / 2f, 120);
        c.Fill(mark, accent, 0.07f);
        c.Fill(Circle(W / 2f, H / 2f, 92).Outline(3), accent, 0.08f);
        return c.ToImage();
    }

    /// <summary>The room's carpet behind the table: a quiet repeating motif with a vignette.</summary>
    public static PixelImage Carpet(int index)
    {
        var look = Looks[index];
        const int W = CarpetWidth, H = CarpetHeight;
        var c = new PixelCanvas(W, H);
        Rgba baseC = Rgba.Hex(look.Carpet), pattern = Rgba.Hex(look.CarpetPattern);
        var cloud = new NoiseField(W, H, 40, 303 + index * 11);
        // The motif repeats every cell, so it is worked out once for one cell and looked up.
        const int cell = 56;
        var motif = new float[cell * cell];
        for (int j = 0; j < cell; j++)
            for (int i = 0; i < cell; i++)
            {
                float fu = (i + 0.5f) / cell - 0.5f, fv = (j + 0.5f) / cell - 0.5f;
                // Diamond ring in each cell and a dot on the corners between cells.
                float ring = MathF.Abs(MathF.Abs(fu) + MathF.Abs(fv) - 0.3f) * cell;
                float cu = MathF.Abs(fu) - 0.5f, cv = MathF.Abs(fv) - 0.5f;
                float dot = MathF.Sqrt(cu * cu + cv * cv) * cell - 5f;
                float centre = MathF.Sqrt(fu * fu + fv * fv) * cell - 3f;
                motif[j * cell + i] = MathF.Max(Math.Clamp(2.2f - ring, 0, 1), MathF.Max(Math.Clamp(0.5f - dot, 0, 1), Math.Clamp(0.5f - centre, 0, 1)));
            }
        c.Clear(Paint.Function((x, y) =>
        {
            float m = motif[(int)y % cell * cell + (int)x % cell];
            float nx = (x - W / 2f) / (W / 2f), ny = (y - H / 2f) / (H / 2f);
            float vignette = 1.08f - 0.45f * (nx * nx + ny * ny) * 0.5f;
            float grain = (cloud.At(x, y) - 0.5f) * 0.12f;
            return baseC.Lerp(pattern, m * 0.8f).Shade(vignette + grain);
        }));
        return c.ToImage();
    }

    /// <summary>Emblem of a table: a suit, a crown (4) or a star (5), about <paramref name="size"/> tall.</summary>
    private static Shape Emblem(int kind, float cx, float cy, float size)
    {
        float k = size / 44f;
        return kind switch
        {
            4 => Union(Polygon(V(-22, 18), V(-26, -12), V(-12, 2), V(0, -20), V(12, 2), V(26, -12), V(22, 18)),
                       Circle(-26, -14, 4), Circle(0, -22, 4.5f), Circle(26, -14, 4)).Place(cx, cy, k),
            5 => Star(cx, cy, 26 * k, 11 * k, 5),
            _ => SuitShapes.Get(kind, cx, cy, size),
        };
    }

    /// <summary>The table's icon in the table list: the table seen at an angle with its emblem and tier stars.</summary>
    public static PixelImage Icon(int index)
    {
        var look = Looks[index];
        const int S = IconSize;
        var c = new PixelCanvas(S, S);
        Rgba rail = Rgba.Hex(look.Rail), felt = Rgba.Hex(look.Felt), accent = Rgba.Hex(look.Accent);

        Shape rim = Ellipse(96, 92, 86, 58);
        c.Shadow(rim, 0, 8, 14, Rgba.Black.WithAlpha(0.45f));
        c.Fill(Ellipse(96, 100, 86, 58), rail.Darken(0.45f));
        c.Fill(rim, Paint.Vertical(34, rail.Lighten(0.3f), 150, rail.Darken(0.2f)));
        Shape top = Ellipse(96, 92, 72, 46);
        c.Fill(top, Paint.Radial(90, 80, 80, felt.Lighten(0.22f), felt.Darken(0.25f)));
        c.Stroke(Ellipse(96, 92, 60, 36), 1.6f, accent, 0.55f);

        Shape emblem = Emblem(look.Emblem, 96, 88, 44);
        c.Shadow(emblem, 0, 2, 5, Rgba.Black.WithAlpha(0.4f));
        c.Fill(emblem, Paint.Vertical(64, accent.Lighten(0.35f), 112, accent));

        // One star per tier, so higher tables read as higher at a glance.
        int stars = index + 1;
        float spacing = 22, x0 = 96 - (stars - 1) * spacing / 2;
        for (int i = 0; i < stars; i++)
        {
            Shape s = Star(x0 + i * spacing, 170, 10, 4.3f, 5);
            c.Fill(s.Inflate(1.6f), Rgba.Black.WithAlpha(0.55f));
            c.Fill(s, Rgba.Hex(0xFFD23F));
        }
        return c.ToImage();
    }
}
