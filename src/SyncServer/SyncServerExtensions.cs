using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Http.Timeouts;
using OrchardLink.SyncServer.Storage;

namespace OrchardLink.SyncServer;

/// <summary>The sync server's parts, one extension method per concern, composed by <see cref="SyncApp.Build"/>.</summary>
public static class SyncServerExtensions
{
    /// <summary>Everything the server is made of: its log, listeners, limits, storage and handlers, and its metrics.</summary>
    public static WebApplicationBuilder AddSyncServer(this WebApplicationBuilder builder, ServerOptions options)
    {
        builder.AddSyncLogging();
        builder.AddSyncListeners(options);
        builder.Services.AddSyncLimits(options);
        builder.Services.AddSyncStorage(options);
        builder.AddSyncOperations();
        return builder;
    }

    /// <summary>One line of text per event on the console; the framework's own chatter kept to warnings.</summary>
    public static WebApplicationBuilder AddSyncLogging(this WebApplicationBuilder builder)
    {
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // A failed start (port taken, bad certificate) is reported once, in one line, by the caller.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        return builder;
    }

    /// <summary>Where it listens (the default port unless told), the body limit, and the connection caps and time-outs.</summary>
    public static WebApplicationBuilder AddSyncListeners(this WebApplicationBuilder builder, ServerOptions options)
    {
        if (builder.Configuration["urls"] == null && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls("http://*:" + ServerOptions.DefaultPort);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = ServerOptions.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.AddConnectionGuard(options);
        return builder;
    }

    /// <summary>The form's limits, the request time-out and the per-address rate limit.</summary>
    public static IServiceCollection AddSyncLimits(this IServiceCollection services, ServerOptions options)
    {
        services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 32;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = ServerOptions.MaxBodyBytes;
            f.MultipartBodyLengthLimit = ServerOptions.MaxBodyBytes;
        });
        services.AddRequestTimeouts(t => t.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = options.RequestTimeout,
            TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
        });
        services.AddRateLimiter(r =>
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
        return services;
    }

    /// <summary>The options, the store they name, the configuration file and the request handler.</summary>
    public static IServiceCollection AddSyncStorage(this IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<IProgressStore>(_ => SyncApp.OpenStore(options));
        services.AddSingleton(sp => new ConfigFile(options.DataDir, sp.GetRequiredService<ILoggerFactory>().CreateLogger("OrchardLink.SyncServer.Config")));
        services.AddSingleton<RefusalLog>();
        services.AddSingleton<WarmUp>();
        services.AddSingleton<SyncHandler>();
        return services;
    }

    /// <summary>The request meter first, then the rate limit and the time-out; the refusal counts logged at stop.</summary>
    public static WebApplication UseSyncServer(this WebApplication app)
    {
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
        return app;
    }

    /// <summary>The addresses the server answers: the sync post, the network check, health, native configuration and icons.</summary>
    public static IEndpointRouteBuilder MapSync(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/", (HttpContext ctx, SyncHandler h) => h.HandleAsync(ctx));
        // The desktop's network check: any answer means the server is there.
        endpoints.MapMethods("/", ["GET", "HEAD"], () => TypedResults.Ok());
        endpoints.MapMethods("/health", ["GET", "HEAD"], HealthAsync);
        // What a desktop's native side asks at start, standing in for a phone's own online parameters.
        endpoints.MapMethods("/native-config", ["GET", "HEAD"], (ConfigFile config) =>
            TypedResults.Text("{\"earnGems\":" + config.Current.EarnGems + "}", "application/json"));
        endpoints.MapMethods("/images/icon/{name}", ["GET", "HEAD"], (string name, ServerOptions o, RefusalLog log) => Icons.Serve(o.IconsDir, name, log));
        return endpoints;
    }

    private static async Task<ContentHttpResult> HealthAsync(IProgressStore store, ILoggerFactory lf, CancellationToken ct)
    {
        try
        {
            await store.PingAsync(ct);
            return TypedResults.Text("{\"state\":\"ok\"}", "application/json");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            lf.CreateLogger("OrchardLink.SyncServer.Health").LogError("health: storage does not answer ({Error})", e.GetType().Name + ": " + e.Message);
            return TypedResults.Text("{\"state\":\"error\"}", "application/json", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
