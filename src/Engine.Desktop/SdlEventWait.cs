using System.Runtime.InteropServices;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Sleeps until a time or until the window system has an event (input, a window change), without taking the
/// event: the window's own loop reads it next. Where SDL cannot be reached, a plain sleep.
/// </summary>
public static class SdlEventWait
{
    // SDL_POLLSENTINEL: a pump adds one to the queue, which would end every wait at once.
    private const uint PollSentinel = 0x7F00;
    private const int Ignore = 0;
    private static bool s_unavailable;
    private static bool s_prepared;

    /// <summary>Waits at most <paramref name="milliseconds"/>; true when an event is waiting (only with <paramref name="wakeOnEvents"/>).</summary>
    public static bool Wait(int milliseconds, bool wakeOnEvents)
    {
        if (milliseconds <= 0)
        {
            Thread.Yield();
            return false;
        }
        if (!wakeOnEvents || s_unavailable)
        {
            Thread.Sleep(milliseconds);
            return false;
        }
        try
        {
            if (!s_prepared)
            {
                SDL_EventState(PollSentinel, Ignore);
                s_prepared = true;
            }
            return SDL_WaitEventTimeout(IntPtr.Zero, milliseconds) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            Thread.Sleep(milliseconds);
            return false;
        }
    }

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_WaitEventTimeout(IntPtr sdlEvent, int timeout);

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    private static extern byte SDL_EventState(uint type, int state);
}
