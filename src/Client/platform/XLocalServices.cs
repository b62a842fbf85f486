using System.Text.Json.Nodes;
using Quiz.Engine;

namespace Quiz.Client.Platform;

/// <summary>The game analytics service the analytics bridge talks to.</summary>
public interface IGameAnalyticsService
{
    void SetVerboseLog(bool on);
    void StartSession(string appId, string channelId);
    void EndSession();
    void LogEvent(string eventId, IDictionary<string, object> parameters);
    /// <summary>Makes the user id the current account and returns its handle.</summary>
    IAnalyticsAccount SetAccount(string accountId);
}

/// <summary>An account of the analytics service.</summary>
public interface IAnalyticsAccount
{
    string AccountId { get; }
    void SetLevel(int level);
}

/// <summary>The crash-report service the crash bridge talks to.</summary>
public interface ICrashReportService
{
    void SetDebugMode(bool on);
    void Init(string appId);
    void EnableUncaughtExceptionHandler();
    void SetUserId(string userId);
    void ReportException(string name, string message, string stackTrace);
}

/// <summary>The second analytics service (nothing adds its bridge).</summary>
public interface ISecondAnalyticsService
{
    void LogEvent(string eventId, IReadOnlyList<KeyValuePair<string, string>> parameters);
    void SetUserId(string userId);
    void SetUserProperty(string name, string value);
}

/// <summary>The mobile ads service (nothing adds its bridge).</summary>
public interface IAdsService
{
    /// <summary>Requests an interstitial; <paramref name="onLoaded"/> runs when it has loaded.</summary>
    object RequestInterstitial(string adUnitId, Action onLoaded);
    /// <summary>Requests a banner of the standard size at the position.</summary>
    object RequestBanner(string adUnitId, EAdsPos position);
    void Show(object ad);
    void Hide(object ad);
}

/// <summary>Service ids are settings: the records say only whether one was given in its expected form.</summary>
internal static class ServiceIds
{
    public static bool IsHex(string? id, int length, bool upper) =>
        id != null && id.Length == length &&
        id.All(c => char.IsAsciiDigit(c) || (upper ? c is >= 'A' and <= 'F' : c is >= 'a' and <= 'f'));
}

/// <summary>The desktop's analytics service: sessions, events, account and level as lines of "analytics.jsonl".</summary>
public sealed class XLocalAnalyticsService : IGameAnalyticsService
{
    private readonly XServiceLog m_log;

    public XLocalAnalyticsService(XServiceLog log) => m_log = log;

    public void SetVerboseLog(bool on) => m_log.Write("verboseLog", new JsonObject { ["on"] = on });

    public void StartSession(string appId, string channelId) =>
        m_log.Write("startSession", new JsonObject
        {
            ["channel"] = channelId,
            ["appIdValid"] = ServiceIds.IsHex(appId, 32, upper: true),
        });

    public void EndSession() => m_log.Write("endSession");

    public void LogEvent(string eventId, IDictionary<string, object> parameters)
    {
        var map = new JsonObject();
        foreach (var (key, value) in parameters)
            map[key] = XServiceLog.ToJson(value);
        m_log.Write("event", new JsonObject { ["id"] = eventId, ["parameters"] = map });
    }

    public IAnalyticsAccount SetAccount(string accountId)
    {
        m_log.Write("account", new JsonObject { ["userId"] = accountId });
        return new Account(m_log, accountId);
    }

    private sealed class Account(XServiceLog log, string accountId) : IAnalyticsAccount
    {
        public string AccountId => accountId;

        public void SetLevel(int level) =>
            log.Write("level", new JsonObject { ["userId"] = accountId, ["level"] = level });
    }
}

/// <summary>
/// The desktop's crash-report service: user id and reports as lines of "crash.jsonl"; once its handler is
/// on, failures of engine callbacks and unhandled exceptions are recorded too.
/// </summary>
public sealed class XLocalCrashService : ICrashReportService
{
    private readonly XServiceLog m_log;
    private readonly Scene? m_scene;
    private bool m_handlerOn;

    public XLocalCrashService(XServiceLog log, Scene? scene)
    {
        m_log = log;
        m_scene = scene;
    }

    public void SetDebugMode(bool on) => m_log.Write("debugMode", new JsonObject { ["on"] = on });

    public void Init(string appId) =>
        m_log.Write("init", new JsonObject { ["appIdValid"] = ServiceIds.IsHex(appId, 10, upper: false) });

    public void EnableUncaughtExceptionHandler()
    {
        if (m_handlerOn)
            return;
        m_handlerOn = true;
        if (m_scene != null)
            m_scene.CallbackFailed += e => Uncaught(e);
        AppDomain.CurrentDomain.UnhandledException += (_, args) =>
        {
            if (args.ExceptionObject is Exception e)
                Uncaught(e);
        };
        m_log.Write("uncaughtHandler");
    }

    public void SetUserId(string userId) => m_log.Write("userId", new JsonObject { ["userId"] = userId });

    public void ReportException(string name, string message, string stackTrace) =>
        m_log.Write("exception", new JsonObject { ["name"] = name, ["message"] = message, ["stack"] = stackTrace });

    private void Uncaught(Exception e) =>
        m_log.Write("uncaught", new JsonObject
        {
            ["type"] = e.GetType().FullName,
            ["message"] = e.Message,
            ["stack"] = e.StackTrace ?? "",
        });
}

/// <summary>The desktop's second analytics service, lines of "analytics2.jsonl".</summary>
public sealed class XLocalSecondAnalyticsService : ISecondAnalyticsService
{
    private readonly XServiceLog m_log;

    public XLocalSecondAnalyticsService(XServiceLog log) => m_log = log;

    public void LogEvent(string eventId, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var list = new JsonArray();
        foreach (var (key, value) in parameters)
            list.Add(new JsonObject { ["key"] = key, ["value"] = value });
        m_log.Write("event", new JsonObject { ["id"] = eventId, ["parameters"] = list });
    }

    public void SetUserId(string userId) => m_log.Write("userId", new JsonObject { ["userId"] = userId });

    public void SetUserProperty(string name, string value) =>
        m_log.Write("userProperty", new JsonObject { ["name"] = name, ["value"] = value });
}

/// <summary>The desktop's ads service: requests recorded in "ads.jsonl"; there are no ads to load, so none is shown.</summary>
public sealed class XLocalAdsService : IAdsService
{
    private readonly XServiceLog m_log;
    private int m_next;

    public XLocalAdsService(XServiceLog log) => m_log = log;

    public object RequestInterstitial(string adUnitId, Action onLoaded)
    {
        var ad = new Ad(++m_next, "interstitial");
        m_log.Write("request", new JsonObject { ["ad"] = ad.Id, ["kind"] = ad.Kind });
        return ad;
    }

    public object RequestBanner(string adUnitId, EAdsPos position)
    {
        var ad = new Ad(++m_next, "banner");
        m_log.Write("request", new JsonObject { ["ad"] = ad.Id, ["kind"] = ad.Kind, ["position"] = position.ToString() });
        return ad;
    }

    public void Show(object ad) => m_log.Write("show", new JsonObject { ["ad"] = ((Ad)ad).Id });

    public void Hide(object ad) => m_log.Write("hide", new JsonObject { ["ad"] = ((Ad)ad).Id });

    private sealed record Ad(int Id, string Kind);
}
