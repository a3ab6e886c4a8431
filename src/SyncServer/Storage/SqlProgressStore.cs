/*
 * Stores devices and their cleared levels through plain ADO.NET, leaving the few points where
 * SQLite and PostgreSQL differ to subclasses. Each public operation opens its own connection and
 * disposes it at the end. The three writing operations share one frame: begin a write, do the
 * work, commit, roll back if the commit was not reached, then call EndWrite. UpgradeAsync has to
 * succeed before the other operations can find their tables. Devices are identified by app, phone
 * type and phone id together, and the private helpers at the end bind those three values in the
 * same way for all statements.
 */
using System.Data;
using System.Data.Common;

namespace OrchardLink.SyncServer.Storage;

/// <summary>
/// The SQL both stores share. Each dialect gives its connections, its "larger of two" function, how an upload
/// transaction takes the device, and its schema steps; every statement takes its values as parameters.
/// </summary>
public abstract class SqlProgressStore : IProgressStore
{
    /// <summary>Schema steps, oldest first; step i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string[]> SchemaSteps { get; }

    /// <summary>"max" or "GREATEST".</summary>
    protected abstract string Greatest { get; }

    /// <summary>Suffix that locks the device row for the rest of the transaction ("" where the transaction does).</summary>
    protected abstract string LockRow { get; }

    /// <summary>A SELECT of (level, stars, score) rows from the JSON array parameter @levels.</summary>
    protected abstract string LevelsFromJson { get; }

    /// <summary>
    /// Must return a connection that is already open. The caller owns it and disposes it, so a
    /// subclass should hand out a new or pooled one per call.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs the upgrade under a lock that other server copies starting at the same time respect.</summary>
    protected abstract Task LockSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct);

    /// <summary>Starts a write transaction; for uploads it serialises the writers of one device.</summary>
    protected virtual Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) =>
        c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).AsTask();

    /// <summary>Called once a write has ended (committed or not).</summary>
    protected virtual void EndWrite() { }

    public const int SchemaVersion = 1;

    /// <summary>
    /// Runs the missing schema steps and records the new version in one transaction, so a failing
    /// step leaves the old schema in place. On an empty database the version reads 0, step 0 runs
    /// and 1 is stored; on the next start the version reads 1 and no step runs.
    /// </summary>
    public async Task UpgradeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Stands before the try on purpose: if beginning fails, EndWrite must not run, since a
        // subclass that takes a writer slot here gives it back itself on failure.
        var tx = await BeginWriteAsync(c, ct);
        try
        {
            // Rolled back (when not committed) before the writer slot is given up.
            await using var rollback = tx;
            // Taken before the version is read. Otherwise two copies starting together could both
            // read 0 and both try to create the tables.
            await LockSchemaAsync(c, tx, ct);
            await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)", ct);
            // MAX over an empty table is NULL, which COALESCE turns into 0, the version of a new
            // database.
            var current = Convert.ToInt32(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0);
            // An older server must not write to a schema it does not know, so it stops here before
            // running a step.
            if (current > SchemaSteps.Count)
                throw new InvalidOperationException("the database holds schema version " + current + ", newer than this server's " + SchemaSteps.Count);
            for (var v = current; v < SchemaSteps.Count; v++)
                foreach (var sql in SchemaSteps[v]) await Exec(c, tx, sql, ct);
            if (current < SchemaSteps.Count)
            {
                // Delete and insert together keep the table at a single row, whatever it held
                // before.
                await Exec(c, tx, "DELETE FROM schema_version", ct);
                await Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", SchemaSteps.Count));
            }
            await tx.CommitAsync(ct);
        }
        finally { EndWrite(); }
    }

    /// <summary>
    /// Does not create a device: an unknown key changes nothing and gives null. For a known one the
    /// answered flag and the device details are written, while purse, scores and levels stay
    /// untouched.
    /// </summary>
    public async Task<StoredDevice?> AnswerProgressAsync(DeviceKey key, DeviceInfo info, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var tx = await BeginWriteAsync(c, ct);
        try
        {
            // Rolled back (when not committed) before the writer slot is given up.
            await using var rollback = tx;
            // The update comes first because its row count shows whether the device exists, and
            // because it holds the row until commit, so no upload can change the device between
            // marking and reading.
            var n = await Exec(c, tx,
                "UPDATE devices SET answered = 1, ratio = @ratio, pname = @pname, emails = @emails " +
                "WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid", ct,
                Key(key, ("ratio", info.Ratio), ("pname", info.PName), ("emails", info.Emails)));
            // Read inside the same transaction, so the returned device already shows Answered as
            // true.
            StoredDevice? found = n == 0 ? null : await ReadDevice(c, tx, key, ct);
            await tx.CommitAsync(ct);
            return found;
        }
        finally { EndWrite(); }
    }

    /// <summary>
    /// Tries to insert the device and, if it was there already, updates it under the purse rule;
    /// then merges the levels. Suppose levels 1, 2 and 3 are stored and an upload carries only
    /// level 1 with 0 gems. With answered at 0 the stored gems stay; with answered at 1 the purse
    /// becomes 0. The levels and the high score are kept either way.
    /// </summary>
    public async Task<UploadOutcome> MergeUploadAsync(DeviceKey key, Upload upload, CancellationToken ct)
    {
        // Read once, so a new device gets the same time for first_seen and last_upload.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var c = await OpenAsync(ct);
        var tx = await BeginWriteAsync(c, ct);
        try
        {
            // Rolled back (when not committed) before the writer slot is given up.
            await using var rollback = tx;
            var info = upload.Info;
            // A device seen for the first time: nothing stored to protect, so its purse is taken as sent.
            var inserted = await Exec(c, tx,
                "INSERT INTO devices (app_id, phone_type, phone_id, gems, score, ratio, pname, emails, first_seen, last_upload, uploads, answered) " +
                "VALUES (@app, @pt, @pid, @gems, @score, @ratio, @pname, @emails, @now, @now, 1, 0) " +
                "ON CONFLICT (app_id, phone_type, phone_id) DO NOTHING", ct,
                Key(key, ("gems", upload.Gems), ("score", upload.Score), ("ratio", info.Ratio), ("pname", info.PName),
                    ("emails", info.Emails), ("now", now)));
            var takePurse = true;
            if (inserted == 0)
            {
                // DO NOTHING does not lock the existing row in PostgreSQL, so this select takes
                // the lock. The levels are read after it, and therefore include what an earlier
                // upload of the same device committed. The flag must also be read before the
                // update below clears it.
                var answered = Convert.ToInt32(await Scalar(c, tx,
                    "SELECT answered FROM devices WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid" + LockRow, ct, Key(key)));
                var stored = await ReadLevels(c, tx, key, ct);
                takePurse = PurseRule.TakesPurse(stored, upload, answered != 0);
                // Clearing answered makes one progress answer count for one upload only; the next
                // upload must again carry all stored levels or follow a new answer.
                await Exec(c, tx,
                    "UPDATE devices SET gems = CASE WHEN @take = 1 THEN @gems ELSE gems END, score = " + Greatest + "(score, @score), " +
                    "ratio = @ratio, pname = @pname, emails = @emails, last_upload = @now, uploads = uploads + 1, answered = 0 " +
                    "WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid", ct,
                    Key(key, ("take", takePurse ? 1 : 0), ("gems", upload.Gems), ("score", upload.Score), ("ratio", info.Ratio),
                        ("pname", info.PName), ("emails", info.Emails), ("now", now)));
            }
            // Stars and score are merged separately: stored 3 stars and 400 points with an upload
            // of 2 stars and 900 points gives 3 stars and 900. "WHERE true" is needed by SQLite,
            // which could otherwise read ON CONFLICT as a join condition. PostgreSQL refuses to
            // update one row twice in a statement, so a level may appear only once per upload.
            if (upload.Levels.Count > 0)
                await Exec(c, tx,
                    "INSERT INTO levels (app_id, phone_type, phone_id, level, stars, score) " +
                    "SELECT @app, @pt, @pid, lv, st, sc FROM (" + LevelsFromJson + ") AS u WHERE true " +
                    "ON CONFLICT (app_id, phone_type, phone_id, level) DO UPDATE SET " +
                    "stars = " + Greatest + "(levels.stars, excluded.stars), score = " + Greatest + "(levels.score, excluded.score)", ct,
                    Key(key, ("levels", PurseRule.LevelsJson(upload.Levels))));
            await tx.CommitAsync(ct);
            return new UploadOutcome(inserted != 0, takePurse);
        }
        finally { EndWrite(); }
    }

    /// <summary>
    /// One phone id can belong to several devices, one per app and phone type, so the result is a
    /// list in that order, empty when the id is unknown.
    /// </summary>
    public async Task<IReadOnlyList<StoredDevice>> ExportAsync(string phoneId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var keys = new List<DeviceKey>();
        // The keys are collected and the reader closed before the devices are read, because Npgsql
        // allows only one open reader per connection.
        await using (var cmd = Command(c, null, "SELECT app_id, phone_type FROM devices WHERE phone_id = @pid ORDER BY app_id, phone_type", ("pid", phoneId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) keys.Add(new DeviceKey(r.GetString(0), r.GetString(1), phoneId));
        var result = new List<StoredDevice>();
        foreach (var k in keys)
            if (await ReadDevice(c, null, k, ct) is { } d) result.Add(d);
        return result;
    }

    /// <summary>
    /// Uploads is the sum of the per-device counters, with 0 for an empty table. A level row with
    /// neither stars nor points is stored but not counted as cleared.
    /// </summary>
    public async Task<StoreStats> StatsAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var devices = Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM devices", ct));
        var uploads = Convert.ToInt64(await Scalar(c, null, "SELECT COALESCE(SUM(uploads), 0) FROM devices", ct));
        var cleared = Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM levels WHERE score > 0 OR stars > 0", ct));
        return new StoreStats(devices, uploads, cleared);
    }

    public async Task PingAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await Scalar(c, null, "SELECT 1", ct);
    }

    /// <summary>
    /// The base class holds no resources between calls; a subclass with a pool or a lock overrides
    /// this.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // ---- helpers ---------------------------------------------------------------------------------------------

    private async Task<StoredDevice?> ReadDevice(DbConnection c, DbTransaction? tx, DeviceKey key, CancellationToken ct)
    {
        // Declared outside the block so that the reader is closed before ReadLevels runs its own
        // command on the same connection.
        StoredDevice? d = null;
        await using (var cmd = Command(c, tx,
            "SELECT gems, score, ratio, pname, emails, first_seen, last_upload, uploads, answered FROM devices " +
            "WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid", Key(key)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            // Numbers go through Convert because SQLite returns integers as 64-bit values and
            // Npgsql returns them in the column's type. The level list starts empty and is filled
            // below.
            d = new StoredDevice(key, Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), [],
                new DeviceInfo(r.GetString(2), r.GetString(3), r.GetString(4)),
                DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(5))),
                r.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(6))),
                Convert.ToInt32(r.GetValue(7)), Convert.ToInt32(r.GetValue(8)) != 0);
        }
        return d with { Levels = await ReadLevels(c, tx, key, ct) };
    }

    private async Task<List<LevelEntry>> ReadLevels(DbConnection c, DbTransaction? tx, DeviceKey key, CancellationToken ct)
    {
        var list = new List<LevelEntry>();
        await using var cmd = Command(c, tx,
            "SELECT level, stars, score FROM levels WHERE app_id = @app AND phone_type = @pt AND phone_id = @pid ORDER BY level", Key(key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new LevelEntry(Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2))));
        return list;
    }

    /// <summary>
    /// Names are given without "@", which Command adds. The statements rely on app, pt and pid
    /// being spelled exactly so.
    /// </summary>
    private static (string, object)[] Key(DeviceKey key, params (string, object)[] more) =>
        [("app", key.AppId), ("pt", key.PhoneType), ("pid", key.PhoneId), .. more];

    /// <summary>
    /// A null transaction is for reads outside a write. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, which the callers use to tell a new device from a known
    /// one.
    /// </summary>
    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Returns the first column of the first row, or null when there is no row.
    /// </summary>
    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>The tables of schema version 1, in the SQL both databases accept.</summary>
    protected static readonly string[] Version1 =
    [
        "CREATE TABLE devices (app_id text NOT NULL, phone_type text NOT NULL, phone_id text NOT NULL, " +
        "gems integer NOT NULL, score integer NOT NULL, ratio text NOT NULL, pname text NOT NULL, emails text NOT NULL, " +
        "first_seen bigint NOT NULL, last_upload bigint, uploads integer NOT NULL, answered integer NOT NULL, " +
        "PRIMARY KEY (app_id, phone_type, phone_id))",
        "CREATE TABLE levels (app_id text NOT NULL, phone_type text NOT NULL, phone_id text NOT NULL, " +
        "level integer NOT NULL, stars integer NOT NULL, score integer NOT NULL, " +
        "PRIMARY KEY (app_id, phone_type, phone_id, level))",
        "CREATE INDEX devices_by_phone_id ON devices (phone_id)",
    ];
}
