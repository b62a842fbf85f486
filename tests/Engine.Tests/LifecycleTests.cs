/*
 * Pins down when component hooks run and how objects are found, messaged, kept and destroyed.
 * Tests build small object trees under the headless host's canvas, usually attach Recorder
 * components through Add, and compare the shared log with the exact order of calls expected.
 * Changes of active state run hooks at once, while Start and Update wait for Step. Setup itself
 * can leave entries in the log, so tests that compare all of it clear it first where needed.
 */
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    /// <summary>
    /// Shared by the recorders that Add creates, so the order of entries shows the order across
    /// components and objects.
    /// </summary>
    private readonly List<string> m_log = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Leaves the object's own active flag as it found it. On an object that is already live, the
    /// switch off and on also runs OnDisable and OnEnable on components added earlier, so the log
    /// may need clearing afterwards.
    /// </summary>
    private Recorder Add(GameObject go, string tag)
    {
        // Tag and log are set through the type's fields before Awake can run: add to an inactive object first.
        bool wasActive = go.ActiveSelf;
        // AddComponent on an active object runs Awake before it returns, which would be too early
        // for Tag and Log.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Tag = tag;
        r.Log = m_log;
        go.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void Hooks_run_in_creation_order_and_start_waits_for_the_first_frame()
    {
        var a = new GameObject("A", m_host.Canvas);
        // Keeps the whole tree asleep while it is built. Child's own flag stays on, yet its
        // recorder logs nothing, because its parent is inactive.
        a.SetActive(false);
        Add(a, "a1");
        Add(a, "a2");
        var child = new GameObject("Child", a);
        Add(child, "c");
        Assert.Empty(m_log); // nothing comes to life on an inactive object

        a.SetActive(true);
        // Each component gets Awake and OnEnable as a pair before the next one wakes, and an
        // object's components come before those of its children.
        Assert.Equal(new[] { "a1.Awake", "a1.OnEnable", "a2.Awake", "a2.OnEnable", "c.Awake", "c.OnEnable" }, m_log);

        // Made and not started yet: a window runs the next step before it draws them.
        Assert.True(m_host.Scene.HasPendingStarts);
        m_log.Clear();
        m_host.Step();
        // All pending Starts run before the first Update, so an Update can rely on its neighbours
        // having started.
        Assert.Equal(new[] { "a1.Start", "a2.Start", "c.Start", "a1.Update", "a2.Update", "c.Update" }, m_log);
        Assert.False(m_host.Scene.HasPendingStarts);

        var late = new GameObject("Late", m_host.Canvas);
        late.SetActive(false);
        Add(late, "late");
        Assert.False(m_host.Scene.HasPendingStarts); // on an inactive object: nothing to wait for
        late.Destroy();

        m_log.Clear();
        a.SetActive(false);
        a.SetActive(true);
        Assert.False(m_host.Scene.HasPendingStarts); // started once already
        m_host.Step();
        Assert.Equal(new[] { "a1.OnDisable", "a2.OnDisable", "c.OnDisable", "a1.OnEnable", "a2.OnEnable", "c.OnEnable",
            "a1.Update", "a2.Update", "c.Update" }, m_log); // no second Awake or Start

        m_log.Clear();
        a.Destroy();
        // The whole tree is disabled before the first OnDestroy, and both passes run inside
        // Destroy without waiting for a step.
        Assert.Equal(new[] { "a1.OnDisable", "a2.OnDisable", "c.OnDisable", "a1.OnDestroy", "a2.OnDestroy", "c.OnDestroy" }, m_log);
        // Inactive objects are included so that null means the object is gone, not merely hidden.
        Assert.Null(m_host.Scene.Find("Canvas/A", includeInactive: true));
    }

    [Fact]
    public void A_component_added_to_an_active_object_comes_to_life_at_once()
    {
        var go = new GameObject("B", m_host.Canvas);
        var r = go.AddComponent<Recorder>();
        // Added without the helper, the recorder woke inside AddComponent, before a tag could be
        // set; the entries therefore have nothing before the dot and sit in its own log.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, r.Log);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_object()
    {
        var go = new GameObject("C", m_host.Canvas);
        var r = Add(go, "r");
        // Uses up the one-time Start, so that only the effects of the Enabled flag are left to
        // record.
        m_host.Step();
        m_log.Clear();
        r.Enabled = false;
        m_host.Step();
        r.Enabled = true;
        m_host.Step();
        // Two steps but one Update: the step taken while the component was disabled adds nothing.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update" }, m_log);
    }

    [Fact]
    public void Objects_marked_to_survive_stay_through_a_scene_change()
    {
        // Made with the scene instead of a parent, both objects are roots and do not depend on the
        // canvas's fate.
        var keep = new GameObject(m_host.Scene, "GameManager") { KeepOnSceneChange = true };
        var gone = new GameObject(m_host.Scene, "Temporary");
        Add(gone, "t");
        m_host.Scene.ChangeScene();
        Assert.False(keep.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Contains("t.OnDestroy", m_log);
        Assert.Same(keep, m_host.Scene.Find("GameManager"));
    }

    [Fact]
    public void Messages_reach_every_component_beneath_without_needing_a_receiver()
    {
        var root = new GameObject("Root", m_host.Canvas);
        Add(root, "root");
        var kid = new GameObject("Kid", root);
        Add(kid, "kid");
        var hidden = new GameObject("Hidden", root);
        Add(hidden, "hidden");
        // Switched off only after its recorder has woken, so being skipped below is due to the
        // inactive object, not to a component that never came to life.
        hidden.SetActive(false);
        m_log.Clear();

        Assert.Equal(1, root.SendMessage("Ping"));
        // The return value counts receivers: root and kid make 2, and hidden would have made it 3.
        // SendMessage stays on the object itself, hence the 1 before.
        Assert.Equal(2, root.BroadcastMessage("PingWith", "x"));
        Assert.Equal(0, root.BroadcastMessage("NobodyHasThis"));
        Assert.Equal(new[] { "root.Ping", "root.Ping:x", "kid.Ping:x" }, m_log);
    }

    /// <summary>
    /// Sends from within its own Awake and keeps the number of receivers, which shows what the tree
    /// looks like at that moment.
    /// </summary>
    private sealed class Broadcaster : Component
    {
        public int Reached;
        protected override void Awake() => Reached = GameObject.BroadcastMessage("Ping");
    }

    [Fact]
    public void A_creation_hook_already_sees_its_whole_tree_active()
    {
        var root = new GameObject("Root", m_host.Canvas);
        root.SetActive(false);
        var b = root.AddComponent<Broadcaster>();
        Add(new GameObject("Kid", root), "kid");
        Add(new GameObject("Grandkid", root.Find("Kid")!), "grandkid");
        root.SetActive(true);
        Assert.Equal(2, b.Reached); // the children were active although their own hooks had not run yet
        // Ping arrives before the receivers' own Awake, so a message handler cannot count on Awake
        // having run.
        Assert.Equal(new[] { "kid.Ping", "grandkid.Ping", "kid.Awake", "kid.OnEnable", "grandkid.Awake", "grandkid.OnEnable" }, m_log);
    }

    [Fact]
    public void Components_are_found_by_type_on_the_object_in_parents_and_in_children()
    {
        var root = new GameObject("Root", m_host.Canvas);
        var img = root.AddComponent<Image>();
        var mid = new GameObject("Mid", root);
        var leaf = new GameObject("Leaf", mid);
        var text = leaf.AddComponent<Text>();

        Assert.Same(img, mid.GetComponentInParent<Graphic>()); // a derived type matches
        Assert.Same(text, leaf.GetComponentInParent<Graphic>()); // the object itself comes first
        Assert.Same(text, root.GetComponentInChildren<Text>());
        // GetComponent looks at the object alone; Mid has no graphic although its parent and its
        // child both do.
        Assert.Null(mid.GetComponent<Graphic>());
        leaf.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Text>());
        Assert.Same(text, root.GetComponentInChildren<Text>(includeInactive: true));
    }

    [Fact]
    public void Paths_find_objects_and_last_sibling_moves_draw_order()
    {
        var panel = new GameObject("Panel", m_host.Canvas);
        var a = new GameObject("A", panel);
        var b = new GameObject("B", panel);
        _ = new GameObject("Deep", b);

        Assert.Same(b.Find("Deep"), m_host.Scene.Find("Canvas/Panel/B/Deep"));
        Assert.Same(b, m_host.Scene.Find("Panel/B")); // the first name may be anywhere
        Assert.Null(m_host.Scene.Find("/Panel/B")); // a leading '/' starts at the roots
        a.SetAsLastSibling();
        Assert.Equal(new[] { "B", "A" }, panel.Children.Select(c => c.Name));
        b.SetActive(false);
        // Deep's own flag is still on, but an inactive parent hides it from a plain search.
        Assert.Null(m_host.Scene.Find("Canvas/Panel/B/Deep"));
        Assert.NotNull(m_host.Scene.Find("Canvas/Panel/B/Deep", includeInactive: true));
    }

    [Fact]
    public void A_failing_hook_ends_only_its_own_callback()
    {
        var go = new GameObject("F", m_host.Canvas);
        // Added before the recorder, so the exception is thrown ahead of the neighbour's update in
        // the same frame.
        go.AddComponent<Thrower>();
        var r = Add(go, "after");
        m_host.Step();
        Assert.Contains("after.Update", m_log);
        // One step, one throw, one entry: the error is collected by the host instead of leaving
        // Step.
        Assert.Single(m_host.Errors);
    }

    private sealed class SelfRemover : Component
    {
        protected override void Update() => Destroy();
    }

    /// <summary>
    /// If the update loop walked a shrinking list by index, removing entry 0 would slide "next"
    /// into its place and the loop would pass over it.
    /// </summary>
    [Fact]
    public void A_component_removing_itself_in_its_update_does_not_cost_its_neighbour_a_frame()
    {
        var go = new GameObject("G", m_host.Canvas);
        go.AddComponent<SelfRemover>();
        Add(go, "next");
        m_host.Step();
        Assert.Contains("next.Update", m_log);
        Assert.Null(go.GetComponent<SelfRemover>());
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
