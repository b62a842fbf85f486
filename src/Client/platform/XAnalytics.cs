/*
 * Two analytics bridges turn IAnalytics calls into calls on their own service, which is either
 * passed in or created on first use as a local record. The first sends sessions with its
 * application and channel ids and keeps the account handle that a later level needs. The second
 * leaves sessions empty and sends events, the user id and the level as text.
 */
namespace Quiz.Client.Platform;

/// <summary>The game analytics bridge: sessions under the application and channel ids, events, account and level.</summary>
public class XTalkingDataAnalytics : IAnalytics
{
    private IGameAnalyticsService? m_service;
    private IAnalyticsAccount? m_account;

    /// <summary>
    /// The enum member's name becomes the channel id, so EChannelType.TapTap is sent as "TapTap".
    /// </summary>
    public XTalkingDataAnalytics(string appId, EChannelType channelType)
        : this(appId, channelType.ToString())
    {
    }

    public XTalkingDataAnalytics(string appId, string channelId)
    {
        AppID = appId;
        ChannelID = channelId;
    }

    /// <summary>Talks to the given service instead of the data folder's record.</summary>
    public XTalkingDataAnalytics(string appId, EChannelType channelType, IGameAnalyticsService service)
        : this(appId, channelType) => m_service = service;

    public string AppID { get; }
    public string ChannelID { get; }

    /// <summary>
    /// Resolved at the first call because the data folder is reached through the scene, which must
    /// exist by then.
    /// </summary>
    private IGameAnalyticsService Service =>
        m_service ??= new XLocalAnalyticsService(XServiceLog.InDataFolder("analytics"));

    public void Init()
    {
        Service.SetVerboseLog(false);
        // Init already opens a session, with the same ids StartSession uses.
        Service.StartSession(AppID, ChannelID);
    }

    public void StartSession() => Service.StartSession(AppID, ChannelID);

    public void StopSession() => Service.EndSession();

    public void LogEvent(string eventId, IDictionary<string, object> parameters) => Service.LogEvent(eventId, parameters);

    /// <summary>
    /// The returned handle replaces the previous one, so later levels go to the newest account.
    /// </summary>
    public void SetUserId(string userId) => m_account = Service.SetAccount(userId);

    /// <summary>
    /// Levels belong to an account: one set before SetUserId is dropped, not stored for later.
    /// </summary>
    public void SetUserLevel(int level) => m_account?.SetLevel(level);
}

/// <summary>A second analytics service's bridge; nothing adds it.</summary>
public class XFirebaseAnalytics : IAnalytics
{
    private ISecondAnalyticsService? m_service;

    public XFirebaseAnalytics()
    {
    }

    public XFirebaseAnalytics(ISecondAnalyticsService service) => m_service = service;

    private ISecondAnalyticsService Service =>
        m_service ??= new XLocalSecondAnalyticsService(XServiceLog.InDataFolder("analytics2"));

    public void Init()
    {
    }

    public void StartSession()
    {
    }

    public void StopSession()
    {
    }

    public void LogEvent(string eventId, IDictionary<string, object> parameters)
    {
        // Ordinal sorting makes the order independent of the dictionary, so "b", "B", "a" go out
        // as "B", "a", "b". A null value becomes an empty string.
        var list = parameters
            .OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new KeyValuePair<string, string>(p.Key, p.Value?.ToString() ?? ""))
            .ToList();
        Service.LogEvent(eventId, list);
    }

    public void SetUserId(string userId) => Service.SetUserId(userId);

    /// <summary>
    /// The property is text, and the invariant culture keeps its form the same whatever the
    /// machine's regional settings.
    /// </summary>
    public void SetUserLevel(int level) =>
        Service.SetUserProperty("Level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
