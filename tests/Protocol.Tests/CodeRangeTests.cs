/*
 * Checks how plain numbers are sorted into the ranges of EGameType and how error codes are turned
 * into names. The range tests all run on each number and their results are joined into one string,
 * so a number accepted by a wrong range shows up as well as one that is refused.
 */
using Com.Quibolet.Message;

namespace Quiz.Protocol.Tests;

/// <summary>The range tests of EGameType and the names of reply error codes.</summary>
public class CodeRangeTests
{
    // One mark per test, in this order: question category, currency, game kind, item, question result,
    // game result, game-list state, rank kind, classic, challenge.
    private const string Marks = "QCGIRWLKch";

    /// <summary>
    /// Rows sit on the edges of the ranges and just outside them. 233 is a gap between two accepted
    /// pairs of game results, so that range cannot be a single from-to comparison.
    /// </summary>
    [Theory]
    [InlineData(0, "----------")]
    [InlineData(1, "Q---------")]
    [InlineData(7, "Q---------")]
    [InlineData(8, "----------")]
    [InlineData(11, "-C--------")]
    [InlineData(13, "-C--------")]
    [InlineData(20, "----------")]
    [InlineData(21, "--G-----c-")]
    [InlineData(22, "--G-----c-")]
    [InlineData(23, "--G------h")]
    [InlineData(24, "--G------h")]
    [InlineData(25, "--G-------")]
    [InlineData(29, "--G-------")]
    [InlineData(30, "----------")]
    [InlineData(41, "---I------")]
    [InlineData(43, "---I------")]
    [InlineData(81, "----R-----")]
    [InlineData(83, "----R-----")]
    [InlineData(84, "----------")]
    [InlineData(230, "----------")]
    [InlineData(231, "-----W----")]
    [InlineData(232, "-----W----")]
    [InlineData(233, "----------")]
    [InlineData(234, "-----W----")]
    [InlineData(235, "-----W----")]
    [InlineData(236, "----------")]
    [InlineData(260, "----------")]
    [InlineData(261, "------L---")]
    [InlineData(264, "------L---")]
    [InlineData(265, "----------")]
    [InlineData(349, "----------")]
    [InlineData(350, "-------K--")]
    [InlineData(352, "-------K--")]
    [InlineData(353, "----------")]
    [InlineData(-1, "----------")]
    public void RangeTestsAcceptTheirRangesOnly(int number, string expected)
    {
        var type = (EGameType)number;
        // The order must match Marks letter by letter, since the index links them. For 21 the
        // third and ninth tests pass, giving "--G-----c-".
        var tests = new Func<EGameType, bool>[]
        {
            XGameTypeRanges.IsQuestionType, XGameTypeRanges.IsCurrency, XGameTypeRanges.IsGameType, XGameTypeRanges.IsItem,
            XGameTypeRanges.IsQuestionResult, XGameTypeRanges.IsGameResult, XGameTypeRanges.IsGameListType,
            XGameTypeRanges.IsRankType, XGameTypeRanges.IsClassic, XGameTypeRanges.IsChallenge,
        };

        var got = string.Concat(tests.Select((test, i) => test(type) ? Marks[i] : '-'));

        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Codes without a name come back as their decimal text, such as "-7" or "400", so callers get
    /// something printable for unknown codes. The spelling of the names is part of what is checked.
    /// </summary>
    [Theory]
    [InlineData(-2, "InvalidProtocol")]
    [InlineData(-4, "Timeout")]
    [InlineData(-7, "-7")]
    [InlineData(0, "EcNone")]
    [InlineData(3, "3")]
    [InlineData(5, "ServerMaintenace")]
    [InlineData(300, "NotGetLock")]
    [InlineData(400, "400")]
    [InlineData(503, "RoleNotExist")]
    [InlineData(601, "WechatCodeInvalid")]
    [InlineData(2000, "QuestionNotRecomment")]
    [InlineData(2001, "2001")]
    public void ErrorCodesAreNamedByTheirFamily(int code, string name)
    {
        Assert.Equal(name, XErrorCodes.NameOf(code));
    }
}
