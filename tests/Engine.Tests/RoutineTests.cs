/*
 * Checks when routines on a component run, wait and end, by stepping a headless host frame by
 * frame and comparing the exact order of log entries. xUnit builds a new instance for each test
 * case, so the host, its frame counter and the log start fresh, and Dispose ends the host. The
 * helper iterators write tagged entries, some with the frame number, into the shared log; the
 * tests start them on one owner component, step the host, then compare the log.
 */
using System.Collections;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly List<string> m_log = new();
    private readonly Host m_owner;

    public RoutineTests()
    {
        m_owner = new GameObject("Owner", m_host.Canvas).AddComponent<Host>();
    }

    public void Dispose() => m_host.Dispose();

    private sealed class Host : Component { }

    /// <summary>
    /// Logs the frame it begins in and the frame its wait ends in, so the delay can be read from
    /// two entries: started in frame 1 with 0.05 s, it gives begin@1 and end@4.
    /// </summary>
    private IEnumerator Waits(float seconds, string tag)
    {
        m_log.Add(tag + ".begin@" + m_host.Scene.Time.FrameCount);
        yield return new WaitForSeconds(seconds);
        m_log.Add(tag + ".end@" + m_host.Scene.Time.FrameCount);
    }

    [Theory]
    [InlineData(0f, 1)]        // a wait of 0 still ends in a later frame
    [InlineData(0.05f, 3)]     // 3 frames of 1/60 reach 0.05 s
    [InlineData(1f, 60)]
    public void A_wait_ends_in_the_first_frame_at_or_after_its_time(float seconds, int frames)
    {
        m_host.Step(); // frame 1
        m_owner.StartRoutine(Waits(seconds, "w"));
        Assert.Equal(new[] { "w.begin@1" }, m_log); // runs to its first yield at once
        m_host.Step(frames);
        Assert.Equal(new[] { "w.begin@1", $"w.end@{1 + frames}" }, m_log);
    }

    /// <summary>
    /// The inner routine finishes in frame 1, but the outer one continues only in frame 2, so it
    /// takes two steps to reach outer.b@2.
    /// </summary>
    [Fact]
    public void A_null_yield_waits_exactly_one_frame_and_a_nested_routine_is_awaited()
    {
        IEnumerator Inner()
        {
            m_log.Add("inner.a");
            yield return null;
            m_log.Add("inner.b");
        }
        IEnumerator Outer()
        {
            m_log.Add("outer.a");
            yield return m_owner.StartRoutine(Inner());
            m_log.Add("outer.b@" + m_host.Scene.Time.FrameCount);
        }
        m_owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer.a", "inner.a" }, m_log);
        m_host.Step();
        m_host.Step();
        Assert.Equal(new[] { "outer.a", "inner.a", "inner.b", "outer.b@2" }, m_log);
    }

    [Fact]
    public void Stop_all_lets_the_running_step_finish_and_keeps_routines_started_after_it()
    {
        IEnumerator Self()
        {
            m_log.Add("self.a");
            yield return null;
            m_owner.StopAllRoutines();            // like a view leaving from inside its own routine
            // Started after the stop, so it survives. Its first part runs inside this call, which
            // puts close.begin@1 ahead of the rest of this step in the log.
            m_owner.StartRoutine(Waits(0, "close"));
            m_log.Add("self.rest of step");       // the running step finishes
            yield return null;
            m_log.Add("self.never");
        }
        m_owner.StartRoutine(Self());
        // Ten seconds outlast the three steps, so only the stop can bring the count to zero.
        m_owner.StartRoutine(Waits(10, "other"));
        m_host.Step(3);
        Assert.Equal(new[] { "self.a", "other.begin@0", "close.begin@1", "self.rest of step", "close.end@2" }, m_log);
        Assert.Equal(0, m_owner.RoutineCount);
    }

    [Fact]
    public void Routines_do_not_run_while_inactive_and_deactivation_ends_them()
    {
        m_owner.StartRoutine(Waits(0.02f, "r"));
        m_owner.GameObject.Parent!.SetActive(false); // deactivating an ancestor counts
        m_host.Step(5);
        m_owner.GameObject.Parent!.SetActive(true);
        m_host.Step(5);
        Assert.Equal(new[] { "r.begin@0" }, m_log);

        var late = m_owner.StartRoutine(Waits(0, "late"));
        m_owner.GameObject.SetActive(false);
        Assert.True(late.IsDone);
        var refused = m_owner.StartRoutine(Waits(0, "refused"));
        Assert.True(refused.IsDone);
        // Ten steps have run by now, so a routine that did start here would have logged frame 10.
        Assert.DoesNotContain("refused.begin@10", m_log);
    }

    /// <summary>
    /// Parks inside a try, so ending it early has to run the finally block, as disposing a
    /// suspended iterator does.
    /// </summary>
    private IEnumerator Holds(string tag, bool stopsItself = false)
    {
        try
        {
            m_log.Add(tag + ".holds");
            yield return null;
            if (stopsItself)
                m_owner.StopAllRoutines();
            m_log.Add(tag + ".step");
            yield return null;
            m_log.Add(tag + ".never");
        }
        finally
        {
            m_log.Add(tag + ".let go");
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("itself")]
    public void A_stopped_routine_leaves_its_finally_blocks_once(string how)
    {
        var routine = m_owner.StartRoutine(Holds("r", stopsItself: how == "itself"));
        switch (how)
        {
            case "stop":
                m_owner.StopRoutine(routine);
                break;
            case "stop all":
                m_owner.StopAllRoutines();
                break;
            case "deactivate":
                m_owner.GameObject.SetActive(false);
                break;
            case "destroy":
                m_owner.GameObject.Destroy();
                break;
        }
        m_host.Step(3);
        // Stops again after the routine has ended: a finally block run twice would show as a
        // second "let go" entry.
        m_owner.StopAllRoutines();
        // Stopped during its own step, it finishes the step first.
        Assert.Equal(how == "itself" ? new[] { "r.holds", "r.step", "r.let go" } : new[] { "r.holds", "r.let go" }, m_log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_started_by_a_stopped_routines_finally_block_runs()
    {
        IEnumerator Handing()
        {
            try
            {
                yield return null;
            }
            finally { m_owner.StartRoutine(Waits(0, "after")); }
        }
        m_owner.StartRoutine(Handing());
        // Handing is parked inside its try, so this stop runs the finally block, which starts a
        // routine in the middle of the stop; the newcomer must not be ended with the others.
        m_owner.StopAllRoutines();
        Assert.Equal(1, m_owner.RoutineCount);
        m_host.Step(2);
        Assert.Equal(new[] { "after.begin@0", "after.end@1" }, m_log);
    }
}
