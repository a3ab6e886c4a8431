using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using OrchardLink.SyncServer.Storage;

namespace OrchardLink.SyncServer;

/// <summary>Builds the sync server: options, storage, limits and the four addresses it answers.</summary>
public static class SyncApp
{
    /// <summary>
    /// Builds the server from command-line style arguments (<c>--urls</c>, <c>--data-dir</c>, <c>--postgres</c>,
    /// <c>--rate-limit</c>, <c>--request-timeout</c>, Kestrel settings). <paramref name="configure"/> lets a host
    /// (a test) add to the builder, e.g. a logger. Call <see cref="PrepareAsync"/> before starting it.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var options = ServerOptions.From(builder.Configuration);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // A failed start (port taken, bad certificate) is reported once, in one line, by the caller.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        if (builder.Configuration["urls"] == null && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls("http://*:" + ServerOptions.DefaultPort);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = ServerOptions.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.AddConnectionGuard(options);
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 32;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = ServerOptions.MaxBodyBytes;
            f.MultipartBodyLengthLimit = ServerOptions.MaxBodyBytes;
        });
        builder.Services.AddRequestTimeouts(t => t.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = options.RequestTimeout,
            TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (ctx, _) =>
            {
                ctx.HttpContext.RequestServices.GetRequiredService<RefusalLog>().RateLimited();
                return ValueTask.CompletedTask;
            };
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                if (ctx.RequestServices.GetRequiredService<WarmUp>().Is(ctx)) return RateLimitPartition.GetNoLimiter("");
                // The sync requests and the cheap ones (health, icons, the network check) are counted apart, so a
                // monitor or a page of icons cannot use up a player's uploads.
                var address = (ctx.Connection.RemoteIpAddress?.ToString() ?? "") + (ctx.Request.Method == "POST" ? "|sync" : "|other");
                return options.RateLimitPerMinute == 0
                    ? RateLimitPartition.GetNoLimiter(address)
                    : RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.RateLimitPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    });
            });
        });

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IProgressStore>(_ => OpenStore(options));
        builder.Services.AddSingleton(sp => new ConfigFile(options.DataDir, sp.GetRequiredService<ILoggerFactory>().CreateLogger("OrchardLink.SyncServer.Config")));
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<WarmUp>();
        builder.Services.AddSingleton<SyncHandler>();
        builder.AddSyncOperations();
        configure?.Invoke(builder);

        var app = builder.Build();
        // The counts of the last minute are logged once the server has stopped, before the loggers are disposed
        // (disposing these after them would drop the lines).
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            app.Services.GetRequiredService<RefusalLog>().Flush();
            app.Services.GetRequiredService<ConnectionCounter>().Flush();
        });
        app.UseSyncOperations();
        app.UseRateLimiter();
        app.UseRequestTimeouts();

        app.MapPost("/", (HttpContext ctx, SyncHandler h) => h.HandleAsync(ctx));
        // The desktop's network check: any answer means the server is there.
        app.MapMethods("/", ["GET", "HEAD"], () => Results.Ok());
        app.MapMethods("/health", ["GET", "HEAD"], async (IProgressStore store, ILoggerFactory lf, CancellationToken ct) =>
        {
            try
            {
                await store.PingAsync(ct);
                return Results.Text("{\"state\":\"ok\"}", "application/json");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                lf.CreateLogger("OrchardLink.SyncServer.Health").LogError("health: storage does not answer ({Error})", e.GetType().Name + ": " + e.Message);
                return Results.Text("{\"state\":\"error\"}", "application/json", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
        // What a desktop's native side asks at start, standing in for a phone's own online parameters.
        app.MapMethods("/native-config", ["GET", "HEAD"], (ConfigFile config) =>
            Results.Text("{\"earnGems\":" + config.Current.EarnGems + "}", "application/json"));
        app.MapMethods("/images/icon/{name}", ["GET", "HEAD"], (string name, ServerOptions o, RefusalLog log) => Icons.Serve(o.IconsDir, name, log));
        return app;
    }

    /// <summary>Fills a new data folder from the sample, opens the store and upgrades its schema, reads the configuration.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("OrchardLink.SyncServer");
        SeedDataDir(options, log);
        var store = SyncOperations.Unwrap(app.Services.GetRequiredService<IProgressStore>());
        if (store is SqliteProgressStore sqlite) await sqlite.OpenFileAsync(ct);
        else await store.UpgradeAsync(ct);
        log.LogInformation("storage: {Kind}", store is SqliteProgressStore s ? "SQLite " + s.Path : "PostgreSQL");
        var config = app.Services.GetRequiredService<ConfigFile>();
        _ = config.Current;
        await WarmUp.RunAsync(store, config, ct);
        // The endpoints' request delegates are otherwise made (and compiled) by the first request.
        foreach (var source in ((IEndpointRouteBuilder)app).DataSources) _ = source.Endpoints.Count;
    }

    /// <summary>Starts the server and sends it its warm-up requests (<see cref="WarmUp"/>) before it is reported ready.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct = default)
    {
        await app.StartAsync(ct);
        await app.Services.GetRequiredService<WarmUp>().HttpAsync(Addresses(app), app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("OrchardLink.SyncServer"));
    }

    /// <summary>The addresses Kestrel is listening on (the real port when asked for port 0).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    public static IProgressStore OpenStore(ServerOptions o) =>
        o.Postgres != null ? new PostgresProgressStore(o.Postgres) : new SqliteProgressStore(o.SqlitePath);

    // A fresh data folder gets the sample configuration and icons, so one command gives a working server.
    private static void SeedDataDir(ServerOptions o, ILogger log)
    {
        Directory.CreateDirectory(o.DataDir);
        var sample = Path.Combine(AppContext.BaseDirectory, "sample");
        var config = Path.Combine(o.DataDir, ConfigFile.FileName);
        if (!File.Exists(config) && File.Exists(Path.Combine(sample, ConfigFile.FileName)))
        {
            File.Copy(Path.Combine(sample, ConfigFile.FileName), config);
            log.LogInformation("config: wrote the sample configuration to {Path}", config);
        }
        if (!Directory.Exists(o.IconsDir))
        {
            Directory.CreateDirectory(o.IconsDir);
            var icons = Path.Combine(sample, "icons");
            if (Directory.Exists(icons))
                foreach (var f in Directory.GetFiles(icons, "*.png")) File.Copy(f, Path.Combine(o.IconsDir, Path.GetFileName(f)));
            log.LogInformation("icons: serving {Dir}", o.IconsDir);
        }
    }
}
