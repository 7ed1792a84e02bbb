using FiveHands.Platform.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVec2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace FiveHands.Desktop;

/// <summary>Nine-slice borders of a picture in its own pixels (all zero: drawn whole).</summary>
public readonly record struct Borders(int Left, int Top, int Right, int Bottom)
{
    public bool IsNone => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// Draws the engine's draw list with one sprite batch. Commands arrive in screen pixels, so the
/// batch needs no view matrix; it is only restarted when clipping changes or a radial fill needs
/// its own triangles.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly RasterizerState Plain = new() { CullMode = CullMode.None };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontBook _fonts;
    private readonly Func<string, Borders> _borders;
    private readonly Texture2D _white;
    private readonly Texture2D _round;
    private readonly BasicEffect _effect;
    private readonly List<string> _lines = new();
    private readonly Dictionary<(string Text, int FontPx, int Width), string[]> _lineCache = new();
    private VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 64];
    private bool _open;
    private bool _clipped;
    private Rectangle _scissor;
    private Rectangle _whole;
    private bool _inRegion;
    private DrawCommand[] _shown = [];
    private int _shownCount;
    private Point _shownSize;
    private bool _shownValid;

    public DrawListRenderer(GraphicsDevice device, TextureCache textures, FontBook fonts, Func<string, Borders> borders)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _textures = textures;
        _fonts = fonts;
        _borders = borders;
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XColor.White]);
        // Odd, so the nine-slice keeps a one-pixel middle to stretch between the quarters.
        _round = MakeDisc(device, 65);
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>Screen pixels per picture pixel of a world sprite's nine-slice border, and of a UI one.</summary>
    public float WorldBorderScale { get; set; } = 1f;
    public float UiBorderScale { get; set; } = 1f;

    public XColor ClearColour { get; set; } = new(14, 18, 26);

    /// <summary>Draws the whole list (into the window or a picture of its own).</summary>
    public void Draw(DrawList list, int width, int height)
    {
        _whole = new Rectangle(0, 0, width, height);
        _inRegion = false;
        _clipped = false;
        _device.ScissorRectangle = _whole;
        _device.Clear(ClearColour);
        Begin();
        try
        {
            DrawCommands(list, width, height);
        }
        finally
        {
            End(); // an open batch would refuse every later frame
        }
    }

    /// <summary>The window's back buffer no longer holds the frame last drawn (resized, shown again, drawn over).</summary>
    public void ForgetShown() => _shownValid = false;

    /// <summary>
    /// Draws the list into the window's back buffer. With <paramref name="regionOnly"/>, and a back
    /// buffer that still holds the frame drawn last, only the rectangle around what changed since
    /// then is drawn again, scissored, over the rest: a bobbing button costs its own pixels, not the
    /// window's. Returns what was drawn: the whole window, a part of it, or nothing (no change).
    /// </summary>
    public Rectangle DrawToWindow(DrawList list, int width, int height, bool regionOnly)
    {
        var commands = list.Commands;
        Rectangle whole = new(0, 0, width, height);
        Rectangle drawn = whole;
        if (regionOnly && _shownValid && _shownSize == new Point(width, height) && ChangedRegion(commands, whole) is { } changed)
        {
            drawn = changed;
            // Past half the window a region saves little; the whole is drawn as usual.
            if (changed.Width * changed.Height * 2 > width * height) drawn = whole;
            else if (!changed.IsEmpty) DrawRegion(commands, changed);
        }
        if (drawn == whole) Draw(list, width, height);
        if (_shown.Length < commands.Length) _shown = new DrawCommand[Math.Max(commands.Length, _shown.Length * 2)];
        commands.CopyTo(_shown);
        _shownCount = commands.Length;
        _shownSize = new Point(width, height);
        _shownValid = true;
        return drawn;
    }

    /// <summary>The screen rectangle around every command that differs from the frame drawn last; null when the two cannot be matched one to one.</summary>
    private Rectangle? ChangedRegion(ReadOnlySpan<DrawCommand> commands, Rectangle whole)
    {
        if (commands.Length != _shownCount) return null;
        Rectangle region = Rectangle.Empty;
        for (int i = 0; i < commands.Length; i++)
        {
            if (DrawList.LooksSame(in commands[i], in _shown[i])) continue;
            region = Union(region, Bounds(in commands[i], whole));
            region = Union(region, Bounds(in _shown[i], whole));
        }
        return region;
    }

    private static Rectangle Union(Rectangle a, Rectangle b) => a.IsEmpty ? b : b.IsEmpty ? a : Rectangle.Union(a, b);

    /// <summary>The pixels a command may touch: its box (a text's lines as laid out), turned, with a margin for smoothing, within its clip and the window.</summary>
    private Rectangle Bounds(in DrawCommand c, Rectangle whole)
    {
        float x0 = -c.Origin.X * c.Size.X, y0 = -c.Origin.Y * c.Size.Y;
        float x1 = x0 + c.Size.X, y1 = y0 + c.Size.Y;
        if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text) && c.FontSize >= 1f)
        {
            var font = _fonts.At(c.FontSize);
            var lines = LinesOf(c.Text, font, c.Wrap ? c.Size.X : 0f, (int)MathF.Round(c.FontSize));
            float blockHeight = font.LineHeight * lines.Length;
            int column = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
            float top = row switch { 0 => 0f, 1 => (c.Size.Y - blockHeight) / 2, _ => c.Size.Y - blockHeight };
            float widest = 0f;
            foreach (string line in lines) widest = MathF.Max(widest, font.MeasureString(line).X);
            float left = column switch { 0 => 0f, 1 => (c.Size.X - widest) / 2, _ => c.Size.X - widest };
            // Glyphs may reach a little past their advance and line box: a font size of margin.
            float m = c.FontSize * 0.5f;
            x0 = MathF.Min(x0, x0 + left - m);
            x1 = MathF.Max(x1, x0 + left + widest + m);
            y0 = MathF.Min(y0, -c.Origin.Y * c.Size.Y + top - m);
            y1 = MathF.Max(y1, -c.Origin.Y * c.Size.Y + top + blockHeight + m);
        }
        float cos = MathF.Cos(c.Rotation), sin = MathF.Sin(c.Rotation);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        ReadOnlySpan<float> xs = [x0, x1, x1, x0], ys = [y0, y0, y1, y1];
        for (int k = 0; k < 4; k++)
        {
            float px = c.Position.X + xs[k] * cos - ys[k] * sin, py = c.Position.Y + xs[k] * sin + ys[k] * cos;
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        if (c.Clipped)
        {
            minX = MathF.Max(minX, c.Clip.X); minY = MathF.Max(minY, c.Clip.Y);
            maxX = MathF.Min(maxX, c.Clip.Right); maxY = MathF.Min(maxY, c.Clip.Bottom);
        }
        if (maxX <= minX || maxY <= minY) return Rectangle.Empty;
        int ix0 = (int)MathF.Floor(minX) - 2, iy0 = (int)MathF.Floor(minY) - 2;
        int ix1 = (int)MathF.Ceiling(maxX) + 2, iy1 = (int)MathF.Ceiling(maxY) + 2;
        return Rectangle.Intersect(new Rectangle(ix0, iy0, ix1 - ix0, iy1 - iy0), whole);
    }

    private void DrawRegion(ReadOnlySpan<DrawCommand> commands, Rectangle region)
    {
        _whole = region;
        _inRegion = true;
        _clipped = false;
        Begin();
        try
        {
            // What was there goes first, as a clear would take it.
            _batch.Draw(_white, region, ClearColour);
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                if (!Bounds(in c, region).Intersects(region)) continue;
                DrawCommand(in c, _shownSize.X, _shownSize.Y);
            }
        }
        finally
        {
            End();
            _inRegion = false;
        }
    }

    private void DrawCommands(DrawList list, int width, int height)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++) DrawCommand(in commands[i], width, height);
    }

    private void DrawCommand(in DrawCommand c, int width, int height)
    {
        SetClip(c.Clipped, c.Clip, width, height);
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            case DrawKind.Image:
                DrawPicture(in c);
                break;
            case DrawKind.Rect:
                DrawRect(in c);
                break;
            case DrawKind.Text:
                DrawText(in c);
                break;
        }
    }

    private void Begin()
    {
        // MonoGame's GL backend keeps clipping to the last scissor rectangle even in a batch
        // whose state turns scissoring off: the first unclipped batch of the next frame (the
        // whole window under a pop-up with a scroll list or a text field) would be drawn only
        // inside that old rectangle. So every batch names its rectangle, the whole window when
        // it is not clipped.
        _device.ScissorRectangle = _clipped ? Rectangle.Intersect(_scissor, _whole) : _whole;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            _clipped || _inRegion ? Scissored : Plain);
        _open = true;
    }

    private void End()
    {
        if (_open) _batch.End();
        _open = false;
    }

    private void SetClip(bool clipped, RectF clip, int width, int height)
    {
        Rectangle scissor = default;
        if (clipped)
        {
            int x0 = Math.Clamp((int)MathF.Floor(clip.X), 0, width), y0 = Math.Clamp((int)MathF.Floor(clip.Y), 0, height);
            int x1 = Math.Clamp((int)MathF.Ceiling(clip.Right), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(clip.Bottom), 0, height);
            scissor = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        if (clipped == _clipped && (!clipped || scissor == _scissor)) return;
        End();
        _clipped = clipped;
        _scissor = scissor;
        Begin();
    }

    private static XColor Premultiplied(Color4 c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private void DrawPicture(in DrawCommand c)
    {
        Borders borders = default;
        var texture = c.Picture is null ? null : TextureFor(in c, c.Picture, out borders);
        if (texture is null)
        {
            // An image without a picture is a plain colour box; a missing picture shows as its tint.
            DrawBox(_white, new Rectangle(0, 0, 1, 1), in c, c.Size, NVec2.Zero);
            return;
        }
        float borderScale = c.Space == DrawSpace.Ui ? UiBorderScale : WorldBorderScale;
        if (c.Kind == DrawKind.Image && c.FillAmount < 1f)
        {
            DrawFilled(texture, in c);
            return;
        }
        if (!borders.IsNone)
        {
            DrawNineSlice(texture, borders, in c, borderScale);
            return;
        }
        DrawBox(texture, texture.Bounds, in c, c.Size, NVec2.Zero);
    }

    /// <summary>
    /// The picture's texture in the form this draw needs: with mip levels when drawn small (and
    /// without the top levels a draw this small never reads), whole otherwise. Before its first
    /// upload the picture's declared size stands in for its pixels, so a picture drawn small from
    /// the start is uploaded once, not whole and then again with its levels.
    /// </summary>
    private Texture2D? TextureFor(in DrawCommand c, Picture picture, out Borders borders)
    {
        string id = picture.Id;
        borders = _borders(id);
        float borderScale = c.Space == DrawSpace.Ui ? UiBorderScale : WorldBorderScale;
        var (width, height) = _textures.SizeOf(id);
        if (width == 0) (width, height) = (picture.Width, picture.Height);
        // Only a picture drawn whole may be a smaller copy: nine-slice borders count its own pixels.
        bool whole = borders.IsNone && !(c.Kind == DrawKind.Image && c.FillAmount < 1f);
        if (NeedsMipLevels(c.Size, width, height, !borders.IsNone, borderScale))
            return _textures.GetMipmapped(id, whole ? LevelsNeverSampled(c.Size, width, height) : 0);
        return _textures.SkippedLevels(id) > 0 ? _textures.GetMipmapped(id, 0) : _textures.Get(id);
    }

    /// <summary>
    /// Drawn at under three quarters of its pixels, a picture needs mip levels to stay crisp; at
    /// its size or larger (a felt, a banner) it gets none. A nine-slice picture goes by the scale
    /// of its borders, since its middle stretches to any size.
    /// </summary>
    internal static bool NeedsMipLevels(NVec2 drawnSize, int width, int height, bool nineSlice, float borderScale) =>
        nineSlice ? borderScale < 0.75f : drawnSize.X < width * 0.75f || drawnSize.Y < height * 0.75f;

    /// <summary>
    /// How many top mip levels a draw of this size never samples: with trilinear filtering a
    /// picture drawn at half its size or less reads level 1 and below. Counted by the larger of the
    /// two scales, so a squeezed draw (a card turning over) keeps what its other side needs; at
    /// most three, and never below 16 pixels.
    /// </summary>
    internal static int LevelsNeverSampled(NVec2 drawnSize, int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        float scale = MathF.Max(drawnSize.X / width, drawnSize.Y / height);
        int skip = 0;
        while (skip < 3 && scale <= 1f / (2 << skip) && width >> (skip + 1) >= 16 && height >> (skip + 1) >= 16) skip++;
        return skip;
    }

    /// <summary>Draws a source rectangle of the texture as a box of <paramref name="size"/> pixels whose top-left sits at <paramref name="offset"/> inside the command's rectangle.</summary>
    private void DrawBox(Texture2D texture, Rectangle source, in DrawCommand c, NVec2 size, NVec2 offset)
    {
        if (size.X <= 0 || size.Y <= 0 || source.Width <= 0 || source.Height <= 0) return;
        var scale = new Vector2(size.X / source.Width, size.Y / source.Height);
        // The origin is in source pixels: the command's pivot, moved by where this piece sits.
        var pivot = new Vector2(c.Origin.X * c.Size.X - offset.X, c.Origin.Y * c.Size.Y - offset.Y);
        var origin = new Vector2(pivot.X / scale.X, pivot.Y / scale.Y);
        var effects = c.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None;
        if (c.FlipX) origin.X = source.Width - origin.X;
        _batch.Draw(texture, new Vector2(c.Position.X, c.Position.Y), source, Premultiplied(c.Tint), c.Rotation, origin, scale, effects, 0f);
    }

    private void DrawNineSlice(Texture2D texture, Borders b, in DrawCommand c, float k)
    {
        float left = b.Left * k, right = b.Right * k, top = b.Top * k, bottom = b.Bottom * k;
        // Borders never take more than the box has.
        float fx = left + right > c.Size.X ? c.Size.X / (left + right) : 1f;
        float fy = top + bottom > c.Size.Y ? c.Size.Y / (top + bottom) : 1f;
        left *= fx; right *= fx; top *= fy; bottom *= fy;

        ReadOnlySpan<int> srcX = [0, b.Left, texture.Width - b.Right, texture.Width];
        ReadOnlySpan<int> srcY = [0, b.Top, texture.Height - b.Bottom, texture.Height];
        ReadOnlySpan<float> dstX = [0f, left, c.Size.X - right, c.Size.X];
        ReadOnlySpan<float> dstY = [0f, top, c.Size.Y - bottom, c.Size.Y];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            var source = new Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
            var size = new NVec2(dstX[col + 1] - dstX[col], dstY[row + 1] - dstY[row]);
            DrawBox(texture, source, in c, size, new NVec2(dstX[col], dstY[row]));
        }
    }

    private void DrawFilled(Texture2D texture, in DrawCommand c)
    {
        float f = Math.Clamp(c.FillAmount, 0f, 1f);
        if (f <= 0f) return;
        switch (c.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var source = new Rectangle(0, 0, Math.Max(1, (int)MathF.Round(texture.Width * f)), texture.Height);
                DrawBox(texture, source, in c, new NVec2(c.Size.X * source.Width / texture.Width, c.Size.Y), NVec2.Zero);
                break;
            }
            case FillMethod.Vertical:
            {
                int h = Math.Max(1, (int)MathF.Round(texture.Height * f));
                var source = new Rectangle(0, texture.Height - h, texture.Width, h);
                float dh = c.Size.Y * h / texture.Height;
                DrawBox(texture, source, in c, new NVec2(c.Size.X, dh), new NVec2(0, c.Size.Y - dh));
                break;
            }
            default:
                DrawRadial(texture, in c, f);
                break;
        }
    }

    /// <summary>A pie of the picture, clockwise from twelve o'clock, as a triangle fan.</summary>
    private void DrawRadial(Texture2D texture, in DrawCommand c, float fill)
    {
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        if (_fan.Length < segments * 3) _fan = new VertexPositionColorTexture[segments * 3];
        var colour = Premultiplied(c.Tint);
        float cos = MathF.Cos(c.Rotation), sin = MathF.Sin(c.Rotation);
        var origin = c.Origin;
        var size = c.Size;
        var position = c.Position;
        Vector3 ToScreen(float u, float v)
        {
            // (u, v) in 0..1 of the rectangle, y down; rotate around the command's pivot.
            float lx = (u - origin.X) * size.X, ly = (v - origin.Y) * size.Y;
            return new Vector3(position.X + lx * cos - ly * sin, position.Y + lx * sin + ly * cos, 0);
        }
        var centre = new VertexPositionColorTexture(ToScreen(0.5f, 0.5f), colour, new Vector2(0.5f, 0.5f));
        int n = 0;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * fill * i / segments, a1 = MathF.Tau * fill * (i + 1) / segments;
            var (u0, v0) = EdgePoint(a0);
            var (u1, v1) = EdgePoint(a1);
            _fan[n++] = centre;
            _fan[n++] = new VertexPositionColorTexture(ToScreen(u0, v0), colour, new Vector2(u0, v0));
            _fan[n++] = new VertexPositionColorTexture(ToScreen(u1, v1), colour, new Vector2(u1, v1));
        }
        End();
        var vp = _device.Viewport;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        _effect.Texture = texture;
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.RasterizerState = _clipped || _inRegion ? Scissored : Plain;
        _device.ScissorRectangle = _clipped ? Rectangle.Intersect(_scissor, _whole) : _whole;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, segments);
        }
        Begin();
    }

    /// <summary>Where a ray from the centre at the given clockwise angle from up leaves the unit square.</summary>
    private static (float U, float V) EdgePoint(float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return (0.5f + dx * t, 0.5f + dy * t);
    }

    private void DrawRect(in DrawCommand c)
    {
        float r = MathF.Min(c.CornerRadius, MathF.Min(c.Size.X, c.Size.Y) / 2);
        if (r < 0.5f)
        {
            DrawBox(_white, new Rectangle(0, 0, 1, 1), in c, c.Size, NVec2.Zero);
            return;
        }
        // Rounded corners: the disc's quarters at the corners, its stretched middle between them
        // (the borders stop a pixel short of the centre so the middle has pixels to stretch).
        int border = _round.Width / 2 - 1;
        DrawNineSlice(_round, new Borders(border, border, border, border), in c, r / border);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize < 1f || c.Tint.A <= 0f) return;
        var font = _fonts.At(c.FontSize);
        var lines = LinesOf(c.Text, font, c.Wrap ? c.Size.X : 0f, (int)MathF.Round(c.FontSize));

        float lineHeight = font.LineHeight;
        float blockHeight = lineHeight * lines.Length;
        int column = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
        float top = row switch { 0 => 0f, 1 => (c.Size.Y - blockHeight) / 2, _ => c.Size.Y - blockHeight };
        var pivot = new NVec2(c.Origin.X * c.Size.X, c.Origin.Y * c.Size.Y);
        var colour = Premultiplied(c.Tint);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            float w = font.MeasureString(line).X;
            float left = column switch { 0 => 0f, 1 => (c.Size.X - w) / 2, _ => c.Size.X - w };
            // FontStashSharp turns text around its origin, given relative to the text's own top-left.
            var origin = new Vector2(pivot.X - left, pivot.Y - (top + i * lineHeight));
            if (c.Rotation == 0f)
            {
                // Upright text sits on whole pixels: crisp, and the same wherever it is drawn (a
                // picture of its own counts rows the other way up and would round half pixels apart).
                font.DrawText(_batch, line, new Vector2(MathF.Round(c.Position.X - origin.X), MathF.Round(c.Position.Y - origin.Y)), colour);
                continue;
            }
            font.DrawText(_batch, line, new Vector2(c.Position.X, c.Position.Y), colour, c.Rotation, origin);
        }
    }

    /// <summary>The text's lines, wrapped at the width when it is positive; kept while the same texts keep coming.</summary>
    private string[] LinesOf(string text, FontStashSharp.DynamicSpriteFont font, float wrapWidth, int fontPx)
    {
        var key = (text, fontPx, (int)MathF.Round(wrapWidth));
        if (_lineCache.TryGetValue(key, out var lines)) return lines;
        if (_lineCache.Count > 1024) _lineCache.Clear(); // texts that count up every frame must not pile up
        _lines.Clear();
        if (wrapWidth > 0) WrapLines(text, font, wrapWidth, _lines);
        else _lines.AddRange(text.Split('\n'));
        lines = _lines.ToArray();
        _lineCache[key] = lines;
        return lines;
    }

    private static void WrapLines(string text, FontStashSharp.DynamicSpriteFont font, float width, List<string> lines)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && font.MeasureString(attempt).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = attempt;
                }
            }
            lines.Add(current);
        }
    }

    private static Texture2D MakeDisc(GraphicsDevice device, int size)
    {
        var data = new XColor[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f); // one pixel of soft edge
            data[y * size + x] = new XColor(a, a, a, a);
        }
        var texture = new Texture2D(device, size, size);
        texture.SetData(data);
        return texture;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _round.Dispose();
        _effect.Dispose();
    }
}
