namespace Quiz.Client;

// Placeholder: the plug-in hub as far as the entry component needs it (analytics sessions).
// The social, crash and push bridges, login, sharing and the Back key come with the platform services.

/// <summary>An analytics bridge.</summary>
public interface IAnalytics
{
    void Init();
    void StartSession();
    void StopSession();
}

/// <summary>The plug-in hub that fans calls out to the platform bridges.</summary>
public class XPluginSDK : XManager
{
    private List<IAnalytics> m_analytics = new();

    public override void Init()
    {
        m_analytics = new List<IAnalytics>();
        m_crashes = new List<ICrash>();
    }

    public void Add(IAnalytics analytics)
    {
        analytics.Init();
        m_analytics.Add(analytics);
    }

    public ISocial? Social { get; private set; }
    public IPush? Push { get; private set; }
    public IReadOnlyList<IAnalytics> Analytics => m_analytics;
    public IReadOnlyList<ICrash> Crashes => m_crashes;
    private List<ICrash> m_crashes = new();

    public void Add(ISocial social)
    {
        Social = social;
        social.Init();
    }

    public void Add(ICrash crash)
    {
        crash.Init();
        m_crashes.Add(crash);
    }

    public void Add(IPush push)
    {
        Push = push;
        push.Init();
    }

    public void StartSession()
    {
        foreach (var analytics in m_analytics)
            analytics.StartSession();
    }

    public void StopSession()
    {
        foreach (var analytics in m_analytics)
            analytics.StopSession();
    }
}
