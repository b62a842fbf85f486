using Microsoft.Xna.Framework.Graphics;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Quiz.Engine.Desktop;

/// <summary>Connects an engine scene to the window: input in layout units, focus and pause, the step and the drawing.
/// It is the scene's <see cref="Scene.Host"/>: pictures asked for ahead go to the renderer, and the wake checks are
/// what the window asks while it waits.</summary>
public sealed class EngineWindowScene : IWindowScene, IFrameHost, IDisposable
{
    private readonly Scene m_scene;
    private readonly DesktopPictureCodec? m_codec;
    private SceneRenderer? m_renderer;
    private GraphicsDevice? m_device;
    private QuadBatcher? m_offscreenBatch;
    private bool m_closed;
    private readonly WakeChecks m_wakeChecks;

    public EngineWindowScene(Scene scene)
    {
        m_scene = scene;
        m_codec = scene.Services.PictureCodec as DesktopPictureCodec;
        // A frame that changed a preference does not wait for the disk.
        scene.Preferences.WritesInBackground = true;
        Preferences.WarmUp();
        m_wakeChecks = new WakeChecks(scene.ReportFailure);
        // What the game asked for before the window took the scene waits for the renderer's first preparation.
        m_takingOver = true;
        scene.Host = this;
        m_takingOver = false;
    }

    private readonly PictureDecoder m_decoder = new();
    private readonly bool m_takingOver; // true only while the constructor takes the scene over

    // Asked for ahead before the renderer exists, and not sent to the decoder yet.
    private readonly Queue<Sprite> m_asked = new();

    /// <summary>Pictures asked for ahead start decoding at once, also before the window has its device.</summary>
    public void PrepareAhead(IEnumerable<Sprite> sprites)
    {
        if (m_renderer != null)
        {
            m_renderer.PrepareAhead(sprites);
            return;
        }
        // The start scene may be built on another thread while the window loads.
        lock (m_asked)
        {
            foreach (var sprite in sprites)
                m_asked.Enqueue(sprite);
            if (m_takingOver)
                return;
            while (m_asked.TryDequeue(out var sprite))
                m_decoder.Ask(sprite.FilePath);
        }
    }

    /// <inheritdoc/>
    public void AddWakeCheck(Func<bool> check, Func<bool>? expecting) => m_wakeChecks.Add(check, expecting);

    /// <inheritdoc/>
    public void RemoveWakeCheck(Func<bool> check) => m_wakeChecks.Remove(check);

    public Scene Scene => m_scene;

    /// <summary>The renderer, once the window has a graphics device.</summary>
    public SceneRenderer? Renderer => m_renderer;

    /// <summary>Called after the device exists and before the first frame, to build the start scene.</summary>
    public event Action<EngineWindowScene>? Loaded;

    public void Load(GraphicsDevice device, Letterbox letterbox)
    {
        m_device = device;
        var renderer = new SceneRenderer(device, m_decoder);
        lock (m_asked)
        {
            renderer.Ask(m_asked);
            m_asked.Clear();
            m_renderer = renderer;
        }
        m_codec?.Attach(device);
        Resize(letterbox);
        Loaded?.Invoke(this);
    }

    public void Resize(Letterbox letterbox)
    {
        m_scene.MarkDrawDirty();
        // The scene sees only the design area, so its layout size stays the design size.
        m_scene.ScreenPixels = new System.Numerics.Vector2(letterbox.DesignWidth * letterbox.Scale, letterbox.DesignHeight * letterbox.Scale);
    }

    // Input may change what is shown in ways a handler does not set through a drawn property: redraw after it.
    public void PointerDown(float x, float y)
    {
        m_scene.MarkDrawDirty();
        m_scene.Input.PointerDown(ToWorld(x, y));
    }

    public void PointerMove(float x, float y)
    {
        m_scene.MarkDrawDirty();
        m_scene.Input.PointerMove(ToWorld(x, y));
    }

    public void PointerUp(float x, float y)
    {
        m_scene.MarkDrawDirty();
        m_scene.Input.PointerUp(ToWorld(x, y));
    }

    public void Key(Keys key, bool down)
    {
        m_scene.MarkDrawDirty();
        if (MapKey(key) is { } k)
            m_scene.Input.SetKey(k, down);
    }

    public void TextInput(char character)
    {
        m_scene.MarkDrawDirty();
        // Editing keys arrive as keys; only printable characters are typed text.
        if (!char.IsControl(character))
            m_scene.Input.TypeText(character.ToString());
    }

    public void Wheel(float x, float y, float notchesX, float notchesY)
    {
        m_scene.MarkDrawDirty();
        Engine.Wheel.Send(m_scene, ToWorld(x, y), new System.Numerics.Vector2(notchesX, notchesY));
    }

    public long DrawVersion => m_scene.DrawVersion;

    public void Focus(bool focused)
    {
        m_scene.MarkDrawDirty();
        m_scene.Application.NotifyFocus(focused);
    }

    public void Pause(bool paused)
    {
        m_scene.MarkDrawDirty();
        m_scene.Application.NotifyPause(paused);
    }

    public void Step(float dt) => m_scene.Step(dt);

    public long TreeVersion => m_scene.TreeVersion;

    public void Shown(long treeVersion) => m_scene.Input.FrameShown(treeVersion);

    public bool WantsEarlyStep => m_scene.HasPendingStarts || m_wakeChecks.AnySays();

    public bool ExpectsEarlyStep => m_wakeChecks.AnyExpected();

    public bool HasPendingStarts => m_scene.HasPendingStarts;

    public int TargetFrameRate => m_scene.Application.TargetFrameRate;

    public bool WantsToClose => m_scene.Application.QuitRequested;

    public void Close()
    {
        // Quit hooks run and preferences are written once, however the window closes.
        if (m_closed)
            return;
        m_closed = true;
        m_scene.Shutdown();
    }

    public void Prepare() => m_renderer?.Prepare(m_scene);

    public void PrepareIdle() => m_renderer?.PrepareAheadOnly();

    public bool HasWorkAhead => m_asked.Count > 0 || m_renderer is { PendingAhead: > 0 };

    public void Draw(QuadBatcher batch, Letterbox letterbox) => m_renderer?.Draw(m_scene, batch, letterbox);

    /// <summary>
    /// Draws <paramref name="root"/> and everything beneath it into a new picture of the given size, off
    /// screen (a share card). Call on the window's thread once it is loaded; the picture owns a texture
    /// that <see cref="IPictureCodec.EncodeJpeg"/> can read.
    /// </summary>
    public Picture RenderToPicture(GameObject root, int width, int height)
    {
        var renderer = m_renderer ?? throw new InvalidOperationException("the window has no graphics device yet");
        m_offscreenBatch ??= new QuadBatcher(m_device!);
        return OffscreenRenderer.Render(renderer, m_offscreenBatch, root, width, height);
    }

    /// <summary>A design point (top-left origin, y down) as layout world coordinates (bottom-left origin, y up).</summary>
    private System.Numerics.Vector2 ToWorld(float x, float y) =>
        new(x, m_scene.LayoutSize.Y - y);

    private static Key? MapKey(Keys key) => key switch
    {
        Keys.Escape => Engine.Key.Escape,
        Keys.Enter => Engine.Key.Enter,
        Keys.Back => Engine.Key.Backspace,
        Keys.Tab => Engine.Key.Tab,
        Keys.Space => Engine.Key.Space,
        Keys.Left => Engine.Key.Left,
        Keys.Right => Engine.Key.Right,
        Keys.Up => Engine.Key.Up,
        Keys.Down => Engine.Key.Down,
        Keys.Delete => Engine.Key.Delete,
        Keys.F1 => Engine.Key.F1,
        _ => null,
    };

    public void Dispose()
    {
        m_offscreenBatch?.Dispose();
        m_renderer?.Dispose();
        m_decoder.Dispose();
    }
}
