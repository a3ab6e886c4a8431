using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace OrchardLink.Stage.Services;

/// <summary>What stands at a name in the data folder, the name itself looked at (a link is not followed).</summary>
public enum DataFileKind
{
    Missing,
    Regular,
    Link,
    Folder,

    /// <summary>A device, pipe or socket.</summary>
    Other,
}

/// <summary>
/// The one way the game touches its own files in the data folder: only regular files are read or written, never
/// through a symbolic link (a read may follow one), whole-file writes go through <see cref="AtomicFile"/> (a temp file of its own, renamed
/// over), reads are capped, appends and locks open the name itself with no-follow semantics. On Linux the checks
/// and opens are the system's own (lstat, open with O_NOFOLLOW, fstat); elsewhere the nearest .NET gives.
/// </summary>
public static class DataFile
{
    /// <summary>What stands at <paramref name="path"/> itself.</summary>
    public static DataFileKind KindOf(string path)
    {
        if (Unix.Available && Unix.LStatMode(path, out var mode, out var missing)) return missing ? DataFileKind.Missing : Unix.Kind(mode);
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return DataFileKind.Link;
            if (Directory.Exists(path)) return DataFileKind.Folder;
            return info.Exists ? DataFileKind.Regular : DataFileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return DataFileKind.Other;
        }
    }

    /// <summary>A few words for a log line: "a symbolic link", "a folder", "a device or pipe".</summary>
    public static string Describe(DataFileKind kind) => kind switch
    {
        DataFileKind.Missing => "missing",
        DataFileKind.Regular => "a file",
        DataFileKind.Link => "a symbolic link",
        DataFileKind.Folder => "a folder",
        _ => "a device, pipe or socket",
    };

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> of the regular file at <paramref name="path"/> (a link is followed:
    /// reading changes nothing, and a player may keep a file elsewhere). False (with <paramref name="why"/>) when it
    /// is missing, is a folder, device or pipe (never waited on) or cannot be read; <paramref name="cut"/> says the
    /// file holds more than was read.
    /// </summary>
    public static bool TryRead(string path, int maxBytes, out byte[] data, out bool cut, out string why)
    {
        data = [];
        cut = false;
        why = "";
        try
        {
            using var stream = Open(path, Unix.ReadOnly, FileAccess.Read, followLink: true);
            var buffer = new byte[(int)Math.Min(maxBytes, Math.Max(stream.Length, 0)) + 1];
            var got = 0;
            while (got < buffer.Length)
            {
                var n = stream.Read(buffer, got, buffer.Length - got);
                if (n == 0) break;
                got += n;
            }
            cut = got > maxBytes;
            data = buffer.AsSpan(0, Math.Min(got, maxBytes)).ToArray();
            return true;
        }
        catch (FileNotFoundException)
        {
            why = "missing";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Opens the regular file at <paramref name="path"/> for appending, making it when missing. Never follows a link
    /// and never opens a device, pipe or folder: those are an IOException.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var kind = KindOf(path);
        if (kind is not (DataFileKind.Missing or DataFileKind.Regular)) throw new IOException($"{path} is {Describe(kind)}, not a file");
        return Open(path, Unix.WriteOnly | Unix.Create | Unix.Append, FileAccess.Write, followLink: false);
    }

    /// <summary>
    /// Makes a new regular file at <paramref name="path"/> (never one that exists, a link included) and opens it for
    /// writing.
    /// </summary>
    public static FileStream CreateNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>
    /// Takes the advisory lock on <paramref name="path"/> (made when missing, never through a link): the stream holds
    /// it until it is disposed or the process ends, a crash included. Null when another process holds it
    /// (<paramref name="heldElsewhere"/>) or the file cannot be used (<paramref name="why"/>).
    /// </summary>
    public static FileStream? TryLock(string path, out bool heldElsewhere, out string why)
    {
        heldElsewhere = false;
        why = "";
        var kind = KindOf(path);
        if (kind is not (DataFileKind.Missing or DataFileKind.Regular))
        {
            why = $"{path} is {Describe(kind)}, not a file";
            return null;
        }
        try
        {
            if (!Unix.Available)
            {
                // Elsewhere a file opened with no sharing is the lock.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            var stream = Open(path, Unix.ReadWrite | Unix.Create, FileAccess.ReadWrite, followLink: false);
            if (Unix.TryFlock(stream.SafeFileHandle, out var busy)) return stream;
            stream.Dispose();
            heldElsewhere = busy;
            why = busy ? "held by another process" : "the lock could not be taken";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            heldElsewhere = !Unix.Available && e is IOException && File.Exists(path);
            why = e.Message;
            return null;
        }
    }

    // Opened (O_NONBLOCK, so a pipe cannot hold the game up; O_NOFOLLOW unless a link may be followed) and then
    // checked to be a regular file through the open handle, so nothing swapped in between is used either.
    private static FileStream Open(string path, int flags, FileAccess access, bool followLink)
    {
        if (!Unix.Available)
        {
            var kind = KindOf(path);
            if (kind == DataFileKind.Missing && (flags & Unix.Create) == 0) throw new FileNotFoundException($"{path} is missing", path);
            if (kind is DataFileKind.Folder or DataFileKind.Other || (kind == DataFileKind.Link && !followLink))
                throw new IOException($"{path} is {Describe(kind)}, not a file");
            var mode = (flags & Unix.Create) != 0 ? ((flags & Unix.Append) != 0 ? FileMode.Append : FileMode.OpenOrCreate) : FileMode.Open;
            return new FileStream(path, mode, access, FileShare.ReadWrite);
        }
        var handle = Unix.Open(path, flags, followLink);
        if (handle.IsInvalid)
        {
            var errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == Unix.ENOENT) throw new FileNotFoundException($"{path} is missing", path);
            throw new IOException(errno == Unix.ELOOP ? $"{path} is a symbolic link, not a file" : $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        if (!Unix.FStatMode(handle, out var mode2) || Unix.Kind(mode2) != DataFileKind.Regular)
        {
            var kind = Unix.FStatMode(handle, out mode2) ? Unix.Kind(mode2) : DataFileKind.Other;
            handle.Dispose();
            throw new IOException($"{path} is {Describe(kind)}, not a file");
        }
        try
        {
            return new FileStream(handle, access, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The few Linux calls .NET has no portable form of (the file type bits, no-follow opens, flock).</summary>
    private static class Unix
    {
        public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2, Create = 0x40, Append = 0x400;
        private const int NonBlock = 0x800, CloseOnExec = 0x80000;
        public const int ENOENT = 2, ELOOP = 40, EWOULDBLOCK = 11;
        private const uint TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000, TypeLink = 0xA000;

        // struct stat: st_mode follows st_dev, st_ino and (on x86-64) st_nlink; O_NOFOLLOW differs between the two.
        private static readonly int ModeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };

        private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;

        private static bool _broken;

        public static bool Available => OperatingSystem.IsLinux() && ModeOffset >= 0 && !_broken;

        [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
        private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static extern int FStat(SafeFileHandle fd, byte[] buffer);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern SafeFileHandle OpenRaw([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static extern int Flock(SafeFileHandle fd, int operation);

        public static DataFileKind Kind(uint mode) => (mode & TypeMask) switch
        {
            TypeRegular => DataFileKind.Regular,
            TypeFolder => DataFileKind.Folder,
            TypeLink => DataFileKind.Link,
            _ => DataFileKind.Other,
        };

        /// <summary>False when the call itself is not there (the managed checks are used then).</summary>
        public static bool LStatMode(string path, out uint mode, out bool missing)
        {
            mode = 0;
            missing = false;
            var buf = new byte[256];
            try
            {
                if (LStat(path, buf) != 0)
                {
                    // Missing, or a folder on the way that cannot be searched: either way nothing to read or keep.
                    missing = true;
                    return true;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _broken = true;
                return false;
            }
            mode = BitConverter.ToUInt32(buf, ModeOffset);
            return true;
        }

        public static bool FStatMode(SafeFileHandle fd, out uint mode)
        {
            mode = 0;
            var buf = new byte[256];
            if (FStat(fd, buf) != 0) return false;
            mode = BitConverter.ToUInt32(buf, ModeOffset);
            return true;
        }

        public static SafeFileHandle Open(string path, int flags, bool followLink) =>
            OpenRaw(path, flags | (followLink ? 0 : NoFollow) | NonBlock | CloseOnExec, 0b110_100_100);

        public static bool TryFlock(SafeFileHandle fd, out bool busy)
        {
            const int exclusive = 2, noWait = 4;
            busy = false;
            if (Flock(fd, exclusive | noWait) == 0) return true;
            busy = Marshal.GetLastPInvokeError() == EWOULDBLOCK;
            return false;
        }
    }
}

/// <summary>
/// One game per data folder: an advisory lock on <see cref="FileName"/> in it, held for as long as the game runs
/// (the system lets go of it when the process ends, however it ends). A second copy finds it held and must leave
/// the folder as it is.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream _held;

    private DataFolderLock(FileStream held, string path)
    {
        _held = held;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/> (made when missing). Null when another process holds it
    /// (<paramref name="heldElsewhere"/>) or it cannot be taken (<paramref name="why"/>).
    /// </summary>
    public static DataFolderLock? TryTake(string dataFolder, out bool heldElsewhere, out string why)
    {
        var path = Path.Combine(dataFolder, FileName);
        var stream = DataFile.TryLock(path, out heldElsewhere, out why);
        return stream == null ? null : new DataFolderLock(stream, path);
    }

    public void Dispose() => _held.Dispose();
}
