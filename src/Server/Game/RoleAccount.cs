namespace Quiz.Server.Game;

/// <summary>
/// The part of a role that the game rules read and change: currencies, lives, experience and the
/// game statistics. The store owns the rest of the role (name, icon, slogan, gold bank, friends).
/// </summary>
public sealed class RoleAccount
{
    public required uint Id { get; init; }
    public string Name { get; set; } = "";
    public bool IsComputer { get; set; }
    /// <summary>Share of questions a computer player answers correctly.</summary>
    public double HitRate { get; set; } = 0.6;

    public int Level { get; set; } = 1;
    public long Exp { get; set; }
    public long Gold { get; set; }
    public long Diamond { get; set; }
    public int DiamondStep { get; set; }

    /// <summary>0 means lives are not counted (computer players).</summary>
    public int MaxLife { get; set; } = 5;
    /// <summary>When the lives are full again; each missing life is one refill period before it.</summary>
    public long LifeRestoreTs { get; set; }
    public int OverflowLife { get; set; }
    /// <summary>Whether sharing can still bring a life today (decides between the two no-life codes).</summary>
    public bool CanShareForLife { get; set; }

    public int CorrectTotal { get; set; }
    public int WinGames { get; set; }
    public int LoseGames { get; set; }
    public int GiveupGames { get; set; }
    public int WinChallenges { get; set; }
    public int TotalChallenges { get; set; }
    /// <summary>Questions this role rated, liked and disliked: the counts its profile shows.</summary>
    public int LikeCount { get; set; }
    public int UnlikeCount { get; set; }
    /// <summary>Correct answers and questions asked per category 1..6, for the role's statistics.</summary>
    public int[] CategoryCorrect { get; set; } = new int[7];
    public int[] CategoryTotal { get; set; } = new int[7];

    public const long LifeSeconds = 1200;

    public long LivesMissing(long now) =>
        now >= LifeRestoreTs ? 0 : (LifeRestoreTs - now + LifeSeconds - 1) / LifeSeconds;

    public long Lives(long now) =>
        MaxLife == 0 ? long.MaxValue : now >= LifeRestoreTs ? MaxLife + OverflowLife : Math.Max(0, MaxLife - LivesMissing(now));

    /// <summary>Takes one life the way the client counts it; false when none is left.</summary>
    public bool TryConsumeLife(long now)
    {
        if (Lives(now) <= 0)
            return false;
        if (MaxLife == 0)
            return true;
        if (LivesMissing(now) > 0)
            LifeRestoreTs += LifeSeconds;
        else if (OverflowLife > 0)
            OverflowLife--;
        else
            LifeRestoreTs = now + LifeSeconds;
        return true;
    }
}
