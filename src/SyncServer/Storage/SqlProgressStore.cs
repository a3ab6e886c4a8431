using System.Data;
using System.Data.Common;

namespace OrchardLink.SyncServer.Storage;

/// <summary>
/// The SQL both stores share. Each dialect gives its connections, how it merges an upload, how an upload
/// transaction takes the device, and its schema steps; every statement takes its values as parameters.
/// </summary>
public abstract class SqlProgressStore : IProgressStore
{
    /// <summary>Schema steps, oldest first; step i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string[]> SchemaSteps { get; }

    /// <summary>
    /// Must return a connection that is already open. The caller owns it and disposes it, so a
    /// subclass should hand out a new or pooled one per call.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Done with a connection from <see cref="OpenAsync"/>: by default it is disposed (back to the driver's pool).</summary>
    protected virtual ValueTask CloseAsync(DbConnection c) => c.DisposeAsync();

    /// <summary>A connection from <see cref="OpenAsync"/>, given back through <see cref="CloseAsync"/>.</summary>
    protected async Task<Lease> LeaseAsync(CancellationToken ct) => new(this, await OpenAsync(ct));

    protected readonly struct Lease(SqlProgressStore store, DbConnection c) : IAsyncDisposable
    {
        public DbConnection Connection => c;
        public ValueTask DisposeAsync() => store.CloseAsync(c);
    }

    /// <summary>Runs the upgrade under a lock that other server copies starting at the same time respect.</summary>
    protected abstract Task LockSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct);

    /// <summary>
    /// Runs one write in a transaction and commits it. PostgreSQL gives each write its own connection and
    /// transaction; SQLite hands it to its one writer, which commits every write waiting at that moment together.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var lease = await LeaseAsync(ct);
        var c = lease.Connection;
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// A write that is one command: where the database runs a command of several statements as one transaction
    /// of its own (PostgreSQL), no BEGIN and COMMIT round trips are spent on it.
    /// </summary>
    protected virtual Task<T> WriteOneCommandAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct) =>
        WriteAsync<T>((c, tx) => work(c, tx), ct);

    public const int SchemaVersion = 1;

    public virtual Task PrepareAsync(CancellationToken ct) => UpgradeAsync(ct);

    public abstract string Description { get; }

    /// <summary>
    /// For the operator's read commands, which change nothing: refuses a database of another schema than this
    /// server's (an older one is upgraded by starting the server) rather than failing on a missing column.
    /// </summary>
    public async Task RequireCurrentSchemaAsync(CancellationToken ct)
    {
        await using var lease = await LeaseAsync(ct);
        var c = lease.Connection;
        int version;
        try { version = await StoredVersionAsync(c, null, ct); }
        catch (DbException) { version = 0; }
        if (version == SchemaSteps.Count) return;
        throw new InvalidOperationException(version == 0
            ? "the database holds none of this server's tables"
            : version < SchemaSteps.Count
                ? "the database holds schema version " + version + ", older than this server's " + SchemaSteps.Count + ": start the server once to upgrade it"
                : "the database holds schema version " + version + ", newer than this server's " + SchemaSteps.Count);
    }

    private async Task<int> StoredVersionAsync(DbConnection c, DbTransaction? tx, CancellationToken ct) =>
        Convert.ToInt32(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0);

    public Task UpgradeAsync(CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        await LockSchemaAsync(c, tx, ct);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)", ct);
        var current = await StoredVersionAsync(c, tx, ct);
        if (current > SchemaSteps.Count)
            throw new InvalidOperationException("the database holds schema version " + current + ", newer than this server's " + SchemaSteps.Count);
        for (var v = current; v < SchemaSteps.Count; v++)
            foreach (var sql in SchemaSteps[v]) await Exec(c, tx, sql, ct);
        if (current < SchemaSteps.Count)
        {
            await Exec(c, tx, "DELETE FROM schema_version", ct);
            await Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", SchemaSteps.Count));
        }
        return 0;
    }, ct);

    public Task<StoredDevice?> AnswerProgressAsync(DeviceKey key, DeviceInfo info, CancellationToken ct) =>
        WriteOneCommandAsync((c, tx) => AnswerAsync(c, tx, key, info), ct);

    protected const string DeviceColumns = "gems, score, ratio, pname, emails, first_seen, last_upload, uploads, answered";

    // One command (on PostgreSQL one round trip, where it took five with its own BEGIN and COMMIT): the device
    // marked as answered and returned as it now is, then its levels.
    private const string AnswerSql =
        "UPDATE devices SET answered = 1, ratio = @ratio, pname = @pname, emails = @emails " +
        "WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid RETURNING " + DeviceColumns + ";\n" +
        "SELECT level, stars, score FROM levels WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid ORDER BY level";

    /// <summary>The progress answer's command: the device marked as answered and read back with its levels.</summary>
    protected virtual async Task<StoredDevice?> AnswerAsync(DbConnection c, DbTransaction? tx, DeviceKey key, DeviceInfo info)
    {
        await using var cmd = Command(c, tx, AnswerSql, Key(key, ("ratio", info.Ratio), ("pname", info.PName), ("emails", info.Emails)));
        await using var r = await cmd.ExecuteReaderAsync(CancellationToken.None);
        var d = await r.ReadAsync(CancellationToken.None) ? DeviceFrom(r, key) : null;
        var levels = new List<LevelEntry>();
        if (await r.NextResultAsync(CancellationToken.None))
            while (await r.ReadAsync(CancellationToken.None)) levels.Add(LevelFrom(r));
        while (await r.NextResultAsync(CancellationToken.None)) { }
        return d == null ? null : d with { Levels = levels };
    }

    public abstract Task<UploadOutcome> MergeUploadAsync(DeviceKey key, Upload upload, CancellationToken ct);

    /// <summary>
    /// Gets the store's connections ready for the first wave of devices, writing nothing: by default a batch of
    /// connections opened at once and pinged.
    /// </summary>
    public virtual Task WarmAsync(CancellationToken ct) => Task.WhenAll(Enumerable.Range(0, WarmConnections).Select(_ => PingAsync(ct)));

    /// <summary>Connections <see cref="WarmAsync"/> opens by default.</summary>
    public const int WarmConnections = 32;

    /// <summary>Runs a merge command whose first statement returns the device's purse and upload count.</summary>
    protected static async Task<UploadOutcome> RunMergeAsync(CommandLease cmd, Upload upload)
    {
        int gems, uploads;
        await using (var r = await cmd.ExecuteReaderAsync(CancellationToken.None))
        {
            if (!await r.ReadAsync(CancellationToken.None)) throw new InvalidOperationException("the device upsert returned no row");
            gems = Convert.ToInt32(r.GetValue(0));
            uploads = Convert.ToInt32(r.GetValue(1));
            while (await r.NextResultAsync(CancellationToken.None)) { }
        }
        var isNew = uploads == 1;
        return new UploadOutcome(isNew, isNew || gems == upload.Gems);
    }

    /// <summary>The stored levels of a device, inside a write.</summary>
    protected Task<List<LevelEntry>> StoredLevelsAsync(DbConnection c, DbTransaction? tx, DeviceKey key) =>
        ReadLevels(c, tx, key, CancellationToken.None);

    public async Task<IReadOnlyList<StoredDevice>> ExportAsync(string phoneId, CancellationToken ct)
    {
        await using var lease = await LeaseAsync(ct);
        var c = lease.Connection;
        var keys = new List<DeviceKey>();
        await using (var cmd = Command(c, null, "SELECT app_id, phone_type FROM devices WHERE phone_id = @pid ORDER BY app_id, phone_type", ("pid", phoneId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) keys.Add(new DeviceKey(r.GetString(0), r.GetString(1), phoneId));
        var result = new List<StoredDevice>();
        foreach (var k in keys)
            if (await ReadDevice(c, null, k, ct) is { } d) result.Add(d);
        return result;
    }

    public async Task<StoreStats> StatsAsync(CancellationToken ct)
    {
        await using var lease = await LeaseAsync(ct);
        var c = lease.Connection;
        var devices = Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM devices", ct));
        var uploads = Convert.ToInt64(await Scalar(c, null, "SELECT COALESCE(SUM(uploads), 0) FROM devices", ct));
        var cleared = Convert.ToInt64(await Scalar(c, null, ClearedSql, ct));
        return new StoreStats(devices, uploads, cleared);
    }

    /// <summary>How many levels hold a star or a score, over every device.</summary>
    protected virtual string ClearedSql => "SELECT COUNT(*) FROM levels WHERE score > 0 OR stars > 0";

    public async Task PingAsync(CancellationToken ct)
    {
        await using var lease = await LeaseAsync(ct);
        var c = lease.Connection;
        await Scalar(c, null, "SELECT 1", ct);
    }

    /// <summary>
    /// The base class holds no resources between calls; a subclass with a pool or a lock overrides
    /// this.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // ---- helpers ---------------------------------------------------------------------------------------------

    /// <summary>A device and its levels, or null.</summary>
    protected virtual async Task<StoredDevice?> ReadDevice(DbConnection c, DbTransaction? tx, DeviceKey key, CancellationToken ct)
    {
        StoredDevice? d = null;
        await using (var cmd = Command(c, tx,
            "SELECT " + DeviceColumns + " FROM devices WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid", Key(key)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            d = DeviceFrom(r, key);
        }
        return d with { Levels = await ReadLevels(c, tx, key, ct) };
    }

    // A row of DeviceColumns, without its levels.
    protected static StoredDevice DeviceFrom(DbDataReader r, DeviceKey key) =>
        new(key, Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), [],
            new DeviceInfo(r.GetString(2), r.GetString(3), r.GetString(4)),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(5))),
            r.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(6))),
            Convert.ToInt32(r.GetValue(7)), Convert.ToInt32(r.GetValue(8)) != 0);

    private static LevelEntry LevelFrom(DbDataReader r) =>
        new(Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)));

    private async Task<List<LevelEntry>> ReadLevels(DbConnection c, DbTransaction? tx, DeviceKey key, CancellationToken ct)
    {
        var list = new List<LevelEntry>();
        await using var cmd = Command(c, tx,
            "SELECT level, stars, score FROM levels WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid ORDER BY level", Key(key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(LevelFrom(r));
        return list;
    }

    protected static (string, object)[] Key(DeviceKey key, params (string, object)[] more) =>
        [("app", key.AppId), ("pt", key.PhoneType), ("pid", key.PhoneId), .. more];

    protected CommandLease Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = NewCommand(c, sql, out var keep);
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return new CommandLease(cmd, keep);
    }

    /// <summary>
    /// A command for this text on this connection; <paramref name="keep"/> says that it is the dialect's to keep
    /// (prepared once and used again) rather than the caller's to dispose.
    /// </summary>
    protected virtual DbCommand NewCommand(DbConnection c, string sql, out bool keep)
    {
        keep = false;
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    /// <summary>A command for one use: disposed after it, unless its connection keeps it prepared.</summary>
    protected readonly struct CommandLease(DbCommand cmd, bool keep) : IAsyncDisposable
    {
        public Task<DbDataReader> ExecuteReaderAsync(CancellationToken ct) => cmd.ExecuteReaderAsync(ct);
        public Task<int> ExecuteNonQueryAsync(CancellationToken ct) => cmd.ExecuteNonQueryAsync(ct);
        public Task<object?> ExecuteScalarAsync(CancellationToken ct) => cmd.ExecuteScalarAsync(ct);

        public ValueTask DisposeAsync()
        {
            if (keep)
            {
                cmd.Transaction = null;
                return ValueTask.CompletedTask;
            }
            return cmd.DisposeAsync();
        }
    }

    protected async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>The columns of a row per (device, level), as schema version 1 and SQLite keep levels.</summary>
    internal const string LevelsColumns = "(app_id text NOT NULL, phone_type text NOT NULL, phone_id text NOT NULL, " +
        "level integer NOT NULL, stars integer NOT NULL, score integer NOT NULL, PRIMARY KEY (app_id, phone_type, phone_id, level))";

    /// <summary>The tables of schema version 1, in the SQL both databases accept.</summary>
    protected static readonly string[] Version1 =
    [
        "CREATE TABLE devices (app_id text NOT NULL, phone_type text NOT NULL, phone_id text NOT NULL, " +
        "gems integer NOT NULL, score integer NOT NULL, ratio text NOT NULL, pname text NOT NULL, emails text NOT NULL, " +
        "first_seen bigint NOT NULL, last_upload bigint, uploads integer NOT NULL, answered integer NOT NULL, " +
        "PRIMARY KEY (app_id, phone_type, phone_id))",
        "CREATE TABLE levels " + LevelsColumns,
        "CREATE INDEX devices_by_phone_id ON devices (phone_id)",
    ];
}
