namespace Quiz.Engine.Desktop.Tests;

/// <summary>The window's steps: one a frame time, sooner when the scene has a reply to handle, never spinning.</summary>
public sealed class FramePacerTests
{
    // A clock in milliseconds that the pacer's wait moves on by one.
    private long m_now = 1000;
    private readonly FramePacer m_pacer;

    public FramePacerTests() =>
        m_pacer = new FramePacer(() => m_now, frequency: 1000, wait: (_, _) => { m_now++; return false; }) { FrameTime = TimeSpan.FromMilliseconds(20) };

    [Fact]
    public void Without_a_reason_a_step_comes_a_frame_time_after_the_last_and_sooner_for_one()
    {
        Assert.Equal(0.020f, m_pacer.WaitForStep(() => false)); // the first: at once
        Assert.Equal(0.020f, m_pacer.WaitForStep(() => false), 4);
        Assert.Equal(1020, m_now);

        // A reply arrives 6 ms into the frame: the step runs then, with the time that really passed.
        long arrives = m_now + 6;
        Assert.Equal(0.006f, m_pacer.WaitForStep(() => m_now >= arrives), 4);
        Assert.Equal(1, m_pacer.EarlySteps);
        Assert.True(m_pacer.LastWasEarly);
        // The frame after it is measured from that step.
        Assert.Equal(0.020f, m_pacer.WaitForStep(() => false), 4);
        Assert.Equal(1046, m_now);

        Assert.False(m_pacer.LastWasEarly);

        // A drawing put off until 5 ms from now brings the frame's end forward; that step is not an early one.
        Assert.Equal(0.005f, m_pacer.WaitForStep(() => false, dueBy: m_now + 5), 4);
        Assert.False(m_pacer.LastWasEarly);
        Assert.Equal(1, m_pacer.EarlySteps);

        // Work that took longer than a frame: the next step comes at once, its time capped.
        m_now += 400;
        Assert.Equal(0.25f, m_pacer.WaitForStep(() => false));
    }

    [Fact]
    public void A_reason_that_stays_true_gives_a_few_early_steps_a_frame_time_and_no_more()
    {
        m_pacer.WaitForStep(() => true);
        var steps = new List<long>();
        while (m_now < 1200 && steps.Count < 1000)
        {
            m_pacer.WaitForStep(() => true);
            steps.Add(m_now);
        }
        // 200 ms of frames of 20 ms: at most four early steps in each, plus the one at each frame's end.
        Assert.InRange(steps.Count, 10, 10 * (FramePacer.MaxEarlySteps + 1));
        Assert.InRange(m_pacer.EarlySteps, 1, 10 * FramePacer.MaxEarlySteps);
        for (int i = 0; i + FramePacer.MaxEarlySteps + 1 < steps.Count; i++)
            Assert.True(steps[i + FramePacer.MaxEarlySteps + 1] > steps[i], "more than the cap within no time");
    }
}
