/*
 * Sends sequences of uploads and progress requests to a server on each backend and checks what a
 * final progress request returns. The tables Cases and Refused hold the data: theory rows carry a
 * backend and a name, and the test looks the name up. Cases describes how gems, high score and
 * records merge; Refused describes forms that must leave the stored data untouched. Other tests
 * cover concurrent uploads, restarts, a newer schema and a failing database. Backends, Cases and
 * the row builders are also used by KnownLevelsTests, and Backends by KillTests, so a change here
 * alters those tests as well.
 */
using System.Text.Json;

namespace OrchardLink.SyncServer.Tests;

/// <summary>
/// What the server keeps from the uploads it gets, on SQLite and on PostgreSQL: nothing ever goes down, and a
/// fresh install cannot wipe the purse it has not restored yet.
/// </summary>
[Collection("postgres")]
public sealed class MergeTests(PostgresFixture pg)
{
    /// <summary>
    /// These names reach TestServer.StartAsync and are compared with "postgres" where a test needs
    /// its own database.
    /// </summary>
    public static readonly string[] Backends = ["sqlite", "postgres"];

    /// <summary>An upload (gems, star record, score record), or a progress request when Gems is null.</summary>
    public sealed record Step(int? Gems, string Stars = "", string Scores = "", int? Score = null);

    /// <summary>
    /// Without a score, the tests use the Forms.Upload overload that takes none; give one to claim
    /// a high score that differs from the sum of the levels.
    /// </summary>
    private static Step Up(int gems, string stars, string scores, int? score = null) => new(gems, stars, scores, score);
    /// <summary>
    /// A step with no gems, which the tests send as a progress request.
    /// </summary>
    private static readonly Step Answer = new((int?)null);

    /// <summary>
    /// The values expected once the steps have run in order. Stars and Scores are in short form and
    /// go through Forms.Full before the comparison.
    /// </summary>
    public sealed record Case(Step[] Steps, int Gems, int Score, string Stars, string Scores);

    /// <summary>
    /// The purse follows an upload that covers the stored levels, or the first upload after a
    /// progress answer; otherwise the stored gems stay. The high score is the larger of the stored
    /// and the sent one, the sent one held to the sum of the merged records. In the field-by-field
    /// case 150 and 140 are sent, so 150 stays although the merged levels add up to 230. With
    /// 382|382 stored and 200|200|200 sent the merged sum is 964: a claim of 764 is kept as it is,
    /// a claim of 2000 becomes 964.
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["first upload is stored"] = new([Up(5, "3|2", "100|200")], 5, 300, "3|2", "100|200"),
        ["a lower upload lowers nothing and sets the purse"] = new([Up(5, "3|2", "100|200"), Up(9, "1|1", "50|100")], 9, 300, "3|2", "100|200"),
        ["records merge field by field"] = new([Up(5, "3|0|1", "100|0|50"), Up(6, "1|2|1", "50|80|10")], 6, 150, "3|2|1", "100|80|50"),
        ["a fresh install's zeros keep the stored purse"] = new([Up(40, "3|3", "100|100"), Up(3, "0", "0")], 40, 200, "3|3", "100|100"),
        ["an upload missing a stored level keeps the purse"] = new([Up(40, "3|3", "100|100"), Up(7, "0|3", "0|120")], 40, 200, "3|3", "100|120"),
        ["after a progress answer the purse is taken"] = new([Up(40, "3|3", "100|100"), Answer, Up(43, "0", "0")], 43, 200, "3|3", "100|100"),
        ["a progress answer counts for one upload"] = new([Up(40, "3", "100"), Answer, Up(43, "0", "0"), Up(2, "0", "0")], 43, 100, "3", "100"),
        ["the star record reaches as far as the score record"] = new([Up(5, "3|0", "100|200")], 5, 300, "3|1", "100|200"),
        // A client keeps the high score it learnt for the whole run: its upload is never refused for it.
        ["a score above the upload's levels is kept, its levels too"] =
            new([Up(5, "3|3", "382|382"), Up(9, "1|1|1", "200|200|200", score: 764)], 9, 764, "3|3|1", "382|382|200"),
        ["the high score is held to the merged records' sum"] = new([Up(5, "3|3", "100|100", score: 5000)], 5, 200, "3|3", "100|100"),
        ["a score above the levels sent is held to the merged records, not to the levels sent"] =
            new([Up(5, "3|3", "382|382"), Up(9, "1|1|1", "200|200|200", score: 2000)], 9, 964, "3|3|1", "382|382|200"),
        ["a score within the levels sent keeps a higher stored one"] =
            new([Up(5, "3|3", "300|300"), Up(6, "1|1|1", "100|100|100", score: 300)], 6, 600, "3|3|1", "300|300|100"),
        ["a progress request before any upload stores nothing"] = new([Answer, Up(3, "0", "0"), Up(8, "2", "90")], 8, 90, "2", "90"),
    };

    /// <summary>
    /// Pairs the backends with the case names; passing the name rather than the Case makes a
    /// failing row say which rule broke.
    /// </summary>
    public static IEnumerable<object[]> MergeCases() =>
        from b in Backends from name in Cases.Keys select new object[] { b, name };

    [SkippableTheory]
    [MemberData(nameof(MergeCases))]
    public async Task Uploads_merge_without_lowering(string backend, string name)
    {
        var c = Cases[name];
        await using var server = await TestServer.StartAsync(backend, pg);
        var id = Forms.NewId();
        // One request at a time, because the outcome depends on the order: a progress answer
        // changes what the next upload may do to the purse.
        foreach (var step in c.Steps)
        {
            // Null gems mean a progress request. An explicit score needs the longer overload,
            // which is given records already filled out by Forms.Full.
            var reply = step.Gems is { } gems
                ? await server.PostAsync(step.Score is { } score
                    ? Forms.Upload(id, gems, score, Forms.Full(step.Stars), Forms.Full(step.Scores))
                    : Forms.Upload(id, gems, step.Stars, step.Scores))
                : await server.PostAsync(Forms.Progress(id));
            Assert.Equal("success", reply.GetProperty("state").GetString());
        }
        // This read is itself a progress request and would open the purse to a following upload,
        // so it comes after the last step.
        var stored = await server.PostAsync(Forms.Progress(id));
        // Type 2 is the answer that carries stored progress; type 0 is the answer when there is
        // none.
        Assert.Equal(2, stored.GetProperty("type").GetInt32());
        Assert.Equal(c.Gems, stored.GetProperty("Gems").GetInt32());
        // The score travels as a JSON string while Gems is a number, and the test pins that
        // difference.
        Assert.Equal(JsonValueKind.String, stored.GetProperty("score").ValueKind);
        Assert.Equal(c.Score.ToString(), stored.GetProperty("score").GetString());
        Assert.Equal(Forms.Full(c.Stars), stored.GetProperty("LevelStarString").GetString());
        Assert.Equal(Forms.Full(c.Scores), stored.GetProperty("LevelScoreString").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(BackendCases))]
    public async Task Progress_request_of_an_unknown_device_activates_with_nothing(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, pg);
        var reply = await server.PostAsync(Forms.Progress(Forms.NewId()));
        // The raw text is compared, so an extra field in the reply would fail too.
        Assert.Equal("""{"state":"success","type":0}""", reply.GetRawText());
    }

    public static IEnumerable<object[]> BackendCases() => Backends.Select(b => new object[] { b });

    [SkippableTheory]
    [MemberData(nameof(BackendCases))]
    public async Task Data_is_kept_apart_per_platform(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, pg);
        var id = Forms.NewId();
        // One id under two phone types: the iphone request must find nothing, and the android
        // request then proves that the upload was stored at all.
        await server.PostAsync(Forms.Upload(id, 5, 100, Forms.Full("3"), Forms.Full("100"), phoneType: "android"));
        Assert.Equal(0, (await server.PostAsync(Forms.Progress(id, phoneType: "iphone"))).GetProperty("type").GetInt32());
        Assert.Equal(2, (await server.PostAsync(Forms.Progress(id, phoneType: "android"))).GetProperty("type").GetInt32());
    }

    // Many uploads of one device at once, each with its own values: every stored field is the largest sent.
    [SkippableTheory]
    [MemberData(nameof(BackendCases))]
    public async Task Racing_uploads_never_lose_the_higher_values(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, pg);
        const int uploads = 32, levels = 12;
        var id = Forms.NewId();
        // Gives 1 to 97, never zero, so an upload has a score at every level. The factors spread
        // the highs over different uploads: upload 5 has 89 at level 0 but 3 at level 1.
        int Score(int i, int k) => (i * 37 + k * 11) % 97 + 1;
        // Gives 0 to 3, so some levels are sent with a score and no star.
        int Stars(int i, int k) => (i + k) % 4;
        var forms = Enumerable.Range(0, uploads).Select(i =>
        {
            var scores = string.Join('|', Enumerable.Range(0, levels).Select(k => Score(i, k)));
            var stars = string.Join('|', Enumerable.Range(0, levels).Select(k => Stars(i, k)));
            // The high score sent is the sum of that upload's own levels, and the gems differ per
            // upload, from 10 to 41.
            return Forms.Upload(id, 10 + i, Forms.Record(scores).Sum(), Forms.Full(stars), Forms.Full(scores));
        }).ToList();
        // The requests are started together so that their merges overlap on the same device.
        var replies = await Task.WhenAll(forms.Select(f => server.PostAsync(f)));
        Assert.All(replies, r => Assert.Equal("success", r.GetProperty("state").GetString()));

        var stored = await server.PostAsync(Forms.Progress(id));
        var wantScores = Enumerable.Range(0, levels).Select(k => Enumerable.Range(0, uploads).Max(i => Score(i, k)));
        // A level with a score holds at least one star, hence the floor of 1; with 32 uploads each
        // level reaches 3 anyway.
        var wantStars = Enumerable.Range(0, levels).Select(k => Math.Max(1, Enumerable.Range(0, uploads).Max(i => Stars(i, k))));
        Assert.Equal(Forms.Full(string.Join('|', wantScores)), stored.GetProperty("LevelScoreString").GetString());
        Assert.Equal(Forms.Full(string.Join('|', wantStars)), stored.GetProperty("LevelStarString").GetString());
        // The largest sum one upload sent, not the sum of the best levels, which come from
        // different uploads.
        var wantHigh = forms.Max(f => int.Parse(f.Single(x => x.Key == "score").Value));
        Assert.Equal(wantHigh.ToString(), stored.GetProperty("score").GetString());
        // Every upload carries all the levels, so whichever came last set the purse.
        Assert.InRange(stored.GetProperty("Gems").GetInt32(), 10, 10 + uploads - 1);
    }

    // The schema is created on the first start, kept on the next, and a database from a newer server is left alone.
    [SkippableTheory]
    [MemberData(nameof(BackendCases))]
    public async Task Restart_keeps_the_data_and_a_newer_schema_is_refused(string backend)
    {
        // The starts below share this directory and database; the data and the altered version
        // must carry over from one to the next.
        var dir = Directory.CreateTempSubdirectory("orchard-schema-").FullName;
        var postgres = backend == "postgres" ? pg.NewDatabase() : null;
        try
        {
            var id = Forms.NewId();
            // The block disposes the first server before the second opens the same database.
            await using (var first = await TestServer.StartAsync(postgres, dir))
                await first.PostAsync(Forms.Upload(id, 12, "3|2", "150|90"));
            await using (var second = await TestServer.StartAsync(postgres, dir))
                Assert.Equal(12, (await second.PostAsync(Forms.Progress(id))).GetProperty("Gems").GetInt32());

            // Opened beside the server's store and without SQLite pooling, so that no handle to
            // the file outlives the block.
            await using (System.Data.Common.DbConnection c = postgres != null
                             ? new Npgsql.NpgsqlConnection(postgres)
                             : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "sync.db") + ";Pooling=false"))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                // One above whatever version the server wrote, so the test holds when the schema
                // number changes.
                cmd.CommandText = "UPDATE schema_version SET version = version + 1";
                Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
            }
            // The refusal comes from the start itself, before a request could be served.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(postgres, dir));
            Assert.Contains("newer than this server", e.Message);
        }
        finally
        {
            // Pooled connections keep the file open, which can make deleting the directory fail on
            // Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // A storage fault is no answer (the game stays as it was and asks again later), never an error reply.
    [SkippableTheory]
    [MemberData(nameof(BackendCases))]
    public async Task A_storage_fault_is_answered_503_and_logged(string backend)
    {
        var postgres = backend == "postgres" ? pg.NewDatabase() : null;
        await using var server = await TestServer.StartAsync(postgres);
        // The table is dropped under a running server, after its start has created the schema.
        await using (System.Data.Common.DbConnection c = postgres != null
                         ? new Npgsql.NpgsqlConnection(postgres)
                         : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.DataDir, "sync.db") + ";Pooling=false"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE devices";
            await cmd.ExecuteNonQueryAsync();
        }
        // The form is valid, so the failure comes from the storage and not from the form checks.
        // The reply has no JSON to parse, hence s.Http's plain response.
        using var r = await server.Http.PostAsync("/", new FormUrlEncodedContent(Forms.Upload(Forms.NewId(), 5, "3", "100")));
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.Empty(await r.Content.ReadAsByteArrayAsync());
        Assert.Single(server.Log.Lines, l => l.Contains("storage: UploadRequest failed", StringComparison.Ordinal));
    }

    // ---- refusals ------------------------------------------------------------------------------------------

    private const string Email = "player@example.com";

    // Each refused form would raise the stored values if it were taken.
    private static KeyValuePair<string, string>[] Better(string id) =>
        Forms.Upload(id, 999, 1000, Forms.Full("3|3|3"), Forms.Full("500|400|100"), emails: Email);

    /// <summary>
    /// Maps a name to a form builder and the error expected. The builder takes the id because the
    /// test makes a new one per run. Most entries change one field of Better, so the error points
    /// at that field. Several sit just past a limit: 2147483648 is one more than an int holds, and
    /// Forms.Full("0") + "|0" makes 101 fields. "1e3" equals the valid score of 1000, so it is the
    /// notation that is refused.
    /// </summary>
    public static readonly Dictionary<string, (Func<string, KeyValuePair<string, string>[]> Form, int Error)> Refused = new()
    {
        ["unknown synctype"] = (id => Better(id).With("synctype", "updatedata2"), ErrorType.Synctype),
        ["no synctype"] = (id => Better(id).With("synctype", null), ErrorType.Synctype),
        ["other appId"] = (id => Better(id).With("appId", "31"), ErrorType.AppId),
        ["unknown phoneType"] = (id => Better(id).With("phoneType", "windows"), ErrorType.PhoneType),
        ["no phoneId"] = (id => Better(id).With("phoneId", null), ErrorType.PhoneId),
        ["phoneId too long"] = (id => Better(id).With("phoneId", id + new string('a', 120)), ErrorType.PhoneId),
        ["phoneId with a space"] = (id => Better(id).With("phoneId", id + " "), ErrorType.PhoneId),
        ["negative gems"] = (id => Better(id).With("gems", "-1"), ErrorType.Gems),
        ["fractional gems"] = (id => Better(id).With("gems", "1.5"), ErrorType.Gems),
        ["gems past 32 bits"] = (id => Better(id).With("gems", "2147483648"), ErrorType.Gems),
        ["gems past the purse cap"] = (id => Better(id).With("gems", "10000001"), ErrorType.Gems),
        ["empty gems"] = (id => Better(id).With("gems", ""), ErrorType.Gems),
        ["gems sent twice"] = (id => [.. Better(id), new("gems", "5")], ErrorType.Gems),
        ["score in exponent form"] = (id => Better(id).With("score", "1e3"), ErrorType.Score),
        ["a star above 3"] = (id => Better(id).With("lStarString", Forms.Full("4")), ErrorType.StarRecord),
        ["a star record of 101 fields"] = (id => Better(id).With("lStarString", Forms.Full("0") + "|0"), ErrorType.StarRecord),
        ["a star record with an empty field"] = (id => Better(id).With("lStarString", "1||2"), ErrorType.StarRecord),
        ["a star record with a signed field"] = (id => Better(id).With("lStarString", "+1|2"), ErrorType.StarRecord),
        ["a level score over the cap"] = (id => Better(id).With("lScoreString", "1000001"), ErrorType.ScoreRecord),
        ["no score record"] = (id => Better(id).With("lScoreString", null), ErrorType.ScoreRecord),
        ["a progress request with a record"] = (id => [.. Forms.Progress(id, emails: Email), new("lStarString", Forms.Full("3"))], ErrorType.StarRecord),
        ["a configuration request without ver"] = (id => Forms.Config(0).With("ver", null), ErrorType.Ver),
    };

    public static IEnumerable<object[]> RefusedCases() =>
        from b in Backends from name in Refused.Keys select new object[] { b, name };

    [SkippableTheory]
    [MemberData(nameof(RefusedCases))]
    public async Task Malformed_forms_are_refused_change_nothing_and_log_one_line(string backend, string name)
    {
        var (form, error) = Refused[name];
        await using var server = await TestServer.StartAsync(backend, pg);
        var id = Forms.NewId();
        // Stored values lower than those of Better throughout, so a form wrongly taken would show
        // in the comparison below.
        await server.PostAsync(Forms.Upload(id, 10, "2|1", "100|50"));
        var before = (await server.PostAsync(Forms.Progress(id))).GetRawText();
        // Lines logged up to here belong to the start and the valid requests and are skipped
        // later.
        var logged = server.Log.Lines.Count;

        var reply = await server.PostAsync(form(id));

        // With two dollar signs, single braces are literal and the doubled ones insert the error
        // number.
        Assert.Equal($$"""{"state":"error","error_type":{{error}}}""", reply.GetRawText());
        // Comparing the whole reply catches a change in any field it carries.
        Assert.Equal(before, (await server.PostAsync(Forms.Progress(id))).GetRawText());
        var lines = server.Log.Lines.Skip(logged).Where(l => l.Contains("refused", StringComparison.Ordinal)).ToList();
        // Exactly one line per refusal, and it must reveal neither the device id nor the email,
        // even where the bad value contains the id.
        var line = Assert.Single(lines);
        Assert.DoesNotContain(id, line);
        Assert.DoesNotContain(Email, line);
    }
}
