/*
 * Checks messages against protobuf encodings written out by hand, in both directions. Cases pairs
 * a message with its expected hex; the theory serializes the message, compares the text made by
 * Hex.Of, then parses the expected bytes through XProtoParser and compares the messages. Two
 * further tests build their input in code, one for a length prefix of more than one byte and one
 * for a long repeated field. Changing a field number or type in the schema breaks the rows that
 * set that field.
 */
using Com.Quibolet.Message;
using Google.Protobuf;

namespace Quiz.Protocol.Tests;

/// <summary>
/// The exact encodings the client and the servers rely on: field order by number, defaults left out,
/// two-byte tags, packed lists, map entries, negative int32, and the bytes read back as the same message.
/// </summary>
public class WireBytesTests
{
    /// <summary>
    /// The guest login row takes a clone, so its message does not share this mutable instance. The
    /// block encodes to 17 bytes, 5 for Mac and 6 each for IDFA and IDFV, which is the length 11
    /// (hexadecimal) after the tag 0A in that row.
    /// </summary>
    private static readonly LoginItem DeviceBlock = new() { Mac = "Mac", IDFA = "IDFA", IDFV = "IDFV" };

    /// <summary>
    /// A row is a label, a message and its bytes. A tag is the field number times 8 plus the wire
    /// type: 08 is field 1 as a varint, 0A field 1 with a length. From field 16 on it takes two
    /// bytes: A2 06 is 0x22 + 6 * 128 = 802, field 100 with a length. Varints put the low seven
    /// bits first, so AC 02 is 44 + 2 * 128 = 300. A negative int32 is extended to 64 bits and
    /// fills ten bytes. A scalar at its default writes nothing even when assigned, but an empty
    /// message that is set writes its tag and length 00.
    /// </summary>
    public static TheoryData<string, IMessage, string> Cases => new()
    {
        // Headers and the configuration call.
        { "fresh reply header", new MessageHeaderResponse(), "" },
        { "server list request", new ServerListRequest(), "" },
        { "time-out reply header", new MessageHeaderResponse { Error = -4 }, "08 FC FF FF FF FF FF FF FF FF 01" },
        { "request header name only", new MessageHeaderRequest { Name = "GameList" }, "0A 08 " + Hex.Text("GameList") },
        { "header info request id", new MessageHeaderInfo { RequestId = "x" }, "A2 06 01 78" },
        { "request header with empty header info", new MessageHeaderRequest { HeaderInfo = new MessageHeaderInfo() }, "1A 00" },
        {
            "server header info in number order",
            new MessageServerHeaderInfo { ClientIp = "a", ZoneId = 1, ChannelId = "c", UserId = 2, RoomId = "r", Sign = "s" },
            "2A 01 61 30 01 38 02 42 01 72 CA 05 01 63 D2 05 01 73"
        },
        { "keep-alive body", XMessageHeaders.NewHeartBeatBody(), "0A 09 " + Hex.Text("HeartBeat") },

        // Role records.
        { "brief without name and icon", new RoleBriefInfo { Id = 7, Level = 3, Slogan = "hi" }, "08 07 18 03 52 02 68 69" },
        { "packed rank count", new RoleGameInfo { RankCount = { 1, 2 } }, "F2 01 02 01 02" },
        { "one map entry", new RoleGameInfo { GameData = { [1] = 5 } }, "52 04 08 01 10 05" },
        {
            "statistics with two-byte tags",
            new RoleGameInfo { GameData = { [1] = 30 }, LevelProcess = 50, RankCount = { 1, 0, 2 }, LoseHeCount = 4 },
            "52 04 08 01 10 1E A0 01 32 F2 01 03 01 00 02 C8 02 04"
        },
        { "life info", new LifeInfo { MaxLife = 5, OverflowLife = 1 }, "10 05 20 01" },
        { "currency with empty life", new CurrencyInfo { Life = new LifeInfo() }, "1A 00" },

        // Login calls.
        { "login response bound only", new LoginResponse { IsWechatBind = true }, "A0 01 01" },
        { "login response not bound", new LoginResponse { IsWechatBind = false }, "" },
        {
            "guest login",
            new GuestLoginRequest { LogintItem = DeviceBlock.Clone(), GuestId = "g" },
            "0A 11 1A 03 4D 61 63 22 04 49 44 46 41 2A 04 49 44 46 56 12 01 67"
        },
        {
            "wechat login tags",
            new WechatLoginRequest { LoginItem = new LoginItem(), WxId = "w", Ext = "e", GuestId = "g" },
            "0A 00 22 01 77 2A 01 65 32 01 67"
        },

        // Lists, profiles and ranks.
        { "rank by level", new RankRequest { RankType = EGameType.RankTypeLevel }, "08 DE 02" },
        { "rank by answers", new RankRequest { RankType = EGameType.RankTypeCorrectQuestion }, "08 DF 02" },
        { "rank by week", new RankRequest { RankType = EGameType.RankTypeCorrectQuestionWeek }, "08 E0 02" },
        { "profile of 300", new ProfileRequest { RoleId = 300 }, "08 AC 02" },
        { "profile of 0", new ProfileRequest(), "" },
        { "rank row", new RankInfo { RoleId = 5, Param = 12 }, "08 05 10 0C" },
        { "rank response", new RankResponse { Rank = { new RankInfo { RoleId = 5, Param = 12 } }, WeekTimestamp = 300 }, "0A 04 08 05 10 0C 18 AC 02" },
        { "achievement, award not taken", new AchievementsInfo { Id = 100, AchievementsId = 1, CompleteCount = 20 }, "08 64 10 01 18 14" },
        { "equipped card", new CardInfo { Id = 200, CardId = 1, IsEquip = true }, "08 C8 01 10 01 18 01" },
        { "one friend", new FriendResponse { Friend = { new RoleBriefInfo { Id = 20 } } }, "0A 02 08 14" },
        { "profile with empty statistics", new ProfileResponse { RoleGame = new RoleGameInfo(), TotalFriendCount = 3 }, "0A 00 18 03" },
        { "refresh with empty role", new RefreshGameListResponse { RoleInfo = new RoleInfo() }, "12 00" },

        // Social calls.
        { "follow 20", new AddFriendRequest { RoleId = 20 }, "08 14" },
        { "unfollow 20", new RemoveFriendRequest { RoleId = 20 }, "08 14" },
        { "slogan request", new UpdateSloganRequest { Slogan = "abc" }, "0A 03 61 62 63" },
        { "slogan response", new UpdateSloganResponse { Slogan = "abc" }, "0A 03 61 62 63" },
        { "feedback by kind", new FeedbackRequest { QuestionId = 7, FeedbackType = EGameType.FeedbackAnswerWrong }, "08 07 10 FD 02" },
        { "feedback in words", new FeedbackRequest { QuestionId = 7, FeedbackType = EGameType.FeedbackOther, Msg = "abc" }, "08 07 10 83 03 1A 03 61 62 63" },

        // Game records.
        {
            "challenge in number order",
            new GameChallengeInfo
            {
                Infos = { new GameChallengeItemInfo() }, ChallengeId = "c", ChallengeTitle = "t", ChallengeIcon = "i",
                AwardGold = 1, IsOver = true, EndTimestamp = 2, CreateRoleId = 3, Questions = { new QuestionInfo() },
            },
            "0A 00 12 01 63 1A 01 74 28 01 30 01 38 02 42 01 69 48 03 52 00"
        },
        {
            "game list entry two-byte tags",
            new GameListInfo
            {
                CreateTimestamp = 1, EndTimestamp = 2, ClassicInfo = new GameClassicInfo(),
                ChallengeInfo = new GameChallengeInfo(), BriefInfos = { new RoleBriefInfo() },
            },
            "A0 01 01 A8 01 02 F2 01 00 FA 01 00 A2 06 00"
        },
        { "classic question set tag", new GameClassicInfo { QuestionInfo = new ClassicQuestionInfo() }, "A2 01 00" },
        { "question counts and options", new QuestionInfo { Option = { "a", "b" }, LikeCount = 1, UnlikeCount = 2 }, "2A 01 61 2A 01 62 A0 01 01 A8 01 02" },
        { "collected categories", new GameClassicItemInfo { CollectQuestionTypes = { EGameType.QuestionTypeEntertainment, EGameType.QuestionTypeCrown } }, "12 02 01 07" },
        { "unnamed category kept", new GameClassicItemInfo { CollectQuestionTypes = { EGameType.QuestionTypeEntertainment, (EGameType)8 } }, "12 02 01 08" },
        { "negative correct count", new GameChallengeItemInfo { CorrectQuestionCount = -1 }, "10 FF FF FF FF FF FF FF FF FF 01" },
        { "timed-out challenge answer", new AnswerGameItemInfo { QuestionId = 300, IsTimeout = true }, "08 AC 02 18 01" },

        // Local save.
        { "empty save", new XGameData(), "" },
        { "save entry with id only", new XGameDataItem { QuestionId = 5 }, "08 05" },
        { "save entry unnamed verdict", new XGameDataItem { CommentType = (EGameType)999 }, "28 E7 07" },

        // Classic calls.
        { "timed-out classic answer", new AnswerGameClassicRequest { GameId = 5, QuestionId = 300, IsTimeOut = true }, "08 05 10 AC 02 20 01" },
        { "first option classic answer", new AnswerGameClassicRequest { GameId = 5, QuestionId = 300 }, "08 05 10 AC 02" },
        {
            "liked classic answer with power-up",
            new AnswerGameClassicRequest { GameId = 5, QuestionId = 300, CommentType = EGameType.CommentTypeLike, ItemId = 2 },
            "08 05 10 AC 02 28 A2 02 30 02"
        },
        { "random classic game", new StartGameClassicRequest { GameType = EGameType.GameClassicRandom }, "08 16" },
        { "delete all", new DeleteAllGameRequest(), "" },
        { "give up reply", new GiveupGameResponse(), "" },

        // Currency calls.
        { "gold bank award", new GoldBankAwardRequest(), "" },
        { "shared life award", new ShareAwardLifeRequest(), "" },

        // Challenge calls.
        { "get challenge", new GetChallengeRequest { ChallengeId = "c1" }, "0A 02 63 31" },
        { "start challenge", new StartChallengeRequest { ChallengeId = "c1" }, "0A 02 63 31" },
        { "refresh challenge", new RefreshChallengeRequest { ChallengeId = "c1" }, "0A 02 63 31" },
        { "end challenge", new EndChallengeRequest { ChallengeId = "c1" }, "0A 02 63 31" },
        { "refuse challenge", new RefuseChallengeRequest { ChallengeId = "c1" }, "0A 02 63 31" },
        { "agree challenge", new AgreeChallengeRequest { ChallengeId = "c1" }, "0A 02 63 31" },
        { "agree reply", new AgreeChallengeResponse(), "" },
        { "create challenge", new CreateChallengeRequest { ChallengeTitle = "Hi", Icon = "21" }, "0A 02 48 69 12 02 32 31" },
        { "challenge a role", new StartChallengeWithRoleRequest { ChallengeTitle = "Hi", Icon = "22", RoleId = 300 }, "0A 02 48 69 12 02 32 32 18 AC 02" },
        { "play again", new PlayAgainChallengeRequest { ChallengeId = "c1", ChallengeTitle = "Hi", ChallengeIcon = "23" }, "0A 02 63 31 12 02 48 69 1A 02 32 33" },
        {
            "challenge run answers in list order",
            new AnswerGameChallengeRequest
            {
                ChallengeId = "c1",
                AnswerInfos = { new AnswerGameItemInfo { QuestionId = 300, AnswerIndex = 2 }, new AnswerGameItemInfo { QuestionId = 301, IsTimeout = true } },
                CostTime = 42,
            },
            "0A 02 63 31 12 05 08 AC 02 10 02 12 05 08 AD 02 18 01 28 2A"
        },
        { "all timed-out run cost", new AnswerGameChallengeRequest { CostTime = 180 }, "28 B4 01" },
    };

    /// <summary>
    /// The label serves only to name the row in failure texts. Writing and reading are both held
    /// against the hand-written hex, so an error made the same way in writer and parser cannot
    /// cancel itself out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesExactBytesAndReadsThemBack(string name, IMessage message, string hex)
    {
        var bytes = message.ToByteArray();
        // The comparison is on text, so a row must be written as Hex.Of prints: upper-case pairs
        // with single blanks between them. Comparing strings also lets the failure show both
        // encodings in full.
        Assert.True(hex == Hex.Of(bytes), $"{name}: wrote {Hex.Of(bytes)}, expected {hex}");
        // The computed size has to match the bytes written, because a nested message gets its
        // length prefix from it. In the rank response row, the 04 after 0A is the size of the
        // inner RankInfo, 08 05 10 0C.
        Assert.Equal(bytes.Length, message.CalculateSize());

        // The bytes parsed are the expected ones, not those just written. The descriptor selects
        // the message type, since the row holds it only as IMessage. An empty hex string gives an
        // empty array, which has to parse as a message with all fields at their defaults.
        var parsed = XProtoParser.Parse(message.Descriptor, Hex.Bytes(hex));
        // Equality covers values without a name as well: comment type 999, written as E7 07 (103 +
        // 7 * 128), must come back as the same number and not be dropped or replaced by zero.
        Assert.True(message.Equals(parsed), $"{name}: read back {parsed}, expected {message}");
    }

    [Fact]
    public void SloganOfFiftyWideCharactersTravelsAsOneHundredFiftyBytes()
    {
        // This character lies in the part of Unicode that takes three bytes in UTF-8 but one
        // UTF-16 unit, so Length stays 50 while the encoded text has 150 bytes.
        var slogan = new string('中', 50);
        var bytes = new UpdateSloganRequest { Slogan = slogan }.ToByteArray();

        Assert.Equal(50, slogan.Length);
        // 0A is the tag of field 1, and 96 01 is the length: 22 + 1 * 128 = 150. Lengths above 127
        // need this second byte, so the text starts at offset 3.
        Assert.Equal("0A 96 01", Hex.Of(bytes[..3]));
        Assert.Equal(3 + 150, bytes.Length);
    }

    /// <summary>
    /// Covers a long repeated field with values that vary from entry to entry, so swapped, lost or
    /// merged entries would show up as a difference after the round trip.
    /// </summary>
    [Fact]
    public void TwelveEntrySaveKeepsOrderAndEveryField()
    {
        var save = new XGameData { GameId = 9, QuestionEndTimestamp = 1_700_000_000 };
        for (uint i = 0; i < 12; i++)
        {
            // The remainders give the fields different rhythms. Entry 7 has question 107, item 1,
            // option 3, an unlike, no time-out and cost 7. Entries 0, 4 and 8 are time-outs with
            // option 0, and entry 0 also has item and cost 0, so fields left out at their default
            // are covered next to written ones.
            save.Item.Add(new XGameDataItem
            {
                QuestionId = 100 + i,
                ItemId = i % 3,
                IsTimeout = i % 4 == 0,
                OptionIndex = i % 4,
                CommentType = i % 2 == 0 ? EGameType.CommentTypeLike : EGameType.CommentTypeUnlike,
                IsEnd = true,
                CostTime = i,
            });
        }

        // The type argument selects the message type here, where the theory above passes a
        // descriptor.
        var back = XProtoParser.Parse<XGameData>(save.ToByteArray());

        // Message equality compares repeated fields element by element in order, so this covers
        // every entry and the two fields set on the save itself.
        Assert.Equal(save, back);
        // The ids 100 to 111 are checked once more against a separately built list, so the order
        // is confirmed without relying on the messages' own Equals.
        Assert.Equal(Enumerable.Range(100, 12).Select(i => (uint)i), back.Item.Select(e => e.QuestionId));
    }
}
