using System.Collections;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Net;

/// <summary>The success-only form of a reply callback.</summary>
public delegate void NetCallbackMessage(XRpcParams results);

/// <summary>
/// Answers server calls inside the client: a mock registered under a call name takes the request and
/// answers the command's callback after <see cref="WaitSeconds"/> of game time, without a socket. The
/// game's own start-up registers none, so every request goes to the servers.
/// </summary>
public class XMockManager : XManager
{
    private Dictionary<string, IMock> m_mockMap = new(StringComparer.Ordinal);
    private Dictionary<string, IMock> m_partMockMap = new(StringComparer.Ordinal);

    /// <summary>The delay before a mock answers.</summary>
    public float WaitSeconds { get; set; } = 0.3f;

    public override void Init()
    {
        m_mockMap = new Dictionary<string, IMock>(StringComparer.Ordinal);
        m_partMockMap = new Dictionary<string, IMock>(StringComparer.Ordinal);
        WaitSeconds = 0.3f;
    }

    /// <summary>Creates the mock and stores it under its call name (a later one replaces it).</summary>
    public void Register<T>() where T : IMock, new()
    {
        var mock = new T();
        m_mockMap[mock.Name] = mock;
    }

    /// <summary>Creates a mock that edits real replies and stores it under its call name.</summary>
    public void RegisterPart<T>() where T : IMock, new()
    {
        var mock = new T();
        m_partMockMap[mock.Name] = mock;
    }

    /// <summary>Whether a mock answers this call name instead of the server.</summary>
    public virtual bool IsMock(string name) => m_mockMap.ContainsKey(name);

    public bool IsMockPart(string name) => m_partMockMap.ContainsKey(name);

    public virtual void Mock(string name, XRpcParams msg, DelegateRPC? callback) =>
        StartRoutine(Answer(name, () => GetMock(name).OnMock(msg), (error, results) => callback?.Invoke(error, results)));

    public void Mock(string name, XRpcParams msg, NetCallbackMessage? callback) =>
        StartRoutine(Answer(name, () => GetMock(name).OnMock(msg), SuccessOnly(callback, "Mock Error : {0}")));

    public void MockPart(string name, XRpcParams msg, XRpcParams response, DelegateRPC? callback) =>
        StartRoutine(Answer(name, () => GetPartMock(name).OnMockPart(msg, response),
            (error, results) => callback?.Invoke(error, results)));

    public void MockPart(string name, XRpcParams msg, XRpcParams response, NetCallbackMessage? callback) =>
        StartRoutine(Answer(name, () => GetPartMock(name).OnMockPart(msg, response),
            SuccessOnly(callback, "MockPart Error : {0}")));

    public IMock GetMock(string name)
    {
        XLog.Warn("Mock ---- {0}", name);
        return m_mockMap[name];
    }

    private IMock GetPartMock(string name) => m_partMockMap[name];

    private static DelegateRPC SuccessOnly(NetCallbackMessage? callback, string errorLog) => (error, results) =>
    {
        if (error == 0)
            callback?.Invoke(results);
        else
            XLog.Error(errorLog, error);
    };

    // A failure other than a mock's own error code still answers, with -100, so that the command lowers
    // its busy overlay instead of leaving it up for good.
    private IEnumerator Answer(string name, Func<XRpcParams> reply, DelegateRPC callback)
    {
        yield return new WaitForSeconds(WaitSeconds);
        int error;
        XRpcParams results;
        try
        {
            results = reply();
            error = 0;
        }
        catch (XMockException e)
        {
            error = e.ErrorCode;
            results = new XRpcParams();
        }
        catch (Exception e)
        {
            XLog.Error("Mock {0} failed : {1}", name, e);
            error = XMockException.MockFailed;
            results = new XRpcParams();
        }
        // As with a socket reply: a failure while the command handles it is logged, not thrown on.
        try
        {
            callback(error, results);
        }
        catch (Exception e)
        {
            XLog.Error("Mock {0}: exception caught in callback: {1}, trace : {2}", name, e.Message, e.StackTrace);
        }
    }
}
