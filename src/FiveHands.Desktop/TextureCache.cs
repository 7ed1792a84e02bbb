using FiveHands.Platform;
using Microsoft.Xna.Framework.Graphics;

namespace FiveHands.Desktop;

/// <summary>Pixels of one picture as the content code generates them: RGBA, 8 bits a channel.</summary>
public readonly record struct PicturePixels(int Width, int Height, byte[] Rgba, bool Premultiplied);

/// <summary>
/// Uploads each picture to the graphics card the first time it is drawn and keeps it; pictures
/// that are never shown never cost an upload, which keeps start-up short.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Func<string, PicturePixels?> _pixels;
    private readonly ILog _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Action<string>? _uploaded;

    /// <param name="uploaded">Told each picture id once its pixels are on the card, so its maker may let go of them.</param>
    public TextureCache(GraphicsDevice device, Func<string, PicturePixels?> pixels, ILog log, Action<string>? uploaded = null)
    {
        _device = device;
        _pixels = pixels;
        _log = log;
        _uploaded = uploaded;
    }

    /// <summary>The texture for a picture id, or null when the library has no such picture.</summary>
    public Texture2D? Get(string pictureId)
    {
        if (_textures.TryGetValue(pictureId, out var texture)) return texture;
        texture = Upload(pictureId);
        _textures[pictureId] = texture;
        if (texture is not null) _uploaded?.Invoke(pictureId);
        return texture;
    }

    private Texture2D? Upload(string pictureId)
    {
        var found = _pixels(pictureId);
        if (found is not { } pixels || pixels.Width <= 0 || pixels.Height <= 0 || pixels.Rgba.Length < pixels.Width * pixels.Height * 4)
        {
            _log.Warn($"Picture '{pictureId}' has no pixels; drawn as nothing.");
            return null;
        }
        byte[] data = pixels.Premultiplied ? pixels.Rgba : Premultiply(pixels.Rgba);
        // Mip levels keep card faces crisp when drawn at a fraction of their pixel size.
        var texture = new Texture2D(_device, pixels.Width, pixels.Height, true, SurfaceFormat.Color);
        int w = pixels.Width, h = pixels.Height;
        for (int level = 0; level < texture.LevelCount; level++)
        {
            texture.SetData(level, null, data, 0, w * h * 4);
            if (w == 1 && h == 1) break;
            (data, w, h) = HalfSize(data, w, h);
        }
        return texture;
    }

    /// <summary>The next mip level: each pixel the average of up to 2x2 premultiplied pixels.</summary>
    public static (byte[] Data, int Width, int Height) HalfSize(byte[] src, int w, int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var dst = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        for (int x = 0; x < nw; x++)
        {
            int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
            int y0 = Math.Min(y * 2, h - 1), y1 = Math.Min(y * 2 + 1, h - 1);
            for (int c = 0; c < 4; c++)
            {
                int sum = src[(y0 * w + x0) * 4 + c] + src[(y0 * w + x1) * 4 + c] + src[(y1 * w + x0) * 4 + c] + src[(y1 * w + x1) * 4 + c];
                dst[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
            }
        }
        return (dst, nw, nh);
    }

    /// <summary>SpriteBatch blends premultiplied colour; straight alpha would fringe every edge.</summary>
    public static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) texture?.Dispose();
        _textures.Clear();
    }
}
