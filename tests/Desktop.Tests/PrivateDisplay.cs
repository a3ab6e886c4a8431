using System.Diagnostics;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// A display of a test's own: a fresh Xvfb of the given size, with or without a window manager (openbox) on it, so
/// what a manager does to windows touches no other test. Both stopped by PID at the end.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly XvfbFixture? _xvfb;
    private readonly Process? _wm;

    /// <summary>":N", or null with <see cref="SkipReason"/> set.</summary>
    public string? Display => SkipReason == null ? _xvfb?.Display : null;
    public string? SkipReason { get; }
    public int Width { get; }
    public int Height { get; }

    public PrivateDisplay(bool windowManager, int width = 1920, int height = 1080)
    {
        (Width, Height) = (width, height);
        string? openbox = XvfbFixture.FindOnPath("openbox");
        if (windowManager && openbox == null)
        {
            SkipReason = "openbox is not installed (apt-get install openbox)";
            return;
        }
        _xvfb = new XvfbFixture($"{width}x{height}x24", useExisting: false);
        SkipReason = _xvfb.SkipReason;
        if (SkipReason != null || !windowManager) return;
        var psi = new ProcessStartInfo(openbox!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--sm-disable");
        psi.Environment["DISPLAY"] = _xvfb.Display;
        _wm = Process.Start(psi)!;
        _wm.OutputDataReceived += (_, _) => { };
        _wm.ErrorDataReceived += (_, _) => { };
        _wm.BeginOutputReadLine();
        _wm.BeginErrorReadLine();
        // The manager takes the screen within a moment; a window mapped before that is never managed.
        Thread.Sleep(1000);
        if (_wm.HasExited) SkipReason = $"openbox exited at start (code {_wm.ExitCode})";
    }

    public void Dispose()
    {
        if (_wm != null)
        {
            try
            {
                if (!_wm.HasExited)
                {
                    _wm.Kill();
                    _wm.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            _wm.Dispose();
        }
        _xvfb?.Dispose();
    }
}
