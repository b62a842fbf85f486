/*
 * Pins the answer code to fixed MD5 values and checks that it leads back to one option position.
 * Codes that fit none of the four options must give -1.
 */
using Com.Quibolet.Message;

namespace Quiz.Protocol.Tests;

/// <summary>The correct-answer code of a question and the check of a chosen option against it.</summary>
public class AnswerCodeTests
{
    // MD5 of "7-2-7", worked out apart from this code.
    private const string CodeOf7At2 = "74E7AF8A12FE9022AE24A7CBDD1E49B0";

    [Fact]
    public void CodeIsTheUpperCaseMd5OfIdPositionId()
    {
        Assert.Equal(CodeOf7At2, XAnswerCode.For(7, 2));
        Assert.Equal("A3AE586DD81E917CCCFCD4AE22E21653", XAnswerCode.For(7, 0));
        // A longer id follows the same pattern, here "300-1-300". Positions count from 0.
        Assert.Equal("64F80D0C6D2C42CFAEAF2F956A06AF58", XAnswerCode.For(300, 1));
    }

    [Fact]
    public void OnlyTheMarkedPositionIsCorrect()
    {
        var question = new QuestionInfo { Id = 7, Option = { "a", "b", "c", "d" }, CorrectCode = CodeOf7At2 };

        Assert.Equal(2, XAnswerCode.FindCorrectIndex(question));
        // Position 4 lies past the four options and -1 before them; both must give false and not
        // throw.
        Assert.Equal([false, false, true, false, false, false], new[] { 0, 1, 2, 3, 4, -1 }.Select(p => XAnswerCode.IsCorrect(question, p)));
    }

    /// <summary>
    /// The first column is only the message shown on failure. The second row shows that letter case
    /// matters.
    /// </summary>
    [Theory]
    [InlineData("code of another question", 8u, CodeOf7At2)]
    [InlineData("lower-case code", 7u, "74e7af8a12fe9022ae24a7cbdd1e49b0")]
    [InlineData("code of a fifth position", 7u, "BD0484EBE86E3F994089C8C77B7E8861")]
    [InlineData("empty code", 7u, "")]
    public void CodeThatMatchesNoPositionFindsNone(string name, uint id, string code)
    {
        var question = new QuestionInfo { Id = id, Option = { "a", "b", "c", "d" }, CorrectCode = code };

        Assert.True(XAnswerCode.FindCorrectIndex(question) == -1, name);
    }
}
