namespace Com.Quibolet.Message;

/// <summary>
/// The range tests of EGameType on which the branches of client and servers turn. Numbers between the
/// declared ranges fail every test; 233 is no game result.
/// </summary>
public static class XGameTypeRanges
{
    /// <summary>Question category 1 to 7; 7 is the crown sector, which names no category of questions.</summary>
    public static bool IsQuestionType(EGameType type) => In(type, 1, 7);

    public static bool IsCurrency(EGameType type) => In(type, 11, 13);

    /// <summary>Game kind 21 to 29; only 21 to 24 are classic or challenge.</summary>
    public static bool IsGameType(EGameType type) => In(type, 21, 29);

    public static bool IsItem(EGameType type) => In(type, 41, 43);

    public static bool IsQuestionResult(EGameType type) => In(type, 81, 83);

    public static bool IsGameResult(EGameType type) =>
        type is EGameType.GameResultWin or EGameType.GameResultLose or EGameType.GameResultGiveup or EGameType.GameResultTimeout;

    public static bool IsGameListType(EGameType type) => In(type, 261, 264);

    public static bool IsRankType(EGameType type) => In(type, 350, 352);

    public static bool IsClassic(EGameType type) => type is EGameType.GameClassicFrined or EGameType.GameClassicRandom;

    public static bool IsChallenge(EGameType type) => type is EGameType.GameChallengeFriend or EGameType.GameChallengeRandom;

    private static bool In(EGameType type, int first, int last) => (int)type >= first && (int)type <= last;
}
