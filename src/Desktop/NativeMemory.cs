using System.Runtime.InteropServices;

namespace OrchardLink.Desktop;

/// <summary>Hands memory the C heap keeps after frees (the GL driver's, the audio library's) back to the system.</summary>
internal static class NativeMemory
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    private const int ArenaMax = -8; // M_ARENA_MAX

    private static bool _unavailable;

    /// <summary>
    /// One C heap for all threads: the driver's and the decoders' threads otherwise each keep an arena of their own,
    /// megabytes that stay resident for a game that draws from one thread. Call before those threads start.
    /// </summary>
    public static void OneArena()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(ArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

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
