using System.Text.RegularExpressions;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// --seed as a player uses it: it reaches the deal, so one seed deals one board and other seeds others. That the deal
/// ignores how often the animations drew is shown headless (ReproducibleBoardsTests), where the draws can be chosen.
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

    // The probe names the first linkable pair of the dealt board: a fingerprint of the deal.
    private async Task<string> FirstPair(int seed, string size, string name)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        var r = await HostProcess.RunAsync(
            ["--data-dir", Path.Combine(_tmp, name), "--seed", seed.ToString(), "--level", "1", "--size", size,
                "--frames", "90", "--probe", Path.Combine(_tmp, name + "-probe")], env);
        var pair = Regex.Match(r.Stdout, @"probe: MainPage pair (.+?)\r?$", RegexOptions.Multiline);
        Assert.True(pair.Success, "no pair reported\n" + r.Output);
        return pair.Groups[1].Value;
    }

    [SkippableFact]
    public async Task One_seed_deals_one_board_in_two_runs_and_other_seeds_deal_others()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        // Side by side, in windows of different sizes.
        var runs = await Task.WhenAll(
            FirstPair(5, "480x800", "a"), FirstPair(5, "360x640", "b"), FirstPair(6, "480x800", "c"), FirstPair(7, "480x800", "d"));

        Assert.Equal(runs[0], runs[1]);
        Assert.Contains(runs[2..], p => p != runs[0]);
    }
}
