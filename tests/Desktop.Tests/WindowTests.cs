using System.Diagnostics;
using StbImageSharp;

namespace OrchardLink.Desktop.Tests;

/// <summary>The real executable in a window on a (virtual) display.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly XvfbFixture _display;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-desktop-" + Guid.NewGuid().ToString("N"));

    public WindowTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, string?> Env(string audioDriver = "null") => new()
    {
        ["DISPLAY"] = _display.Display,
        ["ALSOFT_DRIVERS"] = audioDriver,
        ["ALSOFT_CONF"] = null,
    };

    private Task<HostProcess.Result> Run(Dictionary<string, string?> env, params string[] args) =>
        HostProcess.RunAsync(["--sample", "--data-dir", Path.Combine(_tmp, "data"), .. args], env);

    private Task<HostProcess.Result> Run(Dictionary<string, string?> env, string[] args, Func<Process, Func<string>, Task> whileRunning) =>
        HostProcess.RunAsync(["--sample", "--data-dir", Path.Combine(_tmp, "data"), .. args], env, whileRunning: whileRunning);

    /// <summary>The game itself (not the sample) at w x h, its picture after the given number of frames.</summary>
    private async Task<(HostProcess.Result, ImageResult)> GameScreenshot(int w, int h, int frames)
    {
        string shot = Path.Combine(_tmp, $"game-{w}x{h}-{frames}.png");
        var r = await HostProcess.RunAsync(["--data-dir", Path.Combine(_tmp, "game"), "--frames", frames.ToString(), "--screenshot", shot,
            "--size", $"{w}x{h}"], Env());
        Assert.True(r.ExitCode == 0, r.Output);
        return (r, ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlueAlpha));
    }

    [SkippableTheory]
    [InlineData(240, 400)] // the picture fills the window
    [InlineData(400, 300)] // wide window: bars left and right
    public async Task First_frames_are_drawn_and_saved_as_a_screenshot(int w, int h)
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string shot = Path.Combine(_tmp, "shot.png");

        var r = await Run(Env(), "--frames", "30", "--screenshot", shot, "--size", $"{w}x{h}");

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(File.Exists(shot), r.Output);
        var img = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (img.Width, img.Height));

        var vp = Letterbox.Fit(w, h);
        var inside = new HashSet<int>();
        var bars = new HashSet<int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int rgb = img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2];
                (vp.Contains(x, y) ? inside : bars).Add(rgb);
            }
        // A live scene: sprites, a gradient-edged picture, a line; far more than a cleared screen's one colour.
        Assert.True(inside.Count >= 16, $"only {inside.Count} colours inside the picture");
        // Ending after the last frame is a normal close: the scene hears it once.
        Assert.Single(r.Stdout.Split('\n'), l => l.Contains("sample: quit"));
    }

    [SkippableTheory]
    [InlineData(480, 800)] // the picture fills the window
    [InlineData(1280, 720)] // wide: bars left and right
    [InlineData(360, 800)] // tall: bars above and below
    public async Task The_first_frame_drawn_fills_the_whole_picture(int w, int h)
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        // The first frame drawn, before the window is shown: the window was made at another size and resized, and a
        // frame drawn for the old size came out cut off (the picture's top 320 rows black at 480x800).
        var (r, img) = await GameScreenshot(w, h, frames: 1);
        var vp = Letterbox.Fit(w, h);
        var blackRows = new List<int>();
        for (int y = vp.Top; y < vp.Bottom; y++)
        {
            bool black = true;
            for (int x = vp.Left; x < vp.Right && black; x++)
            {
                int i = (y * w + x) * 4;
                black = img.Data[i] == 0 && img.Data[i + 1] == 0 && img.Data[i + 2] == 0;
            }
            if (black) blackRows.Add(y);
        }
        Assert.True(blackRows.Count == 0, $"{blackRows.Count} black rows in the picture, from {(blackRows.Count > 0 ? blackRows[0] : 0)}\n" + r.Output);
    }

    [SkippableTheory]
    [InlineData(1280, 720)] // wide: bars left and right (a window no larger than the test screen)
    [InlineData(360, 800)] // tall: bars above and below
    public async Task The_bars_beside_the_picture_show_the_page_background_softened_not_flat_black(int w, int h)
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        var (r, img) = await GameScreenshot(w, h, frames: 40);
        var vp = Letterbox.Fit(w, h);
        var colours = new HashSet<int>();
        long light = 0, n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (vp.Contains(x, y)) continue;
                int i = (y * w + x) * 4;
                colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
                light += img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
                n++;
            }
        Assert.True(n > 0);
        // Shaded like the page behind (sky to meadow), not one flat colour, and clearly not black.
        Assert.True(colours.Count >= 32, $"only {colours.Count} colours in the bars");
        Assert.True(light / n / 3 > 40, $"bars are nearly black (mean {light / n / 3})");
    }

    [SkippableFact]
    public async Task A_played_clip_reaches_the_sound_device()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        var (samples, output) = await RecordSound(env => Run(env, "--frames", "45", "--size", "120x200", "--play-sound", DesktopAudio.ChimeClip));

        Assert.True(samples.Length > 0, "empty wave file");
        float peak = samples.Max(Math.Abs);
        Assert.True(peak > 0.05f, $"peak {peak}: the clip did not sound\n" + output);
    }

    private Task<(float[] Samples, string Output)> RecordSound(Func<Dictionary<string, string?>, Task<HostProcess.Result>> run) =>
        WaveRecording.RunAsync(_tmp, Env("wave"), run);

    [SkippableFact]
    public async Task The_menus_music_plays_though_the_sound_device_opens_after_the_first_frame()
    {
        Skip.If(_display.Display == null, _display.SkipReason);

        // The menu asks for its music in the first step, before the device is open.
        var (samples, output) = await RecordSound(env =>
            HostProcess.RunAsync(["--data-dir", Path.Combine(_tmp, "data"), "--frames", "90", "--size", "120x200"], env));

        Assert.True(samples.Length > 0 && samples.Max(Math.Abs) > 0.05f, "the music did not sound\n" + output);
    }

    [SkippableFact]
    public async Task Without_a_sound_device_the_game_runs_silent()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string shot = Path.Combine(_tmp, "silent.png");

        // An unknown backend leaves OpenAL with no device at all.
        var r = await Run(Env("no-such-backend"), "--frames", "5", "--size", "120x200", "--screenshot", shot,
            "--play-sound", DesktopAudio.ChimeClip);

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(File.Exists(shot), r.Output);
        Assert.Single(r.Stdout.Split('\n'), l => l.Contains("running silent"));
        Assert.Contains("running silent", await File.ReadAllTextAsync(Path.Combine(_tmp, "data", "log.txt")));
    }

    [SkippableFact]
    public async Task F11_without_a_window_manager_gives_a_borderless_window_of_the_display_and_back_as_it_was()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        string shot = Path.Combine(_tmp, "full.png");

        async Task<string> X(params string[] args)
        {
            var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = _display.Display;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string text = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            return text;
        }

        async Task Until(Func<string> output, string text, int from = 0)
        {
            for (int i = 0; i < 300 && output().IndexOf(text, from, StringComparison.Ordinal) < 0; i++) await Task.Delay(50);
            Assert.True(output().IndexOf(text, from, StringComparison.Ordinal) >= 0, $"never logged '{text}'\n{output()}");
        }

        // Press and hold a moment: the host polls the keyboard once a frame.
        Task F11(string w) => X("keydown", "--window", w, "F11", "sleep", "0.1", "keyup", "--window", w, "F11");

        string before = "", full = "", after = "";
        // Counted steps run unpaced, and a still menu steps fast: far more than the test needs, ended by the kill below.
        var r = await Run(Env(), ["--frames", "1000000000", "--size", "240x400", "--screenshot", shot], async (proc, output) =>
        {
            string w = (await X("search", "--sync", "--name", OrchardGame.Title)).Split('\n')[0].Trim();
            await Until(output, "window 240x400");
            await Task.Delay(300);
            before = await X("getwindowgeometry", w);
            await F11(w);
            await Until(output, "full screen (");
            await Task.Delay(300);
            full = await X("getwindowgeometry", w);
            int mark = output().Length;
            await F11(w);
            await Until(output, "windowed again", mark);
            await Task.Delay(300);
            after = await X("getwindowgeometry", w);
            using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
            await kill.WaitForExitAsync();
        });

        Assert.True(r.ExitCode == 0, r.Output);
        // No window manager grants real full screen here: the borderless window of the display's size stands in.
        Assert.Contains("full screen refused", r.Output);
        Assert.Contains("Geometry: 1280x1024", full);
        Assert.Contains("Position: 0,0", full);
        Assert.Contains("window 1280x1024", r.Output);
        // And back to the window as it was, in place and size.
        Assert.Contains("Geometry: 240x400", after);
        Assert.Equal(before, after);
    }

    [SkippableFact]
    public async Task A_player_presses_the_button_presses_Escape_resizes_and_switches_away()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string? xdotool = XvfbFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        string shot = Path.Combine(_tmp, "resized.png");
        var env = Env();

        async Task X(params string[] args)
        {
            var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = _display.Display;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            await p.WaitForExitAsync();
        }

        async Task<string> WindowId(params string[] query)
        {
            if (query.Length == 0) query = ["--sync", "--name", OrchardGame.Title];
            var psi = new ProcessStartInfo(xdotool, ["search", .. query]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = _display.Display;
            using var p = Process.Start(psi)!;
            string first = (await p.StandardOutput.ReadLineAsync())?.Trim() ?? "";
            if (!p.HasExited) p.Kill();
            return first;
        }

        async Task Until(Func<string> output, string text)
        {
            for (int i = 0; i < 200 && !output().Contains(text); i++) await Task.Delay(50);
            Assert.True(output().Contains(text), $"never logged '{text}'\n{output()}");
        }

        // Enough frames to do all of this; the host then exits by itself and saves the picture.
        var r = await Run(env, ["--frames", "4000", "--size", "240x400", "--debug", "--screenshot", shot], async (proc, output) =>
        {
            string w = await WindowId();
            Assert.NotEqual("", w);
            // The button sits at design (240, 640): (120, 320) in a half-size window. Press like a person.
            var at = SampleScene.ButtonDesignPosition / 2;
            // The window can be mapped a moment before its first frames poll the mouse: press again, as a
            // player would, when the first press came too early to be seen.
            string pressed = $"{SampleScene.ButtonName} pressed at {at.X},{at.Y}";
            for (int attempt = 0; attempt < 3 && !output().Contains(pressed); attempt++)
            {
                await X("mousemove", "--window", w, $"{at.X}", $"{at.Y}", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
                for (int i = 0; i < 40 && !output().Contains(pressed); i++) await Task.Delay(50);
            }
            await Until(output, pressed);
            await X("keydown", "Escape", "sleep", "0.1", "keyup", "Escape");
            await Until(output, "key Escape");
            await X("windowsize", w, "400", "300");
            // Now letterboxed (picture 180 x 300 at x 110): the same button, pressed where it is drawn now,
            // reaches the scene in the picture's own pixels.
            var vp = Letterbox.Fit(400, 300);
            var design = SampleScene.ButtonDesignPosition;
            var inPicture = new System.Numerics.Vector2(design.X * vp.Width / 480f, design.Y * vp.Height / 800f);
            await Until(output, $"window 400x300, picture {vp.Width}x{vp.Height} at {vp.X},{vp.Y}");
            await X("mousemove", "--window", w, $"{vp.X + inPicture.X}", $"{vp.Y + inPicture.Y}", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            await Until(output, $"{SampleScene.ButtonName} pressed at {inPicture.X},{inPicture.Y}");
            // Focus to the root window and back: the scene hears both.
            string root = await WindowId("--maxdepth", "0", "--name", "");
            await X("windowfocus", root);
            await Until(output, "focus False");
            await X("windowfocus", w);
            await Until(output, "focus True");
        });

        Assert.True(r.ExitCode == 0, r.Output); // Escape went to the game, not to closing the window
        var img = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((400, 300), (img.Width, img.Height));
        // Letterboxed: the bars at both sides filled from the scene's background, darker than it; the picture in the middle.
        int Light(int x, int y) => img.Data[(y * 400 + x) * 4] + img.Data[(y * 400 + x) * 4 + 1] + img.Data[(y * 400 + x) * 4 + 2];
        Assert.NotEqual(0, Light(5, 150));
        Assert.NotEqual(0, Light(394, 150));
        Assert.NotEqual(0, Light(200, 10));
    }

    [SkippableFact]
    public async Task Closing_the_game_tells_the_scene_and_keeps_the_last_picture()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string shot = Path.Combine(_tmp, "closed.png");

        // No frame count: the game runs until it is told to close, as from a terminal's Ctrl+C.
        var r = await Run(Env(), ["--size", "120x200", "--screenshot", shot], async (proc, output) =>
        {
            for (int i = 0; i < 200 && !output().Contains("started"); i++) await Task.Delay(50);
            await Task.Delay(700); // some frames
            using var kill = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
            await kill.WaitForExitAsync();
        });

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Single(r.Stdout.Split('\n'), l => l.Contains("sample: quit"));
        var img = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((120, 200), (img.Width, img.Height));
        Assert.True(img.Data.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() >= 16, "blank picture on close");
    }
}
