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
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    private static bool _unavailable;

    /// <summary>
    /// Sets the C heap up for a game that draws from one thread, before the other threads start: one heap for all
    /// threads (the driver's and the decoders' threads otherwise each keep an arena of their own, megabytes that stay
    /// resident).
    /// </summary>
    public static void Configure()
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

    /// <summary>
    /// Once the first frame is up: what its decoding left in the heap handed back, and large blocks from then on
    /// always mapped on their own at the usual 128 KiB, so that a freed picture buffer goes straight back to the
    /// system (left to itself the threshold climbs after the first large free, and later buffers stay behind in the
    /// heap). Not from the start: mapping and unmapping every large block of the picture decoders while the window
    /// opens slowed the opening itself.
    /// </summary>
    public static void AfterFirstFrame()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return;
        }
        Trim();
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
