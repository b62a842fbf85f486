namespace Quiz.Client.Framework;

/// <summary>The bundle keys that pass between the play screens, the game state, the commands and the lobby.</summary>
public static class XBundleKeys
{
    // From the play screens to the commands.
    public const string GameId = "GameId";
    public const string QuestionId = "QuestionId";
    public const string ItemId = "ItemId";
    public const string AnswerIndex = "AnswerIndex";
    public const string IsTimeOut = "IsTimeOut";
    public const string CommentType = "CommentType";
    public const string AnswerInfo = "AnswerInfo";
    public const string CostTime = "CostTime";
    public const string ChallengeId = "ChallengeId";
    public const string ChallengeTitle = "ChallengeTitle";
    public const string ChallengeIcon = "ChallengeIcon";
    public const string Type = "Type";
    public const string Msg = "Msg";

    // From the game state to the play screens.
    public const string QuestionStatus = "QuestionStatus";
    public const string AnswerContent = "AnswerContent";
    public const string Percent = "Percent";

    // From the commands to the play screens and the lobby.
    public const string CollectionType = "CollectionType";
    public const string PlusCrownBar = "PlusCrownBar";
    public const string Refresh = "Refresh";

    // Among several.
    public const string RoleId = "RoleId";
    public const string GameType = "GameType";
    public const string QuestionType = "QuestionType";
    public const string PanelType = "PanelType";
}
