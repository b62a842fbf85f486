namespace Quiz.Server.Tests;

/// <summary>
/// The servers' clock for tests that wait on the server's timers: time moves only when the test moves it,
/// and the timers due by then run before <see cref="Advance"/> returns, on the test's thread.
/// </summary>
public sealed class SteppedClock : TimeProvider
{
    private readonly object m_lock = new();
    private readonly List<SteppedTimer> m_timers = new();
    private DateTimeOffset m_now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow()
    {
        lock (m_lock)
            return m_now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves time on and runs each timer due by then once (a periodic one is due again a period later).</summary>
    public void Advance(TimeSpan by)
    {
        List<SteppedTimer> due;
        lock (m_lock)
        {
            m_now += by;
            due = m_timers.Where(t => t.DueAt <= m_now).ToList();
            foreach (var t in due)
            {
                if (t.Period > TimeSpan.Zero)
                    t.DueAt = m_now + t.Period;
                else
                    m_timers.Remove(t);
            }
        }
        foreach (var t in due)
            t.Fire();
    }

    private sealed class SteppedTimer(SteppedClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset DueAt { get; set; }
        public TimeSpan Period { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.m_lock)
            {
                clock.m_timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                if (dueTime == Timeout.InfiniteTimeSpan)
                    return true;
                DueAt = clock.m_now + dueTime;
                clock.m_timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock.m_lock)
                clock.m_timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
