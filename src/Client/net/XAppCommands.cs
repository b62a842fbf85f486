using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Platform;
using Quiz.Client.State;
using Quiz.Settings;

namespace Quiz.Client.Net;

/// <summary>Back to the login screen, with the link pointed at the configuration server again.</summary>
public class XBackToLoginCommand : XCommand
{
    public override void OnExecute(IMessage message)
    {
        XGame.UIManager.Back(XPanelNames.LoginPanel);
        var config = XGame.GetModel<XConfigModel>();
        XGame.GetModel<XBehaviorService>().OnBackToLogin();
        XGame.NetManager.InitNet(config.ConfigHostAndPort, config.Version, config.DeviceType);
    }
}

/// <summary>Forgets the stored login (the social ids, or the guest id for a guest) and goes back to login.</summary>
public class XLogoutCommand : XCommand
{
    public override void OnExecute(IMessage message)
    {
        XGame.GetModel<XConfigModel>().GameStorage.Logout();
        XGame.SendCommand<XBackToLoginCommand>();
    }
}

/// <summary>Logs in with the stored social identity, or asks the phone for a new authorisation first.</summary>
public class XWechatLoginCommand : XCommand
{
    public override void OnExecute(IMessage message)
    {
        if (XGame.GetModel<XConfigModel>().GameStorage.IsWechatLogin())
        {
            XGame.SendCommand<XWechatLoginNetCommand>();
            return;
        }
        XGame.GetModel<XBehaviorService>().Login(code => XGame.SendCommand<XWechatVerifyNetCommand>(code));
    }
}

/// <summary>Binds the account through a new authorisation, whatever the identity record holds.</summary>
public class XWechatBindCommand : XCommand
{
    public override void OnExecute(IMessage message) =>
        XGame.GetModel<XBehaviorService>().Login(code => XGame.SendCommand<XBindWechatNetCommand>(code));
}

/// <summary>A test share of the game's web page to a chat; registered, never sent.</summary>
public class XWechatShareCommand : XCommand
{
    public const string WebAddressSetting = "WebAddress";

    public override void OnExecute(IMessage message)
    {
        var bundle = XBundle.Create();
        bundle.SetString(ISocial.UrlKey, QuizSettings.Current.Get(WebAddressSetting));
        bundle.SetString(ISocial.TitleKey, "test title");
        bundle.SetString(ISocial.DescKey, "test desc");
        XGame.PluginsSDK.Share(EShareType.Link, bundle);
    }
}

/// <summary>Shares the invitation link of a challenge the player has joined, to a chat.</summary>
public class XInviteChallengeCommand : XCommand
{
    public override void OnExecute(IMessage message)
    {
        this.Assert(message.Body is string, "Invite challenge failed, because the challengeId is null");
        var challengeId = (string)message.Body!;
        var game = XGame.GetModel<XGameModel>();
        if (!game.ContainsChallenge(challengeId) || !game.IsMeInChallenge(challengeId))
        {
            XLog.Error("challengeId : {0} not find or me not join in the challenge", challengeId);
            return;
        }
        var language = XGame.Il18Manager;
        var config = XGame.GetModel<XConfigModel>();
        var title = language.GetValueByKey("InviteChallengeTitle", game.GetChallengeTitle(challengeId));
        var correct = game.GetChallengeRoleCorrectCount(challengeId, XGame.GetModel<XRoleModel>().Id);
        var description = language.GetValueByKey("InviteChallengeDesc2", correct, config.ChallengeQuestionCount);
        var bundle = XBundle.Create();
        bundle.SetString(ISocial.UrlKey, config.GetInviteChallengeUrl(challengeId));
        bundle.SetString(ISocial.TitleKey, title);
        bundle.SetString(ISocial.DescKey, description);
        // A share that fails throws here, so no event is logged for it.
        XGame.PluginsSDK.Share(EShareType.Link, bundle);
        XGame.PluginsSDK.LogEvent("InviteChallenge", new Dictionary<string, object>());
    }
}
