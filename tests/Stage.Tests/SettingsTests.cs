/*
 * Tests that FileSettingsStore keeps its values on disk through restarts, failed writes and
 * damaged files. Each test works in its own TempFolder and plays a restart by opening a second
 * store on the same folder, which sees only what the first one wrote. BeforeRename lets a test
 * make a write fail, and WriteCount, Log.Captured and the names of the files left behind show what
 * the store did. The damaged file cases share one theory, fed with contents built from Head,
 * Records and Pad.
 */
using OrchardLink.Stage.Services;

namespace OrchardLink.Stage.Tests;

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path is already set here although
    /// it is declared below.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// A new random name for each instance keeps tests and runs out of each other's files. The full
    /// System.IO.Path is needed because this property hides the class name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stage-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        // A file still held or protected must not turn a finished test into a failure, so these
        // two errors only leave the folder behind.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class SettingsTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with an empty log; without
    /// that, the checks for no line or a single line would count lines of earlier tests.
    /// </summary>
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

        // The first store is neither saved nor closed before this, so the values must have been
        // written by the calls themselves.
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
    public void A_failed_write_keeps_the_last_good_file_and_leaves_no_temp_file()
    {
        using var dir = new TempFolder();
        var s = new FileSettingsStore(dir.Path);
        s.SetInt("HIGHSCORES_0", 100);
        // Fails the write at the point where the new file would take the real name, so the old
        // file, with 100, has to be still in place.
        s.BeforeRename = _ => throw new IOException("disk gone");
        s.SetInt("HIGHSCORES_0", 200);
        Assert.Equal(200, s.GetInt("HIGHSCORES_0")); // still in memory for this run
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.Equal(100, new FileSettingsStore(dir.Path).GetInt("HIGHSCORES_0"));

        // Saving works again: the next write (or Save) carries the value.
        s.BeforeRename = null;
        // Save alone is enough: the value that failed to reach the disk is still pending and needs
        // no new change to be written.
        s.Save();
        Assert.Equal(200, new FileSettingsStore(dir.Path).GetInt("HIGHSCORES_0"));
    }

    [Fact]
    public void A_passing_hold_up_is_retried_at_once_and_a_save_that_cannot_be_made_is_told_once()
    {
        using var dir = new TempFolder();
        var s = new FileSettingsStore(dir.Path);
        var told = new List<string>();
        s.WritesFailing += told.Add;

        var once = true;
        // Throws on the first attempt only, so 9 can reach the disk only if the same SetInt call
        // tries again.
        s.BeforeRename = _ => { if (once) { once = false; throw new IOException("held"); } };
        s.SetInt("GemNum", 9);
        Assert.Equal(9, new FileSettingsStore(dir.Path).GetInt("GemNum"));
        Assert.Empty(told);

        // From here each attempt fails. Two changes in a row raise the event once, with the data
        // folder as its argument.
        s.BeforeRename = _ => throw new IOException("disk gone");
        s.SetInt("GemNum", 10);
        s.SetInt("GemNum", 11);
        Assert.Equal([s.DataFolder], told);
        // One line for each run of failures, not one for each attempt.
        Assert.Equal(2, Log.Captured.Count(l => l.Contains("could not write")));
    }

    [Fact]
    public void Stale_or_blocked_temp_files_never_stop_saving_and_a_kill_leftover_is_removed_at_start()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, FileSettingsStore.FileName);
        // A folder under this name would block any write that used it as its temp file.
        Directory.CreateDirectory(path + ".tmp");                        // a folder where the old fixed temp name was
        File.WriteAllText(path + ".999999999-1.tmp", "{\"ints\":{\"GemN"); // half written by a process gone since
        var s = new FileSettingsStore(dir.Path);
        // The leftover is gone as soon as the constructor returns, before anything is saved.
        Assert.False(File.Exists(path + ".999999999-1.tmp"));

        s.SetString("levelScoreString", "10|20|30|0|0|0");
        Assert.Equal("10|20|30|0|0|0", new FileSettingsStore(dir.Path).GetString("levelScoreString"));
        // GetFiles does not list folders, so the blocking folder made above does not count here.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void A_batch_is_one_write_and_nothing_of_it_is_on_disk_before_its_commit()
    {
        using var dir = new TempFolder();
        var s = new FileSettingsStore(dir.Path);
        s.SetInt("GemNum", 1);
        var writes = s.WriteCount;
        using (s.Batch())
        {
            s.SetInt("GemNum", 3);
            using (s.Batch()) s.SetInt("LastTimes", 500); // nested: the outer commit writes
            // Read by a fresh store while the batch is open: the old value is still on disk, and
            // ending the inner batch has written nothing either.
            Assert.Equal(1, new FileSettingsStore(dir.Path).GetInt("GemNum"));
            Assert.False(new FileSettingsStore(dir.Path).HasKey("LastTimes"));
        }
        // Two changes and two batches add up to a single write.
        Assert.Equal(writes + 1, s.WriteCount);
        var disk = new FileSettingsStore(dir.Path);
        Assert.Equal((3, 500), (disk.GetInt("GemNum"), disk.GetInt("LastTimes")));

        using (s.Batch()) { } // an empty batch writes nothing
        Assert.Equal(writes + 1, s.WriteCount);
    }

    // A real file: two won levels, purse 37, high score 764; Pad(n) puts a text value of n bytes between the ints
    // and the strings, so what comes after it shows whether a large file is read past it.
    private const string Head = "{\"version\":1,\"ints\":{\"GemNum\":37,\"HIGHSCORES_0\":764}";
    /// <summary>
    /// Closes the object that Head opens, so Head, a comma and Records make a valid file. Dropping
    /// its last 20 characters cuts just after the name levelScoreString: that key must read as
    /// empty while the star record before it survives.
    /// </summary>
    private const string Records = "\"strings\":{\"levelStarString\":\"3|2|0|0|0|0\",\"levelScoreString\":\"500|264|0|0|0|0\"}}";

    /// <summary>
    /// With 2 MB in the middle the strings behind it must still be read. With 200 MB only the ints
    /// in front are expected back and the strings read as empty.
    /// </summary>
    private static string Pad(int bytes) => Head + ",\"pad\":{\"p\":\"" + new string('x', bytes) + "\"}," + Records;

    /// <summary>
    /// What a reader must get when it comes through the whole file; used by the rows where a long
    /// value costs nothing but itself.
    /// </summary>
    private static readonly string[] Everything = ["GemNum=37", "HIGHSCORES_0=764", "s:levelStarString=3|2|0|0|0|0", "s:levelScoreString=500|264|0|0|0|0"];

    // Damaged files: content, what must be read (key=value, "s:" for text; "" or 0 for dropped), and how the
    // original is kept: "copy" (values dropped, the rest kept), "whole" (not a settings file: moved aside), "" (nothing lost).
    public static TheoryData<string, string, string[], string> DamagedFiles => new()
    {
        { "a whole number as text", "{\"ints\":{\"GemNum\":\"37\",\"Rated\":-1},\"strings\":{\"Activate\":\"1\"}}", ["GemNum=37", "Rated=-1", "Activate=1"], "" },
        { "text that is no plain number", "{\"ints\":{\"GemNum\":\"3 7\",\"Rated\":\"0x10\",\"LastTimes\":77}}", ["LastTimes=77", "GemNum=0", "Rated=0"], "copy" },
        { "a fraction", "{\"ints\":{\"GemNum\":1.5,\"LastTimes\":77}}", ["LastTimes=77", "GemNum=0"], "copy" },
        { "above 2^31", "{\"ints\":{\"GemNum\":2147483648,\"Rated\":1}}", ["Rated=1", "GemNum=0"], "copy" },
        { "a number where text belongs", "{\"ints\":{\"Rated\":1},\"strings\":{\"levelScoreString\":5,\"b\":\"ok\"}}", ["Rated=1", "s:b=ok", "s:levelScoreString="], "copy" },
        { "a list and an object as values", "{\"ints\":{\"a\":[1,{\"b\":2}],\"Rated\":1},\"strings\":{\"c\":{},\"b\":\"ok\"}}", ["Rated=1", "a=0", "s:b=ok", "s:c="], "copy" },
        { "a section not an object", "{\"ints\":[1,2],\"strings\":{\"b\":\"ok\"}}", ["s:b=ok"], "copy" },
        { "an unknown part", "{\"ints\":{\"Rated\":1},\"extra\":true}", ["Rated=1"], "copy" },
        { "cut inside the score record", Head + "," + Records[..^20], ["GemNum=37", "HIGHSCORES_0=764", "s:levelStarString=3|2|0|0|0|0", "s:levelScoreString="], "copy" },
        { "cut inside a name", Head[..^8], ["GemNum=37", "HIGHSCORES_0=0"], "copy" },
        { "cut after the first brace", "{", ["GemNum=0"], "copy" },
        { "2 MB valid", Pad(2 << 20), [.. Everything, "s:p="], "copy" },
        { "40 MB valid (past the cap)", Head + "," + Records[..^1] + ",\"p\":\"" + new string('x', 40 << 20) + "\"}}", [.. Everything, "s:p="], "copy" },
        { "200 MB valid, the big value first", Pad(200 << 20), ["GemNum=37", "HIGHSCORES_0=764", "s:levelStarString=", "s:p="], "copy" },
        { "not JSON", "not json at all", ["GemNum=0"], "whole" },
        { "a list", "[1,2,3]", ["GemNum=0"], "whole" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_value_it_can_with_one_log_line_and_the_original_kept_once(
        string what, string content, string[] expected, string kept)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, FileSettingsStore.FileName);
        File.WriteAllText(path, content);

        var s = new FileSettingsStore(dir.Path);

        foreach (var e in expected)
        {
            var text = e.StartsWith("s:");
            // Splits at the first equals sign: "s:b=ok" asks for the text b and expects ok,
            // "GemNum=37" asks for an int. A dropped value reads as the default, so 0 or nothing
            // after the sign stands for a loss. "Activate=1" asks for an int where the file holds
            // the text "1", so such text must convert.
            var (key, value) = (e[(text ? 2 : 0)..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..]);
            Assert.True(value == (text ? s.GetString(key) : s.GetInt(key).ToString()), $"{what}: {key} is {(text ? s.GetString(key) : s.GetInt(key))}");
        }
        // Nothing was lost, so there must be no log line, no loss report and no kept original.
        if (kept == "")
        {
            Assert.Empty(Log.Captured);
            Assert.Null(s.LoadLoss);
            Assert.Empty(Directory.GetFiles(dir.Path, FileSettingsStore.FileName + ".bad-*"));
            return;
        }
        var line = Assert.Single(Log.Captured);
        Assert.Contains(FileSettingsStore.FileName, line);
        Assert.NotNull(s.LoadLoss);
        // A file that is no settings file at all is moved away whole; one with some usable values
        // is copied, and the store goes on with what it could read.
        var aside = kept == "whole" ? s.MovedAsidePath : s.CopiedAsidePath;
        Assert.NotNull(aside);
        // Compares lengths for every case. The content itself is compared only below about a
        // million characters, which spares reading the largest files back into memory.
        Assert.Equal(new FileInfo(aside!).Length, System.Text.Encoding.UTF8.GetByteCount(content));
        if (content.Length < 1 << 20) Assert.Equal(content, File.ReadAllText(aside!));
        Assert.Single(Directory.GetFiles(dir.Path, FileSettingsStore.FileName + ".bad-*"));

        // The next start finds a clean, small file: no second copy, no second line; the values still there.
        Log.ClearCaptured();
        var again = new FileSettingsStore(dir.Path);
        Assert.Empty(Log.Captured);
        Assert.Null(again.LoadLoss);
        // After a file was moved aside there may be none at the old path, which counts as size 0.
        var rewritten = File.Exists(path) ? new FileInfo(path).Length : 0;
        // Even the 200 MB case must have been replaced by a small file during the first start;
        // otherwise each start would read and copy the large one again.
        Assert.True(rewritten < 4096, $"{what}: the rewritten file is {rewritten} bytes");
        Assert.Single(Directory.GetFiles(dir.Path, FileSettingsStore.FileName + ".bad-*"));
        Assert.Equal(s.GetInt("GemNum"), again.GetInt("GemNum"));
        Assert.Equal(s.GetString("levelStarString"), again.GetString("levelStarString"));
        // Saving must still work after the recovery, not just reading.
        again.SetInt("GemNum", 5);
        Assert.Equal(5, new FileSettingsStore(dir.Path).GetInt("GemNum"));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, FileSettingsStore.FileName);
        // Three bytes of UTF-8 byte order mark, then plain JSON. The mark must not count as
        // damage, so no line is logged and no copy is made.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"ints\":{\"GemNum\":42}}"u8.ToArray()]);
        var s = new FileSettingsStore(dir.Path);
        Assert.Equal(42, s.GetInt("GemNum"));
        Assert.Empty(Log.Captured);
        Assert.Null(s.CopiedAsidePath);
    }

    [Fact]
    public void Every_change_is_on_disk_when_the_call_returns()
    {
        using var dir = new TempFolder();
        var s = new FileSettingsStore(dir.Path);
        for (var i = 1; i <= 20; i++)
        {
            s.SetInt("SaveTims", i);
            // A new store reads the file after each change, with no Save in between, so a write
            // that was delayed or gathered up would show an older number.
            Assert.Equal(i, new FileSettingsStore(dir.Path).GetInt("SaveTims"));
        }
    }
}
