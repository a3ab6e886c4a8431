using System.Data.Common;
using Npgsql;

namespace OrchardLink.SyncServer.Storage;

/// <summary>
/// PostgreSQL, for more than one machine: any number of server copies share the database. An upload locks its
/// device row for the length of its transaction, so one device's uploads are merged one after the other while
/// different devices go on side by side.
/// </summary>
public sealed class PostgresProgressStore(string connectionString) : SqlProgressStore
{
    private readonly NpgsqlDataSource _source = Source(connectionString);

    // Defaults for what the server does all day, each unless the operator's connection string sets it: the same few
    // statements, prepared on the server once used twice (so the warm-up's rehearsal leaves them prepared), and
    // no reset of a connection's session state as it goes back to the pool (a round trip of its own on the next
    // use): the server never changes that state (no SET, no temporary tables, locks held to the transaction's end).
    private static NpgsqlDataSource Source(string connectionString)
    {
        var b = new NpgsqlDataSourceBuilder(connectionString);
        bool Sets(params string[] names) => names.Any(n => connectionString.Contains(n, StringComparison.OrdinalIgnoreCase));
        if (!Sets("Max Auto Prepare", "MaxAutoPrepare")) b.ConnectionStringBuilder.MaxAutoPrepare = 16;
        if (!Sets("Auto Prepare Min Usages", "AutoPrepareMinUsages")) b.ConnectionStringBuilder.AutoPrepareMinUsages = 2;
        if (!Sets("No Reset On Close", "NoResetOnClose")) b.ConnectionStringBuilder.NoResetOnClose = true;
        return b.Build();
    }

    public override string Description => "PostgreSQL";

    protected override IReadOnlyList<string[]> SchemaSteps { get; } = [Version1, Version2];

    /// <summary>Folds the rows of a table <c>levels</c> (one per device and level) into the devices' two arrays.</summary>
    // Each device's rows gathered once, then spread over the hundred places: 4 s for a million rows here, where
    // joining every device's hundred places to its rows took 29 s.
    internal static readonly string FoldLevelsSql =
        "UPDATE devices AS d SET " +
        "stars = ARRAY(SELECT COALESCE(f.st[array_position(f.lv, g.n)], 0) FROM generate_series(1, " + SyncForm.Levels + ") AS g(n) ORDER BY g.n), " +
        "scores = ARRAY(SELECT COALESCE(f.sc[array_position(f.lv, g.n)], 0) FROM generate_series(1, " + SyncForm.Levels + ") AS g(n) ORDER BY g.n) " +
        "FROM (SELECT app_id, phone_type, phone_id, array_agg(level ORDER BY level) AS lv, array_agg(stars ORDER BY level) AS st, " +
        "array_agg(score ORDER BY level) AS sc FROM levels GROUP BY app_id, phone_type, phone_id) AS f " +
        "WHERE d.app_id = f.app_id AND d.phone_type = f.phone_type AND d.phone_id = f.phone_id";

    // A device's levels live in its own row, as two arrays of a hundred (stars and best score, level 1 first; 0 where
    // nothing is stored), so an upload is one row written whatever it raised. With a row per level, the first wave
    // of new devices inserted some 50 rows each at once, and their waits inside the database (for its log, for
    // the pages of a growing table and index) made the slowest requests of a busy start. The rows of the old table
    // are folded into the devices that hold them. Room is left in each page for a device's next version, so an
    // upload rewrites its row in place rather than in another page with new index entries.
    private static readonly string[] Version2 =
    [
        "ALTER TABLE devices ADD COLUMN stars integer[] NOT NULL DEFAULT '{}', ADD COLUMN scores integer[] NOT NULL DEFAULT '{}'",
        FoldLevelsSql,
        // Levels no upload can carry (written by hand or by another tool) cannot be folded: then the old table is kept
        // whole, renamed, for the operator; otherwise everything it held is in the devices' rows now.
        "DO $$ BEGIN IF EXISTS (SELECT 1 FROM levels WHERE level NOT BETWEEN 1 AND " + SyncForm.Levels + ") " +
        "THEN ALTER TABLE levels RENAME TO levels_before_v2; ELSE DROP TABLE levels; END IF; END $$",
        "ALTER TABLE devices SET (fillfactor = 50)",
    ];

    // Both arrays are merged element by element with the stored ones (GREATEST skips the NULL of a shorter
    // array). The purse is kept while the device holds a level this upload does not carry (sent as 0 and 0) and
    // has not been answered since its last upload; the high score is held to the sum of the merged level scores.
    // One statement: the row is locked by the upsert itself before anything stored is read, so two uploads for one
    // device, from any server copy, are merged one after the other.
    private const string MergeSql =
        "INSERT INTO devices AS d (app_id, phone_type, phone_id, gems, score, ratio, pname, emails, first_seen, last_upload, uploads, answered, stars, scores) " +
        "VALUES (@app, @pt, @pid, @gems, @firstscore, @ratio, @pname, @emails, @now, @now, 1, 0, @st, @sc) " +
        "ON CONFLICT (app_id, phone_type, phone_id) DO UPDATE SET " +
        "gems = CASE WHEN d.answered <> 0 OR NOT EXISTS (SELECT 1 FROM unnest(d.stars, d.scores, excluded.stars, excluded.scores) AS u(s, c, xs, xc) " +
        "WHERE (s > 0 OR c > 0) AND COALESCE(xs, 0) = 0 AND COALESCE(xc, 0) = 0) THEN excluded.gems ELSE d.gems END, " +
        "stars = ARRAY(SELECT COALESCE(GREATEST(s, xs), 0) FROM unnest(d.stars, excluded.stars) WITH ORDINALITY AS u(s, xs, i) ORDER BY i), " +
        "scores = ARRAY(SELECT COALESCE(GREATEST(c, xc), 0) FROM unnest(d.scores, excluded.scores) WITH ORDINALITY AS u(c, xc, i) ORDER BY i), " +
        "score = LEAST(GREATEST(d.score, @score), (SELECT COALESCE(SUM(GREATEST(c, xc)), 0) FROM unnest(d.scores, excluded.scores) AS u(c, xc))), " +
        "ratio = excluded.ratio, pname = excluded.pname, emails = excluded.emails, " +
        "last_upload = excluded.last_upload, uploads = d.uploads + 1, answered = 0 " +
        "RETURNING gems, uploads";

    private const string AnswerSql =
        "UPDATE devices SET answered = 1, ratio = @ratio, pname = @pname, emails = @emails " +
        "WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid RETURNING " + DeviceColumns + ", stars, scores";

    protected override string ClearedSql =>
        "SELECT COALESCE(SUM((SELECT count(*) FROM unnest(stars, scores) AS u(s, c) WHERE s > 0 OR c > 0)), 0) FROM devices";

    // The command is its own transaction (one round trip).
    protected override async Task<T> WriteOneCommandAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await work(c, null);
    }

    public override Task<UploadOutcome> MergeUploadAsync(DeviceKey key, Upload upload, CancellationToken ct) =>
        WriteOneCommandAsync((c, tx) => MergeAsync(c, tx, key, upload), ct);

    private async Task<UploadOutcome> MergeAsync(DbConnection c, DbTransaction? tx, DeviceKey key, Upload upload)
    {
        var stars = new int[SyncForm.Levels];
        var scores = new int[SyncForm.Levels];
        long sum = 0;
        foreach (var l in upload.Levels)
            if (l.Level is >= 1 and <= SyncForm.Levels)
            {
                stars[l.Level - 1] = Math.Max(stars[l.Level - 1], l.Stars);
                scores[l.Level - 1] = Math.Max(scores[l.Level - 1], l.Score);
            }
        foreach (var sc in scores) sum += Math.Max(0, sc);
        var info = upload.Info;
        await using var cmd = Command(c, tx, MergeSql, Key(key, ("gems", upload.Gems), ("score", upload.Score), ("firstscore", (int)Math.Min(upload.Score, sum)),
            ("ratio", info.Ratio), ("pname", info.PName), ("emails", info.Emails), ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()),
            ("st", stars), ("sc", scores)));
        return await RunMergeAsync(cmd, upload);
    }

    protected override async Task<StoredDevice?> AnswerAsync(DbConnection c, DbTransaction? tx, DeviceKey key, DeviceInfo info)
    {
        await using var cmd = Command(c, tx, AnswerSql, Key(key, ("ratio", info.Ratio), ("pname", info.PName), ("emails", info.Emails)));
        await using var r = await cmd.ExecuteReaderAsync(CancellationToken.None);
        return await r.ReadAsync(CancellationToken.None) ? WithLevels(r, key) : null;
    }

    protected override async Task<StoredDevice?> ReadDevice(DbConnection c, DbTransaction? tx, DeviceKey key, CancellationToken ct)
    {
        await using var cmd = Command(c, tx,
            "SELECT " + DeviceColumns + ", stars, scores FROM devices WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid", Key(key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? WithLevels(r, key) : null;
    }

    // A row of the device columns and its two arrays: the levels that hold a star or a score.
    private static StoredDevice WithLevels(DbDataReader r, DeviceKey key)
    {
        var stars = r.GetFieldValue<int[]>(9);
        var scores = r.GetFieldValue<int[]>(10);
        var levels = new List<LevelEntry>();
        for (var i = 0; i < Math.Max(stars.Length, scores.Length); i++)
        {
            var st = i < stars.Length ? stars[i] : 0;
            var sc = i < scores.Length ? scores[i] : 0;
            if (st > 0 || sc > 0) levels.Add(new LevelEntry(i + 1, st, sc));
        }
        return DeviceFrom(r, key) with { Levels = levels };
    }

    // Every statement of the request paths, for a device no one has, inside a transaction the caller rolls back: a
    // progress request, uploads of a new and a known device, one that raises nothing, one whose score is above
    // its levels, and the answer again.
    private async Task RehearseAsync(DbConnection c, DbTransaction tx)
    {
        var key = new DeviceKey("warm-up", "warm-up", "warm-up-" + Guid.NewGuid().ToString("N"));
        var info = new DeviceInfo("1x1", "", "");
        var levels = Enumerable.Range(1, SyncForm.Levels).Select(l => new LevelEntry(l, l <= 40 ? 3 : 0, l <= 40 ? 100 : 0)).ToList();
        await AnswerAsync(c, tx, key, info);
        await MergeAsync(c, tx, key, new Upload(1, 4000, levels, info));
        await MergeAsync(c, tx, key, new Upload(2, 4000, levels, info));
        await MergeAsync(c, tx, key, new Upload(2, 0, [], info));
        await MergeAsync(c, tx, key, new Upload(2, 5000, levels, info));
        await AnswerAsync(c, tx, key, info);
    }

    // The whole pool opened at once (Maximum Pool Size, which a busy copy holds anyway) and the request paths
    // rehearsed on each connection in a transaction that is rolled back, so nothing is written. Measured on a fresh
    // start with 200 devices, warming 32 connections left the first requests' p99 at 130-220 ms and the whole pool
    // 60-80 ms: the first wave otherwise waited on the database starting a server process per new connection, on
    // its caches and on the statements being planned. Only as many as leave a quarter of the database's free
    // connections (at least 10) to others: against a limit below the pool (the default 100, a user's own limit) the
    // opens past it were refused, locking out a second copy and the operator's tools meanwhile, and the pool was left
    // with a single warm connection.
    public override async Task WarmAsync(CancellationToken ct)
    {
        var size = new NpgsqlConnectionStringBuilder(_source.ConnectionString).MaxPoolSize;
        try
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            size = PoolToWarm(size, Convert.ToInt32(await Scalar(c, null, FreeConnectionsSql, ct)));
        }
        catch (NpgsqlException)
        {
            // The limits could not be read: the batch that was warmed before the whole pool was.
            size = Math.Min(size, WarmConnections);
        }
        var opened = await Task.WhenAll(Enumerable.Range(0, size).Select(async _ =>
        {
            try { return await _source.OpenConnectionAsync(ct); }
            catch (NpgsqlException) { return null; }
        }));
        try
        {
            await Task.WhenAll(opened.OfType<NpgsqlConnection>().Select(async c =>
            {
                await using var tx = await c.BeginTransactionAsync(ct);
                // Twice: a statement is prepared on the server from its second use.
                for (var i = 0; i < 2; i++) await RehearseAsync(c, tx);
                await tx.RollbackAsync(ct);
            }));
        }
        finally
        {
            foreach (var c in opened) if (c != null) await c.DisposeAsync();
        }
    }

    // What the database would still take from this user on this database: its own limit less the superusers' share,
    // and the database's and the role's limits where set (a superuser is held to neither), each less those in use.
    private const string FreeConnectionsSql = """
        SELECT LEAST(
            current_setting('max_connections')::int - current_setting('superuser_reserved_connections')::int
                - (SELECT count(*) FROM pg_stat_activity WHERE backend_type = 'client backend'),
            COALESCE((SELECT CASE WHEN rolsuper THEN NULL ELSE NULLIF(datconnlimit, -1) END FROM pg_database, pg_roles
                WHERE datname = current_database() AND rolname = current_user)
                - (SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND backend_type = 'client backend'), 2147483647),
            COALESCE((SELECT CASE WHEN rolsuper THEN NULL ELSE NULLIF(rolconnlimit, -1) END FROM pg_roles WHERE rolname = current_user)
                - (SELECT count(*) FROM pg_stat_activity WHERE usename = current_user AND backend_type = 'client backend'), 2147483647))::int
        """;

    /// <summary>Connections to warm: the pool, but never so many that fewer than a quarter of the free ones (at least 10) are left.</summary>
    /// <param name="free">connections the database would still take, the one asking not counted</param>
    public static int PoolToWarm(int poolSize, int free) =>
        Math.Clamp(Math.Min(poolSize, free + 1 - Math.Max(10, free / 4)), 1, Math.Max(1, poolSize));

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    // Several copies may start at once against one database: the first upgrades, the others wait and find it done.
    protected override async Task LockSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        await Scalar(c, tx, "SELECT pg_advisory_xact_lock(7538)", ct);

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync();
}
