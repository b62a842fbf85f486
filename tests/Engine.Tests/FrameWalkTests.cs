using System.Collections;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

/// <summary>
/// The three walks of a frame (updates, routines, late updates) over a tree that changes while it is walked.
/// Tree: A [a1, a2] with child Kid [k], then siblings B [b] and C [c].
/// </summary>
public class FrameWalkTests : IDisposable
{
    public enum Pass { Update, Routine, Late }

    private readonly HeadlessHost m_host = new();
    private readonly List<string> m_log = new();
    private readonly Dictionary<string, Actor> m_actors = new();
    private readonly GameObject m_a, m_b, m_c;

    public FrameWalkTests()
    {
        m_a = new GameObject("A", m_host.Canvas);
        Add(m_a, "a1");
        Add(m_a, "a2");
        Add(new GameObject("Kid", m_a), "k");
        m_b = new GameObject("B", m_host.Canvas);
        Add(m_b, "b");
        m_c = new GameObject("C", m_host.Canvas);
        Add(m_c, "c");
        m_host.Step(2); // past the starts and the routines' first yields
        m_log.Clear();
    }

    public void Dispose() => m_host.Dispose();

    private void Add(GameObject go, string tag)
    {
        var actor = go.AddComponent<Actor>();
        actor.Tag = tag;
        actor.Log = m_log;
        m_actors[tag] = actor;
    }

    private sealed class Actor : Component
    {
        public string Tag = "";
        public List<string> Log = new();
        public Pass? ActIn;
        public Action? Act;

        protected override void Start() => StartRoutine(Loop());
        protected override void Update() => Hook(Pass.Update, ".Update");
        protected override void LateUpdate() => Hook(Pass.Late, ".Late");

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Hook(Pass.Routine, ".Routine");
            }
        }

        private void Hook(Pass pass, string name)
        {
            Log.Add(Tag + name);
            if (ActIn != pass || Act == null)
                return;
            var act = Act;
            Act = null; // once
            act();
        }
    }

    private string[] Seen(Pass pass)
    {
        var suffix = pass switch { Pass.Update => ".Update", Pass.Routine => ".Routine", _ => ".Late" };
        return m_log.Where(e => e.EndsWith(suffix, StringComparison.Ordinal)).Select(e => e[..^suffix.Length]).ToArray();
    }

    [Theory]
    // Deactivating the walked object ends its walk: its later components and its children wait; siblings go on.
    [InlineData(Pass.Update, "a1", "deactivate A", "a1 b c")]
    [InlineData(Pass.Routine, "a1", "deactivate A", "a1 b c")]
    [InlineData(Pass.Late, "a1", "deactivate A", "a1 b c")]
    [InlineData(Pass.Update, "k", "deactivate A", "a1 a2 k b c")]
    [InlineData(Pass.Routine, "a2", "deactivate A", "a1 a2 b c")]
    // A destroyed sibling ahead is passed over, one behind does not shift the walk.
    [InlineData(Pass.Update, "a1", "destroy B", "a1 a2 k c")]
    [InlineData(Pass.Routine, "a1", "destroy B", "a1 a2 k c")]
    [InlineData(Pass.Late, "a1", "destroy B", "a1 a2 k c")]
    [InlineData(Pass.Update, "b", "destroy A", "a1 a2 k b c")]
    [InlineData(Pass.Routine, "b", "destroy A", "a1 a2 k b c")]
    [InlineData(Pass.Late, "b", "destroy A", "a1 a2 k b c")]
    // A child destroying its own parent: the walk goes on with the parent's next sibling.
    [InlineData(Pass.Update, "k", "destroy A", "a1 a2 k b c")]
    [InlineData(Pass.Routine, "k", "destroy A", "a1 a2 k b c")]
    [InlineData(Pass.Late, "k", "destroy A", "a1 a2 k b c")]
    // A component removing itself does not cost its neighbour the hook.
    [InlineData(Pass.Update, "a1", "remove self", "a1 a2 k b c")]
    [InlineData(Pass.Late, "a1", "remove self", "a1 a2 k b c")]
    public void A_change_made_during_a_walk_takes_effect_at_once(Pass pass, string actor, string change, string seen)
    {
        var who = m_actors[actor];
        who.ActIn = pass;
        who.Act = change switch
        {
            "deactivate A" => () => m_a.SetActive(false),
            "destroy A" => m_a.Destroy,
            "destroy B" => m_b.Destroy,
            "remove self" => who.Destroy,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        m_host.Step();
        Assert.Equal(seen.Split(' '), Seen(pass));
        m_host.AssertNoErrors();
    }

    private sealed class LogTicker : IFrameTicker
    {
        public List<string> Log = new();
        public void Tick(Scene scene, float deltaTime) => Log.Add("ticker");
    }

    [Fact]
    public void Each_pass_covers_the_whole_tree_before_the_next_and_routines_run_while_disabled()
    {
        m_host.Scene.AddTicker(new LogTicker { Log = m_log });
        m_actors["a2"].Enabled = false;
        m_log.Clear();
        m_host.Step();
        Assert.Equal(new[]
        {
            "a1.Update", "k.Update", "b.Update", "c.Update",
            "a1.Routine", "a2.Routine", "k.Routine", "b.Routine", "c.Routine",
            "ticker",
            "a1.Late", "k.Late", "b.Late", "c.Late",
        }, m_log);
    }
}
