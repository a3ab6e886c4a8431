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
