namespace OrchardLink.SyncServer.Tests;

/// <summary>
/// A PostgreSQL database written by the first schema (a row per device and level) taken over by this server: every
/// stored level reads back as it was and goes on merging, and nothing the old table held is lost.
/// </summary>
[Collection("postgres")]
public sealed class SchemaUpgradeTests(PostgresFixture pg)
{
    // The first schema's tables, as an older server left them.
    private const string FirstSchema = """
        CREATE TABLE schema_version (version integer NOT NULL);
        INSERT INTO schema_version VALUES (1);
        CREATE TABLE devices (app_id text NOT NULL, phone_type text NOT NULL, phone_id text NOT NULL,
            gems integer NOT NULL, score integer NOT NULL, ratio text NOT NULL, pname text NOT NULL, emails text NOT NULL,
            first_seen bigint NOT NULL, last_upload bigint, uploads integer NOT NULL, answered integer NOT NULL,
            PRIMARY KEY (app_id, phone_type, phone_id));
        CREATE TABLE levels (app_id text NOT NULL, phone_type text NOT NULL, phone_id text NOT NULL,
            level integer NOT NULL, stars integer NOT NULL, score integer NOT NULL,
            PRIMARY KEY (app_id, phone_type, phone_id, level));
        CREATE INDEX devices_by_phone_id ON devices (phone_id);
        """;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Stored_levels_survive_the_upgrade_and_go_on_merging(bool handWrittenLevel)
    {
        var postgres = pg.NewDatabase();
        string played = Forms.NewId(), other = Forms.NewId(), never = Forms.NewId();
        await Sql(postgres, FirstSchema +
            // A device with levels 1, 2 and 100 and not answered since its last upload; another with one level; one with none.
            $"INSERT INTO devices VALUES ('30', 'android', '{played}', 50, 900, '480x800', '', '', 1, 2, 3, 0), " +
            $"('30', 'android', '{other}', 5, 10, '480x800', '', '', 1, 2, 1, 0), ('30', 'android', '{never}', 0, 0, '1x1', '', '', 1, 2, 1, 1);" +
            $"INSERT INTO levels VALUES ('30', 'android', '{played}', 1, 3, 100), ('30', 'android', '{played}', 2, 2, 200), " +
            $"('30', 'android', '{played}', 100, 1, 600), ('30', 'android', '{other}', 1, 1, 10);" +
            (handWrittenLevel ? $"INSERT INTO levels VALUES ('30', 'android', '{other}', 101, 3, 70);" : ""));

        // The operator's read commands change nothing: on the old schema they refuse (only a server upgrades).
        Assert.Equal(2, await Operator.RunAsync(["stats", "--postgres", postgres]));
        Assert.Equal(1L, await Scalar(postgres, "SELECT max(version) FROM schema_version"));

        await using var server = await TestServer.StartAsync(postgres);
        var stored = await server.PostAsync(Forms.Progress(played));
        Assert.Equal("3|2|" + string.Join('|', Enumerable.Repeat("0", 97)) + "|1", stored.GetProperty("LevelStarString").GetString());
        Assert.Equal("100|200|" + string.Join('|', Enumerable.Repeat("0", 97)) + "|600", stored.GetProperty("LevelScoreString").GetString());
        Assert.Equal("900", stored.GetProperty("score").GetString());
        Assert.Equal(50, stored.GetProperty("Gems").GetInt32());
        Assert.Equal(Forms.Full(""), (await server.PostAsync(Forms.Progress(never))).GetProperty("LevelStarString").GetString());

        // Not answered since its last upload: one that carries level 3 alone is a fresh install, so the folded level
        // keeps the purse, and the upload's level is merged with it.
        Assert.Equal("success", (await server.PostAsync(Forms.Upload(other, 0, "0|0|2", "0|0|40"))).GetProperty("state").GetString());
        var merged = await server.PostAsync(Forms.Progress(other));
        Assert.Equal(5, merged.GetProperty("Gems").GetInt32());
        Assert.Equal(Forms.Full("1|0|2"), merged.GetProperty("LevelStarString").GetString());
        Assert.Equal(Forms.Full("10|0|40"), merged.GetProperty("LevelScoreString").GetString());

        // The old table is gone once folded whole; a level no upload can carry keeps it, renamed, with every row.
        Assert.Equal(0L, await Scalar(postgres, "SELECT count(*) FROM pg_tables WHERE tablename = 'levels'"));
        if (handWrittenLevel) Assert.Equal(5L, await Scalar(postgres, "SELECT count(*) FROM levels_before_v2"));
        else Assert.Equal(0L, await Scalar(postgres, "SELECT count(*) FROM pg_tables WHERE tablename = 'levels_before_v2'"));
        Assert.Equal(2L, await Scalar(postgres, "SELECT max(version) FROM schema_version"));
    }

    private static async Task Sql(string postgres, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(postgres);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<long> Scalar(string postgres, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(postgres);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}
