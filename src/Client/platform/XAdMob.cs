/*
 * Forwards banner and interstitial calls to an ads service, given to the constructor or created on
 * first use. The two ad ids have to be set before Init, which checks them, and before Show, which
 * passes them on with each request. Show keeps the handle the service returns, and Hide and the
 * loaded handlers act on that handle later.
 */
using Quiz.Client.Framework;

namespace Quiz.Client.Platform;

/// <summary>A mobile ads bridge; nothing adds it and nothing sets its ids.</summary>
public class XAdMob : IAds
{
    private IAdsService? m_service;
    private object? m_bannerView;
    private object? m_interstitial;

    public XAdMob()
    {
    }

    public XAdMob(IAdsService service) => m_service = service;

    public string BannerAdId { get; private set; } = "";
    public string InterstitialAdId { get; private set; } = "";

    /// <summary>
    /// Created on first use, not in the constructor, because InDataFolder requires a scene to find
    /// the data folder. A service passed to the constructor is kept.
    /// </summary>
    private IAdsService Service => m_service ??= new XLocalAdsService(XServiceLog.InDataFolder("ads"));

    public void SetAndroidBannerAdId(string id) => BannerAdId = id;

    public void SetAndroidInterstitialAdId(string id) => InterstitialAdId = id;

    public void SetIOSBannerAdId(string id)
    {
    }

    public void SetIOSInterstitialAdId(string id)
    {
    }

    public void Init()
    {
        // One empty id is enough to log the error, but nothing is thrown and later requests still
        // go out.
        if (string.IsNullOrEmpty(BannerAdId) || string.IsNullOrEmpty(InterstitialAdId))
            XLog.Error("<Ad>AdMob Id not config.");
    }

    public void Load(EAdsType type, EAdsPos pos) => XLog.Warn("<Ad>Load {0} not support", type);

    public void Show(EAdsType type, EAdsPos pos)
    {
        switch (type)
        {
            case EAdsType.FullScreen:
                // The interstitial appears only when the service calls back, and the callback
                // reads m_interstitial, which is set once this request returns.
                m_interstitial = Service.RequestInterstitial(InterstitialAdId, OnHandleInterstitialAdLoaded);
                break;
            case EAdsType.Banner:
                m_bannerView = Service.RequestBanner(BannerAdId, pos);
                break;
            default:
                XLog.Warn("<Ad>Show {0} not support!", type);
                break;
        }
    }

    public void Hide(EAdsType type)
    {
        if (type == EAdsType.Banner)
        {
            // With no banner requested yet there is no handle, so hiding does nothing and the
            // service is not created.
            if (m_bannerView != null)
                Service.Hide(m_bannerView);
        }
        else
        {
            XLog.Warn("<Ad>Hide {0} not support!", type);
        }
    }

    public void OnHandleInterstitialAdLoaded()
    {
        // Reads the latest handle, so after two requests it is the second interstitial that gets
        // shown.
        if (m_interstitial != null)
            Service.Show(m_interstitial);
    }

    public void OnHandleBannerAdLoaded()
    {
        if (m_bannerView != null)
            Service.Show(m_bannerView);
    }
}

/// <summary>A game-centre stand-in that only logs; nothing adds it.</summary>
public class XEditorGameCenter : IGameCenter
{
    public void Init() => XLog.Debug("init game center");

    public void Open() => XLog.Debug("Open GameCenter");

    public void AddScore(string id, int value) => XLog.Debug("AddScore to GameCenter : {0}, {1}", id, value);

    public void AddAchievement(string id, double percentage) => XLog.Debug("AddAchievement to GameCenter : {0}, {1}", id, percentage);
}
