/*
 * Sets up a logged-in game state for tests and builds the message records they feed into it. The
 * StateHost constructor creates the client, then adds language, storage manager, optional tables
 * and models, and finally gives the config model its server time; Login then hands a player to the
 * role model. The model properties look their model up in the global XGame at each access, so
 * state is shared through it, and RestoreHost disposes one host before it builds the next. Records
 * supplies questions, classic games and challenges whose times are counted from LoginTime.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.State;

/// <summary>
/// A fresh client with the language and storage managers and the game-state models registered over a
/// headless scene whose clock moves only when told. Language values are short English stand-ins, so
/// assertions read plainly.
/// </summary>
public sealed class StateHost : IDisposable
{
    /// <summary>
    /// Login uses this id for the player, and Records takes it as the default for the player's
    /// side, so games and role match without further setup.
    /// </summary>
    public const uint MyId = 1001;
    /// <summary>
    /// Given to Config.Init as the server time. Records places its start and end times around it,
    /// so a host started at another time sees the same games as older or newer.
    /// </summary>
    public const uint LoginTime = 1_700_000_000;

    /// <summary>
    /// One key and value per line, parted by a comma. The raw literal drops the indentation up to
    /// its closing quotes, so each line starts with its key. A slot such as {0} is filled when the
    /// text is used: 3 in HourFormat reads "3h".
    /// </summary>
    public const string Language = """
        RandomName,Random
        You,You
        DefaultSlogan1,Nothing yet
        DefaultSlogan2,Write your slogan
        Entertainment,Ent
        EntertainmentName,Star
        Art,Art
        ArtName,Painter
        SecondFormat,{0}s
        MinuteFormat,{0}m
        HourFormat,{0}h
        DayFormat,{0}d
        GameChallengeDesc,{0} players
        GameListRound,round {0}
        GameChallengeCreate,by {0}
        GameListDesc2,{0} to answer
        GameListLeft,they have {0}
        GameListOver,over {0} ago
        ClassicScoreFormat,{0} - {1}
        GameListResultWin2,{0} won
        GameListResultOver,over
        GameListResultTimeout,{0} timed out
        GameListResultReject,{0} refused
        GameListResultGiveup,{0} gave up
        GameListResultWin,you won
        GameListResultLose,you lost
        """;

    /// <summary>
    /// The order matters: the table files become resources before the models are registered, and
    /// Config.Init comes last because it needs the config model and sets the time that Now reads.
    /// </summary>
    public StateHost(bool withTables = false)
    {
        Client = new ClientHost();
        Client.Language(Language);
        XGame.Facade.RegisterManager<XStorageManager>();
        if (withTables)
            AddShippedTables();
        RegisterModels(withTables);
        Config.Init(new ConfigInfo { ServerTimestamp = LoginTime });
    }

    public ClientHost Client { get; }
    public Quiz.Engine.ManualClock Clock => Client.Engine.Clock;
    public LogCapture Log => Client.Log;

    public XConfigModel Config => XGame.GetModel<XConfigModel>();
    public XRoleModel Role => XGame.GetModel<XRoleModel>();
    public XProfileModel Profiles => XGame.GetModel<XProfileModel>();
    public XFriendModel Friends => XGame.GetModel<XFriendModel>();
    public XRankModel Ranks => XGame.GetModel<XRankModel>();
    public XGameModel Games => XGame.GetModel<XGameModel>();
    public XGameListModel GameList => XGame.GetModel<XGameListModel>();

    /// <summary>Server seconds since the login reply.</summary>
    public uint Now => Config.ServerTimestamp;

    /// <summary>
    /// Moves the clock without running a frame. A test that also needs components to update must
    /// step the engine.
    /// </summary>
    public void Advance(double seconds) => Clock.Advance(seconds);

    /// <summary>The player logs in with this role.</summary>
    public RoleInfo Login(uint level = 5, CurrencyInfo? currency = null, string icon = "3")
    {
        // A new record is built at each call, always with MyId. Logging in twice with a higher
        // level, say 5 and then 7, is therefore how tests produce a level gain.
        var role = new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = MyId, Name = "Me", Level = level, Icon = icon },
            Currency = currency ?? Currency(),
            Game = new RoleGameInfo(),
        };
        Role.Init(role);
        return role;
    }

    /// <summary>
    /// A null life or bank means the default one, so a caller can't use null to leave either out.
    /// The default life sets only MaxLife; its other fields keep the message's own defaults.
    /// </summary>
    public static CurrencyInfo Currency(uint gold = 100, uint diamond = 10, LifeInfo? life = null, GoldBank? bank = null) => new()
    {
        Gold = gold,
        Diamond = diamond,
        Life = life ?? new LifeInfo { MaxLife = 5 },
        GoldBank = bank ?? new GoldBank { MaxGold = 100, RestoreOneSeconds = 60 },
    };

    public void AddShippedTables()
    {
        // Takes only the files directly inside the Table folder, as text. Each keeps its file name
        // under "Table", whatever the shipped root is.
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedResources, "Table")))
            Client.AddResource(Path.Combine("Table", Path.GetFileName(file)), File.ReadAllText(file));
    }

    /// <summary>The client's Resources folder as the build lays it out, the item table shared with the server included.</summary>
    public static string ShippedResources => ClientHost.Shipped;

    /// <summary>The models this area provides, in their start-up order.</summary>
    private static void RegisterModels(bool withTables)
    {
        XGame.RegisterModel<XConfigModel>();
        XGame.RegisterModel<XFriendModel>();
        XGame.RegisterModel<XGameListModel>();
        XGame.RegisterModel<XGameModel>();
        XGame.RegisterModel<XProfileModel>();
        XGame.RegisterModel<XRoleModel>();
        // Tied to the same flag as AddShippedTables, so the table model and its files come
        // together. RestoreHost registers its further models after this list.
        if (withTables)
            XGame.RegisterModel<XTableModel>();
        XGame.RegisterModel<XRankModel>();
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>Small valid records; tests change the one field that matters.</summary>
public static class Records
{
    /// <summary>
    /// Must differ from MyId, because Classic compares ids with MyId to find the rival.
    /// </summary>
    public const uint Opponent = 2002;

    /// <summary>
    /// Texts are built from the id, so question 7 has the options A7 to D7 and a failed assertion
    /// shows which question it met. CorrectCode is made from the id and the chosen option together,
    /// not from the option alone.
    /// </summary>
    public static QuestionInfo Question(uint id, int correct = 0, EGameType type = EGameType.QuestionTypeArt) => new()
    {
        Id = id,
        QuestionType = type,
        Title = "Question " + id,
        Option = { "A" + id, "B" + id, "C" + id, "D" + id },
        CorrectCode = XAnswerCode.For(id, correct),
    };

    /// <summary>A classic game between the two sides; the side that is not the player carries the brief "Rival".</summary>
    public static GameListInfo Classic(uint gameId, EGameType state = EGameType.GameListTurnMe, uint me = StateHost.MyId, uint opponent = Opponent)
    {
        var game = ClassicWithoutBriefs(gameId, state, me, opponent);
        // Either side may be the player. With me 2002 and opponent 1001 the rival is 2002; with
        // the defaults it is the opponent. An id of 0 means that no rival has joined, and then no
        // brief is added.
        var rival = me == StateHost.MyId ? opponent : me;
        if (rival != 0)
            game.BriefInfos.Add(new RoleBriefInfo { Id = rival, Name = "Rival", Icon = "4" });
        return game;
    }

    /// <summary>
    /// The game was created 100 seconds before login and ends an hour after it, so it is open when
    /// the player logs in. The question id comes from the game id, 71 for game 7, which keeps the
    /// questions of different games apart.
    /// </summary>
    private static GameListInfo ClassicWithoutBriefs(uint gameId, EGameType state, uint me, uint opponent) => new()
    {
        GameId = gameId,
        GameListType = state,
        GameType = EGameType.GameClassicFrined,
        CreateRoleName = "Me",
        CreateTimestamp = StateHost.LoginTime - 100,
        EndTimestamp = StateHost.LoginTime + 3600,
        ClassicInfo = new GameClassicInfo
        {
            Info1 = new GameClassicItemInfo { RoleId = me },
            Info2 = new GameClassicItemInfo { RoleId = opponent },
            RoundCount = 3,
            QuestionInfo = new ClassicQuestionInfo { QuestionType = EGameType.QuestionTypeArt, Questions = { Question(gameId * 10 + 1) } },
        },
    };

    public static GameChallengeInfo ChallengeInfo(string id, int questions = 12, params uint[] roles)
    {
        // The end time is written here and again in Challenge, both as LoginTime + 600. Change
        // them together, or the list entry and its challenge disagree.
        var info = new GameChallengeInfo
        {
            ChallengeId = id,
            ChallengeTitle = "Title " + id,
            ChallengeIcon = "22",
            EndTimestamp = StateHost.LoginTime + 600,
            CreateRoleId = Opponent,
            AwardGold = 30,
        };
        // Without any roles given, the opponent comes first and the player second. Tests that read
        // Infos by index depend on this order.
        foreach (var role in roles.Length == 0 ? new[] { Opponent, StateHost.MyId } : roles)
            info.Infos.Add(new GameChallengeItemInfo { RoleId = role, GameStatus = EGameType.RoomStatusGaming });
        // Ids run from 500, so the default 12 questions are 500 to 511. Two challenges share these
        // ids.
        for (var i = 0; i < questions; i++)
            info.Questions.Add(Question((uint)(500 + i)));
        return info;
    }

    /// <summary>
    /// Only the opponent gets a brief, since the player's own data comes from Login.
    /// </summary>
    public static GameListInfo Challenge(uint gameId, string challengeId, EGameType state = EGameType.GameListTurnMe) => new()
    {
        GameId = gameId,
        GameListType = state,
        GameType = EGameType.GameChallengeFriend,
        CreateRoleName = "Rival",
        CreateTimestamp = StateHost.LoginTime - 100,
        EndTimestamp = StateHost.LoginTime + 600,
        ChallengeInfo = ChallengeInfo(challengeId),
        BriefInfos = { new RoleBriefInfo { Id = Opponent, Name = "Rival", Icon = "4" } },
    };
}
