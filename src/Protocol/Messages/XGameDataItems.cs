namespace Com.Quibolet.Message;

/// <summary>Turns the local save of a challenge run into the answers that the challenge answer request carries.</summary>
public static class XGameDataItems
{
    /// <summary>
    /// One saved question as an answer: id, power-up and time-out flag unchanged, the chosen option as
    /// answerIndex, and the verdict as isLike (290) or isUnlike (291).
    /// </summary>
    public static AnswerGameItemInfo ToAnswerItem(XGameDataItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return new AnswerGameItemInfo
        {
            QuestionId = item.QuestionId,
            AnswerIndex = item.OptionIndex,
            IsTimeout = item.IsTimeout,
            ItemId = item.ItemId,
            IsLike = item.CommentType == EGameType.CommentTypeLike,
            IsUnlike = item.CommentType == EGameType.CommentTypeUnlike,
        };
    }

    /// <summary>Every saved question of a run, in the order played.</summary>
    public static List<AnswerGameItemInfo> ToAnswerItems(XGameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.Item.Select(ToAnswerItem).ToList();
    }
}
