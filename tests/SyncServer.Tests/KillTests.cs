/*
 * Runs the server as a separate process, because one inside the test process could not be killed
 * without ending the test. Forty devices upload growing records at once while the test notes the
 * last level answered "success" for each; then the process is killed and a second one starts on
 * the same directory and database. The stored records are read back and must reach at least the
 * noted levels. StartAsync serves both launches and returns once the server has printed its
 * address.
 */
using System.Diagnostics;

namespace OrchardLink.SyncServer.Tests;

/// <summary>A server killed outright in the middle of uploads keeps every upload it answered "success".</summary>
[Collection("postgres")]
public sealed class KillTests(PostgresFixture pg)
{
    public static IEnumerable<object[]> BackendCases() => MergeTests.Backends.Select(b => new object[] { b });

    [SkippableTheory]
    [MemberData(nameof(BackendCases))]
    public async Task Every_upload_answered_success_is_there_after_kill_9_and_a_restart(string backend)
    {
        // Null selects SQLite, whose file lives in the data directory; both launches must get the
        // same two values to find the data again.
        var postgres = backend == "postgres" ? pg.NewDatabase() : null;
        var dir = Directory.CreateTempSubdirectory("orchard-kill-").FullName;
        try
        {
            const int devices = 40;
            var ids = Enumerable.Range(0, devices).Select(_ => Forms.NewId()).ToArray();
            // Per device, the highest level whose upload was answered: each upload adds one level of score 100.
            var answered = new int[devices];
            var (server, http) = await StartAsync(dir, postgres);
            using var stop = new CancellationTokenSource();
            var senders = Enumerable.Range(0, devices).Select(d => Task.Run(async () =>
            {
                // Level 3, for example, sends scores "100|100|100", stars "3|3|3" and a high score
                // of 300, so the number of leading 100s tells which upload was stored.
                for (var level = 1; level <= 100 && !stop.IsCancellationRequested; level++)
                {
                    var scores = string.Join('|', Enumerable.Repeat(100, level));
                    var stars = string.Join('|', Enumerable.Repeat(3, level));
                    try
                    {
                        using var r = await http.PostAsync("/", new FormUrlEncodedContent(Forms.Upload(ids[d], 5, 100 * level, stars, scores)));
                        // Noted only after the whole reply has been read. A task writes its own
                        // slot alone, so the array needs no lock.
                        if (await r.Content.ReadAsStringAsync() == """{"state":"success"}""") answered[d] = level;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return; }
                }
            })).ToArray();
            await Task.Delay(1500);
            server.Kill(entireProcessTree: true); // SIGKILL: no shutdown, no checkpoint
            await server.WaitForExitAsync();
            stop.Cancel();
            // The senders must have ended before their client is disposed and the array is read.
            await Task.WhenAll(senders);
            server.Dispose();
            http.Dispose();
            // The sum must pass 40, an average of more than one answered level per device;
            // otherwise the kill hit hardly any uploads.
            Assert.True(answered.Sum() > devices, "the run was too short to mean anything");

            (server, http) = await StartAsync(dir, postgres);
            try
            {
                for (var d = 0; d < devices; d++)
                {
                    using var r = await http.PostAsync("/", new FormUrlEncodedContent(Forms.Progress(ids[d])));
                    var stored = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
                    // Type 0 counts as zero levels only where nothing was answered. Otherwise the
                    // record must be there, and "100|100|0" counts as 2.
                    var held = answered[d] == 0 && stored.GetProperty("type").GetInt32() == 0 ? 0
                        : stored.GetProperty("LevelScoreString").GetString()!.Split('|').TakeWhile(v => v == "100").Count();
                    // More than was answered is fine: the kill can fall between the commit and the
                    // reply.
                    Assert.True(held >= answered[d], $"device {d}: {answered[d]} levels answered, {held} held after the restart");
                }
            }
            finally
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
                server.Dispose();
                http.Dispose();
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static async Task<(Process, HttpClient)> StartAsync(string dir, string? postgres)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0" })
            psi.ArgumentList.Add(a);
        if (postgres != null)
        {
            psi.ArgumentList.Add("--postgres");
            psi.ArgumentList.Add(postgres);
        }
        var p = Process.Start(psi)!;
        string? address = null;
        // Also ends when the output closes, so a server that dies at startup fails the assertion
        // below instead of hanging the test.
        while (address == null && await p.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("listening on ", StringComparison.Ordinal)) address = line["listening on ".Length..];
        Assert.NotNull(address);
        // Drained, so the server never blocks on a full pipe.
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        // A timeout surfaces as TaskCanceledException, which the senders treat as the end of their
        // run.
        return (p, new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(10) });
    }
}
