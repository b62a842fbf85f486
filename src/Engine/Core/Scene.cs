using System.Numerics;

namespace Quiz.Engine;

/// <summary>
/// The live scene: root objects, clocks, input, resources, preferences and the frame step.
/// One scene per host; nothing here is process-wide, so tests can run scenes side by side.
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();
    private readonly List<Component> m_pendingStarts = new();
    private readonly List<IFrameTicker> m_tickers = new();
    private int m_layoutVersion = 1;
    private Vector2 m_screenPixels;

    /// <summary>Creates a scene with the given services; the screen starts at the reference size.</summary>
    public Scene(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (!(services.ReferenceSize.X > 0 && services.ReferenceSize.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(services), "the reference size must be positive");
        Services = services;
        ReferenceSize = services.ReferenceSize;
        m_screenPixels = ReferenceSize;
        Time = new FrameTime(Services.RealtimeClock, Services.WallClock);
        Input = new InputSystem(this);
        Resources = new Resources(this, Services.ResourceRoot, Services.PictureCodec);
        Application = new Application(this, Services);
        Preferences = new Preferences(System.IO.Path.Combine(Application.PersistentDataPath, Preferences.FileName));
    }

    /// <summary>The services the host supplied.</summary>
    public EngineServices Services { get; }

    /// <summary>The screen the layouts are designed for, in layout units (the game's, from its services).</summary>
    public Vector2 ReferenceSize { get; }

    /// <summary>Frame time, frame count and the real-time and wall clocks.</summary>
    public FrameTime Time { get; }

    /// <summary>Pointer and key input.</summary>
    public InputSystem Input { get; }

    /// <summary>Resources by path under the resource root.</summary>
    public Resources Resources { get; }

    /// <summary>Frame rate, data folder, focus and pause, URL opening, sound.</summary>
    public Application Application { get; }

    /// <summary>Key-value preferences kept in the data folder.</summary>
    public Preferences Preferences { get; }

    private FontLibrary? m_fonts;

    /// <summary>Fonts used to measure and lay out texts (found on first use).</summary>
    public FontLibrary Fonts => m_fonts ??= Services.Fonts ?? FontLibrary.Shared;

    /// <summary>Root objects in draw order.</summary>
    public IReadOnlyList<GameObject> Roots => m_roots;

    /// <summary>
    /// Raised when a hook, routine or handler throws during a frame or an input dispatch. The failure
    /// ends that one callback only; the frame goes on. Without a handler the failure is written to stderr.
    /// </summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>Screen size in pixels; the host sets it when the window changes.</summary>
    public Vector2 ScreenPixels
    {
        get => m_screenPixels;
        set
        {
            if (value.X <= 0 || value.Y <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), "screen size must be positive");
            if (m_screenPixels == value)
                return;
            m_screenPixels = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Pixels per layout unit: the smaller of width / reference width and height / reference height.</summary>
    public float LayoutScale => MathF.Min(m_screenPixels.X / ReferenceSize.X, m_screenPixels.Y / ReferenceSize.Y);

    /// <summary>The screen in layout units (at least the reference size, larger on one axis when the aspect differs).</summary>
    public Vector2 LayoutSize => m_screenPixels / LayoutScale;

    /// <summary>Converts a length in screen pixels to layout units.</summary>
    public float PixelsToLayout(float pixels) => pixels / LayoutScale;

    /// <summary>
    /// Converts a screen point in pixels (origin top left, y down) to layout world coordinates
    /// (origin bottom left, y up).
    /// </summary>
    public Vector2 ScreenToLayout(Vector2 pixel)
    {
        float s = LayoutScale;
        return new Vector2(pixel.X / s, (m_screenPixels.Y - pixel.Y) / s);
    }

    /// <summary>Converts a layout world point (origin bottom left, y up) to screen pixels (origin top left, y down).</summary>
    public Vector2 LayoutToScreen(Vector2 world)
    {
        float s = LayoutScale;
        return new Vector2(world.X * s, m_screenPixels.Y - world.Y * s);
    }

    /// <summary>
    /// Finds an object by path. A path starting with '/' is taken from the roots; otherwise its first
    /// name may be any object in the scene. Only active objects are found unless <paramref name="includeInactive"/>.
    /// </summary>
    public GameObject? Find(string path, bool includeInactive = false)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        bool rooted = path[0] == '/';
        if (rooted)
            path = path.Substring(1);
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path.Substring(0, slash);
        string rest = slash < 0 ? "" : path.Substring(slash + 1);
        foreach (var r in m_roots)
        {
            if (r.Name != first || (!includeInactive && !r.ActiveInHierarchy))
                continue;
            var hit = r.Find(rest);
            if (hit != null && (includeInactive || hit.ActiveInHierarchy))
                return hit;
        }
        if (rooted)
            return null;
        foreach (var r in m_roots)
        {
            var found = FindFrom(r, first, rest, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    private static GameObject? FindFrom(GameObject node, string first, string rest, bool includeInactive)
    {
        if (!includeInactive && !node.ActiveInHierarchy)
            return null;
        foreach (var c in node.ChildList)
        {
            if (c.Name == first)
            {
                var hit = c.Find(rest);
                if (hit != null && (includeInactive || hit.ActiveInHierarchy))
                    return hit;
            }
            var deeper = FindFrom(c, first, rest, includeInactive);
            if (deeper != null)
                return deeper;
        }
        return null;
    }

    /// <summary>
    /// Changes scene: destroys every root object not marked <see cref="GameObject.KeepOnSceneChange"/>.
    /// </summary>
    public void ChangeScene()
    {
        for (int i = m_roots.Count - 1; i >= 0; i--)
        {
            if (i >= m_roots.Count)
                continue;
            var r = m_roots[i];
            if (!r.KeepOnSceneChange)
                DestroyObject(r);
        }
    }

    /// <summary>Adds a per-frame ticker (tweens, animations) run after routines, before late updates.</summary>
    public void AddTicker(IFrameTicker ticker)
    {
        if (!m_tickers.Contains(ticker))
            m_tickers.Add(ticker);
    }

    /// <summary>Removes a ticker.</summary>
    public void RemoveTicker(IFrameTicker ticker) => m_tickers.Remove(ticker);

    /// <summary>
    /// Runs one frame: clocks advance by <paramref name="deltaTime"/> seconds, then input is dispatched,
    /// pending starts run, updates, routines, tickers and late updates; preferences changed during the frame
    /// are written at its end.
    /// </summary>
    public void Step(float deltaTime)
    {
        Time.Advance(deltaTime);
        Input.Dispatch();
        RunStarts();
        WalkRoots(new UpdatePass(Time.FrameCount));
        WalkRoots(new RoutinePass());
        for (int i = 0; i < m_tickers.Count; i++)
        {
            try
            {
                m_tickers[i].Tick(this, Time.DeltaTime);
            }
            catch (Exception e) { Report(e); }
        }
        WalkRoots(new LatePass());
        if (Preferences.IsDirty)
        {
            try
            {
                Preferences.SaveAtFrameEnd();
            }
            catch (Exception e) { Report(e); }
        }
    }

    // After visiting list[i], find where the walk continues if the list changed under it.
    private static int Reindex<T>(List<T> list, T visited, int i) where T : class
    {
        if (i < list.Count && list[i] == visited)
            return i;
        int j = list.IndexOf(visited);
        return j >= 0 ? j : i - 1;
    }

    private void RunStarts()
    {
        for (int i = 0; i < m_pendingStarts.Count; i++)
        {
            var c = m_pendingStarts[i];
            if (c.m_started || !c.IsActiveAndEnabled)
                continue;
            c.m_started = true;
            try
            {
                c.Start();
            }
            catch (Exception e) { Report(e); }
        }
        m_pendingStarts.Clear();
    }

    // One pass of a frame over the components of the active tree. A struct, so the walk is compiled once per
    // pass with the call inlined, and nothing is allocated per frame.
    private interface IFramePass
    {
        // Runs the pass on one component of go; false when go is no longer active afterwards.
        bool Visit(Scene scene, GameObject go, Component c);

        // Whether the walk finds the component again after its visit when the object's components changed.
        bool FollowsComponentChanges { get; }
    }

    private readonly struct UpdatePass(int frame) : IFramePass
    {
        public bool FollowsComponentChanges => true;

        public bool Visit(Scene scene, GameObject go, Component c)
        {
            if (!c.m_started || !c.Enabled || c.m_destroyed || c.m_updatedFrame == frame)
                return true;
            c.m_updatedFrame = frame;
            try
            {
                c.Update();
            }
            catch (Exception e) { scene.Report(e); }
            return go.ActiveInHierarchy;
        }
    }

    private readonly struct LatePass : IFramePass
    {
        public bool FollowsComponentChanges => true;

        public bool Visit(Scene scene, GameObject go, Component c)
        {
            if (!c.m_started || !c.Enabled || c.m_destroyed)
                return true;
            try
            {
                c.LateUpdate();
            }
            catch (Exception e) { scene.Report(e); }
            return go.ActiveInHierarchy;
        }
    }

    // Routines run whether or not their component is enabled or started.
    private readonly struct RoutinePass : IFramePass
    {
        // The plain index, as routines always had: a component removed by a routine lets its neighbour wait a frame.
        public bool FollowsComponentChanges => false;

        public bool Visit(Scene scene, GameObject go, Component c)
        {
            var list = c.m_routines;
            if (list == null || list.Count == 0)
                return true;
            for (int j = 0; j < list.Count; j++)
            {
                var r = list[j];
                try
                {
                    r.Advance(scene);
                }
                catch (Exception e) { scene.Report(e); }
                if (!go.ActiveInHierarchy)
                    return false;
            }
            list.RemoveAll(static r => r.IsDone);
            return true;
        }
    }

    private void WalkRoots<TPass>(TPass pass) where TPass : struct, IFramePass
    {
        for (int i = 0; i < m_roots.Count; i++)
        {
            var r = m_roots[i];
            Walk(r, pass);
            i = Reindex(m_roots, r, i);
        }
    }

    // Components first, then children depth first; an object that goes inactive mid-walk ends its own walk.
    private void Walk<TPass>(GameObject go, TPass pass) where TPass : struct, IFramePass
    {
        if (!go.ActiveInHierarchy)
            return;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!pass.Visit(this, go, c))
                return;
            if (pass.FollowsComponentChanges)
                i = Reindex(comps, c, i);
        }
        var kids = go.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            Walk(k, pass);
            i = Reindex(kids, k, i);
        }
    }

    internal void Report(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
            e = inner;
        var handler = CallbackFailed;
        if (handler != null)
            handler(e);
        else
            Console.Error.WriteLine($"[engine] {e}");
    }

    // ---- lifecycle ----

    internal void MarkLayoutDirty()
    {
        m_layoutVersion++;
        m_drawVersion++;
    }

    internal int LayoutVersion => m_layoutVersion;

    private long m_treeVersion;
    internal long m_rootsStamp;

    /// <summary>Goes up whenever objects are shown, hidden, moved or reordered: what a press can land on changed.</summary>
    public long TreeVersion => m_treeVersion;

    /// <summary>A shown object was made, moved among its siblings or to another parent.</summary>
    internal void MarkTreeChanged(GameObject go)
    {
        if (!go.ActiveInHierarchy)
            return;
        m_treeVersion++;
        go.m_treeStamp = m_treeVersion;
        StampUpwards(go, m_treeVersion);
    }

    /// <summary>A shown object left <paramref name="parent"/> (null: the roots).</summary>
    internal void StampChildLeft(GameObject? parent)
    {
        m_treeVersion++;
        if (parent == null)
        {
            m_rootsStamp = m_treeVersion;
        }
        else
        {
            parent.m_childrenStamp = m_treeVersion;
            StampUpwards(parent, m_treeVersion);
        }
    }

    private static void StampUpwards(GameObject go, long version)
    {
        for (var o = go; o != null; o = o.Parent)
            o.m_subtreeStamp = version;
    }

    private long m_drawVersion;

    /// <summary>Goes up whenever something that is drawn may have changed (a transform, the tree, a graphic,
    /// a text, input): a window redraws only when it moved on since the last frame drawn.</summary>
    public long DrawVersion => m_drawVersion;

    /// <summary>Says that what is drawn changed in a way the scene cannot see itself (a picture's pixels, a host's state).</summary>
    public void MarkDrawDirty() => m_drawVersion++;

    /// <summary>
    /// Whether components enabled since the start hooks of this step ran still wait for theirs (they run at the
    /// next step): a window holds its drawing for that step, so a screen made now is first shown as its start
    /// hooks leave it (its texts filled in, say), not half made.
    /// </summary>
    public bool HasPendingStarts
    {
        get
        {
            for (int i = 0; i < m_pendingStarts.Count; i++)
            {
                if (m_pendingStarts[i] is { m_started: false, IsActiveAndEnabled: true })
                    return true;
            }

            return false;
        }
    }

    private IFrameHost m_host = new FrameRequests();

    /// <summary>
    /// The program running the frames, which keeps what <see cref="PrepareAhead"/> and <see cref="AddWakeCheck"/>
    /// ask for; a window or a test host sets it when it takes the scene. What was asked before is handed on to it
    /// (<see cref="IFrameHost.HandOver"/>).
    /// </summary>
    public IFrameHost Host
    {
        get => m_host;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == m_host)
                return;
            var before = m_host;
            m_host = value;
            before.HandOver(value);
        }
    }

    /// <summary>
    /// Adds a check the host asks while it waits for the next frame: when one says true (a reply arrived on a
    /// socket), the next step runs at once instead of at the frame's end. Checks run on the scene's thread.
    /// <paramref name="expecting"/> says whether the check can turn true before the next step (a request in
    /// flight); without it the check is always asked often.
    /// </summary>
    public void AddWakeCheck(Func<bool> check, Func<bool>? expecting = null) => m_host.AddWakeCheck(check, expecting);

    /// <summary>Removes a check added by <see cref="AddWakeCheck"/>.</summary>
    public void RemoveWakeCheck(Func<bool> check) => m_host.RemoveWakeCheck(check);

    /// <summary>Asks the host to decode <paramref name="sprites"/> before they show (the next screen's, while this
    /// one waits); a window decodes them in the background and uploads a few each frame.</summary>
    public void PrepareAhead(IEnumerable<Sprite> sprites) => m_host.PrepareAhead(sprites);

    /// <summary>Reports a failure of a callback the host runs for the scene (a wake check) as the scene's own are:
    /// through <see cref="CallbackFailed"/>, or to stderr without a handler.</summary>
    public void ReportFailure(Exception e) => Report(e);

    /// <summary>Brings a component to life on an active object: creation hook, then enable hook.</summary>
    internal void ActivateComponent(Component c)
    {
        if (c.m_destroyed)
            return;
        if (!c.m_awoken)
        {
            c.m_awoken = true;
            try
            {
                c.Awake();
            }
            catch (Exception e) { Report(e); }
        }
        if (c.Enabled && !c.m_enabledCalled && c.GameObject.ActiveInHierarchy && !c.m_destroyed)
        {
            c.m_enabledCalled = true;
            try
            {
                c.OnEnable();
            }
            catch (Exception e) { Report(e); }
            if (!c.m_started)
                m_pendingStarts.Add(c);
        }
    }

    private void DeactivateComponent(Component c)
    {
        c.StopAllRoutines();
        if (!c.m_enabledCalled)
            return;
        c.m_enabledCalled = false;
        try
        {
            c.OnDisable();
        }
        catch (Exception e) { Report(e); }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy)
            return;
        if (c.Enabled)
        {
            ActivateComponent(c);
        }
        else if (c.m_enabledCalled)
        {
            c.m_enabledCalled = false;
            try
            {
                c.OnDisable();
            }
            catch (Exception e) { Report(e); }
        }
    }

    private readonly Stack<List<GameObject>> m_listPool = new();

    /// <summary>
    /// Recomputes active-in-hierarchy below <paramref name="go"/>, then runs the hooks of what changed.
    /// Every flag of the subtree is set before the first hook runs, so a creation hook already sees its
    /// children active (and can reach them with a message).
    /// </summary>
    internal void RefreshActive(GameObject go, bool moved = false)
    {
        var changed = m_listPool.Count > 0 ? m_listPool.Pop() : new List<GameObject>();
        Mark(go, changed, force: true);
        if (changed.Count > 0)
        {
            m_treeVersion++;
            for (int n = 0; n < changed.Count; n++)
                changed[n].m_treeStamp = changed[n].m_subtreeStamp = m_treeVersion;
            go.m_treeStamp = m_treeVersion;
            StampUpwards(go, m_treeVersion);
        }
        else if (moved)
        {
            MarkTreeChanged(go);
        }

        for (int n = 0; n < changed.Count; n++)
        {
            var o = changed[n];
            var comps = o.m_components;
            if (o.m_activeInHierarchy)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    ActivateComponent(comps[i]);
                    if (!o.m_activeInHierarchy)
                        break; // a hook deactivated it again
                }
            }
            else
            {
                for (int i = 0; i < comps.Count; i++)
                    DeactivateComponent(comps[i]);
            }
        }
        changed.Clear();
        m_listPool.Push(changed);
    }

    private static void Mark(GameObject o, List<GameObject> changed, bool force)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now != o.m_activeInHierarchy)
        {
            o.m_activeInHierarchy = now;
            changed.Add(o);
        }
        else if (!force)
        {
            return; // unchanged here, so unchanged beneath
        }
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++)
            Mark(kids[i], changed, force: false);
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.m_destroyed)
            return;
        // Disable hooks first, over the whole subtree, then destroy hooks.
        bool wasActive = go.m_activeInHierarchy;
        go.m_destroyed = true;
        if (wasActive)
            RefreshActive(go);
        DestroyTree(go);
        go.DetachFromParent(wasActive);
        MarkLayoutDirty();
    }

    private void DestroyTree(GameObject go)
    {
        go.m_destroyed = true;
        go.m_activeInHierarchy = false;
        foreach (var c in go.m_components)
        {
            c.StopAllRoutines();
            if (c.m_destroyed)
                continue;
            c.m_destroyed = true;
            if (!c.m_awoken)
                continue;
            try
            {
                c.OnDestroy();
            }
            catch (Exception e) { Report(e); }
        }
        foreach (var k in go.ChildList.ToArray())
            DestroyTree(k);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.m_destroyed)
            return;
        if (c is RectTransform)
            throw new InvalidOperationException("the RectTransform of an object cannot be destroyed");
        DeactivateComponent(c);
        c.m_destroyed = true;
        if (c.m_awoken)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception e) { Report(e); }
        }
        c.GameObject.m_components.Remove(c);
    }

    /// <summary>
    /// Ends the run: every live component's quit hook runs, then pending preferences are written.
    /// The host calls it once when the window closes.
    /// </summary>
    public void Shutdown()
    {
        ForEachLive(static c => c.OnApplicationQuit());
        try
        {
            Preferences.WaitForWrites();
        }
        catch (Exception e) { Report(e); }
        if (Preferences.IsDirty)
        {
            try
            {
                Preferences.Save();
            }
            catch (Exception e) { Report(e); }
        }
    }

    /// <summary>Calls the focus or pause hook of every active component.</summary>
    internal void BroadcastFocus(bool value, bool pause)
    {
        if (pause)
            ForEachLive(c => c.OnApplicationPause(value));
        else
            ForEachLive(c => c.OnApplicationFocus(value));
    }

    private void ForEachLive(Action<Component> call)
    {
        var list = new List<Component>();
        foreach (var r in m_roots.ToArray())
            r.GetComponentsInChildren(list);
        foreach (var c in list)
        {
            if (!c.m_awoken || c.m_destroyed)
                continue;
            try
            {
                call(c);
            }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>Something run once a frame by the scene (tweens and animations hook in here).</summary>
public interface IFrameTicker
{
    /// <summary>Advances by one frame of <paramref name="deltaTime"/> seconds.</summary>
    void Tick(Scene scene, float deltaTime);
}
