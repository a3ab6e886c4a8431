using System.Diagnostics;
using System.Text.RegularExpressions;

namespace OrchardLink.Desktop.Tests;

[CollectionDefinition(Name)]
public sealed class PrivateDisplayCollection
{
    public const string Name = "private displays";
}

/// <summary>
/// What the window really shows once the screen is still, read back from the X server: the whole picture at the
/// window's size, the same as the game's own screenshot of that frame, for a first start and a returning player,
/// in a window and full screen, with no window manager and under one.
/// </summary>
[Collection(PrivateDisplayCollection.Name)]
public sealed class WholePictureTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-picture-" + Guid.NewGuid().ToString("N"));

    public WholePictureTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    /// <summary>Longer than the host's presents after a window change (1.5 s) and its slow-down when still.</summary>
    private static readonly TimeSpan Still = TimeSpan.FromSeconds(2.5);

    public const string Full = "full";

    /// <summary>F11 on, then off again: back in the 480x800 window.</summary>
    public const string FullAndBack = "full and back";

    [SkippableTheory]
    [InlineData("480x800", false)]
    [InlineData("360x640", false)]
    [InlineData("1280x720", false)]
    [InlineData(Full, false)]
    [InlineData(FullAndBack, false)]
    [InlineData("480x800", true)]
    [InlineData("360x640", true)]
    [InlineData("1280x720", true)]
    [InlineData(Full, true)]
    [InlineData(FullAndBack, true)]
    public async Task The_still_window_shows_the_whole_picture_as_the_screenshot_has_it(string size, bool windowManager)
    {
        using var display = new PrivateDisplay(windowManager);
        Skip.If(display.SkipReason != null, display.SkipReason);
        string data = Path.Combine(_tmp, "data");
        var report = new List<string>();

        // A first start (the sign-in message over the menu); full screen by F11 once it is up.
        await Look(display, data, size, firstStart: true, report);
        // The returning player: the window (or full screen) as it was closed.
        await Look(display, data, size, firstStart: false, report);
    }

    private async Task Look(PrivateDisplay display, string data, string size, bool firstStart, List<string> report)
    {
        string shot = Path.Combine(_tmp, $"shot-{(firstStart ? "first" : "again")}.png");
        bool full = size is Full or FullAndBack;
        string asked = full ? "480x800" : size;
        XScreen.Picture? seen = null;
        string where = $"{size}, {(firstStart ? "first start" : "returning")}";
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        var r = await HostProcess.RunAsync(["--data-dir", data, "--debug", "--size", asked, "--screenshot", shot], env,
            TimeSpan.FromSeconds(60), async (proc, output) =>
            {
                var driver = new GameDriver(display.Display!, XvfbFixture.FindOnPath("xdotool") ?? "xdotool", output);
                await driver.WaitFor("host: screen still after");
                string window = await driver.WindowId();
                if (full && firstStart)
                {
                    int from = output().Length;
                    await driver.X("key", "F11");
                    await driver.WaitFor(@"host: full screen \(", from);
                    if (size == FullAndBack)
                    {
                        await Task.Delay(Still);
                        from = output().Length;
                        await driver.X("key", "F11");
                        await driver.WaitFor("host: windowed again", from);
                    }
                }
                else if (full && size == Full)
                {
                    await driver.WaitFor(@"host: full screen \(");
                }
                await Task.Delay(Still);
                seen = XScreen.Read(display.Display!, window);
                using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
                await kill!.WaitForExitAsync();
            });

        Assert.True(r.ExitCode == 0 && seen != null, where + "\n" + r.Output);
        if (size == Full)
            Assert.True((seen!.Width, seen.Height) == (display.Width, display.Height), $"{where}: window {seen.Width}x{seen.Height}\n{r.Output}");
        else
            Assert.True($"{seen!.Width}x{seen.Height}" == asked, $"{where}: window {seen.Width}x{seen.Height}\n{r.Output}");
        double black = seen.BlackShare();
        Assert.True(black < 0.001, $"{where}: {black:P1} of the window is black");
        var saved = XScreen.FromPng(shot);
        // The renderer's rounding: a channel may be off by a step or two, nowhere a whole picture part.
        double differ = XScreen.DifferingShare(seen, saved, tolerance: 3);
        Assert.True(differ < 0.001, $"{where}: {differ:P2} of the window differs from the screenshot\n{r.Output}");
        Assert.Matches(new Regex("host: screenshot"), r.Stdout);
    }
}
