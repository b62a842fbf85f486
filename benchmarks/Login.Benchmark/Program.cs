using System.Diagnostics;
using System.Globalization;
using Quiz.Engine;
using Quiz.Engine.Testing;
using Quiz.Server;
using Quiz.Server.Storage;
using Quiz.Settings;

// From the guest button's click to "MainPanel" on the view stack (a first guide may open above it): a headless
// client started by its entry component against the stand-in servers in this process, on free loopback ports.
// Each run is a fresh client (and so a new guest); the servers stay up, as the App's embedded ones do. The
// process's first login, which a player meets, is reported apart from the warm ones after it.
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
var serverWarmUp = ServerWarmUp.Start(servers);
Environment.SetEnvironmentVariable(QuizSettings.EnvironmentPrefix + "ConfigPort", servers.ConfigPort.ToString(CultureInfo.InvariantCulture));
QuizSettings.Use(QuizSettings.Load(Path.Combine(AppContext.BaseDirectory, QuizSettings.FileName)));
var resources = Path.Combine(AppContext.BaseDirectory, "Resources");

var times = new List<double>();
var first = 0.0;
var warmUpMs = 0.0;
for (var run = 0; run <= runs; run++)
{
    XGame.ResetForTests();
    using var host = new HeadlessHost(resources);
    XGame.Scene = host.Scene;
    var canvas = new GameObject(host.Scene, "LoadingCanvas");
    canvas.RectTransform.Stretch();
    host.Scene.Resources.Instantiate("Panels/LoadingPanel", canvas);
    var main = new GameObject(host.Scene, "Main");
    main.AddComponent<XMain>();
    var warmUp = main.AddComponent<XWarmUp>();
    host.Step(2);
    // A player reads the login panel for longer than the client takes to warm up; the tap comes after it
    // (and after the servers' own warm-up, which the App starts with them).
    var waited = Stopwatch.StartNew();
    while (!warmUp.IsDone || !serverWarmUp.IsCompleted)
    {
        if (waited.Elapsed.TotalSeconds > 10)
            throw new TimeoutException("The warm-up did not finish within 10 s.");
        Thread.Sleep(1);
        host.Step();
    }
    if (run == 0)
        warmUpMs = waited.Elapsed.TotalMilliseconds;

    // Frames are stepped back to back, each advancing the clocks by the real time it took, so the link's
    // deadlines count the same time as in a window.
    var watch = Stopwatch.StartNew();
    var last = 0.0;
    host.Tap("Canvas/LoginPanel/GuestButton");
    while (!XGame.UIManager.Context.Contexts.Any(c => c.Name == XMainPanel.PanelName))
    {
        if (watch.Elapsed.TotalSeconds > 10)
            throw new TimeoutException("The lobby did not open within 10 s.");
        var now = watch.Elapsed.TotalSeconds;
        host.FrameSeconds = (float)Math.Max(now - last, 1e-5);
        last = now;
        host.Step();
    }
    watch.Stop();
    if (run == 0)
        first = watch.Elapsed.TotalMilliseconds;
    else
        times.Add(watch.Elapsed.TotalMilliseconds);
}
XGame.ResetForTests();
await servers.StopAsync();

times.Sort();
double At(double q) => times[(int)Math.Round(q * (times.Count - 1))];
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "guest click to MainPanel, the process's first login: {0:F1} ms (tapped once the warm-up was done, {1:F0} ms after the login panel)", first, warmUpMs));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "guest click to MainPanel, warm: median {0:F1} ms, min {1:F1} ms, p90 {2:F1} ms, max {3:F1} ms ({4} runs)",
    At(0.5), times[0], At(0.9), times[^1], times.Count));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "first / warm median = {0:F1}; goal: the first login under 150 ms: {1}", first / At(0.5), first < 150 ? "met" : "NOT met"));
return first < 150 ? 0 : 1;
