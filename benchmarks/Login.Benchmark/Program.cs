using System.Diagnostics;
using System.Globalization;
using Quiz.Client;
using Quiz.Engine;
using Quiz.Engine.Testing;
using Quiz.Server;
using Quiz.Server.Storage;
using Quiz.Settings;

// From the guest button's click to "MainPanel" entered: a headless client started by its entry component
// against the stand-in servers in this process, on free loopback ports. Each run is a fresh client (and so a
// new guest); the servers stay up, as the App's embedded ones do.
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
var players = Path.Combine(AppContext.BaseDirectory, "no-players.json");
var servers = QuizServers.Start(new QuizServerOptions
{
    ConfigPort = 0,
    GamePort = 0,
    NetKey = QuizSettings.Current.NetKey,
    SignSalt = QuizSettings.Current.SignSalt,
    DatabasePath = QuizDatabase.InMemory,
    PlayersFile = players,
});
Environment.SetEnvironmentVariable(QuizSettings.EnvironmentPrefix + "ConfigPort", servers.ConfigPort.ToString(CultureInfo.InvariantCulture));
QuizSettings.Use(QuizSettings.Load(Path.Combine(AppContext.BaseDirectory, QuizSettings.FileName)));
var resources = Path.Combine(AppContext.BaseDirectory, "Resources");

var times = new List<double>();
for (var run = -3; run < runs; run++)
{
    XGame.ResetForTests();
    using var host = new HeadlessHost(resources);
    XGame.Scene = host.Scene;
    var canvas = new GameObject(host.Scene, "LoadingCanvas");
    canvas.RectTransform.Stretch();
    host.Scene.Resources.Instantiate("Panels/LoadingPanel", canvas);
    new GameObject(host.Scene, "Main").AddComponent<XMain>();
    host.Step(2);

    // Frames are stepped back to back, each advancing the clocks by the real time it took, so the link's
    // deadlines count the same time as in a window.
    var watch = Stopwatch.StartNew();
    var last = 0.0;
    host.Tap("Canvas/LoginPanel/GuestButton");
    while (XGame.UIManager!.Context.GetPeekContext()?.Name != "MainPanel")
    {
        if (watch.Elapsed.TotalSeconds > 10)
            throw new TimeoutException("The lobby did not open within 10 s.");
        var now = watch.Elapsed.TotalSeconds;
        host.FrameSeconds = (float)Math.Max(now - last, 1e-5);
        last = now;
        host.Step();
    }
    watch.Stop();
    if (run >= 0)
        times.Add(watch.Elapsed.TotalMilliseconds);
}
XGame.ResetForTests();
await servers.StopAsync();

times.Sort();
double At(double q) => times[(int)Math.Round(q * (times.Count - 1))];
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "guest click to MainPanel: median {0:F1} ms, min {1:F1} ms, p90 {2:F1} ms, max {3:F1} ms ({4} runs, 3 warm-up)",
    At(0.5), times[0], At(0.9), times[^1], times.Count));
