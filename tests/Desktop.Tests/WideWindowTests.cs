using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// The play page in landscape windows as a desktop player has them, read back from the real window: the tour
/// walks through a level and each of its windows, every picture it names is also taken from the X server, and
/// the board's place the probe reports is held to the size goals. A private Xvfb, large enough for 2560 x 1080.
/// Set ORCHARD_WIDE_PICTURES to a folder to keep the pictures.
/// </summary>
public sealed class WideWindowTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-wide-" + Guid.NewGuid().ToString("N"));

    public WideWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData(1280, 720, 56)]
    [InlineData(1920, 1080, 84)]
    [InlineData(2560, 1080, 84)]
    public async Task The_play_page_and_its_windows_fill_a_wide_window_and_switch_with_its_shape(int width, int height, int leastCell)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "window tests run under X11 only");
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        string? import = XvfbFixture.FindOnPath("import");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        Skip.If(import == null, "ImageMagick's import is not installed (apt-get install imagemagick)");
        using var display = new XvfbFixture("2560x1440x24", useExisting: false);
        Skip.If(display.Display == null, display.SkipReason);

        string keep = Environment.GetEnvironmentVariable("ORCHARD_WIDE_PICTURES") is { Length: > 0 } k
            ? Path.Combine(k, $"{width}x{height}") : Path.Combine(_tmp, "window");
        Directory.CreateDirectory(keep);
        string probe = Path.Combine(_tmp, "probe");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        var shots = new List<(string Probe, string Window)>();
        var boards = new List<string>();

        var r = await HostProcess.RunAsync(
            ["--data-dir", Path.Combine(_tmp, "data"), "--seed", "3", "--size", $"{width}x{height}", "--probe", probe, "--tour"], env,
            timeout: TimeSpan.FromSeconds(150),
            whileRunning: async (proc, output) =>
            {
                var game = new GameDriver(display.Display!, xdotool!, output);
                string w = await game.WindowId();
                int from = 0;
                while (true)
                {
                    var next = await game.WaitFor(@"probe: picture (.+?)\r?$|tour done", from);
                    from = next.Index + next.Length;
                    if (next.Value.StartsWith("tour done", StringComparison.Ordinal)) break;
                    string picture = next.Groups[1].Value;
                    if (!Path.GetFileName(picture).Contains("MainPage", StringComparison.Ordinal)) continue;
                    string shot = Path.Combine(keep, Path.GetFileName(picture));
                    await Import(display.Display!, import!, w, shot);
                    shots.Add((picture, shot));
                }

                // The game over window is open: the window goes tall, then wide again; all of it follows at once.
                string wideBoard = LastBoard(output());
                await game.X("windowsize", w, "720", "1000");
                await game.WaitFor(@"probe: MainPage board at .+ cell (?!" + Regex.Escape(wideBoard.Split(" cell ")[1]) + ")", from);
                boards.Add(LastBoard(output()));
                await Import(display.Display!, import!, w, Path.Combine(keep, "tall-GameOverWin.png"));
                int tall = output().Length;
                await game.X("windowsize", w, $"{width}", $"{height}");
                await game.WaitFor(@"probe: MainPage " + Regex.Escape(wideBoard) + @"\r?$", tall);
                boards.Add(LastBoard(output()));
                await Task.Delay(300);
                await Import(display.Display!, import!, w, Path.Combine(keep, "wide-again-GameOverWin.png"));

                // F11: the display's whole 2560 x 1440 (a borderless window here, with no window manager), and back.
                int mark = output().Length;
                await game.X("keydown", "--window", w, "F11", "sleep", "0.1", "keyup", "--window", w, "F11");
                await game.WaitFor(@"full screen \(", mark);
                await game.WaitFor(@"probe: MainPage board at .+ cell (?!" + Regex.Escape(wideBoard.Split(" cell ")[1]) + ")", mark);
                boards.Add(LastBoard(output()));
                await Task.Delay(300);
                await Import(display.Display!, import!, w, Path.Combine(keep, "full-GameOverWin.png"));
                mark = output().Length;
                await game.X("keydown", "--window", w, "F11", "sleep", "0.1", "keyup", "--window", w, "F11");
                await game.WaitFor("windowed again", mark);
                await game.WaitFor(@"probe: MainPage " + Regex.Escape(wideBoard) + @"\r?$", mark);

                using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
                await kill.WaitForExitAsync();
            });

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("tour done", r.Stdout);

        // The board: its ring inside the window and a cell at least the goal, the first time and after the switch back.
        var first = Regex.Match(r.Stdout, @"probe: MainPage board at (-?\d+),(-?\d+) cell ([\d.]+) x ([\d.]+)");
        Assert.True(first.Success, r.Output);
        int x = int.Parse(first.Groups[1].Value), y = int.Parse(first.Groups[2].Value);
        float cw = float.Parse(first.Groups[3].Value, CultureInfo.InvariantCulture), ch = float.Parse(first.Groups[4].Value, CultureInfo.InvariantCulture);
        Assert.True(cw >= leastCell && ch >= leastCell, $"a cell is {cw} x {ch} px at {width}x{height}, wanted {leastCell}");
        Assert.True(x >= 0 && y >= 0 && x + 12 * cw <= width + 1 && y + 12 * ch <= height + 1, $"the ring leaves the window: {first.Value}");
        Assert.Equal(3, boards.Count);
        Assert.NotEqual(boards[0], boards[1]);
        Assert.Equal(first.Value["probe: MainPage ".Length..], boards[1]);
        // Full screen on the 2560 x 1440 display: the board's height takes 1440 less its margins.
        var full = Regex.Match(boards[2], @"cell ([\d.]+) x");
        Assert.True(float.Parse(full.Groups[1].Value, CultureInfo.InvariantCulture) >= 1440 * 47 / 600f - 1, boards[2]);

        // The probe names each modal window the tour opens with the way back it declares, and the tour closes
        // them by that way.
        foreach (string window in new[] { "PausedWin back Resume", "Shop back Close", "LevelCompleteWin back NextLevel", "GameOverWin back Again" })
            Assert.Contains("probe: window " + window, r.Stdout);
        Assert.Contains("probe: window none", r.Stdout);

        // Every picture of the play page and its windows, as the window shows it: the whole window, and the same
        // picture the game drew (the clock and the flame move between the two reads, little else).
        string[] expected = ["MainPage", "RingLink", "TextTip", "PausedWin", "ShopWin", "NoMoreLink", "NewRecord", "LevelCompleteWin", "GameOverWin"];
        foreach (string name in expected)
            Assert.Contains(shots, s => Path.GetFileNameWithoutExtension(s.Probe).EndsWith(name, StringComparison.Ordinal));
        foreach (var (drawn, shown) in shots)
        {
            var a = ImageResult.FromMemory(File.ReadAllBytes(drawn), ColorComponents.RedGreenBlue);
            var b = ImageResult.FromMemory(File.ReadAllBytes(shown), ColorComponents.RedGreenBlue);
            Assert.Equal((width, height), (a.Width, a.Height));
            Assert.Equal((width, height), (b.Width, b.Height));
            // The tour acts on a page the moment its own picture is taken; the window has moved on by the read.
            if (Path.GetFileNameWithoutExtension(drawn).EndsWith("-MainPage", StringComparison.Ordinal)) continue;
            double same = SameShare(a, b);
            Assert.True(same > 0.9, $"{Path.GetFileName(shown)}: only {same:P0} of the window is what the game drew");
        }
        foreach (string extra in new[] { "tall-GameOverWin.png", "wide-again-GameOverWin.png", "full-GameOverWin.png" })
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(keep, extra)), ColorComponents.RedGreenBlue);
            Assert.True(img.Width > 0 && img.Height > 0);
        }
    }

    private static string LastBoard(string output)
    {
        var all = Regex.Matches(output, @"probe: MainPage (board at .+?)\r?$", RegexOptions.Multiline);
        Assert.NotEmpty(all);
        return all[^1].Groups[1].Value;
    }

    /// <summary>The window's picture as the X server holds it.</summary>
    private static async Task Import(string display, string import, string window, string file)
    {
        var psi = new ProcessStartInfo(import, ["-window", window, file]) { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0 && File.Exists(file), $"import failed: {err}");
    }

    /// <summary>Share of pixels whose colours differ by at most 24 levels in each channel.</summary>
    private static double SameShare(ImageResult a, ImageResult b)
    {
        int same = 0, n = a.Width * a.Height;
        for (int i = 0; i < n; i++)
        {
            int j = i * 3;
            if (Math.Abs(a.Data[j] - b.Data[j]) <= 24 && Math.Abs(a.Data[j + 1] - b.Data[j + 1]) <= 24 && Math.Abs(a.Data[j + 2] - b.Data[j + 2]) <= 24)
                same++;
        }
        return (double)same / n;
    }
}
