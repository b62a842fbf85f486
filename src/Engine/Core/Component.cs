using System.Collections;

namespace Quiz.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks, in the order they run:
/// <see cref="Awake"/> (once, at once when added to an active object, else at its first activation),
/// <see cref="OnEnable"/>, <see cref="Start"/> (once, before the first <see cref="Update"/>),
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private GameObject? m_gameObject;
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_enabledCalled;
    internal bool m_destroyed;
    internal int m_updatedFrame = -1;
    internal List<Routine>? m_routines;

    /// <summary>The object carrying this component.</summary>
    public GameObject GameObject => m_gameObject ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The object's rect transform.</summary>
    public RectTransform RectTransform => GameObject.RectTransform;

    /// <summary>The scene of the object.</summary>
    public Scene Scene => GameObject.Scene;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed => m_destroyed;

    /// <summary>
    /// Whether the component takes part in updates. Toggling it runs <see cref="OnEnable"/> or
    /// <see cref="OnDisable"/> when the object is active. Routines keep running while disabled.
    /// </summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            m_gameObject?.Scene.MarkDrawDirty();
            if (m_gameObject != null && !m_destroyed)
                Scene.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_enabled && !m_destroyed && m_gameObject is { ActiveInHierarchy: true };

    /// <summary>Runs once when the component comes to life.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once, at the start of the frame after the component first became enabled and active.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs every frame while enabled and active.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs every frame after all updates and routines.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs each time the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs once when the component or its object is destroyed, if it had come to life.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The application is about to end (see <see cref="Scene.Shutdown"/>).</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine owned by this component: it runs to its first yield at once.
    /// Yield null to wait one frame, a <see cref="WaitForSeconds"/> to wait, or a <see cref="Routine"/> to wait for it.
    /// On an inactive object nothing runs and a finished routine is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (m_destroyed || m_gameObject == null || !m_gameObject.ActiveInHierarchy)
        {
            r.Finish();
            return r;
        }
        (m_routines ??= new List<Routine>()).Add(r);
        r.Advance(Scene, first: true);
        return r;
    }

    /// <summary>Stops one routine of this component. A routine stopping itself finishes its current step.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this)
            return;
        routine.Finish();
        m_routines?.Remove(routine);
    }

    /// <summary>
    /// Stops every routine of this component. A step that is running (the caller's own routine) finishes
    /// but is not resumed; routines started after this call run normally.
    /// </summary>
    public void StopAllRoutines()
    {
        if (m_routines == null || m_routines.Count == 0)
            return;
        // Taken off first: a stopped routine's finally block may start another, which then runs.
        var stopped = m_routines.ToArray();
        m_routines.Clear();
        foreach (var r in stopped)
            r.Finish();
    }

    /// <summary>Number of routines of this component still running.</summary>
    public int RoutineCount => m_routines?.Count ?? 0;

    /// <summary>The first component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of type T on the object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>The first component of type T on the object or beneath it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys this component alone.</summary>
    public void Destroy() => Scene.DestroyComponent(this);

    internal void Attach(GameObject go) => m_gameObject = go;

    /// <summary>Tells the scene that how this component is drawn changed.</summary>
    protected void MarkDrawDirty() => m_gameObject?.Scene.MarkDrawDirty();

    /// <summary>Sets <paramref name="field"/> and marks the scene changed when the value differs.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkDrawDirty();
    }

    internal bool Attached => m_gameObject != null;
}
