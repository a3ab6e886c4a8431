namespace OrchardLink.Stage.Services;

/// <summary>The check both clients give a loaded picture before its operation completes.</summary>
internal static class PictureCheck
{
    public static (Texture? Picture, string? Failure) Decode(string url, byte[] body)
    {
        var name = url;
        var slash = url.LastIndexOf('/');
        if (slash >= 0) name = url[(slash + 1)..];
        var picture = Texture.DecodeOutside(name, body, out var why);
        return picture == null ? (null, "picture refused: " + why) : (picture, null);
    }
}
