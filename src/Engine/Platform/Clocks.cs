using System.Diagnostics;

namespace Quiz.Engine;

/// <summary>Real time since start-up, unaffected by frame steps.</summary>
public interface IRealtimeClock
{
    /// <summary>Seconds since the clock started.</summary>
    double SecondsSinceStartup { get; }
}

/// <summary>The wall clock (date and time of day).</summary>
public interface IWallClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
    /// <summary>UTC date and time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The machine's clocks.</summary>
public sealed class SystemClock : IRealtimeClock, IWallClock
{
    private readonly long m_start = Stopwatch.GetTimestamp();
    /// <inheritdoc/>
    public double SecondsSinceStartup => Stopwatch.GetElapsedTime(m_start).TotalSeconds;
    /// <inheritdoc/>
    public DateTime Now => DateTime.Now;
    /// <inheritdoc/>
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told; the headless host advances it with every step.</summary>
public sealed class ManualClock : IRealtimeClock, IWallClock
{
    private double m_seconds;
    private DateTime m_utc;
    private readonly TimeSpan m_offset;

    /// <summary>Starts at <paramref name="utcStart"/> (default 2026-01-01 12:00 UTC) with a fixed local offset.</summary>
    public ManualClock(DateTime? utcStart = null, TimeSpan? localOffset = null)
    {
        m_utc = DateTime.SpecifyKind(utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0), DateTimeKind.Utc);
        m_offset = localOffset ?? TimeSpan.Zero;
    }

    /// <summary>Moves both clocks forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds));
        m_seconds += seconds;
        m_utc = m_utc.AddSeconds(seconds);
    }

    /// <summary>Moves the wall clock alone (the device's date was changed).</summary>
    public void SetWallClock(DateTime utc) => m_utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    /// <inheritdoc/>
    public double SecondsSinceStartup => m_seconds;
    /// <inheritdoc/>
    public DateTime Now => DateTime.SpecifyKind(m_utc + m_offset, DateTimeKind.Local);
    /// <inheritdoc/>
    public DateTime UtcNow => m_utc;
}

/// <summary>Frame time and the injected clocks, as components see them.</summary>
public sealed class FrameTime
{
    private readonly IRealtimeClock m_realtime;
    private readonly IWallClock m_wall;

    internal FrameTime(IRealtimeClock realtime, IWallClock wall)
    {
        m_realtime = realtime;
        m_wall = wall;
    }

    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the first frame (sum of deltas).</summary>
    public double Time { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Real seconds since start-up.</summary>
    public double RealtimeSinceStartup => m_realtime.SecondsSinceStartup;

    /// <summary>Local date and time of the wall clock.</summary>
    public DateTime Now => m_wall.Now;

    /// <summary>UTC date and time of the wall clock.</summary>
    public DateTime UtcNow => m_wall.UtcNow;

    internal void Advance(float dt)
    {
        if (!(dt >= 0) || float.IsInfinity(dt))
            dt = 0; // NaN, negative and infinite frames count as empty
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}
