using Com.Quibolet.Message;

namespace Quiz.Server.Game;

/// <summary>
/// Gold, diamond steps, experience and levels that games give. The player-facing page in
/// docs/server-rules.md tells the same numbers; change both together.
/// </summary>
public static class GameRewards
{
    public const int ExpPerCorrect = 1;
    public const int ExpPerWin = 5;
    public const int DiamondFullSteps = 50;
    public const int ClassicWinGold = 30;
    public const int ClassicGoldPerCategory = 5;
    public const int ChallengeGoldPerFinisher = 10;
    public const int MaxLevel = 99;

    /// <summary>Diamond steps of one correct answer (the after-answer screens preview the same).</summary>
    public static int DiamondSteps(EGameType kind) => kind switch
    {
        EGameType.GameClassicFrined or EGameType.GameClassicRandom => 2,
        EGameType.GameChallengeFriend or EGameType.GameChallengeRandom => 1,
        _ => 0,
    };

    public static bool IsClassic(EGameType kind) => kind is EGameType.GameClassicFrined or EGameType.GameClassicRandom;

    /// <summary>Experience needed to go from <paramref name="level"/> to the next.</summary>
    public static long ExpForNext(int level) => 50 + 25L * level;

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

    /// <summary>One question answered: statistics, and for a correct one experience (and in a classic game diamond steps).</summary>
    public static void Answered(RoleAccount role, EGameType kind, int category, bool correct)
    {
        if (category is >= 1 and <= 6)
        {
            role.CategoryTotal[category]++;
            if (correct)
                role.CategoryCorrect[category]++;
        }
        if (!correct)
            return;
        role.CorrectTotal++;
        AddExp(role, ExpPerCorrect);
        if (IsClassic(kind))
            AddDiamondSteps(role, DiamondSteps(kind));
    }

    /// <summary>A challenge run sent: its steps for each correct answer, given at once as its last screen shows them.</summary>
    public static void RunFinished(RoleAccount role, EGameType kind, int correct) => AddDiamondSteps(role, correct * DiamondSteps(kind));

    private static void AddDiamondSteps(RoleAccount role, int steps)
    {
        role.DiamondStep += steps;
        while (role.DiamondStep >= DiamondFullSteps)
        {
            role.DiamondStep -= DiamondFullSteps;
            role.Diamond++;
        }
    }

    public static void AddExp(RoleAccount role, long exp)
    {
        role.Exp += exp;
        role.Level = Math.Max(role.Level, LevelOf(role.Exp));
    }

    /// <summary>Gold for the winner of a classic game.</summary>
    public static int ClassicWinAward(int categories) => ClassicWinGold + ClassicGoldPerCategory * categories;

    /// <summary>Gold for the winner of a challenge, by how many players finished it.</summary>
    public static int ChallengeWinAward(int finishers) => finishers >= 2 ? ChallengeGoldPerFinisher * finishers : 0;
}
