/*
 * Measures the game client in child processes and prints its figures next to those of an empty
 * window. The same program plays three parts: with --bare or --game it is a child that opens one
 * window and prints figure lines, otherwise it is the driver that starts such children one after
 * another. The driver starts fresh servers for each game, reads the output back through Figures
 * and sums it up in Report. On the children's side Meter takes counters at Start, and its Print
 * turns the differences into the lines that Figures parses.
 */
using System.Diagnostics;
using System.Globalization;
using Quiz.Frames.Benchmark;
using Quiz.Tests.Shared;

// What a player sees move, measured from outside in the real window (software renderer under Xvfb here), each
// figure beside a bare MonoGame window measured in the same run: the lobby idle, its list dragged with 41
// games, the wheel spinning, the question screen with its countdown ring running, the longest frame at each
// screen switch of the process's first game, and the bytes allocated per frame on every thread of the client.
// Run: xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run -c Release --project benchmarks/Frames.Benchmark [-- --runs N]

if (args is ["--bare", var secondsText])
    return BareWindow.Run(double.Parse(secondsText, CultureInfo.InvariantCulture));
if (args is ["--game", var port, var folder])
    return GameRun.Run(int.Parse(port, CultureInfo.InvariantCulture), folder);

// Arguments of any other shape end up here too and give two runs. Report needs at least one game.
int runs = args is ["--runs", var r] ? int.Parse(r, CultureInfo.InvariantCulture) : 2;
return Driver.Run(runs);

namespace Quiz.Frames.Benchmark
{
    /// <summary>Runs the bare window and the game in turns and prints every figure beside the bare window's.</summary>
    static class Driver
    {
        private const double BareSeconds = 4;

        public static int Run(int runs)
        {
            var self = Path.Combine(AppContext.BaseDirectory, "Quiz.Frames.Benchmark.dll");
            var bare = new List<Figures>();
            var games = new List<Figures>();
            int crowns = 0;
            for (int run = 0; run < runs; run++)
            {
                // A bare window goes before each game and one more after the last, so the base is
                // measured across the whole session and not at one end only. Two runs without a
                // crown give three bare windows.
                bare.Add(Figures.Parse(Child(self, "--bare", BareSeconds.ToString(CultureInfo.InvariantCulture))!));
                var folder = Directory.CreateTempSubdirectory("quiz-frames-").FullName;
                try
                {
                    // Declared inside the try, so the servers are stopped before the finally block
                    // deletes the folder that holds their data.
                    using var server = Servers.Start(folder, out int port);
                    // The script's fixed waits alone come to about 49 s of the 180 s that Child
                    // gives, so making a stage longer eats into that time.
                    var output = Child(self, "--game", port.ToString(CultureInfo.InvariantCulture), folder);
                    // The wheel gave the crown: that run's first spin led to the crown pick, not to a question.
                    if (output == null && ++crowns <= 10)
                    {
                        Console.WriteLine("(a run whose wheel gave the crown was run again)");
                        // Takes back the loop's own increment, so the same run is tried again with
                        // a new bare window, folder and servers. The count of crowns is kept over
                        // all the runs together.
                        run--;
                        continue;
                    }
                    if (output == null)
                        throw new InvalidOperationException("the wheel gave the crown ten times");
                    games.Add(Figures.Parse(output));
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            bare.Add(Figures.Parse(Child(self, "--bare", BareSeconds.ToString(CultureInfo.InvariantCulture))!));
            Report(bare, games);
            return 0;
        }

        /// <summary>
        /// Needs at least one entry in each list, because Average throws on an empty one.
        /// </summary>
        private static void Report(List<Figures> bare, List<Figures> games)
        {
            double bareCores = bare.Average(b => b.Get("bare", "cores"));
            double bareMsPerFrame = bare.Average(b => b.Get("bare", "cpu-ms-per-frame"));
            double bareFrames = bare.Average(b => b.Get("bare", "frames-per-s"));
            Console.WriteLine(Inv($"Window 562 x 1000; bare MonoGame window (clears and presents every frame, focused): {bareCores:F3} cores, {bareMsPerFrame:F2} ms CPU a frame, {bareFrames:F0} frames/s ({string.Join(" / ", bare.Select(b => b.Get("bare", "cores").ToString("F3", CultureInfo.InvariantCulture)))})"));
            Console.WriteLine($"Game runs: {games.Count}; every figure is the mean of the runs, each run's figure in brackets.");
            Console.WriteLine(Inv($"Frames drawn in parts {Mean("window", "partial-frames"):F0}, whole {Mean("window", "whole-frames"):F0} a run; drawn straight into the back buffer (it keeps its pixels here): {(games.All(g => g.Get("window", "direct") > 0) ? "yes" : games.Any(g => g.Get("window", "direct") > 0) ? "in some runs" : "no")}"));
            Console.WriteLine();
            // The single figures behind a mean, one for each game in the order they were run.
            string Each(string phase, string key, string format = "F3") =>
                string.Join(" / ", games.Select(g => g.Get(phase, key).ToString(format, CultureInfo.InvariantCulture)));
            double Mean(string phase, string key) => games.Average(g => g.Get(phase, key));

            void Cores(string what, string phase, double goal)
            {
                double cores = Mean(phase, "cores");
                // Example: 0.150 cores against a bare 0.100 is a ratio of 1.50, which meets a goal
                // of 2.0. The goal is checked on the unrounded ratio, so 2.004 is printed as 2.00
                // and still does not meet it.
                double ratio = cores / bareCores;
                Console.WriteLine(Inv($"{what}: {cores:F3} cores ({Each(phase, "cores")}), {Mean(phase, "cpu-ms-per-frame"):F2} ms CPU a drawn frame, {Mean(phase, "drawn-per-s"):F0} drawn/s; bare {bareCores:F3} cores: ratio {ratio:F2} (goal at most {goal:F1}x: {Met(ratio <= goal)})"));
            }

            Cores("Question screen, countdown ring running", "question", 2.0);
            Cores("Lobby list dragged, 41 games", "drag", 2.0);
            Cores("Wheel spinning", "spin", 3.0);

            // The names come from the first game and are looked up in all the others, where a
            // missing one throws; the runs therefore have to pass through the same panels.
            var switches = games[0].Phases.Where(p => p.StartsWith("switch:", StringComparison.Ordinal)).ToList();
            double worst = 0;
            foreach (var s in switches)
            {
                // Switches are judged by the worst run and not by the mean, because one long gap
                // is what a player notices. worst collects both the gaps and the frames over all
                // switches.
                double longest = games.Max(g => g.Get(s, "longest-ms"));
                worst = Math.Max(worst, longest);
                double gap = games.Max(g => g.Get(s, "gap-ms"));
                worst = Math.Max(worst, gap);
                Console.WriteLine(Inv($"First game, switch {s["switch:".Length..]}: longest a change waited to be presented {gap:F0} ms ({Each(s, "gap-ms", "F0")}); longest frame {longest:F0} ms ({Each(s, "longest-ms", "F0")}), its step {games.Max(g => g.Get(s, "step-ms")):F0} ms, prepare {games.Max(g => g.Get(s, "prepare-ms")):F0} ms, draw {games.Max(g => g.Get(s, "draw-ms")):F0} ms"));
            }
            double bareLongest = bare.Max(b => b.Get("bare", "longest-ms"));
            Console.WriteLine(Inv($"First game, longest gap or frame at any switch: {worst:F0} ms; bare window's longest gap {bareLongest:F0} ms (goal: no gap over 50 ms: {Met(worst <= 50)})"));

            double first = Mean("idle-first", "cores");
            Console.WriteLine(Inv($"Idle lobby loop, just after the login: {first:F4} cores ({Each("idle-first", "cores", "F4")}), {Mean("idle-first", "steps-per-s"):F1} steps/s, the window's thread {Mean("idle-first", "window-thread-cores"):F4} cores (the runtime still compiles the busy code a second time then)"));
            double idle = Mean("idle", "cores");
            Console.WriteLine(Inv($"Idle lobby loop, back in the lobby after the game: {idle:F4} cores ({Each("idle", "cores", "F4")}), {Mean("idle", "steps-per-s"):F1} steps/s, {Mean("idle", "drawn-per-s"):F1} drawn/s, the window's thread {Mean("idle", "window-thread-cores"):F4} cores; bare window {bareCores:F3} cores: ratio {idle / bareCores:F3} (goal at most 0.01 cores: {Met(idle <= 0.01)})"));

            foreach (var (what, phase) in new[] { ("lobby idle after the login", "idle-first"), ("lobby idle after the game", "idle"), ("lobby dragged", "drag"), ("question screen", "question") })
            {
                double perSecond = Mean(phase, "bytes-per-s");
                double perFrame = Mean(phase, "bytes-per-step");
                // A mean below one byte a step counts as none.
                Console.WriteLine(Inv($"Allocated, every thread of the client, {what}: {perSecond / 1024:F1} KB/s ({Each(phase, "bytes-per-s", "F0")} B/s), {perFrame:F0} B a step ({Mean(phase, "window-thread-bytes-per-step"):F0} B of them on the window's thread); bare window {bare.Average(b => b.Get("bare", "bytes-per-frame")):F0} B a frame (goal 0 B a frame: {Met(perFrame < 1)})"));
            }
        }

        private static string Met(bool met) => met ? "met" : "NOT met";

        /// <summary>
        /// Taking a FormattableString leaves the numbers unformatted until the culture is given
        /// here; a plain string parameter would receive them already written in the machine's own
        /// culture.
        /// </summary>
        private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

        // Exit code 3: the wheel gave the crown, so the run did not reach every screen and is run again.
        public static string? Child(string program, params string[] args) =>
            ChildProgram.Run(program, TimeSpan.FromSeconds(180), args, skipExitCode: 3);
    }

    /// <summary>The standalone servers in a process of their own, so that the client's figures are its own.</summary>
    sealed class Servers : IDisposable
    {
        private readonly Process m_process;

        private Servers(Process process) => m_process = process;

        public static Servers Start(string folder, out int configPort)
        {
            configPort = FreePort();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.Server.dll"));
            start.Environment["QUIZ_ConfigPort"] = configPort.ToString(CultureInfo.InvariantCulture);
            start.Environment["QUIZ_GamePort"] = FreePort().ToString(CultureInfo.InvariantCulture);
            start.Environment["QUIZ_ServerDatabase"] = ":memory:";
            start.Environment["QUIZ_ServerDataFolder"] = Path.Combine(folder, "server");
            var process = Process.Start(start)!;
            var watch = Stopwatch.StartNew();
            // Reads until the servers report that they are up. ReadLine gives null when the output
            // ends, which is how a process that stopped early leaves the loop and reaches the
            // check below.
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("Quiz servers: configuration", StringComparison.Ordinal))
                    break;
                if (watch.Elapsed > TimeSpan.FromSeconds(30))
                    throw new TimeoutException("the servers did not start");
            }
            if (process.HasExited)
                throw new InvalidOperationException("the servers did not start: " + process.StandardError.ReadToEnd());
            // Both pipes are read to the end in the background; left unread, they would fill up
            // and block the servers in the middle of a run.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new Servers(process);
        }

        /// <summary>
        /// Binding to port 0 lets the system choose an unused port. The listener is closed on
        /// return, so the server can bind that port itself.
        /// </summary>
        private static int FreePort()
        {
            using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            return port;
        }

        public void Dispose()
        {
            // SIGTERM: the servers stop as they do on Ctrl+C.
            try
            {
                Process.Start("kill", ["-TERM", m_process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
                // The servers get 20 s to stop in order, then the whole process tree is killed.
                if (!m_process.WaitForExit(TimeSpan.FromSeconds(20)))
                    m_process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            m_process.Dispose();
        }
    }

    /// <summary>Lines "phase key value" as a child prints them.</summary>
    sealed class Figures
    {
        /// <summary>
        /// Keyed by phase and key; a pair that is printed twice keeps its last value.
        /// </summary>
        private readonly Dictionary<(string, string), double> m_values = new();

        /// <summary>
        /// Kept in the order of first appearance, so Report lists the switches in the order they
        /// were played.
        /// </summary>
        public List<string> Phases { get; } = new();

        public static Figures Parse(string output)
        {
            var f = new Figures();
            foreach (var line in output.Split('\n'))
            {
                var parts = line.Trim().Split(' ');
                // Example: "figure drag cores 0.15" has four parts and is stored under (drag,
                // cores). Lines of any other shape are skipped, so a child may print other text as
                // well.
                if (parts.Length != 4 || parts[0] != "figure")
                    continue;
                if (!f.Phases.Contains(parts[1]))
                    f.Phases.Add(parts[1]);
                f.m_values[(parts[1], parts[2])] = double.Parse(parts[3], CultureInfo.InvariantCulture);
            }
            // Output without a single figure means that the child measured nothing, so it is
            // reported together with the text.
            if (f.Phases.Count == 0)
                throw new InvalidOperationException("no figures in: " + output);
            return f;
        }

        /// <summary>
        /// Throws instead of giving 0, which would let a missing figure pass for a goal that was
        /// met.
        /// </summary>
        public double Get(string phase, string key) =>
            m_values.TryGetValue((phase, key), out var v) ? v : throw new KeyNotFoundException($"{phase} {key}");
    }

    static class Print
    {
        public static void Figure(string phase, string key, double value)
        {
            // The invariant culture keeps the decimal point that Parse expects. Phase and key must
            // not contain a space, or the line would have more than four parts and be skipped.
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {phase} {key} {value:0.######}"));
            Console.Out.Flush();
        }
    }

    /// <summary>CPU, steps, drawn frames and bytes allocated on every thread over a stretch of wall time.</summary>
    sealed class Meter
    {
        private TimeSpan m_cpu, m_threadCpu;
        private long m_start, m_bytes, m_threadBytes;
        private int m_steps, m_drawn;

        /// <summary>
        /// One meter holds one stretch, and a new Start overwrites the last. Start and Print have
        /// to be called on the same thread, because two of the counters belong to the calling
        /// thread.
        /// </summary>
        public void Start(int steps, int drawn)
        {
            // The counters of bytes are read last here and first at the end: reading the others allocates.
            m_start = Stopwatch.GetTimestamp();
            m_cpu = Process.GetCurrentProcess().TotalProcessorTime;
            m_threadCpu = ThreadCpu();
            m_steps = steps;
            m_drawn = drawn;
            m_threadBytes = GC.GetAllocatedBytesForCurrentThread();
            m_bytes = GC.GetTotalAllocatedBytes(precise: true);
        }

        public double Seconds => Stopwatch.GetElapsedTime(m_start).TotalSeconds;

        public void Print(string phase, int steps, int drawn)
        {
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - m_bytes;
            long threadBytes = GC.GetAllocatedBytesForCurrentThread() - m_threadBytes;
            // Read once, so that all the rates below are divided by the same time.
            double wall = Seconds;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - m_cpu).TotalSeconds;
            double threadCpu = (ThreadCpu() - m_threadCpu).TotalSeconds;
            int stepCount = steps - m_steps, drawnCount = drawn - m_drawn;
            // The class Print needs its namespace here, because inside Meter the bare name means
            // the method. Example: 0.75 s of CPU time over 5 s of wall time is 0.15 cores, summed
            // over the threads of the process.
            Benchmark.Print.Figure(phase, "cores", cpu / wall);
            // A stretch without a drawn frame gives 0 instead of a division by zero; the figures
            // per step do the same.
            Benchmark.Print.Figure(phase, "cpu-ms-per-frame", drawnCount == 0 ? 0 : cpu * 1000 / drawnCount);
            Benchmark.Print.Figure(phase, "drawn-per-s", drawnCount / wall);
            Benchmark.Print.Figure(phase, "steps-per-s", stepCount / wall);
            Benchmark.Print.Figure(phase, "bytes-per-s", bytes / wall);
            Benchmark.Print.Figure(phase, "bytes-per-step", stepCount == 0 ? 0 : bytes / (double)stepCount);
            Benchmark.Print.Figure(phase, "window-thread-bytes-per-step", stepCount == 0 ? 0 : threadBytes / (double)stepCount);
            Benchmark.Print.Figure(phase, "window-thread-cores", threadCpu / wall);
        }

        // The window thread's own CPU time (from /proc, in clock ticks of 10 ms).
        private static TimeSpan ThreadCpu()
        {
            try
            {
                var stat = File.ReadAllText("/proc/thread-self/stat");
                // The thread's name stands in brackets and may itself hold spaces or brackets, so
                // the split starts two characters after the last one. Index 0 is then the state,
                // and 11 and 12 are the user and the system time: 30 and 7 ticks make 370 ms.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                return TimeSpan.FromMilliseconds(ticks * 10);
            }
            catch (IOException)
            {
                // Without this file both readings are zero, so the thread's share is printed as 0
                // and the run goes on.
                return TimeSpan.Zero;
            }
        }
    }
}
