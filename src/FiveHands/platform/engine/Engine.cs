using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// One running app's scene, clock and services. A host fills <see cref="Input"/>, calls
/// <see cref="Step"/> once per frame and draws <see cref="DrawList"/>.
/// </summary>
/// <remarks>
/// A frame runs: input edges and UI pointer handling → Update over the active tree (parents
/// first) → routines → tweens → LateUpdate → draw list. Nodes attached during a frame get their
/// first Update next frame. Everything is single-threaded: call the engine from one thread only.
/// </remarks>
public sealed class Engine
{
    private readonly List<Node> _updateBuffer = new();
    private Action<string>? _urlOpener;
    private readonly Action _uiProcess; // cached so a frame allocates no delegate

    /// <param name="screenWidth">Window width in pixels.</param>
    /// <param name="screenHeight">Window height in pixels.</param>
    /// <param name="log">The development log; <see cref="NullLog"/> when null.</param>
    /// <param name="text">How text is measured; a rough fixed-width guess when null (headless).</param>
    public Engine(int screenWidth = 1280, int screenHeight = 800, ILog? log = null, ITextMeasurer? text = null)
    {
        Log = log ?? NullLog.Instance;
        Text = text ?? new ApproximateTextMeasurer();
        Camera = new Camera2D();
        Canvas = new UiCanvas();
        SetScreenSize(screenWidth, screenHeight);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Hits = new HitQuery();
        Ui = new UiInput(this);
        _uiProcess = Ui.Process;
        DrawList = new DrawList();
        SceneRoot = Node.CreateRoot(this, "Scene");
        PersistentRoot = Node.CreateRoot(this, "Persistent");
        Scenes = new SceneSets(this);
        MakeCurrent();
    }

    /// <summary>This app's class-wide references and notifications (see <see cref="InstanceRegistry"/>).</summary>
    public InstanceRegistry Instances { get; } = new();

    /// <summary>
    /// Makes this engine the current one on this thread, so <c>X.Instance</c> resolves to this
    /// app's objects. <see cref="Step"/> and scene-set loads do it themselves; call it before
    /// building or reading an app's objects from outside a frame while another app is running.
    /// </summary>
    public void MakeCurrent() => InstanceRegistry.SetCurrent(Instances);

    /// <summary>Game time of the current frame; the only clock game code should read for durations.</summary>
    public FrameClock Time { get; } = new();

    /// <summary>Makes and runs tweens (also reachable through the Node tween extensions).</summary>
    public TweenManager Tweens { get; }

    /// <summary>Point queries over the attached, shown, enabled hit areas.</summary>
    public HitQuery Hits { get; }

    /// <summary>The main camera over the world; sized to the screen by <see cref="SetScreenSize"/>.</summary>
    public Camera2D Camera { get; }

    /// <summary>UI scaling settings (reference resolution, scale to fit) shared by all <see cref="CanvasNode"/>s.</summary>
    public UiCanvas Canvas { get; }

    /// <summary>This frame's pointer, keys and typing (written by the host, read by game code).</summary>
    public InputState Input { get; } = new();

    /// <summary>The scene sets by index; <see cref="SceneSets.Load"/> replaces everything under <see cref="SceneRoot"/>.</summary>
    public SceneSets Scenes { get; }

    /// <summary>Root of the current scene set's nodes; replaced wholesale by <see cref="SceneSets.Load"/>.</summary>
    public Node SceneRoot { get; }

    /// <summary>Root whose nodes survive scene-set loads (services, audio, the screen manager).</summary>
    public Node PersistentRoot { get; }

    /// <summary>The development log (free text; nothing may depend on it).</summary>
    public ILog Log { get; set; }

    /// <summary>The clipboard text inputs paste from; the host sets the system one (default: in memory).</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The text input that has the keyboard, if any.</summary>
    public TextInput? FocusedInput => Ui.Focused;

    /// <summary>Gives the keyboard to <paramref name="input"/> (null: to nobody).</summary>
    public void Focus(TextInput? input) => Ui.Focus(input);

    /// <summary>Measures text; provided by the host (headless: a fixed-width approximation).</summary>
    public ITextMeasurer Text { get; set; }

    /// <summary>What to draw this frame, rebuilt at the end of every <see cref="Step"/>.</summary>
    public DrawList DrawList { get; }

    internal RoutineScheduler Routines { get; }
    internal UiInput Ui { get; }

    /// <summary>The window's size in pixels (at least 1).</summary>
    public int ScreenWidth { get; private set; }

    /// <inheritdoc cref="ScreenWidth"/>
    public int ScreenHeight { get; private set; }

    /// <summary>Frames per second the host should aim for; the host reads it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Frames per second the host may drop to while the game rests (0, the default: never). It
    /// rests when nobody has touched it for <see cref="RestAfterSeconds"/> and nothing moves but
    /// endless loops (a bobbing or pulsing button), whose motion reads the same at a lower rate;
    /// any input, a tween that ends or a playing particle effect brings back the full rate at
    /// once. With a software renderer every frame costs the processor, so a screen that sits
    /// waiting for the player sets this.
    /// </summary>
    public int RestingFrameRate { get; set; }

    /// <summary>How long without input before the game may rest.</summary>
    public const float RestAfterSeconds = 1f;

    /// <summary>The rate the host should aim for now: <see cref="TargetFrameRate"/>, or <see cref="RestingFrameRate"/> while resting.</summary>
    public int FrameRateNow => _resting && RestingFrameRate > 0 ? Math.Min(RestingFrameRate, TargetFrameRate) : TargetFrameRate;

    private bool _resting;
    private double _lastActivityAt;
    private bool _particlesPlaying;

    /// <summary>Asks the host to keep the screen from sleeping or dimming; the host reads it.</summary>
    public bool NoSleep { get; set; }

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends the app after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The UI node under the pointer that takes the pointer this frame (null: the world may take it).</summary>
    public UiNode? PointerOverUi => Ui.Hovered;

    /// <summary>True when a UI element is under the pointer: table taps should be ignored.</summary>
    public bool IsPointerOverUi => Ui.Hovered != null;

    /// <summary>Host: the window's size changed (also sizes the camera and canvas).</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Camera.PixelWidth = ScreenWidth;
        Camera.PixelHeight = ScreenHeight;
        Canvas.SetScreen(ScreenWidth, ScreenHeight);
    }

    /// <summary>Host: how to open a link. Without one, <see cref="OpenUrl"/> only logs.</summary>
    public void SetUrlOpener(Action<string>? opener) => _urlOpener = opener;

    /// <summary>Opens an http or https address through the host; anything else is refused and logged.</summary>
    /// <returns>True when handed to the host.</returns>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"OpenUrl refused (not an http(s) address): {url}");
            return false;
        }
        if (_urlOpener == null)
        {
            Log.Info($"OpenUrl (no opener): {uri.AbsoluteUri}");
            return false;
        }
        _urlOpener(uri.AbsoluteUri);
        return true;
    }

    /// <summary>Whether the app is in front of its player: false while it is in the background (on a desktop: its window minimised or hidden).</summary>
    public bool HasAppFocus { get; private set; } = true;

    /// <summary>Raised with the new state when the app gains or loses the focus; see <see cref="SetAppFocus"/>.</summary>
    public event Action<bool>? AppFocusChanged;

    /// <summary>
    /// Host: the app went to the background or came back (a desktop window minimised or hidden, or shown again). Repeats of the
    /// same state are ignored. Handlers run at once, on the engine's thread: a handler may need
    /// to act before the app is suspended.
    /// </summary>
    public void SetAppFocus(bool hasFocus)
    {
        if (HasAppFocus == hasFocus) return;
        HasAppFocus = hasFocus;
        Log.Info(hasFocus ? "APP IN FRONT" : "APP IN THE BACKGROUND");
        AppFocusChanged?.Invoke(hasFocus);
    }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// The game's answer when the player closes the window (its close button, Alt+F4): true to
    /// close at once, false when the game asks first (it calls <see cref="RequestQuit"/> itself
    /// if the player agrees). Unset: close at once. Signals never ask.
    /// </summary>
    public Func<bool>? WindowCloseAsked { get; set; }

    /// <summary>Host: the player asked to close the window; true when the host should close now.</summary>
    public bool AskToCloseWindow() => QuitRequested || WindowCloseAsked?.Invoke() != false;

    /// <summary>
    /// Finds a node under the scene root, then the persistent root. A plain name: the first node
    /// of that name, depth first. A path "Menu/Play": its first name may sit anywhere, the rest
    /// are direct children. Inactive nodes count.
    /// </summary>
    public Node? Find(string pathOrName)
    {
        if (string.IsNullOrEmpty(pathOrName)) return null;
        if (!pathOrName.Contains('/')) return SceneRoot.Find(pathOrName) ?? PersistentRoot.Find(pathOrName);
        var parts = pathOrName.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        return FindPathAnywhere(SceneRoot, parts) ?? FindPathAnywhere(PersistentRoot, parts);
    }

    private static Node? FindPathAnywhere(Node node, string[] parts)
    {
        foreach (var c in node.Children)
        {
            if (c.Name == parts[0] && c.WalkPath(parts, 1) is { } hit) return hit;
            var deeper = FindPathAnywhere(c, parts);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// When true, an exception thrown by a node's Update/LateUpdate, a UI handler, a routine or a
    /// tween callback is logged and the frame goes on (a shipped game keeps running). When false
    /// (the default, for tests) hook and handler exceptions leave <see cref="Step"/>; routines and
    /// tweens that throw are always stopped.
    /// </summary>
    public bool ContainErrors { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> host seconds.</summary>
    public void Step(float dt)
    {
        MakeCurrent();
        Time.Advance(dt);
        float gameDt = Time.DeltaTime;
        Input.BeginFrame();
        try
        {
            Guard(_uiProcess, "UI input");

            CollectActive();
            for (int i = 0; i < _updateBuffer.Count; i++)
            {
                var n = _updateBuffer[i];
                if (!n.ActiveInHierarchy) continue;
                if (ContainErrors) { try { n.RunUpdate(gameDt); } catch (Exception ex) { Report(n.Path + " Update", ex); } }
                else n.RunUpdate(gameDt);
            }
            Routines.Step();
            Tweens.Step(gameDt);
            CollectActive();
            _particlesPlaying = false;
            for (int i = 0; i < _updateBuffer.Count; i++)
            {
                var n = _updateBuffer[i];
                if (!n.ActiveInHierarchy) continue;
                if (n is ParticleEffectNode { IsPlaying: true }) _particlesPlaying = true;
                if (ContainErrors) { try { n.RunLateUpdate(gameDt); } catch (Exception ex) { Report(n.Path + " LateUpdate", ex); } }
                else n.RunLateUpdate(gameDt);
            }
            _updateBuffer.Clear();

            DrawList.Build(this);
            if (Input.HadActivity) _lastActivityAt = Time.TotalTimeExact;
            _resting = Time.TotalTimeExact - _lastActivityAt >= RestAfterSeconds && !Tweens.AnyEnding && !_particlesPlaying;
        }
        finally
        {
            _updateBuffer.Clear();
            Input.EndFrame();
        }
    }

    private void Guard(Action action, string what)
    {
        if (!ContainErrors) { action(); return; }
        try { action(); }
        catch (Exception ex) { Report(what, ex); }
    }

    internal void Report(string what, Exception ex)
    {
        // One line, stack included, so a log reader can count and grep them.
        Log.Error($"{what} failed: {ex.ToString().ReplaceLineEndings(" | ")}");
        ErrorContained?.Invoke(what, ex);
    }

    /// <summary>
    /// Raised after an error was contained (logged, the frame going on): by a hook, handler,
    /// routine or tween while <see cref="ContainErrors"/> is set, or by the host through
    /// <see cref="ContainHostError"/>. The app decides what the player sees.
    /// </summary>
    public event Action<string, Exception>? ErrorContained;

    /// <summary>Host: an error escaped <see cref="Step"/> (or drawing); it is logged and reported as a contained one.</summary>
    public void ContainHostError(string what, Exception ex)
    {
        MakeCurrent();
        Report(what, ex);
    }

    /// <summary>A snapshot of the active tree, so hooks may change the tree while we walk it.</summary>
    private void CollectActive()
    {
        _updateBuffer.Clear();
        Collect(PersistentRoot);
        Collect(SceneRoot);
    }

    private void Collect(Node node)
    {
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            _updateBuffer.Add(c);
            Collect(c);
        }
    }

    /// <summary>The screen pixel a click on <paramref name="node"/> lands on: its centre as drawn.</summary>
    public Vector2 ScreenPointOf(Node node)
    {
        switch (node)
        {
            case UiNode ui:
                return ui.ScreenCentre();
            case HitArea hit:
            {
                var b = hit.WorldBounds();
                return Camera.WorldToScreen(new Vector3(b.X + b.Width * 0.5f, b.Y + b.Height * 0.5f, 0f));
            }
            default:
            {
                var p = node.WorldPosition;
                return node.IsOnCanvas ? Canvas.CanvasToScreen(new Vector2(p.X, p.Y)) : Camera.WorldToScreen(p);
            }
        }
    }
}
