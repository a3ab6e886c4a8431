using System.Runtime.InteropServices;

namespace OrchardLink.Desktop;

/// <summary>
/// Hands the frame's queued drawing to the GL now (glFlush), so a renderer that draws on threads of its own (Mesa's
/// software renderer) fills the pixels while the loop waits for the frame's deadline, not after it, when the present
/// would have to wait for them.
/// </summary>
public static unsafe class GlFlush
{
    private static delegate* unmanaged[Cdecl]<void> _flush;
    private static bool _looked;

    /// <summary>Flushes the current context's drawing; does nothing where the GL library cannot be found.</summary>
    public static void Now()
    {
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) && NativeLibrary.TryGetExport(gl, "glFlush", out IntPtr f))
                _flush = (delegate* unmanaged[Cdecl]<void>)f;
        }
        if (_flush != null) _flush();
    }
}
