/*
 * Times frames of a headless scene and prints microseconds and allocated bytes per frame. The
 * top-level code builds one scene and passes a series of frame actions to Measure, which runs each
 * through a warm-up and then a timed loop. Walk plays the part of a drawing host by reading what
 * one would read. The order of the measurements matters: the scene is shared, and what TweenLoad
 * adds stays in it for the later ones. The recycling list comes last and uses hosts of its own.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Quiz.Engine;
using Quiz.Engine.Testing;

// One headless frame of a busy screen: 300 images and 100 text runs, some components updating every
// frame and some routines waiting. Reports time and bytes allocated per frame in the steady state.
const int Warmup = 2000;
// With the warm-up, a measurement calls its action 5000 times, about 83 seconds of scene time at
// 1/60 s a step.
const int Frames = 3000;

using var host = new HeadlessHost();
var scene = host.Scene;
BuildScene(host.Canvas);

Measure("Step (input, updates, routines)", () => host.Scene.Step(1f / 60f));
Measure("Step + host walk (world rects, tints, text layouts)", () =>
{
    host.Scene.Step(1f / 60f);
    Walk.Tree(scene);
});
// Lives outside the lambda so that the gesture carries on from frame to frame. Both loop counts
// are multiples of 10, so the timed part starts with a press and holds 300 whole gestures.
int f = 0;
Measure("Step with a press, moves and release every 10 frames", () =>
{
    var input = host.Scene.Input;
    int phase = f++ % 10;
    // One gesture presses at x = 100, moves through 105 to 140 and releases at 145.
    var at = new Vector2(100 + phase * 5, 1300);
    if (phase == 0)
        input.PointerDown(at);
    else if (phase == 9)
        input.PointerUp(at);
    else
        input.PointerMove(at);
    host.Scene.Step(1f / 60f);
});
// Started only now, so that the measurements above run without tweens.
TweenLoad.Start(host.Canvas);
Measure("Step with 250 tweens running (50 restarted every 0.25 s)", () => host.Scene.Step(1f / 60f));
TweenLoad.StartClips(host.Canvas);
Measure("Step with the tweens and 100 looping clips (4 tracks each)", () => host.Scene.Step(1f / 60f));
// One check at the end covers all the measurements made on this host.
host.AssertNoErrors();
RecyclingListBenchmark.Run();

void Measure(string name, Action frame)
{
    for (int i = 0; i < Warmup; i++)
        frame();
    // Collects what building and warming up left behind, so that this garbage is less likely to be
    // collected inside the timed loop.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    long before = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < Frames; i++)
        frame();
    long end = Stopwatch.GetTimestamp();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    // Milliseconds to microseconds per frame: 150 ms over 3000 frames is 50 us.
    double us = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds * 1000 / Frames;
    Console.WriteLine($"{name}: {us:0.0} us/frame, {(double)bytes / Frames:0.##} bytes/frame allocated ({Frames} frames)");
}

// Twenty rows of 15 images and 5 texts give the 300 and 100. Three images a row spin, 60 in all,
// and each row has one blinking routine.
static void BuildScene(GameObject canvas)
{
    // One wait object serves all twenty routines.
    var wait = new WaitForSeconds(0.5f);
    for (int row = 0; row < 20; row++)
    {
        var cell = new GameObject("Cell" + row, canvas);
        var rt = cell.RectTransform;
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        rt.SizeDelta = new Vector2(-20, 60);
        // Rows lie 64 apart and are 60 high, which leaves a gap of 4; the last one starts at
        // -1226.
        rt.AnchoredPosition = new Vector2(0, -10 - row * 64);
        cell.AddComponent<RectMask>();
        for (int i = 0; i < 15; i++)
        {
            var img = new GameObject("Image" + i, cell);
            img.RectTransform.AnchoredPosition = new Vector2(-300 + i * 40, 0);
            img.RectTransform.SizeDelta = new Vector2(36, 36);
            var image = img.AddComponent<Image>();
            image.Color = new Color(0.2f, 0.5f, 0.9f, 1f);
            if (i % 5 == 0)
                img.AddComponent<Spinner>();
        }
        for (int i = 0; i < 5; i++)
        {
            var txt = new GameObject("Text" + i, cell);
            txt.RectTransform.AnchoredPosition = new Vector2(-200 + i * 100, 0);
            txt.RectTransform.SizeDelta = new Vector2(96, 50);
            var text = txt.AddComponent<Text>();
            text.FontSize = 24;
            text.Content = i % 2 == 0 ? "第" + row + "题 答对" : "Score " + (row * 10 + i);
            text.Alignment = TextAnchor.MiddleCenter;
        }
        var ticker = cell.AddComponent<Blinker>();
        // Started after the row's children are made, because Blink looks up child 0 and needs an
        // Image on it.
        ticker.StartRoutine(ticker.Blink(wait));
    }
}

sealed class Spinner : Component
{
    /// <summary>
    /// Scaled by the frame's time, so the speed is 90 a second whatever the step: 1.5 for a step of
    /// 1/60 s.
    /// </summary>
    protected override void Update() => RectTransform.LocalRotation += 90f * Scene.Time.DeltaTime;
}

sealed class Blinker : Component
{
    /// <summary>
    /// Looks the image up once, then flips its alpha between 1 and 0.3 after every wait. Yielding
    /// the same wait object again keeps the loop from allocating one per blink.
    /// </summary>
    public IEnumerator Blink(WaitForSeconds wait)
    {
        var image = GameObject.GetChild(0).GetComponent<Image>()!;
        while (true)
        {
            image.Color = image.Color.WithAlpha(image.Color.A > 0.5f ? 0.3f : 1f);
            yield return wait;
        }
    }
}

static class Walk
{
    /// <summary>
    /// Collects the values read, so that the reads have a visible effect and cannot be optimised
    /// away; the sum itself means nothing.
    /// </summary>
    public static float Sink;

    // What a drawing host reads each frame: the active tree in sibling order, world rects, tints and text glyphs.
    public static void Tree(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i]);
    }

    private static void Visit(GameObject go)
    {
        // Leaves out the whole subtree, since the children are visited only further down.
        if (!go.ActiveInHierarchy)
            return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img:
                    Sink += go.RectTransform.WorldRect.Width * img.EffectiveAlpha;
                    break;
                case Text t:
                    var layout = t.Layout;
                    var glyphs = layout.Glyphs;
                    for (int g = 0; g < glyphs.Count; g++)
                        Sink += glyphs[g].X;
                    // Reads the world matrix as well, which the glyph positions alone would not
                    // ask for.
                    Sink += go.RectTransform.LocalToWorld.M11;
                    break;
            }
        }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++)
            Visit(kids[i]);
    }
}

// 200 endless tweens (turns and yoyo fades) and 50 short moves each started again by its own completion call,
// so the pooled tween states are reused all the time.
static class TweenLoad
{
    public static void Start(GameObject canvas)
    {
        var root = new GameObject("Tweened", canvas);
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Spin" + i, root);
            go.RectTransform.RotateBy(360, 1.5f).SetLoops(-1).SetEase(Ease.Linear);
            go.AddComponent<Image>().FadeTo(0, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutElastic);
        }
        for (int i = 0; i < 50; i++)
            new Mover(new GameObject("Move" + i, root).RectTransform).Go();
    }

    // 100 objects each looping a clip of position, rotation, alpha and a child's active flag.
    public static void StartClips(GameObject canvas)
    {
        // Parsed once and shared by all 100 objects; with four tracks each, 400 tracks play.
        var clip = AnimationClip.Parse("Pulse", """
            { "wrap": "loop", "tracks": [
              { "property": "position", "keys": [ { "t": 0, "v": [0, 0] }, { "t": 0.5, "v": [0, 40], "ease": "OutQuad" }, { "t": 1, "v": [0, 0] } ] },
              { "property": "rotation", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 360 } ] },
              { "property": "alpha", "keys": [ { "t": 0, "v": 1 }, { "t": 0.5, "v": 0.2 }, { "t": 1, "v": 1 } ] },
              { "path": "Dot", "property": "active", "keys": [ { "t": 0, "v": true }, { "t": 0.5, "v": false } ] }
            ] }
            """u8, "benchmark", resources: null);
        var root = new GameObject("Clips", canvas);
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Clip" + i, root);
            go.AddComponent<Image>();
            // The name has to match the "path" of the clip's last track, which switches this child
            // on and off.
            new GameObject("Dot", go).AddComponent<Image>();
            go.AddComponent<Animation>().Play(clip);
        }
    }

    private sealed class Mover
    {
        private readonly RectTransform m_rt;
        /// <summary>
        /// Made once in the constructor, so that a restart needs no new delegate.
        /// </summary>
        private readonly Action m_next;
        private bool m_out;
        public Mover(RectTransform rt) { m_rt = rt; m_next = Go; }
        public void Go()
        {
            // Turns the direction round: the first call moves to x = 200, the second back to 0. A
            // move takes 0.25 s, 15 steps of 1/60 s, and its completion calls Go again, so the
            // chain never ends by itself.
            m_out = !m_out;
            m_rt.MoveAnchoredTo(new Vector2(m_out ? 200 : 0, 0), 0.25f).SetEase(Ease.OutBack).OnComplete(m_next);
        }
    }
}
