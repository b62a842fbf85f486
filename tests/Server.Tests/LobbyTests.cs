/*
 * Tests the lobby calls over the wire: slogan, follows, profile, ranks, feedback, shared lives,
 * gold bank, and giving up or deleting games. Each test starts its own servers and logs in one or
 * two new guests, so limits and counters begin fresh. Where a state would take long to reach by
 * calls, such as elapsed time or a full follow list, the test writes it straight into the server's
 * database and then goes on over the wire. Refusals are checked by their error code, and some
 * tests also read the stored rows.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Quiz.Server.Lobby;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests;

public class LobbyTests
{
    /// <summary>
    /// The slogan sent is piece repeated times over. A stored value of null marks a slogan that
    /// must be refused, an empty one stands for the repeated text itself, and other values give the
    /// trimmed text that must come back.
    /// </summary>
    [Theory]
    [InlineData("", 1, ErrorCodes.RequestParam, null)]
    [InlineData("   ", 1, ErrorCodes.RequestParam, null)]
    [InlineData("  好好学习 \n", 1, 0, "好好学习")]
    // 50 UTF-16 units pass even though each takes three bytes on the wire; 51 do not.
    [InlineData("题", 50, 0, "")]
    [InlineData("题", 51, ErrorCodes.RequestParam, null)]
    // One emoji is two units: 25 of them fill the limit exactly, 26 go over.
    [InlineData("😀", 25, 0, "")]
    [InlineData("😀", 26, ErrorCodes.RequestParam, null)]
    public async Task SloganIsOneToFiftyUnitsAndTheStoredTextComesBack(string piece, int times, int code, string? stored)
    {
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = client;
        var slogan = string.Concat(Enumerable.Repeat(piece, times));
        var reply = await client.CallAsync(new UpdateSloganRequest { Slogan = slogan });
        Assert.Equal(code, reply.Code);
        var expected = stored == "" ? slogan : stored;
        if (expected != null)
            Assert.Equal(expected, reply.Body(UpdateSloganResponse.Parser).Slogan);
        // Reads the row directly, since the reply alone does not prove what was saved. After a
        // refusal the slogan from the login must still be there.
        var kept = servers.Database.Run((c, t) => RoleStore.Get(c, t, login.Role.Brief.Id)!.Slogan);
        Assert.Equal(expected ?? login.Role.Brief.Slogan, kept);
    }

    /// <summary>
    /// The order of the calls matters: removing is tried before the follow exists and adding again
    /// after it does, so each error code is met in the state that causes it.
    /// </summary>
    [Fact]
    public async Task FollowingIsOneWayWithItsErrorCodes()
    {
        await using var servers = TestServers.Start();
        var (me, myLogin) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = me;
        var (other, otherLogin) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = other;
        var otherId = otherLogin.Role.Brief.Id;

        Assert.Equal(ErrorCodes.RequestParam, (await me.CallAsync(new AddFriendRequest { RoleId = myLogin.Role.Brief.Id })).Code);
        Assert.Equal(ErrorCodes.RoleNotExist, (await me.CallAsync(new AddFriendRequest { RoleId = 999_999 })).Code);
        Assert.Equal(ErrorCodes.RemoveFriendNoExist, (await me.CallAsync(new RemoveFriendRequest { RoleId = otherId })).Code);
        Assert.Equal(0, (await me.CallAsync(new AddFriendRequest { RoleId = otherId })).Code);
        Assert.Equal(ErrorCodes.AddFriendExist, (await me.CallAsync(new AddFriendRequest { RoleId = otherId })).Code);

        var mine = (await me.CallAsync(new FriendRequest())).Body(FriendResponse.Parser).Friend;
        // The newest follow stands last in the list.
        Assert.Equal(otherId, mine.Last().Id);
        var theirs = (await other.CallAsync(new FriendRequest())).Body(FriendResponse.Parser).Friend;
        // Following creates no entry on the other side, so the followed player's list stays
        // without this one.
        Assert.DoesNotContain(theirs, f => f.Id == myLogin.Role.Brief.Id);

        // Adds MaxFollows new roles and follows them in the database, which is quicker than as
        // many calls. Together with the follow made above, the player is then at or over the limit
        // whatever the list held before.
        servers.Database.Run((c, t) =>
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            for (var i = 0; i < RoleRules.MaxFollows; i++)
                RoleStore.Follow(c, t, myLogin.Role.Brief.Id, RoleStore.Insert(c, t, new RoleRow { Name = $"r{i}", CreatedTs = now }), now);
        });
        // Picks a computer player who is not followed yet; for one already in the list the reply
        // could be AddFriendExist instead of FriendMax. Removing must still work with a full list.
        Assert.Equal(ErrorCodes.FriendMax, (await me.CallAsync(new AddFriendRequest { RoleId = servers.Database.Run((c, t) => RoleStore.BotIds(c, t)).First(id => !mine.Any(f => f.Id == id)) })).Code);
        Assert.Equal(0, (await me.CallAsync(new RemoveFriendRequest { RoleId = otherId })).Code);
    }

    [Fact]
    public async Task ProfileShowsStatisticsAndTheFriendsInCommon()
    {
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        var bots = servers.Database.Run((c, t) => RoleStore.BotIds(c, t));
        var target = bots[0];
        var theirFollows = servers.Database.Run((c, t) => RoleStore.Follows(c, t, target));
        // Following everyone the target follows makes the friends in common equal to the target's
        // whole list, so the expected value needs no separate calculation. Both sides are sorted
        // because their order is not under test.
        foreach (var id in theirFollows)
            await client.CallAsync(new AddFriendRequest { RoleId = id });

        var profile = (await client.CallAsync(new ProfileRequest { RoleId = target })).Body(ProfileResponse.Parser);
        Assert.Equal(theirFollows.Order(), profile.CommonFriends.Select(f => f.Id).Order());
        Assert.Equal((uint)theirFollows.Count, profile.TotalFriendCount);
        Assert.True(profile.RoleGame.CorrectQuestionCount > 0);
        Assert.Equal(6, profile.RoleGame.GameData.Count);
        // The six GameData values must stay from 0 to 100.
        Assert.All(profile.RoleGame.GameData.Values, v => Assert.InRange(v, 0, 100));
        Assert.Equal(3, profile.RoleGame.RankCount.Count);

        Assert.Equal(ErrorCodes.RoleNotExist, (await client.CallAsync(new ProfileRequest { RoleId = 424242 })).Code);
    }

    /// <summary>
    /// Runs the same checks for each rank type; the request with a question type at the end shows
    /// that other values of the shared enum are refused.
    /// </summary>
    [Theory]
    [InlineData(EGameType.RankTypeLevel)]
    [InlineData(EGameType.RankTypeCorrectQuestion)]
    [InlineData(EGameType.RankTypeCorrectQuestionWeek)]
    public async Task RanksAreOrderedWithTheirFacesAndTheWeeksEnd(EGameType kind)
    {
        await using var servers = TestServers.Start();
        var (client, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = client;
        var rank = (await client.CallAsync(new RankRequest { RankType = kind })).Body(RankResponse.Parser);

        Assert.NotEmpty(rank.Rank);
        // Compares the values with their own sorted copy, so ties are allowed and a rising step is
        // not.
        Assert.Equal(rank.Rank.Select(r => r.Param).OrderDescending(), rank.Rank.Select(r => r.Param));
        // BriefInfos must follow the same order as Rank, so that entries can be paired by
        // position.
        Assert.Equal(rank.Rank.Select(r => r.RoleId), rank.BriefInfos.Select(b => b.Id));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The week's end has to lie in the future, by at most 7 days of 86400 seconds.
        Assert.InRange(rank.WeekTimestamp, now + 1, now + 7 * 86400);
        Assert.Equal(ErrorCodes.RequestParam, (await client.CallAsync(new RankRequest { RankType = EGameType.QuestionTypeArt })).Code);
    }

    [Fact]
    public async Task FeedbackIsStoredWithinItsRules()
    {
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        Assert.Equal(0, (await client.CallAsync(new FeedbackRequest { QuestionId = 7, FeedbackType = EGameType.FeedbackAnswerWrong })).Code);
        // The quote and the SQL in this message must be kept as plain text. The checks at the end
        // show that it comes back unchanged and that the roles table still answers.
        Assert.Equal(0, (await client.CallAsync(new FeedbackRequest { QuestionId = 7, FeedbackType = EGameType.FeedbackOther, Msg = "选项'); DROP TABLE roles;--" })).Code);
        // The four refusals each break one rule: FeedbackOther without a message, a type that is
        // no feedback type, question id 0, and a message of 151 characters.
        Assert.Equal(ErrorCodes.FeedbackInvalid, (await client.CallAsync(new FeedbackRequest { QuestionId = 7, FeedbackType = EGameType.FeedbackOther })).Code);
        Assert.Equal(ErrorCodes.FeedbackInvalid, (await client.CallAsync(new FeedbackRequest { QuestionId = 7, FeedbackType = EGameType.RankTypeLevel })).Code);
        Assert.Equal(ErrorCodes.FeedbackInvalid, (await client.CallAsync(new FeedbackRequest { QuestionId = 0, FeedbackType = EGameType.FeedbackAnswerWrong })).Code);
        Assert.Equal(ErrorCodes.FeedbackInvalid, (await client.CallAsync(new FeedbackRequest { QuestionId = 7, FeedbackType = EGameType.FeedbackOther, Msg = new string('长', 151) })).Code);

        // Exactly the two accepted calls may have left a row, in the order they were sent; a
        // refused one that was stored anyway would show up here.
        var stored = servers.Database.Run((c, t) => c.Rows(t, "SELECT msg FROM feedback WHERE role_id = $r ORDER BY id",
            r => r.GetString(0), ("$r", (long)login.Role.Brief.Id)));
        Assert.Equal(["", "选项'); DROP TABLE roles;--"], stored);
        Assert.True(servers.Database.Run((c, t) => RoleStore.Exists(c, t, login.Role.Brief.Id)));
    }

    [Fact]
    public async Task SharingGivesALifeUpToTheDailyLimit()
    {
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Two lives missing: the first share brings one back, the next ones go above the top once full.
        servers.Database.Run((c, t) => c.Exec(t, "UPDATE roles SET restore_life_ts = $ts WHERE id = $id",
            ("$ts", now + 2 * RoleRules.LifeSeconds - 10), ("$id", (long)login.Role.Brief.Id)));

        var first = (await client.CallAsync(new ShareAwardLifeRequest())).Body(ShareAwardLifeResponse.Parser).Currency;
        // One share takes a whole LifeSeconds off the wait: from 2 × LifeSeconds - 10 to
        // LifeSeconds - 10, which is one life missing.
        Assert.Equal(1, RoleRules.LivesMissing(first.Life.RestoreLifeTimestamp, now));
        await client.CallAsync(new ShareAwardLifeRequest());
        var third = (await client.CallAsync(new ShareAwardLifeRequest())).Body(ShareAwardLifeResponse.Parser).Currency;
        // The second share filled the lives, so the third is kept as an overflow life. Gold must
        // stay as it was at login, and the fourth share of the day is refused.
        Assert.Equal(1u, third.Life.OverflowLife);
        Assert.Equal(login.Role.Currency.Gold, third.Gold);
        Assert.Equal(ErrorCodes.ShareLifeMax, (await client.CallAsync(new ShareAwardLifeRequest())).Code);
    }

    [Fact]
    public async Task TheGoldBankPaysWhatItGatheredAndStartsAgain()
    {
        await using var servers = TestServers.Start();
        var (client, login) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = client;
        var bank = login.Role.Currency.GoldBank;
        Assert.True(bank.RestoreGoldTimestamp > login.Config.ServerTimestamp); // a new bank starts empty

        // Ten gold's worth of time has passed.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The bank stores the moment it will be full, not an amount. Putting that moment MaxGold -
        // 10 intervals ahead means that 10 intervals have already passed, so 10 gold is waiting.
        servers.Database.Run((c, t) => c.Exec(t, "UPDATE roles SET bank_restore_ts = $ts WHERE id = $id",
            ("$ts", now + (bank.MaxGold - 10) * bank.RestoreOneSeconds), ("$id", (long)login.Role.Brief.Id)));
        var paid = (await client.CallAsync(new GoldBankAwardRequest())).Body(GoldBankAwardResponse.Parser).Currency;
        Assert.InRange(paid.Gold, login.Role.Currency.Gold + 9, login.Role.Currency.Gold + 10);
        // After the payment the bank is empty again and needs the full MaxGold intervals from now.
        // Two seconds either way cover the time between reading the clock here and the server
        // handling the call.
        Assert.InRange(paid.GoldBank.RestoreGoldTimestamp, now + bank.MaxGold * bank.RestoreOneSeconds - 2,
            now + bank.MaxGold * bank.RestoreOneSeconds + 2);
    }

    /// <summary>
    /// Two games run side by side: one is given up and deleted, the other stays open to show that
    /// neither deletion touches a running game.
    /// </summary>
    [Fact]
    public async Task GivingUpEndsTheGameForBothAndOnlyFinishedGamesAreDeleted()
    {
        await using var servers = TestServers.Start();
        var (me, myLogin) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var _ = me;
        var (other, otherLogin) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var __ = other;
        uint myId = myLogin.Role.Brief.Id, otherId = otherLogin.Role.Brief.Id;
        // The other player starts both games, so that player is Info1 and the one who gives up is
        // Info2 in the checks below.
        async Task<uint> NewGame() => (await other.CallAsync(new StartClassicWithRoleRequest { RoleId = myId }))
            .Body(StartClassicWithRoleResponse.Parser).GameListInfo.GameId;
        var game = await NewGame();
        var running = await NewGame();

        // A running game cannot be deleted, and the refusal uses the same code as an unknown game
        // id. This has to come before the give-up, after which the deletion is allowed.
        Assert.Equal(ErrorCodes.RequestParam, (await me.CallAsync(new DeleteGameRequest { GameId = game })).Code);
        Assert.Equal(ErrorCodes.RequestParam, (await me.CallAsync(new GiveupGameRequest { GameId = 777 })).Code);
        Assert.Equal(0, (await me.CallAsync(new GiveupGameRequest { GameId = game })).Code);
        // The give-up ended the game for both players, so the other one can no longer give it up.
        Assert.Equal(ErrorCodes.ClassicOver, (await other.CallAsync(new GiveupGameRequest { GameId = game })).Code);

        var theirs = (await other.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game.Single(g => g.GameId == game);
        Assert.Equal(EGameType.GameListOver, theirs.GameListType);
        Assert.Equal(otherId, theirs.WinRoleId);
        Assert.Equal(EGameType.RoomStatusCloseGiveup, theirs.ClassicInfo.Info2.GameStatus);
        Assert.Equal(EGameType.RoomStatusClose, theirs.ClassicInfo.Info1.GameStatus);
        Assert.Equal([myId, otherId], theirs.BriefInfos.Select(b => b.Id).Order());

        Assert.Equal(0, (await me.CallAsync(new DeleteGameRequest { GameId = game })).Code);
        // The finished game has left this player's list, so a second deletion is refused like an
        // unknown id.
        Assert.Equal(ErrorCodes.RequestParam, (await me.CallAsync(new DeleteGameRequest { GameId = game })).Code);
        Assert.Equal([running], (await me.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game.Select(g => g.GameId));
        // Deleting all games succeeds even with one still running and simply leaves that one in
        // the list.
        Assert.Equal(0, (await other.CallAsync(new DeleteAllGameRequest())).Code);
        Assert.Equal([running], (await other.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game.Select(g => g.GameId));

        var refreshed = (await me.CallAsync(new RefreshGameListRequest())).Body(RefreshGameListResponse.Parser);
        Assert.Equal(1u, refreshed.RoleInfo.Game.LoseGameCount);
        // The percentage is taken over finished games: 1 given up out of 1 is 100. Counting the
        // running game as well would give 50.
        Assert.Equal(100u, refreshed.RoleInfo.Game.GiveupGamePercent);
        var head = (await other.CallAsync(new ProfileRequest { RoleId = myId })).Body(ProfileResponse.Parser).RoleGame;
        // The counts between the two players are seen from the side of the one who asks: the other
        // player has beaten this one once and has not lost.
        Assert.Equal((1u, 0u), (head.WinHeCount, head.LoseHeCount));
    }
}
