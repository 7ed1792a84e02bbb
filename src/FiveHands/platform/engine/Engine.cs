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
        DrawList = new DrawList();
        SceneRoot = Node.CreateRoot(this, "Scene");
        PersistentRoot = Node.CreateRoot(this, "Persistent");
        Scenes = new SceneSets(this);
    }

    public FrameClock Time { get; } = new();
    public TweenManager Tweens { get; }
    public HitQuery Hits { get; }
    public Camera2D Camera { get; }

    /// <summary>UI scaling settings (reference resolution, scale to fit) shared by all <see cref="CanvasNode"/>s.</summary>
    public UiCanvas Canvas { get; }

    public InputState Input { get; } = new();
    public SceneSets Scenes { get; }

    /// <summary>Root of the current scene set's nodes; replaced wholesale by <see cref="SceneSets.Load"/>.</summary>
    public Node SceneRoot { get; }

    /// <summary>Root whose nodes survive scene-set loads (services, audio, the screen manager).</summary>
    public Node PersistentRoot { get; }

    public ILog Log { get; set; }

    /// <summary>Measures text; provided by the host (headless: a fixed-width approximation).</summary>
    public ITextMeasurer Text { get; set; }

    /// <summary>What to draw this frame, rebuilt at the end of every <see cref="Step"/>.</summary>
    public DrawList DrawList { get; }

    internal RoutineScheduler Routines { get; }
    internal UiInput Ui { get; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Frames per second the host should aim for; the host reads it.</summary>
    public int TargetFrameRate { get; set; } = 60;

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

    /// <summary>Asks the host to quit after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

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

    /// <summary>Runs one frame of <paramref name="dt"/> host seconds.</summary>
    public void Step(float dt)
    {
        Time.Advance(dt);
        float gameDt = Time.DeltaTime;
        Input.BeginFrame();
        Ui.Process();

        CollectActive();
        for (int i = 0; i < _updateBuffer.Count; i++)
        {
            var n = _updateBuffer[i];
            if (n.ActiveInHierarchy) n.Update(gameDt);
        }
        Routines.Step();
        Tweens.Step(gameDt);
        CollectActive();
        for (int i = 0; i < _updateBuffer.Count; i++)
        {
            var n = _updateBuffer[i];
            if (n.ActiveInHierarchy) n.LateUpdate(gameDt);
        }
        _updateBuffer.Clear();

        DrawList.Build(this);
        Input.EndFrame();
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
}
