/*
 * Exercises the server over HTTP apart from the merge rules: the configuration reply and its
 * reload, icon files, body and rate limits, ids that are never stored, and TLS. Each test starts
 * its own TestServer with a new data folder, then changes files in that folder or posts forms and
 * checks replies, log lines or the store. TestServer turns the rate limit off by default, so only
 * the test that sets one can meet it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using OrchardLink.SyncServer.Storage;

namespace OrchardLink.SyncServer.Tests;

/// <summary>The server's addresses other than the merge: configuration, icons, limits, shared ids, TLS.</summary>
public sealed class ServerTests
{
    /// <summary>
    /// Writes the text as given, valid or not. Callers must pass a step not used before in the same
    /// test, because two edits with one time stamp could look like the same file to the server.
    /// </summary>
    private static async Task WriteConfig(TestServer s, string json, int step)
    {
        var path = Path.Combine(s.DataDir, "config.json");
        await File.WriteAllTextAsync(path, json);
        // Each edit gets its own time stamp, as an editor's save a moment later would.
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(step));
    }

    /// <summary>
    /// Doubled braces insert values and single ones are literal JSON. The icon name goes in
    /// unescaped, so it must not contain quotes or backslashes. The reload test edits this text
    /// with Replace, so changing the spacing of "TuiRate": 7, for instance, would turn that bad
    /// edit into a valid file.
    /// </summary>
    private static string Config(int updateVer, string tuiIcon) => $$"""
        { "CongfigVersion": 4, "updateVer": {{updateVer}}, "iosid": "1234567", "Submit_Cha": 2, "InAdShow": 1, "TuiRate": 7,
          "TuiIcon": "{{tuiIcon}}", "TuiAppId": "orchard.pick", "IAd_Show": 0, "IAd_Unit": "", "FlowTuiIcon": "berry_dash",
          "FlowTuiAppleId": "berry.dash" }
        """;

    [Fact]
    public async Task Configuration_reply_has_every_key_with_the_type_the_game_reads()
    {
        await using var s = await TestServer.StartAsync();
        await WriteConfig(s, Config(3, "orchard_pick"), 1);
        var reply = await s.PostAsync(Forms.Config(0));
        var kinds = new Dictionary<string, JsonValueKind>
        {
            ["state"] = JsonValueKind.String, ["type"] = JsonValueKind.Number, ["CongfigVersion"] = JsonValueKind.Number,
            ["iosid"] = JsonValueKind.String, ["updateVer"] = JsonValueKind.Number, ["Submit_Cha"] = JsonValueKind.Number,
            ["InAdShow"] = JsonValueKind.Number, ["TuiRate"] = JsonValueKind.Number, ["TuiIcon"] = JsonValueKind.String,
            ["TuiAppId"] = JsonValueKind.String, ["IAd_Show"] = JsonValueKind.Number, ["IAd_Unit"] = JsonValueKind.String,
            ["FlowTuiIcon"] = JsonValueKind.String, ["FlowTuiAppleId"] = JsonValueKind.String,
        };
        // Both sides are sorted, so a missing or an extra key fails while the order of keys does
        // not matter.
        Assert.Equal(kinds.Keys.Order(), reply.EnumerateObject().Select(p => p.Name).Order());
        foreach (var p in reply.EnumerateObject()) Assert.Equal(kinds[p.Name], p.Value.ValueKind);
        Assert.Equal(1, reply.GetProperty("type").GetInt32());
        // This is the number a game's ver is matched against: ver 0 gets the full reply and ver 3
        // the short one below, while CongfigVersion is 4 in both.
        Assert.Equal(3, reply.GetProperty("updateVer").GetInt32());

        // A game that already holds this version is told so and given nothing else.
        Assert.Equal("""{"state":"success","type":0,"CongfigVersion":4}""", (await s.PostAsync(Forms.Config(3))).GetRawText());
    }

    [Fact]
    public async Task Configuration_file_is_reloaded_and_a_bad_edit_keeps_the_last_good_one()
    {
        await using var s = await TestServer.StartAsync();
        // Asks with ver 0, which differs from every updateVer used here, so the reply is the full
        // one; the short reply has no TuiIcon and GetProperty would throw.
        async Task<string> Icon() => (await s.PostAsync(Forms.Config(0))).GetProperty("TuiIcon").GetString()!;
        int Refusals() => s.Log.Lines.Count(l => l.Contains("config.json refused", StringComparison.Ordinal));

        Assert.Equal("orchard_pick", await Icon()); // the sample a new data folder starts with
        await WriteConfig(s, Config(2, "berry_dash"), 1);
        Assert.Equal("berry_dash", await Icon());

        // Step 1 went to the good edit above. The five bad edits take 2 to 6, which leaves 7 for
        // the last good one.
        var step = 2;
        foreach (var bad in new[]
                 {
                     "{ \"updateVer\": 5, ", // cut off mid-save
                     Config(5, "../x"), // an icon name that is a path
                     Config(5, "https:__x").Replace("\"TuiRate\": 7", "\"TuiRate\": 70"), // rate outside 0..10
                     Config(5, "x").Replace("\"InAdShow\": 1", "\"InAdShow\": \"1\""), // wrong type
                     Config(5, "x").Replace("\"IAd_Show\": 0", "\"IAd_Show\": 0, \"Extra\": 1"), // unknown key
                 })
        {
            // Counted before the edit, because refusals add up over the loop. Asking for the icon
            // twice then shows that the second request neither takes the bad file nor logs it
            // again.
            var before = Refusals();
            await WriteConfig(s, bad, step++);
            Assert.Equal("berry_dash", await Icon());
            Assert.Equal("berry_dash", await Icon());
            Assert.Equal(before + 1, Refusals()); // once per edit, not once per request
        }
        // A good file must be taken even after a run of refused ones, so a refusal may not stop
        // the server from looking again.
        await WriteConfig(s, Config(6, "orchard_pick"), step);
        Assert.Equal("orchard_pick", await Icon());
    }

    [Fact]
    public async Task Icons_are_served_from_the_icons_folder()
    {
        await using var s = await TestServer.StartAsync();
        using var r = await s.Http.GetAsync("/images/icon/orchard_pick.png");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("image/png", r.Content.Headers.ContentType?.MediaType);
        var bytes = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(s.DataDir, "icons", "orchard_pick.png")), bytes);
        // The first four bytes of the PNG signature, to show that the sample icon is a real image
        // and not just any file returned unchanged.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    /// <summary>
    /// The separators are percent-encoded (%2F is a slash, %5C a backslash) so that the name stays
    /// one path segment and the client does not resolve the dots before sending. The other names
    /// miss the plain form in small ways: no extension, an upper-case one, a NUL, a space, or a
    /// file that does not exist.
    /// </summary>
    public static TheoryData<string> HostileIconNames() =>
    [
        "..%2Fconfig.json", "..%2Fsync.db", "%2E%2E%2Fconfig.json", "a%2Fb.png", "..%5Csync.db", "..png", ".png",
        "orchard_pick", "orchard_pick.PNG", "orchard_pick.png%00", "%00.png", "nothere.png", "orchard%20pick.png",
    ];

    [Theory]
    [MemberData(nameof(HostileIconNames))]
    public async Task Icon_names_other_than_plain_png_names_are_not_found(string name)
    {
        await using var s = await TestServer.StartAsync();
        await File.WriteAllTextAsync(Path.Combine(s.DataDir, "secret.png"), "not for clients");
        using var r = await s.Http.GetAsync("/images/icon/" + name);
        // Kestrel itself turns away a NUL in the path; every other name reaches the icon route and is not found.
        Assert.Contains(r.StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.BadRequest });
        // The empty body matters as much as the status: nothing from a file may come back with the
        // refusal.
        Assert.Empty(await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_body_over_the_limit_or_not_a_form_is_refused_and_the_server_goes_on()
    {
        await using var s = await TestServer.StartAsync();
        var id = Forms.NewId();
        // The record itself is valid and the id is new, so the progress request at the end can
        // show that no part of the oversized form was stored.
        var big = Forms.Upload(id, 5, "3", "100").With("PName", new string('p', 20_000));
        Assert.Equal("""{"state":"error","error_type":11}""", (await s.PostAsync(big)).GetRawText());
        using var json = await s.Http.PostAsync("/", new StringContent("{\"synctype\":\"branddata\"}", Encoding.UTF8, "application/json"));
        Assert.Equal("""{"state":"error","error_type":11}""", await json.Content.ReadAsStringAsync());
        // One line for the oversized body and one for the JSON body; both are refused with the
        // same error_type 11.
        Assert.Equal(2, s.Log.Lines.Count(l => l.Contains("refused request", StringComparison.Ordinal)));
        Assert.Equal(0, (await s.PostAsync(Forms.Progress(id))).GetProperty("type").GetInt32());
    }

    [Fact]
    public async Task Network_check_and_health_answer()
    {
        await using var s = await TestServer.StartAsync();
        using var head = await s.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        using var health = await s.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("""{"state":"ok"}""", await health.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Requests_over_the_per_address_limit_get_no_answer()
    {
        // TestServer puts its own "--rate-limit 0" first, so this later value has to win. The
        // argument is named because a plain string here would be taken as the database or the
        // folder.
        await using var s = await TestServer.StartAsync(extra: ["--rate-limit", "3"]);
        for (var i = 0; i < 3; i++) await s.PostAsync(Forms.Config(0));
        // The fourth request is sent without PostAsync, which would fail on any status but 200.
        using var r = await s.Http.PostAsync("/", new FormUrlEncodedContent(Forms.Config(0)));
        Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        Assert.Single(s.Log.Lines, l => l.Contains("rate limit", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("vnwy344")]
    public async Task Shared_ids_are_answered_and_never_stored(string id)
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal("""{"state":"success"}""", (await s.PostAsync(Forms.Upload(id, 50, "3|3", "100|100"))).GetRawText());
        Assert.Equal("""{"state":"success","type":0}""", (await s.PostAsync(Forms.Progress(id))).GetRawText());
        // The replies alone cannot prove that nothing was stored, since type 0 might be answered
        // regardless. So the test opens the server's database file itself and expects all counts
        // to be zero.
        await using var store = new SqliteProgressStore(Path.Combine(s.DataDir, "sync.db"));
        Assert.Equal(new StoreStats(0, 0, 0), await store.StatsAsync(CancellationToken.None));
    }

    [Fact]
    public async Task Tls_is_served_with_a_kestrel_certificate()
    {
        var dir = Directory.CreateTempSubdirectory("orchard-tls-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            // The server is reached by IP address, so the certificate names the loopback address
            // as an IP entry rather than a DNS name.
            san.AddIpAddress(IPAddress.Loopback);
            req.CertificateExtensions.Add(san.Build());
            using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var pfx = Path.Combine(dir, "server.pfx");
            await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, "test-only"));

            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder with its certificate.
            await using var s = await TestServer.StartAsync(extra:
            [
                "--Kestrel:Endpoints:Https:Url", "https://127.0.0.1:0",
                "--Kestrel:Endpoints:Https:Certificate:Path", pfx,
                "--Kestrel:Endpoints:Https:Certificate:Password", "test-only",
            ]);
            // TestServer also passes a plain http address through --urls; Kestrel's configured
            // endpoints replace it. Its search for "http" matches https as well, so this check is
            // what proves that TLS is in use.
            Assert.StartsWith("https://", s.BaseAddress);
            var thumb = cert.Thumbprint;
            // The client inside TestServer would reject a self-signed certificate, so this one
            // accepts exactly the certificate made above, by thumbprint, and no other.
            using var http = new HttpClient(new SocketsHttpHandler
            {
                SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c != null && new X509Certificate2(c).Thumbprint == thumb },
            })
            { BaseAddress = new Uri(s.BaseAddress) };
            using var r = await http.PostAsync("/", new FormUrlEncodedContent(Forms.Config(0)));
            Assert.Equal("success", JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("state").GetString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
