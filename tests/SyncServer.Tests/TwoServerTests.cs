/*
 * Checks that two server processes sharing one PostgreSQL database keep the highest values when
 * uploads for the same devices race through both. The test starts the pair and fires concurrent
 * uploads at them, keeping its own per-level and per-score maxima in arrays guarded by one lock.
 * Once every writer has finished, it asks for each device's progress and compares the reply with
 * those maxima. A maximum does not depend on arrival order, so the expected result is exact
 * however the requests interleave.
 */
using System.Diagnostics;

namespace OrchardLink.SyncServer.Tests;

/// <summary>Two server processes on one PostgreSQL database, as behind a load balancer.</summary>
[Collection("postgres")]
public sealed class TwoServerTests(PostgresFixture pg)
{
    /// <summary>
    /// The constructor only launches the process; StartedAsync must complete before Http is used.
    /// </summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _p;
        public readonly string DataDir = Directory.CreateTempSubdirectory("orchard-two-").FullName;
        public HttpClient Http = null!;

        public ServerProcess(string postgres)
        {
            // Port 0 lets the system pick a free port, so two servers never clash; the real
            // address is then read from redirected output.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll"), "--urls", "http://127.0.0.1:0",
                         "--data-dir", DataDir, "--postgres", postgres, "--rate-limit", "0" })
                psi.ArgumentList.Add(a);
            _p = Process.Start(psi)!;
        }

        public async Task StartedAsync()
        {
            string? address = null;
            // The loop ends at the address line or at end of output, when ReadLineAsync gives
            // null; in the latter case the error stream supplies the failure message.
            while (address == null && await _p.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal)) address = line["listening on ".Length..];
            if (address == null) Assert.Fail("a server did not start: " + await _p.StandardError.ReadToEndAsync());
            Http = new HttpClient { BaseAddress = new Uri(address!), Timeout = TimeSpan.FromSeconds(30) };
        }

        public async ValueTask DisposeAsync()
        {
            // Http is still null if startup failed.
            Http?.Dispose();
            _p.Kill(entireProcessTree: true);
            // Waiting for the exit comes before the delete, so the process no longer holds files
            // in the folder.
            await _p.WaitForExitAsync();
            _p.Dispose();
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task Racing_uploads_for_the_same_devices_through_two_servers_lose_no_higher_value()
    {
        var db = pg.NewDatabase();
        // Both start at once on a new database: one creates the tables, the other waits and finds them.
        await using var a = new ServerProcess(db);
        await using var b = new ServerProcess(db);
        await Task.WhenAll(a.StartedAsync(), b.StartedAsync());
        var servers = new[] { a.Http, b.Http };

        const int devices = 8, writers = 4, uploads = 15;
        var ids = Enumerable.Range(0, devices).Select(_ => Forms.NewId()).ToArray();
        var stars = new int[devices, 100];
        var scores = new int[devices, 100];
        var high = new int[devices];
        var gate = new object();
        var failures = 0;
        await Task.WhenAll(
            from d in Enumerable.Range(0, devices)
            from w in Enumerable.Range(0, writers)
            select Task.Run(async () =>
            {
                // As w stays below 31, each writer gets its own seed and repeats the same values
                // in each run; only the timing varies.
                var rng = new Random(d * 31 + w);
                for (var u = 0; u < uploads; u++)
                {
                    var reach = rng.Next(1, 30);
                    var st = new int[reach];
                    var sc = new int[reach];
                    for (var k = 0; k < reach; k++)
                    {
                        sc[k] = rng.Next(0, 5000);
                        // A level without a score gets no stars, any other 1 to 3, as the upper
                        // bound of Next is exclusive.
                        st[k] = sc[k] == 0 ? 0 : rng.Next(1, 4);
                    }
                    lock (gate)
                    {
                        for (var k = 0; k < reach; k++)
                        {
                            stars[d, k] = Math.Max(stars[d, k], st[k]);
                            scores[d, k] = Math.Max(scores[d, k], sc[k]);
                        }
                        // The best single upload counts, not the sum of the best levels: uploads
                        // 10|0 and 0|20 give 20, not 30.
                        high[d] = Math.Max(high[d], sc.Sum());
                    }
                    var form = Forms.Upload(ids[d], 5, sc.Sum(), string.Join('|', st), string.Join('|', sc));
                    // Each writer alternates between servers, and at equal u neighbouring writers
                    // use different ones.
                    using var r = await servers[(w + u) % 2].PostAsync("/", new FormUrlEncodedContent(form));
                    if (await r.Content.ReadAsStringAsync() != """{"state":"success"}""") Interlocked.Increment(ref failures);
                }
            }));
        Assert.Equal(0, failures);

        for (var d = 0; d < devices; d++)
        {
            using var r = await servers[d % 2].PostAsync("/", new FormUrlEncodedContent(Forms.Progress(ids[d])));
            var stored = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            // Uploads reach at most 29 levels, so the remaining fields are expected as zeros.
            var expectedScores = Enumerable.Range(0, 100).Select(k => scores[d, k]).ToArray();
            var expectedStars = Enumerable.Range(0, 100).Select(k => scores[d, k] > 0 ? Math.Max(1, stars[d, k]) : stars[d, k]).ToArray();
            Assert.Equal(string.Join('|', expectedScores), stored.GetProperty("LevelScoreString").GetString());
            Assert.Equal(string.Join('|', expectedStars), stored.GetProperty("LevelStarString").GetString());
            Assert.Equal(high[d].ToString(), stored.GetProperty("score").GetString());
        }
    }
}
