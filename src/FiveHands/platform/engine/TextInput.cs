using System.Numerics;
using System.Text;

namespace FiveHands.Platform.Engine;

/// <summary>
/// A one-line text field: click to focus, type, Backspace/Delete, Left/Right/Home/End, select all
/// (Ctrl/Cmd+A: the next typing, paste or delete replaces the whole text), paste
/// (Ctrl/Cmd+V from <see cref="Engine.Clipboard"/>), copy (Ctrl/Cmd+C), Enter submits, Escape leaves.
/// </summary>
/// <remarks>
/// <see cref="OnChanged"/> reports the player's edits only; setting <see cref="Text"/> from code
/// is silent. Line breaks and control characters never enter the text. <see cref="MaxLength"/>
/// cuts typing and pasting (0 means no limit).
/// </remarks>
public class TextInput : UiNode
{
    private string _text = "";
    private int _caret;
    private float _caretX;
    private double _blinkFrom;
    private bool _allSelected;
    private readonly StringBuilder _edit = new();

    public TextInput(string name = "") : base(name)
    {
        RaycastTarget = true;
        SizeDelta = new Vector2(400f, 60f);
    }

    /// <summary>The text; set from code silently (cut to <see cref="MaxLength"/>, caret to the end).</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(Clean(value ?? ""));
            _caret = _text.Length;
            _allSelected = false;
            CaretMoved();
        }
    }

    /// <summary>Shown dimmed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters allowed; 0 = no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>A field that is not interactable cannot be focused or edited.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Line height in canvas units; the caret is measured with <see cref="Engine.Text"/> at this size.</summary>
    public float FontSize { get; set; } = 28f;
    public Color4 TextColor { get; set; } = Color4.Black;
    public Color4 PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public Color4 BackgroundColor { get; set; } = Color4.White;
    public float CornerRadius { get; set; } = 8f;
    public Color4 SelectionColor { get; set; } = new(0.35f, 0.55f, 1f, 0.45f);

    /// <summary>Space between the edge and the text (canvas units).</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>Caret position: the number of characters before it.</summary>
    public int Caret
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _allSelected = false;
            CaretMoved();
        }
    }

    /// <summary>True while it has the keyboard (see <see cref="Engine.Focus"/>).</summary>
    public bool IsFocused => Engine?.FocusedInput == this;

    /// <summary>Raised with the new text after each edit by the player.</summary>
    public event Action<string>? OnChanged;

    /// <summary>Raised with the text when the player presses Enter (the field then leaves focus).</summary>
    public event Action<string>? OnSubmit;

    protected override bool HandlesPointer => true;

    protected override void OnPointerDown(Vector2 screenPx)
    {
        if (!Interactable) return;
        if (ScreenToLocal(screenPx, out var p)) Caret = CaretAt(p.X - (Rect.X + Padding));
    }

    internal void FocusChanged(bool focused)
    {
        if (focused && !Interactable) { Engine?.Focus(null); return; }
        _allSelected = false;
        CaretMoved();
    }

    protected override void OnHidden()
    {
        if (IsFocused) Engine!.Focus(null);
    }

    /// <summary>Applies this frame's typing and keys (called by the engine while focused).</summary>
    internal void HandleKeys(InputState input)
    {
        if (!Interactable) return;
        string before = _text;
        if (input.TypedText.Length > 0)
        {
            if (_allSelected && Clean(input.TypedText).Length > 0) ClearSelected();
            Insert(input.TypedText);
        }
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            bool replaces = k.Key is Key.Backspace or Key.Delete || (k.Key == Key.V && k.Shortcut);
            if (_allSelected && replaces) ClearSelected();
            else if (!(k.Shortcut && k.Key is Key.A or Key.C) && !IsModifier(k.Key)) _allSelected = false;
            switch (k.Key)
            {
                case Key.A when k.Shortcut:
                    _allSelected = _text.Length > 0;
                    _caret = _text.Length;
                    break;
                case Key.Backspace when _caret > 0:
                    _text = _text.Remove(_caret - 1, 1);
                    _caret--;
                    break;
                case Key.Delete when _caret < _text.Length:
                    _text = _text.Remove(_caret, 1);
                    break;
                case Key.Left: _caret = Math.Max(0, _caret - 1); break;
                case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
                case Key.Home: _caret = 0; break;
                case Key.End: _caret = _text.Length; break;
                case Key.V when k.Shortcut:
                    Insert(Engine?.Clipboard.GetText() ?? "");
                    break;
                case Key.C when k.Shortcut:
                    Engine?.Clipboard.SetText(_text);
                    break;
                case Key.Enter:
                    Report(before);
                    Engine?.Focus(null);
                    OnSubmit?.Invoke(_text);
                    return;
                case Key.Escape:
                    Report(before);
                    Engine?.Focus(null);
                    return;
            }
        }
        CaretMoved();
        Report(before);
    }

    private static bool IsModifier(Key key) => key is >= Key.LeftShift and <= Key.RightSuper;

    // Typing over a selected text replaces all of it.
    private void ClearSelected()
    {
        _text = "";
        _caret = 0;
        _allSelected = false;
    }

    /// <summary>True after Ctrl/Cmd+A until the next edit or caret move.</summary>
    public bool IsAllSelected => _allSelected;

    private void Report(string before)
    {
        if (!ReferenceEquals(before, _text) && before != _text) OnChanged?.Invoke(_text);
    }

    private void Insert(string s)
    {
        s = Clean(s);
        if (MaxLength > 0) s = s[..Math.Min(s.Length, Math.Max(0, MaxLength - _text.Length))];
        if (s.Length == 0) return;
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
    }

    private string Limit(string s) => MaxLength > 0 && s.Length > MaxLength ? s[..MaxLength] : s;

    private string Clean(string s)
    {
        bool clean = true;
        foreach (char c in s) if (char.IsControl(c)) { clean = false; break; }
        if (clean) return s;
        _edit.Clear();
        foreach (char c in s) if (!char.IsControl(c)) _edit.Append(c);
        return _edit.ToString();
    }

    private int CaretAt(float x)
    {
        var measure = Engine?.Text;
        if (measure == null) return _text.Length;
        for (int i = 1; i <= _text.Length; i++)
        {
            float w = measure.Measure(_text[..i], FontSize).X;
            float prev = measure.Measure(_text[..(i - 1)], FontSize).X;
            if (x < (w + prev) * 0.5f) return i - 1;
        }
        return _text.Length;
    }

    private void CaretMoved()
    {
        // Measured on edits only, so a focused field draws without allocating.
        var measure = Engine?.Text;
        _caretX = measure == null || _caret == 0 ? 0f : measure.Measure(_text[.._caret], FontSize).X;
        _blinkFrom = Engine?.Time.TotalTimeExact ?? 0;
    }

    internal override void EmitDraw(DrawList list, in Matrix3x2 toScreen, Vector2 size, float alpha)
    {
        var rect = RectIn(size);
        if (BackgroundColor.A * alpha > 0f)
        {
            ref var bg = ref list.Add(DrawKind.Rect, this, toScreen, rect, BackgroundColor.WithAlpha(BackgroundColor.A * alpha));
            bg.CornerRadius = CornerRadius * DrawList.VerticalScale(toScreen);
        }
        var inner = new RectF(rect.X + Padding, rect.Y, Math.Max(0f, rect.Width - 2f * Padding), rect.Height);
        // Long text slides left so the caret stays in view; the field clips it.
        float shift = Math.Max(0f, _caretX - inner.Width);
        var clip = DrawList.ScreenBounds(toScreen, inner);
        bool empty = _text.Length == 0;
        var color = empty ? PlaceholderColor : TextColor;
        string shown = empty ? Placeholder : _text;
        if (_allSelected && !empty && IsFocused && Engine?.Text is { } measure)
        {
            float w = Math.Min(inner.Width, measure.Measure(_text, FontSize).X - shift);
            float hh = FontSize * 1.15f;
            ref var sel = ref list.Add(DrawKind.Rect, this, toScreen, new RectF(inner.X, rect.Y + (rect.Height - hh) * 0.5f, Math.Max(0f, w), hh), SelectionColor.WithAlpha(SelectionColor.A * alpha));
            sel.Clip = clip;
            sel.Clipped = true;
        }
        if (shown.Length > 0 && color.A * alpha > 0f)
        {
            ref var t = ref list.Add(DrawKind.Text, this, toScreen, new RectF(inner.X - shift, inner.Y, inner.Width + shift, inner.Height), color.WithAlpha(color.A * alpha));
            t.Text = shown;
            t.FontSize = FontSize * DrawList.VerticalScale(toScreen);
            t.Alignment = TextAlignment.Left;
            t.Clip = t.Clipped ? t.Clip.Intersect(clip) : clip;
            t.Clipped = true;
        }
        if (IsFocused && Engine != null)
        {
            // Blink at 1 Hz on game time, solid right after each edit.
            bool on = ((long)Math.Floor((Engine.Time.TotalTimeExact - _blinkFrom) * 2.0) & 1) == 0;
            if (on)
            {
                float h = FontSize * 1.1f;
                var caret = new RectF(inner.X + _caretX - shift, -h * 0.5f + rect.Y + rect.Height * 0.5f, 2f, h);
                list.Add(DrawKind.Rect, this, toScreen, caret, TextColor.WithAlpha(TextColor.A * alpha));
            }
        }
    }
}
