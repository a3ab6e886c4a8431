using System.Data.Common;

namespace OrchardLink.SyncServer.Tests;

/// <summary>
/// The SQLite writer remembers what the file holds so that an upload writes only the levels it raises; PostgreSQL
/// merges inside its one statement. Either way: the same merges whether the server has just started or not, and
/// nothing taken for stored of an upload that did not commit.
/// </summary>
[Collection("postgres")]
public sealed class KnownLevelsTests(PostgresFixture pg)
{
    public static IEnumerable<object[]> MergeCases() => MergeTests.MergeCases();

    public static IEnumerable<object[]> BackendCases() => MergeTests.Backends.Select(b => new object[] { b });

    // Every step on a freshly started server: what it knows of the device is then read from the database.
    [SkippableTheory]
    [MemberData(nameof(MergeCases))]
    public async Task Merges_are_the_same_when_the_server_restarts_before_every_request(string backend, string name)
    {
        var c = MergeTests.Cases[name];
        var postgres = backend == "postgres" ? pg.NewDatabase() : null;
        var dir = Directory.CreateTempSubdirectory("orchard-known-").FullName;
        try
        {
            var id = Forms.NewId();
            foreach (var step in c.Steps)
            {
                await using var server = await TestServer.StartAsync(postgres, dir);
                var reply = step.Gems is { } gems
                    ? await server.PostAsync(step.Score is { } score
                        ? Forms.Upload(id, gems, score, Forms.Full(step.Stars), Forms.Full(step.Scores))
                        : Forms.Upload(id, gems, step.Stars, step.Scores))
                    : await server.PostAsync(Forms.Progress(id));
                Assert.Equal("success", reply.GetProperty("state").GetString());
            }
            await using (var server = await TestServer.StartAsync(postgres, dir))
            {
                var stored = await server.PostAsync(Forms.Progress(id));
                Assert.Equal(c.Gems, stored.GetProperty("Gems").GetInt32());
                Assert.Equal(c.Score.ToString(), stored.GetProperty("score").GetString());
                Assert.Equal(Forms.Full(c.Stars), stored.GetProperty("LevelStarString").GetString());
                Assert.Equal(Forms.Full(c.Scores), stored.GetProperty("LevelScoreString").GetString());
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // The database refuses one level of an upload (a trigger standing in for a disk or a constraint failing half-way
    // through): the upload is not answered "success", and once the database takes it again the same upload is
    // written whole, not taken for already stored.
    [SkippableTheory]
    [MemberData(nameof(BackendCases))]
    public async Task An_upload_that_failed_is_written_whole_when_sent_again(string backend)
    {
        var postgres = backend == "postgres" ? pg.NewDatabase() : null;
        await using var server = await TestServer.StartAsync(postgres);
        var id = Forms.NewId();
        Assert.Equal("success", (await server.PostAsync(Forms.Upload(id, 5, "1|1|1", "100|100|100"))).GetProperty("state").GetString());

        await Sql(postgres, server, postgres != null
            ? "CREATE FUNCTION refuse_666() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN IF 666 = ANY(NEW.scores) THEN RAISE EXCEPTION 'refused'; END IF; RETURN NEW; END $$; " +
              "CREATE TRIGGER refuse_666 BEFORE INSERT OR UPDATE ON devices FOR EACH ROW EXECUTE FUNCTION refuse_666()"
            : "CREATE TRIGGER refuse_666_insert BEFORE INSERT ON levels WHEN NEW.score = 666 BEGIN SELECT RAISE(ABORT, 'refused'); END; " +
              "CREATE TRIGGER refuse_666_update BEFORE UPDATE ON levels WHEN NEW.score = 666 BEGIN SELECT RAISE(ABORT, 'refused'); END");
        var upload = Forms.Upload(id, 6, "3|3|3", "300|300|666");
        using (var refused = await server.Http.PostAsync("/", new FormUrlEncodedContent(upload)))
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, refused.StatusCode);

        await Sql(postgres, server, postgres != null ? "DROP TRIGGER refuse_666 ON devices" : "DROP TRIGGER refuse_666_insert; DROP TRIGGER refuse_666_update");
        Assert.Equal("success", (await server.PostAsync(upload)).GetProperty("state").GetString());
        var stored = await server.PostAsync(Forms.Progress(id));
        Assert.Equal(Forms.Full("3|3|3"), stored.GetProperty("LevelStarString").GetString());
        Assert.Equal(Forms.Full("300|300|666"), stored.GetProperty("LevelScoreString").GetString());
        Assert.Equal("1266", stored.GetProperty("score").GetString());
    }

    // The warm-up rehearses the request paths on the database itself, inside transactions it rolls back.
    [SkippableFact]
    public async Task The_warm_up_leaves_nothing_in_the_database()
    {
        var postgres = pg.NewDatabase();
        await using var server = await TestServer.StartAsync(postgres);
        await using var c = new Npgsql.NpgsqlConnection(postgres);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM devices";
        Assert.Equal(0L, await cmd.ExecuteScalarAsync());
    }

    // A user held to 30 connections and a pool of 100: the warm-up opens what leaves room for others, so a second copy
    // and the operator's tools still get in, and keeps those warm (asking for the whole pool, the opens past the limit
    // failed, and the pool was left with a single connection).
    [SkippableFact]
    public async Task Under_a_connection_limit_the_warm_up_keeps_what_it_may_and_leaves_the_rest()
    {
        var postgres = pg.NewDatabase();
        var admin = new Npgsql.NpgsqlConnectionStringBuilder(postgres);
        var role = "orchard_limited_" + Guid.NewGuid().ToString("N")[..8];
        await using (var c = new Npgsql.NpgsqlConnection(admin.ToString()))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Names made of letters, digits and "_" only.
            cmd.CommandText = $"CREATE ROLE {role} LOGIN CONNECTION LIMIT 30; ALTER DATABASE {admin.Database} OWNER TO {role}";
            await cmd.ExecuteNonQueryAsync();
        }
        var forServer = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Username = role, MaxPoolSize = 100 };
        await using var server = await TestServer.StartAsync(forServer.ToString());
        var limited = new Npgsql.NpgsqlConnectionStringBuilder(forServer.ToString()) { Pooling = false }.ToString();

        await using (var a = new Npgsql.NpgsqlConnection(admin.ToString()))
        {
            await a.OpenAsync();
            await using var q = a.CreateCommand();
            q.CommandText = "SELECT count(*) FROM pg_stat_activity WHERE usename = @role";
            q.Parameters.AddWithValue("role", role);
            Assert.Equal(20L, await q.ExecuteScalarAsync());
        }
        var others = new List<Npgsql.NpgsqlConnection>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                var c = new Npgsql.NpgsqlConnection(limited);
                await c.OpenAsync();
                others.Add(c);
            }
            Assert.Equal("success", (await server.PostAsync(Forms.Progress(Forms.NewId()))).GetProperty("state").GetString());
        }
        finally
        {
            foreach (var c in others) await c.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(100, 296, 100)] // room for the whole pool and more
    [InlineData(100, 96, 73)]   // a database at the default 100: a quarter of its free connections left
    [InlineData(100, 29, 20)]   // a small limit: at least 10 left
    [InlineData(20, 500, 20)]
    [InlineData(100, 5, 1)]     // next to nothing free: only the connection already open
    public void Warmed_connections(int pool, int free, int warmed) =>
        Assert.Equal(warmed, OrchardLink.SyncServer.Storage.PostgresProgressStore.PoolToWarm(pool, free));

    private static async Task Sql(string? postgres, TestServer server, string sql)
    {
        await using DbConnection c = postgres != null
            ? new Npgsql.NpgsqlConnection(postgres)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.DataDir, "sync.db") + ";Pooling=false");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
