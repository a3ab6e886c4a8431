using System.Collections;
using OrchardLink.Game.Art;
using OrchardLink.Stage;

namespace OrchardLink.Game.Dialogs;

/// <summary>
/// The loader of promotion icons the pop-ups and the floating icon use: one picture per loader, announced with
/// "http_locd_comleted" (read the picture from <see cref="texture"/>) or "http_locd_error", always in a later
/// frame. This one serves icons from the packaged pictures by name; the web loader with its local cache takes
/// its place through the same <see cref="Read"/> call, so owners do not change when it arrives.
/// </summary>
public class IconLoad : EventDispatcher
{
    public const string EVENT_HTTP_LOCDCOMPLTE = "http_locd_comleted";
    public const string EVENT_HTTP_ERROR = "http_locd_error";
    public const int image = 1;
    public const int json = 2;

    /// <summary>The last picture loaded; none until then.</summary>
    public Texture? texture;

    /// <summary>File name and folder of the last request, for logs and tests.</summary>
    public string LastFileName { get; private set; } = "";
    public string? LastPath { get; private set; }

    /// <summary>
    /// Starts loading picture <paramref name="FileName"/> ("name.png"). <paramref name="Path"/> is the server folder a web
    /// loader would fetch it from; here only the name counts. Texts are not served.
    /// </summary>
    public void Read(string FileName, int Type, bool check, bool isResources, string? Path)
    {
        LastFileName = FileName;
        LastPath = Path;
        StartRoutine(Load(FileName, Type));
    }

    public Texture? GetTexture() => texture;

    public void Dispose()
    {
        texture = null;
        removeAllListeners();
        gameObject.Destroy();
    }

    /// <summary>The name without the part from its last "." on.</summary>
    public static string GetFileName(string Name)
    {
        int dot = Name.LastIndexOf('.');
        return dot < 0 ? Name : Name[..dot];
    }

    /// <summary>Icon names come from the online settings: only a plain file name is looked up.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':']) < 0;

    private IEnumerator Load(string fileName, int type)
    {
        // Like a download, the answer never comes in the frame of the request.
        yield return null;
        // A catalogue picture is found under its own file; any other name in the pictures folder.
        string name = GetFileName(fileName);
        string resource = ArtCatalog.Picture(name)?.File is { } file ? GetFileName(file) : ArtCatalog.PictureFolder + "/" + name;
        if (type != image || !IsPlainName(fileName) || !Textures.Exists(resource))
        {
            Log.Warn("IconLoad: no picture \"" + fileName + "\"");
            dispatchEvent(EVENT_HTTP_ERROR);
            yield break;
        }

        texture = Textures.Get(resource);
        dispatchEvent(EVENT_HTTP_LOCDCOMPLTE);
    }
}
