namespace FiveHands.Content;

/// <summary>Lays pictures out on one large image so people can look at the generated art.</summary>
public static class ContactSheet
{
    /// <summary>
    /// Flows the pictures left to right in rows no wider than <paramref name="maxWidth"/>, each
    /// shrunk to at most <paramref name="maxCell"/> pixels on its longer side, on a checker so
    /// transparency shows.
    /// </summary>
    public static PixelImage Build(PictureLibrary library, IEnumerable<string> ids, int maxWidth = 2000, int maxCell = 320, int gap = 8)
    {
        var items = new List<(PixelImage Img, int X, int Y, int W, int H)>();
        int x = gap, y = gap, rowH = 0, width = 0;
        foreach (string id in ids)
        {
            var img = library.Pixels(id);
            float s = MathF.Min(1f, maxCell / (float)Math.Max(img.Width, img.Height));
            int w = Math.Max(1, (int)(img.Width * s)), h = Math.Max(1, (int)(img.Height * s));
            if (x + w + gap > maxWidth && x > gap)
            {
                x = gap;
                y += rowH + gap;
                rowH = 0;
            }
            items.Add((img, x, y, w, h));
            x += w + gap;
            rowH = Math.Max(rowH, h);
            width = Math.Max(width, x);
        }
        int height = y + rowH + gap;
        var canvas = new PixelCanvas(Math.Max(width, 1), Math.Max(height, 1));
        Rgba a = Rgba.Hex(0x5A5F6A), b = Rgba.Hex(0x4A4E58);
        canvas.Clear(Paint.Function((px, py) => (((int)px >> 4) + ((int)py >> 4)) % 2 == 0 ? a : b));
        foreach (var it in items) canvas.DrawImage(it.Img, it.X, it.Y, it.W, it.H);
        return canvas.ToImage();
    }
}
