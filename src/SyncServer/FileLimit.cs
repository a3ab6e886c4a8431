using System.Runtime.InteropServices;

namespace OrchardLink.SyncServer;

/// <summary>
/// The process's limit on open files. Every connection holds one, and the runtime itself needs some to go on
/// (an assembly it loads late, a file it reads): out of them it aborts. So the soft limit is raised to the hard
/// one at start, and the connection cap is kept below it with room to spare.
/// </summary>
public static class FileLimit
{
    /// <summary>Descriptors kept free of connections for the runtime, the database and the log.</summary>
    public const int Reserve = 128;

    private const int RlimitNofile = 7; // Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

#pragma warning disable SYSLIB1054 // DllImport keeps the project free of unsafe code; both structs are blittable
    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, ref RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, ref RLimit limit);
#pragma warning restore SYSLIB1054

    /// <summary>Raises the soft limit to the hard one; returns the limit in force, or null where it is not known.</summary>
    public static long? Raise()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var l = new RLimit();
            if (GetRLimit(RlimitNofile, ref l) != 0) return null;
            if (l.Current < l.Max)
            {
                var raised = new RLimit { Current = l.Max, Max = l.Max };
                if (SetRLimit(RlimitNofile, ref raised) == 0) l = raised;
            }
            return l.Current > long.MaxValue ? long.MaxValue : (long)l.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Files open now (the runtime keeps every assembly it has loaded open), or 0 where that is not known.</summary>
    public static int OpenNow()
    {
        try { return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// The connection cap that fits under the file limit beside the files open now and a reserve: the configured
    /// one, or lower (0: no cap configured).
    /// </summary>
    public static int CapUnder(long? limit, int configured, int openNow)
    {
        if (limit is not { } n) return configured;
        var room = (int)Math.Clamp(n - openNow - Reserve, 1, int.MaxValue);
        return configured == 0 ? room : Math.Min(configured, room);
    }
}
