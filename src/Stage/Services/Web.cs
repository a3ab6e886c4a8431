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

    /// <summary>The body as a picture when it is a PNG; null otherwise.</summary>
    public Texture? texture => error == null ? Texture.FromPng(Url, bytes) : null;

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
    public void Finish(int status, byte[]? body, string? failure)
    {
        if (IsDone) return;
        statusCode = status;
        error = failure;
        bytes = failure == null ? body ?? [] : [];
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

/// <summary>Form POST, GET and local file reads ("file://" addresses), completed on the main thread.</summary>
public interface IWebClient
{
    WebOperation Get(string url);

    WebOperation Post(string url, IReadOnlyDictionary<string, string> form);

    /// <summary>Reads a local file (a path or a "file://" address) inside the data or resource folder.</summary>
    WebOperation ReadFile(string path);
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

/// <summary>The real client: HttpClient on the thread pool, results posted to the main-thread queue.</summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly HttpClient _http;
    private readonly MainThreadQueue _queue;
    private readonly IFiles _files;

    public HttpWebClient(MainThreadQueue queue, IFiles files, TimeSpan? timeout = null)
    {
        _queue = queue;
        _files = files;
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
    }

    public WebOperation Get(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return ReadFile(url);
        var op = new WebOperation("GET", url);
        if (!CheckUrl(op)) return op;
        Run(op, () => _http.GetAsync(url));
        return op;
    }

    public WebOperation Post(string url, IReadOnlyDictionary<string, string> form)
    {
        var copy = new Dictionary<string, string>(form);
        var op = new WebOperation("POST", url, copy);
        if (!CheckUrl(op)) return op;
        Run(op, () => _http.PostAsync(url, new FormUrlEncodedContent(copy)));
        return op;
    }

    public WebOperation ReadFile(string path)
    {
        var op = new WebOperation("FILE", path);
        var full = LocalFileAccess.Resolve(_files, path, out var why);
        if (full == null)
        {
            Log.Warn($"file read refused: {path} ({why})");
            _queue.Post(() => op.Finish(0, null, "refused: " + why));
            return op;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var data = await File.ReadAllBytesAsync(full).ConfigureAwait(false);
                _queue.Post(() => op.Finish(200, data, null));
            }
            catch (Exception e)
            {
                _queue.Post(() => op.Finish(0, null, e is FileNotFoundException or DirectoryNotFoundException ? "not found" : e.Message));
            }
        });
        return op;
    }

    public void Dispose() => _http.Dispose();

    private bool CheckUrl(WebOperation op)
    {
        if (Uri.TryCreate(op.Url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return true;
        Log.Warn($"web request refused, not an http address: {op.Url}");
        _queue.Post(() => op.Finish(0, null, "not an http address"));
        return false;
    }

    private void Run(WebOperation op, Func<Task<HttpResponseMessage>> send)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                using var resp = await send().ConfigureAwait(false);
                var body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                var status = (int)resp.StatusCode;
                var failure = resp.IsSuccessStatusCode ? null : $"HTTP {status}";
                _queue.Post(() => op.Finish(status, body, failure));
            }
            catch (Exception e)
            {
                var msg = e is TaskCanceledException ? "timed out" : e.Message;
                _queue.Post(() => op.Finish(0, null, msg));
            }
        });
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
    private readonly List<(WebOperation Op, int Status, byte[]? Body, string? Error)> _held = new();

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
            var (op, st, body, err) = h;
            _queue.Post(() => op.Finish(st, body, err));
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

    private WebOperation Answer(WebOperation op)
    {
        _requests.Add(op);
        for (var i = _routes.Count - 1; i >= 0; i--)
        {
            var r = _routes[i];
            if (!op.Url.Contains(r.Contains, StringComparison.Ordinal)) continue;
            var failure = r.Status is >= 200 and < 300 ? null : $"HTTP {r.Status}";
            Deliver(op, r.Status, r.Body, failure);
            return op;
        }
        Deliver(op, 0, null, "no route to host");
        return op;
    }

    private void Deliver(WebOperation op, int status, byte[]? body, string? error)
    {
        if (Hold) _held.Add((op, status, body, error));
        else _queue.Post(() => op.Finish(status, body, error));
    }
}
