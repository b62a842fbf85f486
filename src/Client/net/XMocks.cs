/*
 * Stands in for the game servers: each mock class takes one request type and builds the reply in
 * memory, from fixed test data, random ids and, in a few cases, the live models.
 * XNetManager.SendMessage asks the mock manager about a call name before it looks at the socket
 * client, so a mocked call works with no server set. Most mocks only return data, but the classic
 * answer mock edits a game entry and the create challenge mock opens a screen. The static XMocks
 * class supplies the shared ids, times and questions, and the game list and login builders are
 * reused by the refresh mock.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;

namespace Quiz.Client.Net;

/// <summary>The test records the mocks answer with, and the way to register all of them.</summary>
public static class XMocks
{
    /// <summary>
    /// Adding this array to a question's Option copies the four strings, so questions do not share
    /// a list. The array itself is shared: changing an element alters the questions built
    /// afterwards.
    /// </summary>
    public static readonly string[] TestOptions = ["1+1", "2+2", "3+3", "4+4"];

    /// <summary>Registers every mock on the mock manager; the game's own start-up never calls this.</summary>
    public static void RegisterAll()
    {
        // RegisterAll reaches just the mocks listed here, so a new mock class needs its own line.
        XGame.RegisterMock<XAchievementsMock>();
        XGame.RegisterMock<XAgreeChallengeMock>();
        XGame.RegisterMock<XAnswerGameChallengeMock>();
        XGame.RegisterMock<XAnswerGameClassicMock>();
        XGame.RegisterMock<XCardMock>();
        XGame.RegisterMock<XCreateChallengeMock>();
        XGame.RegisterMock<XDeleteAllGameMock>();
        XGame.RegisterMock<XDeleteGameMock>();
        XGame.RegisterMock<XEndChallengeMock>();
        XGame.RegisterMock<XFriendMock>();
        XGame.RegisterMock<XGameListMock>();
        XGame.RegisterMock<XGetChallengeMock>();
        XGame.RegisterMock<XGiveupGameMock>();
        XGame.RegisterMock<XGuestLoginMock>();
        XGame.RegisterMock<XPlayAgainChallengeMock>();
        XGame.RegisterMock<XProfileMock>();
        XGame.RegisterMock<XRefreshChallengeMock>();
        XGame.RegisterMock<XRefreshGameListMock>();
        XGame.RegisterMock<XRefuseChallengeMock>();
        XGame.RegisterMock<XStartChallengeMock>();
        XGame.RegisterMock<XStartGameClassicMock>();
        XGame.RegisterMock<XWechatLoginMock>();
        XGame.RegisterMock<XWechatVerifyMock>();
    }

    /// <summary>
    /// Read afresh on each use. Builders that set both a start and an end time keep one reading in
    /// a local, so the two differ by exactly XUtil.Day.
    /// </summary>
    public static uint Now => XUtil.GetTimestamp();

    /// <summary>1 to 99.</summary>
    public static uint SmallId() => (uint)Random.Shared.Next(1, 100);

    /// <summary>101 to 999.</summary>
    public static uint LargeId() => (uint)Random.Shared.Next(101, 1000);

    /// <summary>A question with the options "1+1".."4+4", the second one correct.</summary>
    public static QuestionInfo TestQuestion(uint id, EGameType type, string title) => new()
    {
        Id = id,
        QuestionType = type,
        Title = title,
        Option = { TestOptions },
        CorrectCode = CorrectCode(id, 1),
    };

    /// <summary>
    /// Hashes id, zero-based option index and id again: question 7 with its second option correct
    /// hashes "7-1-7". The id must be the one the question carries, so a random id has to be drawn
    /// once and used for both.
    /// </summary>
    public static string CorrectCode(uint id, int index) => XUtil.MD5Encrypt($"{id}-{index}-{id}");

    /// <summary>
    /// Read from the role model at the moment of use, so the records built with it belong to the
    /// role the model holds then.
    /// </summary>
    public static uint MyRoleId => XGame.GetModel<XRoleModel>().Id;
}

public class XAchievementsMock : XNetMock<AchievementsRequest, AchievementsResponse>
{
    public override AchievementsResponse OnMock(AchievementsRequest request) => new()
    {
        Achievements = { new AchievementsInfo { Id = 100, AchievementsId = 1, CompleteCount = 20, IsGetAward = false } },
    };
}

public class XAgreeChallengeMock : XNetMock<AgreeChallengeRequest, AgreeChallengeResponse>
{
    /// <summary>
    /// A new protobuf message with no field set: numbers read as zero, texts as empty and message
    /// fields as null. The reply handler of the command must cope with that.
    /// </summary>
    public override AgreeChallengeResponse OnMock(AgreeChallengeRequest request) => new();
}

public class XAnswerGameChallengeMock : XNetMock<AnswerGameChallengeRequest, AnswerGameChallengeResponse>
{
    /// <summary>
    /// Gives no verdict and touches no game state, unlike the classic answer mock below.
    /// </summary>
    public override AnswerGameChallengeResponse OnMock(AnswerGameChallengeRequest request) => new();
}

/// <summary>Judges a classic answer against the game state and edits the game's own record.</summary>
public class XAnswerGameClassicMock : XNetMock<AnswerGameClassicRequest, AnswerGameClassicResponse>
{
    public override void OnCheckRequest(AnswerGameClassicRequest request) => XMessageUtils.Check(request);

    public override AnswerGameClassicResponse OnMock(AnswerGameClassicRequest request)
    {
        // The entry comes from the game list model, so the game id in the request must be one that
        // model knows. The edits below are made on this object.
        var entry = XGame.GetModel<XGameListModel>().GetGameListInfoByGameId(request.GameId);
        var games = XGame.GetModel<XGameModel>();
        var question = games.GetQuestionInfo(request.QuestionId);
        // AnswerIndex counts from 0 and must be below the number of options, or the indexer
        // throws. This holds for a timed-out request too, because the option is read before
        // IsTimeOut is looked at.
        var chosen = question.Option[(int)request.AnswerIndex];
        var correct = games.IsAnswerCorrect(question.Id, chosen);
        var classic = entry.ClassicInfo;
        var response = new AnswerGameClassicResponse();

        // The time-out outranks the choice: a correct option sent with IsTimeOut set is reported
        // as a time-out and earns no crown.
        if (correct && !request.IsTimeOut)
        {
            response.QuestionResult = EGameType.QuestionResultCorrect;
            classic.CrownCount++;
        }
        else if (request.IsTimeOut)
        {
            response.QuestionResult = EGameType.QuestionResultTimeout;
        }
        else
        {
            response.QuestionResult = EGameType.QuestionResultWrong;
            entry.GameListType = EGameType.GameListTurnThey;
        }

        var next = new ClassicQuestionInfo();
        // Compared after the increment above, so the answer that earns the last crown already
        // brings the crown round: with a maximum of 3, a correct answer at count 2 makes 3 and
        // takes this branch.
        if (classic.CrownCount == XGame.GetModel<XConfigModel>().CrownMax)
        {
            next.QuestionType = EGameType.QuestionTypeCrown;
            // One question for each type in the range, both ends included, which relies on the
            // enum values being consecutive. The id is 100 plus the type's value, so it differs
            // for each type: value 1 gives 101.
            for (var type = EGameType.QuestionTypeEntertainment; type <= EGameType.QuestionTypeArt; type++)
                next.Questions.Add(XMocks.TestQuestion(100 + (uint)type, type, "question " + type));
        }
        else
        {
            next.QuestionType = EGameType.QuestionTypeArt;
            next.Questions.Add(XMocks.TestQuestion(XMocks.SmallId(), EGameType.QuestionTypeArt, "Question Title"));
        }
        // Replaces the question in the game entry. The local still refers to the answered one, so
        // its type can be read below.
        classic.QuestionInfo = next;

        if (correct)
        {
            response.CollectQuestionType = question.QuestionType;
            classic.Info1.CollectQuestionTypes.Add(question.QuestionType);
        }
        // The reply refers to the edited entry itself, not a copy, and is filled after the edits
        // so that it shows the new count, turn and question.
        response.GameListInfo = entry;
        return response;
    }
}

public class XCardMock : XNetMock<CardRequest, CardResponse>
{
    /// <summary>
    /// The timestamp lies 60 past the current time, so it is still in the future when the reply is
    /// built.
    /// </summary>
    public override CardResponse OnMock(CardRequest request) => new()
    {
        Card = { new CardInfo { Id = 200, CardId = 1, IsEquip = false, GetAwardTimestamp = XMocks.Now + 60 } },
    };
}

/// <summary>A test challenge of 12 questions; opens its answer screen before answering.</summary>
public class XCreateChallengeMock : XNetMock<CreateChallengeRequest, CreateChallengeResponse>
{
    /// <summary>
    /// Both keys are a contract with whatever reads the bundle: the index is stored as an int, the
    /// questions as a list of QuestionInfo.
    /// </summary>
    public const string QuestionIndexKey = "QuestionIndex";
    public const string QuestionListKey = "QuestionList";

    public override void OnCheckRequest(CreateChallengeRequest request) => XMessageUtils.Check(request);

    public override CreateChallengeResponse OnMock(CreateChallengeRequest request)
    {
        // One reading serves the challenge and its list entry, so their end times are equal.
        var now = XMocks.Now;
        var challenge = new GameChallengeInfo
        {
            ChallengeId = "1",
            ChallengeTitle = "Mun City",
            EndTimestamp = now + XUtil.Day,
            Infos = { new GameChallengeItemInfo { RoleId = XMocks.MyRoleId, CorrectQuestionCount = 0, CostSeconds = 1, IsOver = false } },
        };
        // Integer division gives each type value from 1 to 6 to two questions in a row: i = 0 and
        // 1 give 1, i = 10 and 11 give 6.
        for (var i = 0; i < 12; i++)
            challenge.Questions.Add(XMocks.TestQuestion(XMocks.SmallId(), (EGameType)(i / 2 + 1), "Question Title"));
        // LargeId starts at 101, which keeps this game id apart from those of the game list mock
        // (1 and 10 to 19) and the classic start mock (1 to 99).
        var entry = new GameListInfo
        {
            GameId = XMocks.LargeId(),
            CreateRoleName = "123",
            GameListType = EGameType.GameListTurnMe,
            GameType = EGameType.GameChallengeFriend,
            CreateTimestamp = now,
            EndTimestamp = now + XUtil.Day,
            ChallengeInfo = challenge,
        };

        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, entry.GameId);
        bundle.SetInt(QuestionIndexKey, 0);
        // ToList makes a new list over the same question objects: adding to it leaves the
        // challenge alone, but editing a question shows in both.
        bundle.SetValue(QuestionListKey, challenge.Questions.ToList());
        // The screen gets its data from the bundle, since the reply has not been returned yet. The
        // bundle must therefore be complete before this call.
        XGame.UIManager.PopAndPush(XPanelNames.ChallengeAnswerPanel, bundle);
        return new CreateChallengeResponse { GameListInfo = entry };
    }
}

public class XDeleteAllGameMock : XNetMock<DeleteAllGameRequest, DeleteAllGameResponse>
{
    /// <summary>
    /// Removes nothing from the game list model itself; the reply just lets the command go on.
    /// </summary>
    public override DeleteAllGameResponse OnMock(DeleteAllGameRequest request) => new();
}

public class XDeleteGameMock : XNetMock<DeleteGameRequest, DeleteGameResponse>
{
    public override DeleteGameResponse OnMock(DeleteGameRequest request) => new();
}

public class XEndChallengeMock : XNetMock<EndChallengeRequest, EndChallengeResponse>
{
    public override EndChallengeResponse OnMock(EndChallengeRequest request) => new();
}

public class XFriendMock : XNetMock<FriendRequest, FriendResponse>
{
    public override FriendResponse OnMock(FriendRequest request) => new()
    {
        Friend = { new RoleBriefInfo { Id = 20, Name = "Friend", Level = 10, Icon = "2" } },
    };
}

/// <summary>A test classic game and ten copies of it with the ids 10 to 19.</summary>
public class XGameListMock : XNetMock<GameListRequest, GameListResponse>
{
    public override GameListResponse OnMock(GameListRequest request) => new() { Game = { Games() } };

    /// <summary>
    /// Also used by the refresh mock. Each call builds new records: the game ids stay the same,
    /// while the times and the question id are drawn again.
    /// </summary>
    public static List<GameListInfo> Games()
    {
        var now = XMocks.Now;
        // Kept in a local because the question's id and its correct code must be built from the
        // same number; a second SmallId call could give another one.
        var questionId = XMocks.SmallId();
        var first = new GameListInfo
        {
            GameId = 1,
            BriefInfos =
            {
                new RoleBriefInfo { Id = 30, Icon = "3", Name = "Game1", Level = 20 },
                new RoleBriefInfo { Id = 40, Icon = "4", Name = "Game4", Level = 30 },
            },
            GameListType = EGameType.GameListTurnMe,
            GameType = EGameType.GameClassicRandom,
            CreateRoleName = "Me",
            CreateTimestamp = now,
            EndTimestamp = now + XUtil.Day,
            ClassicInfo = new GameClassicInfo
            {
                RoundCount = 1,
                Info1 = new GameClassicItemInfo { RoleId = 40, CollectQuestionTypes = { EGameType.QuestionTypeArt } },
                Info2 = new GameClassicItemInfo { RoleId = 0 },
                QuestionInfo = new ClassicQuestionInfo
                {
                    QuestionType = EGameType.QuestionTypeArt,
                    Questions =
                    {
                        new QuestionInfo
                        {
                            // The code built from index 1 makes "1+4" the correct option.
                            Id = questionId,
                            QuestionType = EGameType.QuestionTypeArt,
                            Title = "123",
                            Option = { "1+5", "1+4", "1+3", "1+2" },
                            CorrectCode = XMocks.CorrectCode(questionId, 1),
                        },
                    },
                },
            },
        };
        var games = new List<GameListInfo> { first };
        for (uint gameId = 10; gameId < 20; gameId++)
        {
            // A protobuf Clone is deep, so a crown or a new question set on one game does not
            // reach the others. The question id is copied as well, so all eleven games start with
            // the same one.
            var copy = first.Clone();
            copy.GameId = gameId;
            games.Add(copy);
        }
        return games;
    }
}

public class XGetChallengeMock : XNetMock<GetChallengeRequest, GetChallengeResponse>
{
    public override GetChallengeResponse OnMock(GetChallengeRequest request) => new();
}

public class XGiveupGameMock : XNetMock<GiveupGameRequest, GiveupGameResponse>
{
    public override GiveupGameResponse OnMock(GiveupGameRequest request) => new();
}

/// <summary>Logs in as the test role 10.</summary>
public class XGuestLoginMock : XNetMock<GuestLoginRequest, GuestLoginResponse>
{
    /// <summary>
    /// A protobuf text field is never null, so in practice this condition fails on an empty
    /// GuestId.
    /// </summary>
    public override void OnCheckRequest(GuestLoginRequest request) =>
        ObjectExtension.Assert(!string.IsNullOrEmpty(request.GuestId), "Request.GuestId == null");

    /// <summary>
    /// Config carries the server time alone; its other fields keep their defaults.
    /// </summary>
    public override GuestLoginResponse OnMock(GuestLoginRequest request) => new()
    {
        LoginResponse = new LoginResponse
        {
            Role = Role(),
            Config = new ConfigInfo { ServerTimestamp = XMocks.Now },
        },
    };

    /// <summary>
    /// A new object with the same figures on each call, shared with the refresh mock so that both
    /// describe one role. GameData is filled by key, and a repeated key would throw.
    /// </summary>
    public static RoleInfo Role() => new()
    {
        Brief = new RoleBriefInfo { Id = 10, Name = "Test", Level = 1, Icon = "1" },
        Currency = new CurrencyInfo { Gold = 100, Diamond = 10, Life = new LifeInfo { MaxLife = 3 } },
        Game = new RoleGameInfo
        {
            CorrectQuestionCount = 10,
            WinChallengeCount = 2,
            TotalChallengeCount = 5,
            WinGameCount = 3,
            LoseGameCount = 6,
            GiveupGamePercent = 1,
            AwardDiamondStep = 8,
            GameData = { { 6, 20 }, { 1, 30 }, { 3, 40 }, { 2, 50 }, { 5, 60 } },
        },
    };
}

public class XPlayAgainChallengeMock : XNetMock<PlayAgainChallengeRequest, PlayAgainChallengeResponse>
{
    public override PlayAgainChallengeResponse OnMock(PlayAgainChallengeRequest request) => new();
}

public class XProfileMock : XNetMock<ProfileRequest, ProfileResponse>
{
    public override ProfileResponse OnMock(ProfileRequest request) => new();
}

public class XRefreshChallengeMock : XNetMock<RefreshChallengeRequest, RefreshChallengeResponse>
{
    public override RefreshChallengeResponse OnMock(RefreshChallengeRequest request) => new();
}

public class XRefreshGameListMock : XNetMock<RefreshGameListRequest, RefreshGameListResponse>
{
    /// <summary>
    /// The role has the fixed login figures, not the current state of the role model, so gold is
    /// 100 again whatever happened since login.
    /// </summary>
    public override RefreshGameListResponse OnMock(RefreshGameListRequest request) => new()
    {
        Game = { XGameListMock.Games() },
        RoleInfo = XGuestLoginMock.Role(),
    };
}

public class XRefuseChallengeMock : XNetMock<RefuseChallengeRequest, RefuseChallengeResponse>
{
    public override RefuseChallengeResponse OnMock(RefuseChallengeRequest request) => new();
}

public class XStartChallengeMock : XNetMock<StartChallengeRequest, StartChallengeResponse>
{
    public override void OnCheckRequest(StartChallengeRequest request) => XMessageUtils.Check(request);

    public override StartChallengeResponse OnMock(StartChallengeRequest request) => new();
}

/// <summary>A new test classic game; a friend game gets an empty entry.</summary>
public class XStartGameClassicMock : XNetMock<StartGameClassicRequest, StartGameClassicResponse>
{
    public override void OnCheckRequest(StartGameClassicRequest request) => XMessageUtils.Check(request);

    public override StartGameClassicResponse OnMock(StartGameClassicRequest request)
    {
        // This empty entry is what a friend game returns: its game id is 0 and it has no
        // ClassicInfo.
        var entry = new GameListInfo();
        // Any type but the friend one is answered as GameClassicRandom, whatever the request asked
        // for.
        if (request.GameType != EGameType.GameClassicFrined)
        {
            var now = XMocks.Now;
            var question = XMocks.TestQuestion(XMocks.SmallId(), EGameType.QuestionTypeArt, "Question Title");
            // The current role takes Info1 and the other side has role id 0. The round is marked
            // as a crown round although it holds a single art question.
            entry = new GameListInfo
            {
                GameId = XMocks.SmallId(),
                GameListType = EGameType.GameListTurnMe,
                GameType = EGameType.GameClassicRandom,
                CreateTimestamp = now,
                EndTimestamp = now + XUtil.Day,
                BriefInfos = { new RoleBriefInfo() },
                ClassicInfo = new GameClassicInfo
                {
                    RoundCount = 1,
                    Info1 = new GameClassicItemInfo { RoleId = XMocks.MyRoleId },
                    Info2 = new GameClassicItemInfo { RoleId = 0 },
                    QuestionInfo = new ClassicQuestionInfo { QuestionType = EGameType.QuestionTypeCrown, Questions = { question } },
                },
            };
            XLog.Debug("start classic game, question id : {0}", question.Id);
        }
        // Runs for both cases; a friend game logs id 0.
        XLog.Debug("start classic gameId : {0}", entry.GameId);
        return new StartGameClassicResponse { GameListInfo = entry };
    }
}

public class XWechatLoginMock : XNetMock<WechatLoginRequest, WechatLoginResponse>
{
    /// <summary>
    /// Sets no field, so unlike the guest login it hands over no test role.
    /// </summary>
    public override WechatLoginResponse OnMock(WechatLoginRequest request) => new();
}

public class XWechatVerifyMock : XNetMock<WechatVerifyRequest, WechatVerifyResponse>
{
    public override WechatVerifyResponse OnMock(WechatVerifyRequest request) => new();
}
