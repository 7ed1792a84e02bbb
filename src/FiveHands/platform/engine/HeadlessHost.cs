using System.Globalization;
using System.Numerics;
using System.Text;

namespace FiveHands.Platform.Engine;

/// <summary>
/// Drives an <see cref="Engine"/> without a window: a fixed dt per frame, scripted pointer,
/// keys and typing, node lookup, and waiting on conditions with a game-time limit. Tests and
/// scripts run as fast as the CPU allows and play exactly the same every time.
/// </summary>
/// <remarks>
/// Clicks go through the real input path (hover frame, press frame, release frame), so they hit
/// whatever is really on top: a panel covering a button takes the click, as it would for a player.
/// </remarks>
public sealed class HeadlessHost : IScriptHost
{
    private readonly MemoryClipboard _clipboard = new();
    private Vector2 _pointer = new(-1f, -1f);
    private bool _pointerDown;

    public HeadlessHost(int width = 1280, int height = 800, float dt = 1f / 60f, ILog? log = null)
    {
        if (dt <= 0f || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "the frame time must be positive");
        Dt = dt;
        Engine = new Engine(width, height, log) { Clipboard = _clipboard };
        Engine.Time.MaxDeltaTime = Math.Max(Engine.Time.MaxDeltaTime, dt);
    }

    public Engine Engine { get; }

    /// <summary>Host seconds per frame.</summary>
    public float Dt { get; }

    /// <summary>The clipboard text inputs paste from (and copy to).</summary>
    public string Clipboard
    {
        get => _clipboard.Text;
        set => _clipboard.Text = value ?? "";
    }

    /// <summary>Paths passed to <see cref="Screenshot"/> so far (headless writes a text listing of the draw list there).</summary>
    public List<string> Screenshots { get; } = new();

    bool IScriptHost.IsBusy => false;

    bool IScriptHost.IsShown(string nodeNameOrPath) => Engine.Find(nodeNameOrPath) is { ActiveInHierarchy: true };

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.SetPointer(_pointer, _pointerDown, _pointer.X >= 0f);
            Engine.Step(Dt);
        }
    }

    /// <summary>Runs as many frames as it takes for <paramref name="seconds"/> of host time to pass (at least one).</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / Dt - 1e-4)));

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame).</summary>
    /// <exception cref="TimeoutException">It still does not hold after <paramref name="maxGameSeconds"/> of game time; the message says what and when.</exception>
    public void Until(Func<bool> condition, float maxGameSeconds, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        double start = Engine.Time.TotalTimeExact;
        long frames = 0;
        while (!condition())
        {
            if (Engine.Time.TotalTimeExact - start >= maxGameSeconds)
                throw new TimeoutException($"'{what ?? "condition"}' still false after {maxGameSeconds.ToString(CultureInfo.InvariantCulture)} s of game time ({frames} frames, game clock at {Engine.Time.TotalTime.ToString("0.###", CultureInfo.InvariantCulture)} s)");
            if (Engine.Time.TimeScale <= 0f && frames > 100000)
                throw new TimeoutException($"'{what ?? "condition"}' never came: game time is stopped (TimeScale 0)");
            Step();
            frames++;
        }
    }

    /// <summary>The node by name or path (see <see cref="Engine.Find"/>).</summary>
    /// <exception cref="InvalidOperationException">None of that name and type exists.</exception>
    public T Find<T>(string nodeNameOrPath) where T : Node
    {
        var n = Engine.Find(nodeNameOrPath) ?? throw new InvalidOperationException($"no node '{nodeNameOrPath}'");
        return n as T ?? throw new InvalidOperationException($"node '{n.Path}' is a {n.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>
    /// Clicks the centre of a node: a UI node's rectangle, a hit area's rectangle, or any other node's position.
    /// </summary>
    /// <exception cref="InvalidOperationException">The node is missing or hidden, or something else on the UI is on top of it.</exception>
    public void Click(string nodeNameOrPath)
    {
        var node = Find<Node>(nodeNameOrPath);
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"cannot click '{node.Path}': it is not shown");
        Step(); // lay out and draw, so the click hits what is on screen now
        var px = ScreenPointOf(node);
        MovePointer(px);
        if (node is UiNode && node.IsOnCanvas)
        {
            var top = Engine.PointerOverUi;
            if (top == null || !(IsWithin(top, node) || IsWithin(node, top)))
                throw new InvalidOperationException($"cannot click '{node.Path}': {(top == null ? "nothing on the UI" : $"'{top.Path}'")} is under the pointer at its centre");
        }
        Press();
        Release();
    }

    /// <summary>Clicks a world point (moves there, presses, releases).</summary>
    public void ClickWorld(Vector2 worldPoint) => ClickScreen(Engine.Camera.WorldToScreen(new Vector3(worldPoint, 0f)));

    /// <summary>Clicks a screen pixel.</summary>
    public void ClickScreen(Vector2 screenPx)
    {
        MovePointer(screenPx);
        Press();
        Release();
    }

    /// <summary>Moves the pointer and runs a frame (hover).</summary>
    public void MovePointer(Vector2 screenPx)
    {
        _pointer = screenPx;
        Step();
    }

    /// <summary>Holds the primary button down for a frame (and keeps it down).</summary>
    public void Press()
    {
        _pointerDown = true;
        Step();
    }

    /// <summary>Lets the primary button go and runs a frame.</summary>
    public void Release()
    {
        _pointerDown = false;
        Step();
    }

    /// <summary>Drags from one screen pixel to another over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Vector2 fromPx, Vector2 toPx, int frames = 10)
    {
        MovePointer(fromPx);
        Press();
        for (int i = 1; i <= frames; i++)
        {
            _pointer = Vector2.Lerp(fromPx, toPx, i / (float)frames);
            Step();
        }
        Release();
    }

    /// <summary>Scrolls the wheel at the pointer for one frame.</summary>
    public void Wheel(float notches)
    {
        Engine.Input.AddWheel(notches);
        Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Engine.Input.AddKey(key, modifiers);
        Step();
    }

    /// <summary>Types text in one frame.</summary>
    public void Type(string text)
    {
        Engine.Input.AddText(text ?? "");
        Step();
    }

    /// <summary>Headless: writes the current draw list as text (there are no pixels).</summary>
    public void Screenshot(string path)
    {
        Step();
        Screenshots.Add(path);
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"# headless frame {Engine.Time.FrameCount}, {Engine.ScreenWidth}x{Engine.ScreenHeight}");
        foreach (ref readonly var c in Engine.DrawList.Commands)
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"{c.Kind} {c.Space} {c.Source?.Path} at ({c.Position.X:0.#},{c.Position.Y:0.#}) size ({c.Size.X:0.#},{c.Size.Y:0.#}) {c.Picture?.Id ?? c.Text}");
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, sb.ToString());
    }

    public void Quit() => Engine.RequestQuit();

    /// <summary>Presses the window's close button as a player would; true when the app then quits at once.</summary>
    public bool CloseWindow()
    {
        if (!Engine.AskToCloseWindow()) return false;
        Engine.RequestQuit();
        return true;
    }

    /// <summary>Runs a script to its end (or quit), stepping frames as it waits.</summary>
    /// <exception cref="ScriptException">A bad line, or a command that failed, naming the line.</exception>
    public void RunScript(string scriptText, float maxGameSeconds = 600f)
    {
        var runner = new ScriptRunner(scriptText, this);
        double start = Engine.Time.TotalTimeExact;
        while (true)
        {
            runner.Tick(Dt * Engine.Time.TimeScale);
            if (runner.Error != null) throw new ScriptException(0, runner.Error);
            if (runner.Finished) return;
            if (Engine.Time.TotalTimeExact - start > maxGameSeconds)
                throw new ScriptException(runner.CurrentLine, $"script still running after {maxGameSeconds} s of game time");
            Step();
        }
    }

    /// <summary>The screen pixel a click on <paramref name="node"/> lands on.</summary>
    public Vector2 ScreenPointOf(Node node) => Engine.ScreenPointOf(node);

    private static bool IsWithin(Node inner, Node outer)
    {
        for (Node? n = inner; n != null; n = n.Parent) if (n == outer) return true;
        return false;
    }
}
