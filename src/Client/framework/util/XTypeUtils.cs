/*
 * Passes a game type straight to the matching test in XGameTypeRanges and returns its answer, so
 * the bounds are kept there and not here.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Framework;

/// <summary>The range tests on <see cref="EGameType"/> on which the branches of the client turn.</summary>
public static class XTypeUtils
{
    /// <summary>
    /// An enum value without a named member is not rejected here; it reaches the range test like
    /// any other.
    /// </summary>
    public static bool CheckQuestionType(EGameType type) => XGameTypeRanges.IsQuestionType(type);
    public static bool CheckCurrencyType(EGameType type) => XGameTypeRanges.IsCurrency(type);
    public static bool CheckGameType(EGameType type) => XGameTypeRanges.IsGameType(type);
    public static bool CheckItemType(EGameType type) => XGameTypeRanges.IsItem(type);
    public static bool CheckQuestionResult(EGameType type) => XGameTypeRanges.IsQuestionResult(type);
    public static bool CheckGameResult(EGameType type) => XGameTypeRanges.IsGameResult(type);
    /// <summary>
    /// Relies on IsGameListType, a separate test from the IsGameType behind CheckGameType, so pick
    /// deliberately between them.
    /// </summary>
    public static bool CheckGameListType(EGameType type) => XGameTypeRanges.IsGameListType(type);
    public static bool CheckRankType(EGameType type) => XGameTypeRanges.IsRankType(type);
    public static bool IsGameClassic(EGameType type) => XGameTypeRanges.IsClassic(type);
    public static bool IsGameChallenge(EGameType type) => XGameTypeRanges.IsChallenge(type);
}
