using System.Diagnostics;

namespace OrchardLink.Desktop.Native;

/// <summary>Opens a checked web address in the user's browser.</summary>
public interface IUrlLauncher
{
    /// <summary>Starts opening <paramref name="address"/>; returns at once. <paramref name="failed"/> may run on any thread.</summary>
    void Open(Uri address, Action<string> failed);
}

/// <summary>
/// The system's opener: <c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell's URL handler on Windows. The
/// address is passed as one argument, never through a command line, and the start runs on a background task.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Open(Uri address, Action<string> failed)
    {
        var info = StartInfoFor(address, CurrentSystem());
        Task.Run(() =>
        {
            try
            {
                using var process = Process.Start(info);
                if (process == null) failed($"{info.FileName} did not start");
            }
            catch (Exception e)
            {
                failed($"{info.FileName}: {e.Message}");
            }
        });
    }

    public enum SystemKind { Linux, MacOS, Windows }

    /// <summary>How the address is handed to the opener on <paramref name="system"/>.</summary>
    public static ProcessStartInfo StartInfoFor(Uri address, SystemKind system)
    {
        var text = address.AbsoluteUri;
        if (system == SystemKind.Windows)
        {
            // The shell resolves the http(s) handler itself; no command interpreter is involved.
            return new ProcessStartInfo { FileName = text, UseShellExecute = true };
        }
        var info = new ProcessStartInfo
        {
            FileName = system == SystemKind.MacOS ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardInput = false,
        };
        info.ArgumentList.Add(text);
        return info;
    }

    private static SystemKind CurrentSystem() =>
        OperatingSystem.IsWindows() ? SystemKind.Windows
        : OperatingSystem.IsMacOS() ? SystemKind.MacOS
        : SystemKind.Linux;
}
