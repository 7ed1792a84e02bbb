namespace FiveHands.Platform.Engine;

/// <summary>
/// What the player did this frame. A host writes the raw state (<see cref="SetPointer"/>,
/// <see cref="AddKey"/>, <see cref="AddText"/>, <see cref="AddWheel"/>) before each
/// <see cref="Engine.Step"/>; the engine derives the edges and clears the per-frame parts after
/// the frame. Game code only reads it.
/// </summary>
/// <remarks>
/// Edges come from comparing the pointer's button with the previous frame, so a press and a
/// release must fall in different frames to be seen (hosts poll once per frame anyway).
/// </remarks>
public sealed class InputState
{
    private readonly List<KeyStroke> _keys = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedText = "";
    private bool _typedDirty;
    private bool _pointerDownRaw;

    /// <summary>The primary pointer's position in screen pixels (y down).</summary>
    public System.Numerics.Vector2 PointerPosition { get; private set; }

    /// <summary>True while the primary button is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement this frame in notches; positive scrolls up (content moves down).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>False when the host has no pointer inside the window (hover is then off).</summary>
    public bool PointerInside { get; private set; } = true;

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

    /// <summary>Host: the pointer's position and button level for the coming frame.</summary>
    public void SetPointer(System.Numerics.Vector2 screenPixels, bool down, bool inside = true)
    {
        PointerPosition = screenPixels;
        _pointerDownRaw = down;
        PointerInside = inside;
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

    /// <summary>Engine: turns the raw level into this frame's edges.</summary>
    internal void BeginFrame()
    {
        PointerPressed = _pointerDownRaw && !PointerDown;
        PointerReleased = !_pointerDownRaw && PointerDown;
        PointerDown = _pointerDownRaw;
    }

    /// <summary>Engine: clears what belongs to the frame just run.</summary>
    internal void EndFrame()
    {
        _keys.Clear();
        if (_typed.Length > 0) { _typed.Clear(); _typedDirty = true; }
        WheelDelta = 0f;
    }
}
