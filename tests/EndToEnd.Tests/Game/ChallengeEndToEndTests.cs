/*
 * Creates a challenge, answers it and checks the ranking, all by sending game commands through
 * GamePlayer rather than tapping screens. The create reply supplies the game id, and that id gives
 * the challenge id used by the later calls. The whole run goes out as one list of twelve answers,
 * after which refreshes are sent until the other participants' runs are in. The order matters: the
 * run needs the question ids that the client holds once the challenge exists.
 */
using Com.Quibolet.Message;

namespace Quiz.EndToEnd.Tests.Game;

/// <summary>A challenge against random computer players, played through the challenge commands.</summary>
public sealed class ChallengeEndToEndTests : IDisposable
{
    private readonly GamePlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    [Fact]
    public void A_challenge_is_created_answered_twelve_times_and_ranked()
    {
        var p = m_player;
        var lives = p.Role.Life;
        var create = XBundle.Create();
        create.SetString("ChallengeTitle", "周末挑战");
        create.SetString("ChallengeIcon", "22");
        p.Send<XCreateChallengeNetCommand>(create);
        Assert.Equal("ChallengeAnswerPanel", p.Top);
        var gameId = p.TopBundle.GetUint("GameId");
        var challengeId = p.GameList.GetChallengeId(gameId);
        Assert.Equal(lives - 1, p.Role.Life);

        // Indexes 0, 3, 6 and 9 are shifted to a wrong option, so 4 of the 12 answers are wrong
        // and 8 are right, the count asserted below.
        var answers = Enumerable.Range(0, 12).Select(i =>
        {
            var question = p.Games.GetChallengeQuestionId(challengeId, i);
            // Every third question wrong, so the ranking has something to weigh.
            var index = p.CorrectIndex(question);
            return new AnswerGameItemInfo { QuestionId = question, AnswerIndex = (uint)(i % 3 == 0 ? (index + 1) % 4 : index) };
        }).ToList();
        p.Games.IsPlayingGame = true;
        var run = XBundle.Create();
        run.SetString("ChallengeId", challengeId);
        run.SetValue("AnswerInfo", answers);
        run.SetUint("CostTime", 60);
        p.Send<XAnswerGameChallengeNetCommand>(run);

        Assert.Equal("ChallengeRankPanel", p.Top);
        Assert.Equal(challengeId, p.TopBundle.GetString("ChallengeId"));
        Assert.False(p.Games.IsPlayingGame);
        Assert.Equal(8, p.Games.GetChallengeItemInfo(challengeId, p.Role.Id).CorrectQuestionCount);

        // The computer players answer within seconds; the refreshes show their runs ranked with ours.
        var refreshed = 0;
        XGame.RegisterEvent("OnRefreshChallenge", _ => refreshed++);
        // Each round sends a refresh and waits for its reply. A count of 1 is only our own run, so
        // the wait also demands a second participant.
        p.Until(() =>
        {
            p.Send<XRefreshChallengeNetCommand>(challengeId);
            var count = p.Games.GetChallengeRoleCount(challengeId);
            return count > 1 && Enumerable.Range(0, count)
                .All(i => p.Games.IsChallengeOverByRole(challengeId, p.Games.GetChallengeRoleId(challengeId, i)));
        }, "every participant's run is in", 40);
        Assert.True(refreshed > 0);
        var ranked = Enumerable.Range(0, p.Games.GetChallengeRoleCount(challengeId))
            .Select(i => p.Games.GetChallengeItemInfo(challengeId, p.Games.GetChallengeRoleId(challengeId, i)))
            .ToList();
        // The sort is stable, so entries equal in both keys keep their places and cannot fail the
        // comparison.
        Assert.Equal(ranked.OrderByDescending(r => r.CorrectQuestionCount).ThenBy(r => r.CostSeconds).ToList(), ranked);
        Assert.InRange(p.Games.GetChallengeRankByMe(challengeId), 0, ranked.Count);
    }
}
