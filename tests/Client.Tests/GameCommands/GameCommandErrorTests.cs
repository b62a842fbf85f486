/*
 * Sends each game command by name, lets the scripted server answer with an error code, and checks
 * the prompt, the panel left on top and that neither games nor lives changed. Codes supplies the
 * rows and Body the argument each command accepts, since a wrong one would throw before anything
 * is sent. The last test covers a missing reply instead: time-out, confirmation, second request,
 * late answer.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.GameCommands;

/// <summary>The error codes the game commands meet, each reaching its handler through a real reply.</summary>
public sealed class GameCommandErrorTests : IDisposable
{
    private readonly GameCommandHost m_host = new();

    /// <summary>
    /// Puts a second panel above MainPanel, so the top panel tells whether a handler kept the
    /// player in place (ChallengeRankPanel) or sent them back to the lobby (MainPanel).
    /// </summary>
    public GameCommandErrorTests()
    {
        m_host.UI.Push("ChallengeRankPanel");
        m_host.Step();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Returns a bare id for the commands that take one and a bundle for the rest. The default arm
    /// serves creating a challenge, starting one with a role and playing again, so a new row with
    /// other keys needs its own case.
    /// </summary>
    private static object Body(string command)
    {
        var bundle = XBundle.Create();
        switch (command)
        {
            case nameof(XStartClassicWithRoleNetCommand):
                return Records.Opponent;
            case nameof(XStartChallengeNetCommand):
                return "c-1";
            case nameof(XStartGameClassicNetCommand):
                bundle.SetEnum("GameType", EGameType.GameClassicRandom);
                break;
            case nameof(XAnswerGameClassicNetCommand):
                bundle.SetUint("GameId", 40);
                bundle.SetUint("QuestionId", 401);
                break;
            case nameof(XAnswerGameChallengeNetCommand):
                bundle.SetString("ChallengeId", "c-1");
                bundle.SetValue("AnswerInfo", new List<AnswerGameItemInfo>());
                break;
            default:
                bundle.SetString("ChallengeId", "c-1");
                bundle.SetString("ChallengeTitle", "Quick one");
                bundle.SetString("ChallengeIcon", "22");
                break;
        }
        return bundle;
    }

    /// <summary>
    /// Code 504 is the one row without a prompt: its handler opens GetDiamonds directly.
    /// </summary>
    public static TheoryData<string, string, int, string?, string> Codes => new()
    {
        // command, call, code, prompt's language key (null: none), the top panel once the prompt is confirmed
        { nameof(XStartGameClassicNetCommand), "StartGameClassic", 500, "Error_500", "ChallengeRankPanel" },
        { nameof(XStartClassicWithRoleNetCommand), "StartClassicWithRole", 504, null, "GetDiamonds" },
        { nameof(XAnswerGameClassicNetCommand), "AnswerGameClassic", 801, "Error_801", "MainPanel" },
        { nameof(XCreateChallengeNetCommand), "CreateChallenge", 706, "Error_706", "ChallengeRankPanel" },
        { nameof(XCreateChallengeNetCommand), "CreateChallenge", 707, "Error_707", "ChallengeRankPanel" },
        { nameof(XStartChallengeWithRoleNetCommand), "StartChallengeWithRole", 500, "Error_500", "ChallengeRankPanel" },
        { nameof(XStartChallengeNetCommand), "StartChallenge", 701, "Error_701", "ChallengeRankPanel" },
        { nameof(XStartChallengeNetCommand), "StartChallenge", 703, "Error_703", "ChallengeRankPanel" },
        { nameof(XStartChallengeNetCommand), "StartChallenge", 704, "Error_704", "ChallengeRankPanel" },
        { nameof(XPlayAgainChallengeNetCommand), "PlayAgainChallenge", 705, "Error_705", "ChallengeRankPanel" },
        { nameof(XAnswerGameChallengeNetCommand), "AnswerGameChallenge", 702, "Error_702", "MainPanel" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_error_code_reaches_its_handler_and_changes_no_game_state(string command, string call, int code, string? promptKey, string after)
    {
        m_host.Server.Fail(call, code);
        XGame.Controller.SendCommand(command, [Body(command)]);
        // Nothing was sent before this command, so the first CloseLoading belongs to its reply.
        m_host.Until(() => m_host.Count("CloseLoading") == 1, "error reply handled");
        m_host.Step();

        Assert.Equal(promptKey != null, m_host.PromptShown);
        if (promptKey != null)
        {
            Assert.Equal(m_host.Language.GetValueByKey(promptKey), m_host.PromptMessage);
            m_host.TapPromptConfirm();
        }
        else
        {
            // BundleOf throws if the panel was entered without a bundle, so this also proves that
            // one was passed.
            Assert.Equal(0, m_host.BundleOf("GetDiamonds").GetInt("PanelType"));
        }
        Assert.Equal(after, m_host.Top);
        Assert.Empty(m_host.GameList.GetGameIds());
        Assert.Equal(5u, m_host.Role.Life);
        // Still one after the confirmation, so confirming an error prompt does not send the
        // request again.
        Assert.Equal(1, m_host.Count("OpenLoading"));
    }

    [Fact]
    public void After_a_time_out_the_confirmed_wait_gets_the_late_reply_and_the_game_opens()
    {
        // Large frame steps let game time reach the time-out after few frames; no reply is queued,
        // so the request stays open.
        m_host.Client.Engine.FrameSeconds = 0.1f;
        XGame.Controller.SendCommand(nameof(XStartGameClassicNetCommand), [Body(nameof(XStartGameClassicNetCommand))]);
        m_host.Until(() => m_host.PromptShown, "time-out prompt");
        Assert.Equal(m_host.Language.GetValueByKey("Error_-4"), m_host.PromptMessage);

        // Game time now has to crawl, because reconnecting over real sockets takes wall time and
        // many frames, which could otherwise trigger a second time-out.
        m_host.Client.Engine.FrameSeconds = 0.001f;
        m_host.TapPromptConfirm();
        // The link dropped the connection at the time-out; the request goes again on a new one.
        m_host.Until(() => m_host.Server.Requests.Count == 2, "request sent again");
        // Queued only once the second request has arrived. The server forgets unanswered requests
        // when the client reconnects, so this reply goes to the repeated one.
        m_host.Server.Answer("StartGameClassic", new StartGameClassicResponse { GameListInfo = Records.Classic(40) });
        m_host.Until(() => m_host.Top == "GamePlayPanel", "late reply handled");

        // Two requests went out, yet only one reply was handled, so one life is spent: 5 - 1 = 4.
        Assert.Equal(4u, m_host.Role.Life);
        Assert.Equal((2, 2), (m_host.Count("OpenLoading"), m_host.Count("CloseLoading")));
    }
}
