using System.Numerics;

namespace Quiz.Engine;

/// <summary>Keys the engine knows. <see cref="Back"/> is the phone's Back key: Escape on the desktop.</summary>
public enum Key
{
    /// <summary>Escape, the Back key.</summary>
    Escape,
    /// <summary>Enter or Return.</summary>
    Enter,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>Space bar.</summary>
    Space,
    /// <summary>Arrow left.</summary>
    Left,
    /// <summary>Arrow right.</summary>
    Right,
    /// <summary>Arrow up.</summary>
    Up,
    /// <summary>Arrow down.</summary>
    Down,
    /// <summary>Delete.</summary>
    Delete,
    /// <summary>F1, used by developer tools.</summary>
    F1,
    /// <summary>Number of keys (not a key).</summary>
    Count,
    /// <summary>The Back key.</summary>
    Back = Escape,
}

/// <summary>
/// Pointer and key input. The host reports raw events at any time; they are dispatched at the start of
/// the next <see cref="Scene.Step"/> to the topmost hit object, in draw order.
/// A press acts only on what the player saw when pressing: one that reaches a point where the tree changed
/// since then (by an earlier event of the same batch, or by a step whose frame was not shown yet) lands on
/// nothing, and so does its release.
/// </summary>
public sealed class InputSystem
{
    private enum Kind { Down, Move, Up }
    private readonly record struct PointerEvent(Kind Kind, int Id, Vector2 Position);

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Pressed;
        public GameObject? DownHandler;
        public GameObject? UpHandler;
        public GameObject? ClickHandler;
        public GameObject? DragHandler;
        public GameObject? Over;
        public bool EligibleForClick;
    }

    private readonly Scene m_scene;
    private readonly List<PointerEvent> m_queue = new();
    private readonly List<PointerEvent> m_working = new();
    private readonly List<EventSystem> m_systems = new();
    private readonly Dictionary<int, PointerState> m_pointers = new();
    private readonly bool[] m_keyHeld = new bool[(int)Key.Count];
    private readonly bool[] m_keyPrev = new bool[(int)Key.Count];
    private readonly bool[] m_keyNow = new bool[(int)Key.Count];
    private readonly System.Text.StringBuilder m_typed = new();
    private string m_typedThisFrame = "";

    internal InputSystem(Scene scene) => m_scene = scene;

    // The tree as last shown to the player; hosts that never say when a frame is shown count the tree as
    // each batch of events finds it.
    private long m_shownTree;
    private bool m_hostShowsFrames;

    /// <summary>Host: the frame just drawn is on the screen, so presses from now on were made looking at it.</summary>
    public void FrameShown() => FrameShown(m_scene.TreeVersion);

    /// <summary>
    /// Host: the presses it reports from now on were made looking at the tree of this version
    /// (<see cref="Scene.TreeVersion"/> when that frame was drawn); a press reaching any other tree lands on nothing.
    /// </summary>
    public void FrameShown(long treeVersion)
    {
        m_hostShowsFrames = true;
        m_shownTree = treeVersion;
    }

    /// <summary>Presses dropped because the scene under them had changed since it was last shown.</summary>
    public int StalePresses { get; private set; }

    // Set once an exit handler exists: only then is the object under a moving pointer looked for.
    internal bool TracksExit;

    /// <summary>Whether an active, enabled EventSystem exists, so pointer input is routed.</summary>
    public bool IsRouting => m_systems.Count > 0;

    /// <summary>Last known pointer position (pointer 0) in layout world coordinates.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether pointer 0 is pressed.</summary>
    public bool PointerPressed => m_pointers.TryGetValue(0, out var p) && p.Pressed;

    /// <summary>Host: a press began at a layout world point.</summary>
    public void PointerDown(Vector2 position, int pointerId = 0) => m_queue.Add(new(Kind.Down, pointerId, position));

    /// <summary>Host: the pointer moved to a layout world point.</summary>
    public void PointerMove(Vector2 position, int pointerId = 0) => m_queue.Add(new(Kind.Move, pointerId, position));

    /// <summary>Host: the press ended at a layout world point.</summary>
    public void PointerUp(Vector2 position, int pointerId = 0) => m_queue.Add(new(Kind.Up, pointerId, position));

    /// <summary>Host: a key's state.</summary>
    public void SetKey(Key key, bool down)
    {
        if ((uint)key < (uint)Key.Count)
            m_keyHeld[(int)key] = down;
    }

    /// <summary>Host: characters typed since the last frame.</summary>
    public void TypeText(string text) => m_typed.Append(text);

    /// <summary>Whether the key is held this frame.</summary>
    public bool GetKey(Key key) => m_keyNow[(int)key];

    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(Key key) => m_keyNow[(int)key] && !m_keyPrev[(int)key];

    /// <summary>Whether the key went up this frame.</summary>
    public bool GetKeyUp(Key key) => !m_keyNow[(int)key] && m_keyPrev[(int)key];

    /// <summary>Characters typed during this frame.</summary>
    public string TypedText => m_typedThisFrame;

    /// <summary>Whether text entry is on (see <see cref="BeginTextInput"/>).</summary>
    public bool IsTextInputActive { get; private set; }

    /// <summary>Asks the host to start text entry (an input field got focus).</summary>
    public void BeginTextInput()
    {
        if (IsTextInputActive)
            return;
        IsTextInputActive = true;
        m_scene.Services.TextInput.Begin();
    }

    /// <summary>Asks the host to end text entry.</summary>
    public void EndTextInput()
    {
        if (!IsTextInputActive)
            return;
        IsTextInputActive = false;
        m_scene.Services.TextInput.End();
    }

    /// <summary>
    /// The topmost object under a world point whose graphic catches the pointer: later siblings and
    /// children win, masks clip, groups that do not block are passed through, inactive objects are skipped.
    /// </summary>
    public GameObject? HitTest(Vector2 world)
    {
        GameObject? hit = null;
        var roots = m_scene.m_roots;
        var layout = m_scene.LayoutSize;
        // Screens hidden beneath an opaque one are not hit, as they are not drawn.
        for (int i = Cover.FirstShown(roots, layout); i < roots.Count; i++)
            HitTree(roots[i], world, layout, ref hit);
        return hit;
    }

    private static void HitTree(GameObject go, Vector2 p, Vector2 layout, ref GameObject? hit)
    {
        if (!go.ActiveInHierarchy)
            return;
        var comps = go.m_components;
        bool inside = false, tested = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled)
                continue;
            if (c is CanvasGroup { BlocksRaycasts: false })
                return;
            if (c is RectMask)
            {
                if (!tested)
                {
                    inside = go.RectTransform.Contains(p);
                    tested = true;
                }
                if (!inside)
                    return;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true })
            {
                if (!tested)
                {
                    inside = go.RectTransform.Contains(p);
                    tested = true;
                }
                if (inside)
                    hit = go;
                break;
            }
        }
        var kids = go.ChildList;
        for (int i = Cover.FirstShown(kids, layout); i < kids.Count; i++)
            HitTree(kids[i], p, layout, ref hit);
    }

    internal void Register(EventSystem s)
    {
        if (!m_systems.Contains(s))
            m_systems.Add(s);
    }

    internal void Unregister(EventSystem s)
    {
        m_systems.Remove(s);
        if (m_systems.Count == 0)
            CancelPresses();
    }

    internal void Dispatch()
    {
        for (int k = 0; k < m_keyNow.Length; k++)
        {
            m_keyPrev[k] = m_keyNow[k];
            m_keyNow[k] = m_keyHeld[k];
        }
        if (m_typed.Length > 0)
        {
            m_typedThisFrame = m_typed.ToString();
            m_typed.Clear();
        }
        else
        {
            m_typedThisFrame = "";
        }

        if (m_queue.Count == 0)
            return;
        if (!m_hostShowsFrames)
            m_shownTree = m_scene.TreeVersion;
        m_working.Clear();
        m_working.AddRange(m_queue);
        m_queue.Clear();
        foreach (var e in m_working)
        {
            if (e.Id == 0)
                PointerPosition = e.Position;
            if (!IsRouting)
                continue;
            try
            {
                Handle(e);
            }
            catch (Exception ex) { m_scene.Report(ex); }
        }
    }

    private void Handle(PointerEvent e)
    {
        if (!m_pointers.TryGetValue(e.Id, out var st))
        {
            st = new PointerState();
            st.Data.PointerId = e.Id;
            m_pointers[e.Id] = st;
        }
        var d = st.Data;
        if (TracksExit)
            TrackExit(st, e.Position);
        switch (e.Kind)
        {
            case Kind.Down:
                {
                    if (st.Pressed)
                        Cancel(st); // the host lost the release (the window lost focus mid-press)
                    var hit = HitTest(e.Position);
                    // Made before the player saw what is there now: the press and its release touch nothing.
                    if (m_scene.TreeVersion != m_shownTree && ChangedSince(m_shownTree, hit, e.Position))
                    {
                        StalePresses++;
                        hit = null;
                    }
                    st.Pressed = true;
                    d.Position = d.PressPosition = e.Position;
                    d.Delta = Vector2.Zero;
                    d.PressHit = hit;
                    d.Dragging = false;
                    d.PressTime = m_scene.Time.Time;
                    st.DownHandler = Handler<IPointerDownHandler>(hit);
                    st.UpHandler = Handler<IPointerUpHandler>(hit);
                    st.ClickHandler = Handler<IPointerClickHandler>(hit);
                    st.DragHandler = Handler<IDragHandler>(hit) ?? Handler<IBeginDragHandler>(hit);
                    st.EligibleForClick = true;
                    if (st.DownHandler != null)
                        Send<IPointerDownHandler>(st.DownHandler, d, static (h, x) => h.OnPointerDown(x));
                    break;
                }
            case Kind.Move:
                {
                    if (!st.Pressed)
                    {
                        d.Position = e.Position;
                        return;
                    }
                    d.Delta = e.Position - d.Position;
                    d.Position = e.Position;
                    if (!d.Dragging && st.DragHandler != null && Vector2.Distance(d.Position, d.PressPosition) >= Threshold)
                    {
                        d.Dragging = true;
                        st.EligibleForClick = false;
                        Send<IBeginDragHandler>(st.DragHandler, d, static (h, x) => h.OnBeginDrag(x));
                    }
                    if (d.Dragging && st.DragHandler != null)
                        Send<IDragHandler>(st.DragHandler, d, static (h, x) => h.OnDrag(x));
                    break;
                }
            case Kind.Up:
                {
                    if (!st.Pressed)
                        return;
                    d.Delta = e.Position - d.Position;
                    d.Position = e.Position;
                    st.Pressed = false;
                    if (st.UpHandler != null)
                        Send<IPointerUpHandler>(st.UpHandler, d, static (h, x) => h.OnPointerUp(x));
                    if (st.EligibleForClick && st.ClickHandler != null)
                    {
                        var over = Handler<IPointerClickHandler>(HitTest(e.Position));
                        if (over == st.ClickHandler)
                            Send<IPointerClickHandler>(st.ClickHandler, d, static (h, x) => h.OnPointerClick(x));
                    }
                    if (d.Dragging && st.DragHandler != null)
                        Send<IEndDragHandler>(st.DragHandler, d, static (h, x) => h.OnEndDrag(x));
                    d.Dragging = false;
                    st.DownHandler = st.UpHandler = st.ClickHandler = st.DragHandler = null;
                    break;
                }
        }
    }

    // Whether what lies at the point changed after the tree of version `seen`: the hit or one of its parents
    // shown, moved or reordered, a sibling of one left, or something drawn above one of them over the point.
    private bool ChangedSince(long seen, GameObject? hit, Vector2 point)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o.m_treeStamp > seen)
                return true;
            var parent = o.Parent;
            if ((parent != null ? parent.m_childrenStamp : m_scene.m_rootsStamp) > seen)
                return true;
            var siblings = parent != null ? parent.ChildList : m_scene.m_roots;
            for (int i = siblings.Count - 1; i >= 0 && siblings[i] != o; i--)
            {
                var above = siblings[i];
                if (above.m_subtreeStamp > seen && above.RectTransform.Contains(point))
                    return true;
            }
        }
        return false;
    }

    // Tells the exit handler the pointer was over when the pointer is now over another one (or none).
    private void TrackExit(PointerState st, Vector2 position)
    {
        var over = Handler<IPointerExitHandler>(HitTest(position));
        if (over == st.Over)
            return;
        var left = st.Over;
        st.Over = over;
        if (left == null || left.IsDestroyed)
            return;
        Send<IPointerExitHandler>(left, st.Data, static (h, x) => h.OnPointerExit(x));
    }

    private float Threshold => m_systems.Count > 0 ? m_systems[0].DragThreshold : 10f;

    private void CancelPresses()
    {
        foreach (var st in m_pointers.Values)
        {
            try
            {
                Cancel(st);
            }
            catch (Exception ex) { m_scene.Report(ex); }
        }
    }

    // Ends a press without a click: the release goes to the pressed object, a drag ends.
    private void Cancel(PointerState st)
    {
        if (!st.Pressed)
            return;
        var d = st.Data;
        st.Pressed = false;
        d.Delta = Vector2.Zero;
        var up = st.UpHandler;
        var dragging = d.Dragging ? st.DragHandler : null;
        st.DownHandler = st.UpHandler = st.ClickHandler = st.DragHandler = null;
        d.Dragging = false;
        if (up != null)
            Send<IPointerUpHandler>(up, d, static (h, x) => h.OnPointerUp(x));
        if (dragging != null)
            Send<IEndDragHandler>(dragging, d, static (h, x) => h.OnEndDrag(x));
    }

    // The nearest object (the hit itself or an ancestor) with an enabled component of the handler type.
    private static GameObject? Handler<T>(GameObject? hit) where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].Enabled)
                    return o;
            }
        }
        return null;
    }

    private static void Send<T>(GameObject target, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        if (!target.ActiveInHierarchy)
            return;
        d.Target = target;
        var comps = target.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].Enabled && !comps[i].IsDestroyed)
                call(h, d);
        }
    }
}
