using OrchardLink.Stage.Services;

namespace OrchardLink.Stage.Tests;

public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stage-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class SettingsTests
{
    public SettingsTests()
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_give_the_defaults()
    {
        using var dir = new TempFolder();
        var s = new FileSettingsStore(dir.Path);
        s.SetInt("GemNum", 25);
        s.SetString("levelStarString", "3|2|1|0|0|0");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.SetString("kind", "text");
        s.SetInt("kind", 4); // a key holds one kind of value

        var again = new FileSettingsStore(dir.Path);
        Assert.Equal(25, again.GetInt("GemNum"));
        Assert.Equal("3|2|1|0|0|0", again.GetString("levelStarString"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(0, again.GetInt("missing"));
        Assert.Equal("", again.GetString("missing"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(4, again.GetInt("kind"));
        Assert.Equal("", again.GetString("kind"));
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void A_crash_between_temp_write_and_rename_keeps_the_last_good_value()
    {
        using var dir = new TempFolder();
        var s = new FileSettingsStore(dir.Path);
        s.SetInt("HIGHSCORES_0", 100);
        s.BeforeRename = _ => throw new IOException("power cut");
        s.SetInt("HIGHSCORES_0", 200);
        Assert.Equal(200, s.GetInt("HIGHSCORES_0")); // still in memory for this run

        // What a restart sees: the old file intact and a stray temp file beside it.
        Assert.True(File.Exists(s.FilePath + ".tmp"));
        var after = new FileSettingsStore(dir.Path);
        Assert.Equal(100, after.GetInt("HIGHSCORES_0"));
        Assert.Null(after.MovedAsidePath);

        // The next write succeeds and replaces both.
        after.SetInt("HIGHSCORES_0", 300);
        Assert.Equal(300, new FileSettingsStore(dir.Path).GetInt("HIGHSCORES_0"));
        Assert.False(File.Exists(s.FilePath + ".tmp"));
    }

    [Fact]
    public void A_half_written_temp_file_from_a_kill_is_ignored()
    {
        using var dir = new TempFolder();
        var s = new FileSettingsStore(dir.Path);
        s.SetString("levelScoreString", "10|20|30|0|0|0");
        File.WriteAllText(s.FilePath + ".tmp", "{\"ints\":{\"GemN");
        var after = new FileSettingsStore(dir.Path);
        Assert.Equal("10|20|30|0|0|0", after.GetString("levelScoreString"));
        Assert.Empty(Log.Captured);
    }

    [Theory]
    [InlineData("{\"ints\":{\"GemNum\":")]             // cut short
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]                              // wrong shape
    [InlineData("{\"ints\":{\"GemNum\":\"many\"}}")]     // wrong kind of value
    [InlineData("{\"strings\":{\"a\":5}}")]
    public void A_corrupt_file_is_moved_aside_logged_once_and_defaults_used(string content)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, FileSettingsStore.FileName);
        File.WriteAllText(path, content);

        var s = new FileSettingsStore(dir.Path);

        Assert.Equal(0, s.GetInt("GemNum"));
        var line = Assert.Single(Log.Captured);
        Assert.Contains("settings", line);
        Assert.Contains("moved to", line);
        Assert.NotNull(s.MovedAsidePath);
        Assert.Equal(content, File.ReadAllText(s.MovedAsidePath!)); // kept, not deleted
        Assert.False(File.Exists(path));

        s.SetInt("GemNum", 5);
        Assert.Equal(5, new FileSettingsStore(dir.Path).GetInt("GemNum"));
    }

    [Fact]
    public void Every_change_is_on_disk_when_the_call_returns()
    {
        using var dir = new TempFolder();
        var s = new FileSettingsStore(dir.Path);
        for (var i = 1; i <= 20; i++)
        {
            s.SetInt("SaveTims", i);
            Assert.Equal(i, new FileSettingsStore(dir.Path).GetInt("SaveTims"));
        }
    }
}
