namespace Quiz.Engine.Desktop;

/// <summary>
/// Which screen the window's presses were aimed at. The window system hands over the mouse events once, when a
/// frame's tick begins, so the presses read in a tick were made during the tick before: while the frame presented
/// before that tick was on the screen (the frame presented in it came at its very end).
/// </summary>
public sealed class PressAim
{
    private long m_presented = -1, m_presentedBeforeLastTick = -1;

    /// <summary>A frame showing the tree of this version went on the screen.</summary>
    public void Presented(long treeVersion) => m_presented = treeVersion;

    /// <summary>A tick begins: the tree its presses were aimed at, or -1 before any frame was presented a tick ago.</summary>
    public long TickBegins()
    {
        long aim = m_presentedBeforeLastTick;
        m_presentedBeforeLastTick = m_presented;
        return aim;
    }
}
