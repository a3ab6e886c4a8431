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

    protected override IReadOnlyList<string[]> SchemaSteps { get; } = [Version1];
    protected override string Greatest => "GREATEST";
    protected override string Least => "LEAST";
    // Three integer arrays rather than one JSON text: nothing to parse, and the planner's guess at their length (a
    // few) keeps the levels statement's plan on one index probe per level sent, where over the JSON text (guessed at
    // a hundred) it read every stored level of the device to raise one. Each behind a sub-select, so that guess is
    // the same whatever the upload sent: given the arrays themselves the planner saw every upload's own length,
    // found the prepared plan's cost above its own, and planned the statement afresh on every upload.
    protected override string LevelRows => "SELECT * FROM unnest((SELECT @lv), (SELECT @st), (SELECT @sc)) AS u(lv, st, sc)";

    protected override (string, object)[] LevelArgs(IReadOnlyList<LevelEntry> levels) =>
        [("lv", levels.Select(l => l.Level).ToArray()), ("st", levels.Select(l => l.Stars).ToArray()), ("sc", levels.Select(l => l.Score).ToArray())];

    // The levels that went up, as a plain update of the stored rows and a plain insert of the others, in place of
    // an INSERT .. ON CONFLICT. The upsert costs PostgreSQL a speculative insertion per new row (an extra WAL record
    // and index search) and a row lock per stored one (another record) before its WHERE is even read. Measured
    // with 200 new devices on a fresh database, the statement's time in the database halved (2.0 to 1.1 ms on
    // average, the longest 120 to 50 ms, those of the first wave of uploads) on 40 % fewer log records, for some
    // 5 % more of the database's processor time (the probes for rows a new device cannot have yet, which the
    // one look at whether it holds any now spares: its first upload only inserts). No other
    // writer can slip a row in between the two parts: every upload locks its device row first, in the same
    // transaction, so one device's levels are only ever written by one upload at a time.
    protected override string LevelsMerge =>
        "WITH u AS (" + LevelRows + "), " +
        "raised AS (UPDATE levels AS l SET stars = GREATEST(l.stars, u.st), score = GREATEST(l.score, u.sc) FROM u " +
        "WHERE EXISTS (SELECT 1 FROM levels AS k WHERE k.app_id = @app AND k.phone_type = @pt AND k.phone_id = @pid) " +
        "AND l.app_id = @app AND l.phone_type = @pt AND l.phone_id = @pid AND l.level = u.lv AND (u.st > l.stars OR u.sc > l.score)) " +
        "INSERT INTO levels (app_id, phone_type, phone_id, level, stars, score) SELECT @app, @pt, @pid, lv, st, sc FROM u " +
        "WHERE NOT EXISTS (SELECT 1 FROM levels AS l WHERE l.app_id = @app AND l.phone_type = @pt AND l.phone_id = @pid AND l.level = u.lv)";

    // A command of several statements runs as one implicit transaction (one round trip): all or nothing, and the
    // device row stays locked to its end.
    protected override async Task<T> WriteOneCommandAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await work(c, null);
    }

    private readonly LevelFloor _floor = new();

    // Most uploads of a player who has played a while carry a hundred levels of which one or two went up: the
    // others are left out of the statement, which otherwise spent the database's time on a hundred row lookups.
    protected override ValueTask<IReadOnlyList<LevelEntry>> LevelsToWriteAsync(DbConnection c, DbTransaction? tx, DeviceKey key, IReadOnlyList<LevelEntry> sent) =>
        ValueTask.FromResult(_floor.Above(key, sent));

    public override async Task<UploadOutcome> MergeUploadAsync(DeviceKey key, Upload upload, CancellationToken ct)
    {
        var outcome = await base.MergeUploadAsync(key, upload, ct);
        // Committed (the command is its own transaction and has run to its end): the database now holds at least this.
        _floor.Raise(key, upload.Levels);
        return outcome;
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
                // Twice: a statement is prepared on the server from its second use, and the no-levels upload is one.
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
