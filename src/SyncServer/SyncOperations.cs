using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Text.Json;
using OrchardLink.SyncServer.Storage;
using Prometheus;

namespace OrchardLink.SyncServer;

/// <summary>
/// What the operator watches: <c>/metrics</c> in the Prometheus text format (off unless <c>--metrics</c> is given)
/// and, with <c>--log-format json</c>, the log as one JSON object a line. Kept apart from the request handling:
/// requests are measured from outside, and the store is wrapped to time its calls.
/// </summary>
public static class SyncOperations
{
    /// <summary>
    /// Reads <c>--metrics</c> (<c>public</c>: on the server's own port(s); <c>http://ADDRESS:PORT</c>: on that
    /// extra listener only) and <c>--log-format</c> (<c>text</c>, the default, or <c>json</c>).
    /// </summary>
    public static void AddSyncOperations(this WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        switch (config["log-format"])
        {
            case null or "" or "text": break;
            case "json":
                // The framework's own JSON console formatter, in place of the one-line text console.
                builder.Logging.ClearProviders();
                builder.Logging.AddJsonConsole(o =>
                {
                    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                    o.UseUtcTimestamp = true;
                    o.JsonWriterOptions = new JsonWriterOptions { Indented = false };
                });
                break;
            default:
                throw new ArgumentException("--log-format wants text or json, not \"" + config["log-format"] + "\"");
        }

        var metrics = MetricsPlace.From(config["metrics"]);
        if (metrics == null) return;
        if (metrics.Url != null)
        {
            if (builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
                throw new ArgumentException("--metrics URL cannot be combined with Kestrel endpoints (they replace the listen addresses); use --metrics public and keep /metrics from the public at the proxy");
            var urls = builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey) ?? config["urls"] ?? "";
            builder.WebHost.UseUrls(string.Join(';', urls.Split(';', StringSplitOptions.RemoveEmptyEntries).Append(metrics.Url)));
        }

        var m = new SyncMetrics(metrics);
        builder.Services.AddSingleton(m);
        // The store is timed by a wrapper around whichever one the server opened.
        var inner = builder.Services.Last(d => d.ServiceType == typeof(IProgressStore));
        builder.Services.Remove(inner);
        builder.Services.AddSingleton<IProgressStore>(sp => new MeteredProgressStore((IProgressStore)inner.ImplementationFactory!(sp), m));
    }

    /// <summary>Puts the request meter in front of everything (the rate limiter included) and maps <c>/metrics</c>.</summary>
    public static void UseSyncOperations(this WebApplication app)
    {
        var m = app.Services.GetService<SyncMetrics>();
        if (m == null) return;
        m.WatchConnections(app.Services.GetRequiredService<IMeterFactory>());
        app.Lifetime.ApplicationStopped.Register(m.Dispose);
        var warmUp = app.Services.GetRequiredService<WarmUp>();
        app.Use(async (ctx, next) =>
        {
            if (warmUp.Is(ctx))
            {
                await next(ctx);
                return;
            }
            if (ctx.Request.Path == "/metrics" && m.Answers(ctx))
            {
                ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
                await m.Registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted);
                return;
            }
            // The extra metrics listener answers nothing else.
            if (m.Place.Port is { } mp && ctx.Connection.LocalPort == mp)
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            var started = Stopwatch.GetTimestamp();
            // A sync post is classified by the reply it got (the protocol's, which the game relies on), so the
            // handler needs no hook: the reply's first bytes are kept as they go out.
            ReplyTap? tap = null;
            var original = ctx.Response.Body;
            if (ctx.Request.Path == "/" && HttpMethods.IsPost(ctx.Request.Method)) ctx.Response.Body = tap = new ReplyTap(original);
            try
            {
                await next(ctx);
            }
            finally
            {
                if (tap != null)
                {
                    // Whatever went out through the response's pipe over the tap is flushed before the tap goes.
                    try { await ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted); }
                    catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException) { }
                    ctx.Response.Body = original;
                }
                m.Measure(ctx, tap, Stopwatch.GetElapsedTime(started));
            }
        });
    }

    /// <summary>The store the server uses, without the timing wrapper.</summary>
    public static IProgressStore Unwrap(IProgressStore store) => store is MeteredProgressStore m ? m.Inner : store;
}

/// <summary>Where <c>/metrics</c> is answered: on the public port(s), or only on one port of the server's own.</summary>
public sealed record MetricsPlace(string? Url, int? Port)
{
    public static MetricsPlace? From(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == "off") return null;
        if (value == "public") return new MetricsPlace(null, null);
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || u.Scheme != "http" || u.AbsolutePath != "/" || u.Port is < 1 or > 65535
            || value.EndsWith(":0", StringComparison.Ordinal))
            throw new ArgumentException("--metrics wants off, public or http://ADDRESS:PORT (a fixed port), not \"" + value + "\"");
        return new MetricsPlace(value.TrimEnd('/'), u.Port);
    }
}

/// <summary>The server's metrics, in a registry of its own (several servers in one test process stay apart).</summary>
public sealed class SyncMetrics : IDisposable
{
    private MeterListener? _connections;

    public MetricsPlace Place { get; }
    public CollectorRegistry Registry { get; } = Prometheus.Metrics.NewCustomRegistry();

    public Counter Requests { get; }
    public Histogram RequestSeconds { get; }
    public Counter Refusals { get; }
    public Counter RateLimited { get; }
    public Counter StorageErrors { get; }
    public Histogram StorageSeconds { get; }
    public Gauge ConnectionsOpen { get; }

    public SyncMetrics(MetricsPlace place)
    {
        Place = place;
        var f = Prometheus.Metrics.WithCustomRegistry(Registry);
        Requests = f.CreateCounter("orchard_sync_requests_total", "Requests answered, by kind and HTTP status.",
            new CounterConfiguration { LabelNames = ["kind", "status"] });
        RequestSeconds = f.CreateHistogram("orchard_sync_request_duration_seconds", "Time from request to answer, by kind.",
            new HistogramConfiguration { LabelNames = ["kind"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16) });
        Refusals = f.CreateCounter("orchard_sync_refusals_total", "Sync forms refused, by error_type of the reply (11: body).",
            new CounterConfiguration { LabelNames = ["error_type"] });
        RateLimited = f.CreateCounter("orchard_sync_rate_limited_total", "Requests refused over the per-address rate limit.");
        StorageErrors = f.CreateCounter("orchard_sync_storage_errors_total", "Storage calls that failed, by operation.",
            new CounterConfiguration { LabelNames = ["operation"] });
        StorageSeconds = f.CreateHistogram("orchard_sync_storage_duration_seconds", "Time of each storage call, by operation.",
            new HistogramConfiguration { LabelNames = ["operation"], Buckets = Histogram.ExponentialBuckets(0.0002, 2, 16) });
        ConnectionsOpen = f.CreateGauge("orchard_sync_connections_open", "Client connections open now.");
        // Every kind from the start, so a dashboard shows zeros rather than gaps.
        foreach (var k in Kinds) { Requests.WithLabels(k, "200"); RequestSeconds.WithLabels(k); }
        Refusals.WithLabels(ErrorType.Body.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RateLimited.Inc(0);
    }

    public static readonly string[] Kinds = ["configuration", "progress", "upload", "health", "icon"];

    /// <summary>
    /// Follows Kestrel's own count of open connections (every endpoint, from accept to close), from this server's
    /// meters only: the listener leaves Kestrel's endpoint settings to the rest of the server.
    /// </summary>
    public void WatchConnections(IMeterFactory meters)
    {
        _connections = new MeterListener
        {
            InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Name == "Microsoft.AspNetCore.Server.Kestrel" && instrument.Name == "kestrel.active_connections"
                    && ReferenceEquals(instrument.Meter.Scope, meters))
                    listener.EnableMeasurementEvents(instrument);
            },
        };
        _connections.SetMeasurementEventCallback<long>((_, change, _, _) =>
        {
            if (change >= 0) ConnectionsOpen.Inc(change);
            else ConnectionsOpen.Dec(-change);
        });
        _connections.Start();
    }

    public void Dispose() => _connections?.Dispose();

    /// <summary>Whether this request may read the metrics here.</summary>
    public bool Answers(HttpContext ctx) => Place.Port is not { } p || ctx.Connection.LocalPort == p;

    public void Measure(HttpContext ctx, ReplyTap? reply, TimeSpan took)
    {
        var status = ctx.Response.StatusCode;
        if (status == StatusCodes.Status429TooManyRequests) RateLimited.Inc();
        var (kind, refused) = Classify(ctx.Request.Path.Value ?? "", ctx.Request.Method, status, reply == null ? default : reply.Head);
        if (refused is { } type) Refusals.WithLabels(type.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        Requests.WithLabels(kind, status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        RequestSeconds.WithLabels(kind).Observe(took.TotalSeconds);
    }

    /// <summary>
    /// The kind of a request from its address and, for a sync post, from the shape of its reply: a configuration
    /// (it carries "CongfigVersion"), a progress answer (a "type"), an upload's bare success, or a refusal with its
    /// "error_type". A post with no reply (storage down, turned away, timed out) is "unanswered".
    /// </summary>
    public static (string Kind, int? Refused) Classify(string path, string method, int status, ReadOnlySpan<byte> reply)
    {
        if (path == "/health") return ("health", null);
        if (path.StartsWith("/images/icon/", StringComparison.Ordinal)) return ("icon", null);
        if (path != "/") return ("other", null);
        if (!HttpMethods.IsPost(method)) return ("check", null);
        if (status != StatusCodes.Status200OK || reply.IsEmpty) return ("unanswered", null);
        string? state = null;
        int? errorType = null;
        bool config = false, type = false;
        try
        {
            var r = new Utf8JsonReader(reply, isFinalBlock: false, default);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return ("other", null);
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString();
                if (!r.Read()) break;
                switch (name)
                {
                    case "state" when r.TokenType == JsonTokenType.String: state = r.GetString(); break;
                    case "error_type" when r.TokenType == JsonTokenType.Number: errorType = r.GetInt32(); break;
                    case "CongfigVersion": config = true; break;
                    case "type": type = true; break;
                }
                if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !r.TrySkip()) break;
            }
        }
        catch (JsonException)
        {
            // A reply longer than the kept head ends mid-way; what was read so far decides.
        }
        return state == "error" ? ("refused", errorType)
            : state != "success" ? ("other", null)
            : config ? ("configuration", null)
            : type ? ("progress", null)
            : ("upload", null);
    }
}

/// <summary>Passes a reply through and keeps its first bytes (sync replies are a few hundred bytes of JSON).</summary>
public sealed class ReplyTap(Stream inner) : Stream
{
    private readonly byte[] _head = new byte[1024];
    private int _kept;

    public ReadOnlySpan<byte> Head => _head.AsSpan(0, _kept);

    private void Keep(ReadOnlySpan<byte> data)
    {
        var n = Math.Min(data.Length, _head.Length - _kept);
        data[..n].CopyTo(_head.AsSpan(_kept));
        _kept += n;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        Keep(buffer.AsSpan(offset, count));
        inner.Write(buffer, offset, count);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        Keep(buffer.Span);
        return inner.WriteAsync(buffer, ct);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) => WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

/// <summary>The store with each call timed and each failure counted (cancellations are not failures).</summary>
internal sealed class MeteredProgressStore(IProgressStore inner, SyncMetrics m) : IProgressStore
{
    public IProgressStore Inner => inner;

    public Task UpgradeAsync(CancellationToken ct) => Time("upgrade", () => inner.UpgradeAsync(ct), ct);
    // Before the server is up, outside what the operator measures.
    public Task PrepareAsync(CancellationToken ct) => inner.PrepareAsync(ct);
    public string Description => inner.Description;
    public Task<StoredDevice?> AnswerProgressAsync(DeviceKey key, DeviceInfo info, CancellationToken ct) =>
        Time("progress", () => inner.AnswerProgressAsync(key, info, ct), ct);
    public Task<UploadOutcome> MergeUploadAsync(DeviceKey key, Upload upload, CancellationToken ct) =>
        Time("upload", () => inner.MergeUploadAsync(key, upload, ct), ct);
    public Task<IReadOnlyList<StoredDevice>> ExportAsync(string phoneId, CancellationToken ct) => Time("export", () => inner.ExportAsync(phoneId, ct), ct);
    public Task<StoreStats> StatsAsync(CancellationToken ct) => Time("stats", () => inner.StatsAsync(ct), ct);
    public Task PingAsync(CancellationToken ct) => Time("ping", () => inner.PingAsync(ct), ct);
    public ValueTask DisposeAsync() => inner.DisposeAsync();

    private async Task Time(string op, Func<Task> call, CancellationToken ct) => await Time(op, async () => { await call(); return 0; }, ct);

    private async Task<T> Time<T>(string op, Func<Task<T>> call, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            return await call();
        }
        catch (Exception e) when (!(e is OperationCanceledException && ct.IsCancellationRequested))
        {
            m.StorageErrors.WithLabels(op).Inc();
            throw;
        }
        finally
        {
            m.StorageSeconds.WithLabels(op).Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }
}
