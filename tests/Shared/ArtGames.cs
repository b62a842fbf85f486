using Com.Quibolet.Message;

namespace Quiz.Tests.Shared;

/// <summary>
/// The classic game the answer and after-answer tests of both test projects play: the player "小明" (1001)
/// against "小红" (2002), round 2, an art turn of the player's, its questions given by the test.
/// </summary>
public static class ArtGames
{
    public const uint MyId = 1001;
    public const uint Rival = 2002;
    public const uint Now = 1_700_000_000;
    public static readonly string[] MonaLisaOptions = ["达·芬奇", "梵高", "毕加索", "莫奈"];

    public static GameListInfo Classic(uint gameId, params QuestionInfo[] questions) => new()
    {
        GameId = gameId,
        GameListType = EGameType.GameListTurnMe,
        GameType = EGameType.GameClassicFrined,
        CreateRoleName = "小明",
        CreateTimestamp = Now - 100,
        EndTimestamp = Now + 86400,
        BriefInfos = { new RoleBriefInfo { Id = Rival, Name = "小红", Icon = "4" } },
        ClassicInfo = new GameClassicInfo
        {
            Info1 = new GameClassicItemInfo { RoleId = MyId },
            Info2 = new GameClassicItemInfo { RoleId = Rival },
            RoundCount = 2,
            QuestionInfo = new ClassicQuestionInfo { QuestionType = EGameType.QuestionTypeArt, Questions = { questions } },
        },
    };

    /// <summary>"Who painted the Mona Lisa?", the first option right.</summary>
    public static QuestionInfo MonaLisa(uint id) => new()
    {
        Id = id,
        QuestionType = EGameType.QuestionTypeArt,
        Title = "《蒙娜丽莎》是哪位画家的作品？",
        Option = { MonaLisaOptions },
        CorrectCode = XAnswerCode.For(id, 0),
    };
}
