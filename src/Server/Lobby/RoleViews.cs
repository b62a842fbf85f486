/*
 * Converts stored role rows into the protocol messages that describe a role. Role assembles the
 * full record from Brief, Currency and Game, while other code also calls Brief alone for lists of
 * faces. The overloads taking a connection read the category statistics first and then delegate to
 * those that work on the row alone. Signed balances and counters pass through U32 to fit the
 * protocol's unsigned fields.
 */
using Com.Quibolet.Message;
using Microsoft.Data.Sqlite;
using Quiz.Server.Storage;

namespace Quiz.Server.Lobby;

/// <summary>Builds the protocol records of a stored role.</summary>
public static class RoleViews
{
    public static RoleBriefInfo Brief(RoleRow role) => new()
    {
        Id = role.Id,
        Name = role.Name,
        Level = (uint)role.Level,
        Icon = role.Icon,
        Slogan = role.Slogan,
    };

    /// <summary>
    /// The bank's refill period is sent as at least 1 second, so a stored 0 goes out as 1.
    /// </summary>
    public static CurrencyInfo Currency(RoleRow role) => new()
    {
        Gold = U32(role.Gold),
        Diamond = U32(role.Diamond),
        Life = new LifeInfo
        {
            MaxLife = U32(role.MaxLife),
            RestoreLifeTimestamp = U32(role.RestoreLifeTs),
            OverflowLife = U32(role.OverflowLife),
        },
        GoldBank = new GoldBank
        {
            MaxGold = U32(role.BankMaxGold),
            RestoreGoldTimestamp = U32(role.BankRestoreTs),
            RestoreOneSeconds = U32(Math.Max(1, role.BankOneSeconds)),
        },
    };

    /// <summary>A role's statistics; the head-to-head counts are the viewer's wins and losses against it.</summary>
    public static RoleGameInfo Game(SqliteConnection c, SqliteTransaction t, RoleRow role, long now, uint viewer = 0)
    {
        var game = Game(role, RoleStore.Categories(c, t, role.Id));
        // With no viewer, or a role viewing itself, both head-to-head counts keep their default of
        // 0.
        if (viewer != 0 && viewer != role.Id)
        {
            var (won, lost) = GameStore.HeadToHead(c, t, viewer, role.Id);
            game.WinHeCount = (uint)won;
            game.LoseHeCount = (uint)lost;
        }
        return game;
    }

    /// <summary>A role's statistics from its row and its answers per category, as stored.</summary>
    public static RoleGameInfo Game(RoleRow role, IReadOnlyList<CategoryStat> categories)
    {
        // Give-ups are measured against wins plus losses, in whole percent capped at 100: 5
        // give-ups in 12 games give 41. With no games played the result is 0, avoiding a division
        // by zero.
        var played = role.WinGame + role.LoseGame;
        var game = new RoleGameInfo
        {
            CorrectQuestionCount = U32(role.CorrectTotal),
            WinChallengeCount = U32(role.WinChallenge),
            TotalChallengeCount = U32(Math.Max(role.TotalChallenge, role.WinChallenge)),
            WinGameCount = U32(role.WinGame),
            LoseGameCount = U32(role.LoseGame),
            GiveupGamePercent = played == 0 ? 0 : U32(Math.Min(100, role.GiveupGame * 100 / played)),
            AwardDiamondStep = U32(role.AwardDiamondStep),
            LikeQuestionCount = U32(role.LikeCount),
            UnlikeQuestionCount = U32(role.UnlikeCount),
            LevelProcess = (uint)RoleRules.LevelPercent(role.Exp),
        };
        game.RankCount.Add([U32(role.Rank1), U32(role.Rank2), U32(role.Rank3)]);
        foreach (var stat in categories)
        {
            // A category without answers gets no key in the map, which also avoids dividing by
            // zero; 7 correct of 9 is stored as 77.
            if (stat.Total > 0)
                game.GameData[(uint)stat.Category] = (int)(stat.Correct * 100 / stat.Total);
        }

        return game;
    }

    public static RoleInfo Role(SqliteConnection c, SqliteTransaction t, RoleRow role, long now) =>
        Role(role, RoleStore.Categories(c, t, role.Id));

    /// <summary>
    /// Uses the Game overload without a viewer, so the head-to-head counts stay 0 in this record.
    /// </summary>
    public static RoleInfo Role(RoleRow role, IReadOnlyList<CategoryStat> categories) => new()
    {
        Brief = Brief(role),
        Currency = Currency(role),
        Game = Game(role, categories),
    };

    /// <summary>
    /// Saturates instead of wrapping: -5 becomes 0, and 5000000000 becomes 4294967295 where a bare
    /// cast would give 705032704.
    /// </summary>
    public static uint U32(long value) => (uint)Math.Clamp(value, 0, uint.MaxValue);
}
