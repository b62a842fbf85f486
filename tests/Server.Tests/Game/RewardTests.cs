/*
 * Checks the reward rules on a RoleAccount in memory, with no server or database. GameRewards
 * changes the role it is given, and the tests then read its diamond bar, diamonds and totals.
 * Lives are worked out from a time the caller passes in, so the tests need no clock.
 */
using Com.Quibolet.Message;
using Quiz.Server.Game;

namespace Quiz.Server.Tests.Game;

public class RewardTests
{
    /// <summary>
    /// A correct classic answer adds two steps to a bar of 50: 48 + 2 empties it and pays one
    /// diamond. Wrong answers and challenge answers leave the bar alone, yet still count in the
    /// category total.
    /// </summary>
    [Theory]
    [InlineData(EGameType.GameClassicRandom, true, 48, 0, 1)]
    [InlineData(EGameType.GameClassicFrined, true, 10, 12, 0)]
    [InlineData(EGameType.GameClassicRandom, false, 48, 48, 0)]
    [InlineData(EGameType.GameChallengeRandom, true, 49, 49, 0)]
    public void CorrectClassicAnswersFillTheDiamondBar(EGameType kind, bool correct, int steps, int stepsAfter, int diamonds)
    {
        var role = new RoleAccount { Id = 1, DiamondStep = steps };
        GameRewards.Answered(role, kind, 3, correct);
        Assert.Equal(stepsAfter, role.DiamondStep);
        Assert.Equal(diamonds, role.Diamond);
        Assert.Equal(correct ? 1 : 0, role.CorrectTotal);
        Assert.Equal(1, role.CategoryTotal[3]);
    }

    // The run's last after-answer screen shows one step per correct answer: the role must end where it showed.
    [Theory]
    [InlineData(49, 1, 0, 1L)]
    [InlineData(43, 12, 5, 1L)]
    [InlineData(10, 0, 10, 0L)]
    [InlineData(40, 12, 2, 1L)]
    public void ChallengeRunGivesAStepPerCorrectAnswer(int steps, int correct, int stepsAfter, long diamonds)
    {
        var role = new RoleAccount { Id = 1, DiamondStep = steps };
        // Steps past 50 carry over: 43 + 12 is 55, which pays one diamond and leaves 5.
        GameRewards.RunFinished(role, EGameType.GameChallengeFriend, correct);
        Assert.Equal((stepsAfter, diamonds), (role.DiamondStep, role.Diamond));
    }

    /// <summary>
    /// A threshold belongs to the higher level: 74 is still level 1, 75 is level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(74, 1)]
    [InlineData(75, 2)]
    [InlineData(75 + 100, 3)]
    public void LevelsFollowExperience(long exp, int level) => Assert.Equal(level, GameRewards.LevelOf(exp));

    [Fact]
    public void LivesAreTakenTheWayTheClientCountsThem()
    {
        const long now = 10_000;
        var role = new RoleAccount { Id = 1, MaxLife = 5, LifeRestoreTs = now };
        Assert.Equal(5, role.Lives(now));
        Assert.True(role.TryConsumeLife(now));
        // No life count is compared here but a time: taking a life from a full role moves
        // LifeRestoreTs one LifeSeconds ahead, and Lives derives the count from it.
        Assert.Equal(now + RoleAccount.LifeSeconds, role.LifeRestoreTs);
        for (var i = 0; i < 4; i++)
            Assert.True(role.TryConsumeLife(now));
        Assert.Equal(0, role.Lives(now));
        Assert.False(role.TryConsumeLife(now));
        Assert.Equal(1, role.Lives(now + RoleAccount.LifeSeconds));
        // A MaxLife of 0 does not stop the role from playing: the take succeeds.
        Assert.True(new RoleAccount { Id = 2, MaxLife = 0 }.TryConsumeLife(now));
    }
}
