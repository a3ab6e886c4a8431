/*
 * Starts a server for a test through TestServer.StartAsync, sends it overlong texts, malformed
 * bodies, HEAD requests or bursts, and compares the replies; one theory calls SyncForm.CleanText
 * directly instead. Servers are not shared, so a request limit or log line used up in one test
 * does not reach the next. What a reply cannot show is read from the database through a second
 * store, or from the captured log. Requests whose status or headers matter go through s.Http,
 * since s.PostAsync hands back only the parsed JSON.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using OrchardLink.SyncServer.Storage;

namespace OrchardLink.SyncServer.Tests;

/// <summary>What the server does with input the game would not send, and with its cheap addresses.</summary>
public sealed class InputTests
{
    [Fact]
    public async Task Device_texts_too_long_or_holding_controls_are_cleaned_and_cut_never_refused()
    {
        await using var s = await TestServer.StartAsync();
        var id = Forms.NewId();
        // A 130-character name used to be refused at every start, leaving the device unactivated for good.
        var name = "\u202Eevil\u2028" + new string('n', 130);
        // Sent before the upload, while nothing is stored for the device, so the answer is exactly
        // type 0.
        var progress = Forms.Progress(id).With("PName", name).With("Ratio", "480\n800\u200F");
        Assert.Equal("""{"state":"success","type":0}""", (await s.PostAsync(progress)).GetRawText());
        var upload = Forms.Upload(id, 5, "3", "100").With("PName", name).With("Emails", new string('e', 300)).With("Ratio", "480\n800\u200F");
        Assert.Equal("""{"state":"success"}""", (await s.PostAsync(upload)).GetRawText());

        // The replies do not repeat these texts, so they are read back from the server's own file.
        await using var store = new SqliteProgressStore(Path.Combine(s.DataDir, "sync.db"));
        var d = Assert.Single(await store.ExportAsync(id, CancellationToken.None));
        // The two invisible characters go first, leaving 4 + 130 = 134 characters, and the cut to
        // MaxPName applies to what remains.
        Assert.Equal(("evil" + new string('n', 130))[..SyncForm.MaxPName], d.Info.PName);
        Assert.Equal(new string('e', SyncForm.MaxEmails), d.Info.Emails);
        // The line break is dropped, not turned into a space, so the two numbers join.
        Assert.Equal("480800", d.Info.Ratio);
    }

    /// <summary>
    /// The first text is one character in two UTF-16 units: with room for one unit, nothing is kept
    /// rather than half a pair. In the second, cutting to 3 before cleaning would leave "ab";
    /// cleaning first leaves "abc".
    /// </summary>
    [Theory]
    [InlineData("a surrogate pair is not split", "\U0001F34E", 1, "")]
    [InlineData("controls go before the cut", "\u0007ab\u2066c", 3, "abc")]
    public void Cleaning_keeps_whole_characters(string _, string text, int max, string expected) =>
        Assert.Equal(expected, SyncForm.CleanText(text, max));

    /// <summary>
    /// Rows are a label, a content type and a raw body. In the UTF-8 row, C3 opens a two-byte
    /// sequence that 28 cannot continue.
    /// </summary>
    public static readonly TheoryData<string, string, string> BadBodies = new()
    {
        { "a bad % escape", "application/x-www-form-urlencoded", "synctype=branddata&appId=30&phoneType=android&ver=%zz" },
        { "a cut % escape", "application/x-www-form-urlencoded", "synctype=branddata&appId=30&phoneType=android&ver=1%4" },
        { "invalid UTF-8", "application/x-www-form-urlencoded", "synctype=updatedata&appId=30&phoneType=android&phoneId=ab&PName=%C3%28" },
        { "an unknown charset", "application/x-www-form-urlencoded; charset=iso-8859-1", "synctype=branddata&appId=30&phoneType=android&ver=0" },
        { "a multipart body", "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"synctype\"\r\n\r\nbranddata\r\n--x--\r\n" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bodies_the_game_never_sends_are_refused_as_not_a_form(string why, string contentType, string body)
    {
        await using var s = await TestServer.StartAsync();
        // Raw bytes, because FormUrlEncodedContent would escape the body correctly and remove the
        // fault under test.
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var r = await s.Http.PostAsync("/", content);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Compared inside Assert.True so that a failure prints the row's label.
        Assert.True("""{"state":"error","error_type":11}""" == await r.Content.ReadAsStringAsync(), why);
    }

    [Fact]
    public async Task A_utf8_charset_and_plus_for_space_are_taken()
    {
        await using var s = await TestServer.StartAsync();
        using var content = new StringContent("synctype=branddata&appId=30&phoneType=android&ver=0");
        // Replaces the text/plain type StringContent sets; the charset in capitals must be
        // accepted too.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=UTF-8");
        using var r = await s.Http.PostAsync("/", content);
        Assert.StartsWith("""{"state":"success","type":""", await r.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/health")]
    [InlineData("/images/icon/orchard_pick.png")]
    public async Task Head_answers_as_get_without_a_body(string path)
    {
        await using var s = await TestServer.StartAsync();
        using var get = await s.Http.GetAsync(path);
        using var head = await s.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(get.Content.Headers.ContentType, head.Content.Headers.ContentType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Health_and_icons_are_counted_apart_from_the_sync_requests()
    {
        // Three requests are allowed, and the loop below spends exactly three.
        await using var s = await TestServer.StartAsync(extra: ["--rate-limit", "3"]);
        for (var i = 0; i < 3; i++) await s.PostAsync(Forms.Config(0));
        // The sync requests are used up; the monitor and the icons still answer.
        using (var health = await s.Http.GetAsync("/health")) Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        using (var icon = await s.Http.GetAsync("/images/icon/orchard_pick.png")) Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
        // A fourth sync request must fail, which proves the allowance was really spent when the
        // health check and icon answered.
        using var sync = await s.Http.PostAsync("/", new FormUrlEncodedContent(Forms.Config(0)));
        Assert.Equal(HttpStatusCode.TooManyRequests, sync.StatusCode);
    }

    [Fact]
    public async Task A_stream_of_refusals_logs_a_few_lines_then_counts()
    {
        await using var s = await TestServer.StartAsync();
        // Three times as many refusals as may be logged, so the count below shows that the surplus
        // wrote no such line.
        for (var i = 0; i < 3 * RefusalLog.LinesPerMinute; i++)
            await s.PostAsync(Forms.Config(0).With("appId", "31"));
        Assert.Equal(RefusalLog.LinesPerMinute, s.Log.Lines.Count(l => l.Contains("refused configuration request", StringComparison.Ordinal)));
    }
}
