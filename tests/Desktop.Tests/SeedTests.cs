using System.Text.RegularExpressions;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// --seed as a player uses it: the game played by itself for three levels deals the same boards in two runs, though
/// the windows (and so the frames and the animations' draws between the deals) differ; other seeds deal others.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SeedTests : IDisposable
{
    private readonly XvfbFixture _display;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-seed-" + Guid.NewGuid().ToString("N"));

    public SeedTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    // The probe names the first linkable pair after every match (its cells; where it lies in the window depends on the
    // window's size): with the wins, a fingerprint of every deal.
    private async Task<string[]> Deals(int seed, string size, string name)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        var r = await HostProcess.RunAsync(
            ["--data-dir", Path.Combine(_tmp, name), "--seed", seed.ToString(), "--autoplay", "3", "--size", size,
                "--probe", Path.Combine(_tmp, name + "-probe")], env, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0 && r.Stdout.Contains("won level 3"), r.Output);
        return Regex.Matches(r.Stdout, @"MainPage pair \d+,\d+ \d+,\d+|won level \d+ with score \d+, stars \d")
            .Select(m => m.Value).ToArray();
    }

    [SkippableFact]
    public async Task One_seed_deals_the_same_boards_in_two_runs_and_other_seeds_deal_others()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        var runs = await Task.WhenAll(
            Deals(5, "480x800", "a"), Deals(5, "360x640", "b"), Deals(6, "480x800", "c"));

        Assert.Equal(runs[0], runs[1]);
        Assert.NotEqual(runs[0], runs[2]);
    }
}
