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

    public void Dispose()
    {
        lock (_gate) _client?.Dispose();
    }
}
