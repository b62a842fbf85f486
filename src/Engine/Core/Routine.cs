using System.Collections;

namespace Quiz.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of frame time. A wait of 0 ends in a later frame.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to wait until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    /// <summary>Creates a wait on <paramref name="condition"/>.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition;
    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; }
}

/// <summary>A running routine of a component; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    private enum Wait { None, Frame, Seconds, Child, Until }

    private readonly IEnumerator m_body;
    private Wait m_wait;
    private double m_resumeAt;
    private int m_yieldFrame;
    private Routine? m_child;
    private Func<bool>? m_until;
    private bool m_stepping;
    private bool m_left;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        m_body = body;
    }

    /// <summary>The component that runs this routine.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        IsDone = true;
        m_child = null;
        m_until = null;
        // A routine stopped between steps leaves its body now, so its finally blocks and usings run (a download
        // held over a yield is given up); one stopped during its own step leaves once the step is over.
        if (!m_stepping)
            LeaveBody();
    }

    private void LeaveBody()
    {
        if (m_left || m_body is not IDisposable body)
            return;
        m_left = true;
        try
        {
            body.Dispose();
        }
        catch (Exception e) { Owner.Scene.Report(e); }
    }

    /// <summary>Runs one step when its wait is over. Returns false once finished.</summary>
    internal bool Advance(Scene scene, bool first = false)
    {
        if (IsDone)
            return false;
        if (!first)
        {
            switch (m_wait)
            {
                case Wait.Frame:
                    if (scene.Time.FrameCount <= m_yieldFrame)
                        return true;
                    break;
                case Wait.Seconds:
                    if (scene.Time.FrameCount <= m_yieldFrame || scene.Time.Time < m_resumeAt)
                        return true;
                    break;
                case Wait.Child:
                    if (m_child is { IsDone: false })
                        return true;
                    break;
                case Wait.Until:
                    if (scene.Time.FrameCount <= m_yieldFrame || !m_until!())
                        return true;
                    break;
            }
        }

        bool more;
        m_stepping = true;
        try
        {
            more = m_body.MoveNext();
        }
        catch
        {
            m_stepping = false;
            Finish();
            throw;
        }
        m_stepping = false;
        if (IsDone)
        {
            LeaveBody(); // stopped during its own step
            return false;
        }
        if (!more)
        {
            Finish();
            return false;
        }

        m_yieldFrame = scene.Time.FrameCount;
        m_child = null;
        m_until = null;
        switch (m_body.Current)
        {
            case null:
                m_wait = Wait.Frame;
                break;
            case WaitForSeconds w:
                m_wait = Wait.Seconds;
                m_resumeAt = scene.Time.Time + w.Seconds;
                break;
            case Routine r:
                m_wait = Wait.Child;
                m_child = r;
                break;
            case IEnumerator nested:
                m_wait = Wait.Child;
                m_child = Owner.StartRoutine(nested);
                break;
            case WaitUntil u:
                m_wait = Wait.Until;
                m_until = u.Condition;
                break;
            default:
                m_wait = Wait.Frame;
                break;
        }
        return true;
    }
}
