namespace Quiz.Engine;

/// <summary>
/// What the program running the frames (a window, a test host) does for the game beside its steps: it decodes
/// pictures before they show and steps early when a reply arrives. The scene hands these requests on to it
/// (<see cref="Scene.Host"/>), so the queue and the checks live where the frames are drawn and waited for.
/// </summary>
public interface IFrameHost
{
    /// <summary>Decodes <paramref name="sprites"/> before they show (the next screen's, while this one waits).</summary>
    void PrepareAhead(IEnumerable<Sprite> sprites);

    /// <summary>
    /// Adds a check asked while the host waits for the next frame: when it says true (a reply arrived on a socket),
    /// the next step runs at once. <paramref name="expecting"/> says whether it can turn true before the next step
    /// (a request in flight); without it the check is always asked often. Adding a check twice keeps one.
    /// </summary>
    void AddWakeCheck(Func<bool> check, Func<bool>? expecting);

    /// <summary>Removes a check added by <see cref="AddWakeCheck"/>.</summary>
    void RemoveWakeCheck(Func<bool> check);

    /// <summary>Another host takes the scene over (a window takes a scene built beforehand): a host that keeps
    /// what the game asked for hands it on, so the checks and the pictures asked for ahead are not lost.</summary>
    void HandOver(IFrameHost next) { }
}

/// <summary>
/// A host that runs no frames of its own and keeps what the game asked for: a scene's until a window takes it,
/// and the test host's, which steps the frames itself. <see cref="HandOver"/> passes it all to the next host.
/// </summary>
public sealed class FrameRequests : IFrameHost
{
    private readonly List<(Func<bool> Check, Func<bool>? Expecting)> m_wakeChecks = new();

    /// <summary>Sprites asked to be decoded ahead and not handed over, in order.</summary>
    public List<Sprite> AskedAhead { get; } = new();

    /// <summary>The wake checks added and not removed, in order.</summary>
    public IReadOnlyList<(Func<bool> Check, Func<bool>? Expecting)> WakeChecks => m_wakeChecks;

    /// <inheritdoc/>
    public void PrepareAhead(IEnumerable<Sprite> sprites) => AskedAhead.AddRange(sprites);

    /// <inheritdoc/>
    public void AddWakeCheck(Func<bool> check, Func<bool>? expecting)
    {
        if (!m_wakeChecks.Exists(w => w.Check == check))
            m_wakeChecks.Add((check, expecting));
    }

    /// <inheritdoc/>
    public void RemoveWakeCheck(Func<bool> check) => m_wakeChecks.RemoveAll(w => w.Check == check);

    /// <summary>The next host gets the checks, and the sprites asked for ahead to decode.</summary>
    public void HandOver(IFrameHost next)
    {
        foreach (var (check, expecting) in m_wakeChecks)
            next.AddWakeCheck(check, expecting);
        m_wakeChecks.Clear();
        if (AskedAhead.Count > 0)
            next.PrepareAhead(AskedAhead.ToArray());
        AskedAhead.Clear();
    }
}
