using System.Diagnostics;
using Quiz.App.PhoneSide;
using Quiz.Engine;
using Quiz.Engine.Desktop;
using Quiz.Server;
using Quiz.Server.Storage;
using Quiz.Settings;
using static Quiz.App.Tests.PanelShots;

namespace Quiz.App.Tests.ChallengeRank;

/// <summary>
/// A friend challenge between two players on one live server, each client started as the program starts it
/// over its own data folder; both rankings drawn by the window's renderer.
/// </summary>
[Collection(ClientState.Name)]
public sealed class TwoPlayerRankingShotTests : IDisposable
{
    /// <summary>Where the pictures are left to look at: the test run's own output folder.</summary>
    public static readonly string CreatorPath = PathOf("challenge-rank-creator");
    /// <summary>
    /// The file names given to PathOf here are the same ones the test passes to Save, so the two
    /// must change together.
    /// </summary>
    public static readonly string InviteePath = PathOf("challenge-rank-invitee");

    /// <summary>
    /// Parent of the data folders "a" and "b"; reopening one of them brings back the same guest.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-two-rankings-").FullName;

    /// <summary>
    /// Clears the port variable and the settings override first, since both are process-wide and
    /// would point later tests at servers that have stopped. The folder goes last, when no client
    /// has files open in it.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(QuizSettings.EnvironmentPrefix + "ConfigPort", null);
        QuizSettings.Use(null);
        XGame.ResetForTests();
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public async Task Both_players_see_the_same_ranking_of_a_challenge_answered_through_its_invitation_link()
    {
        var resources = ClientState.ResourceRoot ?? throw new DirectoryNotFoundException("client resources are not beside the tests");
        var servers = QuizServers.Start(new QuizServerOptions
        {
            ConfigPort = 0,
            GamePort = 0,
            NetKey = QuizSettings.Current.NetKey,
            SignSalt = QuizSettings.Current.SignSalt,
            DatabasePath = QuizDatabase.InMemory,
        });
        try
        {
            var (creator, invitee) = WithCamera(camera =>
            {
                uint bId;
                using (var b = new Client(resources, servers, Path.Combine(m_folder, "b")))
                    bId = b.Me;

                string challengeId, link;
                using (var a = new Client(resources, servers, Path.Combine(m_folder, "a")))
                {
                    var create = XBundle.Create();
                    create.SetString("ChallengeTitle", "周五挑战");
                    create.SetString("ChallengeIcon", "21");
                    create.SetUint("RoleId", bId);
                    a.Send<XStartChallengeWithRoleNetCommand>(create);
                    challengeId = XGame.GetModel<XGameListModel>().GetChallengeId(a.TopBundle.GetUint("GameId"));
                    link = XGame.GetModel<XConfigModel>().GetInviteChallengeUrl(challengeId);
                    a.SendRun(challengeId, wrongEvery: 2, seconds: 95);
                }

                List<(uint, int, uint)> seenByB;
                Screenshot inviteeShot;
                using (var b = new Client(resources, servers, Path.Combine(m_folder, "b")))
                {
                    Assert.True(b.Phone.OpenLink(link));
                    b.Until(() => b.Top == "ChallengeAnswerPanel", "the link opens the questions");
                    b.SendRun(challengeId, wrongEvery: 3, seconds: 120);
                    Assert.Equal("ChallengeRankPanel", b.Top);
                    seenByB = b.Ranking(challengeId);
                    inviteeShot = b.Shoot(camera);
                }

                using (var a = new Client(resources, servers, Path.Combine(m_folder, "a")))
                {
                    a.Send<XRefreshChallengeNetCommand>(challengeId);
                    Assert.Equal(seenByB, a.Ranking(challengeId));
                    var bundle = XBundle.Create();
                    bundle.SetString("ChallengeId", challengeId);
                    XGame.UIManager.PopAndPush(XChallengeRankPanel.PanelName, bundle);
                    return (a.Shoot(camera), inviteeShot);
                }
            });
            Save(creator, "challenge-rank-creator");
            Save(invitee, "challenge-rank-invitee");
        }
        finally
        {
            await servers.StopAsync();
        }
    }

    /// <summary>One player's client, as the program starts it, logged in as its data folder's guest.</summary>
    private sealed class Client : IDisposable
    {
        /// <summary>
        /// Order matters: the statics are reset before anything is built, and the port variable is
        /// set before the settings are loaded so that they can pick it up. The scene is published
        /// to XGame before XMain is added. The constructor returns once the lobby is on top, so
        /// callers can send commands at once.
        /// </summary>
        public Client(string resources, QuizServers servers, string dataFolder)
        {
            XGame.ResetForTests();
            XLog.Console = new SilentConsole();
            Environment.SetEnvironmentVariable(QuizSettings.EnvironmentPrefix + "ConfigPort",
                servers.ConfigPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
            QuizSettings.Use(QuizSettings.Load(Path.Combine(AppContext.BaseDirectory, QuizSettings.FileName)));
            Host = new HeadlessHost(resources, new System.Numerics.Vector2(Width, Height), dataFolder);
            XGame.Scene = Host.Scene;
            var overlay = new GameObject(Host.Scene, "LoadingCanvas");
            overlay.RectTransform.Stretch();
            Host.Scene.Resources.Instantiate("Panels/LoadingPanel", overlay);
            Phone = DeskPhoneSide.Attach(Host.Scene);
            new GameObject(Host.Scene, "Main").AddComponent<XMain>();
            Host.Step();
            XGame.GetModel<XGameModel>().UpdateAllGuidePanel();
            Host.Tap("Canvas/LoginPanel/GuestButton");
            Until(() => Top == "MainPanel", "guest login reaches the lobby");
        }

        public HeadlessHost Host { get; }
        public DeskPhoneSide Phone { get; }
        public uint Me => XGame.GetModel<XRoleModel>().Id;
        public string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";
        public XBundle TopBundle => XGame.UIManager.Context.GetPeekContext()!.Bundle!;

        /// <summary>
        /// Steps the host on the calling thread, because nothing else advances the client. A
        /// condition that already holds costs no step; after 20 seconds the exception names the
        /// awaited step and the panel on top.
        /// </summary>
        public void Until(Func<bool> condition, string step)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > 20)
                    throw new TimeoutException($"{step}: not reached (top panel {Top})");
                Host.Step();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// The handler is registered before the command goes out so that a quick reply is not
        /// missed. CloseLoading is taken as the sign that the reply arrived, and two more steps
        /// follow it.
        /// </summary>
        public void Send<T>(object body) where T : XCommand
        {
            var closed = false;
            XGame.RegisterEvent("CloseLoading", _ => closed = true);
            XGame.SendCommand<T>(body);
            Until(() => closed, typeof(T).Name + " reply");
            Host.Step(2);
        }

        /// <summary>
        /// Builds 12 answers from the client's own question data. A wrong answer is the option
        /// after the correct one, wrapping around: correct index 3 gives (3 + 1) % 4 = 0, which can
        /// never equal the correct index.
        /// </summary>
        public void SendRun(string challengeId, int wrongEvery, uint seconds)
        {
            var games = XGame.GetModel<XGameModel>();
            var answers = Enumerable.Range(0, 12).Select(i =>
            {
                var question = games.GetChallengeQuestionId(challengeId, i);
                var index = games.GetCorrectAnswerIndex(question, games.GetQuestionInfo(question).CorrectCode);
                return new AnswerGameItemInfo { QuestionId = question, AnswerIndex = (uint)(i % wrongEvery == 0 ? (index + 1) % 4 : index) };
            }).ToList();
            games.IsPlayingGame = true;
            var run = XBundle.Create();
            run.SetString("ChallengeId", challengeId);
            run.SetValue("AnswerInfo", answers);
            run.SetUint("CostTime", seconds);
            Send<XAnswerGameChallengeNetCommand>(run);
        }

        /// <summary>
        /// Walks the rank positions from 0, looks up the role at each and then that role's result,
        /// so the list keeps the client's ranking order.
        /// </summary>
        public List<(uint, int, uint)> Ranking(string challengeId)
        {
            var games = XGame.GetModel<XGameModel>();
            return Enumerable.Range(0, games.GetChallengeRoleCount(challengeId))
                .Select(i => games.GetChallengeItemInfo(challengeId, games.GetChallengeRoleId(challengeId, i)))
                .Select(r => (r.RoleId, r.CorrectQuestionCount, r.CostSeconds))
                .ToList();
        }

        /// <summary>
        /// Steps one and a half seconds of scene time before capturing, so the picture shows the
        /// panel some time after it was opened.
        /// </summary>
        public Screenshot Shoot(ShotCamera camera)
        {
            Host.StepSeconds(1.5f);
            return camera.Capture(Host);
        }

        public void Dispose()
        {
            XGame.ResetForTests();
            Host.Dispose();
        }
    }
}
