using System.Runtime.InteropServices;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Mouse presses, releases and moves as the window system reports them, in order. Polling the mouse once
/// a frame misses a click whose press and release both fall between two frames (a quick tap on a
/// touchpad); watching the SDL event queue that MonoGame pumps does not.
/// </summary>
internal sealed class SdlMouseEvents : IDisposable
{
    public enum Kind : byte { Down, Up, Move }

    public readonly record struct MouseEvent(Kind Kind, int X, int Y);

    private const uint SdlMouseMotion = 0x400, SdlMouseButtonDown = 0x401, SdlMouseButtonUp = 0x402;
    private const byte SdlButtonLeft = 1;
    private const int Capacity = 256;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    private readonly MouseEvent[] m_ring = new MouseEvent[Capacity];
    private readonly object m_lock = new();
    private readonly EventWatch m_watch; // kept here so the collector never frees what SDL calls
    private int m_head, m_count;

    private SdlMouseEvents()
    {
        m_watch = OnEvent;
        SDL_AddEventWatch(m_watch, IntPtr.Zero);
    }

    /// <summary>Starts watching; null where SDL cannot be reached (events are then polled).</summary>
    public static SdlMouseEvents? TryStart()
    {
        try
        {
            return new SdlMouseEvents();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public bool TryTake(out MouseEvent e)
    {
        lock (m_lock)
        {
            if (m_count == 0)
            {
                e = default;
                return false;
            }
            e = m_ring[m_head];
            m_head = (m_head + 1) % Capacity;
            m_count--;
            return true;
        }
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (4 bytes each), x, y.
        uint type = (uint)Marshal.ReadInt32(sdlEvent, 0);
        if (type == SdlMouseButtonDown || type == SdlMouseButtonUp)
        {
            if (Marshal.ReadByte(sdlEvent, 16) == SdlButtonLeft)
                Add(new MouseEvent(type == SdlMouseButtonDown ? Kind.Down : Kind.Up, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24)));
        }
        else if (type == SdlMouseMotion)
        {
            Add(new MouseEvent(Kind.Move, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24)));
        }
        return 1;
    }

    private void Add(MouseEvent e)
    {
        lock (m_lock)
        {
            if (m_count == Capacity)
            {
                // A backlog this long means nobody reads: drop the oldest.
                m_head = (m_head + 1) % Capacity;
                m_count--;
            }
            m_ring[(m_head + m_count) % Capacity] = e;
            m_count++;
        }
    }

    public void Dispose()
    {
        try
        {
            SDL_DelEventWatch(m_watch, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventWatch filter, IntPtr userData);

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventWatch filter, IntPtr userData);
}
