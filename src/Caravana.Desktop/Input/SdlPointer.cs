using Microsoft.Xna.Framework.Input;
using System.Runtime.InteropServices;

namespace Caravana.Desktop.Input;

/// <summary>
/// Where the pointer is, as SDL tracks it from its motion events. While a button is held the X
/// server grabs the pointer for the window, and MonoGame's mouse state then carries the position of
/// SDL's global pointer query, which under XInput2 is only
/// refreshed by raw device motion and so stays at the press point until the release: every drag
/// read as a click. SDL's window-relative state follows every motion event, held button or not.
/// MonoGame also asks for the buttons only once a frame, so a click pressed and released in between
/// is lost; SDL's button events, heard as they are queued, keep it (<see cref="Latch"/>).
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

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(IntPtr filter, IntPtr userdata);

    [DllImport(Library, EntryPoint = "SDL_DelEventWatch")]
    private static extern void DelEventWatch(IntPtr filter, IntPtr userdata);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    /// <summary>
    /// <paramref name="state"/> with the pointer where SDL's own motion tracking has it (window pixels);
    /// unchanged when SDL cannot be asked.
    /// </summary>
    public static MouseState Track(MouseState state) => Track(state, out _);

    /// <summary>
    /// As <see cref="Track(MouseState)"/>, and <paramref name="buttons"/> gets the buttons SDL holds
    /// down after the events it has handled (bit n−1 for button n, as <see cref="Latch"/> numbers them); null
    /// when SDL cannot be asked.
    /// </summary>
    public static MouseState Track(MouseState state, out uint? buttons)
    {
        buttons = null;
        if (s_broken) return state;
        try
        {
            buttons = GetMouseState(out int x, out int y);
            return new MouseState(x, y, state.ScrollWheelValue, state.LeftButton, state.MiddleButton, state.RightButton,
                state.XButton1, state.XButton2, state.HorizontalScrollWheelValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            s_broken = true;
            return state;
        }
    }

    /// <summary>
    /// Hears every mouse button press and release as SDL queues it, so a click pressed and released
    /// between two frames still reaches <paramref name="latch"/> (buttons numbered as SDL does: 1 left,
    /// 2 middle, 3 right, 4 and 5 the side buttons). Null when SDL cannot be asked; dispose to stop.
    /// </summary>
    public static IDisposable? Latch(PressLatch<int> latch)
    {
        if (s_broken) return null;
        var watch = new ButtonWatch(latch);
        try
        {
            AddEventWatch(watch.Pointer, IntPtr.Zero);
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private sealed class ButtonWatch : IDisposable
    {
        // SDL_Event: type at 0; a mouse button event's button at 16, state at 17, x at 20 and y at 24.
        private const int MouseButtonDown = 0x401, MouseButtonUp = 0x402;
        private readonly PressLatch<int> _latch;
        private readonly EventFilter _filter; // kept alive as long as SDL may call it
        private bool _stopped;

        public ButtonWatch(PressLatch<int> latch)
        {
            _latch = latch;
            _filter = OnEvent;
            Pointer = Marshal.GetFunctionPointerForDelegate(_filter);
        }

        public IntPtr Pointer { get; }

        private int OnEvent(IntPtr userdata, IntPtr e)
        {
            // Called from inside SDL: nothing may be thrown back into it.
            try
            {
                int type = Marshal.ReadInt32(e);
                if (type is MouseButtonDown or MouseButtonUp)
                    _latch.Record(Marshal.ReadByte(e, 16), type == MouseButtonDown,
                        new Microsoft.Xna.Framework.Point(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
            }
            catch (Exception) { /* an event we could not read is one the frame's own reading still sees */ }
            return 1;
        }

        public void Dispose()
        {
            if (_stopped) return;
            _stopped = true;
            try { DelEventWatch(Pointer, IntPtr.Zero); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
