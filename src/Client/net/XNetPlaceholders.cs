namespace Quiz.Client;

// Placeholders: the commands registered at start-up, in their registration order. Each does nothing yet;
// the server calls and app commands replace them.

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
