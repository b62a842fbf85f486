/*
 * Walks classic games through fixed courses and checks the state after each turning point:
 * matching, crowns, time-outs, skipping, the last round, giving up and a computer player's
 * refusal. Each test builds its own GameFixture, starts a game through the classic rules and plays
 * moves through ClassicPlay, building an answer from the latest view. The waiting player's view
 * carries no questions, so a test must fetch a new view once the turn has moved. Time stands still
 * until a test moves the fixture's clock, and Tick then runs the timers.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;
using static Quiz.Server.Tests.Game.GameFixture;

namespace Quiz.Server.Tests.Game;

public class ClassicScenarioTests
{
    [Fact]
    public void RandomGameIsGivenAComputerOpponentAndWonByCollectingEveryCategory()
    {
        var f = new GameFixture();
        var start = f.Rules.Classic.StartGameClassic(Alice, new StartGameClassicRequest { GameType = EGameType.GameClassicRandom });
        var game = start.Body!.GameListInfo;
        Assert.Equal(EGameType.GameListTurnMe, game.GameListType);
        Assert.Equal(0u, game.ClassicInfo.Info2.RoleId);
        Assert.Equal(4, f.Role(Alice).Lives(f.Clock.Now));

        // A wrong first answer passes the turn to the empty seat, which a computer player takes a few seconds later.
        var wrong = ClassicPlay.Answer(f, Alice, game, Move.Wrong);
        Assert.Equal(EGameType.QuestionResultWrong, wrong.QuestionResult);
        Assert.Equal(EGameType.GameListTurnThey, wrong.GameListInfo.GameListType);
        // Pass runs Tick each second, so the seat is filled by the end of it. The opponent's id is
        // read from the store only then, as it is 0 before.
        f.Pass(ClassicRules.MatchSeconds);
        var bot = f.Store.Classic(game.GameId)!.Sides[1].RoleId;
        Assert.True(f.Role(bot).IsComputer);
        // The hit rate must be set between the match and the computer's move: at 0 its answer is
        // wrong, which hands the turn back to Alice and opens round 2.
        Assert.True(f.Rules.SetHitRate(bot, 0));
        f.Pass(ClassicRules.ComputerThinkMax);
        var view = ClassicPlay.View(f, game.GameId, Alice);
        Assert.Equal(EGameType.GameListTurnMe, view.GameListType);
        Assert.Equal(2u, view.ClassicInfo.RoundCount);

        var goldBefore = f.Role(Alice).Gold;
        var collected = new List<EGameType>();
        AnswerGameClassicResponse? reply = null;
        // At worst each of the six categories takes three answers to fill the bar and one to win
        // the crown, 24 in all, so the limit of 60 stops only a game that fails to end.
        for (var i = 0; i < 60 && view.GameListType == EGameType.GameListTurnMe; i++)
        {
            var crown = view.ClassicInfo.QuestionInfo.QuestionType == EGameType.QuestionTypeCrown;
            var crownsBefore = view.ClassicInfo.CrownCount;
            reply = ClassicPlay.Answer(f, Alice, view, Move.Correct);
            Assert.Equal(EGameType.QuestionResultCorrect, reply.QuestionResult);
            if (crown)
            {
                Assert.NotEqual(EGameType.None, reply.CollectQuestionType);
                collected.Add(reply.CollectQuestionType);
                Assert.Equal(0u, reply.GameListInfo.ClassicInfo.CrownCount);
            }
            else
            {
                Assert.Equal(EGameType.None, reply.CollectQuestionType);
                // From 1 crown a right answer gives 2, and the bar never goes past 3.
                Assert.Equal(Math.Min(3, crownsBefore + 1), reply.GameListInfo.ClassicInfo.CrownCount);
            }
            view = reply.GameListInfo;
        }
        Assert.Equal(6, collected.Distinct().Count());
        Assert.Equal(EGameType.GameListOver, view.GameListType);
        Assert.Equal(Alice, view.WinRoleId);
        // The same award must show up in three places: the finished view, the stored role and the
        // role sent with the last reply.
        var award = (uint)GameRewards.ClassicWinAward(6);
        Assert.Equal(award, view.ClassicInfo.AwardGold);
        Assert.Equal(goldBefore + award, f.Role(Alice).Gold);
        Assert.Equal((uint)goldBefore + award, reply!.RoleInfo.Currency.Gold);
        Assert.Equal(1, f.Role(Alice).WinGames);
        Assert.Equal(1, f.Role(bot).LoseGames);
        Assert.Equal(EGameType.GameListOver, ClassicPlay.View(f, game.GameId, bot).GameListType);
    }

    /// <summary>
    /// Alice's wrong answer leaves her game waiting on its empty seat, so Bob's request joins that
    /// game, with the turn already his, instead of opening another.
    /// </summary>
    [Fact]
    public void RandomGamesOfTwoPeopleAreMatched()
    {
        var f = new GameFixture();
        var first = f.Rules.Classic.StartGameClassic(Alice, new StartGameClassicRequest { GameType = EGameType.GameClassicRandom }).Body!.GameListInfo;
        ClassicPlay.Answer(f, Alice, first, Move.Wrong);
        var second = f.Rules.Classic.StartGameClassic(Bob, new StartGameClassicRequest { GameType = EGameType.GameClassicRandom }).Body!.GameListInfo;
        Assert.Equal(first.GameId, second.GameId);
        Assert.Equal(EGameType.GameListTurnMe, second.GameListType);
        Assert.Equal(Bob, second.ClassicInfo.Info2.RoleId);
        // By now a computer player would have taken an empty seat; a person who has joined must
        // not be replaced.
        f.Pass(ClassicRules.MatchSeconds + 1);
        Assert.Equal(Bob, f.Store.Classic(first.GameId)!.Sides[1].RoleId);
    }

    [Fact]
    public void TimedOutAnswerPassesTheTurnAndKeepsTheCrownBar()
    {
        var f = new GameFixture();
        var game = f.Rules.Classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bob }).Body!.GameListInfo;
        // Right answers keep the turn with Alice until she holds at least one crown and faces a
        // category draw. With an empty bar the comparison below could not show whether crowns were
        // kept.
        while (game.ClassicInfo.QuestionInfo.QuestionType == EGameType.QuestionTypeCrown || game.ClassicInfo.CrownCount == 0)
            game = ClassicPlay.Answer(f, Alice, game, Move.Correct).GameListInfo;
        var crowns = game.ClassicInfo.CrownCount;
        var reply = ClassicPlay.Answer(f, Alice, game, Move.TimeOut);
        Assert.Equal(EGameType.QuestionResultTimeout, reply.QuestionResult);
        Assert.Equal(EGameType.GameListTurnThey, reply.GameListInfo.GameListType);
        Assert.Null(reply.GameListInfo.ClassicInfo.QuestionInfo);
        Assert.Equal(crowns, reply.GameListInfo.ClassicInfo.CrownCount);
        Assert.Equal(EGameType.GameListTurnMe, ClassicPlay.View(f, game.GameId, Bob).GameListType);
    }

    [Fact]
    public void LettingTheMoveDeadlinePassLosesByTimeOut()
    {
        var f = new GameFixture();
        var game = f.Rules.Classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bob }).Body!.GameListInfo;
        ClassicPlay.Answer(f, Alice, game, Move.Wrong);
        // Bob's time runs from Alice's wrong answer: one second short of MoveSeconds the game
        // still stands, and the next second ends it, with the loss marked on Bob's side.
        f.Clock.Advance(ClassicRules.MoveSeconds - 1);
        f.Rules.Tick();
        Assert.False(f.Store.Classic(game.GameId)!.Over);
        f.Pass(1);
        var view = ClassicPlay.View(f, game.GameId, Alice);
        Assert.Equal(EGameType.GameListOver, view.GameListType);
        Assert.Equal(Alice, view.WinRoleId);
        Assert.Equal(EGameType.RoomStatusCloseTimeout, view.ClassicInfo.Info2.GameStatus);
        ReplyChecks.Check(view);
    }

    [Fact]
    public void SkipAsksTheSecondQuestionAtTheItemTablePrice()
    {
        var f = new GameFixture();
        var game = f.Rules.Classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bob }).Body!.GameListInfo;
        // A crown set holds one question per open category, so this test needs a category draw,
        // where the second question is the one a skip leads to.
        while (game.ClassicInfo.QuestionInfo.QuestionType == EGameType.QuestionTypeCrown)
            game = ClassicPlay.Answer(f, Alice, game, Move.Correct).GameListInfo;
        var skip = ItemPrices.Default.OfKind(EGameType.ItemSkip)!;
        var gold = f.Role(Alice).Gold;

        // Power-up and question must agree: paying for a skip while answering the first question,
        // or answering the second without paying, is refused. Neither refusal alters the game, so
        // the same view still serves for the real skip below.
        var firstWithSkip = ClassicPlay.Request(game, Move.Correct);
        firstWithSkip.ItemId = skip.Id;
        Assert.Equal(GameErrors.RequestParam, f.Rules.Classic.AnswerGameClassic(Alice, firstWithSkip).Code);
        var secondWithoutSkip = ClassicPlay.Request(game, Move.Skip);
        secondWithoutSkip.ItemId = 0;
        Assert.Equal(GameErrors.RequestParam, f.Rules.Classic.AnswerGameClassic(Alice, secondWithoutSkip).Code);
        Assert.Equal(gold, f.Role(Alice).Gold);

        var reply = ClassicPlay.Answer(f, Alice, game, Move.Skip);
        Assert.Equal(EGameType.QuestionResultCorrect, reply.QuestionResult);
        Assert.Equal(gold - skip.Count, reply.RoleInfo.Currency.Gold);
        // The question skipped over counts as used just like the one answered.
        var used = f.Store.Classic(game.GameId)!.Used;
        Assert.Contains(ClassicPlay.Asked(game, Move.Correct).Id, used);
        Assert.Contains(ClassicPlay.Asked(game, Move.Skip).Id, used);
    }

    [Theory]
    [InlineData(false, Bob)]
    [InlineData(true, Alice)]
    public void AfterTheLastRoundTheCountDecides(bool aliceAnswersOneRight, uint winner)
    {
        var f = new GameFixture(perCategory: 40);
        var game = f.Rules.Classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bob }).Body!.GameListInfo;
        // One right answer (a crown or a category one) puts Alice ahead; without it the tie goes to the second player.
        if (aliceAnswersOneRight)
            ClassicPlay.Answer(f, Alice, game, Move.Correct);
        // The variable round counts moves, not rounds. Two wrong answers make a round, so 25
        // rounds take 50 moves and the limit of 60 leaves room.
        for (var round = 0; round < 60 && !f.Store.Classic(game.GameId)!.Over; round++)
        {
            var mover = f.Store.Classic(game.GameId)!.Mover.RoleId;
            ClassicPlay.Answer(f, mover, ClassicPlay.View(f, game.GameId, mover), Move.Wrong);
        }
        var end = ClassicPlay.View(f, game.GameId, Alice);
        Assert.Equal(EGameType.GameListOver, end.GameListType);
        Assert.Equal(25u, end.ClassicInfo.RoundCount);
        Assert.Equal(winner, end.WinRoleId);
    }

    [Fact]
    public void GivingUpLosesAndQuestionsComeFromTheBank()
    {
        var f = new GameFixture();
        var game = f.Rules.Classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bob }).Body!.GameListInfo;
        var q = game.ClassicInfo.QuestionInfo.Questions[0];
        var bank = f.Bank.Find(q.Id)!;
        Assert.Equal(bank.Text, q.Title);
        // CorrectIndex works from the hashed code alone, so agreement with the bank shows that the
        // correct option keeps its position on the way to the client.
        Assert.Equal((uint)bank.Correct, GameFixture.CorrectIndex(q));

        Assert.True(f.Rules.Classic.GiveupGame(Alice, new GiveupGameRequest { GameId = game.GameId }).IsOk);
        var view = ClassicPlay.View(f, game.GameId, Bob);
        Assert.Equal(Bob, view.WinRoleId);
        Assert.Equal(EGameType.RoomStatusCloseGiveup, view.ClassicInfo.Info1.GameStatus);
        Assert.Equal(1, f.Role(Alice).GiveupGames);
        // The game is already over, so the winner's own give-up is refused and cannot turn the
        // result round.
        Assert.Equal(GameErrors.ClassicOver, f.Rules.Classic.GiveupGame(Bob, new GiveupGameRequest { GameId = game.GameId }).Code);
    }

    [Fact]
    public void OneBrokenGameDoesNotStopTheComputerTurnsOfOthers()
    {
        var f = new GameFixture();
        var broken = f.Rules.Classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bot1 }).Body!.GameListInfo;
        var fine = f.Rules.Classic.StartClassicWithRole(Bob, new StartClassicWithRoleRequest { RoleId = Bot2 }).Body!.GameListInfo;
        ClassicPlay.Answer(f, Alice, broken, Move.Wrong);
        ClassicPlay.Answer(f, Bob, fine, Move.Wrong);
        var state = f.Store.Classic(broken.GameId)!;
        // With no offered questions the computer player's move in this game must fail. The change
        // is saved so that the timers meet it.
        state.Offered.Clear();
        f.Store.Save(state);

        // Both computer moves fall due in the same Tick, which must still serve the healthy game
        // and report the failure as an exception naming the broken one.
        f.Clock.Advance(ClassicRules.ComputerThinkMax);
        var failure = Assert.Throws<AggregateException>(f.Rules.Tick);
        Assert.Contains($"game {broken.GameId}", Assert.Single(failure.InnerExceptions).Message);
        var played = f.Store.Classic(fine.GameId)!;
        // A finished game is accepted too, because a chosen computer opponent may refuse to play.
        Assert.True(played.Over || played.Mover.RoleId == Bob);
    }

    /// <summary>
    /// A fixed roll settles what the computer player does: 0.0 makes it accept and answer right,
    /// 0.99 makes it refuse.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.99, true)]
    public void ChosenComputerOpponentTakesUpOrRefusesTheGame(double roll, bool refused)
    {
        var f = new GameFixture();
        // These rules share the fixture's store, bank and clock but have their own random source.
        // Time must therefore be moved by hand and followed by rules.Tick, as f.Pass would run the
        // fixture's rules with the seeded source.
        var rules = new GameRules(f.Store, f.Bank, ItemPrices.Default, f.Clock, new FixedRandom(roll));
        var game = rules.Classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bot1 }).Body!.GameListInfo;
        var request = ClassicPlay.Request(game, Move.Wrong);
        Assert.True(rules.Classic.AnswerGameClassic(Alice, request).IsOk);
        f.Clock.Advance(ClassicRules.ComputerThinkMax);
        rules.Tick();
        var view = rules.Classic.View(game.GameId, Alice)!;
        ReplyChecks.Check(view);
        Assert.Equal(refused, view.ClassicInfo.Info2.GameStatus == EGameType.RoomStatusCloseReject);
        if (refused)
        {
            Assert.Equal(EGameType.GameListOver, view.GameListType);
            // A refused game has no winner, which the view shows as 0.
            Assert.Equal(0u, view.WinRoleId);
        }
        else
        {
            Assert.True(f.Store.Classic(game.GameId)!.Sides[1].Correct > 0);
        }
    }
}
