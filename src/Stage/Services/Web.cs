using System.Net.Http;
using System.Text;

namespace OrchardLink.Stage.Services;

/// <summary>
/// One web request or local file read. Yield it from a routine to wait, or subscribe to <see cref="Completed"/>.
/// It completes on the main thread, between frames; until then nothing on it changes.
/// </summary>
public sealed class WebOperation : IWaitable
{
    private Action<WebOperation>? _completed;

    public WebOperation(string method, string url, IReadOnlyDictionary<string, string>? form = null)
    {
        Method = method;
        Url = url;
        Form = form ?? new Dictionary<string, string>();
    }

    /// <summary>"GET", "POST" or "FILE".</summary>
    public string Method { get; }

    public string Url { get; }

    /// <summary>Form fields of a POST (empty otherwise).</summary>
    public IReadOnlyDictionary<string, string> Form { get; }

    public bool IsDone { get; private set; }

    public bool isDone => IsDone;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? error { get; private set; }

    /// <summary>HTTP status code (200 for a file read); 0 when there was no answer.</summary>
    public int statusCode { get; private set; }

    /// <summary>The body; empty until done and on failure.</summary>
    public byte[] bytes { get; private set; } = [];

    /// <summary>Progress of the download, 1 when complete.</summary>
    public float progress => IsDone && error == null ? 1f : 0f;

    /// <summary>The body as UTF-8 text.</summary>
    public string text => Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// The picture of a picture load (<see cref="IWebClient.GetPicture"/>, <see cref="IWebClient.ReadPicture"/>),
    /// decoded in full before the operation completed; otherwise the body as a picture when it is a PNG.
    /// </summary>
    public Texture? texture => error == null ? picture ?? Texture.FromPng(Url, bytes) : null;

    /// <summary>The decoded picture of a picture load; null for other loads and on failure.</summary>
    public Texture? picture { get; private set; }

    /// <summary>Runs on the main thread once done (at once when already done).</summary>
    public event Action<WebOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the operation; call on the main thread.</summary>
    public void Finish(int status, byte[]? body, string? failure) => Finish(status, body, failure, null);

    /// <summary>Finishes a picture load with its decoded picture; call on the main thread.</summary>
    public void Finish(int status, byte[]? body, string? failure, Texture? decoded)
    {
        if (IsDone) return;
        statusCode = status;
        error = failure;
        bytes = failure == null ? body ?? [] : [];
        picture = failure == null ? decoded : null;
        IsDone = true;
        var c = _completed;
        _completed = null;
        try
        {
            c?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"web completion of {Url} failed: {e}");
        }
    }

    public override string ToString() => $"{Method} {Url}";
}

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

/// <summary>Local file reads shared by the real and the test client: only the data and resource folders.</summary>
internal static class LocalFileAccess
{
    public static string? Resolve(IFiles files, string pathOrUrl, out string? why)
    {
        why = null;
        var path = pathOrUrl.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? pathOrUrl[7..] : pathOrUrl;
        if (path.Length == 0 || path.Contains('\0')) { why = "empty or invalid path"; return null; }
        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(files.DataFolder, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "invalid path";
            return null;
        }
        if (Inside(full, files.DataFolder) || (files.ResourceFolder != null && Inside(full, files.ResourceFolder))) return full;
        why = "outside the data and resource folders";
        return null;
    }

    private static bool Inside(string full, string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }
}

/// <summary>
/// The real client: HttpClient on the thread pool, results posted to the main-thread queue. Bodies are read in
/// pieces and dropped as soon as they pass their cap; the time-out covers the whole exchange, body included.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private HttpClient? _http;
    private readonly object _httpGate = new();
    private readonly MainThreadQueue _queue;
    private readonly IFiles _files;
    private readonly TimeSpan _timeout;

    public HttpWebClient(MainThreadQueue queue, IFiles files, TimeSpan? timeout = null)
    {
        _queue = queue;
        _files = files;
        _timeout = timeout ?? TimeSpan.FromSeconds(20);
    }

    // Made at the first request: a game playing offline never loads the HTTP stack, and one online loads it after start-up.
    private HttpClient Http()
    {
        lock (_httpGate)
            // A redirect could send the game's form or its picture request anywhere; the game's server never redirects.
            return _http ??= new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public WebOperation Get(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return ReadFile(url);
        var op = new WebOperation("GET", url);
        if (!CheckUrl(op)) return op;
        Run(op, () => new HttpRequestMessage(HttpMethod.Get, url), Texture.MaxOutsideBytes, false);
        return op;
    }

    public WebOperation GetPicture(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return ReadPicture(url);
        var op = new WebOperation("GET", url);
        if (!CheckUrl(op)) return op;
        Run(op, () => new HttpRequestMessage(HttpMethod.Get, url), Texture.MaxOutsideBytes, true);
        return op;
    }

    public WebOperation Post(string url, IReadOnlyDictionary<string, string> form)
    {
        var copy = new Dictionary<string, string>(form);
        var op = new WebOperation("POST", url, copy);
        if (!CheckUrl(op)) return op;
        Run(op, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(copy) },
            IWebClient.MaxReplyBytes, false);
        return op;
    }

    public WebOperation ReadFile(string path) => Read(path, false);

    public WebOperation ReadPicture(string path) => Read(path, true);

    private WebOperation Read(string path, bool picture)
    {
        var op = new WebOperation("FILE", path);
        var full = LocalFileAccess.Resolve(_files, path, out var why);
        if (full == null)
        {
            Log.Warn($"file read refused: {path} ({why})");
            _queue.Post(() => op.Finish(0, null, "refused: " + why));
            return op;
        }
        _ = Task.Run(() =>
        {
            try
            {
                // A regular file only (a pipe or device in the cache is never waited on), and no more than a download may be.
                if (!DataFile.TryRead(full, Texture.MaxOutsideBytes, out var data, out var cut, out var failed))
                {
                    _queue.Post(() => op.Finish(0, null, failed == "missing" ? "not found" : failed));
                    return;
                }
                if (cut)
                {
                    _queue.Post(() => op.Finish(0, null, $"{(picture ? "picture" : "file")} refused: larger than {Texture.MaxOutsideBytes} bytes"));
                    return;
                }
                if (!picture)
                {
                    _queue.Post(() => op.Finish(200, data, null));
                    return;
                }
                var (decoded, failure) = PictureCheck.Decode(path, data);
                _queue.Post(() => op.Finish(200, data, failure, decoded));
            }
            catch (Exception e)
            {
                _queue.Post(() => op.Finish(0, null, e is FileNotFoundException or DirectoryNotFoundException ? "not found" : e.Message));
            }
        });
        return op;
    }

    public void Dispose()
    {
        lock (_httpGate) _http?.Dispose();
    }

    private bool CheckUrl(WebOperation op)
    {
        if (Uri.TryCreate(op.Url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return true;
        Log.Warn($"web request refused, not an http address: {op.Url}");
        _queue.Post(() => op.Finish(0, null, "not an http address"));
        return false;
    }

    private void Run(WebOperation op, Func<HttpRequestMessage> request, int cap, bool picture)
    {
        _ = Task.Run(async () =>
        {
            using var timer = new CancellationTokenSource(_timeout);
            try
            {
                using var req = request();
                using var resp = await Http().SendAsync(req, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
                var status = (int)resp.StatusCode;
                if (!resp.IsSuccessStatusCode)
                {
                    // Redirects land here too: the body of a status the game does not use is never read.
                    _queue.Post(() => op.Finish(status, null, $"HTTP {status}"));
                    return;
                }
                if (resp.Content.Headers.ContentLength > cap)
                {
                    var said = resp.Content.Headers.ContentLength;
                    _queue.Post(() => op.Finish(status, null, $"reply of {said} bytes is larger than {cap}"));
                    return;
                }
                var body = await ReadCapped(resp.Content, cap, timer.Token).ConfigureAwait(false);
                if (body == null)
                {
                    _queue.Post(() => op.Finish(status, null, $"reply larger than {cap} bytes"));
                    return;
                }
                if (!picture)
                {
                    _queue.Post(() => op.Finish(status, body, null));
                    return;
                }
                var (decoded, failure) = PictureCheck.Decode(op.Url, body);
                _queue.Post(() => op.Finish(status, body, failure, decoded));
            }
            catch (Exception e)
            {
                var msg = e is OperationCanceledException ? "timed out" : e.Message;
                _queue.Post(() => op.Finish(0, null, msg));
            }
        });
    }

    // The body, or null once it passes the cap (the rest is never read).
    private static async Task<byte[]?> ReadCapped(HttpContent content, int cap, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var into = new MemoryStream();
        var piece = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(piece, cancel).ConfigureAwait(false);
            if (n == 0) return into.ToArray();
            if (into.Length + n > cap) return null;
            into.Write(piece, 0, n);
        }
    }
}

/// <summary>
/// A scripted client for tests: replies chosen by address, delivered through the main-thread queue at the next
/// frame (or held until <see cref="ReleaseHeld"/> when <see cref="Hold"/> is set). Every request is recorded.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly MainThreadQueue _queue;
    private readonly IFiles _files;
    private readonly List<(string Contains, int Status, byte[] Body)> _routes = new();
    private readonly List<WebOperation> _requests = new();
    private readonly List<(WebOperation Op, int Status, byte[]? Body, string? Error, Texture? Picture)> _held = new();

    public FakeWebClient(MainThreadQueue queue, IFiles files)
    {
        _queue = queue;
        _files = files;
    }

    /// <summary>Requests made so far, in order.</summary>
    public IReadOnlyList<WebOperation> Requests => _requests;

    /// <summary>Keep replies back until <see cref="ReleaseHeld"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>Answers requests whose address contains the text (latest route wins) with the body.</summary>
    public void Reply(string urlContains, string body, int status = 200) =>
        _routes.Add((urlContains, status, Encoding.UTF8.GetBytes(body)));

    public void Reply(string urlContains, byte[] body, int status = 200) => _routes.Add((urlContains, status, body));

    public void ClearRoutes() => _routes.Clear();

    /// <summary>Delivers the held replies at the next frame.</summary>
    public void ReleaseHeld()
    {
        foreach (var h in _held)
        {
            var (op, st, body, err, pic) = h;
            _queue.Post(() => op.Finish(st, body, err, pic));
        }
        _held.Clear();
    }

    public WebOperation Get(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return ReadFile(url);
        return Answer(new WebOperation("GET", url));
    }

    public WebOperation Post(string url, IReadOnlyDictionary<string, string> form) =>
        Answer(new WebOperation("POST", url, new Dictionary<string, string>(form)));

    /// <summary>Like the real client: the reply is decoded at once and fails the operation when it does not.</summary>
    public WebOperation GetPicture(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return ReadPicture(url);
        return Answer(new WebOperation("GET", url), picture: true);
    }

    public WebOperation ReadPicture(string path)
    {
        var op = new WebOperation("FILE", path);
        _requests.Add(op);
        var full = LocalFileAccess.Resolve(_files, path, out var why);
        if (full == null) Deliver(op, 0, null, "refused: " + why);
        else if (!File.Exists(full)) Deliver(op, 0, null, "not found");
        else DeliverPicture(op, 200, File.ReadAllBytes(full));
        return op;
    }

    public WebOperation ReadFile(string path)
    {
        var op = new WebOperation("FILE", path);
        _requests.Add(op);
        var full = LocalFileAccess.Resolve(_files, path, out var why);
        if (full == null) Deliver(op, 0, null, "refused: " + why);
        else if (!File.Exists(full)) Deliver(op, 0, null, "not found");
        else Deliver(op, 200, File.ReadAllBytes(full), null);
        return op;
    }

    private WebOperation Answer(WebOperation op, bool picture = false)
    {
        _requests.Add(op);
        for (var i = _routes.Count - 1; i >= 0; i--)
        {
            var r = _routes[i];
            if (!op.Url.Contains(r.Contains, StringComparison.Ordinal)) continue;
            var failure = r.Status is >= 200 and < 300 ? null : $"HTTP {r.Status}";
            if (failure == null && picture) DeliverPicture(op, r.Status, r.Body);
            else Deliver(op, r.Status, r.Body, failure);
            return op;
        }
        Deliver(op, 0, null, "no route to host");
        return op;
    }

    private void Deliver(WebOperation op, int status, byte[]? body, string? error, Texture? picture = null)
    {
        if (Hold) _held.Add((op, status, body, error, picture));
        else _queue.Post(() => op.Finish(status, body, error, picture));
    }

    private void DeliverPicture(WebOperation op, int status, byte[] body)
    {
        var (decoded, failure) = PictureCheck.Decode(op.Url, body);
        Deliver(op, status, body, failure, decoded);
    }
}
