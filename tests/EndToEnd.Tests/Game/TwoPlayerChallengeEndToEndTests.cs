/*
 * Plays one challenge from several accounts against a single server that stays up for the whole
 * test. Open ends the current session and starts another over the named player's folder, so
 * reopening a name brings back the same guest account and its local save. CreateFriendChallenge
 * sets the scene: B logs in to get a role, then A invites that role and may answer at once. The
 * tests then follow the challenge's link as B or as an outsider and compare rankings between
 * clients. CreatorLink reaches the creator's account without a client, for the one case where both
 * sides must act at the same time.
 */
using System.Diagnostics;
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.App.PhoneSide;
using Quiz.Engine.Testing;
using Quiz.Server;
using Quiz.Server.Game;
using Quiz.Server.Storage;
using Quiz.Settings;

namespace Quiz.EndToEnd.Tests.Game;

/// <summary>
/// Two people on one live server, each with a headless client of their own data folder. The client's state is
/// process-wide, so the two take turns: one stops before the other starts, as two windows would be looked at.
/// </summary>
public sealed class TwoPlayerChallengeEndToEndTests : IDisposable
{
    private const string AnswerPanel = "/Canvas/ChallengeAnswerPanel";
    private const string AfterAnswerPanel = "/Canvas/ChallengeAfterAnswerPanel";

    /// <summary>
    /// Holds one subfolder per player name. The guest identity is kept there, which is why a player
    /// can be closed and opened again within a test.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-two-players-").FullName;
    private readonly QuizServers m_servers;
    /// <summary>
    /// The one running client, or null before the first Open.
    /// </summary>
    private Session? m_session;
    /// <summary>
    /// Filled by CreateFriendChallenge while A's client is running, and needed later to log in as A
    /// over a CreatorLink.
    /// </summary>
    private string m_creatorGuestId = "";

    public TwoPlayerChallengeEndToEndTests()
    {
        // Clears process-wide state left by an earlier test before anything here uses it.
        XGame.ResetForTests();
        m_servers = QuizServers.Start(new QuizServerOptions
        {
            ConfigPort = 0,
            GamePort = 0,
            NetKey = QuizSettings.Current.NetKey,
            SignSalt = QuizSettings.Current.SignSalt,
            DatabasePath = QuizDatabase.InMemory,
        });
    }

    public void Dispose()
    {
        // The client stops first, while its servers still run, and the folder goes last because
        // the client keeps its files there.
        m_session?.Dispose();
        m_servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>One player's client, started over its own data folder and logged in as that folder's guest.</summary>
    private sealed class Session : IDisposable
    {
        public Session(QuizServers servers, string dataFolder)
        {
            (Host, Phone) = HeadlessClient.Start(servers, dataFolder);
            // Construction returns only when the lobby is on top, so callers can act at once; a
            // login that fails shows up as a time-out here.
            Host.Tap("Canvas/LoginPanel/GuestButton");
            Until(() => Top == "MainPanel", "guest login reaches the lobby");
        }

        public HeadlessHost Host { get; }
        public DeskPhoneSide Phone { get; }
        /// <summary>
        /// This and the model properties below read the process-wide XGame, not the session. Once
        /// another player has been opened, an old session variable would return the new player's
        /// data, so values needed later are copied out first.
        /// </summary>
        public uint Me => XGame.GetModel<XRoleModel>().Id;
        public XGameModel Games => XGame.GetModel<XGameModel>();
        public string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";
        public XBundle TopBundle => XGame.UIManager.Context.GetPeekContext()!.Bundle!;
        public string PromptMessage => Host.ReadText("Canvas/PromptBoxPanel/Box/Message");

        public void Until(Func<bool> condition, string step, double seconds = 20) => ClientSteps.Until(Host, condition, step, seconds);

        /// <summary>Sends a command and waits until the busy overlay it raised has come down again.</summary>
        public void Send<T>(object body) where T : XCommand => ClientSteps.Send<T>(Host, body);

        /// <summary>A tap repeated until the screen it leads to is on top (a screen blocks input while it animates).</summary>
        public void TapUntil(string path, Func<bool> arrived, string step)
        {
            // Counts the polls so that taps can be spaced out.
            var frames = 0;
            Until(() =>
            {
                // Checked before tapping, so no further tap is sent once the next screen is on
                // top.
                if (arrived())
                    return true;
                // Taps on polls 0, 20, 40 and so on, which leaves a screen time to react between
                // two taps. If the control is hidden on one of these polls, the next try comes 20
                // polls later.
                if (frames++ % 20 == 0 && Host.IsVisible(path))
                    Host.Tap(path);
                return false;
            }, step);
        }

        /// <summary>Answers the open challenge's questions on its screens, every third one wrong, up to the given count.</summary>
        public void AnswerOnScreen(string challengeId, int count = 12)
        {
            for (var i = 0; i < count; i++)
            {
                // Waiting for the panel on every pass matters, as the question id read next
                // belongs to the screen that is open.
                Until(() => Top == "ChallengeAnswerPanel", $"question {i + 1} is shown");
                var question = Games.GetQuestionId();
                // The question on screen must be the one at position i of the challenge, so a
                // skipped or repeated question fails here.
                Assert.Equal(Games.GetChallengeQuestionId(challengeId, i), question);
                var correct = Games.GetCorrectAnswerIndex(question, Games.GetQuestionInfo(question).CorrectCode);
                // Positions 0, 3, 6 and 9 are answered wrongly, which gives 8 correct answers out
                // of 12.
                var index = i % 3 == 0 ? (correct + 1) % 4 : correct;
                TapUntil($"{AnswerPanel}/Answers/A{index}", () => Top == "ChallengeAfterAnswerPanel", $"answer {i + 1} is taken");
                // Continue is not tapped after the twelfth answer (i = 11), because there it sends
                // the run. Callers do that themselves, so they can check or change things just
                // before.
                if (i < 11)
                    TapUntil(AfterAnswerPanel + "/Continue", () => Top == "ChallengeAnswerPanel", $"question {i + 2} opens");
            }
        }

        /// <summary>
        /// Sends a complete run by command without going through the screens. With wrongEvery 2,
        /// the six even positions are wrong and 6 answers are right; with 3, four are wrong and 8
        /// are right. It must not be 0, since it is used as a divisor.
        /// </summary>
        public void SendRun(string challengeId, int wrongEvery)
        {
            var answers = Enumerable.Range(0, 12).Select(i =>
            {
                var question = Games.GetChallengeQuestionId(challengeId, i);
                var index = Games.GetCorrectAnswerIndex(question, Games.GetQuestionInfo(question).CorrectCode);
                return new AnswerGameItemInfo { QuestionId = question, AnswerIndex = (uint)(i % wrongEvery == 0 ? (index + 1) % 4 : index) };
            }).ToList();
            // Set by hand, since no question was played on a screen before this run.
            Games.IsPlayingGame = true;
            var run = XBundle.Create();
            run.SetString("ChallengeId", challengeId);
            run.SetValue("AnswerInfo", answers);
            run.SetUint("CostTime", 90);
            Send<XAnswerGameChallengeNetCommand>(run);
        }

        /// <summary>The ranking as this client holds it: role, correct answers, seconds, whether the run is in.</summary>
        public List<(uint Role, int Correct, uint Seconds, bool Over)> Ranking(string challengeId) =>
            Enumerable.Range(0, Games.GetChallengeRoleCount(challengeId))
                .Select(i => Games.GetChallengeItemInfo(challengeId, Games.GetChallengeRoleId(challengeId, i)))
                .Select(r => (r.RoleId, r.CorrectQuestionCount, r.CostSeconds, r.IsOver))
                .ToList();

        /// <summary>Whether the role's local save of a question in play holds anything.</summary>
        public bool SaveHoldsAGame() => XGame.GetModel<XGameRestoreModel>().GetGameId() != 0;

        public void Dispose()
        {
            // The process-wide state is reset before the host that steps it is disposed, the same
            // order as in GamePlayer.
            XGame.ResetForTests();
            Host.Dispose();
            HeadlessClient.Stop();
        }
    }

    private Session Open(string player)
    {
        // The old client must be gone before the new one is built, because both would use the same
        // process-wide state.
        m_session?.Dispose();
        m_session = new Session(m_servers, Path.Combine(m_folder, player));
        return m_session;
    }

    /// <summary>
    /// Built from the running client's configuration, so a session must be open when this is
    /// called.
    /// </summary>
    private static string Link(string challengeId) => XGame.GetModel<XConfigModel>().GetInviteChallengeUrl(challengeId);

    /// <summary>B logs in once so A can invite it; A creates a friend challenge against B. Its id and B's role.</summary>
    private (string ChallengeId, uint B) CreateFriendChallenge(bool answered)
    {
        // Kept as a number, because after the next Open the role model belongs to A.
        var b = Open("b").Me;
        var a = Open("a");
        var create = XBundle.Create();
        create.SetString("ChallengeTitle", "周五挑战");
        create.SetString("ChallengeIcon", "21");
        create.SetUint("RoleId", b);
        a.Send<XStartChallengeWithRoleNetCommand>(create);
        Assert.Equal("ChallengeAnswerPanel", a.Top);
        var challengeId = XGame.GetModel<XGameListModel>().GetChallengeId(a.TopBundle.GetUint("GameId"));
        // Read now, while the storage in memory is still A's; after the next Open it would be
        // another player's.
        m_creatorGuestId = XGame.GetModel<XConfigModel>().GameStorage.GuestId!;
        if (answered)
        {
            // Every second answer is wrong, so A scores 6 and a player with 8 correct answers
            // ranks above.
            a.SendRun(challengeId, wrongEvery: 2);
            Assert.Equal("ChallengeRankPanel", a.Top);
        }
        return (challengeId, b);
    }

    [Fact]
    public void AnInvitedPlayerAnswersFromTheLinkAndBothSeeTheSameRanking()
    {
        var (challengeId, bId) = CreateFriendChallenge(answered: true);
        var link = Link(challengeId);

        var b = Open("b");
        // The reopened folder must give the invited account, otherwise the link would be followed
        // by a stranger.
        Assert.Equal(bId, b.Me);
        Assert.True(b.Phone.OpenLink(link));
        // The link of an invited player goes straight to the questions, with no acceptance first.
        b.Until(() => b.Top == "ChallengeAnswerPanel", "the link opens the questions");
        b.AnswerOnScreen(challengeId);
        // This tap sends the run, and the ranking opens when it has been accepted.
        b.TapUntil(AfterAnswerPanel + "/Continue", () => b.Top == "ChallengeRankPanel", "the twelfth answer sends the run");
        Assert.False(b.SaveHoldsAGame());
        var seenByB = b.Ranking(challengeId);
        Assert.Equal(2, seenByB.Count);
        Assert.All(seenByB, r => Assert.True(r.Over));
        // AnswerOnScreen gets four of twelve wrong, hence 8.
        Assert.Equal(8, seenByB.Single(r => r.Role == bId).Correct);

        var a = Open("a");
        // A's client was closed while B played, so it fetches the challenge before the two are
        // compared. The lists are compared entry by entry, so the order must match as well as the
        // scores.
        a.Send<XRefreshChallengeNetCommand>(challengeId);
        Assert.Equal(seenByB, a.Ranking(challengeId));
        Assert.True(a.Games.IsChallengeOver(challengeId));

        // After a restart B's lobby opens nothing of the finished run.
        b = Open("b");
        // Gives a leftover save 120 frames in which to reopen a question before the lobby is
        // checked.
        b.Host.Step(120);
        Assert.Equal("MainPanel", b.Top);
        Assert.Equal(seenByB, b.Ranking(challengeId));
    }

    [Fact]
    public void AnInvitedPlayerWhoRefusedLandsOnTheRankingWithNothingSaved()
    {
        var (challengeId, bId) = CreateFriendChallenge(answered: false);
        var link = Link(challengeId);

        var b = Open("b");
        // Makes sure the invitation is still waiting, so the refusal below answers something real.
        Assert.True(b.Games.IsMeChallengeWait(challengeId));
        b.Send<XRefuseChallengeNetCommand>(challengeId);
        Assert.Equal("MainPanel", b.Top);
        Assert.True(b.Phone.OpenLink(link));
        b.Until(() => b.Top == "ChallengeRankPanel", "the link of a refused challenge opens its ranking");
        Assert.Equal(challengeId, b.TopBundle.GetString("ChallengeId"));
        // Following the link of a refused challenge must not start a question in play.
        Assert.False(b.SaveHoldsAGame());

        // The creator's run closes it; both rankings agree and nobody else is left to answer.
        var a = Open("a");
        a.Send<XRefreshChallengeNetCommand>(challengeId);
        // Opening the session left A in the lobby, so the answer screen is put on top by hand
        // before the run is sent.
        XGame.UIManager.PopAndPush(XChallengeAnswerPanel.PanelName, GameBundle(XGame.GetModel<XGameListModel>().GetGameId(challengeId)));
        a.SendRun(challengeId, wrongEvery: 3);
        var seenByA = a.Ranking(challengeId);
        Assert.True(a.Games.IsChallengeOver(challengeId));
        // B refused and plays no run, so A's is the only one and wins.
        Assert.True(a.Games.IsMeWinInChallenge(challengeId));

        // Restarted, B's save (read back from its file) holds nothing.
        b = Open("b");
        Assert.False(b.SaveHoldsAGame());
        Assert.True(b.Phone.OpenLink(link));
        b.Until(() => b.Top == "ChallengeRankPanel", "the ranking opens again");
        // Both clients must hold the same entries in the same order, although B never played.
        Assert.Equal(seenByA, b.Ranking(challengeId));
        Assert.True(b.Games.IsChallengeRefuseByRole(challengeId, bId));
    }

    [Fact]
    public void SomeoneNotInTheChallengeTurnsDownItsLinkAndIsBackInTheLobby()
    {
        var (challengeId, _) = CreateFriendChallenge(answered: true);
        var link = Link(challengeId);

        var c = Open("c");
        Assert.True(c.Phone.OpenLink(link));
        c.Until(() => c.Top == "ReceiveOrRefuseChallengePanel", "the link asks whether to play");
        c.TapUntil("Canvas/ReceiveOrRefuseChallengePanel/Card/RefuseButton", () => c.Top == "MainPanel", "the refusal goes back to the lobby");
        // Allows 30 more frames for anything late to open over the lobby.
        c.Host.Step(30);
        Assert.Equal("MainPanel", c.Top);
        // A game id of 0 means the challenge did not enter C's game list.
        Assert.Equal(0u, XGame.GetModel<XGameListModel>().GetGameId(challengeId));
        Assert.Empty(c.Host.Errors);
    }

    [Fact]
    public void ARunTheServerRefusesForGoodClearsTheSaveAndGoesBackToTheLobby()
    {
        var (challengeId, _) = CreateFriendChallenge(answered: true);
        var link = Link(challengeId);

        var b = Open("b");
        Assert.True(b.Phone.OpenLink(link));
        b.Until(() => b.Top == "ChallengeAnswerPanel", "the link opens the questions");
        // All twelve answers are given but the last Continue is not tapped, so the run is still
        // unsent and the save still holds the game.
        b.AnswerOnScreen(challengeId, count: 12);
        Assert.True(b.SaveHoldsAGame());

        // Meanwhile the creator ends the challenge: B's run can never be taken now.
        using (var creator = new CreatorLink(m_servers, m_creatorGuestId))
            creator.EndChallenge(challengeId, () => b.Host.Step());

        // Now the run is sent, to a challenge that has ended in the meantime.
        b.TapUntil(AfterAnswerPanel + "/Continue", () => b.Top == "PromptBoxPanel", "the refusal is told");
        Assert.Equal(XGame.Il18Manager.GetValueByKey("Error_702"), b.PromptMessage);
        // The save is already empty while the prompt is still open, before the player confirms it.
        Assert.False(b.SaveHoldsAGame());
        b.TapUntil("Canvas/PromptBoxPanel/Box/OneConfirm", () => b.Top == "MainPanel", "back to the lobby");

        // A restart reads the save from B's folder, which shows that it was cleared on disk and
        // not just in memory.
        b = Open("b");
        b.Host.Step(120);
        Assert.Equal("MainPanel", b.Top);
        Assert.False(b.SaveHoldsAGame());
    }

    private static XBundle GameBundle(uint gameId)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", gameId);
        return bundle;
    }

    /// <summary>The creator's account reached over a plain link of its own, while B's client holds the process.</summary>
    private sealed class CreatorLink : IDisposable
    {
        private readonly XClientRpc m_link;

        public CreatorLink(QuizServers servers, string guestId)
        {
            // The header below takes its version from the process-wide config model, so a client
            // must be running when this link is made.
            m_link = new XClientRpc("127.0.0.1", servers.GamePort);
            m_link.UpdateHeaderInfo(XMessageHeaders.NewHeaderInfo("Init", EDeviceType.Android,
                XGame.GetModel<XConfigModel>().Version, QuizSettings.Current.SignSalt));
            m_guestId = guestId;
        }

        private readonly string m_guestId;

        public void EndChallenge(string challengeId, Action step)
        {
            // Logging in with A's guest id gives this link A's account, which is what lets it end
            // A's challenge while B's client is running.
            var login = Call<GuestLoginResponse>("GuestLogin", new GuestLoginRequest
            {
                LogintItem = new LoginItem { Mac = "MAC", IDFA = "IDFA", IDFV = "IDFV" },
                GuestId = m_guestId,
            }, step);
            var token = login.LoginResponse.UserToken;
            // Must come before the next call, which goes out under this token.
            m_link.UpdateToken(token, XMessageHeaders.Sign(QuizSettings.Current.SignSalt, token));
            var ended = Call<EndChallengeResponse>("EndChallenge", new EndChallengeRequest { ChallengeId = challengeId }, step);
            Assert.True(ended.GameListInfo.ChallengeInfo.IsOver);
        }

        private T Call<T>(string name, Google.Protobuf.IMessage request, Action step) where T : Google.Protobuf.IMessage<T>, new()
        {
            (int Code, XRpcParams Bodies)? reply = null;
            // The callback only records the reply; the loop below advances the link until it has
            // arrived.
            m_link.RequestRpc(name, 6.0, (code, bodies) => reply = (code, bodies), false, request);
            var watch = Stopwatch.StartNew();
            while (reply == null)
            {
                // Fails by name after 20 seconds, so a lost reply cannot hang the test.
                Assert.True(watch.Elapsed.TotalSeconds < 20, name + ": no reply");
                m_link.Update(0.016);
                // Keeps the other player's client running between updates, so it does not stand
                // still during the call.
                step();
                Thread.Sleep(1);
            }
            Assert.Equal(0, reply.Value.Code);
            return new MessageParser<T>(() => new T()).ParseFrom(reply.Value.Bodies[0]);
        }

        public void Dispose() => m_link.Close();
    }
}
