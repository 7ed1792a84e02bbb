/*
 * Checks the PNG writer by taking its output apart again. A small premultiplied image is written
 * to memory, ReadChunks splits the bytes and verifies each checksum, and the test inflates the
 * image data to compare it with the expected straight-alpha rows. The checksum test stands on its
 * own and matters to the rest, because ReadChunks relies on the writer's own Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using FiveHands.Content;

namespace FiveHands.Tests.Content;

public class PngWriterTests
{
    [Fact]
    public void Crc32MatchesTheStandardCheckValue() =>
        Assert.Equal(0xCBF43926u, PngWriter.Crc32("123456789"u8));

    [Fact]
    public void WritesAValidRgbaPngWithStraightAlpha()
    {
        // 3x2 premultiplied: opaque red, half-transparent white, clear; then blue, half red, opaque grey.
        byte[] px =
        [
            255, 0, 0, 255, 128, 128, 128, 128, 0, 0, 0, 0,
            0, 0, 255, 255, 64, 0, 0, 128, 90, 90, 90, 255,
        ];
        using var ms = new MemoryStream();
        PngWriter.Write(ms, new PixelImage(3, 2, px));
        byte[] png = ms.ToArray();

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = ReadChunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        byte[] ihdr = chunks[0].Data;
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Bit depth 8 and colour type 6 (RGBA), then zero for the compression, filter and
        // interlace methods.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        // Each row is one filter byte followed by 3 pixels of 4 bytes, so 13 bytes per row and 26
        // in total.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        Assert.Equal(0, rows[0]);
        // Dividing by alpha restores the colour: 128 * 255 / 128 = 255. The clear pixel has alpha
        // 0 and must stay zero.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 255, 255, 128, 0, 0, 0, 0 }, rows[1..13]);
        // Starts at 14 because byte 13 is the second row's filter byte. Half red stores 64, and 64
        // * 255 / 128 = 127.5 is expected to round up to 128.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 128, 0, 0, 128, 90, 90, 90, 255 }, rows[14..26]);
    }

    [Fact]
    public void RejectsEmptyOrShortPixelBuffers()
    {
        using var ms = new MemoryStream();
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(ms, 0, 1, [], premultiplied: false));
        // A 2x2 image needs 16 bytes, so 15 is the closest length that is too short.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(ms, 2, 2, new byte[15], premultiplied: false));
    }

    private static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        // Skips the 8-byte signature.
        int at = 8;
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            byte[] data = png[(at + 8)..(at + 8 + len)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            // The checksum covers the type and the data but not the length field, hence the start
            // at + 4 and the 4 extra bytes.
            Assert.Equal(PngWriter.Crc32(png.AsSpan(at + 4, 4 + len)), crc);
            list.Add((type, data));
            // 12 is the length, type and checksum fields at 4 bytes each.
            at += 12 + len;
        }
        return list;
    }
}
