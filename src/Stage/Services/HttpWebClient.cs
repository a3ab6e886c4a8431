namespace OrchardLink.Stage.Services;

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
