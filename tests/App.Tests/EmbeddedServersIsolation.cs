using System.Diagnostics;
using Quiz.Settings;

namespace Quiz.App.Tests;

/// <summary>Test runs of the program start their embedded servers on free ports with a database in memory.</summary>
internal static class EmbeddedServersIsolation
{
    public static ProcessStartInfo WithIsolatedServers(this ProcessStartInfo start)
    {
        start.Environment[QuizSettings.EnvironmentPrefix + "ConfigPort"] = "0";
        start.Environment[QuizSettings.EnvironmentPrefix + "GamePort"] = "0";
        start.Environment[QuizSettings.EnvironmentPrefix + "ServerDatabase"] = ":memory:";
        return start;
    }
}
