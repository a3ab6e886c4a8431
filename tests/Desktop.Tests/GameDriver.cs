using System.Diagnostics;
using System.Text.RegularExpressions;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// Drives the running game like a person at the mouse (xdotool on the test's display), and reads where to press
/// from the host's --probe log lines, so the clicks follow the live layout.
/// </summary>
public sealed class GameDriver(string display, string xdotool, Func<string> output)
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public string Output => output();

    public async Task X(params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        await p.WaitForExitAsync();
    }

    /// <summary>The game window's id, waiting for it to be mapped.</summary>
    public async Task<string> WindowId()
    {
        var psi = new ProcessStartInfo(xdotool, ["search", "--sync", "--name", OrchardGame.Title])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string first = (await p.StandardOutput.ReadLineAsync())?.Trim() ?? "";
        if (!p.HasExited) p.Kill();
        Assert.NotEqual("", first);
        return first;
    }

    /// <summary>
    /// Moves to window pixel (x, y) and presses for 80 ms: the host polls the mouse once a frame, so a shorter
    /// click can fall between two frames.
    /// </summary>
    public Task Click(string window, int x, int y) =>
        X("mousemove", "--window", window, $"{x}", $"{y}", "mousedown", "1", "sleep", "0.08", "mouseup", "1");

    /// <summary>
    /// Moves to window pixel (x, y) and clicks with no time between press and release, as a touchpad's tap or a
    /// remote desktop sends it: both events reach the window together.
    /// </summary>
    public Task Tap(string window, int x, int y) => X("mousemove", "--window", window, $"{x}", $"{y}", "click", "1");

    /// <summary>Waits until the log holds a match of <paramref name="pattern"/> after <paramref name="from"/>; returns it.</summary>
    public async Task<Match> WaitFor(string pattern, int from = 0)
    {
        var re = new Regex(pattern, RegexOptions.Multiline);
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            string text = output();
            Match m = re.Match(text, Math.Min(from, text.Length));
            if (m.Success) return m;
            Assert.True(DateTime.UtcNow < deadline, $"never logged /{pattern}/\n{text}");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Waits for page <paramref name="page"/> to settle after log position <paramref name="from"/>; returns the
    /// picture the host saved of it and the window positions of what can be pressed on it, by name.
    /// </summary>
    public async Task<(string Picture, Dictionary<string, (int X, int Y)> Targets, int End)> Settled(string page, int from = 0)
    {
        Match settled = await WaitFor($@"probe: page {page} settled$", from);
        Match picture = await WaitFor(@"probe: picture (.+?)\r?$", settled.Index);
        var targets = new Dictionary<string, (int, int)>();
        string block = Output[settled.Index..picture.Index];
        foreach (Match m in Regex.Matches(block, $@"probe: {page} (.+) at (\d+),(\d+)\r?$", RegexOptions.Multiline))
            targets[m.Groups[1].Value] = (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        return (picture.Groups[1].Value, targets, picture.Index + picture.Length);
    }
}
