namespace Quiz.Engine.Desktop.Tests;

/// <summary>The window's steps: one a frame time, sooner when the scene has a reply to handle, never spinning.</summary>
public sealed class FramePacerTests
{
    // A clock in milliseconds that the pacer's wait moves on by one.
    private long _now = 1000;
    private readonly FramePacer _pacer;

    public FramePacerTests() =>
        _pacer = new FramePacer(() => _now, frequency: 1000, wait: (_, _) => { _now++; return false; }) { FrameTime = TimeSpan.FromMilliseconds(20) };

    [Fact]
    public void Without_a_reason_a_step_comes_a_frame_time_after_the_last_and_sooner_for_one()
    {
        Assert.Equal(0.020f, _pacer.WaitForStep(() => false)); // the first: at once
        Assert.Equal(0.020f, _pacer.WaitForStep(() => false), 4);
        Assert.Equal(1020, _now);

        // A reply arrives 6 ms into the frame: the step runs then, with the time that really passed.
        long arrives = _now + 6;
        Assert.Equal(0.006f, _pacer.WaitForStep(() => _now >= arrives), 4);
        Assert.Equal(1, _pacer.EarlySteps);
        Assert.True(_pacer.LastWasEarly);
        // The frame after it is measured from that step.
        Assert.Equal(0.020f, _pacer.WaitForStep(() => false), 4);
        Assert.Equal(1046, _now);

        Assert.False(_pacer.LastWasEarly);

        // A drawing put off until 5 ms from now brings the frame's end forward; that step is not an early one.
        Assert.Equal(0.005f, _pacer.WaitForStep(() => false, dueBy: _now + 5), 4);
        Assert.False(_pacer.LastWasEarly);
        Assert.Equal(1, _pacer.EarlySteps);

        // Work that took longer than a frame: the next step comes at once, its time capped.
        _now += 400;
        Assert.Equal(0.25f, _pacer.WaitForStep(() => false));
    }

    [Fact]
    public void A_reason_that_stays_true_gives_a_few_early_steps_a_frame_time_and_no_more()
    {
        _pacer.WaitForStep(() => true);
        var steps = new List<long>();
        while (_now < 1200 && steps.Count < 1000)
        {
            _pacer.WaitForStep(() => true);
            steps.Add(_now);
        }
        // 200 ms of frames of 20 ms: at most four early steps in each, plus the one at each frame's end.
        Assert.InRange(steps.Count, 10, 10 * (FramePacer.MaxEarlySteps + 1));
        Assert.InRange(_pacer.EarlySteps, 1, 10 * FramePacer.MaxEarlySteps);
        for (int i = 0; i + FramePacer.MaxEarlySteps + 1 < steps.Count; i++)
            Assert.True(steps[i + FramePacer.MaxEarlySteps + 1] > steps[i], "more than the cap within no time");
    }
}
