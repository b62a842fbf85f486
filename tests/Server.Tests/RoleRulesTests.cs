/*
 * Pins the arithmetic of RoleRules for rank weeks, lives, the gold bank and levels. Times are
 * passed in as Unix seconds, so the cases can sit exactly on a boundary without a clock.
 */
using Quiz.Server.Storage;

namespace Quiz.Server.Tests;

public class RoleRulesTests
{
    // Monday 2026-12-28 00:00 in UTC+8 is 1798387200.
    [Theory]
    [InlineData(1798387200, 1798387200)]
    [InlineData(1798387199, 1798387200 - 7 * 86400)]
    [InlineData(1798416000, 1798387200)]
    [InlineData(1798387200 + 7 * 86400 - 1, 1798387200)]
    public void TheRankWeekStartsOnMondayMidnightInChina(long now, long weekStart)
    {
        // The second before Monday midnight still belongs to the week before. 1798416000 is eight
        // hours later, midnight in UTC, and must not start another week. The end of a week equals
        // the start of the next.
        Assert.Equal(weekStart, RoleRules.WeekStartOf(now));
        Assert.Equal(weekStart + 7 * 86400, RoleRules.WeekEndOf(now));
    }

    /// <summary>
    /// One life takes 1200 seconds: 1 to 1200 seconds left mean one missing life, 1201 mean two,
    /// and a time already past means none.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 0)]
    [InlineData(1001, 1000, 1)]
    [InlineData(2200, 1000, 1)]
    [InlineData(2201, 1000, 2)]
    [InlineData(500, 1000, 0)]
    public void MissingLivesRoundTheRefillTimeUp(long restoreLifeTs, long now, long missing) =>
        Assert.Equal(missing, RoleRules.LivesMissing(restoreLifeTs, now));

    /// <summary>
    /// With 61 seconds left at 36 seconds a coin, 61 / 36 rounds up to 2 coins still missing, so 98
    /// are paid.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 100)]
    [InlineData(1061, 1000, 98)]
    [InlineData(1000 + 100 * 36, 1000, 0)]
    public void TheBankPaysTheGoldGatheredSoFar(long restoreTs, long now, long gold) =>
        Assert.Equal(gold, RoleRules.BankGold(new RoleRow { BankMaxGold = 100, BankOneSeconds = 36, BankRestoreTs = restoreTs }, now));

    [Fact]
    public void LevelsFollowExperienceBothWays()
    {
        for (var level = 1; level <= RoleRules.MaxLevel; level++)
        {
            Assert.Equal(level, RoleRules.LevelOf(RoleRules.ExpAtLevel(level)));
            // The remainder lets a level begin at 0 or at 100 percent.
            Assert.Equal(0, RoleRules.LevelPercent(RoleRules.ExpAtLevel(level)) % 100);
            // One point below a level's threshold must give the level before; level 1 has none.
            if (level > 1)
                Assert.Equal(level - 1, RoleRules.LevelOf(RoleRules.ExpAtLevel(level) - 1));
        }
        Assert.Equal(50, RoleRules.LevelPercent(RoleRules.ExpAtLevel(2) + RoleRules.ExpForNext(2) / 2));
    }
}
