using OrchardLink.Stage.Services;

namespace OrchardLink.Stage;

/// <summary>
/// The one logger: console, a log file in the data folder, and a capture buffer tests read.
/// Safe from any thread.
/// </summary>
public static class Log
{
    private const int CaptureLimit = 20000;
    private const long MaxFileBytes = 2 * 1024 * 1024;
    private static readonly object Gate = new();
    private static readonly List<string> Lines = new();
    private static readonly AsyncLocal<LogCapture?> Listening = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Whether lines also go to the console (tests may turn it off to keep output short).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>A snapshot of every line logged since the last <see cref="ClearCaptured"/>.</summary>
    public static IReadOnlyList<string> Captured
    {
        get { lock (Gate) return Lines.ToArray(); }
    }

    /// <summary>The log file now written to, if any.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    public static void Info(string message) => Write("INFO", message);

    public static void Warn(string message) => Write("WARN", message);

    public static void Error(string message) => Write("ERROR", message);

    /// <summary>
    /// Starts a capture of the lines logged by this flow of work from now on: this thread, what it awaits and the
    /// tasks and threads it starts. Lines from code running beside it, and another test's
    /// <see cref="ClearCaptured"/>, do not touch it. Dispose it to stop.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(Listening.Value, c => Listening.Value = c);
        Listening.Value = capture;
        return capture;
    }

    public static void ClearCaptured()
    {
        lock (Gate) Lines.Clear();
    }

    /// <summary>True when some captured line contains the text.</summary>
    public static bool Contains(string text)
    {
        lock (Gate)
        {
            foreach (var l in Lines)
                if (l.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>
    /// Sends lines to "log.txt" in the folder from now on (the stage does this for its data folder). The name itself
    /// is opened, never a link's target: when something other than a regular file stands there, the lines go to a
    /// fresh file of this run instead, and its first line says why.
    /// </summary>
    public static void UseFolder(string? folder)
    {
        string? note = null;
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
            if (string.IsNullOrEmpty(folder)) return;
            var path = Path.Combine(folder, "log.txt");
            try
            {
                Directory.CreateDirectory(folder);
                var kind = DataFile.KindOf(path);
                FileStream stream;
                if (kind is DataFileKind.Missing or DataFileKind.Regular)
                {
                    // Keep one previous log; a long-lived install must not fill the disk. The rename moves names only.
                    if (kind == DataFileKind.Regular && new FileInfo(path).Length > MaxFileBytes
                        && DataFile.KindOf(Path.Combine(folder, "log.old.txt")) is DataFileKind.Missing or DataFileKind.Regular)
                        File.Move(path, Path.Combine(folder, "log.old.txt"), overwrite: true);
                    stream = DataFile.OpenAppend(path);
                }
                else
                {
                    var fresh = Path.Combine(folder, $"log-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.txt");
                    stream = DataFile.CreateNew(fresh);
                    note = $"log: {path} is {DataFile.Describe(kind)}, not a file; nothing is written through it, this run logs to {fresh}";
                    path = fresh;
                }
                _file = new StreamWriter(stream) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"WARN log file unavailable in {folder}: {e.Message}");
            }
        }
        if (note != null) Warn(note);
    }

    private static void Write(string level, string message)
    {
        var line = level + " " + message;
        lock (Gate)
        {
            if (Lines.Count >= CaptureLimit) Lines.RemoveRange(0, CaptureLimit / 4);
            Lines.Add(line);
            for (var c = Listening.Value; c != null; c = c.Outer) c.Add(line);
            if (ToConsole) Console.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + line);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down; the console still has the line.
                }
            }
        }
    }
}

/// <summary>The lines one flow of work logged while it was open (see <see cref="Log.Capture"/>).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly Action<LogCapture?> _restore;
    private bool _open = true;

    internal LogCapture(LogCapture? outer, Action<LogCapture?> restore)
    {
        Outer = outer;
        _restore = restore;
    }

    internal LogCapture? Outer { get; }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    internal void Add(string line)
    {
        lock (_lines)
            if (_open) _lines.Add(line);
    }

    public void Dispose()
    {
        lock (_lines) _open = false;
        _restore(Outer);
    }
}
