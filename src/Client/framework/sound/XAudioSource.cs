using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>
/// One clip on its own source, played once through the host's sound player. The play position is counted
/// on the real-time clock from the last start, since the host reports no positions.
/// </summary>
public class XAudioSource : Component
{
    public Sound? Clip;
    public float Volume = 1f;

    private int m_handle;
    private double m_startedAt = double.NegativeInfinity;

    /// <summary>Seconds played since the last start; 0 when not playing.</summary>
    public float Time => IsPlaying ? (float)(Now - m_startedAt) : 0f;

    public bool IsPlaying => Clip != null && Now - m_startedAt < Clip.Seconds;

    public void Play()
    {
        if (Clip == null)
            return;
        Stop();
        m_handle = Scene.Application.Sound.Play(Clip, Volume, false);
        m_startedAt = Now;
    }

    public void Stop()
    {
        if (m_handle != 0)
            Scene.Application.Sound.Stop(m_handle);
        m_handle = 0;
        m_startedAt = double.NegativeInfinity;
    }

    private double Now => Scene.Time.RealtimeSinceStartup;
}
