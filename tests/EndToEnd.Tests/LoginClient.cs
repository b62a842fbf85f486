using System.Diagnostics;
using Quiz.App.PhoneSide;
using Quiz.Engine;
using Quiz.Engine.Testing;
using Quiz.Server;
using Quiz.Server.Rpc;
using Quiz.Server.Storage;
using Quiz.Settings;

namespace Quiz.EndToEnd.Tests;

/// <summary>
/// A headless client started by its entry component over the shipped resources, with the busy overlay and
/// the desktop phone side, against both stand-in servers on free loopback ports.
/// </summary>
public sealed class LoginClient : IDisposable
{
    public const string Login = "Canvas/LoginPanel";
    public const string Prompt = "Canvas/PromptBoxPanel";
    public const string Overlay = "LoadingCanvas/LoadingPanel";
    public static readonly string ResourceRoot = HeadlessClient.ResourceRoot;

    private readonly bool m_ownsServers;

    /// <summary>A client with servers of its own, or on <paramref name="servers"/> (left running) and over
    /// <paramref name="dataFolder"/> (kept) when given.</summary>
    public LoginClient(QuizServers? servers = null, string? dataFolder = null)
    {
        XGame.ResetForTests();
        m_ownsServers = servers == null;
        Servers = servers ?? StartServers();
        (Host, Phone) = HeadlessClient.Start(Servers, dataFolder);
    }

    /// <summary>Both stand-in servers on free ports, the database in memory.</summary>
    public static QuizServers StartServers() =>
        QuizServers.Start(new QuizServerOptions
        {
            ConfigPort = 0,
            GamePort = 0,
            NetKey = QuizSettings.Current.NetKey,
            SignSalt = QuizSettings.Current.SignSalt,
            // As the game's own servers name it, so link shares have their address.
            DownloadAddress = QuizSettings.Current.DownloadAddress,
            DatabasePath = QuizDatabase.InMemory,
            PlayersFile = Path.Combine(AppContext.BaseDirectory, "no-players.json"),
            Hooks = new TestHooks(),
        });

    public QuizServers Servers { get; }
    public TestHooks Hooks => Servers.Options.Hooks!;
    public HeadlessHost Host { get; }
    public DeskPhoneSide Phone { get; }
    public string ConfigAddress => Servers.ConfigHostAndPort;

    public XConfigModel Config => XGame.GetModel<XConfigModel>();
    public XRoleModel Role => XGame.GetModel<XRoleModel>();
    public XNetManager Net => XGame.NetManager;
    public string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";
    public XContext? TopContext => XGame.UIManager.Context.GetPeekContext();
    public bool OverlayShown => Host.IsVisible(Overlay);
    public bool PromptShown => Top == "PromptBoxPanel" && Host.IsVisible(Prompt);
    public string PromptMessage => Host.ReadText(Prompt + "/Box/Message");
    public string Text(string key, params object[] args) => XGame.Il18Manager.GetValueByKey(key, args);

    public void Tap(string path)
    {
        Host.Tap(path);
        Host.Step();
    }

    public void TapGuest() => Tap(Login + "/GuestButton");

    public void TapPromptOk() => Tap(Prompt + "/Box/OneConfirm");

    /// <summary>
    /// Steps frames until the condition holds. Each frame advances the clocks by the real time it took, so
    /// the link's 6-second deadlines count the same time the servers take.
    /// </summary>
    private string PromptText =>
        Host.Scene.Find("Canvas/PromptBoxPanel/Box/Message") is { ActiveInHierarchy: true } message
            ? " saying \"" + message.GetComponent<Text>()?.Content + "\""
            : "";

    public void Until(Func<bool> condition, string step, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{step}: not reached within {seconds} s (top panel {Top}{PromptText}, errors: " +
                    string.Join("; ", Host.Errors.Select(e => e.Message)) + ")");
            }

            Thread.Sleep(1);
            var now = watch.Elapsed.TotalSeconds;
            Host.FrameSeconds = (float)Math.Max(now - last, 1e-4);
            last = now;
            Host.Step();
        }
        Host.FrameSeconds = 1f / 60f;
    }

    /// <summary>A guest login from the login screen to the lobby.</summary>
    public void LoginAsGuest()
    {
        TapGuest();
        Until(() => Top == "MainPanel", "guest login reaches the lobby");
    }

    public void Dispose()
    {
        XGame.ResetForTests();
        Host.Dispose();
        HeadlessClient.Stop();
        if (m_ownsServers)
            Servers.StopAsync().GetAwaiter().GetResult();
    }
}
