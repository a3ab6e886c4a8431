using System.Text.RegularExpressions;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// The real game killed (SIGKILL, through strace's fault injection) at each of its file renames in turn, from the
/// first start on a fresh folder through the sign-in gift, bought hints and a won level, until a run gets through
/// untouched. After every kill the saved progress must read cleanly, hold each save group whole or not at all, keep
/// everything the game had reported saved, and leave at most one temp file.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DurabilityTests : IDisposable
{
    private readonly XvfbFixture _display;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-kill-" + Guid.NewGuid().ToString("N"));

    public DurabilityTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private sealed record Snapshot(int Renames, HashSet<string> Keys);

    [SkippableFact]
    public async Task A_kill_at_any_write_of_the_first_start_and_a_won_level_loses_nothing_saved_and_splits_no_save()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string? strace = XvfbFixture.FindOnPath("strace");
        Skip.If(strace == null, "strace is not installed (apt-get install strace)");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        string[] game = ["--autoplay", "1", "--size", "240x400", "--seed", "5"];

        Snapshot? previous = null;
        for (int k = 1; ; k++)
        {
            Assert.True(k < 40, "the run never got through");
            string data = Path.Combine(_tmp, $"k{k}");
            var r = await HostProcess.RunUnderAsync(strace,
                ["-f", "-qq", "-o", "/dev/null", "-e", "trace=rename,renameat,renameat2",
                 "-e", $"inject=rename,renameat,renameat2:signal=KILL:when={k}"],
                ["--data-dir", data, .. game], env, TimeSpan.FromSeconds(60));
            Assert.False(r.TimedOut, r.Output);
            bool finished = r.ExitCode == 0;

            var now = Check(data, r.Stdout, $"kill at rename {k}");
            // A kill at rename k lands after rename k - 1 finished: what that one wrote must be there.
            if (previous != null) Assert.Superset(previous.Keys, now.Keys);
            previous = now;
            if (finished)
            {
                Assert.Contains("autoplay: won level 1", r.Stdout);
                Assert.True(k >= 5, $"only {k - 1} writes: device id, the gift, hints and the win were expected");
                break;
            }
        }
    }

    // Reads what a kill left and checks the rules; returns the keys found.
    private static Snapshot Check(string data, string stdout, string what)
    {
        var temps = Directory.Exists(data) ? Directory.GetFiles(data, "*.tmp") : [];
        Assert.True(temps.Length <= 1, $"{what}: {temps.Length} temp files");

        Log.ToConsole = false;
        FileSettingsStore store;
        using (var log = Log.Capture())
        {
            store = new FileSettingsStore(data);
            Assert.True(log.Lines.Count == 0, $"{what}: {string.Join("\n", log.Lines)}");
        }
        Assert.Empty(Directory.GetFiles(data, FileSettingsStore.FileName + ".*tmp")); // cleared on the next start

        // The sign-in gift: its gems and its time together.
        Assert.True(store.HasKey("GemNum") == store.HasKey("LastTimes"), $"{what}: gift split");
        // A won level: its score, the high score and its stars together.
        bool score = store.GetString("levelScoreString").StartsWith("0|") is false && store.HasKey("levelScoreString");
        bool stars = store.GetString("levelStarString").StartsWith("0|") is false && store.HasKey("levelStarString");
        Assert.True(score == stars && score == store.HasKey("HIGHSCORES_0"), $"{what}: won level split (score {score}, stars {stars})");
        if (score) Assert.Equal(int.Parse(store.GetString("levelScoreString").Split('|')[0]), store.GetInt("HIGHSCORES_0"));

        // What the game reported saved is on disk.
        var bought = Regex.Matches(stdout, @"autoplay: bought a hint, purse (\d+)");
        if (bought.Count > 0) Assert.Equal(int.Parse(bought[^1].Groups[1].Value), store.GetInt("GemNum", -1));
        if (stdout.Contains("autoplay: won level 1")) Assert.True(score, $"{what}: reported win not on disk");

        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (string k in new[] { "GemNum", "LastTimes", "levelScoreString", "levelStarString", "HIGHSCORES_0" })
            if (store.HasKey(k)) keys.Add(k);
        if (File.Exists(Path.Combine(data, DeviceIdFile.FileName))) keys.Add(DeviceIdFile.FileName);
        return new Snapshot(0, keys);
    }
}
