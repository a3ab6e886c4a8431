/*
 * Checks how command-line arguments and environment variables become host options, and which
 * inputs are refused before a window opens. Most tests call the parser directly with a lookup
 * function in place of the real environment, then inspect either the options or the error text.
 * Others run the program's entry point in-process and compare its return code, so parsing, data
 * folder preparation and the screenshot check are also seen working together. The tests that touch
 * the disk each build a uniquely named folder under the temp path and delete it in a finally
 * block, so they share no files.
 */
namespace OrchardLink.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// Answers null for every variable, so a parse that uses it cannot depend on the environment of
    /// the machine running the tests.
    /// </summary>
    private static readonly Func<string, string?> NoEnv = _ => null;

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes values given as the next argument with values joined by '=', among them a negative
        // one (--seed=-7), and puts bare flags such as --debug and --gallery between them, so a
        // flag that swallowed its neighbour would upset a later assertion.
        var o = HostOptions.Parse(
        [
            "--data-dir", "/tmp/d", "--seed=-7", "--debug", "--size", "240x400", "--frames=30", "--screenshot", "out.png",
            "--server", "https://sync.example.test/api", "--gallery", "--level", "100", "--play-sound=sounds/sfx_link",
            "--sample", "--probe=/tmp/pages", "--tour", "--redraw", "check",
        ], NoEnv, out string? error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Debug);
        Assert.Equal((240, 400), o.Size);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal("https://sync.example.test/api", o.Server);
        Assert.True(o.Gallery);
        Assert.Equal(100, o.Level);
        Assert.Equal("sounds/sfx_link", o.PlaySound);
        Assert.True(o.Sample);
        Assert.Equal("/tmp/pages", o.Probe);
        Assert.True(o.Tour);
        Assert.Equal(RedrawMode.Check, o.Redraw);
    }

    [Fact]
    public void Nothing_given_means_fit_the_screen_and_run_until_closed()
    {
        // An absent size, frame count or seed stays null instead of becoming a number, so callers
        // can tell "not given" from any value a user could type.
        var o = HostOptions.Parse([], _ => null, out _)!;
        Assert.Null(o.Size);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.False(o.Debug);
        Assert.Equal(RedrawMode.Changes, o.Redraw);
    }

    /// <summary>
    /// Each row is one whole command line. The rows cover malformed and out-of-range numbers, sound
    /// names that are absolute or climb out with "..", missing values, and flags given a value they
    /// don't take.
    /// </summary>
    [Theory]
    [InlineData("--size", "240")]
    [InlineData("--size", "0x400")]
    [InlineData("--size", "240x")]
    [InlineData("--size", "-240x400")]
    [InlineData("--size", "99999x400")]
    [InlineData("--size", "16384x16384")]
    [InlineData("--size", "8193x400")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--level", "0")]
    [InlineData("--level", "101")]
    [InlineData("--server", "ftp://host/x")]
    [InlineData("--server", "not a url")]
    [InlineData("--play-sound", "../../etc/passwd")]
    [InlineData("--play-sound", "sounds/../../x")]
    [InlineData("--play-sound", "/etc/passwd")]
    [InlineData("--data-dir", "")]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    [InlineData("--debug=yes")]
    [InlineData("--sample=1")]
    [InlineData("--probe", " ")]
    [InlineData("--redraw", "partial")]
    [InlineData("--redraw")]
    // an option where a value belongs is a forgotten value
    [InlineData("--level", "--frames", "5")]
    [InlineData("--data-dir", "--debug")]
    [InlineData("--screenshot", "-h")]
    [InlineData("--seed=4", "--frames", "--level", "3")]
    public void Bad_values_give_one_error_line_naming_the_option(params string[] args)
    {
        // A refused command line yields no options at all, so a caller can't carry on with a
        // half-read set.
        var o = HostOptions.Parse(args, NoEnv, out string? error);
        Assert.Null(o);
        Assert.NotNull(error);
        // Works out which option the message must mention. For "--seed=4 --frames --level 3" it is
        // --frames, the first without '=', because --level stands where its value belongs. For
        // "--debug=yes" nothing matches, so the text before '=' in the first argument is used.
        Assert.DoesNotContain('\n', error);
        // the option at fault: the first one without an inline value, else the only one
        string named = args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && !a.Contains('=')) ?? args[0].Split('=')[0];
        Assert.Contains(named, error);
    }

    [Fact]
    public void A_negative_seed_and_the_largest_window_are_still_values()
    {
        // A leading dash alone must not mark a forgotten value: -5 is read as the seed, while -h
        // after --screenshot is refused above. 8192 is the largest side accepted; 8193 is refused
        // above.
        var o = HostOptions.Parse(["--seed", "-5", "--size", "8192x8192"], NoEnv, out string? error);
        Assert.Null(error);
        Assert.Equal((-5, (8192, 8192)), (o!.Seed, o.Size!.Value));
    }

    /// <summary>
    /// Both sides shrink by the same factor, set by the tighter side. 960x1600 on 1280x1024 is
    /// limited by height: 1024 / 1600 = 0.64, and 960 * 0.64 = 614.4 gives 614. A size that fits is
    /// not enlarged, and a 0x0 screen leaves the request unchanged.
    /// </summary>
    [Theory]
    // asked, screen, used
    [InlineData(480, 800, 1280, 1024, 480, 800)]
    [InlineData(8192, 8192, 1280, 1024, 1024, 1024)]
    [InlineData(960, 1600, 1280, 1024, 614, 1024)]
    [InlineData(2000, 500, 1280, 1024, 1280, 320)]
    [InlineData(3000, 3000, 0, 0, 3000, 3000)] // screen unknown
    public void A_window_larger_than_the_screen_is_shrunk_to_fit_keeping_its_shape(int w, int h, int sw, int sh, int ew, int eh) =>
        Assert.Equal((ew, eh), HostOptions.LimitToScreen((w, h), (sw, sh)));

    [Fact]
    public void Bad_arguments_exit_with_code_2_before_any_window_opens()
    {
        // The entry point returns its code instead of ending the process, which is what lets the
        // test call it directly. Asking for help counts as success.
        Assert.Equal(HostOptions.ExitBadArguments, Program.Main(["--size", "wide"]));
        Assert.Equal(0, Program.Main(["--help"]));
    }

    /// <summary>
    /// An empty, unset or relative XDG_DATA_HOME is ignored in favour of .local/share under HOME;
    /// only an absolute path is used.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/home/p", "/x/data/orchard-link")]
    [InlineData("", "/home/p", "/home/p/.local/share/orchard-link")]
    [InlineData(null, "/home/p", "/home/p/.local/share/orchard-link")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share/orchard-link")]
    public void Default_data_dir_follows_the_base_directory_rules(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var o = HostOptions.Parse([], k => env.GetValueOrDefault(k), out _)!;
        Assert.Equal(expected, o.DataDir);
    }

    [Theory]
    [InlineData("settings.json")]
    [InlineData("device-id.txt")]
    public void A_folder_in_place_of_the_settings_or_device_id_file_is_refused_with_code_2(string name)
    {
        string root = Path.Combine(Path.GetTempPath(), "orchard-opts-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Creates the root as well, so the root itself is an ordinary folder and the only
            // obstacle is the directory occupying the file's name.
            Directory.CreateDirectory(Path.Combine(root, name));
            Assert.False(HostOptions.TryPrepareDataDir(root, out string? error));
            Assert.Contains(name, error);
            Assert.DoesNotContain('\n', error!);
            Assert.Equal(HostOptions.ExitBadArguments, Program.Main(["--data-dir", root]));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_screenshot_goes_only_to_a_regular_file_never_through_or_over_a_link_a_folder_or_a_device()
    {
        string root = Path.Combine(Path.GetTempPath(), "orchard-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            string target = Path.Combine(root, "precious.txt");
            File.WriteAllText(target, "keep me");
            string link = Path.Combine(root, "shot.png");
            File.CreateSymbolicLink(link, target);
            string dangling = Path.Combine(root, "dangling.png");
            // This link's target is never created, so a check that follows links would see no file
            // here and could take the path for a free name.
            File.CreateSymbolicLink(dangling, Path.Combine(root, "nowhere.png"));
            string regular = Path.Combine(root, "old.png");
            File.WriteAllText(regular, "old");

            // A free name and an existing regular file are both acceptable; null means no
            // objection.
            Assert.Null(HostOptions.CheckScreenshotPath(Path.Combine(root, "new.png")));
            Assert.Null(HostOptions.CheckScreenshotPath(regular));
            foreach (string bad in new[] { link, dangling, root, "/dev/null" })
                Assert.NotNull(HostOptions.CheckScreenshotPath(bad));

            byte[] pixel = [1, 2, 3, 255];
            // The writer is called directly, without the path check before it, so it has to refuse
            // these paths by itself.
            foreach (string bad in new[] { link, dangling, "/dev/null" })
                Assert.Throws<IOException>(() => PngWriter.Write(bad, 1, 1, pixel));
            PngWriter.Write(regular, 1, 1, pixel);
            // 137 is the first byte of the PNG signature. The old content began with the letter
            // 'o', so this shows the file was replaced.
            Assert.Equal((byte)137, File.ReadAllBytes(regular)[0]);

            Assert.Equal("keep me", File.ReadAllText(target));
            // The link must still be a link to the same target: replacing it with a picture would
            // leave the target's text intact and pass the previous assertion.
            Assert.Equal(target, new FileInfo(link).LinkTarget);
            Assert.False(File.Exists(Path.Combine(root, "nowhere.png")));
            // Neither the refused writes nor the successful one may leave a temp file behind.
            Assert.Empty(Directory.GetFiles(root, "*.tmp"));
            Assert.True(new FileInfo("/dev/null").Exists);

            // From the command line: refused with code 1 before any window opens.
            Assert.Equal(1, Program.Main(["--data-dir", Path.Combine(root, "data"), "--screenshot", link]));
            Assert.Equal("keep me", File.ReadAllText(target));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void An_unusable_data_folder_is_refused_with_code_2_and_a_usable_one_is_made()
    {
        string root = Path.Combine(Path.GetTempPath(), "orchard-opts-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            string file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "");

            Assert.False(HostOptions.TryPrepareDataDir(file, out string? error));
            Assert.Contains(file, error);
            // A folder can't be created beneath a regular file, so preparation fails here even
            // though the path itself doesn't exist yet.
            Assert.Equal(HostOptions.ExitBadArguments, Program.Main(["--data-dir", Path.Combine(file, "below")]));

            // Neither "new" nor "data" exists, so missing parents must be created too.
            string fresh = Path.Combine(root, "new", "data");
            Assert.True(HostOptions.TryPrepareDataDir(fresh, out _));
            Assert.Empty(Directory.GetFileSystemEntries(fresh)); // the write check leaves nothing behind
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // --help is where the man page comes from: each option of the usage line has its line there, and each is one
    // the parser knows.
    [Fact]
    public void Help_describes_every_option_of_the_usage_line_and_only_those()
    {
        // The set collapses options the usage line repeats, while the described ones stay a list,
        // so an option described twice in the help fails the comparison.
        var inUsage = System.Text.RegularExpressions.Regex.Matches(HostOptions.Usage, @"--[a-z-]+").Select(m => m.Value).ToHashSet();
        var described = HostOptions.HelpText.Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0]).ToList();
        Assert.StartsWith(HostOptions.Usage, HostOptions.HelpText);
        Assert.Equal(inUsage.Order(), described.Order());
        foreach (var option in described)
        {
            // The "1" serves options that need a value. Flags and options that can't accept it may
            // fail with another error; only "unknown option" counts here, and a null error passes
            // as empty text.
            HostOptions.Parse([option, "1"], NoEnv, out string? error);
            Assert.DoesNotContain($"unknown option '{option}'", error ?? "");
        }
    }
}
