using System.Collections.Concurrent;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop;

/// <summary>
/// Start-up help for returning players: the names of the pictures the first frame showed are kept in the data
/// folder, and at the next start they are decoded on worker threads while the main thread is still opening the
/// window, the sound and the game, so the first frame only has to hand them to the GPU. The list is a hint:
/// missing, stale or unreadable, it costs nothing but the work it saves.
/// </summary>
public sealed class PicturePrefetch
{
    public const string HintFile = "first-frame-pictures.txt";
    private const int MaxNames = 256;

    private readonly IFiles _files;
    private readonly ConcurrentDictionary<string, Task<MipChain.Levels?>> _started = new();
    private readonly int _skip;

    public PicturePrefetch(IFiles files, int skip)
    {
        _files = files;
        _skip = skip;
    }

    /// <summary>Starts decoding the pictures named in the data folder's hint file, at <paramref name="skip"/> levels down.</summary>
    public void Start()
    {
        string? path = _files.DataPath(HintFile);
        if (path == null || !File.Exists(path)) return;
        string[] names;
        try
        {
            names = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"host: picture hint {path} unreadable ({e.Message}); loading as needed");
            return;
        }
        foreach (string raw in names.Take(MaxNames))
        {
            string name = raw.Trim();
            if (name.Length == 0 || !_files.ResourceExists(Textures.ResourceName(name))) continue;
            _started.TryAdd(name, Task.Run(() => Decode(name)));
        }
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
        if (skip != _skip || !_started.TryRemove(name, out var task)) return null;
        return task.Result;
    }

    /// <summary>Keeps the names for the next start; a data folder that cannot be written is left alone.</summary>
    public void Remember(IEnumerable<string> names)
    {
        string? path = _files.DataPath(HintFile);
        if (path == null) return;
        try
        {
            File.WriteAllLines(path, names.Distinct().Take(MaxNames));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"host: picture hint not saved ({e.Message})");
        }
    }
}
