namespace Quiz.Client;

// Placeholders: the commands registered at start-up, in their registration order. Each does nothing yet.
public class XStartGameClassicNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XAnswerGameClassicNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XCreateChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XStartChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XRefreshChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XAnswerGameChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XEndChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XGetChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XRefuseChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XPlayAgainChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XAgreeChallengeNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XStartClassicWithRoleNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
public class XStartChallengeWithRoleNetCommand : XCommand { public override void OnExecute(IMessage message) { } }
