namespace OrchardLink.Stage.Services;

/// <summary>
/// Files on disk: a data folder and a resource folder. Resource names are relative ("tiles/apple.png"); names
/// that are rooted or climb out of the folder are refused.
/// </summary>
public sealed class DiskFiles : IFiles
{
    public DiskFiles(string dataFolder, string? resourceFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(DataFolder);
        ResourceFolder = resourceFolder == null ? null : Path.GetFullPath(resourceFolder);
    }

    /// <summary>Production files: the given data folder and the packaged resources found by <see cref="FindResourceFolder"/>.</summary>
    public static DiskFiles ForApp(string dataFolder) => new(dataFolder, FindResourceFolder());

    public string DataFolder { get; }

    public string? ResourceFolder { get; }

    /// <summary>
    /// "assets" next to the executable, or failing that the first "assets" folder found walking up from it
    /// (the repository's, when run from a build folder). Null when there is none.
    /// </summary>
    public static string? FindResourceFolder(string? start = null)
    {
        var baseDir = start ?? AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The default data folder of the game for the current user.</summary>
    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(root, "OrchardLink");
    }

    public Stream? OpenResource(string name)
    {
        var path = ResolveResource(name);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"resource {name}: unreadable ({e.Message})");
            return null;
        }
    }

    public bool ResourceExists(string name)
    {
        var path = ResolveResource(name);
        return path != null && File.Exists(path);
    }

    public string? DataPath(string relativeName) => SafeCombine(DataFolder, relativeName);

    /// <summary>Full path of a resource, or null when there is no resource folder or the name is refused.</summary>
    public string? ResolveResource(string name) => ResourceFolder == null ? null : SafeCombine(ResourceFolder, name);

    /// <summary>
    /// folder + name when name is a relative name (<see cref="FileNames.IsRelativeName"/>); null (with a log line)
    /// otherwise.
    /// </summary>
    public static string? SafeCombine(string folder, string name)
    {
        if (!FileNames.IsRelativeName(name, out var why))
        {
            Log.Warn($"refused file name \"{name}\": {why}");
            return null;
        }
        var root = Path.GetFullPath(folder);
        var rootSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warn($"refused file name \"{name}\"");
            return null;
        }
        // The rules keep a name inside; this says so once more where it matters.
        if (!full.StartsWith(rootSep, StringComparison.Ordinal))
        {
            Log.Warn($"refused file name \"{name}\": it leaves its folder");
            return null;
        }
        return full;
    }
}

/// <summary>
/// The rules for names that come from outside (the online configuration, the command line, resource and data
/// names): a plain name is one file name in a folder; a relative name is plain names joined by '/', so it never
/// leaves its folder. Each says why not in a few words, for the caller's log line.
/// </summary>
public static class FileNames
{
    /// <summary>One file name: not empty, not "." or "..", no folder or drive part, not rooted.</summary>
    public static bool IsPlainName(string? name, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(name)) why = "empty";
        else if (name is "." or "..") why = "not a file name";
        else if (name.IndexOfAny(['/', '\\', ':', '\0']) >= 0) why = "has a folder or drive part";
        else if (Path.IsPathRooted(name)) why = "absolute";
        return why.Length == 0;
    }

    /// <summary>
    /// A plain name that may also stand in an address as it is: at most 100 of A-Z, a-z, 0-9, '_', '-' and '.', not
    /// starting with '.'.
    /// </summary>
    public static bool IsAddressName(string name) =>
        name.Length is > 0 and <= 100 && name[0] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>Plain names joined by '/' ("sounds/sfx_link"): not rooted, no empty, "." or ".." part, no '\' or ':'.</summary>
    public static bool IsRelativeName(string? name, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(name)) why = "empty";
        else if (name.StartsWith('/') || Path.IsPathRooted(name)) why = "absolute";
        else
        {
            foreach (var part in name.Split('/'))
            {
                if (IsPlainName(part, out var partWhy)) continue;
                why = part == ".." ? "climbs out of its folder" : partWhy == "empty" ? "has an empty part" : partWhy;
                break;
            }
        }
        return why.Length == 0;
    }
}

/// <summary>The device id: made once, kept in the data folder, the same on every later start.</summary>
public static class DeviceIdFile
{
    public const string FileName = "device-id.txt";

    /// <summary>The most of the file read: an id is 32 characters, and no file in its place may cost more than this.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>
    /// The kept id, or a new one written to the file. Only the form this game writes (32 lower-case hexadecimal
    /// digits, a line end allowed) is an id; anything else is moved aside first and the replacement logged. A file
    /// (or folder) that exists but cannot be read is left alone and this run uses an id of its own, so the kept id
    /// is never lost.
    /// </summary>
    public static string LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var fresh = Guid.NewGuid().ToString("N");
        AtomicFile.RemoveStaleTemps(path);
        if (Directory.Exists(path))
        {
            Log.Error($"device id: {path} is a folder, not a file; this run uses a temporary id");
            return fresh;
        }
        if (DataFile.KindOf(path) != DataFileKind.Missing)
        {
            if (!DataFile.TryRead(path, MaxFileBytes, out var data, out var cut, out var why))
            {
                if (why != "missing")
                {
                    Log.Error($"device id: {path} is unreadable ({why}); left as it is, this run uses a temporary id");
                    return fresh;
                }
            }
            else
            {
                var id = cut ? "" : System.Text.Encoding.UTF8.GetString(data).TrimEnd('\n', '\r');
                if (IsValid(id)) return id;
                var what = cut ? $"larger than {MaxFileBytes} bytes" : id.Length == 0 ? "empty" : $"not an id of this game ({id.Length} characters)";
                var aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                for (var i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
                try
                {
                    File.Move(path, aside);
                    Log.Warn($"device id: {path} is {what}; moved to {aside}, the new id {fresh} replaces it");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"device id: {path} is {what} and could not be moved aside ({e.Message}); this run uses a temporary id");
                    return fresh;
                }
            }
        }
        try
        {
            Directory.CreateDirectory(dataFolder);
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(fresh));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"device id could not be kept in {path} ({e.Message})");
        }
        return fresh;
    }

    /// <summary>Exactly what <see cref="LoadOrCreate"/> writes: 32 digits of 0-9 and a-f.</summary>
    public static bool IsValid(string id) => id.Length == 32 && id.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}

/// <summary>
/// Whole-file writes that never leave a half-written file: a temp file of this write's own (so a stale or blocked
/// temp file cannot stop saving), flushed to disk, renamed over. The temp file is removed when the write fails.
/// </summary>
public static class AtomicFile
{
    private static long _counter;

    public static void Write(string path, byte[] data) => Write(path, data, null);

    /// <param name="beforeRename">
    /// Runs once the temp file is on disk, before the rename: a last look at the target (or a test) throws here to
    /// stop the write, the temp file is removed and the old file stays.
    /// </param>
    public static void Write(string path, byte[] data, Action<string>? beforeRename)
    {
        // The rename replaces the name itself: a link there is replaced, its target never written; a folder stays.
        var kind = DataFile.KindOf(path);
        if (kind == DataFileKind.Folder) throw new IOException($"{path} is a folder, not a file");
        var tmp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _counter)}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(data, 0, data.Length);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            if (kind is DataFileKind.Link or DataFileKind.Other)
                Log.Warn($"{path} was {DataFile.Describe(kind)}; replaced by a file, nothing written through it");
        }
        catch
        {
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the write's own failure is what the caller reports
            }
            throw;
        }
    }

    /// <summary>
    /// Removes the temp files of <paramref name="path"/> left by a process killed mid-write; those of a live process
    /// are its own business.
    /// </summary>
    public static void RemoveStaleTemps(string path)
    {
        string[] temps;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            temps = Directory.GetFiles(dir, Path.GetFileName(path) + ".*tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var tmp in temps)
        {
            if (OwnerIsAlive(tmp)) continue;
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"stale temp file {tmp} could not be removed ({e.Message})");
            }
        }
    }

    /// <summary>Whether the process that named temp file <paramref name="tmp"/> (path.PID-N.tmp) still runs.</summary>
    public static bool OwnerIsAlive(string tmp)
    {
        var name = Path.GetFileName(tmp);
        var end = name.LastIndexOf('-');
        var start = name.LastIndexOf('.', Math.Max(end, 0));
        if (end <= 0 || start < 0 || !int.TryParse(name.AsSpan(start + 1, end - start - 1), out var pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
