/*
 * Plays one whole classic game for each of 40 seeds with random moves and checks the rules that
 * must hold whatever happens. RandomGamesKeepEveryRule drives the loop: each step reads the stored
 * game afresh, gives it to CheckState, gives each person's view of it to CheckView, and then makes
 * one move or lets time pass. The seed feeds both the fixture and the dice, so a failing seed can
 * be replayed.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;

namespace Quiz.Server.Tests.Game;

public class ClassicPropertyTests
{
    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 40));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomGamesKeepEveryRule(int seed)
    {
        var f = new GameFixture(seed, perCategory: 60);
        var dice = new Random(seed);
        // Even seeds play two people against each other, odd ones a person against a matched computer player.
        var versusComputer = seed % 2 == 1;
        uint gameId;
        if (versusComputer)
        {
            var start = f.Rules.Classic.StartGameClassic(GameFixture.Alice, new StartGameClassicRequest { GameType = EGameType.GameClassicRandom });
            Assert.True(start.IsOk);
            ReplyChecks.Check(start.Body!.GameListInfo);
            gameId = start.Body.GameListInfo.GameId;
        }
        else
        {
            var start = f.Rules.Classic.StartClassicWithRole(GameFixture.Alice, new StartClassicWithRoleRequest { RoleId = GameFixture.Bob });
            Assert.True(start.IsOk);
            ReplyChecks.Check(start.Body!.GameListInfo);
            gameId = start.Body.GameListInfo.GameId;
        }
        f.Change(GameFixture.Alice, r => r.Gold = 1_000_000);
        f.Change(GameFixture.Bob, r => r.Gold = 1_000_000);

        var humans = versusComputer ? new[] { GameFixture.Alice } : [GameFixture.Alice, GameFixture.Bob];
        // The cap turns a game that never finishes into a failed assertion below instead of a
        // hang.
        for (var step = 0; step < 5000; step++)
        {
            var game = f.Store.Classic(gameId)!;
            CheckState(game);
            if (game.Over)
                break;
            foreach (var h in humans)
                CheckView(ClassicPlay.View(f, gameId, h), h);
            var mover = game.Mover.RoleId;
            // Some games also let a move deadline pass, which must end them with a valid entry for both sides.
            if (seed % 5 == 0 && dice.Next(150) == 0)
            {
                // The clock jumps the full limit in one go, so the single Tick finds the deadline
                // already gone.
                f.Clock.Advance(ClassicRules.MoveSeconds);
                f.Rules.Tick();
                continue;
            }
            // A mover who is not a person is a computer player or the still empty seat, whose id
            // is 0, so one second passes for the timers to act.
            if (!humans.Contains(mover))
            {
                f.Pass(1);
                continue;
            }
            var view = ClassicPlay.View(f, gameId, mover);
            // Shares out of 100: 60 right, 22 wrong, 10 timed out and 8 skipped.
            var move = dice.Next(100) switch { < 60 => Move.Correct, < 82 => Move.Wrong, < 92 => Move.TimeOut, _ => Move.Skip };
            var reply = ClassicPlay.Answer(f, mover, view, move, dice.Next(6));
            CheckView(reply.GameListInfo, mover);
        }
        var end = f.Store.Classic(gameId)!;
        Assert.True(end.Over, $"game of seed {seed} did not end");
        Assert.True(end.Round <= ClassicRules.MaxRound);
        Assert.Contains(end.WinnerId, end.Sides.Select(s => s.RoleId));
        Assert.Equal(end.Used.Count, end.Used.Distinct().Count());
    }

    private static void CheckState(ClassicGame game)
    {
        Assert.All(game.Sides, s => Assert.InRange(s.Crowns, 0, ClassicRules.CrownMax));
        Assert.InRange(game.Round, 1, ClassicRules.MaxRound);
        Assert.All(game.Sides, s => Assert.Equal(s.Collected.Count, s.Collected.Distinct().Count()));
    }

    private static void CheckView(GameListInfo view, uint viewer)
    {
        ReplyChecks.Check(view);
        var classic = view.ClassicInfo;
        Assert.InRange(classic.CrownCount, 0u, (uint)ClassicRules.CrownMax);
        Assert.InRange(classic.RoundCount, 1u, (uint)ClassicRules.MaxRound);
        if (view.GameListType != EGameType.GameListTurnMe)
            return;
        var set = classic.QuestionInfo;
        // Only this direction is checked: a full bar forces a crown draw, but a crown draw may
        // also come with a bar that is not full.
        if (classic.CrownCount == ClassicRules.CrownMax)
            Assert.Equal(EGameType.QuestionTypeCrown, set.QuestionType);
        if (set.QuestionType == EGameType.QuestionTypeCrown)
        {
            // One question for each category the player can still collect.
            var mine = classic.Info1.RoleId == viewer ? classic.Info1 : classic.Info2;
            // With categories 2 and 5 collected, open is 1, 3, 4 and 6, so the set must hold
            // exactly four questions. Both sides are sorted, so the order of the draw does not
            // matter, but a duplicate fails.
            var open = Enumerable.Range(1, 6).Select(c => (EGameType)c).Except(mine.CollectQuestionTypes);
            Assert.Equal(open.Order(), set.Questions.Select(q => q.QuestionType).Order());
        }
        else
        {
            // The second one is what a Skip moves on to.
            Assert.True(set.Questions.Count(q => q.QuestionType == set.QuestionType) >= 2, "a category draw sends at least two questions");
        }
    }
}
