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

    public override void Init() => m_analytics = new List<IAnalytics>();

    public void Add(IAnalytics analytics)
    {
        analytics.Init();
        m_analytics.Add(analytics);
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
