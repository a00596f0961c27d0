using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.UI;

/// <summary>What a pointer event hands its handler. One instance is reused by the UI system.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector2 position;
    /// <summary>Movement since the last event of this press, in screen pixels (y up).</summary>
    public Vector2 delta;
    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 pressPosition;
    /// <summary>Pointer button: 0 primary.</summary>
    public int button;
    /// <summary>True between the begin-drag and end-drag events.</summary>
    public bool dragging;
    /// <summary>The scene object the press landed on (the topmost widget under the pointer).</summary>
    public SceneObject? pointerPress;
}

/// <summary>Told when a press on this widget (or a child) starts moving.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Told every frame the pointer moves during a drag that began on this widget.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>Told when the pointer is released after a drag that began on this widget.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Told when the primary pointer goes down over this widget.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Told when the primary pointer is released after going down over this widget.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>
/// Binds a widget's drag events to actions set up with the scene (the way an author wires a
/// widget's drag start, drag movement and drag end to a component's public methods).
/// </summary>
public sealed class DragTrigger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, ICloneAware
{
    public UiEvent onBeginDrag = new();
    public UiEvent onDrag = new();
    public UiEvent onEndDrag = new();

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag.Invoke();
    public void OnDrag(PointerEventData eventData) => onDrag.Invoke();
    public void OnEndDrag(PointerEventData eventData) => onEndDrag.Invoke();

    public void OnCloned(Component original, Func<object?, object?> remap)
    {
        onBeginDrag = new UiEvent();
        onDrag = new UiEvent();
        onEndDrag = new UiEvent();
    }
}
