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

    public TextureCache(GraphicsDevice device, Func<string, PicturePixels?> pixels, ILog log)
    {
        _device = device;
        _pixels = pixels;
        _log = log;
    }

    /// <summary>The texture for a picture id, or null when the library has no such picture.</summary>
    public Texture2D? Get(string pictureId)
    {
        if (_textures.TryGetValue(pictureId, out var texture)) return texture;
        texture = Upload(pictureId);
        _textures[pictureId] = texture;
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
        var texture = new Texture2D(_device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
        texture.SetData(data, 0, pixels.Width * pixels.Height * 4);
        return texture;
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
