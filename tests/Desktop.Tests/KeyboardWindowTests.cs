using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace OrchardLink.Desktop.Tests;

/// <summary>The game in its window played from the keyboard (real key events on the display), and the window's memory.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly XvfbFixture _display;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-keys-" + Guid.NewGuid().ToString("N"));

    public KeyboardWindowTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, string?> Env() => new() { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };

    private static async Task Close(Process proc)
    {
        using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
        await kill.WaitForExitAsync();
    }

    /// <summary>A key as a person strikes it: down, held a moment (the host polls once a frame), up.</summary>
    private static Task Key(GameDriver game, string key) => game.X("keydown", key, "sleep", "0.1", "keyup", key);

    /// <summary>Tabs until the probe reports the ring on <paramref name="label"/>; returns the log position after it.</summary>
    private static async Task<int> TabTo(GameDriver game, string label, int from)
    {
        for (int i = 0; i < 12; i++)
        {
            int before = game.Output.Length;
            await Key(game, "Tab");
            var m = await game.WaitFor(@"probe: keys focus (.+?)\r?$", before);
            if (m.Groups[1].Value == label) return m.Index + m.Length;
        }
        Assert.Fail($"the focus ring never reached {label}\n{game.Output[from..]}");
        return 0;
    }

    private static async Task CursorTo(GameDriver game, (int R, int C) from, (int R, int C) to)
    {
        var at = from;
        while (at != to)
        {
            string key = at.R < to.R ? "Down" : at.R > to.R ? "Up" : at.C < to.C ? "Right" : "Left";
            int before = game.Output.Length;
            await Key(game, key);
            var m = await game.WaitFor(@"probe: keys cursor (\d+),(\d+)\r?$", before);
            at = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }
    }

    [SkippableFact]
    public async Task From_the_menu_to_a_first_match_by_keys_alone()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var pictures = new Dictionary<string, string>();

        var r = await HostProcess.RunAsync(
            ["--data-dir", Path.Combine(_tmp, "data"), "--size", "480x800", "--seed", "3", "--probe", Path.Combine(_tmp, "pages")], Env(),
            whileRunning: async (proc, output) =>
            {
                var game = new GameDriver(_display.Display!, xdotool!, output);
                // Keys go to the focused window; an earlier test may have left the focus elsewhere.
                await game.X("windowfocus", await game.WindowId());

                // The sign-in message is up first; Enter closes it and goes no further.
                var menu = await game.Settled("MenuPage");
                await game.WaitFor("probe: message window open$");
                await Key(game, "Return");
                await game.WaitFor("probe: message window closed$", menu.End);
                Assert.DoesNotMatch("probe: keys focus", game.Output[menu.End..]);

                int at = await TabTo(game, "PlayButton", menu.End);
                pictures["focus"] = (await game.WaitFor(@"probe: picture (.+focus\.png)\r?$", at)).Groups[1].Value;
                await Key(game, "Return");
                var map = await game.Settled("LevelPage", at);
                at = await TabTo(game, "level 1", map.End);
                await Key(game, "Return");

                // The level opens with the cursor on its first tile; the probe names a pair the board can link.
                var pair = await game.WaitFor(@"probe: MainPage pair (\d+),(\d+) (\d+),(\d+)\r?$", at);
                var cursor = await game.WaitFor(@"probe: keys cursor (\d+),(\d+)\r?$", at);
                var play = await game.Settled("MainPage", at);
                pictures["cursor"] = play.Picture;
                var left = await game.WaitFor(@"probe: MainPage (\d+) tiles left\r?$", at);
                int tiles = int.Parse(left.Groups[1].Value);
                (int, int) Cell(Match m, int g) => (int.Parse(m.Groups[g].Value), int.Parse(m.Groups[g + 1].Value));

                // Level 1 gives 13 seconds: the highlight first, while the cursor stands on the first tile.
                // Shift lights that tile's kind for as long as it is held.
                int before = game.Output.Length;
                await game.X("keydown", "shift");
                var lit = await game.WaitFor(@"probe: keys highlight (\d+) on (\d+) tiles\r?$", before);
                Assert.True(int.Parse(lit.Groups[2].Value) >= 2, lit.Value);
                pictures["highlight"] = (await game.WaitFor(@"probe: picture (.+highlight\.png)\r?$", before)).Groups[1].Value;
                await game.X("keyup", "shift");
                await game.WaitFor(@"probe: keys highlight 0 on 0 tiles\r?$", lit.Index + lit.Length);

                await CursorTo(game, Cell(cursor, 1), Cell(pair, 1));
                await Key(game, "space");
                await CursorTo(game, Cell(pair, 1), Cell(pair, 3));
                before = game.Output.Length;
                await Key(game, "Return");
                await game.WaitFor($@"probe: MainPage {tiles - 2} tiles left\r?$", before);
                await Close(proc);
            });

        Assert.True(r.ExitCode == 0, r.Output);
        // The pictures of the ring, the cursor and the highlight were saved; the highlight shades the board's other
        // tiles, so its picture differs clearly from the same board under the cursor alone.
        var images = pictures.ToDictionary(p => p.Key, p => ImageResult.FromMemory(File.ReadAllBytes(p.Value), ColorComponents.RedGreenBlue));
        Assert.Equal(["cursor", "focus", "highlight"], images.Keys.Order());
        Assert.All(images.Values, img => Assert.Equal((480, 800), (img.Width, img.Height)));
        byte[] a = images["cursor"].Data, b = images["highlight"].Data;
        int changed = 0;
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 48) changed++;
        Assert.True(changed > a.Length / 3 / 50, $"the highlight changed only {changed} pixels");
    }

    [SkippableFact]
    public async Task The_window_comes_back_at_the_size_and_place_it_was_closed_at()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        string data = Path.Combine(_tmp, "data");

        var first = await HostProcess.RunAsync(["--data-dir", data, "--size", "360x640"], Env(), whileRunning: async (proc, output) =>
        {
            var game = new GameDriver(_display.Display!, xdotool!, output);
            string w = await game.WindowId();
            await game.WaitFor("host: window 360x640");
            // The player moves and resizes it.
            await game.X("windowmove", w, "123", "77");
            await game.X("windowsize", w, "400", "700");
            await game.WaitFor("host: window 400x700");
            await Task.Delay(300);
            await Close(proc);
        });
        Assert.True(first.ExitCode == 0, first.Output);
        using (var saved = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(data, WindowPlacement.FileName))))
            Assert.Equal((400, 700), (saved.RootElement.GetProperty("width").GetInt32(), saved.RootElement.GetProperty("height").GetInt32()));

        // No size on the command line this time: the remembered one, at the remembered place.
        string geometry = "";
        var second = await HostProcess.RunAsync(["--data-dir", data], Env(), whileRunning: async (proc, output) =>
        {
            var game = new GameDriver(_display.Display!, xdotool!, output);
            string w = await game.WindowId();
            await game.WaitFor("host: window 400x700");
            var psi = new ProcessStartInfo(xdotool!, ["getwindowgeometry", w]) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = _display.Display;
            using (var p = Process.Start(psi)!)
            {
                geometry = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
            }
            // Closed in full screen this time (the virtual screen is 1280 x 1024).
            await game.X("windowfocus", w);
            await Key(game, "F11");
            await game.WaitFor("host: window 1280x1024");
            await Close(proc);
        });
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("host: window placement restored: 400x700 at 123,77", second.Stdout);
        Assert.Contains("Position: 123,77", geometry);
        Assert.Contains("Geometry: 400x700", geometry);

        // Full screen again at the next start; the windowed size and place are still the ones to go back to.
        var third = await HostProcess.RunAsync(["--data-dir", data, "--frames", "40"], Env());
        Assert.True(third.ExitCode == 0, third.Output);
        Assert.Contains("host: window placement restored: 400x700 at 123,77, full screen", third.Stdout);
        Assert.Contains("host: window 1280x1024", third.Stdout);
    }
}
