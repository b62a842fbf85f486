using System.Diagnostics;
using Quiz.Client;
using Quiz.Engine;

namespace Quiz.App.Tests;

public sealed class StartSceneTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-start-").FullName;

    public void Dispose()
    {
        XGame.ResetForTests();
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void TheStartSceneStartsTheClientWithTheLoginPanelAndTheOverlayAbovePanels()
    {
        var clock = new ManualClock();
        var scene = new Scene(new EngineServices
        {
            ResourceRoot = Program.ResourceRoot,
            DataFolder = Path.Combine(m_folder, "data"),
            RealtimeClock = clock,
            WallClock = clock,
        });
        StartScene.Build(scene);
        for (int i = 0; i < 2; i++)
        {
            clock.Advance(1 / 60.0);
            scene.Step(1 / 60f);
        }

        Assert.Equal(["Canvas", "EventSystem", "LoadingCanvas", "SoundController", "Main", "GameManager"],
            scene.Roots.Select(r => r.Name));
        Assert.NotNull(scene.Find("EventSystem")!.GetComponent<EventSystem>());
        Assert.NotNull(scene.Find("Main")!.GetComponent<XMain>());
        Assert.NotNull(scene.Find("LoadingCanvas/LoadingPanel", includeInactive: true));
        var context = Assert.Single(XGame.UIManager!.Context.Contexts);
        Assert.Equal("LoginPanel", context.Name);
        Assert.NotNull(scene.Find("Canvas/LoginPanel")!.GetComponent<XLogin>());

        // Every sound of the game has its source, and the controller answers from the frame after it starts.
        var sounds = scene.Find("SoundController")!;
        Assert.Equal(Directory.GetFiles(Path.Combine(Program.ResourceRoot, "Sounds"), "*.wav").Length, sounds.ChildCount);
        Assert.NotNull(sounds.GetComponent<XSoundController>()!.GetAudioSource("ButtonClick"));
    }

    [Fact]
    public async Task TheProgramReportsTheLoginPanelOnceItIsPresented()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false }.WithIsolatedServers();
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in new[] { "--frames", "3", "--data", Path.Combine(m_folder, "data") }) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment[StartScene.ReportVariable] = "1";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not close within 60 s after its frames");
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await stderr}");
        Assert.Matches(@"login drawn \d+ ms, stack: LoginPanel\n", await stdout);
    }

    [Fact]
    public async Task WithFixedPortsTheServersStartBesideTheWindowAndAGuestLoginReachesTheLobby()
    {
        // Fixed ports, as in play: the servers start beside the window and the first connect waits for them.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["QUIZ_ConfigPort"] = FreePort();
        start.Environment["QUIZ_GamePort"] = FreePort();
        start.Environment["QUIZ_ServerDatabase"] = ":memory:";
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in new[] { "--frames", "3000", "--data", Path.Combine(m_folder, "data") }) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment[StartScene.ReportVariable] = "login";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not reach the lobby within 60 s: {await stdout}");
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await stderr}");
        var output = await stdout;
        Assert.Matches(@"login drawn \d+ ms, stack: LoginPanel\n", output);
        Assert.Matches(@"lobby drawn \d+ ms after the guest click, stack: \S*MainPanel", output);
    }

    private static string FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task TheEmbeddedServersKeepTheirDatabaseInTheDataFolder()
    {
        var data = Path.Combine(m_folder, "data");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false }.WithIsolatedServers();
        start.Environment.Remove(Quiz.Settings.QuizSettings.EnvironmentPrefix + "ServerDatabase");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in new[] { "--frames", "3", "--data", data }) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        await stdout;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await stderr}");
        Assert.True(File.Exists(Path.Combine(data, Quiz.Server.QuizServerOptions.DatabaseFileName)), "no database in the data folder");
    }
}
