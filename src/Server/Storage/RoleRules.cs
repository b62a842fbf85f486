namespace Quiz.Server.Storage;

/// <summary>The numbers behind a new role, its lives, its gold bank and its levels.</summary>
public static class RoleRules
{
    public const long StartGold = 200;
    public const long StartDiamond = 10;
    public const long MaxLife = 5;
    public const long LifeSeconds = 1200;
    public const long BankMaxGold = 100;
    public const long BankOneSeconds = 36;
    public const int ShareLivesPerDay = 3;
    public const int MaxFollows = 200;
    public const int FeedbackPerDay = 30;
    public const int SloganMaxUnits = 50;
    public const int FeedbackMaxUnits = 150;
    public const int MaxLevel = 99;
    /// <summary>Seeded players a new role follows, so its friend list is not empty on a fresh start.</summary>
    public const int StarterFollows = 3;

    /// <summary>Experience needed to go from <paramref name="level"/> to the next.</summary>
    public static long ExpForNext(int level) => 50 + 25L * level;

    /// <summary>Total experience at which <paramref name="level"/> starts; level 1 starts at 0.</summary>
    public static long ExpAtLevel(int level)
    {
        long total = 0;
        for (var l = 1; l < level; l++)
            total += ExpForNext(l);
        return total;
    }

    public static int LevelOf(long exp)
    {
        var level = 1;
        while (level < MaxLevel && exp >= ExpForNext(level))
        {
            exp -= ExpForNext(level);
            level++;
        }
        return level;
    }

    /// <summary>Progress toward the next level in whole percent.</summary>
    public static int LevelPercent(long exp)
    {
        var level = LevelOf(exp);
        if (level >= MaxLevel)
            return 100;
        var into = exp - ExpAtLevel(level);
        return (int)Math.Clamp(into * 100 / ExpForNext(level), 0, 99);
    }

    /// <summary>Lives missing now: the refill time left, rounded up to whole lives.</summary>
    public static long LivesMissing(long restoreLifeTs, long now) =>
        now >= restoreLifeTs ? 0 : (restoreLifeTs - now + LifeSeconds - 1) / LifeSeconds;

    /// <summary>Gold the bank would pay now.</summary>
    public static long BankGold(RoleRow role, long now)
    {
        if (now >= role.BankRestoreTs)
            return role.BankMaxGold;
        var seconds = Math.Max(1, role.BankOneSeconds);
        var missing = (role.BankRestoreTs - now + seconds - 1) / seconds;
        return Math.Max(0, role.BankMaxGold - missing);
    }

    /// <summary>The day number (UTC+8, the players' day) of a Unix time.</summary>
    public static long DayOf(long unixSeconds) => (unixSeconds + 8 * 3600) / 86400;

    /// <summary>Start of the rank week (Monday 00:00 UTC+8) that holds <paramref name="unixSeconds"/>.</summary>
    public static long WeekStartOf(long unixSeconds)
    {
        var day = DayOf(unixSeconds);
        // Day 0 (1970-01-01) was a Thursday: Monday is 3 days later in the cycle.
        var monday = day - ((day + 3) % 7);
        return monday * 86400 - 8 * 3600;
    }

    public static long WeekEndOf(long unixSeconds) => WeekStartOf(unixSeconds) + 7 * 86400;
}
