namespace OrchardLink.Desktop.Native;

/// <summary>
/// Whether the configured server answers at all: one HEAD request with a short time-out. Any HTTP answer, even
/// an error status, means the network and the server are there; no answer in time means they are not.
/// </summary>
public sealed class NetworkProbe : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private readonly TimeSpan _timeout;
    private readonly object _gate = new();
    private HttpClient? _client;

    public NetworkProbe(TimeSpan? timeout = null) => _timeout = timeout ?? DefaultTimeout;

    // Made at the first probe, so that start-up (and a game with no server set) does not load the HTTP stack.
    private HttpClient Client()
    {
        lock (_gate)
            // A redirect is an answer too; following it would only cost time.
            return _client ??= new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = _timeout };
    }

    public async Task<bool> IsReachableAsync(Uri server, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, server);
            using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel)
                .ConfigureAwait(false);
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return false; // timed out
        }
    }

    /// <summary>Most bytes of a native-configuration reply read; it is one small object.</summary>
    public const int MaxConfigBytes = 4096;

    /// <summary>
    /// The server's settings for the native side (<c>{"earnGems":0|1}</c>): whether the earn-gems offer is on.
    /// Null when there is no answer, or one that is not that object.
    /// </summary>
    public async Task<bool?> EarnGemsAsync(Uri address, CancellationToken cancel)
    {
        try
        {
            using var response = await Client().GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new byte[MaxConfigBytes + 1];
            var n = 0;
            int r;
            while (n < buffer.Length && (r = await body.ReadAsync(buffer.AsMemory(n), cancel).ConfigureAwait(false)) > 0) n += r;
            if (n > MaxConfigBytes) return null;
            using var doc = System.Text.Json.JsonDocument.Parse(buffer.AsMemory(0, n));
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("earnGems", out var e) && e.ValueKind == System.Text.Json.JsonValueKind.Number
                && e.TryGetInt32(out var v) && v is 0 or 1 ? v == 1 : null;
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or IOException
                                      || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            return null;
        }
    }

    public void Dispose()
    {
        lock (_gate) _client?.Dispose();
    }
}
