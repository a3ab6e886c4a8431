namespace OrchardLink.Stage.Services;

/// <summary>
/// Form POST, GET and local file reads ("file://" addresses), completed on the main thread. Replies are read
/// with a cap as they arrive (<see cref="MaxReplyBytes"/> for a POST, <see cref="Texture.MaxOutsideBytes"/> for
/// a GET) and redirects are not followed: a redirect is a failed request.
/// </summary>
public interface IWebClient
{
    /// <summary>Largest reply to a form POST, in bytes.</summary>
    public const int MaxReplyBytes = 256 * 1024;

    WebOperation Get(string url);

    WebOperation Post(string url, IReadOnlyDictionary<string, string> form);

    /// <summary>Reads a local file (a path or a "file://" address) inside the data or resource folder.</summary>
    WebOperation ReadFile(string path);

    /// <summary>
    /// GETs a picture and decodes it in full away from the main thread (<see cref="Texture.DecodeOutside"/>);
    /// a picture that does not decode fails the operation. The result is <see cref="WebOperation.picture"/>.
    /// </summary>
    WebOperation GetPicture(string url);

    /// <summary>Reads a local picture file and decodes it like <see cref="GetPicture"/>.</summary>
    WebOperation ReadPicture(string path);
}
