using System.Globalization;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop;

/// <summary>
/// The host's command line. Parsing never throws: a bad value gives one readable error line and the
/// caller exits with code 2, so a typo in a launcher script never looks like a crash.
/// </summary>
public sealed class HostOptions
{
    public const int ExitBadArguments = 2;

    public string DataDir { get; private set; } = "";
    public int? Seed { get; private set; }
    public bool Debug { get; private set; }
    /// <summary>Window client size in pixels; null: fit the screen.</summary>
    public (int Width, int Height)? Size { get; private set; }
    /// <summary>Run this many frames, then exit (tests, screenshots).</summary>
    public int? Frames { get; private set; }
    /// <summary>Write the last drawn frame here as PNG before exiting.</summary>
    public string? Screenshot { get; private set; }
    public string? Server { get; private set; }
    public bool Gallery { get; private set; }
    /// <summary>The host's own small sample scene instead of the game (checks of the host itself).</summary>
    public bool Sample { get; private set; }
    public int? Level { get; private set; }
    /// <summary>Play this clip (assets/NAME.wav) on the first frame; used to check the audio path end to end.</summary>
    public string? PlaySound { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Log each settled page with the window positions of what can be pressed on it, and save its picture here.</summary>
    public string? Probe { get; private set; }
    /// <summary>Let the game play itself until it has won this many levels (durability checks).</summary>
    public int? AutoPlay { get; private set; }
    /// <summary>How frames are drawn: only what changed (the default), every frame in full, or changes checked against full redraws.</summary>
    public RedrawMode Redraw { get; private set; } = RedrawMode.Changes;
    /// <summary>With --probe: walk through every page and window by itself, a picture of each.</summary>
    public bool Tour { get; private set; }

    public const string Usage =
        "usage: orchard-link [--data-dir DIR] [--seed N] [--debug] [--size WxH] [--frames N] [--screenshot FILE.png]\n" +
        "                    [--server URL] [--gallery] [--sample] [--level N] [--play-sound NAME] [--probe DIR [--tour]]\n" +
        "                    [--redraw changes|full|check] [--autoplay WINS] [--help]";

    /// <summary>What --help prints: the usage line, then one line per option (the man page is made from it).</summary>
    public const string HelpText =
        Usage + "\n\n" +
        "Orchard Link: a fruit tile-linking puzzle. Link two tiles of a kind with a line of at most two turns.\n\n" +
        "options:\n" +
        "  --data-dir DIR        where progress, settings (native.json) and the log live (default $XDG_DATA_HOME/orchard-link)\n" +
        "  --size WxH            window size in pixels, at most 8192 each (default: fits the screen)\n" +
        "  --level N             open level N after the menu (an unlocked level; any level with --debug)\n" +
        "  --debug               debug mode: all levels open, extra log lines\n" +
        "  --seed N              seed the random source (the same seed deals the same boards)\n" +
        "  --server URL          address of the sync server (also \"server\" in native.json)\n" +
        "  --gallery             the widget gallery instead of the game\n" +
        "  --sample              the host's own small sample scene\n" +
        "  --frames N            run N frames, then exit\n" +
        "  --screenshot FILE     with --frames: save the last frame as PNG (a new or regular file only)\n" +
        "  --probe DIR           log the buttons of each settled page and save a picture of each page\n" +
        "  --tour                with --probe: walk through every page and play window by itself\n" +
        "  --play-sound NAME     play a clip from the assets on the first frame\n" +
        "  --redraw MODE         changes (default), full or check\n" +
        "  --autoplay N          the game plays by itself until it has won N levels\n" +
        "  --help                this text\n";

    // Largest window we accept; anything above is a typo, not a screen (and would cost gigabytes of frame buffers).
    public const int MaxSide = 8192;
    public const int LevelCount = 100;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> holds one line and the result is null.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, Func<string, string?> env, out string? error)
    {
        var o = new HostOptions();
        error = null;
        string? dataDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            bool flag = name is "--debug" or "--gallery" or "--sample" or "--tour" or "--help" or "-h";
            if (flag)
            {
                if (inline != null) return Fail(out error, $"option {name} takes no value");
                switch (name)
                {
                    case "--debug": o.Debug = true; break;
                    case "--gallery": o.Gallery = true; break;
                    case "--sample": o.Sample = true; break;
                    case "--tour": o.Tour = true; break;
                    default: o.Help = true; break;
                }
                continue;
            }

            if (name is not ("--data-dir" or "--seed" or "--size" or "--frames" or "--screenshot" or "--server"
                or "--level" or "--play-sound" or "--probe" or "--redraw" or "--autoplay"))
                return Fail(out error, $"unknown option '{arg}'");

            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count) return Fail(out error, $"option {name} needs a value");
                // "--level --frames 5" is a forgotten value, not a level called "--frames".
                if (LooksLikeOption(args[i + 1])) return Fail(out error, $"option {name} needs a value, got option '{args[i + 1]}'");
                value = args[++i];
            }

            switch (name)
            {
                case "--data-dir":
                    if (value.Trim().Length == 0) return Fail(out error, "--data-dir needs a folder");
                    dataDir = value;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, $"--seed expects a whole number, got '{value}'");
                    o.Seed = seed;
                    break;
                case "--size":
                    if (!TryParseSize(value, out var size))
                        return Fail(out error, $"--size expects WIDTHxHEIGHT like 480x800 (1..{MaxSide} each), got '{value}'");
                    o.Size = size;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail(out error, $"--frames expects a positive whole number, got '{value}'");
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    if (value.Trim().Length == 0) return Fail(out error, "--screenshot needs a file name");
                    o.Screenshot = value;
                    break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail(out error, $"--server expects an http:// or https:// address, got '{value}'");
                    o.Server = value;
                    break;
                case "--level":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > LevelCount)
                        return Fail(out error, $"--level expects a level number 1..{LevelCount}, got '{value}'");
                    o.Level = level;
                    break;
                case "--play-sound":
                    // A clip name under assets/ ("sounds/sfx_link"), never a path out of it.
                    if (!FileNames.IsRelativeName(value, out _))
                        return Fail(out error, $"--play-sound expects a clip name from assets/, got '{value}'");
                    o.PlaySound = value;
                    break;
                case "--autoplay":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int wins) || wins < 1)
                        return Fail(out error, $"--autoplay expects a number of levels to win, got '{value}'");
                    o.AutoPlay = wins;
                    break;
                case "--redraw":
                    switch (value)
                    {
                        case "changes": o.Redraw = RedrawMode.Changes; break;
                        case "full": o.Redraw = RedrawMode.Full; break;
                        case "check": o.Redraw = RedrawMode.Check; break;
                        default: return Fail(out error, $"--redraw expects changes, full or check, got '{value}'");
                    }
                    break;
                case "--probe":
                    if (value.Trim().Length == 0) return Fail(out error, "--probe needs a folder for the page pictures");
                    o.Probe = value;
                    break;
            }
        }

        o.DataDir = dataDir ?? DefaultDataDir(env);
        return o;
    }

    /// <summary>
    /// Makes the data folder if needed and takes its lock (<see cref="DataFolderLock"/>), held until disposed. Null
    /// with the one line to show when another copy of the game holds it (<paramref name="running"/>) or the folder
    /// cannot be used.
    /// </summary>
    public static DataFolderLock? TryLockDataDir(string dir, out bool running, out string? error)
    {
        error = null;
        running = false;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot use data folder '{dir}': {e.Message}";
            return null;
        }
        var held = DataFolderLock.TryTake(dir, out running, out string why);
        if (held != null) return held;
        error = running
            ? $"the game is already running on data folder '{dir}'; close it first (nothing was changed here)"
            : $"cannot use data folder '{dir}': its lock {DataFolderLock.FileName} cannot be taken ({why})";
        return null;
    }

    /// <summary>
    /// Makes the data folder if needed and checks that files can be written there, so a bad folder is one clear
    /// error line before any window opens rather than a crash or silently lost progress.
    /// </summary>
    public static bool TryPrepareDataDir(string dir, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            // A new file of its own (never one through a link left at the name), removed at once.
            DataFile.CreateNew(probe).Dispose();
            File.Delete(probe);
            // Saved progress and the device id must be files: a folder in their place would make every save fail.
            foreach (string name in (string[])["settings.json", "device-id.txt"])
            {
                string path = Path.Combine(dir, name);
                if (Directory.Exists(path))
                {
                    error = $"cannot use data folder '{dir}': '{path}' is a folder, not a file";
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot use data folder '{dir}': {e.Message}";
            return false;
        }
    }

    /// <summary>The per-user data folder: $XDG_DATA_HOME/orchard-link, else ~/.local/share/orchard-link.</summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        string? xdg = env("XDG_DATA_HOME");
        // An unset, empty or relative XDG_DATA_HOME is to be ignored by the base-directory rules.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "orchard-link");
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            return Path.Combine(Path.GetTempPath(), "orchard-link");
        return Path.Combine(home, ".local", "share", "orchard-link");
    }

    private static bool LooksLikeOption(string arg) => arg.StartsWith("--", StringComparison.Ordinal) || arg == "-h";

    /// <summary>
    /// A requested window size shrunk (keeping its shape) to fit a screen of <paramref name="screen"/> pixels; the
    /// size itself when it fits or the screen size is unknown (0).
    /// </summary>
    public static (int Width, int Height) LimitToScreen((int Width, int Height) size, (int Width, int Height) screen)
    {
        if (screen.Width <= 0 || screen.Height <= 0 || (size.Width <= screen.Width && size.Height <= screen.Height)) return size;
        double k = Math.Min(screen.Width / (double)size.Width, screen.Height / (double)size.Height);
        return (Math.Max(1, (int)(size.Width * k)), Math.Max(1, (int)(size.Height * k)));
    }

    /// <summary>
    /// Null when <paramref name="path"/> may take a screenshot: missing, or an existing regular file (not a link,
    /// folder or device). Otherwise the one line saying why not.
    /// </summary>
    public static string? CheckScreenshotPath(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return $"screenshot '{path}' is a symbolic link; refusing to write through or over it";
            if (Directory.Exists(path)) return $"screenshot '{path}' is a folder";
            if (!info.Exists) return null;
            return UnixFileKind.IsRegular(path) ? null : $"screenshot '{path}' is not a regular file (a device or pipe?)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"screenshot '{path}' cannot be used: {e.Message}";
        }
    }

    private static bool TryParseSize(string s, out (int, int) size)
    {
        size = default;
        int x = s.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == s.Length - 1) return false;
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return false;
        size = (w, h);
        return true;
    }

    private static HostOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}

/// <summary>How the host draws frames (--redraw).</summary>
public enum RedrawMode
{
    /// <summary>Frames that show nothing new are not drawn; others redraw only the part that changed.</summary>
    Changes,

    /// <summary>Every frame is drawn in full, changed or not.</summary>
    Full,

    /// <summary>As <see cref="Changes"/>, and each partial redraw is compared with a full one (slow; for tests).</summary>
    Check,
}
