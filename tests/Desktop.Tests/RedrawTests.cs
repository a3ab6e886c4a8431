using System.Diagnostics;
using System.Text.RegularExpressions;

namespace OrchardLink.Desktop.Tests;

/// <summary>The host draws only frames that show something new, and a partial redraw gives the picture a full one would.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RedrawTests : IDisposable
{
    private readonly XvfbFixture _display;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-redraw-" + Guid.NewGuid().ToString("N"));

    public RedrawTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, string?> Env() => new() { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };

    private static readonly Regex Still = new(@"host: screen still after (\d+) steps, (\d+) frames drawn", RegexOptions.Multiline);
    private static readonly Regex Exit = new(@"host: (\d+) steps, (\d+) frames drawn", RegexOptions.Multiline);

    private static (int Steps, int Drawn) Numbers(Match m) => (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));

    [SkippableFact]
    public async Task A_still_menu_draws_no_frame_and_a_resize_draws_again()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        (int Steps, int Drawn) firstStill = default;

        var r = await HostProcess.RunAsync(["--data-dir", Path.Combine(_tmp, "data"), "--size", "240x400", "--debug"], Env(),
            whileRunning: async (proc, output) =>
            {
                var game = new GameDriver(_display.Display!, xdotool!, output);
                string w = await game.WindowId();
                Match still = await game.WaitFor(Still.ToString());
                firstStill = Numbers(still);
                // Some calm steps; then a new window size must bring a new picture, and the screen settles again.
                await game.X("windowsize", w, "300", "400");
                Match resized = await game.WaitFor(@"host: window 300x400, picture", still.Index);
                await game.WaitFor(Still.ToString(), resized.Index);
                await Task.Delay(1500);
                using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
                await kill.WaitForExitAsync();
            });

        Assert.True(r.ExitCode == 0, r.Output);
        var stills = Still.Matches(r.Stdout);
        var lastStill = Numbers(stills[^1]);
        var exit = Numbers(Exit.Matches(r.Stdout)[^1]);
        Assert.True(lastStill.Drawn > firstStill.Drawn, "the resize drew no frame\n" + r.Output);
        Assert.True(exit.Steps > lastStill.Steps, r.Output); // the stage kept stepping ...
        Assert.True(exit.Drawn == lastStill.Drawn, "frames drawn on a still screen\n" + r.Output); // ... and drew nothing
    }

    [SkippableTheory]
    [InlineData("--sample", "240x400")]  // sprites spin, pulse and glide across each other, a line squiggles
    [InlineData("--level=1", "240x400")] // the level's clock bar and flame
    [InlineData("--sample", "400x300")]  // bars beside the picture: its changes are drawn away from the window's corner
    [InlineData("--level=1", "400x240")] // the wide arrangement, filling the window
    public async Task Every_partial_redraw_equals_a_full_redraw(string scene, string size)
    {
        Skip.If(_display.Display == null, _display.SkipReason);

        // Each partial redraw is drawn again in full and the two pictures compared, pixel for pixel. Paced at the
        // display's rate (no frame count), so that things move between frames as far as they do in play.
        var r = await HostProcess.RunAsync(
            ["--data-dir", Path.Combine(_tmp, "data"), "--size", size, "--debug", scene, "--redraw", "check"], Env(),
            whileRunning: async (proc, output) =>
            {
                for (int i = 0; i < 400 && !output().Contains("first picture presented"); i++) await Task.Delay(50);
                await Task.Delay(3000);
                using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
                await kill.WaitForExitAsync();
            });

        Assert.True(r.ExitCode == 0, r.Output);
        Match m = Regex.Match(r.Stdout, @"host: \d+ steps, \d+ frames drawn, (\d+) region redraws checked, (\d+) differing");
        Assert.True(m.Success, r.Output);
        Assert.True(int.Parse(m.Groups[1].Value) > 0, "no partial redraw happened\n" + r.Output);
        Assert.True(m.Groups[2].Value == "0", r.Output);
        Assert.DoesNotContain("differs from a full redraw", r.Stdout);
    }
}
