using System.Runtime.InteropServices;

namespace OrchardLink.Desktop;

/// <summary>The file type bits of lstat on Linux (.NET tells regular files, devices and pipes apart nowhere).</summary>
internal static class UnixFileKind
{
    private const uint TypeMask = 0xF000; // S_IFMT
    private const uint Regular = 0x8000;  // S_IFREG

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    /// <summary>
    /// Whether <paramref name="path"/> itself (links not followed) is a regular file. Off Linux, or where the type
    /// cannot be read, a file .NET reports as existing is taken as regular.
    /// </summary>
    public static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // struct stat: st_mode follows st_dev, st_ino and (on x86-64) st_nlink.
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0) return true;
        var buf = new byte[256];
        try
        {
            if (LStat(path, buf) != 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        uint mode = BitConverter.ToUInt32(buf, modeOffset);
        return (mode & TypeMask) == Regular;
    }
}
