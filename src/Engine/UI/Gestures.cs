using System.Numerics;

namespace Quiz.Engine;

/// <summary>What a gesture was.</summary>
public enum GestureKind
{
    /// <summary>A press and release without moving.</summary>
    Tap,
    /// <summary>A drag far enough in one direction, reported once it ends.</summary>
    Swipe,
    /// <summary>A drag began.</summary>
    DragStart,
    /// <summary>A drag moved.</summary>
    Drag,
    /// <summary>A drag ended.</summary>
    DragEnd,
}

/// <summary>Direction of a swipe (y grows upwards).</summary>
public enum SwipeDirection
{
    /// <summary>Not a swipe.</summary>
    None,
    /// <summary>Toward the left.</summary>
    Left,
    /// <summary>Toward the right.</summary>
    Right,
    /// <summary>Toward the top.</summary>
    Up,
    /// <summary>Toward the bottom.</summary>
    Down,
}

/// <summary>What a gesture handler is told. Positions are layout world units.</summary>
public sealed class Gesture
{
    /// <summary>What happened.</summary>
    public GestureKind Kind { get; init; }
    /// <summary>Which pointer (0 for the mouse or first finger).</summary>
    public int PointerId { get; init; }
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Where the press began.</summary>
    public Vector2 StartPosition { get; init; }
    /// <summary>Movement since the previous report of this gesture.</summary>
    public Vector2 Delta { get; init; }
    /// <summary>Whole movement since the press began.</summary>
    public Vector2 Movement => Position - StartPosition;
    /// <summary>For swipes: the direction; otherwise <see cref="SwipeDirection.None"/>.</summary>
    public SwipeDirection Swipe { get; init; }
    /// <summary>Whether the swipe ran sideways.</summary>
    public bool IsHorizontal => Swipe is SwipeDirection.Left or SwipeDirection.Right;
    /// <summary>Seconds since the press began.</summary>
    public float Duration { get; init; }
    /// <summary>The object under the pointer where the press began (the graphic that was hit), or null.</summary>
    public GameObject? PickedObject { get; init; }
    /// <summary>The picked object's name, or "" when nothing was under the pointer.</summary>
    public string PickedObjectName => PickedObject?.Name ?? "";
    /// <summary>The object whose detector reports the gesture.</summary>
    public GameObject? Owner { get; init; }

    /// <summary>The direction of a movement: the longer axis decides; ties go sideways.</summary>
    public static SwipeDirection DirectionOf(Vector2 movement)
    {
        if (movement == Vector2.Zero)
            return SwipeDirection.None;
        if (MathF.Abs(movement.X) >= MathF.Abs(movement.Y))
            return movement.X < 0 ? SwipeDirection.Left : SwipeDirection.Right;
        return movement.Y < 0 ? SwipeDirection.Down : SwipeDirection.Up;
    }
}

/// <summary>
/// Turns presses on its object (and children without pointer handlers of their own) into taps, swipes and drags.
/// Inside a scroll view, a drag along an axis the view scrolls is handed to the view, and only its swipe is
/// reported here once it ends, so a vertical drag scrolls a list and the row still hears of the vertical swipe,
/// while a sideways swipe on a row is the row's alone. Set <see cref="PassScrollDrags"/> false to keep every drag.
/// </summary>
public sealed class GestureDetector : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private GameObject? m_forwardTo;
    private bool m_dragging;

    /// <summary>Distance in layout units a drag must cover along its main axis to count as a swipe.</summary>
    public float SwipeMinDistance { get; set; } = 60f;

    /// <summary>Whether drags along an enclosing scroll view's axis go to that view.</summary>
    public bool PassScrollDrags { get; set; } = true;

    /// <summary>Tap actions (bound with "value": true, told the <see cref="Gesture"/>; or without an argument).</summary>
    public List<ButtonAction> OnTap { get; } = new();
    /// <summary>Swipe actions, any direction.</summary>
    public List<ButtonAction> OnSwipe { get; } = new();
    /// <summary>Swipe actions for left and right swipes only.</summary>
    public List<ButtonAction> OnHorizontalSwipe { get; } = new();
    /// <summary>Swipe actions for up and down swipes only.</summary>
    public List<ButtonAction> OnVerticalSwipe { get; } = new();
    /// <summary>Drag start actions.</summary>
    public List<ButtonAction> OnDragStart { get; } = new();
    /// <summary>Drag move actions.</summary>
    public List<ButtonAction> OnDragMove { get; } = new();
    /// <summary>Drag end actions.</summary>
    public List<ButtonAction> OnDragEnd { get; } = new();

    /// <summary>Raised on a tap (after the bound actions).</summary>
    public event Action<Gesture>? Tapped;
    /// <summary>Raised on a swipe.</summary>
    public event Action<Gesture>? Swiped;
    /// <summary>Raised when a drag of this object begins.</summary>
    public event Action<Gesture>? DragStarted;
    /// <summary>Raised on each move of a drag of this object.</summary>
    public event Action<Gesture>? DragMoved;
    /// <summary>Raised when a drag of this object ends.</summary>
    public event Action<Gesture>? DragEnded;

    /// <summary>Whether a drag of this object (not one handed on) is under way.</summary>
    public bool IsDragging => m_dragging;

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        var g = Make(GestureKind.Tap, e, SwipeDirection.None);
        Tell(OnTap, g);
        Tapped?.Invoke(g);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        m_forwardTo = null;
        m_dragging = false;
        int axis = Gesture.DirectionOf(e.Position - e.PressPosition) is SwipeDirection.Left or SwipeDirection.Right ? 0 : 1;
        var outer = OuterDragHandler();
        if (outer != null && PassScrollDrags && (!WantsDrags || outer.GetComponent<ScrollView>() is { } v && v.ScrollsAlong(axis)))
        {
            m_forwardTo = outer;
            Forward<IBeginDragHandler>(outer, e, static (h, x) => h.OnBeginDrag(x));
            return;
        }
        m_dragging = true;
        var g = Make(GestureKind.DragStart, e, SwipeDirection.None);
        Tell(OnDragStart, g);
        DragStarted?.Invoke(g);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (m_forwardTo != null)
        {
            Forward<IDragHandler>(m_forwardTo, e, static (h, x) => h.OnDrag(x));
            return;
        }
        if (!m_dragging)
            return;
        var g = Make(GestureKind.Drag, e, SwipeDirection.None);
        Tell(OnDragMove, g);
        DragMoved?.Invoke(g);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        if (m_forwardTo != null)
        {
            var to = m_forwardTo;
            m_forwardTo = null;
            Forward<IEndDragHandler>(to, e, static (h, x) => h.OnEndDrag(x));
            // The view scrolled; the object is still told that it was swiped.
            if (WantsDrags)
                ReportSwipe(e);
            return;
        }
        if (!m_dragging)
            return;
        m_dragging = false;
        var end = Make(GestureKind.DragEnd, e, SwipeDirection.None);
        Tell(OnDragEnd, end);
        DragEnded?.Invoke(end);
        ReportSwipe(e);
    }

    private void ReportSwipe(PointerEventData e)
    {
        var move = e.Position - e.PressPosition;
        var dir = Gesture.DirectionOf(move);
        float along = dir is SwipeDirection.Left or SwipeDirection.Right ? MathF.Abs(move.X) : MathF.Abs(move.Y);
        if (dir == SwipeDirection.None || along < SwipeMinDistance)
            return;
        var swipe = Make(GestureKind.Swipe, e, dir);
        Tell(OnSwipe, swipe);
        Tell(swipe.IsHorizontal ? OnHorizontalSwipe : OnVerticalSwipe, swipe);
        Swiped?.Invoke(swipe);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        m_dragging = false;
        m_forwardTo = null;
    }

    private bool WantsDrags =>
        OnSwipe.Count + OnHorizontalSwipe.Count + OnVerticalSwipe.Count + OnDragStart.Count + OnDragMove.Count + OnDragEnd.Count > 0
        || Swiped != null || DragStarted != null || DragMoved != null || DragEnded != null;

    // The nearest ancestor that takes drags (usually the scroll view the object sits in).
    private GameObject? OuterDragHandler()
    {
        for (var o = GameObject.Parent; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is IBeginDragHandler or IDragHandler && c.IsActiveAndEnabled)
                    return o;
            }
        }

        return null;
    }

    private static void Forward<T>(GameObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (!target.ActiveInHierarchy)
            return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
                call(h, e);
        }
    }

    private Gesture Make(GestureKind kind, PointerEventData e, SwipeDirection swipe) => new()
    {
        Kind = kind,
        PointerId = e.PointerId,
        Position = e.Position,
        StartPosition = e.PressPosition,
        Delta = kind == GestureKind.DragStart ? e.Position - e.PressPosition : e.Delta,
        Swipe = swipe,
        Duration = (float)(Scene.Time.Time - e.PressTime),
        PickedObject = e.PressHit,
        Owner = GameObject,
    };

    private void Tell(List<ButtonAction> actions, Gesture g)
    {
        if (actions.Count == 0)
            return;
        foreach (var a in actions.ToArray())
        {
            if (a.Argument == ActionArgument.Value)
                a.InvokeWith(g, $"gesture '{GameObject.Path}'");
            else
                a.InvokeWith(null, $"gesture '{GameObject.Path}'");
        }
    }
}
