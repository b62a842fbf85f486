using Com.Quibolet.Message;

namespace Quiz.Client;

// Placeholders for the server link: just enough for the framework's registries to compile and be
// tested. The socket client, the commands and the error dispatch come with the server link.

/// <summary>The network manager; set up by InitNet once the server link exists.</summary>
public class XNetManager : XManager
{
    public const int DefaultPort = 50188;

    public string Host { get; private set; } = "";
    public int Port { get; private set; }
    public string Version { get; private set; } = "";
    public EDeviceType DeviceType { get; private set; }

    /// <summary>Points the (future) socket client at host:port; opens no connection.</summary>
    public void InitNet(string hostAndPort, string version, EDeviceType deviceType)
    {
        var colon = hostAndPort.IndexOf(':');
        Host = colon < 0 ? hostAndPort : hostAndPort[..colon];
        if (colon < 0 || !int.TryParse(hostAndPort[(colon + 1)..], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var port))
        {
            XLog.Error("InitNet: no port in the server address, using {0}", DefaultPort);
            port = DefaultPort;
        }
        Port = port;
        Version = version;
        DeviceType = deviceType;
    }
}

/// <summary>The dormant mock server's manager.</summary>
public class XMockManager : XManager
{
    public void Register<T>()
    {
    }

    public void RegisterPart<T>()
    {
    }
}

/// <summary>A failed reply as the error handlers see it.</summary>
public class XErrorInfo
{
}

/// <summary>A server-error handler; the first that takes an error ends the dispatch.</summary>
public interface XErrorHandler
{
    bool OnError(XErrorInfo info);
}

/// <summary>The chain of server-error handlers, asked in registration order.</summary>
public class XNetErrorManager : XManager
{
    private List<XErrorHandler> m_handlers = new();

    public override void Init() => m_handlers = new List<XErrorHandler>();

    public void RegisterHandler<T>() where T : XErrorHandler, new() => m_handlers.Add(new T());

    public IReadOnlyList<XErrorHandler> Handlers => m_handlers;
}

// Placeholders: the commands registered at start-up, in their registration order. Each does nothing yet.
public class XAchievementsNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XAdAwardNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XBuyShopNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XCardNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XDeleteAllGameNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XDeleteGameNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XDiamondAwardNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XFriendNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XGiveupGameNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XGameListNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XGuestLoginNetComand : XCommand { public override void OnExecute(IMessage message) { } }
public class XProfileNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XRankNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XStartGameClassicNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XAnswerGameClassicNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XRefreshGameListNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XBackToLoginCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XLogoutCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XCreateChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XStartChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XRefreshChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XAnswerGameChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XEndChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XGetChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XRefuseChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XWechatVerifyNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XWechatLoginNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XBindWechatNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XPlayAgainChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XAgreeChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XStartClassicWithRoleNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XStartChallengeWithRoleNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XAddFriendNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XRemoveFriendNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XUpdateSloganNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XShareAwardLifeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XFeedbackNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XGoldBankAwardNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XServerListNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XWechatShareCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XWechatLoginCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XWechatBindCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XInviteChallengeCommand : XCommand { public override void OnExecute(IMessage message) { } }

// Placeholders: the server-error handlers, in their registration order. None takes an error yet.
public class XErrorBaseHandler : XErrorHandler { public bool OnError(XErrorInfo info) => false; }
public class XErrorLoginHandler : XErrorHandler { public bool OnError(XErrorInfo info) => false; }
public class XErrorGameHandler : XErrorHandler { public bool OnError(XErrorInfo info) => false; }
public class XErrorFriendHandler : XErrorHandler { public bool OnError(XErrorInfo info) => false; }
public class XErrorRoleHandler : XErrorHandler { public bool OnError(XErrorInfo info) => false; }
public class XErrorSystemHandler : XErrorHandler { public bool OnError(XErrorInfo info) => false; }
