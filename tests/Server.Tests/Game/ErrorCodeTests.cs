/*
 * Brings about each listed refusal of the classic and challenge calls and compares the code that
 * comes back. A case is a sentence paired with a code; the sentence is also the key of the switch
 * in ClassicRefusals or ChallengeRefusals, where its arm prepares the state and makes the call
 * that must be refused. Both tests begin from a working game or challenge in a fresh GameFixture,
 * so an arm changes only what its condition needs. Do joins a preparing step to the refused call.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;
using static Quiz.Server.Tests.Game.GameFixture;

namespace Quiz.Server.Tests.Game;

/// <summary>Each refusal code of the game calls, produced by the condition that should produce it, and nothing changed by it.</summary>
public class ErrorCodeTests
{
    /// <summary>
    /// Each sentence must match an arm of the switch in ClassicRefusals letter for letter, since an
    /// unknown one throws ArgumentException. The words gold, life and finished also steer the last
    /// check of that test, so rewording a case can change what is checked.
    /// </summary>
    public static TheoryData<string, int> ClassicCases() => new()
    {
        { "start with a kind that is not classic", GameErrors.RequestParam },
        { "start a friend game without a friend", GameErrors.RequestParam },
        { "start a game against oneself", GameErrors.RequestParam },
        { "start a game against nobody known", GameErrors.RoleNotExist },
        { "start with no life and no share left", GameErrors.NotLife },
        { "start with no life but a share left", GameErrors.NotLifeAndShare },
        { "answer a game that does not exist", GameErrors.RequestParam },
        { "answer another player's game", GameErrors.RequestParam },
        { "answer out of turn", GameErrors.RequestParam },
        { "answer a question not drawn", GameErrors.RequestParam },
        { "answer option 4", GameErrors.RequestParam },
        { "answer with an unknown power-up", GameErrors.RequestParam },
        { "skip without the gold for it", GameErrors.NotGold },
        { "answer a finished game", GameErrors.ClassicOver },
    };

    [Theory]
    [MemberData(nameof(ClassicCases))]
    public void ClassicRefusals(string condition, int code)
    {
        var f = new GameFixture();
        var classic = f.Rules.Classic;
        var game = classic.StartClassicWithRole(Alice, new StartClassicWithRoleRequest { RoleId = Bob }).Body!.GameListInfo;
        // Alice is left on turn with a category draw, because the skip case needs a second
        // question to move on to.
        while (game.ClassicInfo.QuestionInfo.QuestionType == EGameType.QuestionTypeCrown)
            game = ClassicPlay.Answer(f, Alice, game, Move.Correct).GameListInfo;
        // As it stands this request would be accepted. Answer alters and sends this one object, so
        // a case spoils a single field or sends it for the wrong role.
        var answer = ClassicPlay.Request(game, Move.Correct);
        var before = f.Store.Classic(game.GameId)!;
        var aliceBefore = f.Role(Alice);

        int Start(StartGameClassicRequest r) => classic.StartGameClassic(Alice, r).Code;
        int Answer(uint role, Action<AnswerGameClassicRequest> change)
        {
            change(answer);
            return classic.AnswerGameClassic(role, answer).Code;
        }
        // Lives are worked out from LifeRestoreTs: a time of five LifeSeconds from now leaves
        // none. The share flag then decides between NotLife and NotLifeAndShare.
        void NoLives(bool share) => f.Change(Alice, r => { r.LifeRestoreTs = f.Clock.Now + 5 * RoleAccount.LifeSeconds; r.CanShareForLife = share; });

        // Only the chosen arm runs, so no case disturbs another. Some values sit just outside what
        // is allowed: options run from 0 to 3, so 4 is refused, and 49 gold is less than a skip
        // costs. Id 4242 belongs to no role of the fixture, while Carol exists but has no seat in
        // this game.
        var got = condition switch
        {
            "start with a kind that is not classic" => Start(new() { GameType = EGameType.GameChallengeRandom }),
            "start a friend game without a friend" => Start(new() { GameType = EGameType.GameClassicFrined }),
            "start a game against oneself" => classic.StartClassicWithRole(Alice, new() { RoleId = Alice }).Code,
            "start a game against nobody known" => classic.StartClassicWithRole(Alice, new() { RoleId = 4242 }).Code,
            "start with no life and no share left" => Do(() => NoLives(false), () => Start(new() { GameType = EGameType.GameClassicRandom })),
            "start with no life but a share left" => Do(() => NoLives(true), () => Start(new() { GameType = EGameType.GameClassicRandom })),
            "answer a game that does not exist" => Answer(Alice, a => a.GameId = 999),
            "answer another player's game" => Answer(Carol, _ => { }),
            "answer out of turn" => Answer(Bob, _ => { }),
            "answer a question not drawn" => Answer(Alice, a => a.QuestionId = f.Bank.Questions.First(q => !before.Offered.Contains(q.Id)).Id),
            "answer option 4" => Answer(Alice, a => a.AnswerIndex = 4),
            "answer with an unknown power-up" => Answer(Alice, a => a.ItemId = 99),
            "skip without the gold for it" => Do(() => f.Change(Alice, r => r.Gold = 49),
                () => classic.AnswerGameClassic(Alice, ClassicPlay.Request(game, Move.Skip)).Code),
            "answer a finished game" => Do(() => classic.GiveupGame(Bob, new() { GameId = game.GameId }), () => Answer(Alice, _ => { })),
            _ => throw new ArgumentException(condition),
        };
        Assert.Equal(code, got);
        // The finished case has Bob give up first, which really changes the game, so the
        // comparison with the earlier state is left out for it.
        if (condition != "answer a finished game")
        {
            Assert.Equal(before.Offered, f.Store.Classic(game.GameId)!.Offered);
            Assert.Equal(before.Sides[0].Correct, f.Store.Classic(game.GameId)!.Sides[0].Correct);
        }
        // These words leave out four of the fourteen cases: one sets Alice's gold to 49, two alter
        // her lives, and in the last she wins through Bob's give-up. In the other ten a refusal
        // must cost her nothing.
        if (!condition.Contains("gold") && !condition.Contains("life") && !condition.Contains("finished"))
            Assert.Equal(aliceBefore.Gold, f.Role(Alice).Gold);
    }

    /// <summary>
    /// These sentences are the keys of the switch in ChallengeRefusals, and the two must be changed
    /// together.
    /// </summary>
    public static TheoryData<string, int> ChallengeCases() => new()
    {
        { "create with an empty title", GameErrors.ChallengeTitleInvalid },
        { "create with a blank title", GameErrors.ChallengeTitleInvalid },
        { "create with a 31-character title", GameErrors.ChallengeTitleTooMax },
        { "create with an unknown icon", GameErrors.RequestParam },
        { "create with no life", GameErrors.NotLife },
        { "challenge nobody known", GameErrors.RoleNotExist },
        { "challenge oneself", GameErrors.RequestParam },
        { "join a challenge that does not exist", GameErrors.ChallengeNotFind },
        { "join a full challenge", GameErrors.ChallengeIsFull },
        { "join a challenge that is over", GameErrors.ChallengeOver },
        { "answer after the end time", GameErrors.ChallengeOver },
        { "answer eleven questions", GameErrors.RequestParam },
        { "answer the questions out of order", GameErrors.RequestParam },
        { "answer twice", GameErrors.RequestParam },
        { "answer without taking part", GameErrors.RequestParam },
        { "answer with a power-up not paid for", GameErrors.NotGold },
        { "agree without an invitation", GameErrors.RequestParam },
        { "refuse without an invitation", GameErrors.RequestParam },
        { "end someone else's challenge", GameErrors.RequestParam },
        { "end while someone is answering", GameErrors.ChallengeSomeoneGaming },
        { "end a challenge that is over", GameErrors.ChallengeOver },
        { "play again before it is over", GameErrors.ChallengeCantPlayAgain },
        { "play again someone else's challenge", GameErrors.ChallengeCantPlayAgain },
        { "play again a challenge of one player", GameErrors.ChallengeCantPlayAgain },
        { "get a challenge that does not exist", GameErrors.ChallengeNotFind },
    };

    [Theory]
    [MemberData(nameof(ChallengeCases))]
    public void ChallengeRefusals(string condition, int code)
    {
        var f = new GameFixture();
        var c = f.Rules.Challenges;
        // Alice owns this challenge and has not answered it yet, so an arm can still answer, join
        // or end it.
        var id = c.CreateChallenge(Alice, new() { ChallengeTitle = "Open", Icon = "21" }).Body!.GameListInfo.ChallengeInfo.ChallengeId;
        GameChallengeInfo Info() => f.Rules.Context.Views.ChallengeInfo(f.Store.Challenge(id)!, Alice);
        // The default icon is a valid one, so a case that gives only a title tests the title
        // alone.
        int Create(string title, string icon = "21") => c.CreateChallenge(Bob, new() { ChallengeTitle = title, Icon = icon }).Code;
        int Answer(uint role, Action<AnswerGameChallengeRequest> change)
        {
            // Each call builds a complete new run from the current challenge before the case
            // spoils it. Answering twice thus sends two well-formed runs, and the second is
            // refused only for being a repeat.
            var run = ChallengeScenarioTests.Run(Info(), 6, 50);
            change(run);
            return c.AnswerGameChallenge(role, run).Code;
        }
        string Solo()
        {
            // With no computer players to send it to, a random challenge has its creator alone.
            foreach (var bot in new[] { Bot1, Bot2, Bot3 })
                f.Change(bot, r => r.IsComputer = false);
            var solo = f.Rules.Challenges.CreateChallenge(Carol, new() { ChallengeTitle = "Solo", Icon = "21" }).Body!.GameListInfo.ChallengeInfo;
            // Jumping to the end and running Tick closes the challenge, so a refusal to play it
            // again comes from its single player and not from its being open.
            f.Clock.Advance(ChallengeRules.ChallengeSeconds);
            f.Rules.Tick();
            return solo.ChallengeId;
        }

        // Cases on an ended challenge advance the clock without a Tick, so the refusal must not
        // depend on the timers having run. Removing index 11 leaves eleven of twelve answers, and
        // 99 gold does not cover power-ups 1 and 2 together. Bob counts as answering once he has
        // joined without sending a run. In the one-player case Solo is evaluated as an argument,
        // so its challenge is already closed when PlayAgainChallenge runs.
        var got = condition switch
        {
            "create with an empty title" => Create(""),
            "create with a blank title" => Create("   "),
            "create with a 31-character title" => Create(new string('x', 31)),
            "create with an unknown icon" => Create("Fine", "24"),
            "create with no life" => Do(() => f.Change(Bob, r => r.LifeRestoreTs = f.Clock.Now + 5 * RoleAccount.LifeSeconds), () => Create("Fine")),
            "challenge nobody known" => c.StartChallengeWithRole(Bob, new() { ChallengeTitle = "Hi", Icon = "21", RoleId = 4242 }).Code,
            "challenge oneself" => c.StartChallengeWithRole(Bob, new() { ChallengeTitle = "Hi", Icon = "21", RoleId = Bob }).Code,
            "join a challenge that does not exist" => c.StartChallenge(Bob, new() { ChallengeId = "C404-000000" }).Code,
            "join a full challenge" => Do(() =>
            {
                // As many guests as RandomCapacity try to join, which leaves no place for Bob
                // whether or not Alice takes one. Their ids start at 3000, clear of the fixture's
                // roles.
                for (uint extra = 0; extra < ChallengeRules.RandomCapacity; extra++)
                {
                    f.Store.AddRole(new RoleAccount { Id = 3000 + extra, Name = "Guest" + extra });
                    c.StartChallenge(3000 + extra, new() { ChallengeId = id });
                }
            }, () => c.StartChallenge(Bob, new() { ChallengeId = id }).Code),
            "join a challenge that is over" => Do(() => f.Clock.Advance(ChallengeRules.ChallengeSeconds), () => c.StartChallenge(Bob, new() { ChallengeId = id }).Code),
            "answer after the end time" => Do(() => f.Clock.Advance(ChallengeRules.ChallengeSeconds), () => Answer(Alice, _ => { })),
            "answer eleven questions" => Answer(Alice, r => r.AnswerInfos.RemoveAt(11)),
            "answer the questions out of order" => Answer(Alice, r => (r.AnswerInfos[0], r.AnswerInfos[1]) = (r.AnswerInfos[1], r.AnswerInfos[0])),
            "answer twice" => Do(() => Answer(Alice, _ => { }), () => Answer(Alice, _ => { })),
            "answer without taking part" => Answer(Bob, _ => { }),
            "answer with a power-up not paid for" => Do(() => f.Change(Alice, r => r.Gold = 99),
                () => Answer(Alice, r => { r.AnswerInfos[0].ItemId = 1; r.AnswerInfos[1].ItemId = 2; })),
            "agree without an invitation" => c.AgreeChallenge(Bob, new() { ChallengeId = id }).Code,
            "refuse without an invitation" => c.RefuseChallenge(Alice, new() { ChallengeId = id }).Code,
            "end someone else's challenge" => c.EndChallenge(Bob, new() { ChallengeId = id }).Code,
            "end while someone is answering" => Do(() => c.StartChallenge(Bob, new() { ChallengeId = id }), () => c.EndChallenge(Alice, new() { ChallengeId = id }).Code),
            "end a challenge that is over" => Do(() => f.Clock.Advance(ChallengeRules.ChallengeSeconds), () => c.EndChallenge(Alice, new() { ChallengeId = id }).Code),
            "play again before it is over" => c.PlayAgainChallenge(Alice, new() { ChallengeId = id, ChallengeTitle = "Again", ChallengeIcon = "21" }).Code,
            "play again someone else's challenge" => Do(() => f.Clock.Advance(ChallengeRules.ChallengeSeconds),
                () => c.PlayAgainChallenge(Bob, new() { ChallengeId = id, ChallengeTitle = "Again", ChallengeIcon = "21" }).Code),
            "play again a challenge of one player" => c.PlayAgainChallenge(Carol, new() { ChallengeId = Solo(), ChallengeTitle = "Again", ChallengeIcon = "21" }).Code,
            "get a challenge that does not exist" => c.GetChallenge(Bob, new() { ChallengeId = "nope" }).Code,
            _ => throw new ArgumentException(condition),
        };
        Assert.Equal(code, got);
    }

    /// <summary>
    /// This is the longest title allowed, next to the refusal at 31. The character takes three
    /// bytes in UTF-8, so a title of 90 bytes must pass: the limit counts characters, not bytes.
    /// </summary>
    [Fact]
    public void TitleOfThirtyCharactersIsAccepted() =>
        Assert.True(new GameFixture().Rules.Challenges.CreateChallenge(Bob, new() { ChallengeTitle = new string('题', 30), Icon = "23" }).IsOk);

    /// <summary>
    /// Lets a single switch arm prepare the state and then make the refused call. Whatever the
    /// first step returns is dropped, so a preparation that is itself refused shows up only through
    /// a wrong final code.
    /// </summary>
    private static int Do(Action first, Func<int> then)
    {
        first();
        return then();
    }

}
