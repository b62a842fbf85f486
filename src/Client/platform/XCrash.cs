/*
 * Passes crash reports and the user id to a crash service, either injected or created on first use
 * as a local record. Init must run before uncaught failures are recorded, since it switches the
 * handler on.
 */
using Quiz.Client.App;

namespace Quiz.Client.Platform;

/// <summary>The crash-report bridge; only the Android application id is used.</summary>
public class XBuglyCrash : ICrash
{
    private ICrashReportService? m_service;

    public XBuglyCrash(string appIdForIOS, string appIdForAndroid)
    {
        AppIDForIOS = appIdForIOS;
        AppIDForAndroid = appIdForAndroid;
    }

    /// <summary>Talks to the given service instead of the data folder's record.</summary>
    public XBuglyCrash(string appIdForIOS, string appIdForAndroid, ICrashReportService service)
        : this(appIdForIOS, appIdForAndroid) => m_service = service;

    public string AppIDForIOS { get; }
    public string AppIDForAndroid { get; }

    /// <summary>
    /// The scene is handed over so the local service can also subscribe to failures in engine
    /// callbacks.
    /// </summary>
    private ICrashReportService Service =>
        m_service ??= new XLocalCrashService(XServiceLog.InDataFolder("crash"), XGame.Scene);

    public void Init()
    {
        Service.SetDebugMode(false);
        Service.Init(AppIDForAndroid);
        Service.EnableUncaughtExceptionHandler();
    }

    /// <summary>
    /// Each report goes out under this one fixed name; the caller's exception text is passed as the
    /// stack trace.
    /// </summary>
    public void Report(string message, string exception) => Service.ReportException("Bugly", message, exception);

    public void SetUserId(string userId) => Service.SetUserId(userId);
}
