using System.Numerics;

namespace Quiz.Engine.Testing;

/// <summary>Records what was played instead of playing it.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    private int m_next;
    /// <summary>Names of the sounds played, in order.</summary>
    public List<string> Played { get; } = new();
    /// <summary>Handles still playing (looping sounds stay until stopped).</summary>
    public HashSet<int> Playing { get; } = new();
    /// <inheritdoc/>
    public int Play(Sound sound, float volume, bool loop)
    {
        Played.Add(sound.Name);
        int h = ++m_next;
        if (loop)
            Playing.Add(h);
        return h;
    }
    /// <inheritdoc/>
    public void Stop(int handle) => Playing.Remove(handle);
    /// <inheritdoc/>
    public void StopAll() => Playing.Clear();
}

/// <summary>Records the web addresses handed to the system.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    /// <summary>Addresses opened, in order.</summary>
    public List<Uri> Opened { get; } = new();
    /// <inheritdoc/>
    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>
/// A scene without a window for tests: a simulated clock stepped frame by frame, a temporary data folder,
/// recording sound and URL services, the scene objects "Canvas" (filling the screen) and "EventSystem",
/// and ways to find objects by path, act on them and read back what they show.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool m_ownsData;

    /// <summary>The game's design size in layout units, which the hosted layouts are drawn for.</summary>
    public static readonly Vector2 DesignSize = new(750, 1334);

    /// <summary>Creates the host. <paramref name="resourceRoot"/>: the Resources folder (default: an empty temporary one);
    /// <paramref name="offscreen"/> and <paramref name="pictureCodec"/>: the drawing and picture services (default: the engine's blank ones).
    /// The scene's reference size is the game's, <see cref="DesignSize"/>.</summary>
    public HeadlessHost(string? resourceRoot = null, Vector2? screenPixels = null, string? dataFolder = null, FontLibrary? fonts = null,
        IOffscreenRenderer? offscreen = null, IPictureCodec? pictureCodec = null)
    {
        m_ownsData = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("quiz-headless-").FullName;
        Clock = new ManualClock();
        Sounds = new RecordingSoundPlayer();
        Urls = new RecordingUrlOpener();
        Scene = new Scene(new EngineServices
        {
            ResourceRoot = resourceRoot ?? System.IO.Path.Combine(DataFolder, "NoResources"),
            DataFolder = DataFolder,
            ReferenceSize = DesignSize,
            RealtimeClock = Clock,
            WallClock = Clock,
            SoundPlayer = Sounds,
            UrlOpener = Urls,
            Fonts = fonts,
            OffscreenRenderer = offscreen ?? new BlankOffscreenRenderer(),
            PictureCodec = pictureCodec ?? new HeaderOnlyPictureCodec(),
        });
        Scene.Host = Frames;
        if (screenPixels is { } s)
            Scene.ScreenPixels = s;
        Scene.CallbackFailed += e => Errors.Add(e);
        Canvas = new GameObject(Scene, "Canvas");
        Canvas.RectTransform.Stretch();
        EventSystem = new GameObject(Scene, "EventSystem");
        EventSystem.AddComponent<EventSystem>();
        Pointer = new TestPointer(this);
    }

    /// <summary>The scene.</summary>
    public Scene Scene { get; }
    /// <summary>What the game asked of the host beside the steps (until a window scene takes the scene over and gets it).</summary>
    public FrameRequests Frames { get; } = new();
    /// <summary>The simulated clock (real time and wall clock), advanced by every step.</summary>
    public ManualClock Clock { get; }
    /// <summary>Sounds played.</summary>
    public RecordingSoundPlayer Sounds { get; }
    /// <summary>Web addresses opened.</summary>
    public RecordingUrlOpener Urls { get; }
    /// <summary>The temporary data folder.</summary>
    public string DataFolder { get; }
    /// <summary>The "Canvas" object, filling the screen.</summary>
    public GameObject Canvas { get; }
    /// <summary>The "EventSystem" object; deactivate it to block input.</summary>
    public GameObject EventSystem { get; }
    /// <summary>The test pointer.</summary>
    public TestPointer Pointer { get; }
    /// <summary>Failures raised inside hooks, routines and handlers (each ended only its callback).</summary>
    public List<Exception> Errors { get; } = new();
    /// <summary>Seconds per stepped frame (default 1/60).</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Steps frames of <see cref="FrameSeconds"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Scene.Step(FrameSeconds);
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Step(Math.Max(1, frames));
    }

    /// <summary>The object at a path (active or not); fails naming the deepest part of the path that exists.</summary>
    public GameObject Get(string path)
    {
        var go = Scene.Find(path, includeInactive: true);
        if (go != null)
            return go;
        var parts = path.Trim('/').Split('/');
        string found = "";
        for (int i = parts.Length - 1; i > 0; i--)
        {
            var prefix = string.Join('/', parts.Take(i));
            if (Scene.Find(prefix, includeInactive: true) is { } p)
            {
                found = $"; '{prefix}' exists with children [{string.Join(", ", p.Children.Select(c => c.Name))}]";
                break;
            }
        }
        throw new InvalidOperationException($"no object at '{path}'{found}");
    }

    /// <summary>Whether an object exists at the path.</summary>
    public bool Exists(string path) => Scene.Find(path, includeInactive: true) != null;

    /// <summary>Whether the object is shown: active in the hierarchy with a group alpha above 0.</summary>
    public bool IsVisible(string path)
    {
        var go = Scene.Find(path, includeInactive: true);
        return go != null && go.ActiveInHierarchy && CanvasGroup.GroupAlpha(go) > 0f;
    }

    /// <summary>The text shown by the object's <see cref="Text"/> (itself or its first descendant with one).</summary>
    public string ReadText(string path)
    {
        var go = Get(path);
        var t = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(includeInactive: true)
            ?? throw new InvalidOperationException($"'{path}' shows no text");
        return t.Content;
    }

    /// <summary>The sprite path ("folder/name") of the object's image, or null when it has none.</summary>
    public string? ReadSprite(string path)
    {
        var img = Get(path).GetComponent<Image>() ?? throw new InvalidOperationException($"'{path}' has no image");
        return img.Sprite?.Path;
    }

    /// <summary>The centre of the object's rect in world layout units.</summary>
    public Vector2 PositionOf(string path) => Get(path).RectTransform.WorldRect.Center;

    /// <summary>Taps the centre of the object: press, one frame, release, one frame (fails when something covers it).</summary>
    public void Tap(string path) => Pointer.AimAt(path).Press().Release();

    /// <summary>Drags from the object's centre by <paramref name="delta"/> layout units in <paramref name="steps"/> moves, then releases.</summary>
    public void Drag(string path, Vector2 delta, int steps = 6) => Pointer.AimAt(path).Press().DragBy(delta, steps).Release();

    /// <summary>A quick drag of 300 units over 3 frames in a direction (for swipe gestures).</summary>
    public void Swipe(string path, Vector2 direction)
    {
        var d = direction == Vector2.Zero ? Vector2.UnitX : Vector2.Normalize(direction);
        Pointer.AimAt(path).Press().DragBy(d * 300f, 3).Release();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails naming <paramref name="step"/> after <paramref name="maxFrames"/>.</summary>
    public void WaitUntil(string step, Func<bool> condition, int maxFrames = 600) => Pointer.WaitUntil(step, condition, maxFrames);

    /// <summary>
    /// The tree under a path (default: the whole scene), one object a line, with its active flag, image sprite
    /// and text, for failure messages.
    /// </summary>
    public string DescribeTree(string? path = null)
    {
        var sb = new System.Text.StringBuilder();
        if (path == null)
        {
            foreach (var r in Scene.Roots)
                Describe(r, 0, sb);
        }
        else
        {
            Describe(Get(path), 0, sb);
        }

        return sb.ToString();
    }

    private static void Describe(GameObject go, int depth, System.Text.StringBuilder sb)
    {
        sb.Append(' ', depth * 2).Append(go.Name);
        if (!go.ActiveSelf)
            sb.Append(" (inactive)");
        if (go.GetComponent<Image>() is { Sprite: { } s })
            sb.Append(" [").Append(s.Path).Append(']');
        if (go.GetComponent<Text>() is { } t)
            sb.Append(" \"").Append(t.Content.Replace("\n", "\\n")).Append('"');
        sb.AppendLine();
        foreach (var c in go.Children)
            Describe(c, depth + 1, sb);
    }

    /// <summary>Fails when any callback failed so far, listing the failures.</summary>
    public void AssertNoErrors()
    {
        if (Errors.Count > 0)
            throw new InvalidOperationException($"{Errors.Count} callback failure(s):{Environment.NewLine}{string.Join(Environment.NewLine, Errors)}");
    }

    /// <summary>Writes pending preferences (as the game does when it quits) and deletes a temporary data folder.</summary>
    public void Dispose()
    {
        if (Scene.Preferences.IsDirty)
            Scene.Preferences.Save();
        if (!m_ownsData)
            return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
