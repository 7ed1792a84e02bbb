namespace FiveHands.Platform.Engine;

/// <summary>
/// What the player did this frame. A host writes the raw state (<see cref="SetPointer"/>,
/// <see cref="AddKey"/>, <see cref="AddText"/>, <see cref="AddWheel"/>) before each
/// <see cref="Engine.Step"/>; the engine derives the edges and clears the per-frame parts after
/// the frame. Game code only reads it.
/// </summary>
/// <remarks>
/// The primary button reaches the engine as a queue of presses and releases, each with the
/// position where it happened (<see cref="AddPointerButton"/>), so a press and release that
/// fall between two frames still click, and the UI sees them in order. A host that can only
/// poll calls <see cref="SetPointer"/> with the level; a change of level then queues the event.
/// </remarks>
public sealed class InputState
{
    private readonly List<KeyStroke> _keys = new();
    private readonly List<PointerButtonEvent> _queued = new();
    private readonly List<PointerButtonEvent> _frameEvents = new();
    private bool _queuedLevel;
    private System.Numerics.Vector2 _hostPosition;
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedText = "";
    private bool _typedDirty;

    /// <summary>
    /// The primary pointer's position in screen pixels (y down). In a frame with a press it is
    /// where the (last) press happened, so a tap lands where it was made even if the pointer
    /// moved on before the frame ran.
    /// </summary>
    public System.Numerics.Vector2 PointerPosition { get; private set; }

    /// <summary>True while the primary button is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary button went down this frame (at least once).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary button went up this frame (at least once).</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement this frame in notches; positive scrolls up (content moves down).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>False when the host has no pointer inside the window (hover is then off).</summary>
    public bool PointerInside { get; private set; } = true;

    /// <summary>This frame's presses and releases of the primary button, in order, each with its position.</summary>
    public IReadOnlyList<PointerButtonEvent> PointerButtonEvents => _frameEvents;

    /// <summary>Keys that went down this frame, in order.</summary>
    public IReadOnlyList<KeyStroke> KeysPressed => _keys;

    /// <summary>Modifiers held now.</summary>
    public KeyModifiers Modifiers { get; set; }

    /// <summary>Characters typed this frame (already composed by the host, no control characters).</summary>
    public string TypedText
    {
        get
        {
            if (_typedDirty) { _typedText = _typed.ToString(); _typedDirty = false; }
            return _typedText;
        }
    }

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public bool WasPressed(Key key)
    {
        for (int i = 0; i < _keys.Count; i++) if (_keys[i].Key == key) return true;
        return false;
    }

    /// <summary>
    /// Host: the pointer's position and button level for the coming frame. When the level differs
    /// from the last queued press or release, the change is queued here at this position.
    /// </summary>
    public void SetPointer(System.Numerics.Vector2 screenPixels, bool down, bool inside = true)
    {
        _hostPosition = screenPixels;
        if (down != _queuedLevel) AddPointerButton(screenPixels, down);
        PointerInside = inside;
    }

    /// <summary>Host: the primary button went down or up at a screen pixel (queued for the next frame, in order).</summary>
    public void AddPointerButton(System.Numerics.Vector2 screenPixels, bool down)
    {
        if (down == _queuedLevel) return; // a repeat of the level adds no edge
        _queued.Add(new PointerButtonEvent(screenPixels, down));
        _queuedLevel = down;
    }

    /// <summary>Host: a key went down.</summary>
    public void AddKey(Key key, KeyModifiers modifiers = KeyModifiers.None) => _keys.Add(new KeyStroke(key, modifiers));

    /// <summary>Host: text typed. Control characters are dropped.</summary>
    public void AddText(string text)
    {
        foreach (char c in text)
            if (!char.IsControl(c)) { _typed.Append(c); _typedDirty = true; }
    }

    /// <summary>Host: wheel notches (positive = up).</summary>
    public void AddWheel(float notches) => WheelDelta += notches;

    private System.Numerics.Vector2 _lastFramePosition;

    /// <summary>The player did something this frame: moved the pointer, held, pressed or released it, typed, scrolled.</summary>
    internal bool HadActivity { get; private set; }

    /// <summary>Engine: turns the raw level into this frame's edges.</summary>
    internal void BeginFrame()
    {
        HadActivity = _queued.Count > 0 || _keys.Count > 0 || _typed.Length > 0 || WheelDelta != 0f
                      || _queuedLevel || _hostPosition != _lastFramePosition;
        _lastFramePosition = _hostPosition;
        _frameEvents.Clear();
        _frameEvents.AddRange(_queued);
        _queued.Clear();
        PointerPressed = PointerReleased = false;
        PointerPosition = _hostPosition;
        foreach (var e in _frameEvents)
        {
            if (e.Down) { PointerPressed = true; PointerPosition = e.Position; }
            else PointerReleased = true;
        }
        PointerDown = _queuedLevel;
    }

    /// <summary>Engine: clears what belongs to the frame just run.</summary>
    internal void EndFrame()
    {
        _keys.Clear();
        if (_typed.Length > 0) { _typed.Clear(); _typedDirty = true; }
        WheelDelta = 0f;
    }
}

/// <summary>One press (<see cref="Down"/>) or release of the primary button, where it happened in screen pixels.</summary>
public readonly record struct PointerButtonEvent(System.Numerics.Vector2 Position, bool Down);
