using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using OrchardLink.SyncServer;
using OrchardLink.SyncServer.Testing;

// A bounded load run of the sync server on loopback: DEVICES simulated devices at once, each sending its
// progress request and then UPLOADS uploads one after the other, against SQLite and then PostgreSQL. Afterwards
// every device's stored records are compared with the maxima it sent. Stops by itself.
// The server runs in this process (sharing its thread pool and collector with the 200 devices) and then as a
// process of its own, started as an operator starts it (the built server next to this program); --server picks one.
// --server-dll runs another build of the server as that process (an older one, to compare).
//   dotnet run -c Release --project bench/SyncLoad [-- --devices 200 --uploads 50 --only sqlite|postgres --server in-process|process
//                                                     --server-dll PATH --rounds 1 --postgres-pool 100 --diagnose]
// --diagnose also prints, apart from the figures above, where a round's time went: the requests over 50 ms, the
// client's TCP connects and the server's own view (its /metrics: time from request to answer and per storage
// call). It turns the server's metrics on, which costs it a little, so its figures are not the ones to compare
// with a run without it.
var devices = Option("--devices", 200);
var uploads = Option("--uploads", 50);
// More than one round runs new devices again against the same server: the first round is a freshly started
// server's, the later ones a warm one's.
var rounds = Option("--rounds", 1);
// The server's PostgreSQL pool (Maximum Pool Size in its connection string), when not the throw-away cluster's 100.
var pool = Option("--postgres-pool", 0);
string Pool(string connection) => pool == 0 ? connection : new Npgsql.NpgsqlConnectionStringBuilder(connection) { MaxPoolSize = pool }.ToString();
var only = Text("--only");
var diagnose = args.Contains("--diagnose");
var modes = Text("--server") is { } m ? [m] : new[] { "in-process", "process" };
var serverDll = Path.GetFullPath(Text("--server-dll") ?? Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll"));
Console.WriteLine($"sync load: {devices} devices x (1 progress request + {uploads} uploads), {Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load {Load()}");
var failed = false;

if (only is null or "sqlite")
    foreach (var mode in modes)
    {
        var dir = Directory.CreateTempSubdirectory("orchard-load-").FullName;
        try { failed |= !await RunAsync("SQLite", mode, ["--data-dir", dir]); }
        finally { Directory.Delete(dir, recursive: true); }
    }
if (only is null or "postgres")
{
    using var pg = new ThrowawayPostgres(durable: true);
    if (pg.Problem != null)
    {
        Console.WriteLine("PostgreSQL: not run (" + pg.Problem + ")");
        failed = true;
    }
    else
        foreach (var mode in modes)
        {
            var dir = Directory.CreateTempSubdirectory("orchard-load-").FullName;
            try { failed |= !await RunAsync("PostgreSQL", mode, ["--data-dir", dir, "--postgres", Pool(pg.CreateDatabase())]); }
            finally { Directory.Delete(dir, recursive: true); }
        }
}
return failed ? 1 : 0;

async Task<bool> RunAsync(string store, string mode, string[] storeArgs)
{
    var name = store + (mode == "process" ? ", own process" : "");
    string[] serverArgs = ["--urls", "http://127.0.0.1:0", "--rate-limit", "0", "--max-connections-per-address", "0", "--Logging:LogLevel:Default", "Warning", .. storeArgs, .. (diagnose ? ["--metrics", "public"] : Array.Empty<string>())];
    await using var server = mode switch
    {
        "in-process" => await InProcess.StartAsync(serverArgs),
        "process" => (IServer)await OwnProcess.StartAsync(serverDll, serverArgs),
        _ => throw new ArgumentException("--server is in-process or process, not " + mode),
    };
    // How long each TCP connect of the round took (only with --diagnose; the connect itself is the handler's own).
    var connects = new System.Collections.Concurrent.ConcurrentBag<double>();
    HttpClient NewClient()
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = devices, AllowAutoRedirect = false };
        if (diagnose)
            handler.ConnectCallback = async (context, ct) =>
            {
                var t = Stopwatch.GetTimestamp();
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try { await socket.ConnectAsync(context.DnsEndPoint, ct); }
                catch
                {
                    socket.Dispose();
                    throw;
                }
                connects.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            };
        return new HttpClient(handler) { BaseAddress = new Uri(server.Address), Timeout = TimeSpan.FromSeconds(60) };
    }
    // With --diagnose every round connects afresh (a warm server's connects, told from a fresh one's); otherwise
    // later rounds go on over the connections of the first.
    var http = NewClient();

    // This program's own code (the form, the HTTP client) compiled before the clock starts, over a client of its
    // own and a device of its own, so the figures are the server's and not this process's warm-up: a few requests
    // one after the other, against a server that has already warmed itself up.
    // The same for this program's connect paths, against a listener of its own that answers nothing (the server
    // is not touched): all devices at once, as the round opens its connections. Without it the round's first 200
    // connects, timed from this side, took 20-50 ms at p99 (a fresh process's sockets and thread pool), against
    // 1-5 ms once warm, and the server was charged with them.
    await WarmConnectsAsync(devices);
    using (var warm = new HttpClient { BaseAddress = http.BaseAddress })
    {
        var id = "load-warm-up-" + Guid.NewGuid().ToString("N");
        for (var i = 0; i < 3; i++)
        {
            using var r = await warm.PostAsync("/", new FormUrlEncodedContent(Form(id, i == 0 ? null : (i, 0, new int[100], new int[100]))));
            await r.Content.ReadAsStringAsync();
        }
    }

    var ok = true;
    for (var round = 1; round <= rounds; round++)
    {
        if (diagnose && round > 1)
        {
            http.Dispose();
            http = NewClient();
        }
        ok &= await RoundAsync(round);
    }
    http.Dispose();
    await server.StopAsync();
    return ok;

    // One load of new devices against the running server.
    async Task<bool> RoundAsync(int round)
    {
        var latencies = new double[devices * (uploads + 1)];
        // When each request started (ms from the run's start), so the tail can be told apart by phase.
        var started = new double[latencies.Length];
        var expected = new Device[devices];
        var errors = 0;
        var cpuBefore = server.Cpu;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, devices).Select(d => Task.Run(async () =>
        {
            var rng = new Random(d);
            var dev = expected[d] = new Device(Guid.NewGuid().ToString("N"));
            if (!await Timed(d * (uploads + 1), Form(dev.Id, null))) Interlocked.Increment(ref errors);
            for (var u = 0; u < uploads; u++)
            {
                // Each upload sends its own values, some lower than before, so the server's merge decides what stays.
                var stars = new int[100];
                var scores = new int[100];
                var reach = rng.Next(1, 101);
                for (var k = 0; k < reach; k++)
                {
                    scores[k] = rng.Next(0, 3000);
                    stars[k] = scores[k] == 0 ? 0 : rng.Next(1, 4);
                    dev.Stars[k] = Math.Max(dev.Stars[k], stars[k]);
                    dev.Scores[k] = Math.Max(dev.Scores[k], scores[k]);
                }
                var score = scores.Sum();
                dev.Score = Math.Max(dev.Score, score);
                if (!await Timed(d * (uploads + 1) + u + 1, Form(dev.Id, (rng.Next(0, 500), score, stars, scores)))) Interlocked.Increment(ref errors);
            }
        })));
        wall.Stop();
        var cpu = server.Cpu - cpuBefore;

        // Stored records against the maxima sent (not timed).
        var lost = 0;
        foreach (var dev in expected)
        {
            using var r = await http.PostAsync("/", new FormUrlEncodedContent(Form(dev.Id, null)));
            var reply = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            var stars = dev.Stars.Select((s, k) => dev.Scores[k] > 0 ? Math.Max(1, s) : s);
            if (reply.GetProperty("LevelScoreString").GetString() != string.Join('|', dev.Scores)
                || reply.GetProperty("LevelStarString").GetString() != string.Join('|', stars)
                || reply.GetProperty("score").GetString() != dev.Score.ToString()) lost++;
        }
        // The server's own ceiling in the same run: as many requests of /health (one storage round trip, nothing
        // written), so the sync figures read as a share of it.
        var healthLatencies = new double[latencies.Length];
        var health = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, devices).Select(d => Task.Run(async () =>
        {
            for (var u = 0; u <= uploads; u++)
            {
                var t = Stopwatch.GetTimestamp();
                try
                {
                    using var r = await http.GetAsync("/health");
                    if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                healthLatencies[d * (uploads + 1) + u] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        })));
        health.Stop();
        Array.Sort(healthLatencies);
        var ceiling = healthLatencies.Length / health.Elapsed.TotalSeconds;

        var byPhase = Phases(latencies, started, wall.Elapsed.TotalMilliseconds, uploads + 1);
        var slow = diagnose ? SlowOnes(latencies, started, uploads + 1) : "";
        Array.Sort(latencies);
        double P(double q) => latencies[(int)Math.Min(latencies.Length - 1, Math.Round(q * (latencies.Length - 1)))];
        var label = rounds > 1 ? name + ", round " + round : name;
        Console.WriteLine($"{label,-10} {latencies.Length} requests in {wall.Elapsed.TotalSeconds:0.00} s: {latencies.Length / wall.Elapsed.TotalSeconds:0} requests/s, "
                          + $"p50 {P(0.50):0.0} ms, p99 {P(0.99):0.0} ms, max {latencies[^1]:0.0} ms; failed requests {errors}; "
                          + (lost == 0 ? $"all {devices} devices hold the maxima sent" : $"{lost} of {devices} devices LOST a merge"));
        Console.WriteLine($"{"",-10} /health in the same run: {ceiling:0} requests/s, p99 {healthLatencies[(int)(0.99 * (healthLatencies.Length - 1))]:0.0} ms; "
                          + $"sync at {latencies.Length / wall.Elapsed.TotalSeconds / ceiling:P0} of it"
                          + (mode == "process" ? $"; the server process used {cpu.TotalSeconds / wall.Elapsed.TotalSeconds:0.0} cores during the sync" : ""));
        Console.WriteLine($"{"",-10} by phase: {byPhase}");
        if (diagnose)
        {
            Console.WriteLine($"{"",-10} diagnostic, {slow}");
            var c = connects.ToArray();
            connects.Clear();
            Array.Sort(c);
            Console.WriteLine($"{"",-10} diagnostic, TCP connects: {c.Length}" + (c.Length == 0 ? "" : $", p50 {c[c.Length / 2]:0.0} ms, p99 {c[(int)(0.99 * (c.Length - 1))]:0.0} ms, max {c[^1]:0.0} ms"));
            using var r = await http.GetAsync("/metrics");
            foreach (var line in ServerView(await r.Content.ReadAsStringAsync()))
                Console.WriteLine($"{"",-10} diagnostic, server since start: {line}");
            // On PostgreSQL, how its tables took the writes: rows written in place (no index touched) and the size.
            if (Array.IndexOf(storeArgs, "--postgres") is var at and >= 0)
            {
                await using var db = new Npgsql.NpgsqlConnection(storeArgs[at + 1]);
                await db.OpenAsync();
                await using var q = new Npgsql.NpgsqlCommand(
                    "SELECT relname, n_tup_ins, n_tup_upd, n_tup_hot_upd, pg_total_relation_size(relid) FROM pg_stat_user_tables ORDER BY relname", db);
                await using var t = await q.ExecuteReaderAsync();
                while (await t.ReadAsync())
                    Console.WriteLine($"{"",-10} diagnostic, database since start: table {t.GetString(0)}: {t.GetInt64(1)} inserted, {t.GetInt64(2)} updated "
                                      + $"({t.GetInt64(3)} in place), {t.GetInt64(4) / 1024} KiB with its indexes");
            }
        }
        return errors == 0 && lost == 0;

        async Task<bool> Timed(int slot, KeyValuePair<string, string>[] form)
        {
            var t = Stopwatch.GetTimestamp();
            started[slot] = wall.Elapsed.TotalMilliseconds;
            try
            {
                using var r = await http.PostAsync("/", new FormUrlEncodedContent(form));
                var body = await r.Content.ReadAsStringAsync();
                latencies[slot] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                return r.IsSuccessStatusCode && body.StartsWith("{\"state\":\"success\"", StringComparison.Ordinal);
            }
            catch (HttpRequestException)
            {
                latencies[slot] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                return false;
            }
        }
    }
}

// DEVICES requests at once from a client like the round's to a loopback listener that closes every connection it
// takes: this process's connect and connection-pool paths run once before any round is timed.
static async Task WarmConnectsAsync(int devices)
{
    var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start(devices);
    var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    var closing = Task.Run(async () =>
    {
        try
        {
            for (var i = 0; i < devices; i++) (await listener.AcceptSocketAsync()).Dispose();
        }
        catch (System.Net.Sockets.SocketException) { }
    });
    using (var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = devices }) { Timeout = TimeSpan.FromSeconds(5) })
        await Task.WhenAll(Enumerable.Range(0, devices).Select(_ => Task.Run(async () =>
        {
            try { using var r = await client.PostAsync($"http://127.0.0.1:{port}/", new FormUrlEncodedContent(Form("warm-up", null))); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        })));
    listener.Stop();
    await closing;
}

// p99 of the requests that started in each fifth of the run, and of each device's first request: where the
// tail comes from (a cold start shows as a first fifth far above the rest).
static string Phases(double[] latencies, double[] started, double wallMs, int perDevice)
{
    static double P99(List<double> l)
    {
        l.Sort();
        return l.Count == 0 ? 0 : l[(int)Math.Round(0.99 * (l.Count - 1))];
    }
    var fifths = Enumerable.Range(0, 5).Select(_ => new List<double>()).ToArray();
    for (var i = 0; i < latencies.Length; i++) fifths[Math.Min(4, (int)(started[i] / wallMs * 5))].Add(latencies[i]);
    var first = latencies.Where((_, i) => i % perDevice == 0).ToList();
    return string.Join(", ", fifths.Select((f, i) => $"{i * 20}-{i * 20 + 20} %: {f.Count} p99 {P99(f):0.0} ms"))
           + $"; first requests p99 {P99(first):0.0} ms";
}

// Which requests made the tail: those over 50 ms (the goal's p99), by their place in the device's sequence (the
// first is its progress request, which opens its connection) and by when in the round they started.
static string SlowOnes(double[] latencies, double[] started, int perDevice)
{
    const double over = 50;
    var slow = Enumerable.Range(0, latencies.Length).Where(i => latencies[i] > over).ToList();
    var byRequest = slow.GroupBy(i => Math.Min(i % perDevice, 6)).OrderBy(g => g.Key)
        .Select(g => (g.Key == 0 ? "progress" : g.Key == 6 ? "upload 6+" : "upload " + g.Key) + " " + g.Count());
    var byStart = slow.GroupBy(i => (int)(started[i] / 50) * 50).OrderBy(g => g.Key).Select(g => $"{g.Key}-{g.Key + 50} ms {g.Count()}");
    var allowed = latencies.Length - 1 - (int)Math.Round(0.99 * (latencies.Length - 1));
    return $"requests over {over} ms: {slow.Count} (a p99 under {over} ms allows {allowed})"
           + (slow.Count == 0 ? "" : "; by request of the device: " + string.Join(", ", byRequest) + "; by start in the round: " + string.Join(", ", byStart));
}

// The server's histograms of request and storage time, as count and the bucket bounds that hold p50 and p99.
static IEnumerable<string> ServerView(string metrics)
{
    var series = new Dictionary<string, List<(double Le, double Count)>>();
    foreach (var line in metrics.Split('\n'))
    {
        var m = System.Text.RegularExpressions.Regex.Match(line,
            @"^orchard_sync_(request|storage)_duration_seconds_bucket\{(\w+)=""([^""]*)"",le=""([^""]+)""\} (\S+)$");
        if (!m.Success) continue;
        var key = m.Groups[1].Value + " " + m.Groups[3].Value;
        var le = m.Groups[4].Value == "+Inf" ? double.PositiveInfinity : double.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
        (series.TryGetValue(key, out var l) ? l : series[key] = []).Add((le, double.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture)));
    }
    foreach (var (key, buckets) in series.OrderBy(s => s.Key))
    {
        var total = buckets.Max(b => b.Count);
        if (total == 0) continue;
        string Bound(double q) => buckets.OrderBy(b => b.Le).First(b => b.Count >= q * total).Le is var le && double.IsInfinity(le) ? "more" : $"{le * 1000:0.#} ms";
        yield return $"{key}: {total} timed, p50 under {Bound(0.5)}, p99 under {Bound(0.99)}";
    }
}

// A null upload gives the seven common fields; an upload adds four more, with the per-level values
// joined by '|'.
static KeyValuePair<string, string>[] Form(string id, (int Gems, int Score, int[] Stars, int[] Scores)? upload)
{
    var f = new List<KeyValuePair<string, string>> { new("synctype", "updatedata"), new("appId", "30"), new("phoneType", "android"), new("phoneId", id) };
    if (upload is { } u)
    {
        f.Add(new("gems", u.Gems.ToString()));
        f.Add(new("score", u.Score.ToString()));
        f.Add(new("lStarString", string.Join('|', u.Stars)));
        f.Add(new("lScoreString", string.Join('|', u.Scores)));
    }
    f.AddRange([new("Ratio", "480x800"), new("PName", ""), new("Emails", "")]);
    return f.ToArray();
}

string? Text(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

// The load average, for reading a figure against what else the machine was doing.
static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    // A missing, non-numeric, zero or negative value gives the fallback, so "--devices 0" runs 200
    // devices.
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}

/// <summary>
/// The values the server should hold for one device. Only that device's task writes them, and they
/// are read after all tasks have ended.
/// </summary>
sealed class Device(string id)
{
    public readonly string Id = id;
    public readonly int[] Stars = new int[100];
    public readonly int[] Scores = new int[100];
    public int Score;
}

interface IServer : IAsyncDisposable
{
    string Address { get; }
    Task StopAsync();

    /// <summary>Processor time of the server's process so far (this whole process when the server runs in it).</summary>
    TimeSpan Cpu { get; }
}

sealed class InProcess(WebApplication app) : IServer
{
    public static async Task<InProcess> StartAsync(string[] args)
    {
        var app = SyncApp.Build(args);
        await SyncApp.PrepareAsync(app);
        await SyncApp.StartAsync(app);
        return new InProcess(app);
    }

    public string Address => SyncApp.Addresses(app)[0];
    public TimeSpan Cpu => Process.GetCurrentProcess().TotalProcessorTime;
    public Task StopAsync() => app.StopAsync();
    public ValueTask DisposeAsync() => app.DisposeAsync();
}

// A built server (by default the one copied next to this program as a referenced project), run with its own
// runtime settings.
sealed class OwnProcess(Process p, string address) : IServer
{
    public static async Task<OwnProcess> StartAsync(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // The server prints "listening on URL" once it is warmed up and taking requests.
            while (await p.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                {
                    // Keep reading its output so a full pipe never stalls it.
                    _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                    return new OwnProcess(p, line["listening on ".Length..]);
                }
        }
        catch (OperationCanceledException) { }
        if (!p.HasExited) p.Kill();
        throw new InvalidOperationException("the server process did not start");
    }

    public string Address => address;
    public TimeSpan Cpu
    {
        get
        {
            p.Refresh();
            return p.TotalProcessorTime;
        }
    }

    // SIGTERM, as a service manager stops it; killed if it has not gone in 30 s.
    public async Task StopAsync()
    {
        if (p.HasExited) return;
        using (var term = Process.Start("kill", ["-TERM", p.Id.ToString()])) await term.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { p.Kill(); }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        p.Dispose();
    }
}
