/*
 * Pins the compiled protobuf schema to names, counts and numbers written out by hand, so that a
 * changed declaration shows up as a failing test. XProtoSchema supplies the descriptors, and the
 * tests go down from files to messages, enumerations and single values. Files and Values feed two
 * of the theories; the MessagePro.proto row in Files is built from CallRequestNames, so that array
 * fixes both the names and the order of the call messages. No test depends on another having run.
 */
using Com.Quibolet.Message;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Quiz.Protocol.Tests;

/// <summary>The shape of the four schema files, read from the descriptors the build compiled in.</summary>
public class SchemaTests
{
    /// <summary>
    /// A row holds a file name, its top-level messages and its enumerations, both in declaration
    /// order. The data is built anew on each read, when CallRequestNames is already set. Turned
    /// into a static initializer at this place, it would run before the array declared further down
    /// was filled, and SelectMany would throw on null.
    /// </summary>
    public static TheoryData<string, string[], string[]> Files => new()
    {
        {
            "BasePro.proto",
            ["MessageHeaderInfo", "MessageServerHeaderInfo", "MessageHeaderRequest", "MessageHeaderResponse"],
            ["RpcErrorCode", "ErrorCode", "EDeviceType", "SEX"]
        },
        { "ConfigPro.proto", ["ServerItem", "ServerListRequest", "ServerListResponse"], ["ServerState"] },
        {
            "MessageInfoPro.proto",
            [
                "LoginItem", "RoleBriefInfo", "RoleGameInfo", "LifeInfo", "GoldBank", "CurrencyInfo", "RoleInfo",
                "GameClassicItemInfo", "GameClassicInfo", "AnswerGameItemInfo", "GameChallengeItemInfo", "GameChallengeInfo",
                "GameListInfo", "AchievementsInfo", "CardInfo", "QuestionInfo", "ClassicQuestionInfo", "ConfigInfo", "RankInfo",
                "XGameDataItem", "XGameData",
            ],
            ["InfoErrorCode", "EGameType", "ELogType", "ShareType"]
        },
        {
            "MessagePro.proto",
            CallRequestNames.SelectMany(n => new[] { n + "Request", n + "Response" }).ToArray(),
            []
        },
    };

    /// <summary>The calls of MessagePro.proto in declaration order.</summary>
    internal static readonly string[] CallRequestNames =
    [
        "WechatVerify", "Login", "GuestLogin", "WechatLogin", "GameList", "RefreshGameList", "Friend", "Achievements",
        "Card", "Profile", "BuyShop", "Rank", "AdAward", "DiamondAward", "GoldBankAward", "AddFriend", "RemoveFriend",
        "UpdateSlogan", "ShareAwardLife", "Feedback", "BindWechat", "StartGameClassic", "StartClassicWithRole",
        "AnswerGameClassic", "GameGold", "GiveupGame", "DeleteGame", "DeleteAllGame", "GetChallenge", "CreateChallenge",
        "StartChallenge", "StartChallengeWithRole", "RefreshChallenge", "AnswerGameChallenge", "EndChallenge",
        "PlayAgainChallenge", "RefuseChallenge", "AgreeChallenge",
    ];

    /// <summary>
    /// The totals are the sums of the rows in Files: 4 + 3 + 21 + 76 messages, the 76 being two for
    /// each of the 38 names in CallRequestNames, and 4 + 1 + 4 + 0 enumerations. A new declaration
    /// needs both its row and the total changed.
    /// </summary>
    [Fact]
    public void FourFilesHold104MessagesAnd9Enumerations()
    {
        // The order counts as well as the names, because ImportsAndOptionsAreTheDeclaredOnes picks
        // the files by index.
        Assert.Equal(["BasePro.proto", "ConfigPro.proto", "MessageInfoPro.proto", "MessagePro.proto"], XProtoSchema.Files.Select(f => f.Name));
        Assert.Equal(104, XProtoSchema.Messages.Count);
        Assert.Equal(9, XProtoSchema.Enums.Count);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void EachFileDeclaresItsMessagesAndEnumerationsInOrder(string file, string[] messages, string[] enums)
    {
        var descriptor = XProtoSchema.Files.Single(f => f.Name == file);

        // Comparing sequences fails on a moved declaration as well as on a missing or extra one.
        Assert.Equal(messages, descriptor.MessageTypes.Select(m => m.Name));
        Assert.Equal(enums, descriptor.EnumTypes.Select(e => e.Name));
        Assert.Equal("com.quibolet.message", descriptor.Package);
        // The package com.quibolet.message turns into the namespace Com.Quibolet.Message, while
        // message names pass into code unchanged.
        Assert.All(descriptor.MessageTypes, m => Assert.Equal("Com.Quibolet.Message." + m.Name, m.ClrType.FullName));
        // Nothing is nested but the entry records that the runtime makes for map fields.
        Assert.All(descriptor.MessageTypes, m =>
            Assert.Equal(m.Fields.InDeclarationOrder().Where(f => f.IsMap).Select(f => f.MessageType), m.NestedTypes));
        // With no enumeration inside a message, the file-level list compared above is the complete
        // one.
        Assert.All(descriptor.MessageTypes, m => Assert.Empty(m.EnumTypes));
        // No RPC service is declared; a call exists in the schema only as a Request and a Response
        // message that share a name.
        Assert.Empty(descriptor.Services);
    }

    [Fact]
    public void ImportsAndOptionsAreTheDeclaredOnes()
    {
        var (basePro, config, info, message) = (XProtoSchema.Files[0], XProtoSchema.Files[1], XProtoSchema.Files[2], XProtoSchema.Files[3]);

        Assert.Empty(basePro.Dependencies);
        Assert.Empty(config.Dependencies);
        // The imports form one chain, MessagePro to MessageInfoPro to BasePro, with ConfigPro
        // standing apart.
        Assert.Equal(["BasePro.proto"], info.Dependencies.Select(d => d.Name));
        Assert.Equal(["MessageInfoPro.proto"], message.Dependencies.Select(d => d.Name));
        // Without public imports a file sees only what it imports itself, so MessagePro.proto
        // cannot use a BasePro.proto type by way of MessageInfoPro.proto.
        Assert.All(XProtoSchema.Files, f => Assert.Empty(f.PublicDependencies));
        Assert.Equal(FileOptions.Types.OptimizeMode.Speed, basePro.GetOptions().OptimizeFor);
        Assert.Equal(FileOptions.Types.OptimizeMode.Speed, config.GetOptions().OptimizeFor);
        // Presence is asked through HasOptimizeFor because an unset option also reads as Speed. A
        // file without any options gives null here, which counts as unset.
        Assert.False(info.GetOptions()?.HasOptimizeFor ?? false);
        Assert.False(message.GetOptions()?.HasOptimizeFor ?? false);
    }

    [Theory]
    [InlineData("RpcErrorCode", 7)]
    [InlineData("ErrorCode", 11)]
    [InlineData("EDeviceType", 4)]
    [InlineData("SEX", 3)]
    [InlineData("ServerState", 5)]
    [InlineData("InfoErrorCode", 25)]
    [InlineData("EGameType", 85)]
    [InlineData("ELogType", 24)]
    [InlineData("ShareType", 7)]
    public void EnumerationsStartAtZeroAndHoldEveryValue(string name, int count)
    {
        var descriptor = XProtoSchema.Enums.Single(e => e.Name == name);

        Assert.Equal(count, descriptor.Values.Count);
        // Zero is what an unset enumeration field reads as, so this entry is the one a reader gets
        // when the field was not sent.
        Assert.Equal(0, descriptor.Values[0].Number);
        // GetValues returns one element per named constant, which ties the C# enumeration to the
        // descriptor's count.
        Assert.Equal(count, Enum.GetValues(descriptor.ClrType).Length);
    }

    /// <summary>Schema name, name in code and number of values that code and servers name, misspellings kept.</summary>
    public static TheoryData<Enum, string, string, int> Values => new()
    {
        { RpcErrorCode.RecNone, "REC_None", "RecNone", 0 },
        { RpcErrorCode.InvalidProtocol, "INVALID_PROTOCOL", "InvalidProtocol", -2 },
        { RpcErrorCode.Timeout, "TIMEOUT", "Timeout", -4 },
        { RpcErrorCode.Pushtimeout, "PUSHTIMEOUT", "Pushtimeout", -6 },
        { ErrorCode.EcNone, "EC_None", "EcNone", 0 },
        { ErrorCode.Version, "VERSION", "Version", 2 },
        { ErrorCode.ServerMaintenace, "SERVER_MAINTENACE", "ServerMaintenace", 5 },
        { ErrorCode.HackerError, "HACKER_ERROR", "HackerError", 110 },
        { ErrorCode.NotGetLock, "NOT_GET_LOCK", "NotGetLock", 300 },
        { EDeviceType.EdtNone, "EDT_None", "EdtNone", 0 },
        { EDeviceType.Ios, "IOS", "Ios", 1 },
        { EDeviceType.Android, "Android", "Android", 2 },
        { SEX.None, "SEX_None", "None", 0 },
        { SEX.Female, "FEMALE", "Female", 2 },
        { ServerState.Maintenace, "Maintenace", "Maintenace", 3 },
        { ServerState.TestOver, "TestOver", "TestOver", 4 },
        { InfoErrorCode.IecNone, "IEC_None", "IecNone", 0 },
        { InfoErrorCode.NotLifeAndShare, "NotLifeAndShare", "NotLifeAndShare", 504 },
        { InfoErrorCode.WechatExtInvalid, "WECHAT_EXT_INVALID", "WechatExtInvalid", 605 },
        { InfoErrorCode.ChallengeCantPlayAgin, "CHALLENGE_CANT_PLAY_AGIN", "ChallengeCantPlayAgin", 705 },
        { InfoErrorCode.FeedbackTooMax, "Feedback_TooMax", "FeedbackTooMax", 1000 },
        { InfoErrorCode.QuestionNotRecomment, "Question_NotRecomment", "QuestionNotRecomment", 2000 },
        { EGameType.None, "None", "None", 0 },
        { EGameType.QuestionTypeEntertainment, "QuestionType_Entertainment", "QuestionTypeEntertainment", 1 },
        { EGameType.QuestionTypeCrown, "QuestionType_Crown", "QuestionTypeCrown", 7 },
        { EGameType.GameClassicFrined, "GameClassic_Frined", "GameClassicFrined", 21 },
        { EGameType.GameInlineSuper, "GameInline_Super", "GameInlineSuper", 29 },
        { EGameType.AchievementsEvalutionQuestion, "Achievements_EvalutionQuestion", "AchievementsEvalutionQuestion", 112 },
        { EGameType.GameResultTimeout, "GameResult_Timeout", "GameResultTimeout", 235 },
        { EGameType.RoomStatusAgree, "RoomStatus_Agree", "RoomStatusAgree", 281 },
        { EGameType.FeedbackOther, "Feedback_Other", "FeedbackOther", 387 },
        { EGameType.ConfigTypeRank, "ConfigType_Rank", "ConfigTypeRank", 50100 },
        { ELogType.EltNone, "ELT_None", "EltNone", 0 },
        { ELogType.GameAgreen, "Game_Agreen", "GameAgreen", 19 },
        { ELogType.AddShareLife, "Add_ShareLife", "AddShareLife", 504 },
        { ShareType.ShareNone, "Share_None", "ShareNone", 0 },
        { ShareType.ShareInvite, "Share_Invite", "ShareInvite", 6 },
    };

    /// <summary>
    /// The rows show how names change on the way into code: SEX_None loses its prefix because that
    /// repeats the type name SEX, while Share_None in ShareType keeps it and becomes ShareNone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesCarryTheirSchemaNameCodeNameAndNumber(Enum value, string schemaName, string codeName, int number)
    {
        // The lookup uses the expected number rather than the constant's own, so schema and code
        // are checked separately; the last assertion then compares the constant's number.
        var descriptor = XProtoSchema.FindEnum(value.GetType())!.FindValueByNumber(number);

        Assert.Equal(schemaName, descriptor.Name);
        Assert.Equal(codeName, value.ToString());
        // CodeName gets only the type and a bare number, yet must give the same name as ToString
        // on the value.
        Assert.Equal(codeName, XProtoText.CodeName(value.GetType(), number));
        Assert.Equal(number, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// 233 is a gap in the numbering, with GameResult_Timeout at 235. TextFormTests uses it as a
    /// value without a name, so naming it would break those cases too.
    /// </summary>
    [Fact]
    public void GameResultsSkip233()
    {
        // The cast succeeds for any int, so only IsDefined tells whether a constant exists; the
        // descriptor is asked next.
        Assert.False(Enum.IsDefined((EGameType)233));
        Assert.Null(XProtoSchema.FindEnum(typeof(EGameType))!.FindValueByNumber(233));
    }
}
