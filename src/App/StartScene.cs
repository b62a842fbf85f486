using System.Diagnostics;
using System.Globalization;
using Quiz.Client;
using Quiz.Engine;

namespace Quiz.App;

/// <summary>The game's own start scene in place of the demo.</summary>
public static class StartScene
{
    /// <summary>Set (to anything) to have the program print when its first frame was drawn.</summary>
    public const string ReportVariable = "QUIZ_STARTUP_REPORT";

    /// <summary>The game's name as the language file gives it ("AppName"), for the window's title.</summary>
    public static string GameName(Scene scene) => LanguageValue(scene, "AppName");

    /// <summary>A value of the game's language file, formatted; empty when the file or the key is missing.</summary>
    public static string LanguageValue(Scene scene, string key, params object?[] args)
    {
        var file = scene.Resources.LoadText("il8n/" + ELanguage.Chinese);
        var value = file == null ? null : new XIl8N(file).ValueByKey(key);
        return value == null ? "" : string.Format(CultureInfo.InvariantCulture, value, args);
    }

    public static void Build(Scene scene)
    {
        XStartScene.Build(scene);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ReportVariable)))
            new GameObject(scene, "StartupReport").AddComponent<StartupReport>();
    }
}

/// <summary>
/// Prints, when the second frame begins (so the first one has been drawn), the time since the process
/// started and the names on the view stack: "first frame 812 ms, stack: LoginPanel".
/// </summary>
public sealed class StartupReport : Component
{
    private int m_frames;

    protected override void Update()
    {
        if (++m_frames != 2)
            return;
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var stack = XGame.UIManager?.Context.Contexts.Select(c => c.Name) ?? [];
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame {elapsed.TotalMilliseconds:F0} ms, stack: {string.Join(",", stack)}"));
        Console.Out.Flush();
    }
}
