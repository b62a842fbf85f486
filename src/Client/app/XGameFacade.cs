/*
 * Builds the client's facade on the first read of Instance; StartUp then registers and sends
 * XStartCommand, which sets up the rest.
 */
using Quiz.Client.Framework;

namespace Quiz.Client.App;

/// <summary>The game's facade, the one process-wide instance of <see cref="XFacade"/>.</summary>
public sealed class XGameFacade : XFacade
{
    private static XGameFacade? m_instance;

    private XGameFacade()
    {
    }

    public static XGameFacade Instance
    {
        get
        {
            if (m_instance != null)
                return m_instance;
            m_instance = new XGameFacade();
            // Runs after the assignment, so a nested read of Instance gets this object, not a
            // second one.
            m_instance.InitFramework();
            return m_instance;
        }
    }

    public override void StartUp()
    {
        XGame.RegisterCommand<XStartCommand>();
        XGame.SendCommand<XStartCommand>();
    }

    internal static void Reset() => m_instance = null;
}
