using System.Runtime.InteropServices;

namespace OrchardLink.Desktop;

/// <summary>Hands memory the C heap keeps after frees (the GL driver's, the audio library's) back to the system.</summary>
internal static class NativeMemory
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static bool _unavailable;

    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true; // not glibc: nothing to trim this way
        }
    }
}
