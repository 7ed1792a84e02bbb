using FiveHands.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace FiveHands.Desktop;

/// <summary>The window: drives the engine one step per frame and draws what it built.</summary>
public sealed class FiveHandsGame : Game
{
    private readonly DesktopOptions _options;
    private readonly string _fontPath;
    private readonly GraphicsDeviceManager _graphics;
    private SpriteBatch? _batch;
    private FontSystem? _fonts;
    private Texture2D? _white;
    private KeyboardState _lastKeys;
    private bool _firstFrameLogged;
    private string? _pendingScreenshot;
    private int _frames;
    private Point _windowedSize;

    public FiveHandsGame(DesktopOptions options, string fontPath)
    {
        _options = options;
        _fontPath = fontPath;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _windowedSize = new Point(options.WindowWidth, options.WindowHeight);
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "FiveHands";
    }

    public int ExitCode { get; private set; }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
        _fonts.AddFont(File.ReadAllBytes(_fontPath));
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData(new[] { Color.White });
        if (Environment.GetEnvironmentVariable("FIVEHANDS_SMOKE") is { } shot) _pendingScreenshot = shot;
    }

    protected override void Update(GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (Pressed(keys, Keys.F11) || (alt && Pressed(keys, Keys.Enter))) ToggleFullscreen();
        _lastKeys = keys;
        base.Update(gameTime);
    }

    private bool Pressed(KeyboardState now, Keys key) => now.IsKeyDown(key) && !_lastKeys.IsKeyDown(key);

    private void ToggleFullscreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.HardwareModeSwitch = false; // borderless: no display mode change, quick to leave
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _graphics.ApplyChanges();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_pendingScreenshot is not null && ++_frames > 3)
        {
            SaveScreenshot(_pendingScreenshot);
            _pendingScreenshot = null;
            Exit();
        }
        RenderFrame();
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            Console.WriteLine($"First frame drawn {Program.SinceStart.ElapsedMilliseconds} ms after start");
        }
        base.Draw(gameTime);
    }

    private void RenderFrame()
    {
        GraphicsDevice.Clear(new Color(12, 40, 24));
        var batch = _batch!;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        batch.Draw(_white!, new Rectangle(100, 100, 200, 120), Color.Crimson);
        _fonts!.GetFont(48).DrawText(batch, "FiveHands A\u2660 K\u2665 Q\u2666 J\u2663", new Vector2(100, 300), Color.White);
        batch.End();
    }

    private void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        RenderFrame();
        GraphicsDevice.SetRenderTarget(null);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        target.SaveAsPng(file, target.Width, target.Height);
    }
}
