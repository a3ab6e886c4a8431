using System.Runtime.InteropServices;

namespace OrchardLink.Desktop;

/// <summary>
/// The game takes no typed text, yet opening X11's input method parses the locale's compose table (thousands of
/// key sequences, read as text at every start): about half of the window system's start-up. While the window
/// system starts, the input method is given an empty table instead; one the player chose (XCOMPOSEFILE) is kept.
/// </summary>
internal static partial class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";
    private const string Empty = "/dev/null";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    /// <summary>
    /// Runs <paramref name="open"/> (whatever starts the window system) without the locale's compose table; the
    /// process environment is as before afterwards, so nothing started later inherits the empty table.
    /// </summary>
    public static T WithoutLocaleTable<T>(Func<T> open)
    {
        bool set = false;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // Not overwriting: a table the player set is theirs.
                set = Native(Variable) == null && SetEnv(Variable, Empty, 0) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // not a C library that has these: the table is parsed as usual
            }
        }
        try
        {
            return open();
        }
        finally
        {
            if (set) UnsetEnv(Variable);
        }
    }

    /// <summary>The variable as native code sees it (the runtime keeps a copy of its own).</summary>
    internal static string? Native(string name) => Marshal.PtrToStringUTF8(GetEnv(name));
}
