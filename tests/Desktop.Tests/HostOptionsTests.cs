namespace OrchardLink.Desktop.Tests;

public class HostOptionsTests
{
    private static readonly Func<string, string?> NoEnv = _ => null;

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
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
        var o = HostOptions.Parse([], _ => null, out _)!;
        Assert.Null(o.Size);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.False(o.Debug);
        Assert.Equal(RedrawMode.Changes, o.Redraw);
    }

    [Theory]
    [InlineData("--size", "240")]
    [InlineData("--size", "0x400")]
    [InlineData("--size", "240x")]
    [InlineData("--size", "-240x400")]
    [InlineData("--size", "99999x400")]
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
    public void Bad_values_give_one_error_line_naming_the_option(params string[] args)
    {
        var o = HostOptions.Parse(args, NoEnv, out string? error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        Assert.Contains(args[0].Split('=')[0], error);
    }

    [Fact]
    public void Bad_arguments_exit_with_code_2_before_any_window_opens()
    {
        Assert.Equal(HostOptions.ExitBadArguments, Program.Main(["--size", "wide"]));
        Assert.Equal(0, Program.Main(["--help"]));
    }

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
            Assert.Equal(HostOptions.ExitBadArguments, Program.Main(["--data-dir", Path.Combine(file, "below")]));

            string fresh = Path.Combine(root, "new", "data");
            Assert.True(HostOptions.TryPrepareDataDir(fresh, out _));
            Assert.Empty(Directory.GetFileSystemEntries(fresh)); // the write check leaves nothing behind
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
