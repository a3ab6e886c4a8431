using System.Collections;
using System.Text;
using OrchardLink.Game.Data;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Online;

/// <summary>The data of a text load's success event.</summary>
public class TxtEvent
{
    public string txt;

    public TxtEvent(string txt) => this.txt = txt;
}

/// <summary>
/// Loads one picture or one text from the web, from the local cache folder or from the packaged resources, and
/// reports "http_locd_comleted" or "http_locd_error". Web loads are kept in the cache folder, so a later request
/// for the same file name is served locally. One loader per download, a child of the object that asked.
/// </summary>
public class UHttp : EventDispatcher
{
    public const string EVENT_HTTP_LOCDCOMPLTE = "http_locd_comleted";
    public const string EVENT_HTTP_ERROR = "http_locd_error";
    public const int image = 1;
    public const int json = 2;

    /// <summary>The cache folder's name inside the data folder.</summary>
    public const string CacheFolderName = "Resources";

    /// <summary>The last picture loaded; none until then.</summary>
    public Texture? texture;

    private static bool _placeholderLogged;

    static UHttp() => ResetStatics();

    /// <summary>Back to the values at first use (tests).</summary>
    public static void ResetStatics() => _placeholderLogged = false;

    /// <summary>
    /// Starts one load. <paramref name="Path"/> is a base address ending in "/", or null for the service base of
    /// the type. With <paramref name="check"/> the cache folder is tried first.
    /// </summary>
    public void Read(string FileName, int Type, bool check, bool isResources, string? Path)
    {
        FileName ??= "";
        if (isResources)
        {
            if (Type == image) ReadResourcesImage(FileName);
            else if (Type == json) ReadResourcesJSON(FileName);
            return;
        }
        var hasPath = !string.IsNullOrEmpty(Path);
        if (check)
        {
            if (Type != image && Type != json) return;
            if (!FileNames.IsPlainName(FileName, out var why))
            {
                Fail("cache name \"" + FileName + "\" refused (" + why + ")");
                return;
            }
            var local = CheckLocalFile(FileName);
            if (Type == image) Begin(local ? LocalImage(FileName) : WebImage(WebAddress(FileName, image, Path), FileName));
            else Begin(local ? LocalText(FileName) : WebText(WebAddress(FileName, json, Path)));
            return;
        }
        if (Type != json) return;
        if (hasPath) Begin(WebText(WebAddress(FileName, json, Path)));
        else if (FileNames.IsPlainName(FileName, out var why)) Begin(LocalText(FileName));
        else Fail("cache name \"" + FileName + "\" refused (" + why + ")");
    }

    public Texture? GetTexture() => texture;

    /// <summary>Forgets the picture and destroys the loader's object.</summary>
    public void Dispose()
    {
        texture = null;
        if (!destroyed) gameObject.Destroy();
    }

    /// <summary>Whether the cache folder holds the file; makes the folder (and answers false) when it is missing.</summary>
    public bool CheckLocalFile(string fileName)
    {
        var folder = GetLocalDataPath();
        if (!Directory.Exists(folder))
        {
            TryCreateFolder(folder);
            return false;
        }
        var path = CachePath(fileName);
        return path != null && File.Exists(path);
    }

    /// <summary>Writes the picture bytes under the file name, replacing any old file.</summary>
    public void SaveImageToLocal(string fileName, byte[] pngData) => Write(fileName, pngData);

    /// <summary>Writes the text and one line end under the file name, as a new file.</summary>
    public void SaveTxtToLocal(string fileName, string txt)
    {
        var path = CachePath(fileName);
        if (path == null) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("UHttp: old cache file " + fileName + " not removed (" + e.Message + ")");
        }
        Write(fileName, new UTF8Encoding(false).GetBytes((txt ?? "") + "\n"));
    }

    /// <summary>A packaged picture by name without extension; success even when there is none (no picture then).</summary>
    public void ReadResourcesImage(string Url)
    {
        var name = GetFileName(Url ?? "", image) ?? "";
        texture = name.Length > 0 && Textures.Exists(name) ? Textures.Get(name) : null;
        if (texture is { IsMissing: true }) texture = null;
        if (texture == null) Log.Warn("UHttp: no packaged picture \"" + name + "\"");
        dispatchEvent(EVENT_HTTP_LOCDCOMPLTE);
    }

    /// <summary>A packaged text by name without extension (a .txt or .json file); an error when there is none.</summary>
    public void ReadResourcesJSON(string Url)
    {
        var name = GetFileName(Url ?? "", image) ?? "";
        var files = stage.Services.Files;
        foreach (var candidate in new[] { name + ".txt", name + ".json", Url ?? "" })
        {
            if (candidate.Length == 0 || !files.ResourceExists(candidate)) continue;
            using var s = files.OpenResource(candidate);
            if (s == null) continue;
            using var reader = new StreamReader(s, Encoding.UTF8);
            dispatchEvent(EVENT_HTTP_LOCDCOMPLTE, new TxtEvent(reader.ReadToEnd()));
            return;
        }
        Fail("no packaged text \"" + name + "\"");
    }

    /// <summary>
    /// Type 1: Name without the part from its last "."; type 2: the part of Name after its last "/"; any other
    /// type: none.
    /// </summary>
    public static string? GetFileName(string Name, int Type)
    {
        Name ??= "";
        if (Type == image)
        {
            var dot = Name.LastIndexOf('.');
            return dot < 0 ? Name : Name[..dot];
        }
        if (Type == json)
        {
            var slash = Name.LastIndexOf('/');
            return slash < 0 ? Name : Name[(slash + 1)..];
        }
        return null;
    }

    /// <summary>The cache folder: the data folder followed by "/Resources/".</summary>
    public static string GetLocalDataPath()
    {
        var data = StageWorld.Current?.Services.Files.DataFolder ?? "";
        return data.TrimEnd('/', '\\') + "/" + CacheFolderName + "/";
    }

    // ---- routines -----------------------------------------------------------------------------------------

    private IEnumerator LocalImage(string fileName)
    {
        // Decoded in full off the main thread, like a download, so a damaged or swapped file is caught here.
        var op = stage.Services.Web.ReadPicture("file://" + GetLocalDataPath() + fileName);
        yield return op;
        var picture = op.error == null ? op.picture : null;
        if (picture == null)
        {
            // A damaged cache file would fail forever; without it the next request downloads the picture again.
            if (op.error?.StartsWith("picture refused", StringComparison.Ordinal) == true) DropCacheFile(fileName);
            Fail("cached picture " + fileName + " unreadable (" + (op.error ?? "not a PNG picture") + ")");
            yield break;
        }
        texture = picture;
        dispatchEvent(EVENT_HTTP_LOCDCOMPLTE);
    }

    private IEnumerator WebImage(string address, string fileName)
    {
        if (!MaySend(address)) yield break;
        // Read with a size cap and decoded in full away from the main thread; only a sound picture is cached,
        // so a refused one leaves no file and is asked for again on the next start.
        var op = stage.Services.Web.GetPicture(address);
        yield return op;
        var picture = op.error == null ? op.picture : null;
        if (picture == null)
        {
            Fail("picture " + address + " not loaded (" + (op.error ?? "not a PNG picture") + ")");
            yield break;
        }
        SaveImageToLocal(fileName, op.bytes);
        texture = picture;
        dispatchEvent(EVENT_HTTP_LOCDCOMPLTE);
    }

    private IEnumerator LocalText(string fileName)
    {
        var folder = GetLocalDataPath();
        if (!Directory.Exists(folder)) TryCreateFolder(folder);
        var op = stage.Services.Web.ReadFile("file://" + folder + fileName);
        yield return op;
        if (op.error != null || op.progress < 1f)
        {
            Fail("cached text " + fileName + " not read (" + op.error + ")");
            yield break;
        }
        dispatchEvent(EVENT_HTTP_LOCDCOMPLTE, new TxtEvent(op.text));
    }

    private IEnumerator WebText(string address)
    {
        // The cache name is the address's last segment; check it before anything is sent.
        var cacheName = GetFileName(address, json) ?? "";
        if (!FileNames.IsPlainName(cacheName, out var why))
        {
            Fail("cache name \"" + cacheName + "\" of " + address + " refused (" + why + ")");
            yield break;
        }
        if (!MaySend(address)) yield break;
        var op = stage.Services.Web.Get(address);
        yield return op;
        if (op.error != null || op.progress < 1f)
        {
            Fail("text " + address + " not loaded (" + op.error + ")");
            yield break;
        }
        var text = op.text;
        SaveTxtToLocal(cacheName, text);
        dispatchEvent(EVENT_HTTP_LOCDCOMPLTE, new TxtEvent(text));
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    private static string WebAddress(string fileName, int type, string? path)
    {
        if (!string.IsNullOrEmpty(path)) return path + fileName;
        if (fileName.Contains("http", StringComparison.Ordinal)) return fileName;
        return type == image
            ? GameData.ImageServiceHost + GameData.ImagesFilePath + fileName
            : GameData.TxtServiceHost + GameData.ConfigFilePath + fileName;
    }

    // Addresses under the built-in placeholder host (no server configured) are not contacted.
    private bool MaySend(string address)
    {
        var placeholder = GameData.DefaultServiceHost;
        if (!string.IsNullOrEmpty(address) && !address.StartsWith(placeholder, StringComparison.OrdinalIgnoreCase))
            return true;
        if (!_placeholderLogged)
        {
            _placeholderLogged = true;
            Log.Warn("UHttp: no server configured; downloads are not sent");
        }
        Fail("download of " + address + " not sent");
        return false;
    }

    private void Begin(IEnumerator routine)
    {
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Log.Error("UHttp: loader inactive; nothing loaded");
            return;
        }
        StartRoutine(routine);
    }

    private void Fail(string why)
    {
        Log.Warn("UHttp: " + why);
        dispatchEvent(EVENT_HTTP_ERROR);
    }

    // Full path of a cache file, or null (logged) for a name that is not a plain file name.
    private static string? CachePath(string fileName)
    {
        if (!FileNames.IsPlainName(fileName, out var why))
        {
            Log.Warn("UHttp: cache name \"" + fileName + "\" refused (" + why + ")");
            return null;
        }
        return GetLocalDataPath() + fileName;
    }

    private static void Write(string fileName, byte[] data)
    {
        var path = CachePath(fileName);
        if (path == null) return;
        try
        {
            var folder = GetLocalDataPath().TrimEnd('/');
            // Files go into the data folder's own cache folder, never into one a link there points at.
            if (DataFile.KindOf(folder) is var kind && kind is not (DataFileKind.Missing or DataFileKind.Folder))
            {
                Log.Warn("UHttp: " + fileName + " not cached (" + folder + " is " + DataFile.Describe(kind) + ", not a folder)");
                return;
            }
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("UHttp: " + fileName + " not cached (" + e.Message + ")");
        }
    }

    private static void DropCacheFile(string fileName)
    {
        var path = CachePath(fileName);
        if (path == null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("UHttp: damaged cache file " + fileName + " not removed (" + e.Message + ")");
        }
    }

    private static void TryCreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("UHttp: cache folder " + folder + " not made (" + e.Message + ")");
        }
    }
}
