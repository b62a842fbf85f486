namespace Quiz.Client.State;

/// <summary>The outcome of an answer as the play screens show it.</summary>
public enum EAnswerQuestionType
{
    AnswerWrong = 0,
    AnswerCorrect = 1,
    AnswerTimeOut = 2,
    AnswerAgain = 3,
    None = 4,
}
