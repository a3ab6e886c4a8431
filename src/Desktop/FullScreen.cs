using System.Runtime.InteropServices;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>
/// F11: full screen and back. Real full screen is asked of the window manager first; a few frames later the
/// window's true size on the display is checked (SDL reports the size it asked for, even when nobody granted
/// it, as with no window manager at all). When refused, a borderless window of the display's size stands in;
/// when that fails too, the window goes back exactly as it was. Leaving full screen restores the window's
/// place, size and border.
/// </summary>
internal sealed class FullScreen
{
    /// <summary>Time and frames to wait before checking what the window manager did with a request.</summary>
    public const double SettleSeconds = 0.25;
    public const int SettleFrames = 3;

    public enum Mode { Windowed, Real, Borderless }

    private readonly IntPtr _window;
    private readonly Action<bool, int, int> _apply;
    private (int X, int Y, int W, int H) _windowed;
    private int _checkIn = -1;
    private long _checkAfter;
    private Mode _pending;

    /// <param name="window">the SDL window</param>
    /// <param name="apply">sets the host's full screen flag and back buffer size and applies them</param>
    public FullScreen(IntPtr window, Action<bool, int, int> apply)
    {
        _window = window;
        _apply = apply;
    }

    public Mode Current { get; private set; }

    /// <summary>Full screen in either form, or a switch still settling.</summary>
    public bool Active => Current != Mode.Windowed || _checkIn >= 0;

    /// <summary>F11 was pressed.</summary>
    public void Toggle()
    {
        if (_checkIn >= 0) return; // a switch is still settling
        if (Current == Mode.Windowed) Enter();
        else Leave();
    }

    /// <summary>Once a frame: checks a switch that has had time to settle.</summary>
    public void Update()
    {
        if (_checkIn < 0) return;
        if (_checkIn > 0) _checkIn--;
        if (_checkIn > 0 || System.Diagnostics.Stopwatch.GetTimestamp() < _checkAfter) return;
        _checkIn = -1;
        var display = DisplayBounds();
        var real = X11.ClientSize(_window);
        bool covers = display == null || real == null || (real.Value.W >= display.Value.W && real.Value.H >= display.Value.H);
        if (covers)
        {
            Current = _pending;
            Log.Info($"host: full screen ({(_pending == Mode.Real ? "window manager" : "borderless window")})");
            return;
        }
        if (_pending == Mode.Real)
        {
            Log.Info($"host: full screen refused (window stays {real!.Value.W}x{real.Value.H}); using a borderless window of the display's size");
            _apply(false, _windowed.W, _windowed.H);
            Borderless(display!.Value);
            return;
        }
        Log.Warn("host: borderless full screen failed too; back to the window as it was");
        Restore();
    }

    private void Enter()
    {
        _windowed = WindowRect();
        var display = DisplayBounds();
        if (display == null)
        {
            Log.Warn("host: display size unknown; full screen not tried");
            return;
        }
        _pending = Mode.Real;
        _apply(true, display.Value.W, display.Value.H);
        Settle();
    }

    private void Borderless((int X, int Y, int W, int H) display)
    {
        try
        {
            SDL_SetWindowBordered(_window, false);
            SDL_SetWindowPosition(_window, display.X, display.Y);
            SDL_SetWindowSize(_window, display.W, display.H);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn("host: no SDL access for a borderless window; back to the window as it was");
            Restore();
            return;
        }
        _apply(false, display.W, display.H);
        _pending = Mode.Borderless;
        Settle();
    }

    private void Settle()
    {
        _checkIn = SettleFrames;
        _checkAfter = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(SettleSeconds * System.Diagnostics.Stopwatch.Frequency);
    }

    private void Leave()
    {
        Restore();
        Log.Info($"host: windowed again, {_windowed.W}x{_windowed.H} at {_windowed.X},{_windowed.Y}");
    }

    /// <summary>The window as it was before the switch: border, place and size.</summary>
    private void Restore()
    {
        _apply(false, _windowed.W, _windowed.H);
        try
        {
            SDL_SetWindowBordered(_window, true);
            SDL_SetWindowSize(_window, _windowed.W, _windowed.H);
            SDL_SetWindowPosition(_window, _windowed.X, _windowed.Y);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // MonoGame has put the size back already
        }
        Current = Mode.Windowed;
    }

    private (int X, int Y, int W, int H) WindowRect()
    {
        try
        {
            SDL_GetWindowPosition(_window, out int x, out int y);
            SDL_GetWindowSize(_window, out int w, out int h);
            return (x, y, w, h);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, 0, Letterbox.DesignWidth, Letterbox.DesignHeight);
        }
    }

    private (int X, int Y, int W, int H)? DisplayBounds()
    {
        try
        {
            int index = SDL_GetWindowDisplayIndex(_window);
            if (index < 0 || SDL_GetDisplayBounds(index, out Rect r) != 0 || r.W <= 0 || r.H <= 0) return null;
            return (r.X, r.Y, r.W, r.H);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private struct Rect
    {
        public int X, Y, W, H;
    }

    private const string Lib = "orchard-sdl2";

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetWindowDisplayIndex(IntPtr window);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetDisplayBounds(int displayIndex, out Rect rect);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowBordered(IntPtr window, bool bordered);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowPosition(IntPtr window, int x, int y);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowSize(IntPtr window, int w, int h);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_GetWindowPosition(IntPtr window, out int x, out int y);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_GetWindowSize(IntPtr window, out int w, out int h);

    /// <summary>The window's true size from the X server, when the window is an X window; null otherwise.</summary>
    private static class X11
    {
        private const int SubsystemX11 = 2;

        [StructLayout(LayoutKind.Sequential)]
        private struct WmInfo
        {
            public byte Major, Minor, Patch;
            public int Subsystem;
            public IntPtr Display;
            public IntPtr Window;
            // the rest of SDL's union, unused here
            public IntPtr Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7;
        }

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
        private static extern bool SDL_GetWindowWMInfo(IntPtr window, ref WmInfo info);

        [DllImport("libX11.so.6")]
        private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, IntPtr attributes);

        private static bool _broken;

        public static (int W, int H)? ClientSize(IntPtr window)
        {
            if (_broken || !OperatingSystem.IsLinux()) return null;
            try
            {
                var info = new WmInfo { Major = 2, Minor = 0, Patch = 0 };
                if (!SDL_GetWindowWMInfo(window, ref info) || info.Subsystem != SubsystemX11 || info.Display == IntPtr.Zero) return null;
                // XWindowAttributes opens with int x, y, width, height; the whole struct is under 256 bytes.
                IntPtr buf = Marshal.AllocHGlobal(256);
                try
                {
                    if (XGetWindowAttributes(info.Display, info.Window, buf) == 0) return null;
                    return (Marshal.ReadInt32(buf, 8), Marshal.ReadInt32(buf, 12));
                }
                finally
                {
                    Marshal.FreeHGlobal(buf);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _broken = true;
                return null;
            }
        }
    }
}
