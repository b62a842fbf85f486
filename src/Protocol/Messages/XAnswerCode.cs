using System.Globalization;

namespace Com.Quibolet.Message;

/// <summary>
/// The answer encoding of QuestionInfo.correctCode: the upper-case hexadecimal MD5 of
/// "{id}-{position}-{id}", where position is the 0-based place of the correct option.
/// </summary>
public static class XAnswerCode
{
    /// <summary>A question carries four options; the code is looked for among these positions.</summary>
    public const int OptionCount = 4;

    /// <summary>The correct-answer code of a question whose correct option stands at this position.</summary>
    public static string For(uint questionId, int position)
    {
        var id = questionId.ToString(CultureInfo.InvariantCulture);
        return XMd5.Text(id + "-" + position.ToString(CultureInfo.InvariantCulture) + "-" + id);
    }

    /// <summary>The first of the positions 0 to 3 whose code equals the question's code exactly; -1 when none does.</summary>
    public static int FindCorrectIndex(QuestionInfo question)
    {
        ArgumentNullException.ThrowIfNull(question);
        for (var position = 0; position < OptionCount; position++)
        {
            if (string.Equals(For(question.Id, position), question.CorrectCode, StringComparison.Ordinal))
                return position;
        }
        return -1;
    }

    /// <summary>Whether the option at this position is the one the question's code marks as correct.</summary>
    public static bool IsCorrect(QuestionInfo question, int position)
    {
        ArgumentNullException.ThrowIfNull(question);
        return position is >= 0 and < OptionCount
            && string.Equals(For(question.Id, position), question.CorrectCode, StringComparison.Ordinal);
    }
}
