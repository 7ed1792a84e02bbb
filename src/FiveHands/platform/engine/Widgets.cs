using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// A clickable UI rectangle. It draws like an <see cref="ImageNode"/> (transparent by default,
/// so it can sit over other visuals), darkened while hovered or pressed and faded while not
/// <see cref="Interactable"/>. Children's hits bubble up to it.
/// </summary>
/// <remarks>
/// <para>Every button is reachable by keyboard with nothing more to do: Tab and Shift+Tab walk
/// the screen's buttons in reading order, the arrow keys move to the nearest one that way, and
/// Enter or Space clicks the one with the focus ring (see <see cref="HasKeyboardFocus"/>). Only
/// buttons the pointer could click count, so a pop-up that blocks the screen beneath it keeps the
/// keyboard inside; a screen built from this widget needs no keyboard code of its own.</para>
/// <para>Subclasses overriding <c>OnHidden</c> call the base, so hover and press states clear.</para>
/// </remarks>
public class Button : ImageNode
{
    public Button(string name = "", Picture? picture = null) : base(name, picture)
    {
        Color = picture == null ? Color4.Clear : Color4.White;
    }

    /// <summary>Raised when pressed and released on the button while it is interactable.</summary>
    public event Action? OnClick;

    /// <summary>A button that is not interactable ignores the pointer (but still blocks it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Extra margin (in the button's units) that still counts as on the button; makes small buttons easier to hit.</summary>
    public float HitPadding { get; set; }

    /// <summary>The pointer is over it (and not pressing something else).</summary>
    public bool IsHovered { get; private set; }

    /// <summary>A press that began on it is still held.</summary>
    public bool IsPressed { get; private set; }

    protected override bool HandlesPointer => true;
    protected override float PointerMargin => HitPadding;

    protected override Color4 DrawColor
    {
        get
        {
            var c = Color;
            if (!Interactable) return c.WithAlpha(c.A * 0.5f);
            float k = IsPressed ? 0.75f : IsHovered ? 0.9f : 1f;
            return new Color4(c.R * k, c.G * k, c.B * k, c.A);
        }
    }

    protected override void OnPointerEnter() => IsHovered = true;
    protected override void OnPointerExit() => IsHovered = false;
    protected override void OnPointerDown(Vector2 screenPx) => IsPressed = Interactable;

    protected override void OnPointerUp(Vector2 screenPx, bool over)
    {
        bool wasPressed = IsPressed;
        IsPressed = false;
        if (over && wasPressed && Interactable) Click();
    }

    /// <summary>The keyboard is on this button (the ring shows once the player navigates by keys).</summary>
    public bool HasKeyboardFocus => Engine?.Ui.KeyboardFocus == this;

    /// <summary>A click from the keyboard (Enter or Space on the focused button).</summary>
    internal void Activate()
    {
        if (Interactable) Click();
    }

    /// <summary>What a click does; raises <see cref="OnClick"/>.</summary>
    protected virtual void Click() => OnClick?.Invoke();

    protected override void OnHidden()
    {
        IsHovered = false;
        IsPressed = false;
    }
}

/// <summary>An on/off switch: a button whose click flips <see cref="IsOn"/> and shows or hides <see cref="Checkmark"/>.</summary>
public class Toggle : Button
{
    private bool _isOn;

    public Toggle(string name = "", Picture? picture = null) : base(name, picture) { }

    /// <summary>Shown while on (optional).</summary>
    public Node? Checkmark { get; set; }

    /// <summary>Raised with the new state when it changes (by click or by setting <see cref="IsOn"/>).</summary>
    public event Action<bool>? OnChanged;

    /// <summary>The state; setting a new one raises <see cref="OnChanged"/> (see <see cref="SetIsOnWithoutNotify"/>).</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnChanged"/> (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    protected override void Start() => Checkmark?.SetActive(_isOn);

    protected override void Click()
    {
        IsOn = !IsOn;
        base.Click();
    }
}

/// <summary>
/// A horizontal slider: pressing or dragging along its rectangle sets <see cref="Value"/>
/// between <see cref="MinValue"/> and <see cref="MaxValue"/>. It keeps <see cref="Fill"/>'s fill
/// amount and <see cref="Handle"/>'s anchors in step with the value.
/// </summary>
/// <remarks>Subclasses overriding <c>Start</c> call the base.</remarks>
public class Slider : UiNode
{
    private float _value;

    public Slider(string name = "") : base(name)
    {
        RaycastTarget = true;
        SizeDelta = new Vector2(300f, 40f);
    }

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    /// <summary>Round values to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Optional bar image whose fill amount follows the value.</summary>
    public ImageNode? Fill { get; set; }

    /// <summary>Optional knob; its anchors are moved along the width.</summary>
    public UiNode? Handle { get; set; }

    /// <summary>Raised with the new value when it changes.</summary>
    public event Action<float>? OnChanged;

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>); setting it raises <see cref="OnChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            SetValueWithoutNotify(v);
            OnChanged?.Invoke(_value);
        }
    }

    /// <summary>Position of the value, 0..1.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        float t = NormalizedValue;
        if (Fill != null) Fill.FillAmount = t;
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(t, Handle.AnchorMax.Y);
        }
    }

    private float Clamp(float v)
    {
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected override void Start() => SetValueWithoutNotify(_value);

    protected override bool HandlesPointer => true;
    protected override bool TakesChildDrags => true;
    protected override void OnPointerDown(Vector2 screenPx) => SetFromPointer(screenPx);
    protected override void OnDrag(Vector2 screenPx) => SetFromPointer(screenPx);

    private void SetFromPointer(Vector2 screenPx)
    {
        if (!Interactable || !ScreenToLocal(screenPx, out var p)) return;
        var r = Rect;
        if (r.Width <= 0f) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }
}
