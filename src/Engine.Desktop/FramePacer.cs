using System.Diagnostics;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Paces a window's steps: the next one comes a frame time after the last, or at once when the scene has
/// something to handle (a reply that arrived), so that a chain of requests costs the server's time instead of
/// a frame per reply. Early steps are capped within each frame time, so a check that stays true cannot make
/// the loop spin. The clock and the wait are injectable for tests.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Steps run early within one frame time at most.</summary>
    public const int MaxEarlySteps = 4;

    private readonly Func<long> _clock;
    private readonly long _frequency;
    private readonly Action<long> _wait;
    private long _lastStep;
    private long _earlyWindowStart;
    private int _earlyInWindow;
    private bool _started;

    /// <param name="clock">Ticks now (default: the stopwatch).</param>
    /// <param name="frequency">Ticks per second of <paramref name="clock"/>.</param>
    /// <param name="wait">Waits a little, given the ticks left to the frame's end (default: a millisecond's sleep, or a yield when less is left).</param>
    public FramePacer(Func<long>? clock = null, long frequency = 0, Action<long>? wait = null)
    {
        _clock = clock ?? Stopwatch.GetTimestamp;
        _frequency = frequency > 0 ? frequency : Stopwatch.Frequency;
        _wait = wait ?? (left =>
        {
            if (left * 1000 >= _frequency) Thread.Sleep(1);
            else Thread.Yield();
        });
    }

    /// <summary>The time between steps when nothing asks for one sooner.</summary>
    public TimeSpan FrameTime { get; set; } = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>Steps run before their frame's end.</summary>
    public int EarlySteps { get; private set; }

    /// <summary>Whether the last step came before its frame's end.</summary>
    public bool LastWasEarly { get; private set; }

    /// <summary>
    /// Waits for the next step: until a frame time has passed since the last one, or until
    /// <paramref name="wantsEarly"/> says true (asked about once a millisecond). Gives the seconds since the
    /// last step (at most 0.25; a frame time for the first). <paramref name="dueBy"/> (clock ticks) brings the
    /// frame's end forward, for a drawing put off until then.
    /// </summary>
    public float WaitForStep(Func<bool> wantsEarly, long dueBy = long.MaxValue)
    {
        long now = _clock();
        long frame = (long)(FrameTime.TotalSeconds * _frequency);
        if (!_started)
        {
            _started = true;
            _lastStep = now;
            return (float)FrameTime.TotalSeconds;
        }
        long deadline = Math.Min(_lastStep + frame, dueBy);
        LastWasEarly = false;
        while (now < deadline)
        {
            if (now - _earlyWindowStart >= frame)
            {
                _earlyWindowStart = now;
                _earlyInWindow = 0;
            }
            if (_earlyInWindow < MaxEarlySteps && wantsEarly())
            {
                _earlyInWindow++;
                EarlySteps++;
                LastWasEarly = true;
                break;
            }
            _wait(deadline - now);
            now = _clock();
        }
        float dt = (float)Math.Min((now - _lastStep) / (double)_frequency, 0.25);
        _lastStep = now;
        return dt;
    }
}
