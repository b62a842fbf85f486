using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Platform;

/// <summary>
/// The one way to the platform services: holds the bridges and fans calls out to them, turns the phone
/// side's answers into events, keeps push tags and alias until push is registered, and asks the phone
/// side for the exit dialog when the Back key is released.
/// </summary>
public class XPluginSDK : XManager
{
    private IAds? m_ads;
    private List<IAnalytics> m_analyticsList = new();
    private List<ICrash> m_crashList = new();
    private IStore? m_store;
    private ISocial? m_social;
    private IGameCenter? m_gameCenter;
    private IPush? m_push;
    private bool m_registerPush;
    private string m_pushTags = "";
    private string m_pushAlias = "";

    public override void Init()
    {
        m_analyticsList = new List<IAnalytics>();
        m_crashList = new List<ICrash>();
        // The start scene has no place for the share card, so the hub that shares it keeps it beside itself.
        XShareContent.Place(GameObject);
    }

    /// <summary>Whether push has been registered; once on, it stays on.</summary>
    public bool IsPushRegistered => m_registerPush;

    public ISocial? Social => m_social;
    public IPush? Push => m_push;
    public IReadOnlyList<IAnalytics> Analytics => m_analyticsList;
    public IReadOnlyList<ICrash> Crashes => m_crashList;
    public IAds? Ads => m_ads;
    public IGameCenter? GameCenter => m_gameCenter;

    /// <summary>The store bridge, when one was added (none is).</summary>
    public IStore? Store => m_store;

    public void Add(IAds ads)
    {
        ads.Init();
        m_ads = ads;
    }

    public void Add(IAnalytics analytics)
    {
        analytics.Init();
        m_analyticsList.Add(analytics);
    }

    public void Add(ICrash crash)
    {
        crash.Init();
        m_crashList.Add(crash);
    }

    public void Add(IGameCenter gameCenter)
    {
        gameCenter.Init();
        m_gameCenter = gameCenter;
    }

    public void Add(IStore store) => m_store = store;

    public void Add(ISocial social)
    {
        m_social = social;
        social.Init();
    }

    public void Add(IPush push)
    {
        m_push = push;
        push.Init();
    }

    public void SetUserId(string userId)
    {
        XLog.Warn("<SDK>set userId : {0}", userId);
        foreach (var crash in m_crashList)
            crash.SetUserId(userId);
        foreach (var analytics in m_analyticsList)
            analytics.SetUserId(userId);
    }

    public void SetUserLevel(int level)
    {
        XLog.Warn("<SDK>set level : {0}", level);
        foreach (var analytics in m_analyticsList)
            analytics.SetUserLevel(level);
    }

    public void StartSession()
    {
        foreach (var analytics in m_analyticsList)
            analytics.StartSession();
    }

    public void StopSession()
    {
        foreach (var analytics in m_analyticsList)
            analytics.StopSession();
    }

    public void LogEvent(string eventId, IDictionary<string, object> parameters)
    {
        foreach (var analytics in m_analyticsList)
            analytics.LogEvent(eventId, parameters);
    }

    public void ReportException(string message, string exception)
    {
        foreach (var crash in m_crashList)
            crash.Report(message, exception);
    }

    public void Load(EAdsType type, EAdsPos pos) => m_ads?.Load(type, pos);

    public void ShowAds(EAdsType type, EAdsPos pos) => m_ads?.Show(type, pos);

    public void HideAds(EAdsType type) => m_ads?.Hide(type);

    public void OpenGameCenter() => m_gameCenter?.Open();

    public void AddGameCenterScore(string id, int value) => m_gameCenter?.AddScore(id, value);

    public void AddGameCenterAchievement(string id, double percentage) => m_gameCenter?.AddAchievement(id, percentage);

    // The start-up adds the social and push bridges before anything can call these.
    public void Login() => m_social!.Login();

    public void Share(EShareType type, XBundle content) => m_social!.Share(type, content);

    /// <summary>The phone side's login answer: the result code, ";" and the authorisation code.</summary>
    public void OnReceiveLogin(string data)
    {
        // The authorisation code is a credential: only the result code goes to the log.
        XLog.Debug("login data : {0}", LoginResultPart(data));
        XGame.SendEvent("PluginSDK_OnLogin", data);
    }

    internal static string LoginResultPart(string? data)
    {
        if (string.IsNullOrEmpty(data))
            return "";
        var cut = data.IndexOf(';');
        return cut < 0 ? data : data[..(cut + 1)] + (cut + 1 < data.Length ? "***" : "");
    }

    public void OnReceiveShare(string data)
    {
        XLog.Debug("share data : {0}", data);
        XGame.SendEvent("PluginSDK_OnShare", data);
    }

    /// <summary>The challenge id of an invitation link the player opened.</summary>
    public void OnReceiveLink(string data)
    {
        XLog.Debug("link data : {0}", data);
        XGame.SendEvent("PluginSDK_OnLink", data);
    }

    /// <summary>Registers push once per run, then sends whatever tags and alias wait.</summary>
    public void RegistPush()
    {
        if (!m_registerPush)
            m_push!.Register();
        m_registerPush = true;
        SetTagsAndAliasDelay();
    }

    public void SetTagsAndAlias(string tags, string alias)
    {
        if (m_registerPush)
        {
            m_push!.SetTagsAndAlias(tags, alias);
            m_pushTags = "";
            m_pushAlias = "";
        }
        else
        {
            m_pushTags = tags;
            m_pushAlias = alias;
        }
    }

    public void SetTags(string tags)
    {
        if (m_registerPush)
        {
            m_push!.SetTags(tags);
            m_pushTags = "";
        }
        else
        {
            m_pushTags = tags;
        }
    }

    public void SetAlias(string alias)
    {
        if (m_registerPush)
        {
            m_push!.SetAlias(alias);
            m_pushAlias = "";
        }
        else
        {
            m_pushAlias = alias;
        }
    }

    public void SetTagsAndAliasDelay()
    {
        bool tags = !string.IsNullOrEmpty(m_pushTags);
        bool alias = !string.IsNullOrEmpty(m_pushAlias);
        if (tags && alias)
            SetTagsAndAlias(m_pushTags, m_pushAlias);
        else if (tags)
            SetTags(m_pushTags);
        else if (alias)
            SetAlias(m_pushAlias);
    }

    protected override void Update()
    {
        if (Scene.Input.GetKeyUp(Key.Back))
            XUtil.CallAndroidActivityFunc("showExitDialog");
    }
}
