/*
 * Offers login and sharing behind ISocial in two forms: one hands each call to the Android
 * activity by method name, the other runs without a phone, answering a login itself and writing
 * shares to the log. Both read a share from an XBundle under the ISocial keys, which the caller
 * fills to suit the share type. Login returns no result; the outcome arrives separately through
 * OnReceiveLogin.
 */
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Platform;

/// <summary>WeChat login and sharing through the phone's activity.</summary>
public class XWechatAndroidSocial : ISocial
{
    public void Init()
    {
    }

    /// <summary>The answer comes later through <see cref="XPluginSDK.OnReceiveLogin"/>.</summary>
    public void Login() => XUtil.CallAndroidActivityFunc("login");

    public void Share(EShareType type, XBundle content)
    {
        // Link and Image are the only types handled; another type calls nothing in the activity.
        switch (type)
        {
            case EShareType.Link:
                {
                    var url = content.GetString(ISocial.UrlKey);
                    var title = content.GetString(ISocial.TitleKey);
                    // Unlike the url and the title, the description may be empty: XShareContent
                    // sends "" here.
                    var desc = content.GetString(ISocial.DescKey);
                    var timeline = content.GetBool(ISocial.TimelineKey);
                    ObjectExtension.Assert(!string.IsNullOrEmpty(url), "share.url = null");
                    ObjectExtension.Assert(!string.IsNullOrEmpty(title), "share.title = null");
                    XUtil.CallAndroidActivityFunc(timeline ? "shareLinkInTimeline" : "shareLink", url, title, desc);
                    break;
                }
            case EShareType.Image:
                {
                    var img = content.GetValue<byte[]>(ISocial.ImgKey);
                    var timeline = content.GetBool(ISocial.TimelineKey);
                    // XShareContent passes null on when the card could not be drawn, so the
                    // picture is checked before the activity gets it.
                    ObjectExtension.Assert(img != null, "share.img = null");
                    // The bytes are the one argument, not an argument list of their own.
                    XUtil.CallAndroidActivityFunc(timeline ? "shareImageInTimeline" : "shareImage", new object?[] { img });
                    break;
                }
        }
    }
}

/// <summary>Editor-only stand-in: a login that succeeds at once, shares only logged.</summary>
public class XWechatEditorSocial : ISocial
{
    public void Init()
    {
    }

    public void Login()
    {
        var manager = XGame.Facade.GameManager;
        // The receiver is found by its method name, so this string has to match it; the payload is
        // "0;" followed directly by the random id.
        manager.SendMessage("OnReceiveLogin", "0;" + XUtil.GetRandomID());
    }

    public void Share(EShareType type, XBundle content)
    {
        XLog.Debug("wechat.editor share : {0}", type);
        if (type == EShareType.Link)
        {
            XLog.Debug("title : {0}, desc : {1}, url : {2}",
                content.GetString(ISocial.TitleKey), content.GetString(ISocial.DescKey), content.GetString(ISocial.UrlKey));
        }
        else
        {
            XLog.Debug("desc : {0}, img.size : {1}", content.GetString(ISocial.DescKey), content.GetValue<byte[]>(ISocial.ImgKey)?.Length ?? 0);
        }
    }
}
