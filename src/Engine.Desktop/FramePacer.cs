using System.Diagnostics;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Paces a window's steps: the next one comes a frame time after the last, or at once when the scene has
/// something to handle (a reply that arrived), so that a chain of requests costs the server's time instead of
/// a frame per reply. Early steps are capped within each frame time, so a check that stays true cannot make
/// the loop spin. Between checks the pacer sleeps until the frame's end or until an event comes (input, the
/// window), asking the check again each millisecond only while the scene expects something (a reply in
/// flight). The clock and the wait are injectable for tests.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Steps run early within one frame time at most.</summary>
    public const int MaxEarlySteps = 4;

    private readonly Func<long> m_clock;
    private readonly long m_frequency;
    private readonly Func<long, bool, bool> m_wait;
    private long m_lastStep;
    private long m_earlyWindowStart;
    private int m_earlyInWindow;
    private bool m_started;

    /// <param name="clock">Ticks now (default: the stopwatch).</param>
    /// <param name="frequency">Ticks per second of <paramref name="clock"/>.</param>
    /// <param name="wait">Waits at most the given ticks, cut short by an event when the flag says so; true when an
    /// event came that the next step should take at once (default: a sleep, which no event cuts short).</param>
    public FramePacer(Func<long>? clock = null, long frequency = 0, Func<long, bool, bool>? wait = null)
    {
        m_clock = clock ?? Stopwatch.GetTimestamp;
        m_frequency = frequency > 0 ? frequency : Stopwatch.Frequency;
        m_wait = wait ?? ((ticks, _) =>
        {
            int ms = (int)(ticks * 1000 / m_frequency);
            if (ms > 0)
                Thread.Sleep(ms);
            else
                Thread.Yield();
            return false;
        });
    }

    /// <summary>The time between steps when nothing asks for one sooner.</summary>
    public TimeSpan FrameTime { get; set; } = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>Steps run before their frame's end.</summary>
    public int EarlySteps { get; private set; }

    /// <summary>Whether the last step came before its frame's end.</summary>
    public bool LastWasEarly { get; private set; }

    /// <summary>
    /// Waits for the next step: until a frame time has passed since the last one, until an event comes, or until
    /// <paramref name="wantsEarly"/> says true (asked once, then about once a millisecond while
    /// <paramref name="expecting"/> says true; always when it is null). Gives the seconds since the last step
    /// (at most 0.25; a frame time for the first). <paramref name="dueBy"/> (clock ticks) brings the frame's end
    /// forward, for a drawing put off until then.
    /// </summary>
    public float WaitForStep(Func<bool> wantsEarly, long dueBy = long.MaxValue, Func<bool>? expecting = null)
    {
        long now = m_clock();
        long frame = (long)(FrameTime.TotalSeconds * m_frequency);
        if (!m_started)
        {
            m_started = true;
            m_lastStep = now;
            return (float)FrameTime.TotalSeconds;
        }
        long deadline = Math.Min(m_lastStep + frame, dueBy);
        long millisecond = Math.Max(1, m_frequency / 1000);
        LastWasEarly = false;
        while (now < deadline)
        {
            if (now - m_earlyWindowStart >= frame)
            {
                m_earlyWindowStart = now;
                m_earlyInWindow = 0;
            }
            bool mayStepEarly = m_earlyInWindow < MaxEarlySteps;
            if (mayStepEarly && wantsEarly())
            {
                TakeEarly();
                break;
            }
            // Nothing expected: one sleep to the frame's end, cut short only by an event.
            long left = deadline - now;
            bool poll = mayStepEarly && (expecting == null || expecting());
            // Once the early steps of this frame time are used up, an event waits for the frame's end.
            bool woken = m_wait(poll ? Math.Min(left, millisecond) : left, mayStepEarly);
            now = m_clock();
            if (woken && mayStepEarly && now < deadline)
            {
                TakeEarly();
                break;
            }
        }
        float dt = (float)Math.Min((now - m_lastStep) / (double)m_frequency, 0.25);
        m_lastStep = now;
        return dt;
    }

    private void TakeEarly()
    {
        m_earlyInWindow++;
        EarlySteps++;
        LastWasEarly = true;
    }
}
