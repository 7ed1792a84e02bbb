using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// Routes the pointer and keys to UI widgets at the start of a frame, before any Update.
/// Hit-tests against what was drawn last frame (what the player saw), topmost first.
/// </summary>
internal sealed class UiInput
{
    /// <summary>Pixels the pointer may travel on a button inside a scroll list before the press becomes a scroll.</summary>
    private const float DragThreshold = 10f;

    private readonly Engine _engine;
    private UiNode? _hoverHandler;
    private UiNode? _pressed;
    private Vector2 _pressAt;

    public UiInput(Engine engine) => _engine = engine;

    /// <summary>The top UI node under the pointer that catches it, if any.</summary>
    public UiNode? Hovered { get; private set; }

    /// <summary>The text input receiving keys, if any.</summary>
    public TextInput? Focused { get; private set; }

    /// <summary>The button the keyboard is on (Tab, arrows), if any; Enter or Space clicks it.</summary>
    public Button? KeyboardFocus { get; private set; }

    /// <summary>Whether the focus ring shows: from the first navigation key until the pointer is used again.</summary>
    public bool FocusVisible { get; private set; }

    public void Focus(TextInput? input)
    {
        if (Focused == input) return;
        var old = Focused;
        Focused = input;
        old?.FocusChanged(false);
        input?.FocusChanged(true);
    }

    public void Process()
    {
        var input = _engine.Input;
        if (_pressed != null && !_pressed.ActiveInHierarchy) _pressed = null;
        if (Focused != null && !Focused.ActiveInHierarchy) Focus(null);

        // Every press and release of the frame in order, each where it happened; then the
        // pointer where it is now, for hover and drags.
        var events = input.PointerButtonEvents;
        for (int i = 0; i < events.Count; i++) Route(events[i].Position, events[i].Down ? Edge.Press : Edge.Release, inside: true);
        Route(input.PointerPosition, Edge.None, input.PointerInside);

        if (input.WheelDelta != 0f && Hovered != null)
        {
            for (Node? n = Hovered; n != null; n = n.Parent)
                if (n is UiNode u && u.ActiveInHierarchy && u.RaiseWheel(input.WheelDelta)) break;
        }

        if (input.PointerButtonEvents.Count > 0) FocusVisible = false; // the player took the mouse
        if (Focused != null) Focused.HandleKeys(input);
        else NavigateByKeys(input);
    }

    // ---- keyboard focus ------------------------------------------------------------------

    private readonly List<Button> _reachable = new();

    /// <summary>
    /// Tab and Shift+Tab walk the buttons in reading order; the arrow keys go to the nearest
    /// button that way (while the ring shows, or on a screen without table taps, whose arrows
    /// belong to the table); Enter and Space click. Only buttons the pointer could click count:
    /// a pop-up's blocker hides the buttons beneath it, so the keyboard stays in the pop-up.
    /// </summary>
    private void NavigateByKeys(InputState input)
    {
        if (KeyboardFocus != null && !IsReachable(KeyboardFocus)) KeyboardFocus = null;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if ((k.Modifiers & (KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Super)) != 0) continue;
            switch (k.Key)
            {
                case Key.Tab:
                    MoveFocus(step: (k.Modifiers & KeyModifiers.Shift) != 0 ? -1 : 1, direction: null);
                    break;
                case Key.Left or Key.Right or Key.Up or Key.Down:
                    if (!FocusVisible && _engine.Hits.AnyShown()) break;
                    MoveFocus(0, k.Key switch
                    {
                        Key.Left => new Vector2(-1f, 0f), Key.Right => new Vector2(1f, 0f),
                        Key.Up => new Vector2(0f, -1f), _ => new Vector2(0f, 1f),
                    });
                    break;
                case Key.Enter or Key.Space:
                    if (FocusVisible && KeyboardFocus is { Interactable: true } b) b.Activate();
                    break;
            }
        }
    }

    private void MoveFocus(int step, Vector2? direction)
    {
        CollectReachable();
        FocusVisible = true;
        if (_reachable.Count == 0) { KeyboardFocus = null; return; }
        int at = KeyboardFocus == null ? -1 : _reachable.IndexOf(KeyboardFocus);
        if (at < 0) { KeyboardFocus = step < 0 ? _reachable[^1] : _reachable[0]; return; }
        if (direction is not { } d) { KeyboardFocus = _reachable[((at + step) % _reachable.Count + _reachable.Count) % _reachable.Count]; return; }

        // The nearest button that way; sideways distance counts double so a row stays a row.
        var from = KeyboardFocus!.ScreenCentre();
        Button? best = null;
        float bestCost = float.MaxValue;
        foreach (var b in _reachable)
        {
            if (b == KeyboardFocus) continue;
            var delta = b.ScreenCentre() - from;
            float along = Vector2.Dot(delta, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(delta.X * d.Y - delta.Y * d.X);
            float cost = along + 2f * across;
            if (cost < bestCost) { bestCost = cost; best = b; }
        }
        if (best != null) KeyboardFocus = best;
    }

    /// <summary>The buttons the pointer could click now, in reading order (rows top to bottom, then left to right).</summary>
    private void CollectReachable()
    {
        _reachable.Clear();
        var hits = _engine.DrawList.Hits;
        for (int i = 0; i < hits.Length; i++)
        {
            if (HandlerOf(hits[i].Node) is Button b && !_reachable.Contains(b) && IsReachable(b)) _reachable.Add(b);
        }
        _reachable.Sort((a, b) =>
        {
            Vector2 pa = a.ScreenCentre(), pb = b.ScreenCentre();
            if (MathF.Abs(pa.Y - pb.Y) > 12f) return pa.Y.CompareTo(pb.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    private bool IsReachable(Button b) =>
        b.ActiveInHierarchy && b.Interactable && b.IsOnCanvas && TopHit(b.ScreenCentre()) is { } top && HandlerOf(top) == b;

    private enum Edge { None, Press, Release }

    private void Route(Vector2 pos, Edge edge, bool inside)
    {
        Hovered = inside ? TopHit(pos) : null;
        var handler = Hovered == null ? null : HandlerOf(Hovered);

        // Hover goes to the handler under the pointer; while pressing, only the pressed one may hover.
        var hover = _pressed == null || _pressed == handler ? handler : null;
        if (hover != _hoverHandler)
        {
            _hoverHandler?.RaisePointerExit();
            _hoverHandler = hover;
            hover?.RaisePointerEnter();
        }

        if (edge == Edge.Press)
        {
            Focus(handler as TextInput);
            _pressed = handler;
            _pressAt = pos;
            handler?.RaisePointerDown(pos);
        }
        else if (edge == Edge.Release)
        {
            if (_pressed != null)
            {
                var p = _pressed;
                _pressed = null;
                p.RaisePointerUp(pos, p == handler);
            }
        }
        else if (_engine.Input.PointerDown && _pressed != null)
        {
            if (!_pressed.WantsChildDrags && Vector2.Distance(pos, _pressAt) > DragThreshold && DragTaker(_pressed) is { } scroller)
            {
                // A drag that began on a button inside a list scrolls the list instead.
                _pressed.RaisePointerUp(pos, false);
                _pressed = scroller;
                scroller.RaisePointerDown(_pressAt);
            }
            _pressed.RaiseDrag(pos);
        }
    }

    private UiNode? TopHit(Vector2 pos)
    {
        var hits = _engine.DrawList.Hits;
        for (int i = hits.Length - 1; i >= 0; i--)
        {
            ref readonly var h = ref hits[i];
            if (!h.Node.ActiveInHierarchy || !h.Node.RaycastTarget) continue;
            if (h.Contains(pos, h.Node.Margin)) return h.Node;
        }
        return null;
    }

    private static UiNode? HandlerOf(UiNode hit)
    {
        for (Node? n = hit; n != null; n = n.Parent)
            if (n is UiNode u && u.IsPointerHandler) return u;
        return null;
    }

    private static UiNode? DragTaker(UiNode from)
    {
        for (Node? n = from.Parent; n != null; n = n.Parent)
            if (n is UiNode u && u.WantsChildDrags && u.ActiveInHierarchy) return u;
        return null;
    }
}
