/*
 * Plays whole challenges through the game rules, from creation or invitation to the final ranking,
 * using a GameFixture that supplies the store, a movable clock and the players. A test creates a
 * challenge, builds answer requests from its questions with Run, and moves the clock where
 * computer players or time limits matter. It then checks the reply a player would get, the stored
 * entrants, or both; many replies also go through ReplyChecks. The last test makes seeded random
 * calls and looks for replies that break those checks. FixedRandom, at the end, forces a computer
 * player's decision.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;
using static Quiz.Server.Tests.Game.GameFixture;

namespace Quiz.Server.Tests.Game;

public class ChallengeScenarioTests
{
    /// <summary>
    /// Builds a whole run without sending it: the first questions, as many as asked for, are
    /// answered right and the rest time out. With 12 questions and correct 9, items 0 to 8 are
    /// right and 9 to 11 are timeouts. A count above the number of questions simply makes them all
    /// right.
    /// </summary>
    internal static AnswerGameChallengeRequest Run(GameChallengeInfo challenge, int correct, uint costTime)
    {
        var request = new AnswerGameChallengeRequest { ChallengeId = challenge.ChallengeId, CostTime = costTime };
        for (var i = 0; i < challenge.Questions.Count; i++)
        {
            var q = challenge.Questions[i];
            request.AnswerInfos.Add(i < correct
                ? new AnswerGameItemInfo { QuestionId = q.Id, AnswerIndex = CorrectIndex(q) }
                : new AnswerGameItemInfo { QuestionId = q.Id, IsTimeout = true });
        }
        return request;
    }

    /// <summary>
    /// Creates a random challenge and fails at once with the refusal code, so a test does not go on
    /// with a missing body. The role given becomes the creator and its first entrant.
    /// </summary>
    private static GameListInfo Created(GameFixture f, uint roleId = Alice)
    {
        var result = f.Rules.Challenges.CreateChallenge(roleId, new CreateChallengeRequest { ChallengeTitle = "Friday quiz", Icon = "22" });
        Assert.True(result.IsOk, $"create refused with {result.Code}");
        ReplyChecks.Check(result.Body!.GameListInfo);
        return result.Body.GameListInfo;
    }

    [Fact]
    public void RandomChallengeIsAnsweredByEveryoneAndRanked()
    {
        var f = new GameFixture();
        var entry = Created(f);
        var challenge = entry.ChallengeInfo;
        Assert.Equal(EGameType.GameChallengeRandom, entry.GameType);
        Assert.Equal(12, challenge.Questions.Count);
        // Twelve questions must cover six types and hold no duplicate, so a draw that repeats a
        // question or leaves out a type fails here.
        Assert.Equal(6, challenge.Questions.Select(q => q.QuestionType).Distinct().Count());
        Assert.Equal(12, challenge.Questions.Select(q => q.Id).Distinct().Count());
        // The creator is an entrant as well, hence the 1 added to the computer players.
        Assert.Equal(1 + ChallengeRules.RandomComputers, challenge.Infos.Count);
        Assert.Equal(4, f.Role(Alice).Lives(f.Clock.Now));

        // Computer players answer within seconds; Alice's 9 correct answers in 70 seconds beat their fixed hit rates.
        foreach (var bot in new[] { Bot1, Bot2, Bot3 })
            f.Rules.SetHitRate(bot, 0.25);
        // Waiting the longest time a computer run can take makes all three runs due before the
        // refresh.
        f.Pass(f.Pace.RunMaxSeconds);
        var refreshed = f.Rules.Challenges.RefreshChallenge(Alice, new RefreshChallengeRequest { ChallengeId = challenge.ChallengeId }).Body!.GameListInfo;
        ReplyChecks.Check(refreshed);
        // Three entrants are finished and Alice is not, so the list entry must say it is her turn.
        Assert.Equal(3, refreshed.ChallengeInfo.Infos.Count(i => i.IsOver));
        Assert.Equal(EGameType.GameListTurnMe, refreshed.GameListType);

        // Taken after creation and just before answering, so the difference shows what the final
        // run paid out.
        var goldBefore = f.Role(Alice).Gold;
        var answered = f.Rules.Challenges.AnswerGameChallenge(Alice, Run(challenge, correct: 9, costTime: 70));
        Assert.True(answered.IsOk, $"answer refused with {answered.Code}");
        var after = answered.Body!.GameListInfo;
        ReplyChecks.Check(after);
        Assert.NotNull(answered.Body.RoleInfo);
        Assert.Equal(EGameType.GameListOver, after.GameListType);
        Assert.True(after.ChallengeInfo.IsOver);
        var ranks = after.ChallengeInfo.Infos;
        // Compares each neighbouring pair, three pairs for four entrants: more correct answers
        // come first, and on a tie the earlier one may not have taken longer.
        Assert.All(ranks.Zip(ranks.Skip(1)), p => Assert.True(
            p.First.CorrectQuestionCount > p.Second.CorrectQuestionCount
            || p.First.CorrectQuestionCount == p.Second.CorrectQuestionCount && p.First.CostSeconds <= p.Second.CostSeconds));
        var first = ranks[0];
        Assert.Equal(first.RoleId, after.WinRoleId);
        // Alice is very likely but not certain to win, so the award is checked only if she did.
        // The 4 passed to ChallengeWinAward is the number of entrants.
        if (first.RoleId == Alice)
        {
            Assert.Equal((uint)GameRewards.ChallengeWinAward(4), after.ChallengeInfo.AwardGold);
            Assert.Equal(goldBefore + GameRewards.ChallengeWinAward(4), f.Role(Alice).Gold);
        }
        // Holds whoever won: the total counts her nine correct answers and not the three timeouts.
        Assert.Equal(9, f.Role(Alice).CorrectTotal);
    }

    [Fact]
    public void EqualCorrectCountsRankByLessTime()
    {
        var f = new GameFixture();
        var challenge = Created(f).ChallengeInfo;
        Assert.True(f.Rules.Challenges.StartChallenge(Bob, new StartChallengeRequest { ChallengeId = challenge.ChallengeId }).IsOk);
        // Bob sends his slower run first, so ranking by order of arrival would put him ahead and
        // fail the test.
        Assert.True(f.Rules.Challenges.AnswerGameChallenge(Bob, Run(challenge, 6, 90)).IsOk);
        Assert.True(f.Rules.Challenges.AnswerGameChallenge(Alice, Run(challenge, 6, 60)).IsOk);
        var view = f.Rules.Challenges.View(challenge.ChallengeId, Alice)!;
        // Computer players may stand between the two, so only the order of Alice and Bob relative
        // to each other is compared.
        var people = view.ChallengeInfo.Infos.Where(i => i.RoleId is Alice or Bob).Select(i => i.RoleId).ToList();
        Assert.Equal([Alice, Bob], people);
    }

    /// <summary>
    /// Follows an invitation through its states: Bob waits, agrees and is then gaming, and the
    /// challenge ends only when both runs are in.
    /// </summary>
    [Fact]
    public void FriendInvitationIsAgreedThenAnswered()
    {
        var f = new GameFixture();
        var start = f.Rules.Challenges.StartChallengeWithRole(Alice, new StartChallengeWithRoleRequest { ChallengeTitle = "Duel", Icon = "21", RoleId = Bob });
        Assert.True(start.IsOk);
        var challenge = start.Body!.GameListInfo.ChallengeInfo;
        Assert.Equal(EGameType.GameChallengeFriend, start.Body.GameListInfo.GameType);
        // The invited player can already open the challenge before agreeing, and sees himself as
        // waiting.
        var bobs = f.Rules.Challenges.View(challenge.ChallengeId, Bob)!;
        ReplyChecks.Check(bobs);
        Assert.Equal(EGameType.RoomStatusWait, bobs.ChallengeInfo.Infos.Single(i => i.RoleId == Bob).GameStatus);

        Assert.True(f.Rules.Challenges.AgreeChallenge(Bob, new AgreeChallengeRequest { ChallengeId = challenge.ChallengeId }).IsOk);
        Assert.Equal(EGameType.RoomStatusGaming, f.Store.Challenge(challenge.ChallengeId)!.EntrantOf(Bob)!.Status);
        Assert.True(f.Rules.Challenges.AnswerGameChallenge(Alice, Run(challenge, 5, 100)).IsOk);
        // One run of two is in, and Bob has agreed but not answered, so the challenge has to stay
        // open.
        Assert.False(f.Store.Challenge(challenge.ChallengeId)!.Over);
        // Bob takes longer, 120 seconds against 100, but 7 correct answers beat 5, since time only
        // breaks ties.
        var last = f.Rules.Challenges.AnswerGameChallenge(Bob, Run(challenge, 7, 120)).Body!.GameListInfo;
        Assert.True(last.ChallengeInfo.IsOver);
        Assert.Equal(Bob, last.WinRoleId);
        Assert.Equal(1, f.Role(Bob).WinChallenges);
    }

    [Fact]
    public void FriendInvitationIsRefused()
    {
        var f = new GameFixture();
        var challenge = f.Rules.Challenges.StartChallengeWithRole(Alice, new StartChallengeWithRoleRequest { ChallengeTitle = "Duel", Icon = "21", RoleId = Bob })
            .Body!.GameListInfo.ChallengeInfo;
        // Alice answers before the refusal, so once Bob drops out there is no run left to wait for
        // and the refusal itself ends the challenge.
        Assert.True(f.Rules.Challenges.AnswerGameChallenge(Alice, Run(challenge, 5, 100)).IsOk);
        var refused = f.Rules.Challenges.RefuseChallenge(Bob, new RefuseChallengeRequest { ChallengeId = challenge.ChallengeId });
        Assert.True(refused.IsOk);
        ReplyChecks.Check(refused.Body!.GameListInfo);
        Assert.Equal(EGameType.RoomStatusCloseReject, refused.Body.GameListInfo.ChallengeInfo.Infos.Single(i => i.RoleId == Bob).GameStatus);
        // Nobody is left to answer, so the challenge is over with the creator first.
        Assert.True(refused.Body.GameListInfo.ChallengeInfo.IsOver);
        Assert.Equal(Alice, refused.Body.GameListInfo.ChallengeInfo.Infos[0].RoleId);
    }

    /// <summary>
    /// AgreeChallenge is left out on purpose here: a run from a player who is still only invited
    /// must be accepted and scored like any other.
    /// </summary>
    [Fact]
    public void AnInviteeWhoNeverAgreedSendsARunAndItCountsAsTheAcceptance()
    {
        var f = new GameFixture();
        var challenge = f.Rules.Challenges.StartChallengeWithRole(Alice, new StartChallengeWithRoleRequest { ChallengeTitle = "Duel", Icon = "21", RoleId = Bob })
            .Body!.GameListInfo.ChallengeInfo;
        Assert.True(f.Rules.Challenges.AnswerGameChallenge(Alice, Run(challenge, 5, 100)).IsOk);

        var answered = f.Rules.Challenges.AnswerGameChallenge(Bob, Run(challenge, 7, 120));
        Assert.True(answered.IsOk, $"run refused with {answered.Code}");
        var bob = answered.Body!.GameListInfo.ChallengeInfo.Infos.Single(i => i.RoleId == Bob);
        Assert.True(bob.IsOver);
        Assert.Equal(7, bob.CorrectQuestionCount);
        Assert.Equal(Bob, answered.Body.GameListInfo.WinRoleId);
        // Both runs are in, so the challenge is closed to a second run.
        Assert.Equal(GameErrors.ChallengeOver, f.Rules.Challenges.AnswerGameChallenge(Bob, Run(challenge, 12, 10)).Code);
    }

    [Fact]
    public void TheProfilesLikeCountsAreTheQuestionsThePlayerRated()
    {
        var f = new GameFixture();
        var challenge = Created(f).ChallengeInfo;
        // The authors' counts are read before the run, because the last check needs something to
        // compare with afterwards.
        var authors = new[] { Bot1, Bot2, Bot3 }.ToDictionary(id => id, id => f.Store.RoleInfo(id)!.Game.LikeQuestionCount);
        var run = Run(challenge, 12, 100);
        // Marks are set on the finished request: two likes and one unlike, all on different
        // questions, which gives the pair (2, 1) expected below.
        run.AnswerInfos[0].IsLike = true;
        run.AnswerInfos[1].IsLike = true;
        run.AnswerInfos[2].IsUnlike = true;
        Assert.True(f.Rules.Challenges.AnswerGameChallenge(Alice, run).IsOk);

        var game = f.Store.RoleInfo(Alice)!.Game;
        Assert.Equal((2u, 1u), (game.LikeQuestionCount, game.UnlikeQuestionCount));
        // The questions' authors are not credited: the profile tells what its player gave.
        Assert.All(authors, a => Assert.Equal(a.Value, f.Store.RoleInfo(a.Key)!.Game.LikeQuestionCount));
    }

    [Fact]
    public void RefusingFromTheLinkAChallengeNotJoinedChangesNothing()
    {
        var f = new GameFixture();
        var challenge = f.Rules.Challenges.StartChallengeWithRole(Alice, new StartChallengeWithRoleRequest { ChallengeTitle = "Duel", Icon = "21", RoleId = Bob })
            .Body!.GameListInfo.ChallengeInfo;
        // The whole view is kept as text, so a change in any field it prints shows up in the
        // comparison, not just a change to the entrants.
        var before = f.Rules.Challenges.View(challenge.ChallengeId, Alice)!.ToString();

        // Carol was not invited, so her refusal has nothing to act on. It is still answered as
        // successful, but without a game entry.
        var refused = f.Rules.Challenges.RefuseChallenge(Carol, new RefuseChallengeRequest { ChallengeId = challenge.ChallengeId });
        Assert.True(refused.IsOk, $"refusal refused with {refused.Code}");
        Assert.Null(refused.Body!.GameListInfo);
        Assert.Equal(before, f.Rules.Challenges.View(challenge.ChallengeId, Alice)!.ToString());
        // View returns null for a role that is not in the challenge, which shows that refusing did
        // not add Carol to it.
        Assert.Null(f.Rules.Challenges.View(challenge.ChallengeId, Carol));
        // A participant who is not invited any more still cannot refuse.
        Assert.Equal(GameErrors.RequestParam, f.Rules.Challenges.RefuseChallenge(Alice, new RefuseChallengeRequest { ChallengeId = challenge.ChallengeId }).Code);
    }

    /// <summary>
    /// Uses the slower Human pace to check both the range of the computer players' finishing times
    /// and that they do not all finish together.
    /// </summary>
    [Fact]
    public void ComputerPlayersOfARandomChallengeTakeMinutesEachTheirOwn()
    {
        var f = new GameFixture(pace: ComputerPace.Human);
        var challenge = Created(f).ChallengeInfo;
        var bots = f.Store.Challenge(challenge.ChallengeId)!.Entrants.Where(e => e.RoleId != Alice).ToList();
        // The clock has not moved since creation, so the due time minus now is the full length of
        // each run.
        Assert.All(bots, b => Assert.InRange(b.ComputerDueAt - f.Clock.Now, ComputerPace.Human.RunMinSeconds, ComputerPace.Human.RunMaxSeconds));
        // Three equal times would satisfy the range check above, so the spread is checked
        // separately.
        Assert.True(bots.Select(b => b.ComputerDueAt).Distinct().Count() > 1, "every computer player takes the same time");

        // One minute is still too early for a computer player, so a refresh at this point may not
        // complete any of their runs.
        f.Pass(60);
        var open = f.Rules.Challenges.RefreshChallenge(Alice, new RefreshChallengeRequest { ChallengeId = challenge.ChallengeId }).Body!.GameListInfo;
        Assert.False(open.ChallengeInfo.IsOver);
        Assert.DoesNotContain(open.ChallengeInfo.Infos, i => i.RoleId != Alice && i.IsOver);
        // Together with the 60 seconds already passed this goes beyond the latest possible due
        // time, so every computer player must be finished.
        f.Pass(ComputerPace.Human.RunMaxSeconds);
        var done = f.Rules.Challenges.RefreshChallenge(Alice, new RefreshChallengeRequest { ChallengeId = challenge.ChallengeId }).Body!.GameListInfo;
        Assert.All(done.ChallengeInfo.Infos.Where(i => i.RoleId != Alice), i => Assert.True(i.IsOver));
    }

    /// <summary>
    /// A roll of 0.0 makes the computer player accept and 0.99 makes it refuse; both ends are
    /// tried, so the outcome depends on the roll and not on luck.
    /// </summary>
    [Theory]
    [InlineData(0.0, EGameType.RoomStatusGaming)]
    [InlineData(0.99, EGameType.RoomStatusCloseReject)]
    public void ComputerInviteeDecidesWithinSeconds(double roll, EGameType expected)
    {
        var f = new GameFixture();
        // These rules share the fixture's store, bank and clock but roll a fixed number, so what
        // they write can be read back through f.Store.
        var rules = new GameRules(f.Store, f.Bank, ItemPrices.Default, f.Clock, new FixedRandom(roll));
        var challenge = rules.Challenges.StartChallengeWithRole(Alice, new StartChallengeWithRoleRequest { ChallengeTitle = "Bots", Icon = "23", RoleId = Bot1 })
            .Body!.GameListInfo.ChallengeInfo;
        // The clock is moved directly and then Tick is called on the rules with the fixed roll, as
        // the decision has to be made by them. After ComputerDecideMax it must be due.
        f.Clock.Advance(ChallengeRules.ComputerDecideMax);
        rules.Tick();
        var bot = f.Store.Challenge(challenge.ChallengeId)!.EntrantOf(Bot1)!;
        Assert.Equal(expected, bot.Status);
    }

    /// <summary>
    /// Covers two ways to close: the creator ends a challenge after her own run, or the time for
    /// the whole challenge runs out.
    /// </summary>
    [Fact]
    public void EndTimeAndTheCreatorCloseTheChallenge()
    {
        var f = new GameFixture();
        var challenge = Created(f).ChallengeInfo;
        // Bob joins but sends no run, so his place must end as timed out when the challenge is
        // closed.
        Assert.True(f.Rules.Challenges.StartChallenge(Bob, new StartChallengeRequest { ChallengeId = challenge.ChallengeId }).IsOk);
        f.Clock.Advance(ChallengeRules.RunSeconds);
        // Alice's run is still accepted after RunSeconds have passed since Bob joined, and it is
        // sent before she ends the challenge.
        Assert.True(f.Rules.Challenges.AnswerGameChallenge(Alice, Run(challenge, 3, 100)).IsOk);
        var ended = f.Rules.Challenges.EndChallenge(Alice, new EndChallengeRequest { ChallengeId = challenge.ChallengeId });
        Assert.True(ended.IsOk, $"end refused with {ended.Code}");
        Assert.True(ended.Body!.GameListInfo.ChallengeInfo.IsOver);
        Assert.Equal(EGameType.RoomStatusCloseTimeout, f.Store.Challenge(challenge.ChallengeId)!.EntrantOf(Bob)!.Status);

        // Nobody ends this second challenge and Carol does not answer, so only the passing of
        // ChallengeSeconds can close it.
        var other = Created(f, Carol).ChallengeInfo;
        f.Clock.Advance(ChallengeRules.ChallengeSeconds);
        // The clock alone changes nothing in the store; Tick is what finds the expired challenge
        // and closes it.
        f.Rules.Tick();
        var timedOut = f.Store.Challenge(other.ChallengeId)!;
        Assert.True(timedOut.Over);
        Assert.Equal(EGameType.RoomStatusCloseTimeout, timedOut.EntrantOf(Carol)!.Status);
    }

    [Fact]
    public void PlayAgainInvitesTheSamePlayers()
    {
        var f = new GameFixture();
        var challenge = f.Rules.Challenges.StartChallengeWithRole(Alice, new StartChallengeWithRoleRequest { ChallengeTitle = "Duel", Icon = "21", RoleId = Bob })
            .Body!.GameListInfo.ChallengeInfo;
        // Both players must finish first, as the rematch is asked for on a challenge that is over.
        // The two runs are equal, so the rematch does not rest on a clear winner.
        f.Rules.Challenges.AgreeChallenge(Bob, new AgreeChallengeRequest { ChallengeId = challenge.ChallengeId });
        f.Rules.Challenges.AnswerGameChallenge(Alice, Run(challenge, 5, 100));
        f.Rules.Challenges.AnswerGameChallenge(Bob, Run(challenge, 5, 100));
        var again = f.Rules.Challenges.PlayAgainChallenge(Alice, new PlayAgainChallengeRequest { ChallengeId = challenge.ChallengeId, ChallengeTitle = "Rematch", ChallengeIcon = "23" });
        Assert.True(again.IsOk, $"play again refused with {again.Code}");
        ReplyChecks.Check(again.Body!.GameListInfo);
        var info = again.Body.GameListInfo.ChallengeInfo;
        // A rematch is a new challenge with its own id and title, and Bob is invited afresh: his
        // state is waiting, although he had agreed to the first one.
        Assert.NotEqual(challenge.ChallengeId, info.ChallengeId);
        Assert.Equal("Rematch", info.ChallengeTitle);
        Assert.Equal(EGameType.RoomStatusWait, info.Infos.Single(i => i.RoleId == Bob).GameStatus);
    }

    [Fact]
    public void GameListShowsEachPlayerTheirOwnGamesOfBothKinds()
    {
        var f = new GameFixture();
        var classic = f.Rules.Classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bob }).Body!.GameListInfo;
        var challenge = Created(f);
        var alices = f.Rules.GamesOf(Alice);
        // Compared as a sequence, so the order counts too: the classic game started first comes
        // before the challenge.
        Assert.Equal([classic.GameId, challenge.GameId], alices.Select(g => g.GameId));
        Assert.All(alices, g => ReplyChecks.Check(g));
        // Bob was not asked into Alice's random challenge, so he has only the classic game, where
        // the first turn is hers.
        var bobs = Assert.Single(f.Rules.GamesOf(Bob));
        Assert.Equal(EGameType.GameListTurnThey, bobs.GameListType);
        Assert.Empty(f.Rules.GamesOf(Carol));
    }

    /// <summary>
    /// Makes 40 random calls per seed, and whatever the rules reply must pass the client's checks.
    /// Refusals are allowed, so calls that make no sense in the current state are part of the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClassicPropertyTests.Seeds), MemberType = typeof(ClassicPropertyTests))]
    public void RandomChallengeLivesPassTheClientsChecks(int seed)
    {
        var f = new GameFixture(seed);
        // The seed drives both the fixture and the choice of calls, so a failing seed can be run
        // again. Adding or removing a draw from dice shifts all later choices.
        var dice = new Random(seed);
        var people = new[] { Alice, Bob, Carol };
        var ids = new List<string>();
        for (var step = 0; step < 40; step++)
        {
            var who = people[dice.Next(3)];
            // The empty id stands in only until a challenge exists; the cases that use pick are
            // guarded by ids.Count > 0.
            var pick = ids.Count > 0 ? ids[dice.Next(ids.Count)] : "";
            // Draws 0 to 8. The value 8 does nothing, and so do 2 to 7 while there are no ids,
            // which leaves creating and inviting as the ways to start. Case 3 draws its own id and
            // answers 0 to 12 questions correctly; case 5 fetches the view after a successful
            // agreement.
            IEnumerable<GameListInfo?> replies = dice.Next(9) switch
            {
                0 => [f.Rules.Challenges.CreateChallenge(who, new CreateChallengeRequest { ChallengeTitle = "T" + step, Icon = "21" }).Body?.GameListInfo],
                1 => [f.Rules.Challenges.StartChallengeWithRole(who, new StartChallengeWithRoleRequest { ChallengeTitle = "F" + step, Icon = "22", RoleId = people[dice.Next(3)] }).Body?.GameListInfo],
                2 when ids.Count > 0 => [f.Rules.Challenges.StartChallenge(who, new StartChallengeRequest { ChallengeId = ids[dice.Next(ids.Count)] }).Body?.GameListInfo],
                3 when ids.Count > 0 && f.Store.Challenge(ids[dice.Next(ids.Count)]) is { } c =>
                    [f.Rules.Challenges.AnswerGameChallenge(who, Run(f.Rules.Context.Views.ChallengeInfo(c, who), dice.Next(13), (uint)dice.Next(200))).Body?.GameListInfo],
                4 when ids.Count > 0 => [f.Rules.Challenges.RefuseChallenge(who, new RefuseChallengeRequest { ChallengeId = pick }).Body?.GameListInfo],
                5 when ids.Count > 0 => f.Rules.Challenges.AgreeChallenge(who, new AgreeChallengeRequest { ChallengeId = pick }).IsOk
                    ? [f.Rules.Challenges.View(pick, who)] : [],
                6 when ids.Count > 0 => [f.Rules.Challenges.EndChallenge(who, new EndChallengeRequest { ChallengeId = pick }).Body?.GameListInfo],
                7 when ids.Count > 0 => [f.Rules.Challenges.PlayAgainChallenge(who, new PlayAgainChallengeRequest { ChallengeId = pick, ChallengeTitle = "A" + step, ChallengeIcon = "23" }).Body?.GameListInfo],
                _ => [],
            };
            // OfType drops the nulls that come from refused calls or replies without a game entry.
            foreach (var reply in replies.OfType<GameListInfo>())
            {
                ReplyChecks.Check(reply);
                // Replies from creating, inviting and playing again bring new ids, which later
                // steps can then pick; known ones are not added twice.
                if (!ids.Contains(reply.ChallengeInfo.ChallengeId))
                    ids.Add(reply.ChallengeInfo.ChallengeId);
            }
            // Time moves by 0 to 3 seconds a step, and about one step in twenty adds a full
            // RunSeconds, so that runs also expire in the middle of play.
            f.Pass(dice.Next(4));
            if (dice.Next(20) == 0)
                f.Pass(ChallengeRules.RunSeconds);
        }
        foreach (var id in ids)
        {
            foreach (var who in people)
            {
                // A null view means this player is not in the challenge, so there is nothing to
                // check for them.
                if (f.Rules.Challenges.View(id, who) is { } view)
                    ReplyChecks.Check(view);
            }
            // Alice need not be an entrant of this challenge; GetChallenge has to return its info
            // all the same.
            var got = f.Rules.Challenges.GetChallenge(Alice, new GetChallengeRequest { ChallengeId = id });
            ReplyChecks.Check(got.Body!.ChallengeInfo);
        }
    }
}

/// <summary>Chance that always rolls the same number, to steer one decision.</summary>
internal sealed class FixedRandom(double roll) : IGameRandom
{
    /// <summary>
    /// Scales the roll to the range and cuts off the fraction: 0.99 with a limit of 12 gives 11,
    /// and 0.0 gives 0. The roll must be at least 0 and below 1 for the result to stay under the
    /// limit.
    /// </summary>
    public int Next(int maxExclusive) => (int)(roll * maxExclusive);

    public double NextDouble() => roll;
}
