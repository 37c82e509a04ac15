using Microsoft.Xna.Framework.Input;
using System.Runtime.InteropServices;

namespace Caravana.Desktop.Input;

/// <summary>
/// Where the pointer is, as SDL tracks it from its motion events. While a button is held the X
/// server grabs the pointer for the window, and MonoGame's mouse state then carries the position of
/// SDL's global pointer query, which under XInput2 is only
/// refreshed by raw device motion and so stays at the press point until the release: every drag
/// read as a click. SDL's window-relative state follows every motion event, held button or not.
/// </summary>
internal static class SdlPointer
{
    private const string Library = "SDL2";
    private static bool s_broken;

    static SdlPointer()
    {
        // MonoGame ships SDL under its platform file name; point our imports at that same library.
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(SdlPointer).Assembly, (name, assembly, path) =>
            {
                if (name != Library) return IntPtr.Zero;
                foreach (var file in new[] { "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll", "libSDL2.so" })
                    if (NativeLibrary.TryLoad(file, assembly, path, out var handle)) return handle;
                return IntPtr.Zero;
            });
        }
        catch (InvalidOperationException) { /* a resolver is already set: the default lookup stays */ }
    }

    [DllImport(Library, EntryPoint = "SDL_GetMouseState")]
    private static extern uint GetMouseState(out int x, out int y);

    /// <summary>
    /// <paramref name="state"/> with the pointer where SDL's own motion tracking has it (window pixels);
    /// unchanged when SDL cannot be asked.
    /// </summary>
    public static MouseState Track(MouseState state)
    {
        if (s_broken) return state;
        try
        {
            GetMouseState(out int x, out int y);
            return new MouseState(x, y, state.ScrollWheelValue, state.LeftButton, state.MiddleButton, state.RightButton,
                state.XButton1, state.XButton2, state.HorizontalScrollWheelValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            s_broken = true;
            return state;
        }
    }
}
