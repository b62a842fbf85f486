/*
 * Checks that a setting is taken from the environment, under its key with the prefix QUIZ_, before
 * the default or the file, and that With copies settings already read.
 */
using Quiz.Settings;

namespace Quiz.Protocol.Tests;

public class SettingsTests
{
    private static readonly Dictionary<string, string> Defaults = new() { ["ConfigHost"] = "127.0.0.1", ["ConfigPort"] = "50188" };

    [Fact]
    public void TheEnvironmentOverridesADefaultAndACopyReplacesOneValueWithoutReadingItAgain()
    {
        var environment = new Dictionary<string, string> { ["QUIZ_ConfigPort"] = "6000" };
        var settings = new QuizSettings(Defaults, name => environment.GetValueOrDefault(name));
        Assert.Equal(6000, settings.ConfigPort);

        environment["QUIZ_ConfigHost"] = "10.0.0.5";
        var copy = settings.With("ConfigPort", "7000");
        Assert.Equal(7000, copy.ConfigPort);
        Assert.Equal("127.0.0.1", copy.ConfigHost);
        Assert.Equal(6000, settings.ConfigPort);
    }

    [Fact]
    public void LoadingTheFileAppliesTheEnvironment()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("quiz-settings-").FullName, QuizSettings.FileName);
        File.WriteAllText(path, """{ "ConfigPort": "50188" }""");
        // The variable belongs to the whole test process, so the finally block must clear it even
        // after a failure, or later loads would see port 6001.
        Environment.SetEnvironmentVariable("QUIZ_ConfigPort", "6001");
        try
        {
            Assert.Equal(6001, QuizSettings.Load(path).ConfigPort);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUIZ_ConfigPort", null);
            File.Delete(path);
        }
    }
}
