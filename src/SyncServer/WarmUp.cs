using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using OrchardLink.SyncServer.Storage;

namespace OrchardLink.SyncServer;

/// <summary>
/// Runs the sync paths once as the server starts. Measured on a fresh start, the first wave of
/// devices waited some 200 ms for the runtime to compile the form reader, the merge and the database drivers, and
/// for the store's first connections to open, where the same load on a warm process stayed under 80 ms: so the
/// handler is run over a throw-away SQLite file (nothing reaches the real store), the real store readies its
/// connections without writing (<see cref="SqlProgressStore.WarmAsync"/>), and once listening the server sends itself a
/// configuration request and a network check over each of a few dozen plain connections at once, which neither the
/// rate limit nor the metrics count.
/// </summary>
internal sealed class WarmUp
{
    // The client ports of the server's own warm-up connections while they are open.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte> _ports = new();

    /// <summary>
    /// How many connections the warm-up opens at once. The first wave of devices connects together, and a server that
    /// had taken one connection before met it with its socket and connection paths cold (p99 of the wave 54-96 ms
    /// against 50-61 ms warmed this way, 200 devices on PostgreSQL).
    /// </summary>
    public const int Connections = 64;

    /// <summary>As many as <see cref="Connections"/>, but at most half of what the caps allow (never refused, never crowding others out).</summary>
    public static int ConnectionsFor(ConnectionCaps? caps)
    {
        int n = Connections;
        if (caps is { PerAddress: > 0 }) n = Math.Min(n, caps.PerAddress / 2);
        if (caps is { Total: > 0 }) n = Math.Min(n, caps.Total / 2);
        return Math.Max(1, n);
    }

    /// <summary>Whether this request came over one of the server's own warm-up connections.</summary>
    public bool Is(HttpContext ctx) =>
        !_ports.IsEmpty && _ports.ContainsKey(ctx.Connection.RemotePort) && ctx.Connection.RemoteIpAddress is { } ip && ip.Equals(ctx.Connection.LocalIpAddress);

    /// <summary>
    /// Sends the warm-up requests to the first plain HTTP address over <paramref name="connections"/> connections at
    /// once; a failure only leaves the server cold.
    /// </summary>
    /// <param name="openNow">the connections the server holds open: it is reported ready once its own are let go (at most a second)</param>
    public async Task HttpAsync(IReadOnlyList<string> addresses, ILogger log, int connections = 1, Func<int>? openNow = null)
    {
        var address = addresses.Select(a => Uri.TryCreate(a.Replace("://*:", "://0.0.0.0:").Replace("://+:", "://0.0.0.0:"), UriKind.Absolute, out var u) ? u : null)
            .FirstOrDefault(u => u?.Scheme == "http");
        if (address == null) return;
        var ip = IPAddress.TryParse(address.Host.Trim('[', ']'), out var parsed) && !parsed.Equals(IPAddress.Any) && !parsed.Equals(IPAddress.IPv6Any)
            ? parsed : IPAddress.Loopback;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await Task.WhenAll(Enumerable.Range(0, Math.Max(1, connections)).Select(_ => OneAsync(ip, address.Port, log, timeout.Token)));
        // The server may count a connection a moment after its client saw it closed; the caps start from none.
        for (int i = 0; i < 100 && openNow?.Invoke() > 0; i++) await Task.Delay(10);
    }

    private async Task OneAsync(IPAddress ip, int port, ILogger log, CancellationToken ct)
    {
        int mine = 0;
        try
        {
            using var tcp = new TcpClient(ip.AddressFamily);
            await tcp.ConnectAsync(ip, port, ct);
            mine = ((IPEndPoint)tcp.Client.LocalEndPoint!).Port;
            _ports[mine] = 0;
            var stream = tcp.GetStream();
            const string form = "synctype=branddata&appId=30&phoneType=android&ver=0";
            var requests = "POST / HTTP/1.1\r\nHost: warm-up\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: " + form.Length + "\r\n\r\n" + form
                           + "GET / HTTP/1.1\r\nHost: warm-up\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(requests), ct);
            var buffer = new byte[4096];
            while (await stream.ReadAsync(buffer, ct) > 0) { }
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            log.LogDebug("warm-up: {Error}", e.Message);
        }
        finally { _ports.TryRemove(mine, out _); }
    }

    public static async Task RunAsync(IProgressStore store, ConfigFile config, CancellationToken ct)
    {
        var dir = Directory.CreateTempSubdirectory("orchard-warm-");
        try
        {
            await using (var scratch = new SqliteProgressStore(Path.Combine(dir.FullName, "warm.db")))
            {
                await scratch.PrepareAsync(ct);
                using var refusals = new RefusalLog(NullLogger<RefusalLog>.Instance);
                var handler = new SyncHandler(scratch, config, refusals, NullLogger<SyncHandler>.Instance);
                var levels = string.Join('|', Enumerable.Range(0, SyncForm.Levels).Select(i => i < 40 ? "3" : "0"));
                var scores = string.Join('|', Enumerable.Range(0, SyncForm.Levels).Select(i => i < 40 ? "100" : "0"));
                const string device = "synctype=updatedata&appId=30&phoneType=android&phoneId=warm-up&Ratio=1x1&PName=&Emails=";
                foreach (var form in (string[])
                         [
                             "synctype=branddata&appId=30&phoneType=android&ver=0",
                             device,
                             device + "&gems=1&score=4000&lStarString=" + levels + "&lScoreString=" + scores,
                             device + "&gems=2&score=4000&lStarString=" + levels + "&lScoreString=" + scores,
                             device,
                         ])
                {
                    var ctx = new DefaultHttpContext();
                    ctx.Request.Method = "POST";
                    ctx.Request.ContentType = "application/x-www-form-urlencoded";
                    ctx.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(form));
                    ctx.Response.Body = Stream.Null;
                    await handler.HandleAsync(ctx);
                }
            }
        }
        finally
        {
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
        }
        // Nothing of the warm-up is ever stored: reads, or writes that are rolled back.
        if (store is SqlProgressStore sql) await sql.WarmAsync(ct);
        else await store.PingAsync(ct);
        await store.ExportAsync("", ct);
    }
}
