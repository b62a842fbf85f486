using Quiz.Server.Storage;

namespace Quiz.Server.Game;

/// <summary>
/// The one place where a stored role and the part of it the game rules change meet: read into an account,
/// and the account's changes written back onto the stored row.
/// </summary>
internal static class RoleAccountRows
{
    public static RoleAccount ToAccount(RoleRow row, IEnumerable<CategoryStat> categories, long now)
    {
        var account = new RoleAccount
        {
            Id = row.Id,
            Name = row.Name,
            IsComputer = row.IsBot,
            HitRate = row.HitRate,
            Level = row.Level,
            Exp = row.Exp,
            Gold = row.Gold,
            Diamond = row.Diamond,
            DiamondStep = (int)row.AwardDiamondStep,
            MaxLife = (int)row.MaxLife,
            LifeRestoreTs = row.RestoreLifeTs,
            OverflowLife = (int)row.OverflowLife,
            CanShareForLife = row.ShareLifeDay != RoleRules.DayOf(now) || row.ShareLifeCount < RoleRules.ShareLivesPerDay,
            CorrectTotal = (int)row.CorrectTotal,
            WinGames = (int)row.WinGame,
            LoseGames = (int)row.LoseGame,
            GiveupGames = (int)row.GiveupGame,
            WinChallenges = (int)row.WinChallenge,
            TotalChallenges = (int)row.TotalChallenge,
            LikeCount = (int)row.LikeCount,
            UnlikeCount = (int)row.UnlikeCount,
        };
        foreach (var stat in categories)
        {
            if (stat.Category is >= 1 and <= 6)
            {
                account.CategoryCorrect[stat.Category] = (int)stat.Correct;
                account.CategoryTotal[stat.Category] = (int)stat.Total;
            }
        }
        return account;
    }

    /// <summary>
    /// The stored row with the account's changes. Experience never falls; the week's correct answers grow
    /// with the total, starting again in a new rank week. Name, face and computer flag stay the store's.
    /// </summary>
    public static RoleRow Apply(RoleRow row, RoleAccount role, long now)
    {
        var weekStart = RoleRules.WeekStartOf(now);
        var gained = Math.Max(0, role.CorrectTotal - row.CorrectTotal);
        return row with
        {
            Gold = role.Gold,
            Diamond = role.Diamond,
            MaxLife = role.MaxLife,
            RestoreLifeTs = role.LifeRestoreTs,
            OverflowLife = role.OverflowLife,
            Exp = Math.Max(role.Exp, row.Exp),
            HitRate = role.HitRate,
            CorrectTotal = role.CorrectTotal,
            CorrectWeek = (row.WeekStart == weekStart ? row.CorrectWeek : 0) + gained,
            WeekStart = weekStart,
            WinGame = role.WinGames,
            LoseGame = role.LoseGames,
            GiveupGame = role.GiveupGames,
            WinChallenge = role.WinChallenges,
            TotalChallenge = role.TotalChallenges,
            AwardDiamondStep = role.DiamondStep,
            LikeCount = role.LikeCount,
            UnlikeCount = role.UnlikeCount,
        };
    }
}
