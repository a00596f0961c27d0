using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.UI;

/// <summary>
/// Turns the primary pointer into presses, clicks, toggles and drags on the laid-out widgets. A press
/// lands on the topmost widget with an image, button, toggle or pointer handler under the pointer;
/// clicks, toggles and drags go to the nearest widget on that object or above it that handles them.
/// </summary>
public sealed class PointerRouting
{
    private readonly List<UiNode> _nodes;
    private readonly PointerEventData _event = new();
    private SceneObject? _pressTarget;
    private Component? _clickTarget;
    private Component? _dragTarget;
    private Vector2 _lastPointer;

    public PointerRouting(List<UiNode> nodes) => _nodes = nodes;

    /// <summary>The object whose press is in progress.</summary>
    public SceneObject? PressedObject => _pressTarget;

    /// <summary>True while a drag is in progress.</summary>
    public bool Dragging => _event.dragging;

    /// <summary>This frame's pointer over widget <paramref name="hit"/> (-1 for none).</summary>
    public void Route(EngineRuntime runtime, int hit, Vector2 p)
    {
        var input = runtime.Input;
        if (input.GetMouseButtonDown(0)) PointerDown(runtime, hit, p);
        else if (_pressTarget != null && input.GetMouseButton(0)) PointerHeld(runtime, p);
        if (input.GetMouseButtonUp(0) && _pressTarget != null) PointerUp(runtime, hit, p);
    }

    /// <summary>A component leaves for good: a press or drag it was the target of goes nowhere.</summary>
    public void Forget(Component component)
    {
        if (ReferenceEquals(component, _clickTarget)) _clickTarget = null;
        if (ReferenceEquals(component, _dragTarget)) { _dragTarget = null; _event.dragging = false; }
    }

    internal void PointerDown(EngineRuntime runtime, int hit, Vector2 p)
    {
        _event.position = p;
        _event.pressPosition = p;
        _event.delta = Vector2.Zero;
        _event.button = 0;
        _event.dragging = false;
        _lastPointer = p;
        if (hit < 0) { Clear(); return; }
        _pressTarget = _nodes[hit].Object;
        _event.pointerPress = _pressTarget;
        _clickTarget = FindUp<Component>(hit, static c => c is Button or Toggle);
        _dragTarget = FindUp<Component>(hit, static c => c is IBeginDragHandler or IDragHandler or IEndDragHandler);
        var down = FindUp<Component>(hit, static c => c is IPointerDownHandler);
        if (down is IPointerDownHandler d)
            runtime.Guard.Run(down, ComponentCallback.OnPointerDown, (d, _event), static s => s.d.OnPointerDown(s._event));
    }

    private void PointerHeld(EngineRuntime runtime, Vector2 p)
    {
        _event.position = p;
        _event.delta = p - _lastPointer;
        if (_dragTarget == null || !_dragTarget.IsActiveAndEnabled) { _lastPointer = p; return; }
        if (!_event.dragging)
        {
            if (Vector2.Distance(p, _event.pressPosition) < UiSystem.DragThreshold) return;
            _event.dragging = true;
            // The first movement counts from the press point.
            _event.delta = p - _event.pressPosition;
            if (_dragTarget is IBeginDragHandler b)
                runtime.Guard.Run(_dragTarget, ComponentCallback.OnBeginDrag, (b, _event), static s => s.b.OnBeginDrag(s._event));
        }
        if (_event.delta != Vector2.Zero && _dragTarget is IDragHandler d && _dragTarget != null)
            runtime.Guard.Run(_dragTarget, ComponentCallback.OnDrag, (d, _event), static s => s.d.OnDrag(s._event));
        _lastPointer = p;
    }

    private void PointerUp(EngineRuntime runtime, int hit, Vector2 p)
    {
        _event.position = p;
        _event.delta = p - _lastPointer;
        var upTarget = _pressTarget;
        var up = upTarget?.GetComponent<IPointerUpHandler>();
        if (up is Component upc)
            runtime.Guard.Run(upc, ComponentCallback.OnPointerUp, (up, _event), static s => s.up.OnPointerUp(s._event));
        // A release over the same button or toggle that was pressed is a click, dragged or not; a widget
        // that must not count a drag as a tap disables itself while it is dragged.
        if (_clickTarget != null && hit >= 0 && ReferenceEquals(FindUp<Component>(hit, static c => c is Button or Toggle), _clickTarget))
        {
            var target = _clickTarget;
            if (target is Button b) runtime.Guard.Run(b, ComponentCallback.OnClick, b, static b => b.Click());
            else if (target is Toggle t) runtime.Guard.Run(t, ComponentCallback.OnClick, t, static t => t.Click());
        }
        if (_event.dragging && _dragTarget is IEndDragHandler e)
        {
            _event.dragging = false;
            runtime.Guard.Run(_dragTarget, ComponentCallback.OnEndDrag, (e, _event), static s => s.e.OnEndDrag(s._event));
        }
        Clear();
    }

    private void Clear()
    {
        _pressTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _event.dragging = false;
        _event.pointerPress = null;
    }

    private T? FindUp<T>(int node, Func<Component, bool> match) where T : class
    {
        for (int n = node; n >= 0; n = _nodes[n].Parent)
        {
            var comps = _nodes[n].Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].IsDestroyed && match(comps[i])) return comps[i] as T;
        }
        return null;
    }
}
