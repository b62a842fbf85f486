/*
 * Plays classic and challenge games against a started server, with guests logged in through
 * TestWireClient. Each reply carries the game as that player sees it, and the next request is
 * built from that entry, so the tests must pass the newest one on. ReplyChecks goes over the
 * entries on the way. One test restarts the server on the same database, one compares both
 * players' views of a game, and one moves a clock to let computer players finish.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;
using Quiz.Server.Tests.Wire;

namespace Quiz.Server.Tests.Game;

/// <summary>The game calls through the real server and its database, as a client makes them.</summary>
public class ServerGameTests
{
    [Fact]
    public async Task ClassicGameIsPlayedOverTheWireAndKeptAcrossARestart()
    {
        var folder = Directory.CreateTempSubdirectory("quiz-rules-");
        try
        {
            // Both servers start from these options, so the second one opens the database file the
            // first one wrote.
            var options = TestServers.Options(Path.Combine(folder.FullName, "server.db"));
            uint gameId, bobId;
            string guestA = "Android-" + Guid.NewGuid(), guestB = "Android-" + Guid.NewGuid();
            // The block disposes the first server before the second one starts on the same file.
            await using (var servers = TestServers.Start(options))
            {
                Assert.NotNull(servers.Servers.GameRules);
                var (alice, _) = await servers.LoginGuestAsync(guestA);
                // A deconstruction cannot itself be an await using declaration, so a second
                // variable takes over the disposal of the client.
                await using var a = alice;
                var (bob, bobLogin) = await servers.LoginGuestAsync(guestB);
                await using var b = bob;
                bobId = bobLogin.Role.Brief.Id;

                var start = await alice.CallAsync(new StartClassicWithRoleRequest { RoleId = bobId });
                Assert.Equal(0, start.Code);
                var game = start.Body(StartClassicWithRoleResponse.Parser).GameListInfo;
                ReplyChecks.Check(game);
                gameId = game.GameId;

                // The wrong answer hands the turn to Bob; without it his list would not show the
                // game as his to play, and he could not answer after the restart.
                var answer = await alice.CallAsync(ClassicPlay.Request(game, Move.Wrong));
                Assert.Equal(0, answer.Code);
                var reply = answer.Body(AnswerGameClassicResponse.Parser);
                ReplyChecks.Check(reply);
                Assert.Equal(EGameType.QuestionResultWrong, reply.QuestionResult);

                var bobs = (await bob.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game.Single(g => g.GameId == gameId);
                ReplyChecks.Check(bobs);
                Assert.Equal(EGameType.GameListTurnMe, bobs.GameListType);
                Assert.NotNull(bobs.ClassicInfo.QuestionInfo);
            }

            await using (var servers = TestServers.Start(options))
            {
                // The same guest name leads back to Bob's role, whose list must still hold the
                // game although this server never saw it start.
                var (bob, _) = await servers.LoginGuestAsync(guestB);
                await using var b = bob;
                var list = (await bob.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game;
                var game = list.Single(g => g.GameId == gameId);
                // The request is built from the entry listed after the restart, so the open
                // question has to survive along with the game.
                var answer = await bob.CallAsync(ClassicPlay.Request(game, Move.Correct));
                Assert.Equal(0, answer.Code);
                Assert.Equal(EGameType.QuestionResultCorrect, answer.Body(AnswerGameClassicResponse.Parser).QuestionResult);

                // The lobby's give-up ends the game for the rules too.
                Assert.Equal(0, (await bob.CallAsync(new GiveupGameRequest { GameId = gameId })).Code);
                // The entry used here dates from before the give-up and still looks playable, so
                // the refusal has to come from the game state the server keeps.
                var after = await bob.CallAsync(ClassicPlay.Request(answer.Body(AnswerGameClassicResponse.Parser).GameListInfo, Move.Correct));
                Assert.Equal(GameErrors.ClassicOver, after.Code);
                // Looks past the wire into the store of the running server, to see that the rules
                // hold the game as over too.
                Assert.True(servers.Servers.GameRules!.Context.Store.Classic(gameId)!.Over);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Both players' lists over the wire: each sees their own crown bar, turn and award, before and after
    /// the player to move gives up.
    /// </summary>
    [Fact]
    public async Task EachPlayersListShowsTheirOwnSideAndAGiveUpPaysTheWinner()
    {
        await using var servers = TestServers.Start();
        var (alice, aliceLogin) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var a = alice;
        var (bob, bobLogin) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var b = bob;
        uint aliceId = aliceLogin.Role.Brief.Id, bobId = bobLogin.Role.Brief.Id;
        var known = new HashSet<uint> { aliceId, bobId };

        var game = (await alice.CallAsync(new StartClassicWithRoleRequest { RoleId = bobId }))
            .Body(StartClassicWithRoleResponse.Parser).GameListInfo;
        // Alice fills her crown bar on a category draw, then passes the turn with a wrong answer that keeps it.
        for (var guard = 0; game.ClassicInfo.CrownCount == 0 || game.ClassicInfo.QuestionInfo.QuestionType == EGameType.QuestionTypeCrown; guard++)
        {
            // The loop goes on while the bar is empty or the open question is a crown question, so
            // it ends on a question that can be missed without touching the bar. The guard makes a
            // bar that never fills fail after 60 answers instead of looping forever.
            Assert.True(guard < 60, "the crown bar never filled");
            // The reply replaces the entry, since the next request must answer the question that
            // is open now. A correct answer keeps the turn with Alice.
            game = (await alice.CallAsync(ClassicPlay.Request(game, Move.Correct))).Body(AnswerGameClassicResponse.Parser).GameListInfo;
            Assert.Equal(EGameType.GameListTurnMe, game.GameListType);
        }
        // Taken before the wrong answer, to show later that the bar came through it unchanged.
        var aliceCrowns = game.ClassicInfo.CrownCount;
        game = (await alice.CallAsync(ClassicPlay.Request(game, Move.Wrong))).Body(AnswerGameClassicResponse.Parser).GameListInfo;
        Assert.Equal(EGameType.GameListTurnThey, game.GameListType);

        // Fetches one player's view of the game through both list calls, which must agree field by
        // field, as protobuf messages compare by value. It reads the game id from the outer
        // variable, so it follows the game just played.
        async Task<GameListInfo> Listed(TestWireClient client)
        {
            var listed = (await client.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game.Single(g => g.GameId == game.GameId);
            var refreshed = (await client.CallAsync(new RefreshGameListRequest())).Body(RefreshGameListResponse.Parser);
            Assert.Equal(listed, refreshed.Game.Single(g => g.GameId == game.GameId));
            ReplyChecks.Check(listed, known);
            // Whether it is the viewer's turn is taken from the entry itself, so the check fits
            // either player and a finished game.
            ReplyChecks.Check(listed.ClassicInfo, listed.GameListType == EGameType.GameListTurnMe);
            return listed;
        }

        var alices = await Listed(alice);
        var bobs = await Listed(bob);
        Assert.Equal((EGameType.GameListTurnThey, aliceCrowns), (alices.GameListType, alices.ClassicInfo.CrownCount));
        // Only the player to move is sent the question: Alice gets none while Bob, below, does.
        Assert.Null(alices.ClassicInfo.QuestionInfo);
        // Bob's bar is 0 although Alice's is not, so the count belongs to the viewer and not to
        // the game.
        Assert.Equal((EGameType.GameListTurnMe, 0u), (bobs.GameListType, bobs.ClassicInfo.CrownCount));
        Assert.NotNull(bobs.ClassicInfo.QuestionInfo);

        // Read before the give-up, so that the award can be checked as a difference and the
        // starting gold does not matter.
        var goldBefore = (await alice.CallAsync(new RefreshGameListRequest())).Body(RefreshGameListResponse.Parser).RoleInfo.Currency.Gold;
        Assert.Equal(0, (await bob.CallAsync(new GiveupGameRequest { GameId = game.GameId })).Code);
        // Once the game is over, neither player can give it up again. Alice's gold is read only
        // after both refusals, so a second payment would show in the sum.
        Assert.Equal(GameErrors.ClassicOver, (await bob.CallAsync(new GiveupGameRequest { GameId = game.GameId })).Code);
        Assert.Equal(GameErrors.ClassicOver, (await alice.CallAsync(new GiveupGameRequest { GameId = game.GameId })).Code);

        // The award grows out of the question types collected in the entry listed before the
        // give-up, so it is worked out from that entry and not from the final one.
        var award = (uint)GameRewards.ClassicWinAward(alices.ClassicInfo.Info1.CollectQuestionTypes.Count);
        var won = (await alice.CallAsync(new RefreshGameListRequest())).Body(RefreshGameListResponse.Parser).RoleInfo;
        Assert.Equal(goldBefore + award, won.Currency.Gold);
        Assert.Equal(1u, won.Game.WinGameCount);
        alices = await Listed(alice);
        bobs = await Listed(bob);
        // Both entries name Alice as the winner, but the gold is the viewer's own: the award for
        // her, 0 for Bob.
        foreach (var (entry, gold) in new[] { (alices, award), (bobs, 0u) })
        {
            Assert.Equal((EGameType.GameListOver, aliceId, gold), (entry.GameListType, entry.WinRoleId, entry.ClassicInfo.AwardGold));
            Assert.Equal((EGameType.RoomStatusClose, EGameType.RoomStatusCloseGiveup),
                (entry.ClassicInfo.Info1.GameStatus, entry.ClassicInfo.Info2.GameStatus));
            Assert.Null(entry.ClassicInfo.QuestionInfo);
        }
    }

    [Fact]
    public async Task ChallengeAgainstComputerPlayersIsRankedOverTheWire()
    {
        // The computer players at their real pace, on a clock the test moves.
        var clock = new SteppedClock();
        // The server runs on the test's clock, so the waiting time of the computer players passes
        // only when the test advances it.
        await using var servers = TestServers.Start(TestServers.Options() with { Clock = clock, ComputerPace = ComputerPace.Human });
        var (alice, _) = await servers.LoginGuestAsync("Android-" + Guid.NewGuid());
        await using var a = alice;
        var created = await alice.CallAsync(new CreateChallengeRequest { ChallengeTitle = "线上挑战", Icon = "21" });
        Assert.Equal(0, created.Code);
        var entry = created.Body(CreateChallengeResponse.Parser).GameListInfo;
        ReplyChecks.Check(entry);
        var challenge = entry.ChallengeInfo;

        // Alice's run goes in first, which leaves only the computer players' runs to keep the
        // challenge open.
        var answered = await alice.CallAsync(ChallengeScenarioTests.Run(challenge, 8, 90));
        Assert.Equal(0, answered.Code);
        ReplyChecks.Check(answered.Body(AnswerGameChallengeResponse.Parser).GameListInfo);

        // Asks the server anew on each call, as an entry received earlier does not change when the
        // clock moves.
        async Task<GameChallengeInfo> Info() => (await alice.CallAsync(new GetChallengeRequest { ChallengeId = challenge.ChallengeId }))
            .Body(GetChallengeResponse.Parser).ChallengeInfo;

        // Nobody answers quicker than the pace's shortest run; by its longest, every run is in.
        clock.Advance(TimeSpan.FromSeconds(ComputerPace.Human.RunMinSeconds - 1));
        Assert.False((await Info()).IsOver, "the computer players answered before their shortest run");
        // The two steps add up to exactly RunMaxSeconds: (min - 1) + (max - min + 1).
        clock.Advance(TimeSpan.FromSeconds(ComputerPace.Human.RunMaxSeconds - ComputerPace.Human.RunMinSeconds + 1));
        var info = await Info();
        Assert.True(info.IsOver, "the computer players' runs were not in after the longest run");
        ReplyChecks.Check(info);
        Assert.All(info.Infos, i => Assert.True(i.IsOver));
        var list = (await alice.CallAsync(new GameListRequest())).Body(GameListResponse.Parser).Game;
        // The lobby list has to agree with the challenge itself, under the game id given at
        // creation.
        Assert.Contains(list, g => g.GameId == entry.GameId && g.GameListType == EGameType.GameListOver);
    }
}
