/*
 * Two push bridges with the same constructor and log lines: one also calls a phone-side object by
 * class name, the other only logs. XPluginSDK calls Register once, and until then holds tags and
 * alias back, so the setters here keep no state and forward at once.
 */
using Quiz.Client.Framework;

namespace Quiz.Client.Platform;

/// <summary>Push registration through the phone side's push object; the key and channel go nowhere.</summary>
public class XJAndroidPush : IPush
{
    /// <summary>
    /// The phone side finds its object by this exact text, so it must match the class name there.
    /// </summary>
    public const string ClassName = "com.quibolet.util.XJPush";

    public XJAndroidPush(string appKey, EChannelType channelType)
    {
        AppKey = appKey;
        ChannelType = channelType;
    }

    public string AppKey { get; }
    public EChannelType ChannelType { get; }
    /// <summary>
    /// Derived from the enum member's name, for example "AppStore" for EChannelType.AppStore.
    /// </summary>
    public string ChannelID => ChannelType.ToString();

    public void Init() => XLog.Warn(">>> Push.Init");

    public void Register()
    {
        XLog.Warn(">>> Push.Register");
        // Method names are passed as strings, so the compiler cannot catch a mismatch with the
        // phone side.
        XUtil.CallAndroidInstanceFunc(ClassName, "initPush");
    }

    public void SetTags(string tags)
    {
        XLog.Warn(">>> Push.SetTags : {0}", tags);
        XUtil.CallAndroidInstanceFunc(ClassName, "setTags", tags);
    }

    public void SetAlias(string alias)
    {
        XLog.Warn(">>> Push.SetAlias : {0}", alias);
        XUtil.CallAndroidInstanceFunc(ClassName, "setAlias", alias);
    }

    public void SetTagsAndAlias(string tags, string alias)
    {
        XLog.Warn(">>> Push.SetTagsAndAlias : {0}, {1}", tags, alias);
        // Both values travel in one call, tags first; the order must match the phone side's
        // parameters.
        XUtil.CallAndroidInstanceFunc(ClassName, "setTagsAndAlias", tags, alias);
    }
}

/// <summary>Editor-only push stand-in: the same log lines, no phone call.</summary>
public class XJEditorPush : IPush
{
    public XJEditorPush(string appKey, EChannelType channelType)
    {
        AppKey = appKey;
        ChannelType = channelType;
    }

    public string AppKey { get; }
    public EChannelType ChannelType { get; }
    public string ChannelID => ChannelType.ToString();

    public void Init() => XLog.Warn(">>> Push.Init");

    /// <summary>
    /// XPluginSDK marks push as registered after this returns, so waiting tags and alias are then
    /// released here too, as log lines.
    /// </summary>
    public void Register() => XLog.Warn(">>> Push.Register");

    public void SetTags(string tags) => XLog.Warn(">>> Push.SetTags : {0}", tags);

    public void SetAlias(string alias) => XLog.Warn(">>> Push.SetAlias : {0}", alias);

    public void SetTagsAndAlias(string tags, string alias) => XLog.Warn(">>> Push.SetTagsAndAlias : {0}, {1}", tags, alias);
}
