/*
 * Pins down the message behaviour that shared records depend on. Equality goes by content, a clone
 * is independent at every level tested, and a record reached through its parent is the same
 * object. Merging and the refusal of null texts complete the picture.
 */
using Com.Quibolet.Message;

namespace Quiz.Protocol.Tests;

/// <summary>What holders of records rely on: value equality, deep copies, merging, and texts that are never absent.</summary>
public class MessageBehaviourTests
{
    [Fact]
    public void ListsCompareInOrderAndMapsWhateverTheOrderOfInsertion()
    {
        var a = new RoleGameInfo { RankCount = { 1, 2 }, GameData = { [1] = 5, [2] = 6 } };
        var sameMapOtherOrder = new RoleGameInfo { RankCount = { 1, 2 }, GameData = { [2] = 6, [1] = 5 } };
        var otherListOrder = new RoleGameInfo { RankCount = { 2, 1 }, GameData = { [1] = 5, [2] = 6 } };

        Assert.Equal(a, sameMapOtherOrder);
        // Equal messages must have equal hash codes, or they would be lost as dictionary keys; the
        // map's insertion order must not enter the hash.
        Assert.Equal(a.GetHashCode(), sameMapOtherOrder.GetHashCode());
        Assert.NotEqual(a, otherListOrder);
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object)new RoleInfo()));
    }

    [Fact]
    public void CloneSharesNothingWithTheOriginal()
    {
        var entry = new GameListInfo
        {
            GameId = 1,
            ChallengeInfo = new GameChallengeInfo { Infos = { new GameChallengeItemInfo { RoleId = 3 } } },
            BriefInfos = { new RoleBriefInfo { Id = 3 } },
        };
        var copy = entry.Clone();
        Assert.Equal(entry, copy);

        // Changes a nested record, a list and an unset field of the copy, since each could be
        // shared or copied in a different way.
        copy.ChallengeInfo.Infos[0].GameStatus = EGameType.RoomStatusGaming;
        copy.BriefInfos.Add(new RoleBriefInfo());
        copy.ClassicInfo = new GameClassicInfo();

        Assert.Equal(EGameType.None, entry.ChallengeInfo.Infos[0].GameStatus);
        Assert.Single(entry.BriefInfos);
        Assert.Null(entry.ClassicInfo);
    }

    [Fact]
    public void ChangesThroughAHeldRecordAreSeenByEveryHolder()
    {
        var entry = new GameListInfo { ChallengeInfo = new GameChallengeInfo { Infos = { new GameChallengeItemInfo { RoleId = 3 } } } };
        // No copy is taken here, so a change needs no writing back into the entry.
        var held = entry.ChallengeInfo.Infos[0];

        held.GameStatus = EGameType.RoomStatusGaming;

        Assert.Equal(EGameType.RoomStatusGaming, entry.ChallengeInfo.Infos[0].GameStatus);
    }

    [Fact]
    public void MergeKeepsWhatTheOtherLeavesAtDefaultAndAddsTheRest()
    {
        var mine = new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = 1, Name = "me" },
            Game = new RoleGameInfo { RankCount = { 1 }, GameData = { [1] = 5 } },
        };
        var other = new RoleInfo
        {
            Brief = new RoleBriefInfo { Level = 4 },
            Currency = new CurrencyInfo { Gold = 9 },
            Game = new RoleGameInfo { RankCount = { 2 }, GameData = { [1] = 7, [2] = 8 } },
        };

        mine.MergeFrom(other);
        // Merging null must change nothing; the checks below run after both merges. The cast tells
        // the compiler which overload is meant.
        mine.MergeFrom((RoleInfo?)null);

        Assert.Equal(new RoleBriefInfo { Id = 1, Name = "me", Level = 4 }, mine.Brief);
        Assert.Equal(9u, mine.Currency.Gold);
        // A part missing in the target is copied, so later changes to one message do not reach the
        // other.
        Assert.NotSame(other.Currency, mine.Currency);
        Assert.Equal([1u, 2u], mine.Game.RankCount);
        // Lists are appended, but map entries are replaced by key: key 1 goes from 5 to 7 and key
        // 2 is added.
        Assert.Equal(new Dictionary<uint, int> { [1] = 7, [2] = 8 }, mine.Game.GameData);
    }

    [Fact]
    public void FreshMessageHoldsDefaultsAndTextsRefuseNoValue()
    {
        var header = new MessageHeaderRequest { Name = "GameList" };

        // The refused assignment must leave the old name in place, as checked below.
        var error = Assert.Throws<ArgumentNullException>(() => header.Name = null!);

        Assert.Equal("value", error.ParamName);
        Assert.Equal("GameList", header.Name);
        Assert.Equal("", header.RequestId);
        Assert.Null(header.HeaderInfo);
        Assert.Empty(new QuestionInfo().Option);
    }
}
