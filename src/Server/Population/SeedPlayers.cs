using System.Text.Json;
using System.Text.Json.Serialization;
using Quiz.Server.Storage;

namespace Quiz.Server.Population;

/// <summary>One computer player as the players file describes it.</summary>
public sealed record SeedPlayer(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("icon")] string Icon,
    [property: JsonPropertyName("sex")] int Sex,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("slogan")] string Slogan,
    [property: JsonPropertyName("hitRate")] double HitRate);

/// <summary>
/// Puts the computer players into the database on first start, so ranks, profiles and friend lists have
/// content. Each player is keyed by its name, so running it again adds only players that are new in the file.
/// </summary>
public static class SeedPlayers
{
    public const string DefaultFile = "Data/players.json";

    public static IReadOnlyList<SeedPlayer> Load(string path)
    {
        if (!File.Exists(path))
            return [];
        try
        {
            var players = JsonSerializer.Deserialize<List<SeedPlayer>>(File.ReadAllText(path))
                ?? throw new InvalidDataException("the file holds no array");
            foreach (var (player, index) in players.Select((p, i) => (p, i)))
            {
                if (string.IsNullOrWhiteSpace(player?.Name))
                    throw new InvalidDataException($"player {index} has no name");
                if (player.Level is < 1 or > RoleRules.MaxLevel)
                    throw new InvalidDataException($"player {index} ({player.Name}) has level {player.Level}, expected 1 to {RoleRules.MaxLevel}");
            }
            return players;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Players file {path} is not a valid array of players: {e.Message}", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("Players file", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Players file {path}: {e.Message}.", e);
        }
    }

    /// <summary>Adds the players not yet stored; gives how many were added.</summary>
    public static int Apply(QuizDatabase database, IReadOnlyList<SeedPlayer> players, long now) =>
        database.Run((c, t) =>
        {
            var added = 0;
            foreach (var player in players)
            {
                var key = "seed:" + player.Name;
                if (RoleStore.SeedExists(c, t, key))
                    continue;
                var role = MakeRole(player, now);
                var id = RoleStore.Insert(c, t, role, key);
                var seed = StableHash(player.Name);
                for (var category = 1; category <= 6; category++)
                {
                    var total = 10 + (long)((seed >> (category * 4)) % 30);
                    var spread = ((long)((seed >> (category * 3)) % 21) - 10) / 100.0;
                    var correct = (long)Math.Round(total * Math.Clamp(role.HitRate + spread, 0, 1));
                    RoleStore.SetCategory(c, t, id, new CategoryStat(category, correct, total));
                }
                added++;
            }
            if (added > 0)
                LinkBots(c, t, now);
            return added;
        });

    /// <summary>
    /// Gives the computer players their answers of the current rank week when their figures are from an
    /// earlier one, so the week's rank is never empty. The numbers follow from name and week alone.
    /// </summary>
    public static void RefreshWeek(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction t, long now)
    {
        var week = RoleRules.WeekStartOf(now);
        var stale = c.Rows(t, "SELECT id, name, exp, hit_rate FROM roles WHERE is_bot = 1 AND week_start <> $w",
            r => ((uint)r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetDouble(3)), ("$w", week));
        foreach (var (id, name, exp, hitRate) in stale)
        {
            c.Exec(t, "UPDATE roles SET correct_week = $n, week_start = $w WHERE id = $id",
                ("$n", WeekCorrect(name, RoleRules.LevelOf(exp), hitRate, week)), ("$w", week), ("$id", (long)id));
        }
    }

    private static long WeekCorrect(string name, int level, double hitRate, long week) =>
        (long)Math.Round((long)(StableHash(name + "@" + week) % (ulong)(level + 20)) * hitRate);

    private static RoleRow MakeRole(SeedPlayer player, long now)
    {
        // A stable number per name keeps every start of a fresh database the same.
        var seed = StableHash(player.Name);
        var hitRate = Math.Clamp(player.HitRate, 0.05, 1.0);
        var answered = player.Level * 18 + (int)(seed % 40);
        var correct = (long)Math.Round(answered * hitRate);
        var games = player.Level * 2 + (int)(seed % 7);
        var wins = (long)Math.Round(games * hitRate * 0.9);
        return new RoleRow
        {
            Name = player.Name.Trim(),
            Icon = string.IsNullOrWhiteSpace(player.Icon) ? "1" : player.Icon.Trim(),
            Sex = player.Sex,
            Exp = RoleRules.ExpAtLevel(player.Level) + (long)(seed % (ulong)RoleRules.ExpForNext(player.Level)),
            Slogan = player.Slogan ?? "",
            IsBot = true,
            HitRate = hitRate,
            Gold = 500,
            Diamond = 20,
            MaxLife = RoleRules.MaxLife,
            RestoreLifeTs = now,
            BankMaxGold = RoleRules.BankMaxGold,
            BankRestoreTs = now,
            BankOneSeconds = RoleRules.BankOneSeconds,
            CorrectTotal = correct,
            CorrectWeek = WeekCorrect(player.Name, player.Level, hitRate, RoleRules.WeekStartOf(now)),
            WeekStart = RoleRules.WeekStartOf(now),
            WinGame = wins,
            LoseGame = games - wins,
            GiveupGame = (long)(seed % 3),
            TotalChallenge = player.Level / 2,
            WinChallenge = (long)Math.Round(player.Level / 2 * hitRate * 0.8),
            LikeCount = (long)(seed % 25),
            UnlikeCount = (long)(seed % 5),
            Rank1 = (long)(seed % 4),
            Rank2 = (long)(seed % 6),
            Rank3 = (long)(seed % 8),
            CreatedTs = now,
        };
    }

    /// <summary>
    /// Each computer player follows the next three, so profiles show friends in common. The ring is laid
    /// again when players are added; computer players follow nobody else, so nothing of a person is touched.
    /// </summary>
    private static void LinkBots(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction t, long now)
    {
        c.Exec(t, "DELETE FROM follows WHERE role_id IN (SELECT id FROM roles WHERE is_bot = 1) " +
                  "AND friend_id IN (SELECT id FROM roles WHERE is_bot = 1)");
        var bots = RoleStore.BotIds(c, t);
        for (var i = 0; i < bots.Count; i++)
        {
            for (var step = 1; step <= 3 && step < bots.Count; step++)
                RoleStore.Follow(c, t, bots[i], bots[(i + step) % bots.Count], now);
        }
    }

    internal static ulong StableHash(string text)
    {
        ulong hash = 14695981039346656037;
        foreach (var ch in text)
        {
            hash ^= ch;
            hash *= 1099511628211;
        }
        return hash;
    }
}
