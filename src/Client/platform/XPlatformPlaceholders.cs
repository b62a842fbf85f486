/*
 * Declares the distribution channels, three bridge interfaces and simple bridges that keep their
 * constructor arguments. Whoever adds a bridge calls Init on it, and of these only the push bridge
 * does anything there: it writes a log line.
 */
namespace Quiz.Client;

// Placeholders: the platform bridges that the start-up adds to the plug-in hub. They do nothing yet.

public enum EChannelType
{
    /// <summary>
    /// Bridges use the member names as text, so a name matters as much as its number.
    /// </summary>
    None = 0,
    AppStore = 1,
    TapTap = 2,
}

/// <summary>The social login and share bridge.</summary>
public interface ISocial
{
    void Init();
}

/// <summary>A crash-report bridge.</summary>
public interface ICrash
{
    void Init();
}

/// <summary>The push-service bridge.</summary>
public interface IPush
{
    void Init();
}

public class XWechatAndroidSocial : ISocial
{
    public void Init() { }
}

public class XTalkingDataAnalytics : IAnalytics
{
    private readonly string m_appId;
    private readonly string m_channel;

    public XTalkingDataAnalytics(string appId, EChannelType channelType)
    {
        m_appId = appId;
        // Kept as the member's name, not its number: AppStore gives "AppStore", not "1".
        m_channel = channelType.ToString();
    }

    public void Init() { }
    public void StartSession() { }
    public void StopSession() { }
}

public class XBuglyCrash : ICrash
{
    private readonly string m_appIdForIOS;
    private readonly string m_appIdForAndroid;

    public XBuglyCrash(string appIdForIOS, string appIdForAndroid)
    {
        m_appIdForIOS = appIdForIOS;
        m_appIdForAndroid = appIdForAndroid;
    }

    public void Init() { }
}

public class XJAndroidPush : IPush
{
    private readonly string m_appKey;
    private readonly EChannelType m_channelType;

    public XJAndroidPush(string appKey, EChannelType channelType)
    {
        m_appKey = appKey;
        m_channelType = channelType;
    }

    /// <summary>
    /// Logged as a warning; neither the key nor the channel is used here.
    /// </summary>
    public void Init() => XLog.Warn(">>> Push.Init");
}
