using System.Runtime.InteropServices;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Switches the window system's text entry on while an input field has focus: that is when the system's input
/// method (Chinese pinyin and the like) composes, and its committed text reaches the window's text input event.
/// Off otherwise, so that an input method does not take the game's keys. Quietly does nothing where the window
/// library cannot be reached.
/// </summary>
public sealed class SdlTextInput : ITextInput
{
    private static readonly string[] Names = { "SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll" };
    private static readonly Lazy<(Action? start, Action? stop)> s_calls = new(Bind);

    /// <inheritdoc/>
    public void Begin() => s_calls.Value.start?.Invoke();

    /// <inheritdoc/>
    public void End() => s_calls.Value.stop?.Invoke();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidCall();

    private static (Action?, Action?) Bind()
    {
        foreach (var name in Names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib))
                continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_StartTextInput", out var start)
                || !NativeLibrary.TryGetExport(lib, "SDL_StopTextInput", out var stop))
            {
                continue;
            }

            var s = Marshal.GetDelegateForFunctionPointer<VoidCall>(start);
            var t = Marshal.GetDelegateForFunctionPointer<VoidCall>(stop);
            return (() => s(), () => t());
        }
        return (null, null);
    }
}
