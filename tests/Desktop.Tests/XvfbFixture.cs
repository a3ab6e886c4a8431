using System.Diagnostics;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one in DISPLAY when set, otherwise a private Xvfb on a free display
/// number (Xvfb picks it and writes it to a file), stopped by its PID at the end.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _displayFile;

    /// <summary>":N" to put in DISPLAY, or null with <see cref="SkipReason"/> set.</summary>
    public string? Display { get; }
    public string? SkipReason { get; }

    public XvfbFixture() : this("1280x1024x24", useExisting: true) { }

    /// <summary>A private Xvfb with a screen of <paramref name="screen"/> ("WxHxDepth"), or the display in DISPLAY when <paramref name="useExisting"/>.</summary>
    internal XvfbFixture(string screen, bool useExisting)
    {
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "window tests run under X11 only";
            return;
        }
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useExisting && !string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            SkipReason = "Xvfb is not installed (apt-get install xvfb) and DISPLAY is not set";
            return;
        }

        _displayFile = Path.Combine(Path.GetTempPath(), $"orchard-xvfb-{Guid.NewGuid():N}.display");
        // exec keeps the PID, so the process we hold is Xvfb itself; fd 3 receives the display number.
        var psi = new ProcessStartInfo("/bin/sh")
        {
            ArgumentList = { "-c", $"exec '{xvfb}' -displayfd 3 -screen 0 {screen} -nolisten tcp 3>'{_displayFile}'" },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _xvfb = Process.Start(psi)!;
        _xvfb.OutputDataReceived += (_, _) => { };
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginOutputReadLine();
        _xvfb.BeginErrorReadLine();

        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && !_xvfb.HasExited)
        {
            // Xvfb writes "N\n" once it accepts clients; wait for the newline so a half-written number is not read.
            string text = File.Exists(_displayFile) ? File.ReadAllText(_displayFile) : "";
            if (text.EndsWith('\n') && int.TryParse(text.Trim(), out int n))
            {
                Display = ":" + n;
                return;
            }
            Thread.Sleep(50);
        }
        SkipReason = _xvfb.HasExited ? $"Xvfb exited at start (code {_xvfb.ExitCode})" : "Xvfb did not report a display in 15 s";
        Dispose();
    }

    public void Dispose()
    {
        if (_xvfb != null)
        {
            try
            {
                if (!_xvfb.HasExited)
                {
                    _xvfb.Kill();
                    _xvfb.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            _xvfb.Dispose();
        }
        if (_displayFile != null && File.Exists(_displayFile)) File.Delete(_displayFile);
    }

    public static string? FindOnPath(string exe)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "display";
}
