namespace Quiz.Client;

/// <summary>
/// The dormant mock server's manager. No call name is mocked, so every request goes to the network.
/// </summary>
public class XMockManager : XManager
{
    public void Register<T>()
    {
    }

    public void RegisterPart<T>()
    {
    }

    /// <summary>Whether a mock answers this call name instead of the server.</summary>
    public virtual bool IsMock(string name) => false;

    public virtual void Mock(string name, XRpcParams msg, DelegateRPC? callback)
    {
    }
}
