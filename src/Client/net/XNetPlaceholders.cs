namespace Quiz.Client;

// Placeholders for the server link: just enough for the framework's registries to compile and be
// tested. The socket client, the commands and the error dispatch come with the server link.

/// <summary>The network manager; set up by InitNet once the server link exists.</summary>
public class XNetManager : XManager
{
}

/// <summary>The dormant mock server's manager.</summary>
public class XMockManager : XManager
{
    public void Register<T>()
    {
    }

    public void RegisterPart<T>()
    {
    }
}

/// <summary>A failed reply as the error handlers see it.</summary>
public class XErrorInfo
{
}

/// <summary>A server-error handler; the first that takes an error ends the dispatch.</summary>
public interface XErrorHandler
{
    bool OnError(XErrorInfo info);
}

/// <summary>The chain of server-error handlers, asked in registration order.</summary>
public class XNetErrorManager : XManager
{
    private List<XErrorHandler> m_handlers = new();

    public override void Init() => m_handlers = new List<XErrorHandler>();

    public void RegisterHandler<T>() where T : XErrorHandler, new() => m_handlers.Add(new T());

    public IReadOnlyList<XErrorHandler> Handlers => m_handlers;
}
