/*
 * Checks the panel stack after a reply that finds other panels above its sender. Start puts the
 * sending screen on the stack, sends its command and returns the call name with an answer that is
 * not queued yet. The theory waits until the server has the request, pushes the extra panels and
 * only then queues that answer, so the reply cannot overtake them. The single fact runs the same
 * give-up with nothing pushed in between.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.GameCommands;

/// <summary>
/// A reply that moves the player on from the screen that sent its request acts on that screen, even when
/// another panel (a profile, its editor, a box) was opened over it while the reply was on its way: nothing
/// is left beneath the next screen.
/// </summary>
public sealed class ReplyOwnerTests : IDisposable
{
    private const uint ClassicId = 40;
    private const uint ChallengeGameId = 70;
    private const string ChallengeId = "c-70";
    private readonly GameCommandHost m_host = new();

    /// <summary>
    /// The host is already built by the field initializer, so its models and network exist here.
    /// These three commands are not among those it registers. Both games go into the list because
    /// the replies update them by id.
    /// </summary>
    public ReplyOwnerTests()
    {
        XGame.RegisterCommand<XGiveupGameNetCommand>();
        XGame.RegisterCommand<XUpdateSloganNetCommand>();
        XGame.RegisterCommand<XFeedbackNetCommand>();
        m_host.GameList.Init([Records.Classic(ClassicId), Records.Challenge(ChallengeGameId, ChallengeId)]);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Panels in the second column are pushed left to right, so the last one ends on top, while the
    /// expected stack reads top first. For the slogan the stack is SelectBoxPanel, EditNotesPanel,
    /// DataPanel, MainPanel; the editor and the box above it leave, and DataPanel, MainPanel
    /// remain.
    /// </summary>
    public static TheoryData<string, string[], string[]> Replies => new()
    {
        // the reply, the panels opened over the sender while it is on its way, the stack after it (top first)
        { "give-up from the board", ["DataPanel", "EditNotesPanel"], ["MainPanel"] },
        { "wrong classic answer", ["DataPanel"], ["MainPanel"] },
        { "correct classic answer", ["DataPanel", "SelectBoxPanel"], ["GamePlayPanel"] },
        { "challenge run", ["DataPanel"], ["ChallengeRankPanel"] },
        // The lobby beneath the invitation is a stand-in here, without the real lobby's one place on the stack.
        { "refused invitation", ["DataPanel"], ["MainPanel", "MainPanel"] },
        { "saved slogan", ["SelectBoxPanel"], ["DataPanel", "MainPanel"] },
        { "sent feedback", ["SelectBoxPanel"], ["AfterAnswerPanel"] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_panel_opened_while_the_reply_is_on_its_way_leaves_with_the_screen_that_sent_it(
        string reply, string[] openedMeanwhile, string[] after)
    {
        var (call, answer) = Start(reply);
        // Without this wait the panels could open before the request is out, and the case under
        // test would not arise.
        m_host.Until(() => m_host.Server.Requests.Any(r => r.Name == call), call + " sent");
        foreach (var panel in openedMeanwhile)
            m_host.UI.Push(panel);
        m_host.Step();

        // Counted before the answer is queued, so the wait below cannot be satisfied by an earlier
        // close.
        var closed = m_host.Count("CloseLoading");
        m_host.Server.Answer(call, answer);
        m_host.Until(() => m_host.Count("CloseLoading") > closed, call + " reply handled");
        m_host.Step();

        Assert.Equal(after, m_host.Stack);
    }

    [Fact]
    public void With_the_sender_on_top_the_reply_replaces_it_as_before()
    {
        var (call, answer) = Start("give-up from the board");
        // The command was sent but no frame has run since, so the answer is queued before the
        // server reads the request and goes out as soon as it does.
        m_host.Server.Answer(call, answer);
        m_host.Until(() => m_host.Stack.SequenceEqual(["MainPanel"]), "back in the lobby");
        // The reply message is empty, so the client itself has to mark the game as over.
        Assert.Equal(EGameType.GameListOver, m_host.GameList.GetGameListType(ClassicId));
    }

    // Puts the sender on the stack as the game does and sends its request; the reply is not queued yet.
    private (string Call, Google.Protobuf.IMessage Answer) Start(string reply)
    {
        var ui = m_host.UI;
        switch (reply)
        {
            case "give-up from the board":
                // PopAndPush swaps the lobby for the sender, whereas Push in the cases below
                // leaves the lobby underneath; the expected stacks depend on which one is used.
                ui.PopAndPush("GamePlayPanel");
                XGame.SendCommand<XGiveupGameNetCommand>(ClassicId);
                return ("GiveupGame", new GiveupGameResponse());
            case "wrong classic answer":
            case "correct classic answer":
                // Both answer cases share one setup; the name's first word decides the turn and
                // the result, which have to agree in the reply.
                var correct = reply.StartsWith("correct", StringComparison.Ordinal);
                m_host.Games.IsPlayingGame = true;
                m_host.Games.SetLocalGameId(ClassicId);
                m_host.Games.SetQuestionId(ClassicId * 10 + 1);
                ui.PopAndPush("AfterAnswerPanel");
                var answer = XBundle.Create();
                answer.SetUint("GameId", ClassicId);
                answer.SetUint("QuestionId", ClassicId * 10 + 1);
                answer.SetUint("AnswerIndex", 2);
                XGame.SendCommand<XAnswerGameClassicNetCommand>(answer);
                return ("AnswerGameClassic", new AnswerGameClassicResponse
                {
                    GameListInfo = Records.Classic(ClassicId, correct ? EGameType.GameListTurnMe : EGameType.GameListTurnThey),
                    QuestionResult = correct ? EGameType.QuestionResultCorrect : EGameType.QuestionResultWrong,
                });
            case "challenge run":
                m_host.Games.IsPlayingGame = true;
                m_host.Games.SetLocalGameId(ChallengeGameId);
                ui.PopAndPush("ChallengeAfterAnswerPanel");
                var run = XBundle.Create();
                run.SetString("ChallengeId", ChallengeId);
                // A collection expression has no type of its own, so the type argument must be
                // written out.
                run.SetValue<IEnumerable<AnswerGameItemInfo>>("AnswerInfo", [new AnswerGameItemInfo { QuestionId = 500 }]);
                run.SetUint("CostTime", 30);
                XGame.SendCommand<XAnswerGameChallengeNetCommand>(run);
                var after = Records.Challenge(ChallengeGameId, ChallengeId);
                // With the run handed in, the turn passes on; the record is otherwise the one
                // already in the list.
                after.GameListType = EGameType.GameListTurnThey;
                return ("AnswerGameChallenge", new AnswerGameChallengeResponse { GameListInfo = after });
            case "refused invitation":
                ui.Push("ReceiveOrRefuseChallengePanel");
                XGame.SendCommand<XRefuseChallengeNetCommand>(ChallengeId);
                return ("RefuseChallenge", new RefuseChallengeResponse());
            case "saved slogan":
                // The editor lies over the profile, and only the editor sent the request, so the
                // profile has to survive the reply.
                ui.Push("DataPanel");
                ui.Push("EditNotesPanel");
                XGame.SendCommand<XUpdateSloganNetCommand>("你好");
                return ("UpdateSlogan", new UpdateSloganResponse { Slogan = "你好" });
            case "sent feedback":
                // AfterAnswerPanel is the screen to return to; DoubtMessagePanel above it is the
                // sender.
                ui.PopAndPush("AfterAnswerPanel");
                ui.Push("DoubtMessagePanel");
                var feedback = XBundle.Create();
                feedback.SetEnum("Type", EGameType.FeedbackOther);
                feedback.SetUint("QuestionId", ClassicId * 10 + 1);
                feedback.SetString("Msg", "题目有误");
                XGame.SendCommand<XFeedbackNetCommand>(feedback);
                return ("Feedback", new FeedbackResponse());
            default:
                // The names are matched as plain text, so a row with a misspelt reply fails here
                // instead of passing untested.
                throw new ArgumentOutOfRangeException(nameof(reply), reply);
        }
    }
}
