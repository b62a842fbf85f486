/*
 * Fixes the texts XProtoText produces: a message becomes one-line JSON, a bare enumeration value
 * its name in code. Inside a message the schema name is used instead, so one value reads
 * QuestionType_Crown there and QuestionTypeCrown alone. Format puts either form into its
 * placeholders.
 */
using Com.Quibolet.Message;

namespace Quiz.Protocol.Tests;

/// <summary>The texts log lines and assertion messages show for messages and enumeration values.</summary>
public class TextFormTests
{
    [Fact]
    public void MessageShowsAsJsonWithSchemaNamesInFieldNumberOrder()
    {
        // The icon is set before the gold, yet awardGold (field 5) precedes challengeIcon (field
        // 8) in the text. Unset fields such as the title are left out.
        var challenge = new GameChallengeInfo
        {
            ChallengeId = "c1",
            ChallengeIcon = "21",
            AwardGold = 5,
            Infos = { new GameChallengeItemInfo { RoleId = 3, CorrectQuestionCount = -1, GameStatus = EGameType.RoomStatusWait } },
        };

        Assert.Equal(
            "{ \"infos\": [ { \"roleId\": 3, \"correctQuestionCount\": -1, \"gameStatus\": \"RoomStatus_Wait\" } ], " +
            "\"challengeId\": \"c1\", \"awardGold\": 5, \"challengeIcon\": \"21\" }",
            XProtoText.Of(challenge));
    }

    [Fact]
    public void MapsKeyByDecimalTextAndUnnamedNumbersShowAsNumbers()
    {
        // 8 and 233 have no name in EGameType, so they show as numbers without quotes. Map entry
        // 305 shows although its value is 0, since the entry itself is present.
        var side = new GameClassicItemInfo
        {
            CollectQuestionTypes = { EGameType.QuestionTypeArt, (EGameType)8 },
            GameData = { [305] = 0 },
            GameStatus = (EGameType)233,
        };

        Assert.Equal("{ \"collectQuestionTypes\": [ \"QuestionType_Art\", 8 ], \"gameData\": { \"305\": 0 }, \"gameStatus\": 233 }", XProtoText.Of(side));
        Assert.Equal("{ }", XProtoText.Of(new XGameData()));
        Assert.Equal("null", XProtoText.Of(null));
        Assert.Equal(XProtoText.Of(side), side.ToString());
    }

    [Theory]
    [InlineData(EGameType.QuestionTypeArt, "QuestionTypeArt", "QuestionType_Art")]
    [InlineData(EGameType.GameClassicFrined, "GameClassicFrined", "GameClassic_Frined")]
    [InlineData((EGameType)8, "8", "8")]
    [InlineData((EGameType)233, "233", "233")]
    public void EnumerationValueShowsByItsNameInCode(EGameType value, string codeName, string schemaName)
    {
        Assert.Equal(codeName, XProtoText.Of(value));
        Assert.Equal(schemaName, XProtoText.SchemaName(value));
    }

    [Fact]
    public void ShareKindsShowAsTheirAnalyticsTexts()
    {
        // GetValues returns the constants in ascending numeric order, which the expected list
        // follows.
        Assert.Equal(
            ["ShareNone", "ShareQuestion", "ShareLevelup", "ShareChallengeOver", "ShareClassicOver", "ShareLife", "ShareInvite"],
            Enum.GetValues<ShareType>().Select(XProtoText.Of));
        Assert.Equal("EdtNone", XProtoText.Of(EDeviceType.EdtNone));
    }

    [Fact]
    public void FormatFillsPlaceholdersWithTextForms()
    {
        var question = new QuestionInfo { Id = 7, QuestionType = EGameType.QuestionTypeCrown };

        Assert.Equal(
            "this { \"id\": 7, \"questionType\": \"QuestionType_Crown\" } is not crown question type ",
            XProtoText.Format("this {0} is not crown question type ", question));
        Assert.Equal("collect type is error : QuestionTypeSports", XProtoText.Format("collect type is error : {0}", EGameType.QuestionTypeSports));
        // A null argument leaves its placeholder empty, unlike Of(null), which gives the word
        // null.
        Assert.Equal("data : 1.5, ", XProtoText.Format("data : {0}, {1}", 1.5, null));
    }

    [Fact]
    public void CodeNameRefusesTypesThatAreNoEnumeration()
    {
        // Assert.Throws takes this exact exception type only; a derived one such as
        // ArgumentNullException would fail.
        Assert.Throws<ArgumentException>(() => XProtoText.CodeName(typeof(int), 1));
    }
}
