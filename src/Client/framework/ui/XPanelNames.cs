namespace Quiz.Client.Framework;

/// <summary>
/// The names of the panels that code below the screens opens or looks for: the calls that open the next
/// screen after their reply, the error handlers, and the shared avatar. Each screen's own PanelName is the
/// same constant; the screens themselves may use either.
/// </summary>
public static class XPanelNames
{
    public const string AfterAnswerPanel = "AfterAnswerPanel";
    public const string ChallengeAfterAnswerPanel = "ChallengeAfterAnswerPanel";
    public const string ChallengeAnswerPanel = "ChallengeAnswerPanel";
    public const string ChallengeRankPanel = "ChallengeRankPanel";
    public const string DataPanel = "DataPanel";
    public const string DoubtMessagePanel = "DoubtMessagePanel";
    public const string DoubtReturnPanel = "DoubtReturnPanel";
    public const string EditNotesPanel = "EditNotesPanel";
    public const string GamePlayPanel = "GamePlayPanel";
    public const string GetDiamonds = "GetDiamonds";
    public const string GetRolePanel = "GetRolePanel";
    public const string GoldMessagePanel = "GoldMessagePanel";
    public const string LoginPanel = "LoginPanel";
    public const string MainPanel = "MainPanel";
    public const string ReceiveOrRefuseChallengePanel = "ReceiveOrRefuseChallengePanel";
    public const string UpgradeVersionPanel = "UpgradeVersionPanel";
}
