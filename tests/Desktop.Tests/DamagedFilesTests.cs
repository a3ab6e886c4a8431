using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// The real game started on a data folder with one damaged file: it starts (or, for a folder where a file must be,
/// refuses with one line), what could be read is there, the original is kept aside once, and it says so once.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DamagedFilesTests : IDisposable
{
    private readonly XvfbFixture _display;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-damaged-" + Guid.NewGuid().ToString("N"));

    public DamagedFilesTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private const string Stars = "3|2|1|3|3|2|1|1|2|3";
    private const string Scores = "500|400|300|500|500|400|300|300|400|500";

    private static string Settings(string gems, string stars = Stars, string pad = "") =>
        $"{{\"version\":1,\"ints\":{{\"GemNum\":{gems},\"HIGHSCORES_0\":4100}},"
        + $"\"strings\":{{\"levelStarString\":\"{stars}\",\"levelScoreString\":\"{Scores}\",\"pad\":\"{pad}\"}}}}";

    // case, what the folder holds (file name -> content; a name ending in "/" is a folder), exit code,
    // the name the one log line (or refusal) mentions, the files kept aside ("" for none), the purse read at start
    // (the day's gift of 2 or 3 comes on top)
    public static TheoryData<string, Dictionary<string, string>, int, string, string, long> Cases => new()
    {
        { "a whole number as text", new() { ["settings.json"] = Settings("\"42\"") }, 0, "", "", 42 },
        { "a value of the wrong kind", new() { ["settings.json"] = Settings("true") }, 0, "settings.json", "settings.json.bad-*", 0 },
        { "a fraction", new() { ["settings.json"] = Settings("1.5") }, 0, "settings.json", "settings.json.bad-*", 0 },
        { "a number above 2^31", new() { ["settings.json"] = Settings("2147483648") }, 0, "settings.json", "settings.json.bad-*", 0 },
        { "a byte-order mark", new() { ["settings.json"] = "\uFEFF" + Settings("42") }, 0, "", "", 42 },
        { "a bad field in the star record", new() { ["settings.json"] = Settings("42", "3|2|x|3|3|2|1|1|2|3") }, 0, "star record", "star-record.bad-*", 42 },
        { "a folder at the old temp name", new() { ["settings.json"] = Settings("42"), ["settings.json.tmp/"] = "" }, 0, "", "", 42 },
        { "a full purse and the day's gift", new() { ["settings.json"] = Settings("2147483647") }, 0, "", "", int.MaxValue },
        { "a malformed device id", new() { ["settings.json"] = Settings("42"), ["device-id.txt"] = "??" }, 0, "device id", "device-id.txt.bad-*", 42 },
        { "a settings file of 2 MB", new() { ["settings.json"] = Settings("42", pad: new string('x', 2 << 20)) }, 0, "settings.json", "settings.json.bad-*", 42 },
        { "a folder as the settings file", new() { ["settings.json/"] = "" }, 2, "settings.json", "", -1 },
        { "a folder as the device id", new() { ["device-id.txt/"] = "" }, 2, "device-id.txt", "", -1 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task The_game_starts_keeps_what_it_could_read_and_keeps_the_original_once(
        string what, Dictionary<string, string> files, int exit, string mentioned, string aside, long purse)
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };
        string data = Path.Combine(_tmp, "data");
        Directory.CreateDirectory(data);
        foreach (var (name, content) in files)
        {
            if (name.EndsWith('/')) Directory.CreateDirectory(Path.Combine(data, name.TrimEnd('/')));
            else File.WriteAllText(Path.Combine(data, name), content);
        }
        string[] args = ["--data-dir", data, "--frames", "60", "--size", "240x400"];

        var r = await HostProcess.RunAsync(args, env);
        Assert.True(r.ExitCode == exit, $"{what}\n{r.Output}");
        if (exit != 0)
        {
            Assert.Contains(mentioned, r.Stderr);
            Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            return;
        }

        string[] lines = r.Stdout.Split('\n').Where(l => l.Contains("ERROR") || l.Contains("WARN")).ToArray();
        var damaged = lines.Where(l => mentioned != "" && l.Contains(mentioned)).ToArray();
        Assert.True(mentioned == "" || damaged.Length == 1, $"{what}: {damaged.Length} lines about {mentioned}\n{r.Output}");
        Assert.DoesNotContain(lines, l => l.Contains("could not write"));
        if (aside != "") Assert.Single(Directory.GetFiles(data, aside));
        else Assert.Empty(Directory.GetFiles(data, "*.bad-*"));

        Log.ToConsole = false;
        var store = new FileSettingsStore(data);
        if (purse >= 0) Assert.InRange(store.GetInt("GemNum"), Math.Min(purse + 2, int.MaxValue), Math.Min(purse + 3, int.MaxValue));
        if (aside != "settings.json.bad-*" || what.Contains("kind") || what.Contains("fraction") || what.Contains("2^31") || what.Contains("MB"))
        {
            // Everything else the file held is still read; a level whose stars did not read loses its score with them.
            static string Ten(string record) => string.Join('|', record.Split('|').Take(10));
            bool star = what.Contains("star");
            Assert.Equal(star ? "500|400|0|500|500|400|300|300|400|500" : Scores, Ten(store.GetString("levelScoreString")));
            Assert.Equal(star ? "3|2|0|3|3|2|1|1|2|3" : Stars, Ten(store.GetString("levelStarString")));
        }

        // A second start says nothing more and keeps no second copy.
        var again = await HostProcess.RunAsync(args, env);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.DoesNotContain(again.Stdout.Split('\n'), l => mentioned != "" && l.Contains(mentioned) && (l.Contains("ERROR") || l.Contains("WARN")));
        if (aside != "") Assert.Single(Directory.GetFiles(data, aside));
    }
}
