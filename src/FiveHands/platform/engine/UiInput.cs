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

        Focused?.HandleKeys(input);
    }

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
