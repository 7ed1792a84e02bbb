/*
 * Encodes a 3x2 picture as a PNG by hand and checks that PngImage.Decode returns the same RGBA
 * bytes. Encode filters the rows, compresses them and wraps them in chunks through Chunk; PaethRef
 * is its own predictor for filter 4. The theory runs once per filter, 0 to 4, and both rows of a
 * picture use that filter. A separate test feeds in bytes without a PNG signature and expects
 * InvalidDataException.
 */
using System.IO.Compression;

namespace FiveHands.RenderTests;

/// <summary>The decoder the render checks rely on: every row filter must undo correctly.</summary>
public class PngImageTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Decodes_each_row_filter_back_to_the_source_pixels(byte filter)
    {
        const int w = 3, h = 2;
        byte[] pixels = new byte[w * h * 4];
        // The cast wraps, so byte 7 is 270 - 256 = 14; the six pixels still all differ.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 + 11);

        var image = PngImage.Decode(Encode(w, h, pixels, filter));

        Assert.Equal(pixels, image.Rgba);
        // Six different pixels give six colours, the commonest covering one sixth.
        Assert.Equal((6, 1.0 / 6), image.ColourSpread());
    }

    [Fact]
    public void Rejects_what_is_not_a_png() =>
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a not a png"u8.ToArray()));

    private static byte[] Encode(int w, int h, byte[] rgba, byte filter)
    {
        int stride = w * 4;
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            raw[y * (stride + 1)] = filter;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours outside the picture count as 0, and they are source bytes, because a
                // decoder has already restored them when it needs them.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => PaethRef(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256 and the decoder's addition wraps back: with
                // filter 1, byte 7 is 14 - 122 = -108, stored as 148.
                raw[y * (stride + 1) + 1 + i] = (byte)(rgba[y * stride + i] - predictor);
            }
        }
        using var z = new MemoryStream();
        // Disposing the ZLibStream writes its last data, so z must not be read before this
        // statement ends.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write([0, 0, 0, 0]); // the decoder does not check CRCs
    }

    private static int PaethRef(int a, int b, int c)
    {
        // Ties go to a, then b. With a=10, b=20, c=12, p is 18 and the distances are 8, 2 and 6,
        // so b is chosen.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
