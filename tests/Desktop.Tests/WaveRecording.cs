using OrchardLink.Tests;

namespace OrchardLink.Desktop.Tests;

public static class WaveRecording
{
    /// <summary>
    /// Runs the game with OpenAL's wave backend writing into a file in <paramref name="dir"/>; the samples it heard.
    /// <paramref name="env"/> selects the wave backend; its configuration file is added here.
    /// </summary>
    public static async Task<(float[] Samples, string Output)> RunAsync(string dir, Dictionary<string, string?> env,
        Func<Dictionary<string, string?>, Task<HostProcess.Result>> run)
    {
        string wav = Path.Combine(dir, "out.wav");
        string conf = Path.Combine(dir, "alsoft.conf");
        await File.WriteAllTextAsync(conf, $"[wave]\nfile = {wav}\n");
        env["ALSOFT_CONF"] = conf;

        var r = await run(env);

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(File.Exists(wav), "no wave file written\n" + r.Output);
        return (Wav.Read(await File.ReadAllBytesAsync(wav)).Samples, r.Output);
    }
}
