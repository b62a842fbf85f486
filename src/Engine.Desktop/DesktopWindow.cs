using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// The game window: a resizable portrait window that fits the design area with its aspect kept,
/// maps the mouse to touch and Escape to Back, reports focus and minimising, and drives the scene
/// one step and one drawing per frame (a step comes sooner when the scene has a reply to handle or input
/// arrives). Between steps it sleeps until the next one is due or an event comes.
/// </summary>
public sealed class DesktopWindow : Game
{
    private static readonly Color BarColor = new(8, 18, 52);

    private readonly DesktopOptions _options;
    private readonly IWindowScene _scene;
    private readonly GraphicsDeviceManager _graphics;
    private QuadBatcher? _batch;
    private Letterbox _letterbox;
    private bool _pressed;
    private readonly bool[] _keyDown = new bool[WatchedKeys.Length];
    private bool _focused = true;
    private bool _paused;
    private int _framesDrawn;
    private bool _closing;
    private int _lastMouseX = int.MinValue, _lastMouseY = int.MinValue;
    private SdlMouseEvents? _mouseEvents;
    private bool _screenshotRequested;
    private int _frameRate;
    private bool _noSdl;
    private long _drawnVersion = long.MinValue;
    private long _lastDrawTicks;
    private long _firstDrawTicks;

    /// <summary>How long after its first frame the window draws every frame: the window system may still be
    /// giving the window its size, and a still screen drawn into the old surface would stay until the keep-alive.</summary>
    public static readonly TimeSpan Settling = TimeSpan.FromSeconds(0.5);
    private bool _forceDraw = true;
    private readonly FramePacer _pacer = new(wait: WaitForEvent);
    private readonly Func<bool> _wantsEarlyStep;
    private readonly Func<bool> _expectsEarlyStep;

    // Rounded up: a wait that ends a little late costs nothing, one that ends early wakes the loop twice.
    private static bool WaitForEvent(long ticks, bool wakeOnEvents) =>
        SdlEventWait.Wait((int)Math.Min(int.MaxValue, (ticks * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency), wakeOnEvents);

    /// <summary>Longest time the window goes without drawing while nothing changes: a picture uncovered by
    /// another window, or anything the scene could not see change, comes back within it.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(1);

    /// <summary>Keys reported to the scene: Escape (the Back key) and the editing keys of input fields.</summary>
    public static readonly Keys[] WatchedKeys =
    [
        Keys.Escape, Keys.Enter, Keys.Back, Keys.Tab, Keys.Space, Keys.Left, Keys.Right, Keys.Up, Keys.Down, Keys.Delete, Keys.F1,
    ];

    public DesktopWindow(DesktopOptions options, IWindowScene scene)
    {
        _options = options;
        _scene = scene;
        _wantsEarlyStep = () => _scene.WantsEarlyStep;
        _expectsEarlyStep = () => _scene.ExpectsEarlyStep;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // The stencil serves masks shaped by their picture (round avatars).
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SupportedOrientations = DisplayOrientation.Portrait,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, options.TargetFrameRate));
        // The window paces its own frames (FramePacer), so that a step can also run as soon as the scene has
        // something to handle, such as a reply, instead of only at the frame's end.
        IsFixedTimeStep = false;
        if (options.Frames > 0)
        {
            // A counted run draws as fast as it can and steps a fixed time per frame.
            _graphics.SynchronizeWithVerticalRetrace = false;
        }
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.TextInput += (_, e) => _scene.TextInput(e.Character);
    }

    /// <summary>The last screenshot taken (with <see cref="DesktopOptions.Frames"/> or <see cref="RequestScreenshot"/>).</summary>
    public Screenshot? LastScreenshot { get; private set; }

    public Letterbox Letterbox => _letterbox;

    public int FramesDrawn => _framesDrawn;

    /// <summary>Raised once a drawn frame has been presented (start-up figures are taken here).</summary>
    public event Action? Presented;

    /// <summary>Reads the back buffer at the end of the next drawn frame.</summary>
    public void RequestScreenshot() => _screenshotRequested = true;

    protected override void LoadContent()
    {
        _mouseEvents ??= SdlMouseEvents.TryStart();
        _batch = new QuadBatcher(GraphicsDevice);
        _letterbox = MakeLetterbox();
        _scene.Load(GraphicsDevice, _letterbox);
    }

    protected override void UnloadContent()
    {
        _mouseEvents?.Dispose();
        _mouseEvents = null;
        _batch?.Dispose();
        _batch = null;
        _frame?.Dispose();
        _frame = null;
    }

    protected override void Update(GameTime gameTime)
    {
        // The wait comes first, so that the input read below is as fresh as the step.
        float dt = _options.Frames > 0
            ? 1f / Math.Max(1, _options.TargetFrameRate)
            : WaitForStep();
        PollPause();
        AimPresses();
        PollMouse();
        PollWheel();
        PollKeys();
        _scene.Step(dt);
        // Closing waits for the frame to be drawn, so that a screenshot shows the last state.
        if (_scene.WantsToClose) _closing = true;
        ApplyFrameRate();
        base.Update(gameTime);
        // A screen made in this step is drawn after the next step, which runs its start hooks at once: once,
        // so that objects made on every step cannot hold the drawing back.
        bool hold = _options.Frames == 0 && !_closing && !_heldForStarts && _scene.HasPendingStarts;
        _heldForStarts = hold;
        // A step run early (a reply) draws at most once a frame time: a chain of replies would otherwise present
        // a picture for each, each waiting for the display where it keeps time. The drawing put off comes at the
        // latest a frame time after the last one.
        bool soon = _options.Frames == 0 && _pacer.LastWasEarly && !_closing && !_screenshotRequested && !_forceDraw
                    && Stopwatch.GetElapsedTime(_lastDrawTicks) < TargetElapsedTime;
        _drawPutOff = soon;
        // Nothing changed: no draw and no present this frame; the loop waits for the next step.
        if (hold || soon || !WantsDraw())
        {
            SuppressDraw();
            _scene.PrepareIdle();
        }
    }

    private bool _heldForStarts;
    private RetainedFrame? _frame;
    private bool _drawWhole;

    /// <summary>The kept frame, drawn in parts (null before the first frame).</summary>
    public RetainedFrame? Frame => _frame;
    private bool _drawPutOff;

    private readonly PressAim _pressAim = new();

    // A press acts only on the screen it was aimed at.
    private void AimPresses()
    {
        long aim = _pressAim.TickBegins();
        if (aim >= 0) _scene.Shown(aim);
    }

    /// <summary>Steps run before their frame's end because the scene had something to handle.</summary>
    public int EarlySteps => _pacer.EarlySteps;

    /// <summary>Steps without a change to what is drawn after which the window is idle.</summary>
    public const int StillStepsToIdle = 6;

    /// <summary>The time between steps of an idle window: a timer's change (a countdown's second) shows within it;
    /// input, a reply awaited and a change the step makes bring the frame rate back at once.</summary>
    public static readonly TimeSpan IdleStepTime = TimeSpan.FromSeconds(0.1);

    private int _stillSteps;
    private long _stepVersion = long.MinValue;

    /// <summary>Whether the window steps at the idle pace now.</summary>
    public bool Idle => _stillSteps >= StillStepsToIdle;

    private float WaitForStep()
    {
        // Nothing drawn changed for a while, nothing pressed, no frame held back: a slower pace until something does.
        long version = _scene.DrawVersion;
        bool still = version >= 0 && version == _stepVersion && !_pressed && !_drawPutOff && !_heldForStarts
                     && !_forceDraw && !_scene.HasWorkAhead && _framesDrawn >= 2 && Stopwatch.GetElapsedTime(_firstDrawTicks) >= Settling;
        _stepVersion = version;
        _stillSteps = still ? _stillSteps + 1 : 0;
        _pacer.FrameTime = Idle && IdleStepTime > TargetElapsedTime ? IdleStepTime : TargetElapsedTime;
        long dueBy = _drawPutOff ? _lastDrawTicks + (long)(TargetElapsedTime.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
        return _pacer.WaitForStep(_wantsEarlyStep, dueBy, _expectsEarlyStep);
    }

    /// <summary>Frames skipped because nothing had changed.</summary>
    public int FramesSkipped { get; private set; }

    private bool WantsDraw()
    {
        // A counted run draws every frame it counts.
        if (_options.Frames > 0 || _closing || _screenshotRequested || _forceDraw) return true;
        long version = _scene.DrawVersion;
        if (version < 0 || version != _drawnVersion) return true;
        if (_framesDrawn < 2 || Stopwatch.GetElapsedTime(_firstDrawTicks) < Settling) return true;
        if (Stopwatch.GetElapsedTime(_lastDrawTicks) >= KeepAlive) return true;
        FramesSkipped++;
        return false;
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        _forceDraw = false;
        _drawnVersion = _scene.DrawVersion;
        _lastDrawTicks = Stopwatch.GetTimestamp();
        if (_framesDrawn == 0) _firstDrawTicks = _lastDrawTicks;
        _frame ??= new RetainedFrame(device);
        // While the window system may still be sizing the window, every frame is drawn whole.
        bool whole = _drawWhole || _framesDrawn < 2 || Stopwatch.GetElapsedTime(_firstDrawTicks) < Settling;
        _drawWhole = false;
        _frame.DrawScene(_batch!, _scene, _letterbox, BarColor, whole);
        _framesDrawn++;

        bool last = _closing || (_options.Frames > 0 && _framesDrawn >= _options.Frames);
        if (_screenshotRequested || (last && _options.ScreenshotPath != null))
        {
            _screenshotRequested = false;
            LastScreenshot = Screenshot.Capture(device);
            if (last && _options.ScreenshotPath != null) LastScreenshot.SavePng(_options.ScreenshotPath);
        }
        base.Draw(gameTime);
        if (last) Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _pressAim.Presented(_scene.TreeVersion);
        Presented?.Invoke();
    }

    private void ApplyFrameRate()
    {
        int rate = Math.Max(1, _scene.TargetFrameRate);
        if (rate == _frameRate) return;
        _frameRate = rate;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _scene.Close();
        base.OnExiting(sender, args);
    }

    private Letterbox MakeLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new Letterbox(pp.BackBufferWidth, pp.BackBufferHeight, _options.DesignWidth, _options.DesignHeight);
    }

    private void OnResize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        if (GraphicsDevice == null) return;
        _forceDraw = true;
        _drawWhole = true;
        _letterbox = MakeLetterbox();
        _scene.Resize(_letterbox);
    }

    private void PollMouse()
    {
        if (_mouseEvents != null)
        {
            while (_mouseEvents.TryTake(out var e))
            {
                switch (e.Kind)
                {
                    case SdlMouseEvents.Kind.Down: Press(e.X, e.Y); break;
                    case SdlMouseEvents.Kind.Up: Release(e.X, e.Y); break;
                    default: Move(e.X, e.Y); break;
                }
            }
            return;
        }
        PollMouseState();
    }

    private void Press(int x, int y)
    {
        // A press only counts on the design area, not on the bars around it.
        if (_pressed || !_letterbox.Contains(x, y)) return;
        _pressed = true;
        Remember(x, y);
        var p = _letterbox.ToDesign(x, y);
        _scene.PointerDown(p.X, p.Y);
    }

    private void Release(int x, int y)
    {
        if (!_pressed) return;
        _pressed = false;
        Remember(x, y);
        var p = _letterbox.ToDesign(x, y);
        _scene.PointerUp(p.X, p.Y);
    }

    private void Move(int x, int y)
    {
        if (!_pressed || (x == _lastMouseX && y == _lastMouseY)) return;
        Remember(x, y);
        var p = _letterbox.ToDesign(x, y);
        _scene.PointerMove(p.X, p.Y);
    }

    private void Remember(int x, int y)
    {
        _lastMouseX = x;
        _lastMouseY = y;
    }

    // Where SDL events cannot be watched: the state once a frame (a very quick click can slip through).
    private void PollMouseState()
    {
        if (!IsActive && !_pressed) return;
        var mouse = Mouse.GetState(Window);
        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (down && !_pressed) Press(mouse.X, mouse.Y);
        else if (!down && _pressed) Release(mouse.X, mouse.Y);
        else if (down) Move(mouse.X, mouse.Y);
    }

    private int _lastWheel, _lastWheelX;
    private bool _wheelSeen;

    // One notch of the wheel is 120 in MonoGame's running totals.
    private void PollWheel()
    {
        var mouse = Mouse.GetState(Window);
        int wheel = mouse.ScrollWheelValue, wheelX = mouse.HorizontalScrollWheelValue;
        if (_wheelSeen && IsActive && (wheel != _lastWheel || wheelX != _lastWheelX) && _letterbox.Contains(mouse.X, mouse.Y))
        {
            var p = _letterbox.ToDesign(mouse.X, mouse.Y);
            _scene.Wheel(p.X, p.Y, (wheelX - _lastWheelX) / 120f, (wheel - _lastWheel) / 120f);
        }
        _lastWheel = wheel;
        _lastWheelX = wheelX;
        _wheelSeen = true;
    }

    private void PollKeys()
    {
        var keyboard = Keyboard.GetState();
        for (int i = 0; i < WatchedKeys.Length; i++)
        {
            bool down = IsActive && keyboard.IsKeyDown(WatchedKeys[i]);
            if (down == _keyDown[i]) continue;
            _keyDown[i] = down;
            _scene.Key(WatchedKeys[i], down);
        }
    }

    private void SetFocus(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        _forceDraw = true;
        if (!focused && _pressed)
        {
            // Losing the window mid-press must not leave a pointer held down.
            _pressed = false;
            var p = _letterbox.ToDesign(_lastMouseX, _lastMouseY);
            _scene.PointerUp(p.X, p.Y);
        }
        _scene.Focus(focused);
    }

    private void PollPause()
    {
        bool minimised = IsMinimised();
        if (minimised == _paused) return;
        _paused = minimised;
        _scene.Pause(minimised);
    }

    private const uint SdlWindowMinimised = 0x40;

    private bool IsMinimised()
    {
        if (_noSdl) return false;
        try
        {
            return Window.Handle != IntPtr.Zero && (SDL_GetWindowFlags(Window.Handle) & SdlWindowMinimised) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noSdl = true;
            return false;
        }
    }

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetWindowFlags(IntPtr window);
}
