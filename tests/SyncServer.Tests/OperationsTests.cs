/*
 * Checks what a running sync server shows its operator: metric counts, log lines, start-up errors
 * and a live backup of its SQLite file. The metrics tests send a known set of requests through
 * TestServer, scrape /metrics as text and pick out single series with Sample; where a count lags
 * behind its cause, Eventually repeats the scrape. The tests of the log format and the environment
 * start the server DLL with dotnet on a temporary data directory, deleted once the process has
 * ended. The backup test keeps four writers uploading while sqlite3 copies the file, then compares
 * the copy with the answers timestamped before it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace OrchardLink.SyncServer.Tests;

/// <summary>What the operator reads: /metrics, the JSON log, and a backup of the SQLite file taken while it runs.</summary>
public sealed class OperationsTests
{
    /// <summary>
    /// Finds the one line that is exactly the series, a space and a number, so labels must be given
    /// in full and in the order the server prints them. A missing series fails the test and is not
    /// read as 0.
    /// </summary>
    private static double Sample(string metrics, string series)
    {
        // Escape is needed for the braces of the labels; Multiline lets ^ and $ match at line
        // ends, so a longer series name cannot match by its prefix.
        var m = Regex.Match(metrics, "^" + Regex.Escape(series) + " ([0-9.eE+-]+)$", RegexOptions.Multiline);
        Assert.True(m.Success, "no line " + series + " in\n" + metrics);
        // The invariant culture reads "0.5" the same on a machine whose decimal sign is a comma.
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Metrics_count_each_kind_of_request_its_refusals_and_storage_calls()
    {
        await using var s = await TestServer.StartAsync(extra: ["--metrics", "public"]);
        var id = Forms.NewId();
        // The requests from here to the scrape feed the expected counts below: adding or dropping
        // one means changing that table too.
        await s.PostAsync(Forms.Config(0));
        await s.PostAsync(Forms.Progress(id));
        await s.PostAsync(Forms.Upload(id, 12, "3|2", "150|90"));
        await s.PostAsync(Forms.Upload(id, 12, "3|2", "150|90").With("appId", "someone.else"));
        // A refusal is still answered with 200, so only the kind label tells it from a served
        // request.
        using (var r = await s.Http.PostAsync("/", new StringContent("not a form"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        (await s.Http.GetAsync("/health")).EnsureSuccessStatusCode();
        (await s.Http.GetAsync("/images/icon/orchard_pick.png")).EnsureSuccessStatusCode();

        using var reply = await s.Http.GetAsync("/metrics");
        Assert.StartsWith("text/plain", reply.Content.Headers.ContentType?.ToString());
        var text = await reply.Content.ReadAsStringAsync();
        // The 1.0 in the first row makes the values doubles, the type Sample returns. The two
        // refusals appear once as a total of 2 and once split by error type, 1 and 1. The
        // rate-limit row expects 0, which also proves that the series is printed before anything
        // was limited.
        foreach (var (series, value) in new[]
                 {
                     ("orchard_sync_requests_total{kind=\"configuration\",status=\"200\"}", 1.0),
                     ("orchard_sync_requests_total{kind=\"progress\",status=\"200\"}", 1),
                     ("orchard_sync_requests_total{kind=\"upload\",status=\"200\"}", 1),
                     // The upload from another app and the body that is no form.
                     ("orchard_sync_requests_total{kind=\"refused\",status=\"200\"}", 2),
                     ("orchard_sync_requests_total{kind=\"health\",status=\"200\"}", 1),
                     ("orchard_sync_requests_total{kind=\"icon\",status=\"200\"}", 1),
                     ("orchard_sync_request_duration_seconds_count{kind=\"upload\"}", 1),
                     ("orchard_sync_refusals_total{error_type=\"2\"}", 1),
                     ("orchard_sync_refusals_total{error_type=\"11\"}", 1),
                     ("orchard_sync_storage_duration_seconds_count{operation=\"upload\"}", 1),
                     ("orchard_sync_storage_duration_seconds_count{operation=\"progress\"}", 1),
                     ("orchard_sync_storage_duration_seconds_count{operation=\"ping\"}", 1),
                     ("orchard_sync_rate_limited_total", 0),
                 })
            Assert.True(Sample(text, series) == value, series + " = " + Sample(text, series) + ", expected " + value);
        // This very request holds a connection open.
        Assert.True(Sample(text, "orchard_sync_connections_open") >= 1);

        // Idle connections count from accept to close.
        var before = Sample(await s.Http.GetStringAsync("/metrics"), "orchard_sync_connections_open");
        var port = new Uri(s.BaseAddress).Port;
        // These clients connect and send nothing, so only the accepted connection can raise the
        // gauge.
        var idle = new List<TcpClient>();
        for (int i = 0; i < 3; i++)
        {
            var c = new TcpClient();
            await c.ConnectAsync(IPAddress.Loopback, port);
            idle.Add(c);
        }
        // The baseline already includes the connection HttpClient keeps open and reuses for these
        // scrapes: from 1 the gauge has to reach 4, and fall back to 1 after the clients are
        // disposed.
        Assert.True(await Eventually(async () => Sample(await s.Http.GetStringAsync("/metrics"), "orchard_sync_connections_open") == before + 3));
        foreach (var c in idle) c.Dispose();
        Assert.True(await Eventually(async () => Sample(await s.Http.GetStringAsync("/metrics"), "orchard_sync_connections_open") == before));
    }

    // Polls for up to ten seconds (connections are counted as Kestrel gets to them).
    private static async Task<bool> Eventually(Func<Task<bool>> check)
    {
        // The delay sits in the loop's iterator, so the first check runs at once and later ones 20
        // ms apart. An exception from the check is not retried but ends the test.
        for (var t = Stopwatch.StartNew(); t.Elapsed < TimeSpan.FromSeconds(10); await Task.Delay(20))
            if (await check()) return true;
        return false;
    }

    [Fact]
    public async Task A_failing_store_is_counted_as_a_storage_error_of_its_operation()
    {
        await using var s = await TestServer.StartAsync(extra: ["--metrics", "public"]);
        // Breaks the store behind the running server's back through a second connection; without
        // pooling, disposing it really closes the file.
        await using (var c = new SqliteConnection("Data Source=" + Path.Combine(s.DataDir, "sync.db") + ";Pooling=false"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE levels";
            await cmd.ExecuteNonQueryAsync();
        }
        using (var r = await s.Http.PostAsync("/", new FormUrlEncodedContent(Forms.Upload(Forms.NewId(), 3, "3", "100"))))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        var text = await s.Http.GetStringAsync("/metrics");
        Assert.Equal(1, Sample(text, "orchard_sync_storage_errors_total{operation=\"upload\"}"));
        // The failed upload is counted as "unanswered" among the requests, while the storage error
        // above keeps the name of its operation.
        Assert.Equal(1, Sample(text, "orchard_sync_requests_total{kind=\"unanswered\",status=\"503\"}"));
    }

    [Fact]
    public async Task Metrics_are_off_unless_asked_and_a_metrics_address_answers_nothing_else()
    {
        await using (var plain = await TestServer.StartAsync())
            Assert.Equal(HttpStatusCode.NotFound, (await plain.Http.GetAsync("/metrics")).StatusCode);

        // The port is picked beforehand because --metrics does not accept port 0, as the theory
        // below shows.
        var port = FreePort();
        await using var s = await TestServer.StartAsync(extra: ["--metrics", "http://127.0.0.1:" + port, "--rate-limit", "3"]);
        using var metrics = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port) };
        // Giving metrics an address of their own leaves /metrics on the main address at 404, and
        // this request uses up one of the three permits.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await metrics.PostAsync("/", new FormUrlEncodedContent(Forms.Config(0)))).StatusCode);
        // Over the limit of three a minute (the refused /metrics above took one): the third is turned away before the
        // handler and counted; the metrics address itself is not limited.
        for (int i = 0; i < 3; i++) await s.Http.GetAsync("/health");
        var text = await metrics.GetStringAsync("/metrics");
        Assert.Equal(1, Sample(text, "orchard_sync_rate_limited_total"));
        Assert.Equal(1, Sample(text, "orchard_sync_requests_total{kind=\"health\",status=\"429\"}"));
    }

    /// <summary>
    /// Port 0 is fine for --urls but not for --metrics; the other two rows are a scheme other than
    /// HTTP and an unknown format. The error must name the option, so that the operator knows which
    /// one to correct.
    /// </summary>
    [Theory]
    [InlineData("--metrics", "http://127.0.0.1:0")]
    [InlineData("--metrics", "ftp://127.0.0.1:9000")]
    [InlineData("--log-format", "xml")]
    public async Task A_bad_operations_option_is_refused_at_start(string option, string value)
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(extra: [option, value]));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public async Task With_log_format_json_every_log_line_is_one_json_object()
    {
        var dir = Directory.CreateTempSubdirectory("orchard-json-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--log-format", "json" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var lines = new List<string>();
        try
        {
            // The "listening on" line stays plain text even with JSON logging, so it is kept out
            // of the lines to be parsed. If the server dies early, ReadLineAsync returns null, the
            // loop ends and the assertion fails instead of waiting.
            string? address = null;
            while (address == null && await server.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal)) address = line["listening on ".Length..];
                else lines.Add(line);
            Assert.NotNull(address);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            await http.PostAsync("/", new FormUrlEncodedContent(Forms.Config(0).With("appId", "someone.else")));
            // The refusal's line comes after the answer; read until it is there (bounded by the time-out below).
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // The lines already collected are looked at before another read, since waiting for a
            // line that has already come would run into the time-out.
            while (!lines.Any(l => l.Contains("refused", StringComparison.Ordinal)) && await server.StandardOutput.ReadLineAsync(cts.Token) is { } line)
                if (!line.StartsWith("listening on ", StringComparison.Ordinal)) lines.Add(line);
        }
        finally
        {
            // The process has to be gone before its data directory is deleted, whether or not the
            // test passed.
            server.Kill();
            await server.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
        // Without this an empty log would pass the loop below unchecked.
        Assert.NotEmpty(lines);
        foreach (var l in lines)
        {
            // Parse throws on a line that is cut short or holds a second object, which is what
            // proves one object to a line.
            using var doc = JsonDocument.Parse(l);
            Assert.True(doc.RootElement.TryGetProperty("LogLevel", out _), l);
            Assert.True(doc.RootElement.TryGetProperty("Message", out _), l);
        }
        Assert.Contains(lines, l => JsonDocument.Parse(l).RootElement.GetProperty("Category").GetString() == "OrchardLink.SyncServer.RefusalLog");
    }

    [Fact]
    public async Task The_PostgreSQL_connection_is_read_from_the_environment_as_the_service_drop_in_gives_it()
    {
        // The drop-in keeps the connection (and its password) in an environment file, not on the command line.
        var dir = Directory.CreateTempSubdirectory("orchard-env-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        // Port 1 on loopback: nothing listens there, so the start fails on PostgreSQL, not on SQLite.
        psi.Environment["POSTGRES"] = "Host=127.0.0.1;Port=1;Username=nobody;Database=none;Timeout=3";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full one would block the child, and the
        // wait below would not end.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Directory.Delete(dir, recursive: true);
        Assert.Equal(2, p.ExitCode);
        // The address appears in no argument, so finding it in the error shows that the variable
        // was read.
        Assert.Contains("127.0.0.1:1", await err);
    }

    /// <summary>
    /// The README's backup: <c>sqlite3 sync.db ".backup FILE"</c> (SQLite's online backup API) while uploads run. The copy
    /// is whole, and holds every upload that was answered before the backup began.
    /// </summary>
    [SkippableFact]
    public async Task A_backup_taken_while_uploads_run_is_whole_and_holds_every_upload_answered_before_it()
    {
        var sqlite3 = FindOnPath("sqlite3");
        // On CI a missing tool fails the test, so that the backup check cannot drop out unnoticed;
        // elsewhere it is only skipped.
        if (sqlite3 == null && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("sqlite3 is not installed (apt-get install sqlite3)");
        Skip.If(sqlite3 == null, "sqlite3 is not installed");

        await using var s = await TestServer.StartAsync();
        // Four writers add to this while the waits below count it, hence a concurrent queue.
        var answered = new System.Collections.Concurrent.ConcurrentQueue<(string Id, int Gems, long At)>();
        using var stop = new CancellationTokenSource();
        // Four players uploading as fast as the server answers, each upload with more gems than the last.
        var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            var id = Forms.NewId();
            // The gem count doubles as the score of level 1, so both numbers tell how recent a
            // stored upload is.
            for (int gems = 1; !stop.IsCancellationRequested && gems < 100_000; gems++)
            {
                await s.PostAsync(Forms.Upload(id, gems, "3|2|1", gems + "|90|40"));
                // The time is taken after the answer, so an entry earlier than the backup's start
                // was certainly answered before it.
                answered.Enqueue((id, gems, Stopwatch.GetTimestamp()));
            }
        })).ToArray();
        // Bounded waits: a writer that failed ends the test with its own error, not a hang.
        async Task WaitFor(Func<bool> done)
        {
            var deadline = Stopwatch.StartNew();
            while (!done())
            {
                // Awaiting the faulted task rethrows the writer's own exception.
                if (writers.FirstOrDefault(w => w.IsFaulted) is { } failed) await failed;
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the uploads stalled at " + answered.Count);
                await Task.Delay(20);
            }
        }
        await WaitFor(() => answered.Count >= 200);

        var backup = Path.Combine(s.DataDir, "backup.db");
        // Taken before sqlite3 starts: a later mark would demand uploads that the copy may rightly
        // lack.
        var began = Stopwatch.GetTimestamp();
        var psi = new ProcessStartInfo(sqlite3!) { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(s.DataDir, "sync.db"));
        // The dot command is a single argument; the inner quotes are for sqlite3 itself, in case
        // the path has a space.
        psi.ArgumentList.Add(".backup '" + backup + "'");
        using (var p = Process.Start(psi)!)
        {
            var err = await p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, "sqlite3 .backup: " + err);
        }
        // Uploads go on after the backup, and must not be needed in it.
        await WaitFor(() => answered.Count(a => a.At > began) >= 50);
        // A writer sees the stop only between uploads, so the one under way is still finished and
        // recorded.
        stop.Cancel();
        await Task.WhenAll(writers);

        // The highest gems answered per player before the start: with 56 and 57 before it and 58
        // after, 57 is required.
        var before = answered.Where(a => a.At < began).GroupBy(a => a.Id).ToDictionary(g => g.Key, g => g.Max(a => a.Gems));
        Assert.NotEmpty(before);
        await using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = backup, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await db.OpenAsync();
        await using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", (string?)await check.ExecuteScalarAsync());
        }
        // The copy opens as the server's own store, and the export reads what each player had been answered.
        await using var store = new Storage.SqliteProgressStore(backup);
        foreach (var (id, gems) in before)
        {
            var d = Assert.Single(await store.ExportAsync(id, CancellationToken.None));
            // The copy may hold more than that, as uploads went on while it was made, so the test
            // is "at least" and not "equal".
            Assert.True(d.Gems >= gems, $"{id}: {d.Gems} gems in the backup, {gems} answered before it began");
            Assert.True(d.Score >= gems, $"{id}: score {d.Score}, {gems} answered before the backup");
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose. The listener is closed on return, so the port is
    /// free but not reserved and should be used at once.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null if there is none; it splits on ':' as Unix
    /// does.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
