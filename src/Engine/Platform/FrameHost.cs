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
}

// A scene no host runs yet: nothing is decoded ahead and no step comes early.
internal sealed class NoFrameHost : IFrameHost
{
    public static readonly NoFrameHost Instance = new();

    public void PrepareAhead(IEnumerable<Sprite> sprites) { }

    public void AddWakeCheck(Func<bool> check, Func<bool>? expecting) { }

    public void RemoveWakeCheck(Func<bool> check) { }
}
