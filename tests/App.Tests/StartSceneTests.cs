/*
 * Checks how the program starts, in two ways. One test builds the start scene in this process and
 * steps it by hand; the others launch Quiz.App.dll as a child process and judge it by its output,
 * exit code and files. For those, GameProcess prepares the command line, the test adjusts the
 * environment, and Run waits for the exit and hands back the standard output. The data goes to a
 * temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using Quiz.Engine;

namespace Quiz.App.Tests;

public sealed class StartSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees data saved by another.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-start-").FullName;

    public void Dispose()
    {
        // XGame is static and outlives this instance, so what the scene test left there must be
        // cleared before another test builds a scene.
        XGame.ResetForTests();
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void TheStartSceneStartsTheClientWithTheLoginPanelAndTheOverlayAbovePanels()
    {
        // One manual clock serves as both real and wall time, so time moves only when the loop
        // below advances it, in step with the scene.
        var clock = new ManualClock();
        var scene = new Scene(new EngineServices
        {
            ResourceRoot = Program.ResourceRoot,
            DataFolder = Path.Combine(m_folder, "data"),
            ReferenceSize = Quiz.Client.App.XStartScene.DesignSize,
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
        // Single also fails when a second panel lies on the stack.
        var context = Assert.Single(XGame.UIManager.Context.Contexts);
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
        var start = GameProcess(3).WithIsolatedServers();
        start.Environment[StartScene.ReportVariable] = "1";
        var output = await Run(start, "the game did not close within 60 s after its frames");
        // The line break right after LoginPanel makes the match fail if the stack holds anything
        // more.
        Assert.Matches(@"login drawn \d+ ms, stack: LoginPanel\n", output);
    }

    [Fact]
    public async Task WithFixedPortsTheServersStartBesideTheWindowAndAGuestLoginReachesTheLobby()
    {
        // Fixed ports, as in play: the servers start beside the window and the first connect waits for them.
        var start = GameProcess(3000);
        start.Environment["QUIZ_ConfigPort"] = FreePort();
        start.Environment["QUIZ_GamePort"] = FreePort();
        start.Environment["QUIZ_ServerDatabase"] = ":memory:";
        start.Environment[StartScene.ReportVariable] = "login";
        var output = await Run(start, "the game did not reach the lobby within 60 s");
        Assert.Matches(@"login drawn \d+ ms, stack: LoginPanel\n", output);
        Assert.Matches(@"lobby drawn \d+ ms after the guest click, stack: \S*MainPanel", output);
    }

    [Fact]
    public async Task TheEmbeddedServersKeepTheirDatabaseInTheDataFolder()
    {
        var start = GameProcess(3).WithIsolatedServers();
        // Without this variable the child chooses the database place itself, which is what the
        // test is about.
        start.Environment.Remove(Quiz.Settings.QuizSettings.EnvironmentPrefix + "ServerDatabase");
        await Run(start, "the game did not close within 60 s after its frames");
        Assert.True(File.Exists(Path.Combine(m_folder, "data", Quiz.Server.QuizServerOptions.DatabaseFileName)), "no database in the data folder");
    }

    /// <summary>The program for a number of frames on this test's data folder, silent.</summary>
    private ProcessStartInfo GameProcess(int frames)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in new[] { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", Path.Combine(m_folder, "data") })
            start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        return start;
    }

    /// <summary>Runs the program to its end within 60 s and returns what it printed; fails on a time-out or an error exit.</summary>
    private static async Task<string> Run(ProcessStartInfo start, string late)
    {
        using var process = Process.Start(start)!;
        // Both pipes are read from the start: a child that fills an unread pipe would block and
        // never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree ends the child's output, so the read below can finish and the
            // failure message can show what was printed.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{late}: {await stdout}");
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await stderr}");
        return await stdout;
    }

    private static string FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is closed on return so that the
        // server can bind it.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        return port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
