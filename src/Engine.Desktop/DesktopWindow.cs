using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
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

    private readonly DesktopOptions m_options;
    private readonly IWindowScene m_scene;
    [SuppressMessage("Usage", "CA2213", Justification = "Game.Dispose disposes the graphics device manager made for it.")]
    private readonly GraphicsDeviceManager m_graphics;
    private QuadBatcher? m_batch;
    private Letterbox m_letterbox;
    private bool m_pressed;
    private readonly bool[] m_keyDown = new bool[WatchedKeys.Length];
    private bool m_focused = true;
    private bool m_paused;
    private int m_framesDrawn;
    private bool m_closing;
    private int m_lastMouseX = int.MinValue, m_lastMouseY = int.MinValue;
    private SdlMouseEvents? m_mouseEvents;
    private bool m_screenshotRequested;
    private int m_frameRate;
    private bool m_noSdl;
    private long m_drawnVersion = long.MinValue;
    private long m_lastDrawTicks;
    private long m_firstDrawTicks;

    /// <summary>How long after its first frame the window draws every frame: the window system may still be
    /// giving the window its size, and a still screen drawn into the old surface would stay until the keep-alive.</summary>
    public static readonly TimeSpan Settling = TimeSpan.FromSeconds(0.5);
    private bool m_forceDraw = true;
    private readonly FramePacer m_pacer = new(wait: WaitForEvent);
    private readonly Func<bool> m_wantsEarlyStep;
    private readonly Func<bool> m_expectsEarlyStep;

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
        m_options = options;
        m_scene = scene;
        m_wantsEarlyStep = () => m_scene.WantsEarlyStep;
        m_expectsEarlyStep = () => m_scene.ExpectsEarlyStep;
        m_graphics = new GraphicsDeviceManager(this)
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
            m_graphics.SynchronizeWithVerticalRetrace = false;
        }
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.TextInput += (_, e) => m_scene.TextInput(e.Character);
    }

    /// <summary>The last screenshot taken (with <see cref="DesktopOptions.Frames"/> or <see cref="RequestScreenshot"/>).</summary>
    public Screenshot? LastScreenshot { get; private set; }

    public Letterbox Letterbox => m_letterbox;

    public int FramesDrawn => m_framesDrawn;

    /// <summary>Raised once a drawn frame has been presented (start-up figures are taken here).</summary>
    public event Action? Presented;

    /// <summary>Reads the back buffer at the end of the next drawn frame.</summary>
    public void RequestScreenshot() => m_screenshotRequested = true;

    protected override void LoadContent()
    {
        m_mouseEvents ??= SdlMouseEvents.TryStart();
        m_batch = new QuadBatcher(GraphicsDevice);
        m_letterbox = MakeLetterbox();
        m_scene.Load(GraphicsDevice, m_letterbox);
    }

    protected override void UnloadContent() => ReleaseContent();

    private void ReleaseContent()
    {
        m_mouseEvents?.Dispose();
        m_mouseEvents = null;
        m_batch?.Dispose();
        m_batch = null;
        m_frame?.Dispose();
        m_frame = null;
    }

    protected override void Dispose(bool disposing)
    {
        // A window disposed without having run to its end has not unloaded its content.
        if (disposing)
            ReleaseContent();
        base.Dispose(disposing);
    }

    protected override void Update(GameTime gameTime)
    {
        // The wait comes first, so that the input read below is as fresh as the step.
        float dt = m_options.Frames > 0
            ? 1f / Math.Max(1, m_options.TargetFrameRate)
            : WaitForStep();
        PollPause();
        AimPresses();
        PollMouse();
        PollWheel();
        PollKeys();
        m_scene.Step(dt);
        // Closing waits for the frame to be drawn, so that a screenshot shows the last state.
        if (m_scene.WantsToClose)
            m_closing = true;
        ApplyFrameRate();
        base.Update(gameTime);
        // A screen made in this step is drawn after the next step, which runs its start hooks at once: once,
        // so that objects made on every step cannot hold the drawing back.
        bool hold = m_options.Frames == 0 && !m_closing && !m_heldForStarts && m_scene.HasPendingStarts;
        m_heldForStarts = hold;
        // A step run early (a reply) draws at most once a frame time: a chain of replies would otherwise present
        // a picture for each, each waiting for the display where it keeps time. The drawing put off comes at the
        // latest a frame time after the last one.
        bool soon = m_options.Frames == 0 && m_pacer.LastWasEarly && !m_closing && !m_screenshotRequested && !m_forceDraw
                    && Stopwatch.GetElapsedTime(m_lastDrawTicks) < TargetElapsedTime;
        m_drawPutOff = soon;
        // Nothing changed: no draw and no present this frame; the loop waits for the next step.
        if (hold || soon || !WantsDraw())
        {
            SuppressDraw();
            m_scene.PrepareIdle();
        }
    }

    private bool m_heldForStarts;
    private RetainedFrame? m_frame;
    private bool m_drawWhole;

    /// <summary>The kept frame, drawn in parts (null before the first frame).</summary>
    public RetainedFrame? Frame => m_frame;
    private bool m_drawPutOff;

    private readonly PressAim m_pressAim = new();

    // A press acts only on the screen it was aimed at.
    private void AimPresses()
    {
        long aim = m_pressAim.TickBegins();
        if (aim >= 0)
            m_scene.Shown(aim);
    }

    /// <summary>Steps run before their frame's end because the scene had something to handle.</summary>
    public int EarlySteps => m_pacer.EarlySteps;

    /// <summary>Steps without a change to what is drawn after which the window is idle.</summary>
    public const int StillStepsToIdle = 6;

    /// <summary>The time between steps of an idle window: a timer's change (a countdown's second) shows within it;
    /// input, a reply awaited and a change the step makes bring the frame rate back at once.</summary>
    public static readonly TimeSpan IdleStepTime = TimeSpan.FromSeconds(0.1);

    private int m_stillSteps;
    private long m_stepVersion = long.MinValue;

    /// <summary>Whether the window steps at the idle pace now.</summary>
    public bool Idle => m_stillSteps >= StillStepsToIdle;

    private float WaitForStep()
    {
        // Nothing drawn changed for a while, nothing pressed, no frame held back: a slower pace until something does.
        long version = m_scene.DrawVersion;
        bool still = version >= 0 && version == m_stepVersion && !m_pressed && !m_drawPutOff && !m_heldForStarts
                     && !m_forceDraw && !m_scene.HasWorkAhead && m_framesDrawn >= 2 && Stopwatch.GetElapsedTime(m_firstDrawTicks) >= Settling;
        m_stepVersion = version;
        m_stillSteps = still ? m_stillSteps + 1 : 0;
        m_pacer.FrameTime = Idle && IdleStepTime > TargetElapsedTime ? IdleStepTime : TargetElapsedTime;
        long dueBy = m_drawPutOff ? m_lastDrawTicks + (long)(TargetElapsedTime.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
        return m_pacer.WaitForStep(m_wantsEarlyStep, dueBy, m_expectsEarlyStep);
    }

    /// <summary>Frames skipped because nothing had changed.</summary>
    public int FramesSkipped { get; private set; }

    private bool WantsDraw()
    {
        // A counted run draws every frame it counts.
        if (m_options.Frames > 0 || m_closing || m_screenshotRequested || m_forceDraw)
            return true;
        long version = m_scene.DrawVersion;
        if (version < 0 || version != m_drawnVersion)
            return true;
        if (m_framesDrawn < 2 || Stopwatch.GetElapsedTime(m_firstDrawTicks) < Settling)
            return true;
        if (Stopwatch.GetElapsedTime(m_lastDrawTicks) >= KeepAlive)
            return true;
        FramesSkipped++;
        return false;
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        m_forceDraw = false;
        m_drawnVersion = m_scene.DrawVersion;
        m_lastDrawTicks = Stopwatch.GetTimestamp();
        if (m_framesDrawn == 0)
            m_firstDrawTicks = m_lastDrawTicks;
        m_frame ??= new RetainedFrame(device);
        // While the window system may still be sizing the window, every frame is drawn whole.
        bool whole = m_drawWhole || m_framesDrawn < 2 || Stopwatch.GetElapsedTime(m_firstDrawTicks) < Settling;
        m_drawWhole = false;
        m_frame.DrawScene(m_batch!, m_scene, m_letterbox, BarColor, whole);
        m_framesDrawn++;

        bool last = m_closing || (m_options.Frames > 0 && m_framesDrawn >= m_options.Frames);
        if (m_screenshotRequested || (last && m_options.ScreenshotPath != null))
        {
            m_screenshotRequested = false;
            LastScreenshot = Screenshot.Capture(device);
            if (last && m_options.ScreenshotPath != null)
                LastScreenshot.SavePng(m_options.ScreenshotPath);
        }
        base.Draw(gameTime);
        if (last)
            Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        m_pressAim.Presented(m_scene.TreeVersion);
        Presented?.Invoke();
    }

    private void ApplyFrameRate()
    {
        int rate = Math.Max(1, m_scene.TargetFrameRate);
        if (rate == m_frameRate)
            return;
        m_frameRate = rate;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        m_scene.Close();
        base.OnExiting(sender, args);
    }

    private Letterbox MakeLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new Letterbox(pp.BackBufferWidth, pp.BackBufferHeight, m_options.DesignWidth, m_options.DesignHeight);
    }

    private void OnResize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            return;
        if (m_graphics.PreferredBackBufferWidth != bounds.Width || m_graphics.PreferredBackBufferHeight != bounds.Height)
        {
            m_graphics.PreferredBackBufferWidth = bounds.Width;
            m_graphics.PreferredBackBufferHeight = bounds.Height;
            m_graphics.ApplyChanges();
        }
        if (GraphicsDevice == null)
            return;
        m_forceDraw = true;
        m_drawWhole = true;
        m_letterbox = MakeLetterbox();
        m_scene.Resize(m_letterbox);
    }

    private void PollMouse()
    {
        if (m_mouseEvents != null)
        {
            while (m_mouseEvents.TryTake(out var e))
            {
                switch (e.Kind)
                {
                    case SdlMouseEvents.Kind.Down:
                        Press(e.X, e.Y);
                        break;
                    case SdlMouseEvents.Kind.Up:
                        Release(e.X, e.Y);
                        break;
                    default:
                        Move(e.X, e.Y);
                        break;
                }
            }
            return;
        }
        PollMouseState();
    }

    private void Press(int x, int y)
    {
        // A press only counts on the design area, not on the bars around it.
        if (m_pressed || !m_letterbox.Contains(x, y))
            return;
        m_pressed = true;
        Remember(x, y);
        var p = m_letterbox.ToDesign(x, y);
        m_scene.PointerDown(p.X, p.Y);
    }

    private void Release(int x, int y)
    {
        if (!m_pressed)
            return;
        m_pressed = false;
        Remember(x, y);
        var p = m_letterbox.ToDesign(x, y);
        m_scene.PointerUp(p.X, p.Y);
    }

    private void Move(int x, int y)
    {
        if (!m_pressed || (x == m_lastMouseX && y == m_lastMouseY))
            return;
        Remember(x, y);
        var p = m_letterbox.ToDesign(x, y);
        m_scene.PointerMove(p.X, p.Y);
    }

    private void Remember(int x, int y)
    {
        m_lastMouseX = x;
        m_lastMouseY = y;
    }

    // Where SDL events cannot be watched: the state once a frame (a very quick click can slip through).
    private void PollMouseState()
    {
        if (!IsActive && !m_pressed)
            return;
        var mouse = Mouse.GetState(Window);
        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (down && !m_pressed)
            Press(mouse.X, mouse.Y);
        else if (!down && m_pressed)
            Release(mouse.X, mouse.Y);
        else if (down)
            Move(mouse.X, mouse.Y);
    }

    private int m_lastWheel, m_lastWheelX;
    private bool m_wheelSeen;

    // One notch of the wheel is 120 in MonoGame's running totals.
    private void PollWheel()
    {
        var mouse = Mouse.GetState(Window);
        int wheel = mouse.ScrollWheelValue, wheelX = mouse.HorizontalScrollWheelValue;
        if (m_wheelSeen && IsActive && (wheel != m_lastWheel || wheelX != m_lastWheelX) && m_letterbox.Contains(mouse.X, mouse.Y))
        {
            var p = m_letterbox.ToDesign(mouse.X, mouse.Y);
            m_scene.Wheel(p.X, p.Y, (wheelX - m_lastWheelX) / 120f, (wheel - m_lastWheel) / 120f);
        }
        m_lastWheel = wheel;
        m_lastWheelX = wheelX;
        m_wheelSeen = true;
    }

    private void PollKeys()
    {
        var keyboard = Keyboard.GetState();
        for (int i = 0; i < WatchedKeys.Length; i++)
        {
            bool down = IsActive && keyboard.IsKeyDown(WatchedKeys[i]);
            if (down == m_keyDown[i])
                continue;
            m_keyDown[i] = down;
            m_scene.Key(WatchedKeys[i], down);
        }
    }

    private void SetFocus(bool focused)
    {
        if (focused == m_focused)
            return;
        m_focused = focused;
        m_forceDraw = true;
        if (!focused && m_pressed)
        {
            // Losing the window mid-press must not leave a pointer held down.
            m_pressed = false;
            var p = m_letterbox.ToDesign(m_lastMouseX, m_lastMouseY);
            m_scene.PointerUp(p.X, p.Y);
        }
        m_scene.Focus(focused);
    }

    private void PollPause()
    {
        bool minimised = IsMinimised();
        if (minimised == m_paused)
            return;
        m_paused = minimised;
        m_scene.Pause(minimised);
    }

    private const uint SdlWindowMinimised = 0x40;

    private bool IsMinimised()
    {
        if (m_noSdl)
            return false;
        try
        {
            return Window.Handle != IntPtr.Zero && (SDL_GetWindowFlags(Window.Handle) & SdlWindowMinimised) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            m_noSdl = true;
            return false;
        }
    }

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetWindowFlags(IntPtr window);
}
