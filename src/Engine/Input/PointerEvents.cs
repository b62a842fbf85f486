using System.Numerics;

namespace Quiz.Engine;

/// <summary>What a pointer handler is told. World coordinates in layout units.</summary>
public sealed class PointerEventData
{
    /// <summary>Which pointer (0 for the mouse or first finger).</summary>
    public int PointerId { get; internal set; }
    /// <summary>Current position.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press started.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that was hit when the press started (the graphic's object).</summary>
    public GameObject? PressHit { get; internal set; }
    /// <summary>The object receiving this event.</summary>
    public GameObject? Target { get; internal set; }
    /// <summary>Whether a drag has begun.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>Frame time of the press.</summary>
    public double PressTime { get; internal set; }
}

/// <summary>Told when a press starts on the object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler { /** <summary>The press.</summary> */ void OnPointerDown(PointerEventData e); }
/// <summary>Told when a press that started on the object ends, wherever it ends.</summary>
public interface IPointerUpHandler { /** <summary>The release.</summary> */ void OnPointerUp(PointerEventData e); }
/// <summary>Told when a press ends over the object it started on without becoming a drag.</summary>
public interface IPointerClickHandler { /** <summary>The click.</summary> */ void OnPointerClick(PointerEventData e); }
/// <summary>
/// Told when the pointer leaves the object (or a child without a handler of its own) that it was over,
/// pressed or not.
/// </summary>
public interface IPointerExitHandler { /** <summary>The pointer left.</summary> */ void OnPointerExit(PointerEventData e); }
/// <summary>Told when a press moves further than the drag threshold.</summary>
public interface IBeginDragHandler { /** <summary>Drag start.</summary> */ void OnBeginDrag(PointerEventData e); }
/// <summary>Told on every move of a drag.</summary>
public interface IDragHandler { /** <summary>Drag move.</summary> */ void OnDrag(PointerEventData e); }
/// <summary>Told when a drag ends.</summary>
public interface IEndDragHandler { /** <summary>Drag end.</summary> */ void OnEndDrag(PointerEventData e); }

/// <summary>
/// Marks the object that routes input. While no active, enabled "EventSystem" exists, no pointer
/// event reaches any object (deactivating it blocks all input).
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Distance in layout units a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Scene.Input.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Scene.Input.Unregister(this);
}
