/*
 * Exercises the mock server in two ways: real commands sent through MockedClient, with the models
 * and the top panel read afterwards, and direct OnMock calls whose returned bytes are parsed. Each
 * test builds its own MockedClient, whose link points at a local RawPeer, so a request that is not
 * mocked shows up there as a connection. The models and panels are reached through the static
 * XGame, and tests that need the game list call LogIn first, because the login chain fills it.
 * Commands are answered some frames after sending, so those tests step the host until a reply is
 * counted; direct OnMock calls return at once.
 */
using Com.Quibolet.Message;
using Google.Protobuf;

namespace Quiz.Client.Tests.Net;

/// <summary>The mock server and its mocks, played through by a client that never opens a socket.</summary>
public sealed class MockServerTests
{
    /// <summary>
    /// Checked in both directions: none of these names may be mocked before XMocks.RegisterAll
    /// runs, and each one must be afterwards. A mock registered under a name missing from this list
    /// goes unnoticed here.
    /// </summary>
    private static readonly string[] MockedCalls =
    [
        "Achievements", "AgreeChallenge", "AnswerGameChallenge", "AnswerGameClassic", "Card", "CreateChallenge",
        "DeleteAllGame", "DeleteGame", "EndChallenge", "Friend", "GameList", "GetChallenge", "GiveupGame",
        "GuestLogin", "PlayAgainChallenge", "Profile", "RefreshChallenge", "RefreshGameList", "RefuseChallenge",
        "StartChallenge", "StartGameClassic", "WechatLogin", "WechatVerify",
    ];

    /// <summary>
    /// The index counts from zero, so 1 picks the second option, which is the right one in the
    /// questions these tests answer.
    /// </summary>
    private static XBundle Answer(uint gameId, uint questionId, uint index, bool timeOut)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", gameId);
        bundle.SetUint("QuestionId", questionId);
        bundle.SetUint("AnswerIndex", index);
        bundle.SetBool("IsTimeOut", timeOut);
        bundle.SetUint("ItemId", 0);
        return bundle;
    }

    /// <summary>
    /// Sets no friend, so with GameClassicFrined it produces the request that FailingRequests
    /// expects to be stopped by the request check.
    /// </summary>
    private static XBundle StartClassic(EGameType type)
    {
        var bundle = XBundle.Create();
        bundle.SetEnum("GameType", type);
        return bundle;
    }

    /// <summary>
    /// Only the title varies, because an empty one is what makes the check fail in FailingRequests.
    /// </summary>
    private static XBundle Challenge(string title)
    {
        var bundle = XBundle.Create();
        bundle.SetString("ChallengeTitle", title);
        bundle.SetString("ChallengeIcon", "1");
        return bundle;
    }

    [Fact]
    public void With_nothing_registered_no_call_is_mocked_and_the_login_goes_to_the_socket()
    {
        using var client = new MockedClient(registerMocks: false);
        var mocks = XGame.MockManager;
        Assert.All(MockedCalls, name => Assert.False(mocks.IsMock(name), name));

        XGame.SendCommand<XGuestLoginNetComand>();
        // RawPeer accepts and reads only inside Poll, so the condition has to call it. The socket
        // runs on wall time rather than frames; the one-millisecond sleep lets real time pass,
        // which stretches 2000 checks to two seconds or more.
        client.Host.WaitUntil("login request on the wire", () =>
        {
            client.Peer.Poll();
            Thread.Sleep(1);
            return client.Peer.Packets.Count > 0;
        }, maxFrames: 2000);
        // The first part of the first packet is the header. It parses without NetKit.Decrypt, so
        // the call name travels in plain protobuf.
        Assert.Equal("GuestLogin", MessageHeaderRequest.Parser.ParseFrom(client.Peer.Packets[0][0]).Name);
    }

    /// <summary>
    /// One long play-through in which each stage relies on the state the previous one left: login
    /// fills the game list, the classic game ends in the lobby, and the challenge starts from
    /// there.
    /// </summary>
    [Fact]
    public void A_registered_client_plays_login_lobby_a_classic_game_to_the_crown_and_a_challenge_without_a_socket()
    {
        using var client = new MockedClient(registerMocks: true);
        Assert.All(MockedCalls, name => Assert.True(XGame.MockManager.IsMock(name), name));
        Assert.Equal(0.3f, XGame.MockManager.WaitSeconds);

        client.LogIn();
        var role = XGame.GetModel<XRoleModel>();
        Assert.Equal((10u, "Test", 100u, 10u), (role.Id, role.Name, role.Gold, role.Diamond));
        // Order counts as well as content: game 1 comes first, then 10 to 19, eleven entries in
        // all.
        Assert.Equal([1u, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19], client.GameList.GetGameIds());
        Assert.Equal("Friend", XGame.GetModel<XProfileModel>().GetRoleName(20));

        client.Send<XStartGameClassicNetCommand>(StartClassic(EGameType.GameClassicRandom));
        Assert.Equal("GamePlayPanel", client.Top);
        // The id is read from the opened panel's bundle and not written as a constant, since the
        // mock chooses it.
        var gameId = client.TopBundle.GetUint("GameId");
        var classic = client.GameList.GetClassicInfo(gameId);
        Assert.Equal((EGameType.QuestionTypeCrown, 10u), (classic.QuestionInfo.QuestionType, classic.Info1.RoleId));

        // The question is fetched again on each pass because every answer brings a new one. The
        // options are compared with XMocks.TestOptions first, so that index 1 is known to be
        // right; the crown count then goes 1, 2, 3.
        for (uint crowns = 1; crowns <= 3; crowns++)
        {
            var question = client.GameList.GetClassicInfo(gameId).QuestionInfo.Questions[0];
            Assert.Equal(XMocks.TestOptions, question.Option);
            client.Send<XAnswerGameClassicNetCommand>(Answer(gameId, question.Id, 1, timeOut: false));
            classic = client.GameList.GetClassicInfo(gameId);
            Assert.Equal(crowns, classic.CrownCount);
        }
        var crownQuestions = classic.QuestionInfo;
        Assert.Equal(EGameType.QuestionTypeCrown, crownQuestions.QuestionType);
        // The third crown swaps the single question for a set of six, one per category. Ids follow
        // the category order, so 101 is entertainment, the question answered late below, and 106
        // is art.
        Assert.Equal([101u, 102, 103, 104, 105, 106], crownQuestions.Questions.Select(q => q.Id));
        Assert.Equal(
            [EGameType.QuestionTypeEntertainment, EGameType.QuestionTypeHistory, EGameType.QuestionTypeGeography,
             EGameType.QuestionTypeSports, EGameType.QuestionTypeScience, EGameType.QuestionTypeArt],
            crownQuestions.Questions.Select(q => q.QuestionType));
        Assert.Equal("question QuestionTypeEntertainment", crownQuestions.Questions[0].Title);
        Assert.Equal("question QuestionTypeArt", crownQuestions.Questions[5].Title);

        // A right answer given too late: no crown, but the category is still collected, and back to the lobby.
        client.Send<XAnswerGameClassicNetCommand>(Answer(gameId, 101, 1, timeOut: true));
        classic = client.GameList.GetClassicInfo(gameId);
        Assert.Equal(3u, classic.CrownCount);
        Assert.Contains(EGameType.QuestionTypeEntertainment, classic.Info1.CollectQuestionTypes);
        Assert.Equal("MainPanel", client.Top);

        // The stack depth is taken while the lobby is on top. The same depth with a different top
        // afterwards means the answer screen took the lobby's place and was not stacked over it.
        var depth = XGame.UIManager.Context.Contexts.Count();
        client.Send<XCreateChallengeNetCommand>(Challenge("Mine"));
        Assert.Equal("ChallengeAnswerPanel", client.Top);
        Assert.Equal(depth, XGame.UIManager.Context.Contexts.Count());
        var challengeGame = client.TopBundle.GetUint("GameId");
        var challenge = client.GameList.GetChallengeInfo(challengeGame);
        // The stored title is the mock's own, not the "Mine" that was sent; a test of title
        // handling cannot rely on this reply.
        Assert.Equal(("1", "Mun City", 10u), (challenge.ChallengeId, challenge.ChallengeTitle, challenge.Infos.Single().RoleId));
        // Twelve questions, two for each of the six categories, grouped in category order.
        Assert.Equal([1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6], challenge.Questions.Select(q => (int)q.QuestionType));

        // Connections counts only what Poll has accepted, so without this call the zero below
        // would hold even if the client had connected.
        client.Peer.Poll();
        Assert.Equal(0, client.Peer.Connections);
        Assert.False(XGame.NetManager.IsNetSending());
    }

    // The game list's first game holds a question whose second option ("1+4") is right.
    [Theory]
    [InlineData(1u, false, EGameType.QuestionResultCorrect, 1u, true, EGameType.GameListTurnMe)]
    [InlineData(1u, true, EGameType.QuestionResultTimeout, 0u, true, EGameType.GameListTurnMe)]
    [InlineData(0u, false, EGameType.QuestionResultWrong, 0u, false, EGameType.GameListTurnThey)]
    [InlineData(0u, true, EGameType.QuestionResultTimeout, 0u, false, EGameType.GameListTurnMe)]
    public void The_classic_answer_mock_judges_the_answer_against_the_stored_question(
        uint index, bool timeOut, EGameType result, uint crowns, bool collected, EGameType listType)
    {
        // The rows separate three decisions. The crown needs a right answer in time; the category
        // is collected for index 1 even when late; the turn passes only on a wrong answer in time.
        // So index 0 with a timeout collects nothing yet keeps the turn.
        using var client = new MockedClient(registerMocks: true);
        client.LogIn();
        var question = client.GameList.GetClassicInfo(1).QuestionInfo.Questions[0];
        var request = new AnswerGameClassicRequest { GameId = 1, QuestionId = question.Id, AnswerIndex = index, IsTimeOut = timeOut };

        // Calls the mock directly, without command or waiting; the first returned part is the
        // serialized response.
        var reply = AnswerGameClassicResponse.Parser.ParseFrom(
            XGame.MockManager.GetMock("AnswerGameClassic").OnMock(XRpcParams.CreateRpcParams(request))[0]);

        Assert.Equal(result, reply.QuestionResult);
        Assert.Equal(crowns, reply.GameListInfo.ClassicInfo.CrownCount);
        Assert.Equal(listType, reply.GameListInfo.GameListType);
        Assert.Equal(collected ? EGameType.QuestionTypeArt : EGameType.None, reply.CollectQuestionType);
        // The player already holds one category in game 1, so collecting art makes two and a miss
        // leaves one.
        Assert.Equal(collected ? 2 : 1, reply.GameListInfo.ClassicInfo.Info1.CollectQuestionTypes.Count);
        var next = reply.GameListInfo.ClassicInfo.QuestionInfo;
        Assert.Equal((EGameType.QuestionTypeArt, "Question Title"), (next.QuestionType, next.Questions.Single().Title));
        // The game state's own record was edited, not a copy.
        Assert.Equal(reply.GameListInfo, client.GameList.GetGameListInfoByGameId(1));
    }

    [Fact]
    public void The_challenge_mock_opens_the_answer_screen_before_it_answers()
    {
        using var client = new MockedClient(registerMocks: true);
        client.LogIn();
        // No frame is stepped between this call and the check of the top panel, so the panel must
        // be opened inside OnMock itself.
        var parts = XGame.MockManager.GetMock("CreateChallenge")
            .OnMock(XRpcParams.CreateRpcParams(new CreateChallengeRequest { ChallengeTitle = "Mine", Icon = "1" }));

        Assert.Equal("ChallengeAnswerPanel", client.Top);
        var entry = CreateChallengeResponse.Parser.ParseFrom(parts[0]).GameListInfo;
        Assert.InRange(entry.GameId, 101u, 999u);
        Assert.Equal(entry.GameId, client.TopBundle.GetUint("GameId"));
        Assert.Equal(0, client.TopBundle.GetInt("QuestionIndex"));
        // The entry was parsed from bytes, so its questions are equal to the bundle's by value and
        // are not the same objects.
        Assert.Equal(entry.ChallengeInfo.Questions, client.TopBundle.GetValue<List<QuestionInfo>>("QuestionList"));
    }

    [Fact]
    public void A_friend_game_start_is_answered_with_an_empty_entry()
    {
        using var client = new MockedClient(registerMocks: true);
        var request = new StartGameClassicRequest { GameType = EGameType.GameClassicFrined, FriendId = 20 };
        var parts = XGame.MockManager.GetMock("StartGameClassic").OnMock(XRpcParams.CreateRpcParams(request));
        // The entry must be present but empty; a reply without one would parse to null and fail
        // the comparison.
        Assert.Equal(new GameListInfo(), StartGameClassicResponse.Parser.ParseFrom(parts[0]).GameListInfo);
    }

    /// <summary>
    /// Each row holds the call name, the send and the start of the expected error text. The sends
    /// are delegates because they need the client that the test builds only later.
    /// </summary>
    public static readonly TheoryData<string, Action, string> FailingRequests = new()
    {
        {
            "StartGameClassic",
            () => XGame.SendCommand<XStartGameClassicNetCommand>(StartClassic(EGameType.GameClassicFrined)),
            "Mock. OnCheckRequest has exception : "
        },
        {
            "CreateChallenge",
            () => XGame.SendCommand<XCreateChallengeNetCommand>(Challenge("")),
            "Mock. OnCheckRequest has exception : "
        },
        {
            // Not a check: the game state knows no game 77, so the mock itself fails.
            "AnswerGameClassic",
            () => XGame.SendCommand<XAnswerGameClassicNetCommand>(Answer(77, 5, 1, timeOut: false)),
            "Mock AnswerGameClassic failed : "
        },
    };

    [Theory]
    [MemberData(nameof(FailingRequests))]
    public void A_failing_mock_answers_the_command_with_minus_100_after_the_error_log(string name, Action send, string errorLog)
    {
        using var client = new MockedClient(registerMocks: true);
        client.LogIn();
        var before = client.Replies;
        // Cleared after login so that the two searches below see only lines written by this
        // request.
        client.Log.InOrder.Clear();

        send();
        // Failed calls close the busy overlay too, so they count as replies and end the wait.
        client.Host.WaitUntil(name + " answered", () => client.Replies > before, maxFrames: 120);
        client.Host.Step(2);

        var logged = client.Log.InOrder;
        var error = logged.FindIndex(line => line.StartsWith("<ERROR>", StringComparison.Ordinal) && line.Contains(":" + errorLog, StringComparison.Ordinal));
        var dispatched = logged.FindIndex(line => line.EndsWith($":NetCommand [{name}] error : -100\n", StringComparison.Ordinal));
        Assert.True(error >= 0, string.Join("", logged));
        // FindIndex gives -1 for a missing line. As error is at least 0 here, a greater index
        // proves both that the dispatch line exists and that it came later.
        Assert.True(dispatched > error, string.Join("", logged));
        Assert.Equal("PromptBoxPanel", client.Top);
        Assert.False(client.Host.IsVisible("LoadingCanvas/LoadingPanel"));
    }
}
