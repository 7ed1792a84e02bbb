using FiveHands.Platform.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using MgKeys = Microsoft.Xna.Framework.Input.Keys;

namespace FiveHands.Desktop;

/// <summary>
/// Reads MonoGame's mouse and keyboard once per frame and writes the engine's input state.
/// Key presses are edges against last frame; typed text comes from the window's text events;
/// left-button presses and releases come from the window's events, each with its position, so
/// none is lost between frames. Window pixels are mapped onto the presented back buffer.
/// </summary>
public sealed class InputBridge
{
    internal static readonly Dictionary<MgKeys, Key> KeyMap = BuildKeyMap();
    private readonly System.Text.StringBuilder _typed = new();
    private KeyboardState _lastKeys;
    private int _lastWheel;
    private bool _firstFrame = true;

    private readonly List<(int X, int Y, bool Down)> _buttons = new();

    /// <summary>Window text events arrive between frames; they are handed over with the next one.</summary>
    public void OnTextInput(char character) => _typed.Append(character);

    /// <summary>A left-button press or release from the window's events, in window pixels; handed over with the next frame.</summary>
    public void OnLeftButton(int x, int y, bool down)
    {
        lock (_buttons) _buttons.Add((x, y, down));
    }

    public KeyModifiers Modifiers { get; private set; }

    /// <param name="presented">The back buffer's size in pixels (null: the same as the window's client area).</param>
    /// <param name="pointer">False while something else (a script) owns the pointer: the real mouse is then ignored.</param>
    public void Fill(InputState input, MouseState mouse, KeyboardState keys, Rectangle client, bool windowActive, float dt,
                     Point? presented = null, bool pointer = true)
    {
        if (!pointer)
        {
            lock (_buttons) _buttons.Clear();
            windowActive = false;
        }
        var size = presented ?? new Point(client.Width, client.Height);
        float sx = client.Width > 0 ? size.X / (float)client.Width : 1f, sy = client.Height > 0 ? size.Y / (float)client.Height : 1f;
        lock (_buttons)
        {
            // Presses into a window without focus only give it the focus.
            if (windowActive)
                foreach (var (x, y, isDown) in _buttons) input.AddPointerButton(new System.Numerics.Vector2(x * sx, y * sy), isDown);
            _buttons.Clear();
        }
        bool inside = windowActive && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < client.Width && mouse.Y < client.Height;
        if (pointer) input.SetPointer(new System.Numerics.Vector2(mouse.X * sx, mouse.Y * sy), windowActive && mouse.LeftButton == ButtonState.Pressed, inside);

        if (_firstFrame) { _lastWheel = mouse.ScrollWheelValue; _firstFrame = false; }
        int wheel = mouse.ScrollWheelValue - _lastWheel;
        _lastWheel = mouse.ScrollWheelValue;
        if (wheel != 0) input.AddWheel(wheel / 120f); // one notch is 120 units

        Modifiers = ModifiersOf(keys);
        input.Modifiers = Modifiers;
        var down = keys.GetPressedKeys();
        foreach (var key in down)
        {
            if (_lastKeys.IsKeyDown(key)) continue;
            if (KeyMap.TryGetValue(key, out var mapped)) input.AddKey(mapped, Modifiers);
            if (Array.IndexOf(Repeating, key) >= 0) { _repeatKey = key; _repeatWait = RepeatDelay; }
        }
        RepeatHeldKey(input, keys, dt);
        _lastKeys = keys;

        if (_typed.Length > 0)
        {
            input.AddText(_typed.ToString());
            _typed.Clear();
        }
    }

    // Editing keys repeat while held, as they do in every text field.
    private static readonly MgKeys[] Repeating = [MgKeys.Back, MgKeys.Delete, MgKeys.Left, MgKeys.Right, MgKeys.Up, MgKeys.Down];
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.035f;
    private MgKeys _repeatKey = MgKeys.None;
    private float _repeatWait;

    private void RepeatHeldKey(InputState input, KeyboardState keys, float dt)
    {
        if (_repeatKey == MgKeys.None) return;
        if (!keys.IsKeyDown(_repeatKey)) { _repeatKey = MgKeys.None; return; }
        if (!_lastKeys.IsKeyDown(_repeatKey)) return; // went down this frame: already sent
        _repeatWait -= dt;
        while (_repeatWait <= 0f)
        {
            input.AddKey(KeyMap[_repeatKey], Modifiers);
            _repeatWait += RepeatInterval;
        }
    }

    private static KeyModifiers ModifiersOf(KeyboardState keys)
    {
        var m = KeyModifiers.None;
        if (keys.IsKeyDown(MgKeys.LeftShift) || keys.IsKeyDown(MgKeys.RightShift)) m |= KeyModifiers.Shift;
        if (keys.IsKeyDown(MgKeys.LeftControl) || keys.IsKeyDown(MgKeys.RightControl)) m |= KeyModifiers.Control;
        if (keys.IsKeyDown(MgKeys.LeftAlt) || keys.IsKeyDown(MgKeys.RightAlt)) m |= KeyModifiers.Alt;
        if (keys.IsKeyDown(MgKeys.LeftWindows) || keys.IsKeyDown(MgKeys.RightWindows)) m |= KeyModifiers.Super;
        return m;
    }

    private static Dictionary<MgKeys, Key> BuildKeyMap()
    {
        var map = new Dictionary<MgKeys, Key>();
        // Most names agree between the two enums; the rest are spelled out.
        foreach (MgKeys mg in Enum.GetValues<MgKeys>())
        {
            if (mg != MgKeys.None && Enum.TryParse<Key>(mg.ToString(), out var key) && key != Key.None) map[mg] = key;
        }
        map[MgKeys.Back] = Key.Backspace;
        map[MgKeys.LeftWindows] = Key.LeftSuper;
        map[MgKeys.RightWindows] = Key.RightSuper;
        for (int i = 0; i <= 9; i++) map[MgKeys.NumPad0 + i] = Key.D0 + i;
        return map;
    }
}
