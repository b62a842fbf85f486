using Microsoft.Xna.Framework.Graphics;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Quiz.Engine.Desktop;

/// <summary>Connects an engine scene to the window: input in layout units, focus and pause, the step and the drawing.
/// It is the scene's <see cref="Scene.Host"/>: pictures asked for ahead go to the renderer, and the wake checks are
/// what the window asks while it waits.</summary>
public sealed class EngineWindowScene : IWindowScene, IFrameHost, IDisposable
{
    private readonly Scene _scene;
    private readonly DesktopPictureCodec? _codec;
    private SceneRenderer? _renderer;
    private GraphicsDevice? _device;
    private QuadBatcher? _offscreenBatch;
    private bool _closed;
    private readonly WakeChecks _wakeChecks;

    public EngineWindowScene(Scene scene)
    {
        _scene = scene;
        _codec = scene.Services.PictureCodec as DesktopPictureCodec;
        // A frame that changed a preference does not wait for the disk.
        scene.Preferences.WritesInBackground = true;
        Preferences.WarmUp();
        _wakeChecks = new WakeChecks(scene.ReportFailure);
        // What the game asked for before the window took the scene waits for the renderer's first preparation.
        _takingOver = true;
        scene.Host = this;
        _takingOver = false;
    }

    private readonly PictureDecoder _decoder = new();
    private readonly bool _takingOver; // true only while the constructor takes the scene over

    // Asked for ahead before the renderer exists, and not sent to the decoder yet.
    private readonly Queue<Sprite> _asked = new();

    /// <summary>Pictures asked for ahead start decoding at once, also before the window has its device.</summary>
    public void PrepareAhead(IEnumerable<Sprite> sprites)
    {
        if (_renderer != null)
        {
            _renderer.PrepareAhead(sprites);
            return;
        }
        // The start scene may be built on another thread while the window loads.
        lock (_asked)
        {
            foreach (var sprite in sprites) _asked.Enqueue(sprite);
            if (_takingOver) return;
            while (_asked.TryDequeue(out var sprite)) _decoder.Ask(sprite.FilePath);
        }
    }

    /// <inheritdoc/>
    public void AddWakeCheck(Func<bool> check, Func<bool>? expecting) => _wakeChecks.Add(check, expecting);

    /// <inheritdoc/>
    public void RemoveWakeCheck(Func<bool> check) => _wakeChecks.Remove(check);

    public Scene Scene => _scene;

    /// <summary>The renderer, once the window has a graphics device.</summary>
    public SceneRenderer? Renderer => _renderer;

    /// <summary>Called after the device exists and before the first frame, to build the start scene.</summary>
    public event Action<EngineWindowScene>? Loaded;

    public void Load(GraphicsDevice device, Letterbox letterbox)
    {
        _device = device;
        var renderer = new SceneRenderer(device, _decoder);
        lock (_asked)
        {
            renderer.Ask(_asked);
            _asked.Clear();
            _renderer = renderer;
        }
        _codec?.Attach(device);
        Resize(letterbox);
        Loaded?.Invoke(this);
    }

    public void Resize(Letterbox letterbox)
    {
        _scene.MarkDrawDirty();
        // The scene sees only the design area, so its layout size stays the design size.
        _scene.ScreenPixels = new System.Numerics.Vector2(letterbox.DesignWidth * letterbox.Scale, letterbox.DesignHeight * letterbox.Scale);
    }

    // Input may change what is shown in ways a handler does not set through a drawn property: redraw after it.
    public void PointerDown(float x, float y)
    {
        _scene.MarkDrawDirty();
        _scene.Input.PointerDown(ToWorld(x, y));
    }

    public void PointerMove(float x, float y)
    {
        _scene.MarkDrawDirty();
        _scene.Input.PointerMove(ToWorld(x, y));
    }

    public void PointerUp(float x, float y)
    {
        _scene.MarkDrawDirty();
        _scene.Input.PointerUp(ToWorld(x, y));
    }

    public void Key(Keys key, bool down)
    {
        _scene.MarkDrawDirty();
        if (MapKey(key) is { } k) _scene.Input.SetKey(k, down);
    }

    public void TextInput(char character)
    {
        _scene.MarkDrawDirty();
        // Editing keys arrive as keys; only printable characters are typed text.
        if (!char.IsControl(character)) _scene.Input.TypeText(character.ToString());
    }

    public void Wheel(float x, float y, float notchesX, float notchesY)
    {
        _scene.MarkDrawDirty();
        Engine.Wheel.Send(_scene, ToWorld(x, y), new System.Numerics.Vector2(notchesX, notchesY));
    }

    public long DrawVersion => _scene.DrawVersion;

    public void Focus(bool focused)
    {
        _scene.MarkDrawDirty();
        _scene.Application.NotifyFocus(focused);
    }

    public void Pause(bool paused)
    {
        _scene.MarkDrawDirty();
        _scene.Application.NotifyPause(paused);
    }

    public void Step(float dt) => _scene.Step(dt);

    public long TreeVersion => _scene.TreeVersion;

    public void Shown(long treeVersion) => _scene.Input.FrameShown(treeVersion);

    public bool WantsEarlyStep => _scene.HasPendingStarts || _wakeChecks.AnySays();

    public bool ExpectsEarlyStep => _wakeChecks.AnyExpected();

    public bool HasPendingStarts => _scene.HasPendingStarts;

    public int TargetFrameRate => _scene.Application.TargetFrameRate;

    public bool WantsToClose => _scene.Application.QuitRequested;

    public void Close()
    {
        // Quit hooks run and preferences are written once, however the window closes.
        if (_closed) return;
        _closed = true;
        _scene.Shutdown();
    }

    public void Prepare() => _renderer?.Prepare(_scene);

    public void PrepareIdle() => _renderer?.PrepareAheadOnly();

    public bool HasWorkAhead => _asked.Count > 0 || _renderer is { PendingAhead: > 0 };

    public void Draw(QuadBatcher batch, Letterbox letterbox) => _renderer?.Draw(_scene, batch, letterbox);

    /// <summary>
    /// Draws <paramref name="root"/> and everything beneath it into a new picture of the given size, off
    /// screen (a share card). Call on the window's thread once it is loaded; the picture owns a texture
    /// that <see cref="IPictureCodec.EncodeJpeg"/> can read.
    /// </summary>
    public Picture RenderToPicture(GameObject root, int width, int height)
    {
        var renderer = _renderer ?? throw new InvalidOperationException("the window has no graphics device yet");
        _offscreenBatch ??= new QuadBatcher(_device!);
        return OffscreenRenderer.Render(renderer, _offscreenBatch, root, width, height);
    }

    /// <summary>A design point (top-left origin, y down) as layout world coordinates (bottom-left origin, y up).</summary>
    private System.Numerics.Vector2 ToWorld(float x, float y) =>
        new(x, _scene.LayoutSize.Y - y);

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
        _offscreenBatch?.Dispose();
        _renderer?.Dispose();
        _decoder.Dispose();
    }
}
