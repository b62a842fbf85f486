using Quiz.Client.Framework;

namespace Quiz.Client.Platform;

/// <summary>What a share hands over: a link (bundle "url", "title", "desc", "timeline") or a picture ("img", "timeline").</summary>
public enum EShareType
{
    Link = 0,
    Image = 1,
}

public enum EAdsType
{
    Banner = 0,
    FullScreen = 1,
    Video = 2,
}

public enum EAdsPos
{
    Center = 0,
    Top = 1,
    Bottom = 2,
}

/// <summary>The distribution channel; its name is the channel id the analytics service is given.</summary>
public enum EChannelType
{
    Editor = 0,
    AppStore = 1,
    TapTap = 2,
}

/// <summary>WeChat login and sharing.</summary>
public interface ISocial
{
    public const string UrlKey = "url";
    public const string TitleKey = "title";
    public const string DescKey = "desc";
    public const string TimelineKey = "timeline";
    public const string ImgKey = "img";

    void Init();
    void Login();
    void Share(EShareType type, XBundle content);
}

/// <summary>An analytics bridge. A bridge that only counts sessions may leave the rest out.</summary>
public interface IAnalytics
{
    void Init();
    void StartSession();
    void StopSession();

    void LogEvent(string eventId, IDictionary<string, object> parameters)
    {
    }

    void SetUserId(string userId)
    {
    }

    void SetUserLevel(int level)
    {
    }
}

public interface ICrash
{
    void Init();
    void SetUserId(string userId);
    void Report(string message, string exception);
}

public interface IPush
{
    void Init();
    void Register();
    void SetTags(string tags);
    void SetAlias(string alias);
    void SetTagsAndAlias(string tags, string alias);
}

public interface IAds
{
    void Init();
    void Load(EAdsType type, EAdsPos pos);
    void Show(EAdsType type, EAdsPos pos);
    void Hide(EAdsType type);
}

public interface IGameCenter
{
    void Init();
    void Open();
    void AddScore(string id, int value);
    void AddAchievement(string id, double percentage);
}

/// <summary>A store bridge; none exists, the slot is kept for one.</summary>
public interface IStore
{
}
