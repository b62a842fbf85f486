using System.Numerics;

namespace Quiz.Engine;

/// <summary>How a scroll view treats its content at the ends.</summary>
public enum ScrollMovement
{
    /// <summary>The content moves freely, even out of view.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past the ends against a growing resistance and springs back when let go.</summary>
    Elastic,
    /// <summary>The content stops at the ends.</summary>
    Clamped,
}

/// <summary>
/// A viewport showing part of a larger content rect, moved by dragging (with inertia once let go), the mouse
/// wheel or code. The content must be a child of the viewport (the viewport defaults to this object, which should
/// carry a <see cref="RectMask"/> so that the content is clipped). Positions are normalised: x from 0 (left end)
/// to 1 (right end), y from 0 (bottom end) to 1 (top end); while pulled past an end they lie outside 0..1.
/// Drag hooks are virtual so that a derived view can add to them (call the base first).
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // Below this speed (units per second) inertia stops; below this distance (units) an elastic return snaps home.
    private const float StopSpeed = 1f;
    private const float SnapDistance = 0.05f;

    private Vector2 m_velocity;
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_lastNotified = new(float.NaN, float.NaN);
    private Vector2 m_prevPosition;
    private bool m_dragging;
    private double m_lastMoveTime;
    private ScrollView? m_passedTo;

    /// <summary>The content rect that moves (a child of the viewport).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The rect the content is seen through; null means this object's own rect.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether the content moves sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Behaviour at the ends.</summary>
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Time in seconds an elastic pull takes to spring most of the way back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag is let go.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Actions told the normalised position (a <see cref="Vector2"/>) when it changes; bind with "value": true.</summary>
    public List<ButtonAction> OnValueChanged { get; } = new();

    /// <summary>Raised with the normalised position when it changes (after the bound actions).</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>Current coasting or spring-back speed in layout units per second.</summary>
    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }

    /// <summary>Whether a drag is under way.</summary>
    public bool IsDragging => m_dragging;

    /// <summary>Whether the current drag was handed to an enclosing view (see <see cref="OnBeginDrag"/>).</summary>
    public bool IsPassingDrag => m_passedTo != null;

    /// <summary>The rect the content is seen through.</summary>
    public RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>The content's rect in the viewport's own space (empty at the viewport's centre without content).</summary>
    public Rect ContentBounds
    {
        get
        {
            if (Content == null)
                return new Rect(ViewBounds.Center.X, ViewBounds.Center.Y, 0, 0);
            var view = ViewRect;
            if (Content.GameObject.Parent == view.GameObject && Content.LocalRotation == 0)
            {
                // The usual case, done without a round trip through world space so that ends are exact.
                var r = Content.LocalRect;
                var s = Content.LocalScale;
                var at = Content.LocalPosition + new Vector2(r.X, r.Y) * s;
                var size = new Vector2(r.Width, r.Height) * s;
                return new Rect(MathF.Min(at.X, at.X + size.X), MathF.Min(at.Y, at.Y + size.Y), MathF.Abs(size.X), MathF.Abs(size.Y));
            }
            Span<Vector2> c = stackalloc Vector2[4];
            Content.GetWorldCorners(c);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var p = view.WorldToLocal(c[i]);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The viewport's rect in its own space.</summary>
    public Rect ViewBounds => ViewRect.LocalRect;

    /// <summary>Normalised position on both axes.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 at the bottom end, 1 at the top end.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops any coasting or spring-back movement.</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    /// <summary>Whether the view moves along the axis (0: x, 1: y).</summary>
    public bool ScrollsAlong(int axis) => axis == 0 ? Horizontal : Vertical;

    /// <summary>
    /// Starts following the pointer. A drag across the only axis this view scrolls goes, for its whole length, to
    /// an enclosing scroll view that scrolls that way (a vertical list inside a sideways pager).
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData e)
    {
        m_passedTo = null;
        if (!IsActiveAndEnabled || Content == null)
            return;
        var move = e.Position - e.PressPosition;
        int axis = MathF.Abs(move.X) >= MathF.Abs(move.Y) ? 0 : 1;
        if (!ScrollsAlong(axis) && OuterViewAlong(axis) is { } outer)
        {
            m_passedTo = outer;
            outer.OnBeginDrag(e);
            return;
        }
        m_dragging = true;
        m_velocity = Vector2.Zero;
        m_pointerStart = ViewRect.WorldToLocal(e.Position);
        m_contentStart = Content.AnchoredPosition;
        m_lastMoveTime = Scene.Time.Time;
    }

    /// <summary>Moves the content with the pointer; past an end (elastic) it moves less and less.</summary>
    public virtual void OnDrag(PointerEventData e)
    {
        if (m_passedTo != null)
        {
            m_passedTo.OnDrag(e);
            return;
        }
        if (!m_dragging || Content == null)
            return;
        var pointer = ViewRect.WorldToLocal(e.Position);
        var target = m_contentStart + (pointer - m_pointerStart);
        var offset = CalculateOffset(target - Content.AnchoredPosition);
        if (MovementType == ScrollMovement.Clamped)
        {
            target = Clamp(target);
        }
        else if (MovementType == ScrollMovement.Elastic)
        {
            var view = ViewBounds.Size;
            if (offset.X != 0)
                target.X = target.X + offset.X - RubberDelta(offset.X, view.X);
            if (offset.Y != 0)
                target.Y = target.Y + offset.Y - RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(target);
        if (e.Delta != Vector2.Zero)
            m_lastMoveTime = Scene.Time.Time;
    }

    /// <summary>Lets go: inertia and the spring back take over.</summary>
    public virtual void OnEndDrag(PointerEventData e)
    {
        if (m_passedTo != null)
        {
            var outer = m_passedTo;
            m_passedTo = null;
            outer.OnEndDrag(e);
            return;
        }
        m_dragging = false;
        // A finger held still before letting go does not throw the list.
        if (Scene.Time.Time - m_lastMoveTime > 0.1)
            m_velocity = Vector2.Zero;
    }

    /// <summary>Wheel: moves the content by whole notches (clamped at the ends when not unrestricted).</summary>
    public virtual void OnScroll(Vector2 position, Vector2 delta)
    {
        if (Content == null)
            return;
        // A vertical-only view takes a sideways wheel as vertical, and the other way round.
        if (!Vertical && Horizontal && delta.X == 0)
            delta = new Vector2(-delta.Y, 0);
        // Turning the wheel up shows what lies above: the content moves down.
        var move = new Vector2(-delta.X, -delta.Y) * ScrollSensitivity;
        var target = Content.AnchoredPosition + move;
        if (MovementType != ScrollMovement.Unrestricted)
            target = Clamp(target);
        m_velocity = Vector2.Zero;
        SetContentPosition(target);
    }

    private ScrollView? OuterViewAlong(int axis)
    {
        for (var o = GameObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } v && v.ScrollsAlong(axis))
                return v;
        }

        return null;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        m_passedTo = null;
        m_dragging = false;
        m_velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (Content == null)
            return;
        float dt = Scene.Time.DeltaTime;
        var position = Content.AnchoredPosition;
        if (!m_dragging && dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (offset != Vector2.Zero || m_velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float v = axis == 0 ? m_velocity.X : m_velocity.Y;
                    float p = axis == 0 ? position.X : position.Y;
                    if (MovementType == ScrollMovement.Elastic && off != 0)
                    {
                        float home = RestAlong(axis, p);
                        p = SmoothDamp(p, home, ref v, MathF.Max(Elasticity, 0.001f), dt);
                        // The spring only nears home; finish exactly on the bound once it is close and slow.
                        if (MathF.Abs(home - p) < SnapDistance || (MathF.Abs(v) < StopSpeed && MathF.Abs(home - p) < 1f))
                        {
                            p = home;
                            v = 0;
                        }
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                        if (MathF.Abs(v) < StopSpeed)
                            v = 0;
                        p += v * dt;
                    }
                    else
                    {
                        v = 0;
                    }

                    if (axis == 0)
                    {
                        position.X = p;
                        m_velocity.X = v;
                    }
                    else
                    {
                        position.Y = p;
                        m_velocity.Y = v;
                    }
                }
                if (MovementType == ScrollMovement.Clamped)
                {
                    // Coasting into a hard end stops there.
                    var clamped = Clamp(position);
                    if (clamped.X != position.X)
                        m_velocity.X = 0;
                    if (clamped.Y != position.Y)
                        m_velocity.Y = 0;
                    position = clamped;
                }
                SetContentPosition(position);
            }
        }
        if (m_dragging && Inertia && dt > 0)
        {
            var now = Content.AnchoredPosition;
            var measured = (now - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        m_prevPosition = Content.AnchoredPosition;
        NotifyIfMoved();
    }

    /// <summary>
    /// How far the content must move so that, shifted by <paramref name="delta"/>, it covers the view on every
    /// scrolling axis (zero when it does; always zero when unrestricted).
    /// </summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || Content == null)
            return Vector2.Zero;
        var p = Content.AnchoredPosition + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
            offset.X = RestAlong(0, p.X) - p.X;
        if (Vertical)
            offset.Y = RestAlong(1, p.Y) - p.Y;
        return offset;
    }

    /// <summary>
    /// The anchored position on the axis nearest to <paramref name="position"/> at which the content covers the
    /// view; content no longer than the view rests against the view's top (y) or left (x) edge.
    /// </summary>
    protected float RestAlong(int axis, float position)
    {
        AnchoredRange(axis, out float lo, out float hi);
        return Math.Clamp(position, lo, hi);
    }

    // Range of anchored positions that keep the view covered, worked out from the content's extent at anchored
    // position 0 so that the ends do not depend on where the content is now (they are exact, not approximate).
    private void AnchoredRange(int axis, out float lo, out float hi)
    {
        var content = Content!;
        var view = ViewBounds;
        float vMin = axis == 0 ? view.X : view.Y, vMax = vMin + (axis == 0 ? view.Width : view.Height);
        float cMin0, cMax0;
        if (content.GameObject.Parent == ViewRect.GameObject && content.LocalRotation == 0)
        {
            var anchorMin = view.Min + view.Size * content.AnchorMin;
            var anchorMax = view.Min + view.Size * content.AnchorMax;
            var pivotAt = anchorMin + (anchorMax - anchorMin) * content.Pivot;
            var r = content.LocalRect;
            var sc = content.LocalScale;
            float at = axis == 0 ? pivotAt.X : pivotAt.Y;
            float e0 = (axis == 0 ? r.X * sc.X : r.Y * sc.Y), e1 = (axis == 0 ? (r.X + r.Width) * sc.X : (r.Y + r.Height) * sc.Y);
            cMin0 = at + MathF.Min(e0, e1);
            cMax0 = at + MathF.Max(e0, e1);
        }
        else
        {
            var b = ContentBounds;
            float cur = axis == 0 ? content.AnchoredPosition.X : content.AnchoredPosition.Y;
            cMin0 = (axis == 0 ? b.X : b.Y) - cur;
            cMax0 = cMin0 + (axis == 0 ? b.Width : b.Height);
        }
        if (cMax0 - cMin0 <= vMax - vMin)
        {
            lo = hi = axis == 0 ? vMin - cMin0 : vMax - cMax0;
            return;
        }
        lo = vMax - cMax0;
        hi = vMin - cMin0;
    }

    private Vector2 Clamp(Vector2 p)
    {
        if (Horizontal)
            p.X = RestAlong(0, p.X);
        if (Vertical)
            p.Y = RestAlong(1, p.Y);
        return p;
    }

    /// <summary>Moves the content to an anchored position, keeping still axes where they are.</summary>
    protected void SetContentPosition(Vector2 position)
    {
        if (Content == null)
            return;
        var current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
            Content.AnchoredPosition = position;
    }

    private float GetNormalized(int axis)
    {
        var content = ContentBounds;
        var view = ViewBounds;
        float cMin = axis == 0 ? content.X : content.Y;
        float cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y;
        float vSize = axis == 0 ? view.Width : view.Height;
        if (cSize <= vSize)
        {
            // Nothing to scroll: at rest the content sits at the top (y 1) or left (x 0) end.
            float rest = axis == 0 ? vMin : vMin + vSize - cSize;
            float d = rest - cMin;
            if (MathF.Abs(d) < 0.001f || vSize <= 0)
                return axis == 0 ? 0f : 1f;
            // Pulled out of place: past the end it was pulled from.
            return axis == 0 ? d / vSize : 1f + d / vSize;
        }
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null || float.IsNaN(value))
            return;
        var content = ContentBounds;
        var view = ViewBounds;
        float cMin = axis == 0 ? content.X : content.Y;
        float cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y;
        float vSize = axis == 0 ? view.Width : view.Height;
        float hidden = cSize - vSize;
        if (hidden <= 0)
            return;
        float wantedMin = vMin - value * hidden;
        float shift = wantedMin - cMin;
        if (MathF.Abs(shift) < 1e-4f)
            return;
        var p = Content.AnchoredPosition;
        if (axis == 0)
            p.X += shift;
        else
            p.Y += shift;
        Content.AnchoredPosition = p;
        m_prevPosition = p;
    }

    private void NotifyIfMoved()
    {
        var position = NormalizedPosition;
        if (position == m_lastNotified)
            return;
        bool first = float.IsNaN(m_lastNotified.X);
        m_lastNotified = position;
        if (first)
            return; // the resting place when the view first appears is not a change
        // A copy only when there is more than one action, since an action may change the list.
        if (OnValueChanged.Count == 1)
        {
            OnValueChanged[0].InvokeValue(position, "scroll view", GameObject);
        }
        else if (OnValueChanged.Count > 1)
        {
            foreach (var a in OnValueChanged.ToArray())
                a.InvokeValue(position, "scroll view", GameObject);
        }

        ValueChanged?.Invoke(position);
    }

    // How far content pulled past an end by overStretch is drawn out: less and less, never beyond the view.
    private static float RubberDelta(float overStretch, float viewSize)
    {
        if (viewSize <= 0)
            return 0;
        return (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    // A critically damped spring toward target, with the current speed.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // No overshoot past the target.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
