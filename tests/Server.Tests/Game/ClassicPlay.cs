/*
 * Turns a chosen Move into the answer request a client would send for a classic game, and plays it
 * against the rules. Answer calls Request, which uses Asked to pick the question from the view
 * passed in. That view should be the player's latest, because the question and game ids are taken
 * from it.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;

namespace Quiz.Server.Tests.Game;

public enum Move { Correct, Wrong, TimeOut, Skip }

/// <summary>Plays classic moves the way the client sends them, from what the last reply showed.</summary>
public static class ClassicPlay
{
    /// <summary>
    /// Throws instead of returning null, so a test with the wrong player stops here with a clear
    /// message.
    /// </summary>
    public static GameListInfo View(GameFixture f, uint gameId, uint roleId) =>
        f.Rules.Classic.View(gameId, roleId) ?? throw new InvalidOperationException($"game {gameId} is not {roleId}'s");

    /// <summary>The question the client would ask: the first of the drawn category, the second after a skip, or the picked crown category's.</summary>
    public static QuestionInfo Asked(GameListInfo view, Move move, int crownPick = 0)
    {
        var set = view.ClassicInfo.QuestionInfo;
        if (set.QuestionType == EGameType.QuestionTypeCrown)
        {
            var categories = set.Questions.Select(q => q.QuestionType).Distinct().ToList();
            // The remainder keeps any non-negative pick in range: with three categories, a pick of
            // 4 gives index 1.
            var pick = categories[crownPick % categories.Count];
            return set.Questions.First(q => q.QuestionType == pick);
        }
        var same = set.Questions.Where(q => q.QuestionType == set.QuestionType).ToList();
        // A skip needs two questions of the drawn category in the set; with only one, this index
        // throws.
        return same[move == Move.Skip ? 1 : 0];
    }

    public static AnswerGameClassicRequest Request(GameListInfo view, Move move, int crownPick = 0)
    {
        var crown = view.ClassicInfo.QuestionInfo.QuestionType == EGameType.QuestionTypeCrown;
        // Changed before the question is chosen, so a crown question gets a correct answer and no
        // skip item.
        if (crown && move == Move.Skip)
            move = Move.Correct;
        var q = Asked(view, move, crownPick);
        // A skip also carries the correct index, here of the second question, along with the item
        // id. A timeout sends index 0 with the flag set.
        return new AnswerGameClassicRequest
        {
            GameId = view.GameId,
            QuestionId = q.Id,
            AnswerIndex = move switch
            {
                Move.Wrong => GameFixture.WrongIndex(q),
                Move.TimeOut => 0,
                _ => GameFixture.CorrectIndex(q),
            },
            IsTimeOut = move == Move.TimeOut,
            ItemId = move == Move.Skip ? ItemPrices.Default.OfKind(EGameType.ItemSkip)!.Id : 0,
        };
    }

    public static AnswerGameClassicResponse Answer(GameFixture f, uint roleId, GameListInfo view, Move move, int crownPick = 0)
    {
        // A refused move fails the test with its code, so callers get a checked reply.
        var result = f.Rules.Classic.AnswerGameClassic(roleId, Request(view, move, crownPick));
        Assert.True(result.IsOk, $"answer refused with code {result.Code}");
        ReplyChecks.Check(result.Body);
        return result.Body!;
    }
}
