/*
 * Checks how QuizServerOptions is put together from settings, environment variables and defaults.
 * Each test passes its own lookup function in place of the real environment, so tests do not
 * disturb each other or depend on the machine's variables. Options are read once, when
 * FromSettings runs, so a test that changes a variable has to build them again.
 */
using System.Net;
using Quiz.Settings;

namespace Quiz.Server.Tests;

public class OptionsTests
{
    /// <summary>
    /// Holds the same ports and keys for the tests; only the data folder and the environment lookup
    /// vary.
    /// </summary>
    private static QuizSettings Settings(string dataFolder, Func<string, string?> environment) => new(
        new Dictionary<string, string>
        {
            ["NetKey"] = TestServers.NetKey,
            ["SignSalt"] = TestServers.Salt,
            ["ConfigPort"] = "50188",
            ["GamePort"] = "50189",
            ["DownloadAddress"] = "https://quiz.example/download",
            ["ServerDataFolder"] = dataFolder,
        }, environment);

    [Fact]
    public void SettingsGiveThePortsKeysAndADatabaseInTheDataFolder()
    {
        var options = QuizServerOptions.FromSettings(Settings("/data/quiz", _ => null), _ => null);
        Assert.Equal((50188, 50189), (options.ConfigPort, options.GamePort));
        Assert.Equal((TestServers.NetKey, TestServers.Salt), (options.NetKey, options.SignSalt));
        Assert.Equal(Path.Combine("/data/quiz", QuizServerOptions.DatabaseFileName), options.DatabasePath);
        Assert.Equal(IPAddress.Loopback, options.BindAddress);
        Assert.Null(options.Hooks);
    }

    [Theory]
    [InlineData(null, "/game/data/" + QuizServerOptions.DatabaseFileName)]
    [InlineData("/tmp/other.db", "/tmp/other.db")]
    public void AGamesEmbeddedServersKeepTheirDatabaseInTheGamesDataFolder(string? variable, string expected)
    {
        // Answers for the database variable only. The cases show the order: the variable wins over
        // the dataFolder argument, which wins over the ServerDataFolder setting.
        string? Lookup(string name) => name == QuizServerOptions.DatabaseVariable ? variable : null;
        var options = QuizServerOptions.FromSettings(Settings("/data/quiz", _ => null), Lookup, dataFolder: "/game/data");
        Assert.Equal(expected, options.DatabasePath);
    }

    [Fact]
    public void TheEnvironmentOverridesPortsDatabaseAndAddress()
    {
        var environment = new Dictionary<string, string>
        {
            ["QUIZ_GamePort"] = "6000",
            [QuizServerOptions.DatabaseVariable] = "/tmp/other.db",
            [QuizServerOptions.BindVariable] = "0.0.0.0",
        };
        // Reads the dictionary at each call, so an entry changed below takes effect the next time
        // options are built.
        string? Lookup(string name) => environment.GetValueOrDefault(name);
        var options = QuizServerOptions.FromSettings(Settings("", Lookup), Lookup);
        Assert.Equal(6000, options.GamePort);
        Assert.Equal("/tmp/other.db", options.DatabasePath);
        Assert.Equal(IPAddress.Any, options.BindAddress);

        environment[QuizServerOptions.BindVariable] = "not-an-address";
        // A bad address stops the start with an error that names the variable, instead of falling
        // back to loopback.
        var error = Assert.Throws<FormatException>(() => QuizServerOptions.FromSettings(Settings("", Lookup), Lookup));
        Assert.Contains(QuizServerOptions.BindVariable, error.Message);
    }

    [Fact]
    public void EveryLimitIsASettingWhoseShippedValueIsTheDefaultAndTheEnvironmentChangesIt()
    {
        // Reads the settings file that lies beside the test binaries, so a default changed in code
        // but not in that file, or the other way round, fails here.
        var shipped = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, QuizSettings.FileName)))!;
        var environment = new Dictionary<string, string>();
        string? Lookup(string name) => environment.GetValueOrDefault(name);
        var options = QuizServerOptions.FromSettings(new QuizSettings(shipped, Lookup), Lookup);
        // Only the limits and the two time spans are compared; the keys and the path play no part.
        var defaults = new QuizServerOptions { NetKey = "", SignSalt = "", DatabasePath = "" };
        Assert.Equal(defaults.Limits, options.Limits);
        Assert.Equal((defaults.TokenLifetime, defaults.ReplyKeep), (options.TokenLifetime, options.ReplyKeep));

        environment["QUIZ_ServerMaxConnectionsPerAddress"] = "5";
        environment["QUIZ_ServerHeaderSeconds"] = "2";
        options = QuizServerOptions.FromSettings(new QuizSettings(shipped, Lookup), Lookup);
        // The header setting is a number of seconds and arrives as a TimeSpan.
        Assert.Equal((5, TimeSpan.FromSeconds(2)), (options.Limits.MaxConnectionsPerAddress, options.Limits.HeaderTimeout));

        // The listen queue is the system's cap unless set.
        if (File.Exists("/proc/sys/net/core/somaxconn"))
            Assert.Equal(int.Parse(File.ReadAllText("/proc/sys/net/core/somaxconn").Trim(), System.Globalization.CultureInfo.InvariantCulture), options.Limits.Backlog);
        // An explicit value replaces the one read from the system.
        environment["QUIZ_ServerListenBacklog"] = "1000";
        options = QuizServerOptions.FromSettings(new QuizSettings(shipped, Lookup), Lookup);
        Assert.Equal(1000, options.Limits.Backlog);

        // Zero is refused for this limit rather than taken as "no limit", and the error names the
        // setting.
        environment["QUIZ_ServerMaxBufferedBytes"] = "0";
        var error = Assert.Throws<FormatException>(() => QuizServerOptions.FromSettings(new QuizSettings(shipped, Lookup), Lookup));
        Assert.Contains("ServerMaxBufferedBytes", error.Message);
    }
}
