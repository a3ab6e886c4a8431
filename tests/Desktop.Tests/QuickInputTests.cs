using System.Diagnostics;
using System.Text.RegularExpressions;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// Clicks and keys as quick as devices send them (press and release together, a chord at once), as real X events:
/// every one counts, once, at the place pressed, with the modifiers held before it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class QuickInputTests : IDisposable
{
    private readonly XvfbFixture _display;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-quick-" + Guid.NewGuid().ToString("N"));

    public QuickInputTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    /// <summary>Long enough after a page settles for the host to have slowed to its still-screen rate.</summary>
    private static readonly TimeSpan Still = TimeSpan.FromSeconds(1.5);

    /// <param name="debug">--debug: the host logs every pointer event; the game then sends nothing to the native side
    /// (no sign-in message)</param>
    private async Task<HostProcess.Result> Play(bool debug, Func<GameDriver, string, Task> drive, params string[] more)
    {
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        return await HostProcess.RunAsync(
            ["--data-dir", Path.Combine(_tmp, "data"), "--size", "480x800", "--seed", "3", "--probe", Path.Combine(_tmp, "pages"), .. debug ? new[] { "--debug" } : [], .. more], env,
            whileRunning: async (proc, output) =>
            {
                var game = new GameDriver(_display.Display!, xdotool!, output);
                string w = await game.WindowId();
                // Keys go to the focused window; an earlier test may have left the focus elsewhere.
                await game.X("windowfocus", w);
                await drive(game, w);
                using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
                await kill!.WaitForExitAsync();
            });
    }

    [SkippableFact]
    public async Task Quick_clicks_on_still_pages_go_from_the_menu_to_a_first_match()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        var r = await Play(debug: false, async (game, w) =>
        {
            var menu = await game.Settled("MenuPage");
            await game.WaitFor("probe: message window open$");
            await Task.Delay(Still);
            var start = menu.Targets["PlayButton"];
            await game.Tap(w, start.X, start.Y); // closes the sign-in message only
            await game.WaitFor("probe: message window closed$", menu.End);
            await Task.Delay(Still);
            await game.Tap(w, start.X, start.Y);
            var map = await game.Settled("LevelPage", menu.End);

            await Task.Delay(Still);
            var level1 = map.Targets["level 1"];
            await game.Tap(w, level1.X, level1.Y);
            var play = await game.Settled("MainPage", map.End);
            var left = await game.WaitFor(@"probe: MainPage (\d+) tiles left\r?$", map.End);
            var pair = await game.WaitFor(@"probe: MainPage pair at (\d+),(\d+) (\d+),(\d+)\r?$", map.End);
            int tiles = int.Parse(left.Groups[1].Value);

            // A tile pair by two quick clicks.
            await Task.Delay(Still);
            int before = game.Output.Length;
            await game.Tap(w, int.Parse(pair.Groups[1].Value), int.Parse(pair.Groups[2].Value));
            await game.Tap(w, int.Parse(pair.Groups[3].Value), int.Parse(pair.Groups[4].Value));
            await game.WaitFor($@"probe: MainPage {tiles - 2} tiles left\r?$", before);
        });
        Assert.True(r.ExitCode == 0, r.Output);
    }

    [SkippableFact]
    public async Task A_burst_of_ten_quick_clicks_is_ten_presses_none_lost_none_doubled()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        int downs = 0, ups = 0;
        var r = await Play(debug: true, async (game, w) =>
        {
            await game.Settled("MenuPage");
            await Task.Delay(Still);

            // On the menu's background, where a press opens nothing.
            int before = game.Output.Length;
            await game.X("mousemove", "--window", w, "20", "790", "click", "--repeat", "10", "--delay", "30", "1");
            await Task.Delay(1000);
            string after = game.Output[before..];
            downs = Regex.Matches(after, "host: pointer Down").Count;
            ups = Regex.Matches(after, "host: pointer Up").Count;
        });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Equal((10, 10), (downs, ups));
    }

    [SkippableFact]
    public async Task Quick_key_taps_each_count_and_Shift_Tab_as_one_chord_goes_back()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        var focus = new List<string>();
        var r = await Play(debug: true, async (game, w) =>
        {
            await game.Settled("MenuPage");
            await Task.Delay(Still);

            foreach (string chord in new[] { "Tab", "Tab", "Tab", "shift+Tab" })
            {
                int before = game.Output.Length;
                await game.X("key", chord);
                focus.Add((await game.WaitFor(@"probe: keys focus (.+?)\r?$", before)).Groups[1].Value);
                await Task.Delay(300);
            }
        });
        Assert.True(r.ExitCode == 0, r.Output);
        // Three different stops forward, then the chord steps back to the second.
        Assert.Equal(3, focus.Take(3).Distinct().Count());
        Assert.Equal(focus[1], focus[3]);
    }

    [SkippableFact]
    public async Task Away_from_a_level_for_longer_than_its_clock_the_player_comes_back_to_the_pause_window()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        var focus = new List<string>();
        var r = await Play(debug: true, async (game, w) =>
        {
            var play = await game.Settled("MainPage");
            await Task.Delay(Still);
            // The focus goes to the desktop for longer than level 1's 13 seconds, then comes back.
            var psi = new ProcessStartInfo("xdotool", ["search", "--maxdepth", "0", "--name", ""]) { UseShellExecute = false, RedirectStandardOutput = true };
            psi.Environment["DISPLAY"] = _display.Display;
            using var search = Process.Start(psi)!;
            string root = (await search.StandardOutput.ReadLineAsync())?.Trim() ?? "";
            await game.X("windowfocus", root);
            await game.WaitFor("host: window lost focus", play.End);
            await Task.Delay(TimeSpan.FromSeconds(15));
            int back = game.Output.Length;
            await game.X("windowfocus", w);
            await game.WaitFor("host: window focused", back);
            await Task.Delay(500);

            // The pause window holds the focus ring (no game-over window came): its first button, then resumed.
            await game.X("key", "Tab");
            focus.Add((await game.WaitFor(@"probe: keys focus (.+?)\r?$", back)).Groups[1].Value);
            int resumed = game.Output.Length;
            await game.X("key", "Return");
            await game.WaitFor(@"probe: keys focus none\r?$", resumed);
        }, "--level", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Equal(["Resume"], focus);
        Assert.DoesNotContain("time out", r.Stdout, StringComparison.OrdinalIgnoreCase);
    }
}
