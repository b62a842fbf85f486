/*
 * Checks that the lobby leads the player back to a saved question after a short wait during which
 * input is blocked. SaveQuestion loads the game list and then sets the saved ids, Enter starts the
 * wait, and the tests step time while watching the panel stack and InputOpen. The wait can end in
 * a resume, be held up by a panel on top, or be dropped when the player leaves the lobby.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.Lobby;

/// <summary>A question that was in play when the client stopped is reopened from the lobby.</summary>
public sealed class LobbyResumeTests : IDisposable
{
    private readonly LobbyScreen m_lobby = new();

    public LobbyResumeTests() => m_lobby.Login();

    public void Dispose() => m_lobby.Dispose();

    private void SaveQuestion(string kind)
    {
        var games = m_lobby.Games;
        switch (kind)
        {
            case "classic":
                m_lobby.GameList.Init(new[] { Records.Classic(1) });
                games.SetLocalGameId(1);
                games.SetQuestionId(11);
                break;
            case "stale classic":
                // The saved ids are the same as for "classic", but the turn has passed to the
                // opponent, so the question may no longer be reopened.
                m_lobby.GameList.Init(new[] { Records.Classic(1, EGameType.GameListTurnThey) });
                games.SetLocalGameId(1);
                games.SetQuestionId(11);
                break;
            default:
                // Both challenge kinds land here. No question id is set: once the local game is
                // chosen, GetQuestionId supplies the current one.
                m_lobby.GameList.Init(new[] { Records.Challenge(1, "c1") });
                games.SetLocalGameId(1);
                if (kind == "answered challenge")
                {
                    // Storing the answer and marking the question as ended is what sends the
                    // resume to the after-answer panel instead of the question.
                    games.SetAnswerIndex(games.GetQuestionId(), 2);
                    games.SetEndAnswer(games.GetQuestionId());
                }
                break;
        }
    }

    public static readonly TheoryData<string, string[]> ResumeCases = new()
    {
        // The board goes on to the saved question at once.
        { "classic", ["AnswerPanel"] },
        { "challenge", ["ChallengeAnswerPanel", "MainPanel"] },
        { "answered challenge", ["ChallengeAfterAnswerPanel"] },
        { "stale classic", ["MainPanel"] },
    };

    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void EnteringTheLobbyReopensTheSavedQuestionHalfASecondLater(string kind, string[] stack)
    {
        SaveQuestion(kind);

        // Entered without a refresh, while the other tests refresh, so the resume must not depend
        // on that flag.
        m_lobby.Enter(refresh: false);
        Assert.False(m_lobby.InputOpen);
        // Stops short of the half second, so nothing may have opened yet.
        m_lobby.Engine.StepSeconds(0.4f);
        Assert.Equal(["MainPanel"], m_lobby.Stack);

        // Both conditions are needed: for "stale classic" the lobby is on top from the start, and
        // only input opening again marks the end of the wait.
        m_lobby.Engine.WaitUntil("resumed", () => m_lobby.InputOpen && m_lobby.Top.Name == stack[0], 120);
        Assert.Equal(stack, m_lobby.Stack);
        if (stack[0] != "MainPanel")
            Assert.Equal(1u, m_lobby.Top.Bundle!.GetUint("GameId"));
        Assert.Equal(kind == "answered challenge", m_lobby.Events.Contains("AfterAnswerChallengeShowTipText"));
        // Rejecting the stale question must also clear the saved game id, or the next entry would
        // find it again.
        if (kind == "stale classic")
            Assert.Equal(0u, m_lobby.Games.GetGameId());
    }

    [Fact]
    public void AnAnsweredChallengeQuestionReopensWithItsAnswer()
    {
        SaveQuestion("answered challenge");
        m_lobby.Enter();
        m_lobby.Engine.WaitUntil("resumed", () => m_lobby.Top.Name == "ChallengeAfterAnswerPanel", 60);

        var bundle = m_lobby.Top.Bundle!;
        Assert.Equal(m_lobby.Games.GetQuestionId(), bundle.GetUint("QuestionId"));
        // The text of the answer at index 2, which SaveQuestion stored.
        Assert.Equal("C500", bundle.GetString("AnswerContent"));
    }

    [Fact]
    public void APanelPushedOverTheLobbyDuringTheWaitStaysAndTheResumeFollowsWhenItCloses()
    {
        // The login was at level 5, so level 6 makes the lobby open the level-up screen over
        // itself.
        m_lobby.Role.GetRoleBriefInfo()!.Level = 6;
        SaveQuestion("classic");

        m_lobby.Enter();
        Assert.Equal(["UpgradePanel", "MainPanel"], m_lobby.Stack);
        // A full second outlasts the wait. The resume must hold back while the panel is on top,
        // and input must be open so that the player can close it.
        m_lobby.Engine.StepSeconds(1);
        Assert.Equal(["UpgradePanel", "MainPanel"], m_lobby.Stack);
        Assert.True(m_lobby.InputOpen);

        m_lobby.UI.Pop();
        m_lobby.Engine.WaitUntil("resumed", () => m_lobby.Top.Name == "AnswerPanel", 120);
        Assert.Equal(["AnswerPanel"], m_lobby.Stack);
    }

    [Fact]
    public void LeavingTheLobbyDuringTheWaitUnblocksInputAndResumesNothing()
    {
        SaveQuestion("classic");
        m_lobby.Enter();
        Assert.False(m_lobby.InputOpen);

        m_lobby.UI.PopAndPush("RankPanel");
        Assert.True(m_lobby.InputOpen);
        // Outlasts the wait, so a resume that was still pending would show up in the stack.
        m_lobby.Engine.StepSeconds(1);
        Assert.Equal(["RankPanel"], m_lobby.Stack);
        Assert.True(m_lobby.InputOpen);
    }
}
