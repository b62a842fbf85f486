/*
 * Checks how computer players get into the database and into the weekly ranking. SeedPlayers.Load
 * turns a JSON file into a list, Apply stores the players that are not there yet and returns how
 * many it added, and RefreshWeek gives them figures for the week of a given time. The database
 * tests run in memory on the shared players fixture; the file tests write or name a path in the
 * temp folder.
 */
using Quiz.Server.Population;
using Quiz.Server.Storage;

namespace Quiz.Server.Tests;

public class PopulationTests
{
    [Fact]
    public void SeedingIsIdempotentAndAddsOnlyNewPlayers()
    {
        using var database = new QuizDatabase(QuizDatabase.InMemory);
        var players = SeedPlayers.Load(TestServers.PlayersFixture);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The return value counts added players: the whole list the first time, 0 for the same
        // list again, and 1 once a single new player is appended.
        Assert.Equal(players.Count, SeedPlayers.Apply(database, players, now));
        Assert.Equal(0, SeedPlayers.Apply(database, players, now));
        var more = players.Append(new SeedPlayer("新来的", "4", 1, 3, "你好", 0.6)).ToList();
        Assert.Equal(1, SeedPlayers.Apply(database, more, now));

        database.Run((c, t) =>
        {
            var bots = RoleStore.GetMany(c, t, RoleStore.BotIds(c, t));
            // Names and levels are compared as sequences, so the bots must come back in the order
            // of the file, with the later addition last.
            Assert.Equal(more.Select(p => p.Name), bots.Select(b => b.Name));
            Assert.Equal(more.Select(p => p.Level), bots.Select(b => b.Level));
            // The player added by the third Apply must get its three follows too, not just those
            // of the first run.
            Assert.All(bots, b => Assert.Equal(3, RoleStore.Follows(c, t, b.Id).Count));
        });
    }

    [Fact]
    public void ComputerPlayersGetFiguresForEachNewRankWeek()
    {
        using var database = new QuizDatabase(QuizDatabase.InMemory);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        SeedPlayers.Apply(database, SeedPlayers.Load(TestServers.PlayersFixture), now);
        // One minute past the end of the current week lies in the next one, whatever day the test
        // runs.
        var nextWeek = RoleRules.WeekEndOf(now) + 60;
        database.Run((c, t) =>
        {
            // Seeding must have written nothing for next week; otherwise the rows found below
            // would not prove that RefreshWeek made them.
            Assert.Empty(RoleStore.TopByCorrectWeek(c, t, RoleRules.WeekStartOf(nextWeek), 50));
            SeedPlayers.RefreshWeek(c, t, nextWeek);
            var ranked = RoleStore.TopByCorrectWeek(c, t, RoleRules.WeekStartOf(nextWeek), 50);
            Assert.NotEmpty(ranked);
            Assert.All(ranked, r => Assert.Equal(RoleRules.WeekStartOf(nextWeek), r.WeekStart));
        });
    }

    /// <summary>
    /// The cases are an object in place of the array, an empty name and a level of 0. In the last
    /// two the rest of the entry is well formed, so the message can only come from that one field;
    /// players are counted from 0.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"x\"}", "not a valid array")]
    [InlineData("[{\"name\": \"\", \"icon\": \"1\", \"sex\": 1, \"level\": 2, \"slogan\": \"\", \"hitRate\": 0.5}]", "player 0 has no name")]
    [InlineData("[{\"name\": \"a\", \"icon\": \"1\", \"sex\": 1, \"level\": 0, \"slogan\": \"\", \"hitRate\": 0.5}]", "level 0")]
    public void ABrokenPlayersFileNamesTheFileAndTheFault(string json, string fault)
    {
        // A fresh Guid in the name keeps cases that run side by side from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"players-{Guid.NewGuid()}.json");
        File.WriteAllText(path, json);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => SeedPlayers.Load(path));
            Assert.Contains(path, error.Message);
            Assert.Contains(fault, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A missing file gives an empty list, while a broken one throws: running without computer
    /// players is allowed, but a damaged list must not pass unnoticed.
    /// </summary>
    [Fact]
    public void AMissingPlayersFileSeedsNobody() =>
        Assert.Empty(SeedPlayers.Load(Path.Combine(Path.GetTempPath(), $"absent-{Guid.NewGuid()}.json")));
}
