using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using OrchardLink.SyncServer.Testing;

namespace OrchardLink.SyncServer.Tests;

/// <summary>The real server on a free loopback port, with its log lines kept for the test to read.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly bool _ownDir;
    public readonly LogLines Log;
    public readonly HttpClient Http;
    public readonly string DataDir;
    public readonly string BaseAddress;

    /// <summary>The running server's services, for a test that must wait on its state.</summary>
    public IServiceProvider Services => _app.Services;

    private TestServer(WebApplication app, LogLines log, string dataDir, bool ownDir, string address)
    {
        _app = app;
        Log = log;
        DataDir = dataDir;
        _ownDir = ownDir;
        BaseAddress = address;
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(address) };
    }

    /// <summary>Starts a server on SQLite in a new folder (or the given one), or on the given PostgreSQL database.</summary>
    public static async Task<TestServer> StartAsync(string? postgres = null, string? dataDir = null, params string[] extra)
    {
        var ownDir = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("orchard-sync-").FullName;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--rate-limit", "0" };
        if (postgres != null) args.AddRange(["--postgres", postgres]);
        args.AddRange(extra);
        var log = new LogLines();
        var app = SyncApp.Build(args.ToArray(), b => b.Logging.AddProvider(log));
        try
        {
            await SyncApp.PrepareAsync(app);
            await SyncApp.StartAsync(app);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = SyncApp.Addresses(app).First(a => a.StartsWith("http", StringComparison.Ordinal));
        return new TestServer(app, log, dataDir, ownDir, address);
    }

    /// <summary>On SQLite, or on a fresh database of the cluster; skips (or, on CI, fails) when there is none.</summary>
    public static Task<TestServer> StartAsync(string backend, PostgresFixture pg) =>
        backend == "postgres" ? StartAsync(pg.NewDatabase()) : StartAsync();

    /// <summary>Posts a form exactly as the game does and returns the JSON object of the 200 reply.</summary>
    public async Task<JsonElement> PostAsync(IEnumerable<KeyValuePair<string, string>> form)
    {
        using var r = await Http.PostAsync("/", new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var text = await r.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        return doc.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_ownDir)
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
    }
}

/// <summary>The forms the game posts, field for field in its order.</summary>
public static class Forms
{
    public static KeyValuePair<string, string>[] Config(int ver, string phoneType = "android") =>
        F(("synctype", "branddata"), ("appId", "30"), ("phoneType", phoneType), ("ver", ver.ToString()));

    public static KeyValuePair<string, string>[] Progress(string id, string phoneType = "android", string emails = "") =>
        F(("synctype", "updatedata"), ("appId", "30"), ("phoneType", phoneType), ("phoneId", id), ("Ratio", "480x800"), ("PName", ""), ("Emails", emails));

    public static KeyValuePair<string, string>[] Upload(string id, int gems, int score, string stars, string scores, string phoneType = "android", string emails = "") =>
        F(("synctype", "updatedata"), ("appId", "30"), ("phoneType", phoneType), ("phoneId", id), ("gems", gems.ToString()), ("score", score.ToString()),
            ("lStarString", stars), ("lScoreString", scores), ("Ratio", "480x800"), ("PName", ""), ("Emails", emails));

    /// <summary>An upload whose score is the sum of its level scores, as the game sends it.</summary>
    public static KeyValuePair<string, string>[] Upload(string id, int gems, string stars, string scores) =>
        Upload(id, gems, Record(scores).Sum(), Full(stars), Full(scores));

    /// <summary>A record padded with zeros to one field per level.</summary>
    public static string Full(string head) => string.Join('|', Record(head).Concat(Enumerable.Repeat(0, 100 - Record(head).Length)));

    public static int[] Record(string text) => text.Length == 0 ? [] : text.Split('|').Select(int.Parse).ToArray();

    public static KeyValuePair<string, string>[] F(params (string, string)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToArray();

    /// <summary>The form with one field replaced (or removed, for null).</summary>
    public static KeyValuePair<string, string>[] With(this KeyValuePair<string, string>[] form, string name, string? value) =>
        value == null ? form.Where(f => f.Key != name).ToArray()
        : form.Any(f => f.Key == name) ? form.Select(f => f.Key == name ? new KeyValuePair<string, string>(name, value) : f).ToArray()
        : [.. form, new(name, value)];

    public static string NewId() => Guid.NewGuid().ToString("N");
}

/// <summary>The log lines of one server, as "category: message".</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose() { }

    private sealed class Sink(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner._lines.Enqueue(category + ": " + formatter(state, exception));
        }
    }
}

/// <summary>
/// One throw-away PostgreSQL for the whole test run. Where none can be started its tests are skipped with the
/// reason, except on CI (CI=true), where that is a failure.
/// </summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<ThrowawayPostgres> _pg = new(() => new ThrowawayPostgres());

    public string NewDatabase()
    {
        var pg = _pg.Value;
        if (pg.Problem != null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("PostgreSQL is required on CI: " + pg.Problem);
            Skip.If(true, "PostgreSQL tests skipped: " + pg.Problem);
        }
        return pg.CreateDatabase();
    }

    public void Dispose()
    {
        if (_pg.IsValueCreated) _pg.Value.Dispose();
    }
}

[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>;
