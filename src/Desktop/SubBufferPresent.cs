using System.Runtime.InteropServices;

namespace OrchardLink.Desktop;

/// <summary>
/// Puts one rectangle of the back buffer in the window, where the GL stack offers it (GLX_MESA_copy_sub_buffer,
/// under X with Mesa's drivers): a step that changed a clock's digits then sends those pixels to the window, not
/// the whole window. Anywhere else (EGL, Wayland, other drivers) <see cref="TryCreate"/> gives null and every
/// frame goes out whole through the ordinary swap.
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    private readonly delegate* unmanaged[Cdecl]<IntPtr> _currentDisplay;
    private readonly delegate* unmanaged[Cdecl]<IntPtr> _currentDrawable;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void> _copySubBuffer;
    private readonly delegate* unmanaged[Cdecl]<void> _flush;

    private SubBufferPresent(IntPtr currentDisplay, IntPtr currentDrawable, IntPtr copySubBuffer, IntPtr flush)
    {
        _currentDisplay = (delegate* unmanaged[Cdecl]<IntPtr>)currentDisplay;
        _currentDrawable = (delegate* unmanaged[Cdecl]<IntPtr>)currentDrawable;
        _copySubBuffer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void>)copySubBuffer;
        _flush = (delegate* unmanaged[Cdecl]<void>)flush;
    }

    /// <summary>
    /// The partial present of the GL context current on this thread, or null (with the reason in
    /// <paramref name="why"/>) when the window system or driver has none.
    /// </summary>
    public static SubBufferPresent? TryCreate(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "not an X system";
            return null;
        }
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl))
            {
                why = "no libGL.so.1";
                return null;
            }
            if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out IntPtr display)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out IntPtr drawable)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out IntPtr query)
                || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out IntPtr getProc)
                || !NativeLibrary.TryGetExport(gl, "glFlush", out IntPtr flush))
            {
                why = "libGL lacks the GLX entry points";
                return null;
            }
            IntPtr dpy = ((delegate* unmanaged[Cdecl]<IntPtr>)display)();
            IntPtr draw = ((delegate* unmanaged[Cdecl]<IntPtr>)drawable)();
            if (dpy == IntPtr.Zero || draw == IntPtr.Zero)
            {
                why = "the GL context is not a GLX one";
                return null;
            }
            // The extensions of the default screen: the game's window is on it (one X screen per display today).
            if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out IntPtr defaultScreen))
            {
                why = "no libX11.so.6";
                return null;
            }
            int screen = ((delegate* unmanaged[Cdecl]<IntPtr, int>)defaultScreen)(dpy);
            string extensions = Marshal.PtrToStringAnsi(((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)query)(dpy, screen)) ?? "";
            if (!HasExtension(extensions, "GLX_MESA_copy_sub_buffer"))
            {
                why = "the driver lacks GLX_MESA_copy_sub_buffer";
                return null;
            }
            IntPtr name = Marshal.StringToHGlobalAnsi("glXCopySubBufferMESA");
            IntPtr copy;
            try
            {
                copy = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)getProc)(name);
            }
            finally
            {
                Marshal.FreeHGlobal(name);
            }
            if (copy == IntPtr.Zero)
            {
                why = "glXCopySubBufferMESA not found";
                return null;
            }
            return new SubBufferPresent(display, drawable, copy, flush);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Whether the space-separated <paramref name="list"/> names <paramref name="extension"/> (whole names only).</summary>
    public static bool HasExtension(string list, string extension)
    {
        foreach (var part in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == extension) return true;
        return false;
    }

    /// <summary>
    /// Copies the back buffer's pixels in each of <paramref name="parts"/> (window coordinates, top-left origin) to
    /// the window. False when no GLX drawable is current any more: the caller then presents the whole frame.
    /// </summary>
    public bool Present(IReadOnlyList<Microsoft.Xna.Framework.Rectangle> parts, int windowHeight)
    {
        IntPtr dpy = _currentDisplay();
        IntPtr draw = _currentDrawable();
        if (dpy == IntPtr.Zero || draw == IntPtr.Zero) return false;
        _flush();
        // GL counts rows from the bottom.
        foreach (var p in parts) _copySubBuffer(dpy, draw, p.X, windowHeight - p.Y - p.Height, p.Width, p.Height);
        return true;
    }
}
