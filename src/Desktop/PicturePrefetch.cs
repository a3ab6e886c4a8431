using System.Collections.Concurrent;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop;

/// <summary>
/// Start-up help: the names of the pictures the first frame showed are kept in the data folder (with the mip
/// levels they were made at), and at the next start they are decoded on worker threads while the main thread is
/// still opening the window, the sound and the game, so the first frame only has to hand them to the GPU. A first
/// start uses the list packaged with the game's assets (the menu's first frame) instead. The list is a hint:
/// missing, stale or unreadable, it costs nothing but the work it saves.
/// </summary>
public sealed class PicturePrefetch
{
    public const string HintFile = "first-frame-pictures.txt";
    private const int MaxNames = 256;
    private const int MaxHintBytes = 64 * 1024;

    // The hint's first line: the mip levels the pictures were made at (the window's scale then).
    private const string SkipPrefix = "#levels-skipped ";

    private readonly IFiles _files;
    private readonly ConcurrentDictionary<string, Entry> _started = new();

    // A few threads, not one per core: the main thread is opening the window and the GL driver meanwhile, and a
    // pool-wide decode slows that down by more than it saves.
    private static int Workers => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>One picture to decode, by whichever comes first: a worker, or the frame that needs it now.</summary>
    private sealed class Entry(string name)
    {
        private int _claimed;
        public readonly string Name = name;
        public readonly TaskCompletionSource<MipChain.Levels?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Run(Func<string, MipChain.Levels?> decode)
        {
            if (Interlocked.Exchange(ref _claimed, 1) == 0) Done.SetResult(decode(Name));
        }
    }
    private int _skip;

    /// <param name="skip">the mip levels to leave out when the hint does not say (the window's scale as far as known)</param>
    /// <param name="packagedHint">with no hint in the data folder, use the one among the resources (the game's menu)</param>
    public PicturePrefetch(IFiles files, int skip, bool packagedHint = false)
    {
        _files = files;
        _skip = skip;
        _packagedHint = packagedHint;
    }

    private readonly bool _packagedHint;

    /// <summary>The mip levels the first frame will leave out in a window of <paramref name="size"/> (the design size when not given).</summary>
    public static int ExpectedSkip((int Width, int Height)? size)
    {
        var (w, h) = size ?? (Letterbox.DesignWidth, Letterbox.DesignHeight);
        return StageRenderer.LevelsToSkip(Letterbox.Fit(w, h).Height, Letterbox.DesignHeight / 100f);
    }

    /// <summary>Starts decoding the pictures named in the hint file, at the levels it names (else the constructor's).</summary>
    public void Start()
    {
        string? path = _files.DataPath(HintFile);
        var names = new List<string>();
        // Only a regular file of the data folder, read with a cap: a link, device or giant file is no hint.
        bool own = path != null && DataFile.KindOf(path) != DataFileKind.Missing;
        byte[] data = [];
        if (own && !DataFile.TryRead(path!, MaxHintBytes, out data, out _, out string why))
        {
            Log.Warn($"host: picture hint {path} not read ({why}); loading as needed");
            own = false;
        }
        if (!own && !(_packagedHint && _files.ResourceExists(HintFile))) return;
        try
        {
            using var reader = own ? new StreamReader(new MemoryStream(data)) : new StreamReader(_files.OpenResource(HintFile) ?? Stream.Null);
            while (names.Count <= MaxNames && reader.ReadLine() is { } line) names.Add(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"host: picture hint {HintFile} unreadable ({e.Message}); loading as needed");
            return;
        }
        if (names.Count > 0 && names[0].StartsWith(SkipPrefix, StringComparison.Ordinal)
            && int.TryParse(names[0].AsSpan(SkipPrefix.Length), out int skip) && skip is >= 0 and < 16)
            _skip = skip;
        var order = new List<Entry>();
        foreach (string raw in names)
        {
            string name = raw.Trim();
            if (name.Length == 0 || name.StartsWith('#') || !_files.ResourceExists(Textures.ResourceName(name))) continue;
            var entry = new Entry(name);
            if (_started.TryAdd(name, entry)) order.Add(entry);
        }
        if (order.Count == 0) return;
        for (int i = 0; i < Math.Min(Workers, order.Count); i++)
            Task.Run(() =>
            {
                foreach (var e in order) e.Run(Decode);
            });
    }

    private MipChain.Levels? Decode(string name)
    {
        try
        {
            using var s = _files.OpenResource(Textures.ResourceName(name));
            if (s == null) return null;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return MipChain.Decode(ms.ToArray(), _skip);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null; // decoded again on first use, which logs what is wrong
        }
    }

    /// <summary>The prefetched picture (waiting for it if it is still being decoded), when made at <paramref name="skip"/>.</summary>
    public MipChain.Levels? Take(string name, int skip)
    {
        if (skip != _skip || !_started.TryRemove(name, out var entry)) return null;
        entry.Run(Decode);
        return entry.Done.Task.Result;
    }

    /// <summary>
    /// Keeps the names, made at <paramref name="skip"/> levels down, for the next start; a data folder that cannot be
    /// written is left alone.
    /// </summary>
    public void Remember(IEnumerable<string> names, int skip)
    {
        // The start is over: pictures decoded for it that it did not show are let go.
        _started.Clear();
        string? path = _files.DataPath(HintFile);
        if (path == null) return;
        try
        {
            // The settings' own write: a temp file renamed over the name, never through a link placed there.
            var text = string.Join('\n', names.Distinct().Take(MaxNames).Prepend(SkipPrefix + skip)) + "\n";
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"host: picture hint not saved ({e.Message})");
        }
    }
}
