using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Bench;

/// <summary>
/// A won level's save (score record, high score, star record) on a settings file found at start at a given size:
/// a player's usual file, and one blown up to 100 MB by hand or by a fault. Each save is flushed to disk, so the
/// figure is the disk's as much as ours.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class SettingsSaveBench
{
    [Params(0, 100)]
    public int StartFileMegabytes;

    private string _folder = "";
    private FileSettingsStore _store = null!;
    private string _stars = "", _scores = "";
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _folder = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _stars = string.Join("|", Enumerable.Range(0, 100).Select(i => i % 4));
        _scores = string.Join("|", Enumerable.Range(0, 100).Select(i => 1000 + i));
        string pad = new('x', StartFileMegabytes * 1024 * 1024);
        File.WriteAllText(Path.Combine(_folder, FileSettingsStore.FileName),
            $"{{\"version\":1,\"ints\":{{\"GemNum\":40}},\"strings\":{{\"levelStarString\":\"{_stars}\",\"levelScoreString\":\"{_scores}\",\"pad\":\"{pad}\"}}}}");
        _store = new FileSettingsStore(_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void WonLevelSave()
    {
        _n++;
        using (_store.Batch())
        {
            _store.SetString("levelScoreString", _scores + "|" + _n);
            _store.SetInt("HIGHSCORES_0", 100000 + _n);
            _store.SetString("levelStarString", _stars + "|" + (_n % 4));
        }
    }
}
