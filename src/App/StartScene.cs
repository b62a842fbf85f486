using System.Diagnostics;
using System.Globalization;
using Quiz.Engine;

namespace Quiz.App;

/// <summary>The game's own start scene in place of the demo.</summary>
public static class StartScene
{
    /// <summary>
    /// Set to have the program print when the login panel was first presented, then close; set to "login"
    /// to have it also tap the guest button and print when the lobby was first presented.
    /// </summary>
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
        var report = Environment.GetEnvironmentVariable(ReportVariable);
        if (!string.IsNullOrEmpty(report))
            new GameObject(scene, "StartupReport").AddComponent<StartupReport>().AlsoLogin = report == "login";
    }
}

/// <summary>
/// Start-up figures taken where the player sees them: after a frame is presented. Prints "login drawn
/// 812 ms, stack: LoginPanel" (time since the process started), and with <see cref="AlsoLogin"/> taps the
/// guest button and prints "lobby drawn 140 ms after the guest click, stack: ...". Then asks to close.
/// </summary>
public sealed class StartupReport : Component
{
    private enum Phase { WaitLogin, Press, Release, WaitLobby, Done }

    private Phase m_phase;
    private long m_click;
    private System.Numerics.Vector2 m_button;

    /// <summary>Also time a guest login once the login panel is drawn.</summary>
    public bool AlsoLogin { get; set; }

    /// <summary>Called by the window after each presented frame.</summary>
    public void Presented()
    {
        var stack = XGame.TryGetManager(out XUIManager? ui) ? ui.Context.Contexts.Select(c => c.Name).ToList() : [];
        if (m_phase == Phase.WaitLogin && stack is [XLogin.PanelName])
        {
            var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Print($"login drawn {elapsed.TotalMilliseconds:F0} ms, stack: LoginPanel");
            m_phase = AlsoLogin ? Phase.Press : Phase.Done;
        }
        else if (m_phase == Phase.WaitLobby && stack.Contains(XMainPanel.PanelName))
        {
            Print($"lobby drawn {Stopwatch.GetElapsedTime(m_click).TotalMilliseconds:F0} ms after the guest click, stack: {string.Join(",", stack)}");
            m_phase = Phase.Done;
        }
        if (m_phase == Phase.Done)
            Scene.Application.Quit();
    }

    protected override void Update()
    {
        switch (m_phase)
        {
            case Phase.Press:
                var button = Scene.Find("Canvas/LoginPanel/GuestButton");
                if (button == null || !button.ActiveInHierarchy)
                    return;
                m_button = button.RectTransform.WorldRect.Center;
                Scene.Input.PointerDown(m_button);
                m_phase = Phase.Release;
                break;
            case Phase.Release:
                Scene.Input.PointerUp(m_button);
                m_click = Stopwatch.GetTimestamp();
                m_phase = Phase.WaitLobby;
                break;
        }
    }

    private static void Print(FormattableString line)
    {
        Console.Out.WriteLine(line.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}
