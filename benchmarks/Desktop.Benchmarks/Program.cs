/*
 * Measures drawing cost in two parts and prints the figures to the console. In the first, the
 * top-level code writes two sprites to a temporary folder, builds a scene from them in a headless
 * host, and lets a real window draw it through MeasuredScene, which passes calls on to the
 * engine's scene and records time and bytes around Step and Draw. Report sums up once the window
 * has closed. In the second, Screens starts a separate program for the lobby and wheel screens and
 * parses the lines it prints. Missed goals show up in the text only, not in the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Quiz.Engine;
using Quiz.Engine.Desktop;
using Quiz.Engine.Testing;
using Quiz.Tests.Shared;
using XnaColor = Microsoft.Xna.Framework.Color;

// Draws one frame of a scene with 300 images and 100 text runs in a real window, many times, and reports
// the time and the bytes allocated per frame once the frames are steady. Then, each in a process of its own
// (one window per process): the CPU of the idle lobby against a bare window in the same run, and the wheel
// screen's drawing.
// Run: xvfb-run -a dotnet run -c Release --project benchmarks/Desktop.Benchmarks [-- --frames N]
const int Warmup = 120;
// Skips the synthetic scene and goes straight to the child processes; it has to be the only
// argument.
if (args.Length == 1 && args[0] == "--screens")
    return Screens.Run();
// Other argument shapes, and a count that is not a positive number, fall back to 600 without a
// message.
int measured = args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out int n) && n > 0 ? n : 600;

var root = Directory.CreateTempSubdirectory("quiz-bench-").FullName;
try
{
    // Has to come before BuildScene, which loads these pictures by name.
    WriteSprites(root);
    using var host = new HeadlessHost(root, new Vector2(562, 1000));
    BuildScene(host);
    using var inner = new EngineWindowScene(host.Scene);
    var probe = new MeasuredScene(inner, Warmup, measured);
    // The probe needs Warmup + measured draws to fill its arrays, 720 by default; with fewer,
    // Report prints just the count.
    using var window = new DesktopWindow(new DesktopOptions { DesignWidth = HeadlessHost.DesignSize.X, DesignHeight = HeadlessHost.DesignSize.Y, Frames = Warmup + measured }, probe);
    window.Run();
    probe.Report();
}
finally
{
    // The using declarations belong to the try block, so window, scene and host are disposed
    // before their folder is deleted, also after an exception.
    Directory.Delete(root, recursive: true);
}
return Screens.Run();

static void WriteSprites(string root)
{
    // The path must match the names "bench/dot" and "bench/panel" used in BuildScene.
    var folder = Directory.CreateDirectory(Path.Combine(root, "Sprites", "bench")).FullName;
    var pixels = new XnaColor[64 * 64];
    for (int y = 0; y < 64; y++)
    {
        for (int x = 0; x < 64; x++)
        {
            // 31.5 is the middle of pixels 0 to 63. In row 31, x = 1 gives 930.5 and stays
            // transparent, while x = 2 gives 870.5, under 900, and is white.
            float dx = x - 31.5f, dy = y - 31.5f;
            pixels[y * 64 + x] = dx * dx + dy * dy < 30 * 30 ? new XnaColor(255, 255, 255) : XnaColor.Transparent;
        }
    }

    File.WriteAllBytes(Path.Combine(folder, "dot.png"), PictureCodec.EncodePng(pixels, 64, 64));
    // Reuses the buffer, so the dot must be encoded first. i % 64 is the column and i / 64 the
    // row: the outer 16 pixels turn dark, and the first white one is i = 1040, column 16 of row
    // 16.
    for (int i = 0; i < pixels.Length; i++)
        pixels[i] = (i % 64 < 16 || i % 64 >= 48 || i / 64 < 16 || i / 64 >= 48) ? new XnaColor(40, 40, 80) : XnaColor.White;
    File.WriteAllBytes(Path.Combine(folder, "panel.png"), PictureCodec.EncodePng(pixels, 64, 64));
    // The border of 16 equals the width of the dark ring drawn above; change the two together.
    File.WriteAllText(Path.Combine(folder, "panel.json"), "{\"border\":[16,16,16,16]}");
}

static void BuildScene(HeadlessHost host)
{
    var resources = host.Scene.Resources;
    var dot = resources.LoadSprite("bench/dot");
    var panel = resources.LoadSprite("bench/panel");
    string[] texts = ["欢迎来到答题王", "第 3 题 / 共 12 题", "Quiz King 2026", "娱乐 历史 地理 体育 科学 艺术", "金币 +120", "答对了！"];
    var list = new GameObject("List", host.Canvas);
    list.RectTransform.Stretch();
    list.AddComponent<RectMask>();
    // Rows as screens have them: images and texts alternate in drawing order.
    for (int i = 0, t = 0; i < 300; i++)
    {
        var go = new GameObject("Image" + i, list);
        var rt = go.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Fifteen columns and twenty rows: i = 299 falls in column 14, row 19, at (702, 1218).
        rt.AnchoredPosition = new Vector2(30 + (i % 15) * 48, 40 + (i / 15) * 62);
        rt.SizeDelta = i % 3 == 0 ? new Vector2(120, 50) : new Vector2(44, 44);
        if (i % 10 == 0)
            rt.LocalRotation = i * 7;
        var image = go.AddComponent<Image>();
        // The colours come from the index alone, so every run draws the same picture. Every
        // seventh image is translucent.
        image.Color = new Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f, i % 7 == 0 ? 0.6f : 1f);
        // Neighbours in drawing order differ in sprite: i = 0 is a sliced panel, 1 a dot, 2 a
        // plain rectangle, 3 a panel again.
        image.Sprite = i % 3 == 0 ? panel : i % 3 == 1 ? dot : null;
        if (i % 3 == 0)
            image.Type = ImageType.Sliced;
        // Of the 300 indices exactly 100 leave a remainder of 2, so t runs from 0 to 99, and a
        // text follows every third image.
        if (i % 3 == 2 && t < 100)
            AddText(list, t++);
    }

    void AddText(GameObject parent, int i)
    {
        var go = new GameObject("Text" + i, parent);
        var rt = go.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchoredPosition = new Vector2(10 + (i % 4) * 185, 20 + (i / 4) * 52);
        rt.SizeDelta = new Vector2(180, 48);
        var text = go.AddComponent<Text>();
        text.Content = texts[i % texts.Length];
        // Sizes cycle through 18, 22, 26 and 30 while the six strings cycle too, so string and
        // size pair up in 12 ways.
        text.FontSize = 18 + (i % 4) * 4;
        text.Style = i % 5 == 0 ? FontStyle.Bold : FontStyle.Normal;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
    }
}

/// <summary>Passes everything on to the scene and measures the drawing of the frames after the warm-up.</summary>
sealed class MeasuredScene(IWindowScene inner, int warmup, int frames) : IWindowScene
{
    /// <summary>
    /// The arrays are allocated up front, so that recording a frame adds no bytes to the figures.
    /// </summary>
    private readonly double[] m_drawMs = new double[frames];
    private readonly double[] m_frameMs = new double[frames];
    private readonly long[] m_drawBytes = new long[frames];
    private readonly long[] m_stepBytes = new long[frames];
    private int m_frame;
    private long m_lastFrameEnd;
    /// <summary>
    /// Carries the bytes of the latest Step over to the Draw that follows, which files them under
    /// its frame.
    /// </summary>
    private long m_stepAllocated;
    private int m_drawCalls;

    public void Load(GraphicsDevice device, Letterbox letterbox) => inner.Load(device, letterbox);
    public void Resize(Letterbox letterbox) => inner.Resize(letterbox);
    public void PointerDown(float x, float y) => inner.PointerDown(x, y);
    public void PointerMove(float x, float y) => inner.PointerMove(x, y);
    public void PointerUp(float x, float y) => inner.PointerUp(x, y);
    public void Key(Microsoft.Xna.Framework.Input.Keys key, bool down) => inner.Key(key, down);
    public void TextInput(char character) => inner.TextInput(character);
    public void Focus(bool focused) => inner.Focus(focused);
    public void Pause(bool paused) => inner.Pause(paused);

    public int TargetFrameRate => inner.TargetFrameRate;
    public bool WantsToClose => inner.WantsToClose;
    public void Close() => inner.Close();

    public void Step(float dt)
    {
        // The counter covers the current thread only; work the scene did on other threads would
        // not show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        inner.Step(dt);
        m_stepAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public long TreeVersion => inner.TreeVersion;
    public void Shown(long treeVersion) => inner.Shown(treeVersion);
    public void Prepare() => inner.Prepare();

    public void Draw(QuadBatcher batch, Letterbox letterbox)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        inner.Draw(batch, letterbox);
        // Flushing before the clock is read puts the batch still pending inside the measured time,
        // and DrawCalls is read after it for the same reason.
        batch.Flush();
        long end = Stopwatch.GetTimestamp();
        m_drawCalls = batch.DrawCalls;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Negative during the warm-up: with 120 warm-up frames the 121st draw gets index 0. Draws
        // past the last slot are ignored.
        int i = m_frame++ - warmup;
        if (i >= 0 && i < frames)
        {
            m_drawMs[i] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            m_drawBytes[i] = bytes;
            m_stepBytes[i] = m_stepAllocated;
            // Runs from the end of one draw to the end of the next, so it takes in presenting the
            // previous frame and any wait between them.
            m_frameMs[i] = m_lastFrameEnd == 0 ? 0 : Stopwatch.GetElapsedTime(m_lastFrameEnd, end).TotalMilliseconds;
        }
        // Updated in the warm-up too, so the first measured frame normally has a predecessor.
        m_lastFrameEnd = end;
    }

    public void Report()
    {
        // Unfilled slots hold zeros, which would pull the figures down, so a short run reports
        // none.
        if (m_frame < warmup + frames)
        {
            Console.WriteLine($"only {m_frame} frames were drawn");
            return;
        }
        // Sorts in place: from here on an index in m_drawMs no longer names the same frame as in
        // m_drawBytes.
        Array.Sort(m_drawMs);
        // The range makes a copy without entry 0, which is 0 when there was no earlier frame to
        // measure from.
        var whole = m_frameMs[1..];
        Array.Sort(whole);
        Console.WriteLine($"Scene: 300 images (plain, sprite, nine-sliced, some turned and translucent) and 100 text runs, window 562 x 1000");
        Console.WriteLine($"Frames measured: {frames} after {warmup} warm-up frames");
        Console.WriteLine($"Draw (walk the tree, build and submit the batches): mean {m_drawMs.Average():F3} ms, median {m_drawMs[frames / 2]:F3} ms, 95th {m_drawMs[frames * 95 / 100]:F3} ms");
        Console.WriteLine($"Whole frame (step, draw, present):                  median {whole[whole.Length / 2]:F3} ms");
        Console.WriteLine($"Draw calls per frame: {m_drawCalls}");
        Console.WriteLine($"Bytes allocated per frame: draw {m_drawBytes.Average():F1} (max {m_drawBytes.Max()}), step {m_stepBytes.Average():F1} (max {m_stepBytes.Max()})");
        // Judged by the median time but by the largest byte count, so a single allocating frame
        // misses the goal.
        Console.WriteLine($"Goal: draw under 4 ms per frame, 0 bytes per steady frame: {(m_drawMs[frames / 2] < 4 && m_drawBytes.Max() == 0 ? "met" : "NOT met")}");
    }
}

/// <summary>The game's own screens, drawn by the lobby shot program in processes of their own.</summary>
static class Screens
{
    private const double IdleSeconds = 6;

    public static int Run()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quiz.LobbyShot.dll");
        var folder = Directory.CreateTempSubdirectory("quiz-bench-screens-").FullName;
        try
        {
            // Bare and lobby in turn, twice, so both see the same machine load.
            var bare = new List<double>();
            var lobby = new List<double>();
            // Overwritten in each round; the report shows the line of the last one.
            string lobbyLine = "";
            for (int round = 0; round < 2; round++)
            {
                bare.Add(CpuPerWall(Child(program, "--bare", IdleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)), out _));
                lobby.Add(CpuPerWall(Child(program, Path.Combine(folder, "idle" + round), "--idle", IdleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)), out lobbyLine));
            }
            // Averages first, then divides: lobby 0.12 and 0.10 against bare 0.10 and 0.10 gives
            // 1.10, within the goal.
            double ratio = lobby.Average() / bare.Average();
            Console.WriteLine();
            Console.WriteLine($"Idle lobby, window 562 x 1000, {IdleSeconds} s after a settling second ({lobbyLine})");
            Console.WriteLine($"CPU seconds per wall second: lobby {string.Join(" / ", lobby.Select(v => v.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)))}, bare window {string.Join(" / ", bare.Select(v => v.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"Ratio to the bare window: {ratio:F2} (goal at most 1.20: {(ratio <= 1.2 ? "met" : "NOT met")})");
            // Measured once, against the bare windows of the rounds above, and printed without a
            // goal.
            double idleWheel = CpuPerWall(Child(program, Path.Combine(folder, "idle-wheel"), "--idle-wheel", IdleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)), out var wheelLine);
            Console.WriteLine($"Idle wheel screen ({wheelLine}): ratio to the bare window {idleWheel / bare.Average():F2}");
            var wheel = Child(program, Path.Combine(folder, "wheel"), "--wheel", "300");
            Console.WriteLine();
            Console.WriteLine($"Wheel screen, window 562 x 1000: {wheel.Trim()}");
            // Relies on the child's output format: the third word, split at single spaces, must be
            // the median in milliseconds.
            var median = double.Parse(wheel.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine($"Goal: the wheel screen's draw under 4 ms: {(median < 4 ? "met" : "NOT met")}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Expects "cpu-per-wall", a space and a number, optionally followed by more words. Other
    /// output throws with the text in the message, so a failed child does not pass as a figure.
    /// </summary>
    private static double CpuPerWall(string output, out string line)
    {
        line = output.Trim();
        var parts = line.Split(' ');
        if (parts.Length < 2 || parts[0] != "cpu-per-wall")
            throw new InvalidOperationException($"unexpected output: {line}");
        return double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Child(string program, params string[] args) => ChildProgram.Run(program, TimeSpan.FromSeconds(120), args)!;
}
