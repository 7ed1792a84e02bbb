/*
 * Encodes RGBA pixels as a PNG stream: the signature, then one IHDR, one IDAT and one IEND chunk.
 * The overloads taking a PixelImage end in the span-based Write, which turns premultiplied colour
 * back to straight alpha and compresses the rows in memory, because a chunk's length must precede
 * its data. WriteChunk frames each chunk and takes its checksum from Crc, which reads a table
 * built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FiveHands.Content;

/// <summary>
/// Writes 8-bit RGBA PNG files with nothing but the standard library: used for the contact
/// sheet and for hosts that save screenshots.
/// </summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Writes a generated picture (premultiplied pixels; PNG stores straight alpha).</summary>
    public static void Write(Stream output, PixelImage image) => Write(output, image.Width, image.Height, image.Rgba, premultiplied: true);

    public static void Write(string path, PixelImage image)
    {
        // Replaces an existing file at this path.
        using var f = File.Create(path);
        Write(f, image);
    }

    /// <summary>Writes RGBA rows top to bottom; un-premultiplies first when the pixels are premultiplied.</summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba, bool premultiplied)
    {
        // Arguments are checked before the first byte goes out, so a rejected call leaves the
        // stream untouched.
        ArgumentNullException.ThrowIfNull(output);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture must have pixels");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer smaller than width * height * 4", nameof(rgba));

        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        using var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this block must close
        // before packed is read; leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0; // no filter
                ReadOnlySpan<byte> src = rgba.Slice(y * width * 4, width * 4);
                for (int i = 0; i < src.Length; i += 4)
                {
                    byte a = src[i + 3];
                    // Alpha 0 would divide by zero and 255 changes nothing, so both are copied.
                    // Otherwise a / 2 rounds to nearest: colour 64 at alpha 128 gives (16320 + 64)
                    // / 128 = 128. Min caps colour that exceeds its alpha.
                    if (premultiplied && a > 0 && a < 255)
                    {
                        row[1 + i] = (byte)Math.Min(255, (src[i] * 255 + a / 2) / a);
                        row[2 + i] = (byte)Math.Min(255, (src[i + 1] * 255 + a / 2) / a);
                        row[3 + i] = (byte)Math.Min(255, (src[i + 2] * 255 + a / 2) / a);
                    }
                    else
                    {
                        row[1 + i] = src[i];
                        row[2 + i] = src[i + 1];
                        row[3 + i] = src[i + 2];
                    }
                    row[4 + i] = a;
                }
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT", packed.ToArray());
        WriteChunk(output, "IEND", []);
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the inner call's uninverted result
        // carries on into the data.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>CRC-32 as PNG chunks need it (also exposed for tests of the encoder).</summary>
    internal static uint Crc32(ReadOnlySpan<byte> data) => Crc(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Bits are taken lowest first, so the polynomial is in its reflected form.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
