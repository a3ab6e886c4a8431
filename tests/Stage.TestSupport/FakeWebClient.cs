using System.Text;

namespace OrchardLink.Stage.Services;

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
