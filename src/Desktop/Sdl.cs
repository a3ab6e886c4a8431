using System.Reflection;
using System.Runtime.InteropServices;

namespace OrchardLink.Desktop;

/// <summary>
/// The few SDL calls MonoGame does not expose (window icon, minimised flag), bound to the SDL library that
/// MonoGame ships and has already loaded. Every call is optional: when the library cannot be found the host
/// simply goes without.
/// </summary>
internal static class Sdl
{
    private const string Lib = "orchard-sdl2";
    public const uint WindowMinimized = 0x00000040;

    private static bool _resolverSet;
    private static bool _broken;

    public static void Init()
    {
        if (_resolverSet) return;
        _resolverSet = true;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // A resolver is already set for this assembly (a second host in one process, e.g. tests).
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Lib) return IntPtr.Zero;
        string rid = RuntimeInformation.RuntimeIdentifier.StartsWith("osx", StringComparison.Ordinal) ? "osx" :
            OperatingSystem.IsWindows() ? (RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "win-arm64" : "win-x64") :
            (RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64");
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string baseDir = AppContext.BaseDirectory;
        foreach (string candidate in new[]
                 {
                     Path.Combine(baseDir, "runtimes", rid, "native", file),
                     Path.Combine(baseDir, file),
                     file,
                 })
        {
            if (NativeLibrary.TryLoad(candidate, out IntPtr handle)) return handle;
        }
        return IntPtr.Zero;
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetWindowFlags(IntPtr window);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    /// <summary>
    /// A message window of the window system's own, before (or without) the game's window; returns once the player
    /// closes it. False when none can be shown (no display, no SDL).
    /// </summary>
    public static bool ShowMessage(string title, string message)
    {
        const uint warning = 0x20;
        Init();
        try
        {
            return SDL_ShowSimpleMessageBox(warning, title, message, IntPtr.Zero) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    private const uint WindowEventType = 0x200, KeyDownType = 0x300, KeyUpType = 0x301,
        MouseButtonDownType = 0x401, MouseButtonUpType = 0x402;
    private static volatile bool _windowChanged;
    private static bool _watching;
    private static readonly System.Collections.Concurrent.ConcurrentQueue<InputEvent> _input = new();

    /// <summary>A button or key as the window system sent it: SDL's button number or key code, and the window point.</summary>
    public readonly record struct InputEvent(bool Down, bool IsKey, int Code, int X, int Y, bool Repeat);

    /// <summary>
    /// Starts watching SDL's events as they are queued: window changes (shown, uncovered, resized, moved, restored,
    /// focus back), after which a host that draws only changed frames must present its picture again, and every
    /// mouse button and key, in order, so that a press and release between two steps still count.
    /// False when SDL cannot be reached.
    /// </summary>
    public static unsafe bool Watch()
    {
        if (_watching) return true;
        if (_broken) return false;
        try
        {
            SDL_AddEventWatch(&OnEvent, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            return false;
        }
        _watching = true;
        return true;
    }

    /// <summary>Whether buttons and keys arrive through <see cref="TakeInput"/>.</summary>
    public static bool Watching => _watching;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_WaitEventTimeout(IntPtr e, int timeout);

    /// <summary>
    /// Sleeps until an event is queued (input, window) or <paramref name="ms"/> pass, leaving the event for MonoGame
    /// to read; true when one came. Plain sleep when SDL cannot be reached.
    /// </summary>
    public static bool WaitForEvent(int ms)
    {
        if (!_broken)
        {
            try
            {
                return SDL_WaitEventTimeout(IntPtr.Zero, ms) != 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _broken = true;
            }
        }
        Thread.Sleep(ms);
        return false;
    }

    /// <summary>Whether the window changed (see <see cref="Watch"/>) since the last call.</summary>
    public static bool TakeWindowChanged()
    {
        if (!_windowChanged) return false;
        _windowChanged = false;
        return true;
    }

    /// <summary>The next button or key event queued since the last call, oldest first.</summary>
    public static bool TakeInput(out InputEvent e) => _input.TryDequeue(out e);

    /// <summary>Drops the queued buttons and keys (the window lost focus: what was held is let go anyway).</summary>
    public static void ClearInput() => _input.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int OnEvent(IntPtr userdata, IntPtr e)
    {
        uint type = *(uint*)e;
        byte* b = (byte*)e;
        switch (type)
        {
            // SDL_WindowEvent: type, timestamp, windowID (32 bits each), then the event byte: shown 1, exposed 3,
            // moved 4, resized 5, size changed 6, maximized 8, restored 9, focus gained 12.
            case WindowEventType when b[12] is 1 or 3 or 4 or 5 or 6 or 8 or 9 or 12:
                _windowChanged = true;
                break;
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (32 bits each), button, state, clicks, pad, x, y.
            case MouseButtonDownType or MouseButtonUpType:
                _input.Enqueue(new InputEvent(type == MouseButtonDownType, false, b[16], *(int*)(b + 20), *(int*)(b + 24), false));
                break;
            // SDL_KeyboardEvent: type, timestamp, windowID, state, repeat, 2 pad; keysym: scancode, sym, mod.
            case KeyDownType or KeyUpType:
                _input.Enqueue(new InputEvent(type == KeyDownType, true, *(int*)(b + 20), 0, 0, b[13] != 0));
                break;
        }
        return 1;
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateRGBSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch,
        uint rmask, uint gmask, uint bmask, uint amask);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr surface);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(IntPtr surface);

    /// <summary>True when the window is minimised; false when unknown.</summary>
    public static bool IsMinimized(IntPtr window)
    {
        if (_broken || window == IntPtr.Zero) return false;
        try
        {
            return (SDL_GetWindowFlags(window) & WindowMinimized) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            return false;
        }
    }

    /// <summary>Sets the window icon from RGBA bytes (rows top to bottom). False when SDL is unavailable.</summary>
    public static bool SetWindowIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        if (_broken || window == IntPtr.Zero) return false;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // Bytes R,G,B,A in memory: the masks are read as a little-endian 32-bit pixel.
            bool little = BitConverter.IsLittleEndian;
            IntPtr surface = SDL_CreateRGBSurfaceFrom(pin.AddrOfPinnedObject(), width, height, 32, width * 4,
                little ? 0x000000FFu : 0xFF000000u, little ? 0x0000FF00u : 0x00FF0000u,
                little ? 0x00FF0000u : 0x0000FF00u, little ? 0xFF000000u : 0x000000FFu);
            if (surface == IntPtr.Zero) return false;
            SDL_SetWindowIcon(window, surface); // SDL copies the pixels
            SDL_FreeSurface(surface);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            return false;
        }
        finally
        {
            pin.Free();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint format;
        public int w;
        public int h;
        public int refresh_rate;
        public IntPtr driverdata;
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetWindowDisplayIndex(IntPtr window);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    /// <summary>The refresh rate of the display showing the window in Hz; 0 when unknown.</summary>
    public static int RefreshRate(IntPtr window)
    {
        if (_broken || window == IntPtr.Zero) return 0;
        try
        {
            int index = SDL_GetWindowDisplayIndex(window);
            if (index < 0 || SDL_GetCurrentDisplayMode(index, out DisplayMode mode) != 0) return 0;
            return Math.Max(0, mode.refresh_rate);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            return 0;
        }
    }
}
