using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace OrchardLink.SyncServer;

/// <summary>
/// What keeps a flood of connections from taking the server down: a cap on open connections (in all and per
/// client address), short time-outs for connections that send nothing, and an accept loop that, out of file
/// descriptors, leaves the waiting connections queued, backs off and goes on, where the framework's own loop
/// spins on the failing accept.
/// </summary>
public static class ConnectionGuard
{
    /// <summary>How long a connection may sit idle, before its first request or between two.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(10);

    /// <summary>How long a request's headers may take to arrive once it has begun.</summary>
    public static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(5);

    public static void AddConnectionGuard(this WebApplicationBuilder builder, ServerOptions options)
    {
        var limit = FileLimit.Raise();
        var cap = FileLimit.CapUnder(limit, options.MaxConnections, FileLimit.OpenNow());
        if (cap != options.MaxConnections)
            builder.Services.AddHostedService(sp => new StartNote(sp.GetRequiredService<ILoggerFactory>().CreateLogger("OrchardLink.SyncServer"),
                "connections: capped at " + cap + " in all, under the file limit of " + limit + " (ulimit -n)"));
        options = options with { MaxConnections = cap };
        builder.Services.AddSingleton(new ConnectionCaps(cap, options.MaxConnectionsPerAddress));
        builder.Services.AddSingleton<IConnectionListenerFactory, GuardedSocketTransport>();
        builder.Services.AddSingleton<ConnectionCounter>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.KeepAliveTimeout = KeepAlive;
            k.Limits.RequestHeadersTimeout = HeadersTimeout;
            var counter = k.ApplicationServices.GetRequiredService<ConnectionCounter>();
            k.ConfigureEndpointDefaults(l => l.Use(next => ctx => counter.RunAsync(ctx, next)));
        });
    }
}

/// <summary>One log line at start.</summary>
internal sealed class StartNote(ILogger log, string text) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        log.LogInformation("{Note}", text);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>The caps in force: open connections in all and per client address (0: none).</summary>
public sealed record ConnectionCaps(int Total, int PerAddress);

/// <summary>
/// Counts open connections, in all and per client address. Our accept loop counts a connection the moment it is
/// accepted and closes one over the caps at once, before anything is allocated for it (its descriptor is free again
/// at once); a connection from another transport is counted and checked as it starts.
/// </summary>
public sealed class ConnectionCounter(ConnectionCaps caps, ILogger<ConnectionCounter> log, TimeProvider? time = null) : IDisposable
{
    private readonly ConcurrentDictionary<IPAddress, int> _perAddress = new();
    private int _open;
    private readonly Throttle _refused = new(log, time ?? TimeProvider.System,
        "refused {Count} connections over the connection caps in the last minute", perMinute: 1);

    public int Open => Volatile.Read(ref _open);

    private static IPAddress? AddressOf(EndPoint? remote)
    {
        var address = (remote as IPEndPoint)?.Address;
        return address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;
    }

    /// <summary>The slot taken by the accept loop, which the connection's start takes over.</summary>
    internal static readonly object ReservedKey = new();

    /// <summary>
    /// Takes a slot for a connection just accepted from <paramref name="remote"/>, or false (logged or counted) when
    /// it is over a cap. Counted at accept, not when the connection starts on the thread pool: under load the accept
    /// loop can run far ahead of the starts, and every connection it lets through holds a descriptor.
    /// </summary>
    public bool TryReserve(EndPoint? remote)
    {
        var address = AddressOf(remote);
        var total = Interlocked.Increment(ref _open);
        var mine = address == null ? 0 : _perAddress.AddOrUpdate(address, 1, (_, n) => n + 1);
        if ((caps.Total > 0 && total > caps.Total) || (caps.PerAddress > 0 && mine > caps.PerAddress))
        {
            Release(address);
            if (_refused.Allow())
                log.LogWarning("refused a connection: {Open} open in all (cap {Cap}), {Mine} from its address (cap {PerAddress}); further refusals are counted",
                    total, caps.Total, mine, caps.PerAddress);
            return false;
        }
        return true;
    }

    /// <summary>Gives back a slot that <see cref="TryReserve"/> took for a connection that never started.</summary>
    public void Release(EndPoint? remote) => Release(AddressOf(remote));

    public async Task RunAsync(ConnectionContext ctx, ConnectionDelegate next)
    {
        var address = AddressOf(ctx.RemoteEndPoint);
        // Our accept loop has counted it already; a connection from another transport is counted here.
        var reserved = ctx.Items.Remove(ReservedKey);
        var total = reserved ? Open : Interlocked.Increment(ref _open);
        var mine = address == null || reserved ? 0 : _perAddress.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (!reserved && ((caps.Total > 0 && total > caps.Total) || (caps.PerAddress > 0 && mine > caps.PerAddress)))
            {
                if (_refused.Allow())
                    log.LogWarning("refused a connection: {Open} open in all (cap {Cap}), {Mine} from its address (cap {PerAddress}); further refusals are counted",
                        total, caps.Total, mine, caps.PerAddress);
                ctx.Abort();
                return;
            }
            await next(ctx);
        }
        finally
        {
            Release(address);
        }
    }

    private void Release(IPAddress? address)
    {
        Interlocked.Decrement(ref _open);
        if (address == null) return;
        // Removed when it falls to 0, so a flood of addresses leaves no entries behind.
        while (true)
        {
            var n = _perAddress.GetValueOrDefault(address);
            if (n <= 0) return;
            if (n == 1 ? _perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, n)) : _perAddress.TryUpdate(address, n - 1, n)) return;
        }
    }

    /// <summary>Logs the refusals counted so far.</summary>
    public void Flush() => _refused.Flush();

    public void Dispose() => _refused.Dispose();
}

/// <summary>
/// Kestrel's socket transport with an accept loop of our own for TCP endpoints: a failed accept for want of file
/// descriptors (or buffers) is counted, logged at most once a minute, and retried after a short pause; the
/// connection stays in the listen queue until then. Other endpoints go to the framework's transport.
/// </summary>
public sealed class GuardedSocketTransport(IOptions<SocketTransportOptions> options, ILoggerFactory logs, ConnectionCounter counter, TimeProvider? time = null)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly SocketTransportFactory _inner = new(options, logs);
    private readonly ILogger _log = logs.CreateLogger("OrchardLink.SyncServer.Accept");

    /// <summary>How a listening socket accepts; a test puts failures in here that a real flood cannot reach under the caps.</summary>
    internal Func<Socket, CancellationToken, ValueTask<Socket>> Accept { get; init; } = (s, ct) => s.AcceptAsync(ct);

    public bool CanBind(EndPoint endpoint) => true;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip) return _inner.BindAsync(endpoint, cancellationToken);
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (ip.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.ExclusiveAddressUse = false;
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(ip);
            socket.Listen(options.Value.Backlog);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var factory = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(), logs.CreateLogger("OrchardLink.SyncServer.Sockets"));
        return ValueTask.FromResult<IConnectionListener>(new Listener(socket, factory, counter, _log, time ?? TimeProvider.System, Accept));
    }

    private sealed class Listener(Socket socket, SocketConnectionContextFactory factory, ConnectionCounter counter, ILogger log, TimeProvider time,
        Func<Socket, CancellationToken, ValueTask<Socket>> accept)
        : IConnectionListener
    {
        private readonly Throttle _starved = new(log, time,
            "could not accept {Count} times in the last minute: out of file descriptors or buffers (ulimit -n); connections wait in the queue",
            perMinute: 1);
        private volatile bool _unbound;

        public EndPoint EndPoint => socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                try
                {
                    var s = await accept(socket, cancellationToken);
                    EndPoint? remote;
                    try
                    {
                        remote = s.RemoteEndPoint;
                    }
                    catch (SocketException)
                    {
                        // Reset before we looked at it.
                        s.Dispose();
                        continue;
                    }
                    if (!counter.TryReserve(remote))
                    {
                        // Closed here and now: a flood over the caps never holds more than this one descriptor.
                        s.Close(0);
                        continue;
                    }
                    ConnectionContext ctx;
                    try
                    {
                        s.NoDelay = true;
                        ctx = factory.Create(s);
                    }
                    catch (SocketException)
                    {
                        counter.Release(remote);
                        s.Dispose();
                        continue;
                    }
                    ctx.Items[ConnectionCounter.ReservedKey] = ConnectionCounter.ReservedKey;
                    return ctx;
                }
                catch (ObjectDisposedException) { return null; }
                catch (OperationCanceledException) { return null; }
                catch (SocketException) when (_unbound) { return null; }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                {
                    if (_starved.Allow())
                        log.LogError("cannot accept a connection: {Error} (ulimit -n); waiting connections stay queued, further failures are counted", e.SocketErrorCode);
                    // Not a spin: the descriptors come back as idle connections time out.
                    await Task.Delay(50, CancellationToken.None);
                }
                catch (SocketException)
                {
                    // Reset while it waited in the queue: take the next one.
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _unbound = true;
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            _unbound = true;
            socket.Dispose();
            factory.Dispose();
            _starved.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
