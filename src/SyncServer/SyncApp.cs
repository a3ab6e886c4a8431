using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OrchardLink.SyncServer.Storage;

namespace OrchardLink.SyncServer;

/// <summary>
/// Builds, prepares and starts the sync server. What it is made of is composed in <see cref="SyncServerExtensions"/>
/// (options, limits, storage and endpoints), <see cref="ConnectionGuard"/> and <see cref="SyncOperations"/>.
/// </summary>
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
        builder.AddSyncServer(ServerOptions.From(builder.Configuration));
        configure?.Invoke(builder);
        var app = builder.Build();
        app.UseSyncServer();
        app.MapSync();
        return app;
    }

    /// <summary>Fills a new data folder from the sample, opens the store and upgrades its schema, reads the configuration.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("OrchardLink.SyncServer");
        SeedDataDir(options, log);
        var store = app.Services.GetRequiredService<IProgressStore>();
        await store.PrepareAsync(ct);
        log.LogInformation("storage: {Kind}", store.Description);
        var config = app.Services.GetRequiredService<ConfigFile>();
        _ = config.Current;
        // Past the metrics' wrapper: the warm-up's pings are not the operator's to count.
        await WarmUp.RunAsync(SyncOperations.Unwrap(store), config, ct);
        // The endpoints' request delegates are otherwise made (and compiled) by the first request.
        foreach (var source in ((IEndpointRouteBuilder)app).DataSources) _ = source.Endpoints.Count;
    }

    /// <summary>Starts the server and sends it its warm-up requests (<see cref="WarmUp"/>) before it is reported ready.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct = default)
    {
        await app.StartAsync(ct);
        await app.Services.GetRequiredService<WarmUp>().HttpAsync(Addresses(app), app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("OrchardLink.SyncServer"),
            WarmUp.ConnectionsFor(app.Services.GetService<ConnectionCaps>()), app.Services.GetService<ConnectionCounter>() is { } counter ? () => counter.Open : null);
        // What the start built to keep (the connection pools and their buffers, caches, compiled paths) moved out of
        // the youngest generation while no one waits. Otherwise the first collection came in the first wave of
        // devices and copied all of it: 12-35 ms with every request stopped, measured with 200 devices on a fresh
        // server, against 13-16 ms here before the server is reported ready.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>The addresses Kestrel is listening on (the real port when asked for port 0).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>
    /// A Postgres setting wins over the SQLite path. Each call makes a new store, so code inside
    /// the app should take the registered singleton instead.
    /// </summary>
    public static IProgressStore OpenStore(ServerOptions o) =>
        o.Postgres != null ? new PostgresProgressStore(o.Postgres) : new SqliteProgressStore(o.SqlitePath);

    // A fresh data folder gets the sample configuration and icons, so one command gives a working server.
    private static void SeedDataDir(ServerOptions o, ILogger log)
    {
        Directory.CreateDirectory(o.DataDir);
        var sample = Path.Combine(AppContext.BaseDirectory, "sample");
        var config = Path.Combine(o.DataDir, ConfigFile.FileName);
        // An existing configuration is never overwritten, and a missing sample is skipped without
        // an error.
        if (!File.Exists(config) && File.Exists(Path.Combine(sample, ConfigFile.FileName)))
        {
            File.Copy(Path.Combine(sample, ConfigFile.FileName), config);
            log.LogInformation("config: wrote the sample configuration to {Path}", config);
        }
        // The folder itself marks seeding as done: once it exists, even empty, nothing is copied,
        // so icons deleted later do not come back on the next start.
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
