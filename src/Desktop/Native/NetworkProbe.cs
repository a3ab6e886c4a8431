namespace OrchardLink.Desktop.Native;

/// <summary>
/// Whether the configured server answers at all: one HEAD request with a short time-out. Any HTTP answer, even
/// an error status, means the network and the server are there; no answer in time means they are not.
/// </summary>
public sealed class NetworkProbe : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private readonly HttpClient _client;

    public NetworkProbe(TimeSpan? timeout = null)
    {
        // A redirect is an answer too; following it would only cost time.
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = timeout ?? DefaultTimeout,
        };
    }

    public async Task<bool> IsReachableAsync(Uri server, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, server);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel)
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

    public void Dispose() => _client.Dispose();
}
