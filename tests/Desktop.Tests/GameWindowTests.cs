/*
 * Plays the real host on a virtual display, from the outside: HostProcess starts it, and a
 * GameDriver made inside the whileRunning callback waits for probe lines on its stdout and clicks
 * at the positions they report. Each step passes the End of the previous page as the start of the
 * next search, so an older log line cannot satisfy a later wait. The callback finishes by sending
 * SIGTERM, and RunAsync then waits for the host to exit. Exit code 0 is asserted only after that,
 * followed by any checks on the saved pictures.
 */
using System.Diagnostics;
using StbImageSharp;

namespace OrchardLink.Desktop.Tests;

/// <summary>The game itself in its window, played with the mouse.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    private readonly XvfbFixture _display;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder and
    /// begins as a fresh player.
    /// </summary>
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-game-" + Guid.NewGuid().ToString("N"));

    public GameWindowTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData(480, 800)]
    [InlineData(700, 600)] // letterboxed: the probe's positions include the bars
    public async Task A_player_clicks_from_the_menu_through_the_level_map_into_level_one(int width, int height)
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        string shots = Path.Combine(_tmp, "pages");
        // A null value removes the variable from the host's environment, while the string "null"
        // selects OpenAL Soft's silent backend, so no sound device is needed.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        var pictures = new List<string>();

        var r = await HostProcess.RunAsync(
            ["--data-dir", Path.Combine(_tmp, "data"), "--size", $"{width}x{height}", "--probe", shots], env,
            whileRunning: async (proc, output) =>
            {
                var game = new GameDriver(_display.Display!, xdotool!, output);
                string w = await game.WindowId();

                // A fresh player: the sign-in message covers the menu and takes the first click.
                var menu = await game.Settled("MenuPage");
                pictures.Add(menu.Picture);
                await game.WaitFor("probe: message window open$");
                // The same position serves both clicks: the open message swallows the first, and
                // the second reaches the button beneath it.
                var start = menu.Targets["PlayButton"];
                await game.Click(w, start.X, start.Y);
                await game.WaitFor("probe: message window closed$");

                // Must come after the "closed" line; a click sent earlier could still land on the
                // message and leave the menu where it is.
                await game.Click(w, start.X, start.Y);
                var map = await game.Settled("LevelPage", menu.End);
                pictures.Add(map.Picture);
                Assert.DoesNotContain("level 2", map.Targets.Keys); // locked on a fresh map

                var level1 = map.Targets["level 1"];
                await game.Click(w, level1.X, level1.Y);
                var play = await game.Settled("MainPage", map.End);
                pictures.Add(play.Picture);
                // This reads the log as it stands, without waiting, so the tile line has to be
                // logged before the page's picture line.
                Assert.Matches(@"probe: MainPage \d+ tiles", game.Output[map.End..]);

                // Closed politely, as from the window's close button.
                using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
                // Waits for the kill command only; the game's own exit is awaited by RunAsync,
                // within the same timeout.
                await kill.WaitForExitAsync();
            });

        // A timeout is reported as -1, so this also fails when the host ignores SIGTERM.
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Equal(3, pictures.Count);
        // Forcing RGB gives three bytes per pixel whatever the file holds; Chunk(3) and
        // ChangedShare depend on that.
        var images = pictures.Select(p => ImageResult.FromMemory(File.ReadAllBytes(p), ColorComponents.RedGreenBlue)).ToList();
        foreach (var (img, name) in images.Zip(pictures))
        {
            Assert.Equal((width, height), (img.Width, img.Height));
            // Packs each pixel into one number so Distinct can count colours: (1, 2, 3) becomes
            // 66051. A blank or nearly flat picture stays under the 64 required.
            int colours = img.Data.Chunk(3).Select(p => p[0] << 16 | p[1] << 8 | p[2]).Distinct().Count();
            Assert.True(colours >= 64, $"{Path.GetFileName(name)}: only {colours} colours");
        }
        // Compares the pairs 0-1, 0-2 and 1-2, so a page that was reported but never drawn shows
        // up as a near copy of another.
        for (int i = 0; i < images.Count; i++)
            for (int j = i + 1; j < images.Count; j++)
            {
                double changed = ChangedShare(images[i], images[j]);
                Assert.True(changed > 0.2, $"{Path.GetFileName(pictures[i])} and {Path.GetFileName(pictures[j])} differ in only {changed:P0} of their pixels");
            }
    }

    [SkippableFact]
    public async Task A_second_start_the_same_day_brings_no_sign_in_message_and_the_first_click_counts()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        // Both runs share these arguments, so the second start finds the data folder the first one
        // left.
        string[] args = ["--data-dir", Path.Combine(_tmp, "data"), "--size", "240x400", "--probe", Path.Combine(_tmp, "pages")];

        async Task Close(Process proc)
        {
            using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
            await kill.WaitForExitAsync();
        }

        var first = await HostProcess.RunAsync(args, env, whileRunning: async (proc, output) =>
        {
            var game = new GameDriver(_display.Display!, xdotool!, output);
            await game.Settled("MenuPage");
            await game.WaitFor("probe: message window open$");
            await Close(proc);
        });
        // RunAsync returns only once the host has exited, so the two runs never use the data
        // folder at the same time.
        Assert.True(first.ExitCode == 0, first.Output);

        var second = await HostProcess.RunAsync(args, env, whileRunning: async (proc, output) =>
        {
            var game = new GameDriver(_display.Display!, xdotool!, output);
            string w = await game.WindowId();
            var menu = await game.Settled("MenuPage");
            // The gift's message would be up by the time the page is reported.
            Assert.DoesNotContain("message window", game.Output);
            var start = menu.Targets["PlayButton"];
            await game.Click(w, start.X, start.Y);
            // One click has to be enough here; a message on top would have swallowed it and this
            // wait would run out.
            await game.Settled("LevelPage", menu.End);
            await Close(proc);
        });
        Assert.True(second.ExitCode == 0, second.Output);
    }

    /// <summary>Share of pixels whose colour differs clearly between two pictures of one size.</summary>
    private static double ChangedShare(ImageResult a, ImageResult b)
    {
        // Both pictures must have the same size, which the caller asserts first, because b is
        // indexed with a's dimensions.
        int changed = 0, n = a.Width * a.Height;
        for (int i = 0; i < n; i++)
        {
            // The sum of the three channel differences runs from 0 to 765. From (10, 10, 10) to
            // (26, 26, 26) it is 48 and not counted; one step more in any channel is.
            int d = Math.Abs(a.Data[i * 3] - b.Data[i * 3]) + Math.Abs(a.Data[i * 3 + 1] - b.Data[i * 3 + 1]) + Math.Abs(a.Data[i * 3 + 2] - b.Data[i * 3 + 2]);
            if (d > 48) changed++;
        }
        return changed / (double)n;
    }
}
