/*
 * Carries a role's values between the SQL in RoleStore and the calculations in RoleRules. The rows
 * are immutable, so a change is made on a copy and reaches the database when that copy is written.
 */
namespace Quiz.Server.Storage;

/// <summary>One role as stored: face, currencies, progress and statistics. Times are Unix seconds.</summary>
public sealed record RoleRow
{
    public uint Id { get; init; }
    public string Name { get; init; } = "";
    public string Icon { get; init; } = "1";
    public int Sex { get; init; }
    public long Exp { get; init; }
    public string Slogan { get; init; } = "";
    public bool IsBot { get; init; }
    public double HitRate { get; init; }
    public long Gold { get; init; }
    public long Diamond { get; init; }
    public long MaxLife { get; init; }
    /// <summary>
    /// Holds when the lives are full again, not how many there are: with 2500 seconds to go,
    /// RoleRules.LivesMissing gives 3.
    /// </summary>
    public long RestoreLifeTs { get; init; }
    public long OverflowLife { get; init; }
    public long BankMaxGold { get; init; }
    public long BankRestoreTs { get; init; }
    public long BankOneSeconds { get; init; }
    public long CorrectTotal { get; init; }
    public long CorrectWeek { get; init; }
    public long WeekStart { get; init; }
    public long WinGame { get; init; }
    public long LoseGame { get; init; }
    public long GiveupGame { get; init; }
    public long WinChallenge { get; init; }
    public long TotalChallenge { get; init; }
    public long AwardDiamondStep { get; init; }
    public long LikeCount { get; init; }
    public long UnlikeCount { get; init; }
    public long Rank1 { get; init; }
    public long Rank2 { get; init; }
    public long Rank3 { get; init; }
    public long ShareLifeDay { get; init; }
    public long ShareLifeCount { get; init; }
    public long CreatedTs { get; init; }

    /// <summary>
    /// Worked out from Exp on each read, so the two cannot disagree: 174 is level 2 (75, then 99 of
    /// 100), 175 is level 3.
    /// </summary>
    public int Level => RoleRules.LevelOf(Exp);
}

/// <summary>A role's answers in one question category.</summary>
public sealed record CategoryStat(int Category, long Correct, long Total);
