using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace OrchardLink.SyncServer.Tests;

/// <summary>
/// Floods of idle connections, on loopback only, bounded in count and time. The server must go on serving others
/// during the flood where the caps allow, and everyone once it ends.
/// </summary>
public sealed class FloodTests
{
    private static async Task<List<Socket>> OpenIdleAsync(IPEndPoint server, int count, IPAddress? from = null)
    {
        var sockets = new List<Socket>(count);
        for (var i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            if (from != null) s.Bind(new IPEndPoint(from, 0));
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await s.ConnectAsync(server, cts.Token); }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // The listen queue is full: the flood has done what it can.
                s.Dispose();
                break;
            }
            sockets.Add(s);
        }
        return sockets;
    }

    private static void Close(List<Socket> sockets)
    {
        foreach (var s in sockets) s.Dispose();
    }

    // A client whose connections come from the given loopback address.
    private static HttpClient ClientFrom(string baseAddress, IPAddress from) =>
        new(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.Zero,
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(10) };

    private static string _lastFailure = "";

    private static async Task<bool> HealthyAsync(HttpClient http)
    {
        try
        {
            using var r = await http.GetAsync("/health");
            _lastFailure = r.StatusCode.ToString();
            return r.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or SocketException)
        {
            _lastFailure = e.GetType().Name + ": " + e.Message + " " + e.InnerException?.Message;
            return false;
        }
    }

    private static IPEndPoint EndPointOf(string address) => new(IPAddress.Loopback, new Uri(address).Port);

    [Fact]
    public async Task Over_the_per_address_cap_a_flood_is_closed_and_other_addresses_are_served()
    {
        await using var s = await TestServer.StartAsync(extra: ["--max-connections-per-address", "20"]);
        // Up to the cap exactly: 19 idle connections and a request make 20, each counted once.
        var under = await OpenIdleAsync(EndPointOf(s.BaseAddress), 19);
        try
        {
            using var twentieth = ClientFrom(s.BaseAddress, IPAddress.Loopback);
            Assert.True(await HealthyAsync(twentieth), "the 20th connection from one address is within its cap");
        }
        finally { Close(under); }
        // The server lets go of those once it sees them closed, which on a busy machine can come after the flood's
        // first connections: they would be refused while the old ones still count, and the address be under its
        // cap again once they are gone.
        var counter = s.Services.GetRequiredService<ConnectionCounter>();
        for (var i = 0; i < 100 && counter.Open > 0; i++) await Task.Delay(50);
        Assert.Equal(0, counter.Open);
        var flood = await OpenIdleAsync(EndPointOf(s.BaseAddress), 200);
        try
        {
            using var other = ClientFrom(s.BaseAddress, IPAddress.Parse("127.0.0.2"));
            Assert.True(await HealthyAsync(other), "a client from another address is served during the flood");
            using var same = ClientFrom(s.BaseAddress, IPAddress.Loopback);
            Assert.False(await HealthyAsync(same), "the flooding address is over its cap");
            Assert.Single(s.Log.Lines, l => l.Contains("refused a connection", StringComparison.Ordinal));
        }
        finally { Close(flood); }
        using var again = ClientFrom(s.BaseAddress, IPAddress.Loopback);
        var served = false;
        for (var i = 0; i < 50 && !served; i++)
        {
            served = await HealthyAsync(again);
            if (!served) await Task.Delay(100);
        }
        Assert.True(served, "the flooding address is served again once its connections are gone");
    }

    [Fact]
    public async Task A_connection_that_sends_nothing_is_closed_after_the_keep_alive()
    {
        await using var s = await TestServer.StartAsync();
        using var idle = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await idle.ConnectAsync(EndPointOf(s.BaseAddress));
        var clock = Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(ConnectionGuard.KeepAlive + TimeSpan.FromSeconds(5));
        var n = await idle.ReceiveAsync(new byte[16], SocketFlags.None, cts.Token);
        Assert.Equal(0, n);
        Assert.InRange(clock.Elapsed, ConnectionGuard.KeepAlive - TimeSpan.FromSeconds(1), ConnectionGuard.KeepAlive + TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task With_a_small_file_limit_a_flood_is_capped_under_it_and_the_server_serves_again()
    {
        // A server process with a small file limit and no caps of its own: it must cap the connections under the
        // limit itself, or it runs out of descriptors and the runtime aborts.
        var dir = Directory.CreateTempSubdirectory("orchard-flood-").FullName;
        var dll = Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "ulimit -n 700 && exec dotnet \"$0\" \"$@\"", dll, "--urls", "http://127.0.0.1:0", "--data-dir", dir,
                     "--rate-limit", "0", "--max-connections", "0", "--max-connections-per-address", "0" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var log = new List<string>();
        try
        {
            string? address = null;
            while (address == null && await server.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (log) log.Add(line);
                if (line.StartsWith("listening on ", StringComparison.Ordinal)) address = line["listening on ".Length..];
            }
            Assert.NotNull(address);
            var reader = Task.Run(async () =>
            {
                while (await server.StandardOutput.ReadLineAsync() is { } l) lock (log) log.Add(l);
            });
            var errors = server.StandardError.ReadToEndAsync();
            var flood = await OpenIdleAsync(EndPointOf(address), 1200);
            try
            {
                var deadline = Stopwatch.StartNew();
                while (deadline.Elapsed < TimeSpan.FromSeconds(5))
                {
                    lock (log) if (log.Any(l => l.Contains("refused a connection", StringComparison.Ordinal))) break;
                    await Task.Delay(100);
                }
            }
            finally { Close(flood); }
            using var http = ClientFrom(address, IPAddress.Loopback);
            var served = false;
            for (var i = 0; i < 300 && !served && !server.HasExited; i++)
            {
                served = await HealthyAsync(http);
                if (!served) await Task.Delay(100);
            }
            var alive = !server.HasExited;
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            var stderr = await errors;
            lock (log)
            {
                var said = "\nthe server said:\n" + string.Join("\n", log.TakeLast(20)) + "\n" + stderr;
                Assert.True(alive && served, "served again once the flood is gone (" + _lastFailure + ")" + said);
                Assert.Contains(log, l => l.Contains("capped at", StringComparison.Ordinal));
                Assert.Single(log, l => l.Contains("refused a connection", StringComparison.Ordinal));
                Assert.DoesNotContain("Out of memory", stderr, StringComparison.OrdinalIgnoreCase);
            }
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Out_of_file_descriptors_the_accept_loop_logs_once_counts_the_rest_and_takes_the_waiting_connection()
    {
        // The caps keep a real flood under the file limit, so the failure is put into the accept itself: it fails
        // for want of descriptors a number of times, as with every descriptor taken, then works again.
        const int failures = 6;
        var log = new LogLines();
        using var logs = LoggerFactory.Create(b => b.AddProvider(log));
        var failed = 0;
        var transport = new GuardedSocketTransport(Options.Create(new SocketTransportOptions()), logs,
            new ConnectionCounter(new ConnectionCaps(0, 0), logs.CreateLogger<ConnectionCounter>()))
        {
            Accept = (socket, ct) => Interlocked.Increment(ref failed) <= failures
                ? ValueTask.FromException<Socket>(new SocketException((int)SocketError.TooManyOpenSockets))
                : socket.AcceptAsync(ct),
        };
        var listener = await transport.BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await client.ConnectAsync(listener.EndPoint);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // The connection waited in the listen queue through the failures and is taken once accepts work again.
            await using var accepted = await listener.AcceptAsync(timeout.Token);
            Assert.NotNull(accepted);
            Assert.Equal(client.LocalEndPoint, accepted.RemoteEndPoint);
            Assert.Single(log.Lines, l => l.Contains("cannot accept a connection: TooManyOpenSockets", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Contains("could not accept", StringComparison.Ordinal));
        }
        finally { await listener.DisposeAsync(); }
        // The others are one count, logged at the latest when the listener goes.
        Assert.Contains(log.Lines, l => l.Contains("could not accept " + (failures - 1) + " times in the last minute", StringComparison.Ordinal));
    }

    // The warm-up's own connections come all at once: never more than half of what the caps allow.
    [Theory]
    [InlineData(4096, 256, 64)]
    [InlineData(0, 0, 64)]
    [InlineData(4096, 20, 10)]
    [InlineData(30, 0, 15)]
    [InlineData(4096, 1, 1)]
    public void The_warm_up_opens_at_most_half_of_what_the_caps_allow(int total, int perAddress, int opened) =>
        Assert.Equal(opened, WarmUp.ConnectionsFor(new ConnectionCaps(total, perAddress)));

    [Fact]
    public async Task Under_a_small_per_address_cap_the_warm_up_is_refused_nothing_and_leaves_the_cap_free()
    {
        await using var s = await TestServer.StartAsync(extra: ["--max-connections-per-address", "4"]);
        Assert.Equal(0, s.Services.GetRequiredService<ConnectionCounter>().Open);
        var idle = await OpenIdleAsync(EndPointOf(s.BaseAddress), 3);
        try
        {
            using var fourth = ClientFrom(s.BaseAddress, IPAddress.Loopback);
            Assert.True(await HealthyAsync(fourth), "the 4th connection from one address is within its cap");
        }
        finally { Close(idle); }
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("refused a connection", StringComparison.Ordinal));
    }
}
