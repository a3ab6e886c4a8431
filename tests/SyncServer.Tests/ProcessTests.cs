/*
 * Starts the built server DLL with dotnet and judges it from outside, by its exit code, output and
 * HTTP answers. A server that keeps running is started from Dotnet's start info; the test reads
 * its output up to the "listening on" line to learn the port, then sends requests. Commands that
 * end by themselves go through RunAsync. A server and the operator commands share one temporary
 * data directory, which is deleted only after the server has exited.
 */
using System.Diagnostics;
using System.Text.Json;

namespace OrchardLink.SyncServer.Tests;

/// <summary>The server as its own process, as the game's tests and an operator start it.</summary>
public sealed class ProcessTests
{
    /// <summary>
    /// Expected beside the test assembly, so the build has to put the server's DLL there.
    /// </summary>
    private static readonly string ServerDll = Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll");

    private static ProcessStartInfo Dotnet(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The DLL must come first: dotnet hands what follows it to the program.
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        using var p = Process.Start(Dotnet(args))!;
        // Both reads start before the wait, because a child blocked on a full pipe would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task Started_as_a_process_it_serves_and_the_operator_commands_read_what_it_stored()
    {
        var dir = Directory.CreateTempSubdirectory("orchard-proc-").FullName;
        using var server = Process.Start(Dotnet("--urls", "http://127.0.0.1:0", "--data-dir", dir))!;
        try
        {
            // The server prints "listening on URL" once Kestrel has its port.
            string? address = null;
            while (address == null && await server.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal)) address = line["listening on ".Length..];
            Assert.NotNull(address);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            var id = Forms.NewId();
            foreach (var form in new[] { Forms.Upload(id, 12, "3|2", "150|90"), Forms.Upload(id, 14, "1|3|1", "100|95|40") })
                (await http.PostAsync("/", new FormUrlEncodedContent(form))).EnsureSuccessStatusCode();

            var stats = await RunAsync("stats", "--data-dir", dir);
            Assert.Equal(0, stats.Code);
            var s = JsonDocument.Parse(stats.Out).RootElement;
            // The second upload repeats levels 1 and 2 and adds level 3, so three levels are
            // cleared, not five.
            Assert.Equal((1, 2, 3), (s.GetProperty("devices").GetInt32(), s.GetProperty("uploads").GetInt32(), s.GetProperty("levelsCleared").GetInt32()));

            var export = await RunAsync("export", id, "--data-dir", dir);
            Assert.Equal(0, export.Code);
            var d = Assert.Single(JsonDocument.Parse(export.Out).RootElement.EnumerateArray());
            Assert.Equal(id, d.GetProperty("phoneId").GetString());
            Assert.Equal(14, d.GetProperty("gems").GetInt32());
            // 240 is the first upload's 150 + 90. The second's levels add up to 235 and the merged
            // ones to 285, so the score is not recomputed from the merged levels.
            Assert.Equal(240, d.GetProperty("score").GetInt32());
            // Stars and scores are merged level by level, keeping the better: level 1 keeps 3
            // stars and 150 from the first upload, level 2 takes 3 and 95 from the second.
            Assert.Equal(Forms.Full("3|3|1"), d.GetProperty("LevelStarString").GetString());
            Assert.Equal(Forms.Full("150|95|40"), d.GetProperty("LevelScoreString").GetString());

            // An unknown device gives exit code 1 but still prints valid JSON, an empty array.
            var missing = await RunAsync("export", "no-such-device", "--data-dir", dir);
            Assert.Equal(1, missing.Code);
            Assert.Equal("[]", missing.Out.Trim());
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Stopped_by_its_service_manager_it_logs_the_refusals_it_was_still_counting()
    {
        var dir = Directory.CreateTempSubdirectory("orchard-proc-").FullName;
        // With a rate limit of 0 the burst of posts below is not turned away; a 429 would fail the
        // test.
        using var server = Process.Start(Dotnet("--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0"))!;
        try
        {
            string? address = null;
            while (address == null && await server.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal)) address = line["listening on ".Length..];
            Assert.NotNull(address);
            // A third of these refusals get log lines of their own and the rest are only counted:
            // were LinesPerMinute 10, 30 posts would leave 20 for the closing line.
            using (var http = new HttpClient { BaseAddress = new Uri(address) })
                for (var i = 0; i < 3 * RefusalLog.LinesPerMinute; i++)
                    (await http.PostAsync("/", new FormUrlEncodedContent(Forms.Config(0).With("appId", "31")))).EnsureSuccessStatusCode();
            // Reading starts before the signal, so the pipe stays drained and the lines written
            // during shutdown are caught.
            var rest = server.StandardOutput.ReadToEndAsync();
            // What systemd sends on stop, well within the minute the count was for.
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString()])) await term.WaitForExitAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await server.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, server.ExitCode);
            Assert.Contains("refused " + 2 * RefusalLog.LinesPerMinute + " more requests in the last minute", await rest);
        }
        finally
        {
            // Needed only if the test failed before the server stopped by itself.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Bad_options_end_with_a_message_not_a_trace()
    {
        var r = await RunAsync("--rate-limit", "lots", "--data-dir", Path.GetTempPath());
        Assert.Equal(2, r.Code);
        Assert.Contains("--rate-limit", r.Err);
        // Frames of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", r.Err);
    }
}
