using System.Buffers.Binary;
using FiveHands.Content;

namespace FiveHands.Bench;

/// <summary>
/// icon OUTDIR: draws the game's icon from its own pictures (the title's card fan on felt) and
/// writes it as fivehands.png (256 px, for the Linux .desktop entry), fivehands.ico (Windows)
/// and fivehands.icns (macOS), each holding PNG images. The files are kept in the repository so
/// a build needs no drawing step.
/// </summary>
public static class IconCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: icon OUTDIR");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        var logo = new PictureLibrary().Pixels(PictureIds.Logo);
        var sizes = new[] { 16, 32, 48, 128, 256, 512 };
        var pngs = sizes.ToDictionary(s => s, s => Png(Draw(logo, s)));
        File.WriteAllBytes(Path.Combine(args[0], "fivehands.png"), pngs[256]);
        File.WriteAllBytes(Path.Combine(args[0], "fivehands.ico"), Ico([.. new[] { 16, 32, 48, 256 }.Select(s => (s, pngs[s]))]));
        File.WriteAllBytes(Path.Combine(args[0], "fivehands.icns"), Icns([("ic07", pngs[128]), ("ic08", pngs[256]), ("ic09", pngs[512])]));
        Console.WriteLine($"wrote fivehands.png, fivehands.ico and fivehands.icns to {args[0]}");
        return 0;
    }

    private static PixelImage Draw(PixelImage logo, int size)
    {
        var c = new PixelCanvas(size, size);
        float r = size * 0.2f;
        c.Fill(Shapes.RoundRect(0, 0, size, size, r), Paint.Vertical(0, Rgba.Hex(0x1F7A45), size, Rgba.Hex(0x0E4A2A)));
        // The card fan of the title picture, above its words.
        var fan = Crop(logo, 198, 56, 416, 176);
        float scale = size * 0.9f / fan.Width;
        int w = (int)(fan.Width * scale), h = (int)(fan.Height * scale);
        c.DrawImage(fan, (size - w) / 2, (size - h) / 2, w, h);
        return c.ToImage();
    }

    private static PixelImage Crop(PixelImage src, int x0, int y0, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            Array.Copy(src.Rgba, ((y0 + y) * src.Width + x0) * 4, rgba, y * w * 4, w * 4);
        return new PixelImage(w, h, rgba);
    }

    private static byte[] Png(PixelImage image)
    {
        using var stream = new MemoryStream();
        PngWriter.Write(stream, image);
        return stream.ToArray();
    }

    // ICONDIR, one ICONDIRENTRY per image (a width of 0 means 256), then the PNG data.
    private static byte[] Ico((int Size, byte[] Png)[] images)
    {
        using var stream = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Length);
        stream.Write(head);
        int offset = 6 + 16 * images.Length;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in images)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            stream.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in images) stream.Write(png);
        return stream.ToArray();
    }

    // "icns", the total length, then (type, length with its header, PNG data) per image.
    private static byte[] Icns((string Type, byte[] Png)[] images)
    {
        using var stream = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        stream.Write("icns"u8);
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + images.Sum(i => 8 + i.Png.Length)));
        stream.Write(word);
        foreach (var (type, png) in images)
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + png.Length));
            stream.Write(word);
            stream.Write(png);
        }
        return stream.ToArray();
    }
}
