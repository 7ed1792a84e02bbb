using FiveHands.Platform;
using Microsoft.Xna.Framework.Graphics;

namespace FiveHands.Desktop;

/// <summary>Pixels of one picture as the content code generates them: RGBA, 8 bits a channel.</summary>
public readonly record struct PicturePixels(int Width, int Height, byte[] Rgba, bool Premultiplied);

/// <summary>
/// Uploads each picture to the graphics card the first time it is drawn; pictures that are never
/// shown never cost an upload, which keeps start-up short. A picture gets mip levels only once it
/// is drawn smaller than its pixels (a card face in a column, not a felt), and a large picture
/// that has not been drawn for a while (the screen it belongs to is hidden) is let go and
/// uploaded again when it is shown again.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>How long a large picture stays on the card undrawn.</summary>
    public static readonly TimeSpan ReleaseAfter = TimeSpan.FromSeconds(30);
    private const int LargePixels = 128 * 128;

    private sealed class Entry
    {
        public Texture2D? Texture;
        public bool Mipped;
        public int Skipped; // top levels left out: the texture is the picture halved this many times
        public int Width, Height; // the picture's own pixels
        public long LastUsed;
    }

    private readonly GraphicsDevice _device;
    private readonly Func<string, PicturePixels?> _pixels;
    private readonly ILog _log;
    private readonly Dictionary<string, Entry> _textures = new(StringComparer.Ordinal);
    private readonly Action<string>? _uploaded;
    private readonly List<string> _uploadedThisFrame = new();
    private readonly List<Texture2D> _replaced = new();
    private readonly Func<long> _clock;
    private long _now;
    private long _lastSweep;

    /// <param name="uploaded">Told each picture id once its pixels are on the card (after the frame that uploaded it), so its maker may let go of them.</param>
    /// <param name="clock">Milliseconds, for how long a picture went undrawn; the system's tick count when null.</param>
    public TextureCache(GraphicsDevice device, Func<string, PicturePixels?> pixels, ILog log, Action<string>? uploaded = null, Func<long>? clock = null)
    {
        _device = device;
        _pixels = pixels;
        _log = log;
        _uploaded = uploaded;
        _clock = clock ?? (() => Environment.TickCount64);
        _now = _lastSweep = _clock();
    }

    /// <summary>How many pictures are on the card now, and their bytes (mip levels included).</summary>
    public (int Count, long Bytes) OnCard
    {
        get
        {
            long bytes = 0;
            int count = 0;
            foreach (var e in _textures.Values)
            {
                if (e.Texture is not { } t) continue;
                count++;
                bytes += (long)t.Width * t.Height * 4 * (e.Mipped ? 4 : 3) / 3;
            }
            return (count, bytes);
        }
    }

    /// <summary>
    /// The texture for a picture id, or null when the library has no such picture. It may be a
    /// smaller copy (see <see cref="GetMipmapped"/>); <see cref="SizeOf"/> gives the picture's own size.
    /// </summary>
    public Texture2D? Get(string pictureId)
    {
        if (_textures.TryGetValue(pictureId, out var entry))
        {
            entry.LastUsed = _now;
            return entry.Texture;
        }
        entry = new Entry { LastUsed = _now };
        entry.Texture = Upload(pictureId, mipmaps: false, skip: 0, entry);
        _textures[pictureId] = entry;
        if (entry.Texture is not null) _uploadedThisFrame.Add(pictureId);
        return entry.Texture;
    }

    /// <summary>The picture's own size in pixels (not its texture's), once <see cref="Get"/> has uploaded it.</summary>
    public (int Width, int Height) SizeOf(string pictureId) =>
        _textures.TryGetValue(pictureId, out var e) ? (e.Width, e.Height) : (0, 0);

    /// <summary>How many top levels the picture's texture leaves out (0: it holds the picture's own pixels).</summary>
    public int SkippedLevels(string pictureId) => _textures.TryGetValue(pictureId, out var e) ? e.Skipped : 0;

    /// <summary>
    /// The texture for a picture drawn smaller than its pixels: with mip levels, which keep it
    /// crisp. The first such draw uploads it again with them. A picture only ever drawn at half
    /// its size or less never has its top level sampled, so up to <paramref name="skip"/> top
    /// levels are left out (a quarter of the memory each); a draw that needs more of them later
    /// uploads it again with them.
    /// </summary>
    public Texture2D? GetMipmapped(string pictureId, int skip = 0)
    {
        if (!_textures.TryGetValue(pictureId, out var entry))
        {
            // Drawn small from the start: uploaded once, with its levels.
            entry = new Entry { LastUsed = _now, Mipped = true, Skipped = skip };
            entry.Texture = Upload(pictureId, mipmaps: true, skip, entry);
            _textures[pictureId] = entry;
            if (entry.Texture is not null) _uploadedThisFrame.Add(pictureId);
            return entry.Texture;
        }
        entry.LastUsed = _now;
        var texture = entry.Texture;
        if (texture is null || (entry.Mipped && entry.Skipped <= skip)) return texture;
        // Once a larger draw needed more levels, they stay: a picture is not uploaded back and forth.
        if (entry.Mipped) skip = Math.Min(skip, entry.Skipped);
        var mipped = Upload(pictureId, mipmaps: true, skip, entry);
        if (mipped is null) return texture;
        // A sprite queued earlier in this frame may still draw the old one.
        _replaced.Add(texture);
        entry.Texture = mipped;
        entry.Mipped = true;
        entry.Skipped = skip;
        if (!_uploadedThisFrame.Contains(pictureId)) _uploadedThisFrame.Add(pictureId);
        return mipped;
    }

    /// <summary>After each drawn frame: lets the makers forget what was uploaded, and the card the large pictures not drawn for a while.</summary>
    public void EndFrame()
    {
        foreach (var t in _replaced) t.Dispose();
        _replaced.Clear();
        foreach (string id in _uploadedThisFrame) _uploaded?.Invoke(id);
        _uploadedThisFrame.Clear();
        _now = _clock();
        if (_now - _lastSweep < 5000) return;
        _lastSweep = _now;
        List<string>? idle = null;
        foreach (var (id, e) in _textures)
        {
            if (e.Texture is { } t && t.Width * t.Height >= LargePixels && _now - e.LastUsed > ReleaseAfter.TotalMilliseconds)
                (idle ??= new()).Add(id);
        }
        if (idle is null) return;
        foreach (string id in idle)
        {
            _textures[id].Texture!.Dispose();
            _textures.Remove(id);
        }
    }

    private Texture2D? Upload(string pictureId, bool mipmaps, int skip, Entry entry)
    {
        var found = _pixels(pictureId);
        if (found is not { } pixels || pixels.Width <= 0 || pixels.Height <= 0 || pixels.Rgba.Length < pixels.Width * pixels.Height * 4)
        {
            _log.Warn($"Picture '{pictureId}' has no pixels; drawn as nothing.");
            return null;
        }
        entry.Width = pixels.Width;
        entry.Height = pixels.Height;
        byte[] data = pixels.Premultiplied ? pixels.Rgba : Premultiply(pixels.Rgba);
        int w = pixels.Width, h = pixels.Height;
        for (int i = 0; i < skip && (w > 1 || h > 1); i++) (data, w, h) = HalfSize(data, w, h);
        var texture = new Texture2D(_device, w, h, mipmaps, SurfaceFormat.Color);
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
        foreach (var e in _textures.Values) e.Texture?.Dispose();
        foreach (var t in _replaced) t.Dispose();
        _textures.Clear();
        _replaced.Clear();
    }
}
