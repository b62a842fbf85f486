/*
 * Checks how a saved challenge run is turned into answers to send, keeping the order of the
 * questions.
 */
using Com.Quibolet.Message;

namespace Quiz.Protocol.Tests;

/// <summary>The saved questions of a challenge run becoming the answers of the challenge answer request.</summary>
public class LocalSaveTests
{
    [Fact]
    public void SavedQuestionsBecomeAnswersInOrderWithTheVerdictSplit()
    {
        var save = new XGameData
        {
            GameId = 4,
            Item =
            {
                new XGameDataItem { QuestionId = 300, OptionIndex = 2, ItemId = 1, CommentType = EGameType.CommentTypeLike, IsEnd = true, CostTime = 5 },
                new XGameDataItem { QuestionId = 301, IsTimeout = true, CommentType = EGameType.CommentTypeUnlike, IsEnd = true, CostTime = 15 },
                new XGameDataItem { QuestionId = 302, OptionIndex = 3, CommentType = (EGameType)999 },
            },
        };

        // The single comment type becomes two flags, and the unknown value 999 sets neither. The
        // third question is included although IsEnd is not set, and the timed-out one keeps the
        // default answer index.
        Assert.Equal(
            [
                new AnswerGameItemInfo { QuestionId = 300, AnswerIndex = 2, ItemId = 1, IsLike = true },
                new AnswerGameItemInfo { QuestionId = 301, IsTimeout = true, IsUnlike = true },
                new AnswerGameItemInfo { QuestionId = 302, AnswerIndex = 3 },
            ],
            XGameDataItems.ToAnswerItems(save));
    }
}
