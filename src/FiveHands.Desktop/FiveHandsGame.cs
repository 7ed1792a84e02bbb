using FiveHands.Platform;
using FiveHands.Platform.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace FiveHands.Desktop;

/// <summary>
/// The window: feeds MonoGame's input and clock into the engine, one engine step per frame,
/// and draws the engine's draw list. Everything the game does lives in the engine's scene.
/// </summary>
public sealed class FiveHandsGame : Game
{
    private readonly byte[] _fontData;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputBridge _input = new();
    private readonly DesktopServices _services;
    private TextureCache? _textures;
    private DrawListRenderer? _renderer;
    private Point _windowedSize;
    private bool _firstFrameDrawn;
    private bool _resizing;
    private bool? _noSleep;
    private readonly Queue<(string Path, Action<bool>? Done)> _screenshots = new();

    public FiveHandsGame(DesktopOptions options, byte[] fontData, DesktopServices services)
    {
        _fontData = fontData;
        _services = services;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
        };
        // The back buffer keeps its pixels when a screenshot draws elsewhere, so a changed part can be drawn over them.
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        _windowedSize = new Point(options.WindowWidth, options.WindowHeight);
        // Vsync paces the frames; where there is none (a virtual display, a driver that ignores
        // it) our own limiter sleeps to the engine's target frame rate. MonoGame's fixed step
        // would spin a core while it waits.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "FiveHands";
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        SdlNative.WatchLeftButton(_input.OnLeftButton);
        Window.ClientSizeChanged += (_, _) => OnResized();
    }

    private volatile bool _closeRequested;

    public Engine Engine => _services.Engine;

    /// <summary>Asks the window to close after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestClose() => _closeRequested = true;
    public int ExitCode { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG; <paramref name="done"/> hears whether it worked.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _screenshots.Enqueue((path, done));

    /// <summary>True once the window and its graphics device exist (content loading began).</summary>
    public bool HasGraphicsDevice { get; private set; }

    protected override void Initialize()
    {
        StartupSteps.Mark("window and GL context");
        base.Initialize();
    }

    protected override void LoadContent()
    {
        HasGraphicsDevice = true;
        _services.Fonts = new FontBook(_fontData);
        Engine.Text = _services.Fonts;
        _textures = new TextureCache(GraphicsDevice, _services.PixelsOf, _services.Log, _services.OnUploaded);
        _renderer = new DrawListRenderer(GraphicsDevice, _textures, _services.Fonts, _services.BordersOf);
        _subBuffer = SubBufferPresenter.TryCreate();
        if (_subBuffer is not null) _services.Log.Fact($"Software GL ({_subBuffer.Renderer}): a frame redraws only what changed");
        SyncScreenSize();
        StartupSteps.Mark("fonts and renderer");
        double before = Program.SinceStart.Elapsed.TotalMilliseconds;
        _services.BuildScene();
        _services.Log.Fact($"Window ready {before:F0} ms after start; first scene built in {Program.SinceStart.Elapsed.TotalMilliseconds - before:F0} ms");
    }

    private void OnResized()
    {
        var client = Window.ClientBounds;
        if (_resizing || client.Width <= 0 || client.Height <= 0) return; // ours, or minimised
        if (!_graphics.IsFullScreen && (client.Width != _graphics.PreferredBackBufferWidth || client.Height != _graphics.PreferredBackBufferHeight))
        {
            // Applying the new size raises the event again on some systems.
            _resizing = true;
            try
            {
                _graphics.PreferredBackBufferWidth = client.Width;
                _graphics.PreferredBackBufferHeight = client.Height;
                _graphics.ApplyChanges();
            }
            finally
            {
                _resizing = false;
            }
        }
        SyncScreenSize();
    }

    private void SyncScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != Engine.ScreenWidth || pp.BackBufferHeight != Engine.ScreenHeight)
        {
            Engine.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
            _wholeFrameOwed = true;
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (_closeRequested) { ExitByRequest(); return; }
        LimitFrameRate();
        if (_noSleep != Engine.NoSleep)
        {
            _noSleep = Engine.NoSleep;
            SdlNative.AllowScreenSaver(!Engine.NoSleep);
        }
        SyncScreenSize();
        FollowWindowPresence();
        var pp = GraphicsDevice.PresentationParameters;
        _input.Fill(Engine.Input, Mouse.GetState(Window), Keyboard.GetState(), Window.ClientBounds, IsActive,
            (float)gameTime.ElapsedGameTime.TotalSeconds, new Point(pp.BackBufferWidth, pp.BackBufferHeight), pointer: _services.Script is null);

        // A long stall (dragging the window, a debugger) must not fast-forward the game.
        float dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1);
        var script = _services.Script;
        if (script is not null)
        {
            script.Advance(dt);
            if (script.Runner?.Error is { } error) FailScript(error);
        }
        HandleHostKeys(); // after the script, so scripted keys reach the window's own shortcuts too
        CheckFullscreenTookEffect();
        try
        {
            Engine.Step(dt);
            _failedFrames = 0;
        }
        catch (Exception e)
        {
            ContainFrameError("Frame", e);
        }
        _services.PumpSound();
        if (Engine.QuitRequested || _closeRequested) ExitByRequest();
        SkipDrawWhenNothingChanged();
        base.Update(gameTime);
    }

    /// <summary>
    /// The game counts as away (an online match pauses for this player) only while its window is
    /// minimised or hidden, not when another window takes the keyboard focus.
    /// </summary>
    private void FollowWindowPresence()
    {
        bool present = !SdlNative.WindowAway;
        if (present != Engine.HasAppFocus) Engine.SetAppFocus(present);
    }

    private const int MostFailedFramesInARow = 60;
    private int _failedFrames;

    /// <summary>
    /// An error that escaped a frame is logged with its stack and handed to the game, which takes
    /// the player out of a match it broke; the window goes on. Only a frame loop that fails a
    /// second long, frame after frame, ends the game, saying so.
    /// </summary>
    private void ContainFrameError(string what, Exception e)
    {
        try
        {
            Engine.ContainHostError(what, e);
        }
        catch (Exception inHandler)
        {
            _services.Log.Error($"Handling an error failed too: {inHandler.ToString().ReplaceLineEndings(" | ")}");
        }
        if (++_failedFrames < MostFailedFramesInARow) return;
        _services.Log.Error($"{MostFailedFramesInARow} frames in a row failed; the game cannot go on");
        Console.Error.WriteLine($"FiveHands stopped after repeated errors; the log has them: {_services.Log.Path}");
        ExitCode = 1;
        Exit();
    }

    private bool _changeUndrawn;
    private SubBufferPresenter? _subBuffer;
    private bool _wholeFrameOwed = true;
    private bool _windowFitsBackBuffer;
    private Rectangle _drawnToWindow;
    private long _wholeFrames, _partFrames;
    private static readonly TimeSpan LongestUndrawn = TimeSpan.FromSeconds(5);
    private readonly System.Diagnostics.Stopwatch _sinceDrawn = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// A frame that would draw exactly what the window already shows is not drawn: a menu at
    /// rest then costs an engine step, not a full redraw 60 times a second. Updates go on, so
    /// timers and routines keep running and the next change is drawn at once. The window's own
    /// events (uncovered, resized, shown) and screenshots always draw, and so does a slow
    /// heartbeat, in case a system loses the window's pixels without telling us.
    /// </summary>
    private void SkipDrawWhenNothingChanged()
    {
        bool windowChanged = SdlNative.TakeWindowChanged();
        // Uncovered, resized, shown again, or long undrawn: the window's pixels may be gone, so the whole frame is drawn.
        if (windowChanged || _sinceDrawn.Elapsed > LongestUndrawn) _wholeFrameOwed = true;
        // A change stays owed until a frame is really drawn: the draw list compares with the
        // previous step, not with what the window shows.
        if (Engine.DrawList.ChangedSinceLastFrame) _changeUndrawn = true;
        if (!_firstFrameDrawn || windowChanged || _screenshots.Count > 0 || _changeUndrawn
            || _sinceDrawn.Elapsed > LongestUndrawn)
            return;
        SuppressDraw();
    }

    private readonly System.Diagnostics.Stopwatch _sinceLastFrame = System.Diagnostics.Stopwatch.StartNew();

    private void LimitFrameRate()
    {
        // MonoGame runs one update of its own before its loop: the first frame waits for nothing.
        if (!_firstFrameDrawn)
        {
            _sinceLastFrame.Restart();
            return;
        }
        double target = 1.0 / Math.Clamp(Engine.FrameRateNow, 15, 240);
        double left = target - _sinceLastFrame.Elapsed.TotalSeconds;
        // With working vsync the frame already took its time in Present and nothing is left.
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        _sinceLastFrame.Restart();
    }

    private void HandleHostKeys()
    {
        var keys = Engine.Input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            var stroke = keys[i];
            if (stroke.Key == Key.F11 || (stroke.Key == Key.Enter && (stroke.Modifiers & KeyModifiers.Alt) != 0)) ToggleFullscreen();
            else if (stroke.Key == Key.F12) SavePlayerScreenshot();
        }
    }

    private void SavePlayerScreenshot()
    {
        string folder = Path.Combine(_services.DataFolder, "screenshots");
        string name = $"fivehands-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        string path = Path.Combine(folder, name);
        RequestScreenshot(path, ok => _services.Log.Fact(ok ? $"Screenshot saved: {path}" : $"Screenshot failed: {path}"));
    }

    private bool _fullscreenByHand;
    private int _fullscreenChecks;

    private void ToggleFullscreen()
    {
        if (!_graphics.IsFullScreen && !_fullscreenByHand)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.HardwareModeSwitch = false; // borderless: no display mode change, quick to leave
            _graphics.IsFullScreen = true;
            _fullscreenChecks = 30;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _fullscreenByHand = false;
            Window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        ApplySize();
    }

    /// <summary>
    /// For a few frames after asking for fullscreen: is the window really that size? With no
    /// window manager to carry the request out it is not, though SDL says so; the game would
    /// then draw a display-sized frame into the old window (cut off, clicks off target). Then
    /// the window is made to cover the display by hand, which a bare X server does do.
    /// </summary>
    private void CheckFullscreenTookEffect()
    {
        if (_fullscreenChecks <= 0) return;
        _fullscreenChecks--;
        if (!_graphics.IsFullScreen || X11Window.RealSize(Window.Handle) is not { } real) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (real.Width == pp.BackBufferWidth && real.Height == pp.BackBufferHeight) { _fullscreenChecks = 0; return; }
        if (_fullscreenChecks > 0) return; // the window manager may still be at it
        _services.Log.Warn($"Fullscreen was not carried out (window {real.Width}x{real.Height}, no window manager?); covering the display by hand");
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _graphics.IsFullScreen = false;
        _fullscreenByHand = true;
        Window.IsBorderless = true;
        _graphics.PreferredBackBufferWidth = mode.Width;
        _graphics.PreferredBackBufferHeight = mode.Height;
        ApplySize();
        Window.Position = Point.Zero;
    }

    private void ApplySize()
    {
        _wholeFrameOwed = true;
        _resizing = true;
        try
        {
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        SyncScreenSize();
        var pp = GraphicsDevice.PresentationParameters;
        var real = X11Window.RealSize(Window.Handle);
        _services.Log.Fact($"Screen {Engine.ScreenWidth}x{Engine.ScreenHeight}; back buffer {pp.BackBufferWidth}x{pp.BackBufferHeight}; " +
                           $"window {(real is { } r ? $"{r.Width}x{r.Height}" : $"{Window.ClientBounds.Width}x{Window.ClientBounds.Height}")}" +
                           (_graphics.IsFullScreen ? ", fullscreen" : _fullscreenByHand ? ", covering the display" : ""));
    }

    protected override void Draw(GameTime gameTime)
    {
        _sinceDrawn.Restart();
        _changeUndrawn = false;
        while (_screenshots.Count > 0)
        {
            var (path, done) = _screenshots.Dequeue();
            bool ok = SaveScreenshot(path);
            done?.Invoke(ok);
        }
        try
        {
            RenderFrame(toWindow: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _wholeFrameOwed = true;
            _renderer?.ForgetShown();
            ContainFrameError("Drawing", e);
        }
        _textures?.EndFrame();
        // Right after the frame that drew a large new picture, which already took its time:
        // the drawing's scratch buffers go back to the system before the next ones pile up.
        // Not before the first frame is shown: the player waits for that one.
        if (_firstFrameDrawn) _services.TrimMemoryIfAsked();
        else StartupSteps.Mark("first draw");
        base.Draw(gameTime);
    }

    /// <summary>The first frame is on screen: start-up is over, and what could wait starts now.</summary>
    private void ReportFirstFrame()
    {
        _firstFrameDrawn = true;
        double sinceProcess = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        StartupSteps.Mark("shown");
        _services.Log.Fact($"Start-up steps (ms): {StartupSteps.Summary()}");
        _services.Log.Fact($"First frame drawn {Program.SinceStart.Elapsed.TotalMilliseconds:F0} ms after start " +
                           $"({sinceProcess:F0} ms since the process started; " +
                           $"{GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight})");
        _services.OnFirstFrame();
    }

    private void RenderFrame(bool toWindow = false)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var canvasScale = Engine.Canvas.Scale;
        _renderer!.UiBorderScale = canvasScale;
        _renderer.WorldBorderScale = Engine.Camera.PixelsPerUnit / SpriteNode.PixelsPerUnit;
        if (!toWindow)
        {
            _renderer.Draw(Engine.DrawList, pp.BackBufferWidth, pp.BackBufferHeight);
            return;
        }
        bool regionOnly = _subBuffer is not null && !_wholeFrameOwed && _windowFitsBackBuffer && _fullscreenChecks == 0;
        if (!regionOnly && _subBuffer is not null)
        {
            // A part is shown at the window's own rows: only when the window is the back buffer's
            // size (a fullscreen request a bare X server ignored leaves them apart).
            _windowFitsBackBuffer = X11Window.RealSize(Window.Handle) is { } real && real.Width == pp.BackBufferWidth && real.Height == pp.BackBufferHeight;
        }
        _wholeFrameOwed = false;
        _drawnToWindow = _renderer.DrawToWindow(Engine.DrawList, pp.BackBufferWidth, pp.BackBufferHeight, regionOnly);
    }

    /// <summary>Shows the frame: swapped whole, or with the software renderer only the part drawn again.</summary>
    protected override void EndDraw()
    {
        var pp = GraphicsDevice.PresentationParameters;
        bool whole = _drawnToWindow.Width >= pp.BackBufferWidth && _drawnToWindow.Height >= pp.BackBufferHeight;
        if (_subBuffer is null || whole)
        {
            _wholeFrames++;
            base.EndDraw();
        }
        else
        {
            _partFrames++;
            _subBuffer.Present(_drawnToWindow, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        if (!_firstFrameDrawn) ReportFirstFrame();
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            RenderFrame();
            GraphicsDevice.SetRenderTarget(null);
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = File.Create(full))
            {
                target.SaveAsPng(file, target.Width, target.Height);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _services.Log.Warn($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Saves the window's pixels as the X server shows them (the frame last presented) as a PNG.</summary>
    public bool SaveWindowPixels(string path)
    {
        if (X11Window.ReadPixels(Window.Handle) is not { } shot) return false;
        try
        {
            using var texture = new Texture2D(GraphicsDevice, shot.Width, shot.Height, false, SurfaceFormat.Color);
            texture.SetData(shot.Rgba);
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var file = File.Create(full);
            texture.SaveAsPng(file, shot.Width, shot.Height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _services.Log.Warn($"Could not save the window's pixels to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A script that cannot go on ends the run with exit code 1, saying why.</summary>
    public void FailScript(string reason)
    {
        _services.Log.Error("Script failed: " + reason);
        Console.Error.WriteLine("Script failed: " + reason);
        ExitCode = 1;
        ExitByRequest();
    }

    private bool _exitingByRequest;

    /// <summary>Closes because the game, a script or a signal asked: no question.</summary>
    private void ExitByRequest()
    {
        _exitingByRequest = true;
        Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The player's close (button, Alt+F4) may be a question during a match; ours and a signal's never are.
        if (!_exitingByRequest && !_closeRequested && !Engine.AskToCloseWindow())
        {
            args.Cancel = true;
            return;
        }
        var t = Engine.Time;
        var onCard = _textures?.OnCard ?? default;
        _services.Log.Fact($"Leaving after {t.FrameCount} frames in {t.TotalTimeExact:F1} s of game time; drawn {_wholeFrames} whole, {_partFrames} in part; " +
                           $"{onCard.Count} pictures on the card ({onCard.Bytes / 1048576.0:F1} MB); " +
                           $"managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F1} MB of {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MB committed");
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _textures?.Dispose();
        base.UnloadContent();
    }
}
