using System.Diagnostics;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// A display of a test's own: a fresh Xvfb (it picks a free number and writes it to a file), with or without a window
/// manager (openbox) on it, so what a manager does to windows touches no other test. Stopped by PID at the end.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly Process? _wm;
    private readonly string _displayFile = Path.Combine(Path.GetTempPath(), $"orchard-xvfb-{Guid.NewGuid():N}.display");

    /// <summary>":N", or null with <see cref="SkipReason"/> set.</summary>
    public string? Display { get; }
    public string? SkipReason { get; }
    public int Width { get; }
    public int Height { get; }

    public PrivateDisplay(bool windowManager, int width = 1920, int height = 1080)
    {
        (Width, Height) = (width, height);
        string? xvfb = OperatingSystem.IsLinux() ? XvfbFixture.FindOnPath("Xvfb") : null;
        if (xvfb == null)
        {
            SkipReason = "Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        string? openbox = XvfbFixture.FindOnPath("openbox");
        if (windowManager && openbox == null)
        {
            SkipReason = "openbox is not installed (apt-get install openbox)";
            return;
        }
        _xvfb = Start("/bin/sh", "-c", $"exec '{xvfb}' -displayfd 3 -screen 0 {width}x{height}x24 -nolisten tcp 3>'{_displayFile}'");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && !_xvfb.HasExited)
        {
            string text = File.Exists(_displayFile) ? File.ReadAllText(_displayFile) : "";
            if (text.EndsWith('\n') && int.TryParse(text.Trim(), out int n))
            {
                Display = ":" + n;
                break;
            }
            Thread.Sleep(50);
        }
        if (Display == null)
        {
            SkipReason = "Xvfb did not report a display in 15 s";
            return;
        }
        if (!windowManager) return;
        _wm = Start(openbox!, "--sm-disable");
        // The manager takes the screen within a moment; a window mapped before that is never managed.
        Thread.Sleep(1000);
        if (_wm.HasExited) SkipReason = $"openbox exited at start (code {_wm.ExitCode})";
    }

    private Process Start(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Display != null) psi.Environment["DISPLAY"] = Display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _wm, _xvfb })
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            p.Dispose();
        }
        if (File.Exists(_displayFile)) File.Delete(_displayFile);
    }
}
