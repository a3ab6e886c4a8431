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
        HostProcess.RunAsync(["--data-dir", Path.Combine(_tmp, "data"), .. args], env);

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
        if (vp.Width < w)
            Assert.Equal([0], bars); // bars are plain black
    }

    [SkippableFact]
    public async Task A_played_clip_reaches_the_sound_device()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string wav = Path.Combine(_tmp, "out.wav");
        string conf = Path.Combine(_tmp, "alsoft.conf");
        await File.WriteAllTextAsync(conf, $"[wave]\nfile = {wav}\n");
        var env = Env("wave");
        env["ALSOFT_CONF"] = conf;

        var r = await Run(env, "--frames", "45", "--size", "120x200", "--play-sound", DesktopAudio.ChimeClip);

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(File.Exists(wav), "no wave file written\n" + r.Output);
        var samples = WavFile.ReadSamples(await File.ReadAllBytesAsync(wav));
        Assert.True(samples.Length > 0, "empty wave file");
        float peak = samples.Max(Math.Abs);
        Assert.True(peak > 0.05f, $"peak {peak}: the clip did not sound\n" + r.Output);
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
    }
}
