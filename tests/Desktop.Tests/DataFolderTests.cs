using System.Diagnostics;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// The real game on a data folder where something other than a regular file stands at the name of each file it
/// writes, and two copies of it on one folder: nothing is ever written through a link, into a pipe or device, or over
/// another copy's progress.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    private readonly XvfbFixture _display;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests(XvfbFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, string?> Env => new() { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = "null", ["ALSOFT_CONF"] = null };

    // Every file the game writes in its data folder at a start and an exit (the settings and device id only once
    // read: a folder in their place is refused before start, which HostOptionsTests covers).
    private static readonly string[] Written = ["settings.json", "device-id.txt", "log.txt", "window.json", "first-frame-pictures.txt"];

    public static TheoryData<string> Kinds => ["link", "dangling link", "folder", "pipe", "device"];

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Nothing_is_written_through_what_stands_in_place_of_a_file(string kind)
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        Skip.If(kind == "device" && Environment.UserName != "root", "making a device node needs root");
        string data = Path.Combine(_tmp, "data");
        string elsewhere = Path.Combine(_tmp, "elsewhere");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(elsewhere);
        var names = kind == "folder" ? Written.Where(n => n is not ("settings.json" or "device-id.txt")).ToArray() : Written;
        foreach (string name in names)
        {
            string at = Path.Combine(data, name), target = Path.Combine(elsewhere, name);
            switch (kind)
            {
                case "link":
                    File.WriteAllText(target, "decoy " + name);
                    File.CreateSymbolicLink(at, target);
                    break;
                case "dangling link":
                    File.CreateSymbolicLink(at, target);
                    break;
                case "folder":
                    Directory.CreateDirectory(Path.Combine(at, "inside"));
                    break;
                case "pipe":
                    Run("mkfifo", at);
                    break;
                case "device":
                    Run("mknod", at, "c", "1", "3"); // the null device: a write through it would vanish unseen, so its kind is checked
                    break;
            }
        }

        // A pipe opened for reading or writing would hold the game up: the time-out shows it.
        var r = await HostProcess.RunAsync(["--data-dir", data, "--frames", "60", "--size", "240x400"], Env, TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, $"{kind}\n{r.Output}");
        Assert.DoesNotContain("Unhandled", r.Output);

        foreach (string name in names)
        {
            string target = Path.Combine(elsewhere, name);
            if (kind == "link") Assert.Equal("decoy " + name, File.ReadAllText(target));
            if (kind == "dangling link") Assert.False(File.Exists(target), $"{name}: a file was made through the dangling link");
            if (kind == "folder") Assert.True(Directory.Exists(Path.Combine(data, name, "inside")), name);
        }
        // What stood there is either still there as it was, or was set aside whole; never turned into a file in place
        // by a write through it. The game still played and saved: its own files are regular ones.
        foreach (string path in Directory.GetFileSystemEntries(data))
        {
            var what = DataFile.KindOf(path);
            bool ours = what is DataFileKind.Regular or DataFileKind.Folder;
            Assert.True(ours || kind != "folder", $"{path} is {what}");
        }
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(Path.Combine(data, "settings.json")));
        // An id that cannot be read is left where it is (this run used one of its own); any other is the game's own.
        string id = Path.Combine(data, "device-id.txt");
        if (DataFile.KindOf(id) == DataFileKind.Regular) Assert.True(DeviceIdFile.IsValid(File.ReadAllText(id)));
        else Assert.True(kind is "pipe" or "device", $"device-id.txt is {DataFile.KindOf(id)}");
        if (kind != "folder")
        {
            // The log of the run went to a fresh file, which says why.
            string log = Assert.Single(Directory.GetFiles(data, "log-*.txt"));
            Assert.Contains("nothing is written through it", File.ReadAllText(log));
        }
    }

    [SkippableTheory]
    [InlineData("link")]
    [InlineData("folder")]
    public async Task A_lock_file_that_is_not_a_file_stops_the_start_with_one_line(string kind)
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string data = Path.Combine(_tmp, "data");
        Directory.CreateDirectory(data);
        string decoy = Path.Combine(_tmp, "decoy");
        File.WriteAllText(decoy, "keep me");
        string at = Path.Combine(data, DataFolderLock.FileName);
        if (kind == "link") File.CreateSymbolicLink(at, decoy);
        else Directory.CreateDirectory(at);

        var r = await HostProcess.RunAsync(["--data-dir", data, "--frames", "5", "--debug"], Env);
        Assert.True(r.ExitCode == HostOptions.ExitBadArguments, r.Output);
        Assert.Contains(DataFolderLock.FileName, Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("keep me", File.ReadAllText(decoy));
        Assert.Equal([at], Directory.GetFileSystemEntries(data));
    }

    [SkippableFact]
    public async Task A_second_copy_on_the_same_folder_says_so_and_leaves_every_file_as_it_was()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        string data = Path.Combine(_tmp, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, FileSettingsStore.FileName), "{\"ints\":{\"GemNum\":494}}");
        HostProcess.Result? second = null, headless = null;
        Dictionary<string, (long, DateTime, string)>? before = null, after = null;

        var first = await HostProcess.RunAsync(["--data-dir", data, "--size", "240x400"], Env, TimeSpan.FromSeconds(90), async (proc, output) =>
        {
            for (int i = 0; i < 600 && !output().Contains("first picture presented"); i++) await Task.Delay(50);
            Assert.Contains("first picture presented", output());
            await Task.Delay(500); // the first copy's start-up writes are done
            before = Snapshot(data);
            second = await HostProcess.RunAsync(["--data-dir", data, "--debug", "--frames", "5"], Env);
            // Without a display no message window can be shown: the line still says it, the code is the same.
            headless = await HostProcess.RunAsync(["--data-dir", data, "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null });
            after = Snapshot(data);
            proc.Kill();
        });

        Assert.NotNull(second);
        foreach (var r in new[] { second!, headless! })
        {
            Assert.True(r.ExitCode == HostOptions.ExitBadArguments, r.Output);
            Assert.Contains("already running", Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Equal("", r.Stdout);
        }
        Assert.Equal(before!.Keys.Order(), after!.Keys.Order());
        foreach (var (name, state) in before)
            if (name != "log.txt") Assert.True(state == after[name], $"{name} changed while the second copy ran");
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(data, "log.txt")), l => l.Contains("(debug)"));

        // Once the first copy is gone the folder is free again: the kernel let go of the lock with the process.
        var again = await HostProcess.RunAsync(["--data-dir", data, "--frames", "5", "--debug"], Env);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.True(first.ExitCode != HostOptions.ExitBadArguments, first.Output);
    }

    private static Dictionary<string, (long, DateTime, string)> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f),
            Path.GetFileName(f) is "log.txt" or DataFolderLock.FileName ? "" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
