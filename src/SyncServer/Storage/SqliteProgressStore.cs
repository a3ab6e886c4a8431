using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace OrchardLink.SyncServer.Storage;

/// <summary>
/// The embedded default: one SQLite file in the data folder, in WAL mode so reads never wait for a write. Every
/// write goes to one writer with its own connection, which takes all writes waiting at that moment into one
/// transaction and answers them once it has committed (group commit): SQLite has one writer anyway, and one
/// commit for many uploads is what lets it keep up. Writes are run in arrival order, so each device's requests
/// are merged in the order they came.
/// </summary>
public sealed class SqliteProgressStore(string path) : SqlProgressStore
{
    /// <summary>Most writes one transaction takes: a bound on how long the first of them waits for its answer.</summary>
    public const int MaxGroup = 256;

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // The driver's pool is off: with many opens at once it was seen to give one connection to two callers (a
        // health check failed on a handle another had disposed). Reads keep connections of their own instead.
        Pooling = false,
        DefaultTimeout = 30,
    }.ToString();

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _gate = new();
    private Task? _writer;
    private Task? _checkpointer;
    private readonly CancellationTokenSource _stop = new();
    private int _commitsSinceCheckpoint;

    /// <summary>How often the log is copied into the file, off the writer, while uploads come in.</summary>
    public static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(200);

    // The writer's connection and its prepared commands, touched by the writer loop only.
    private SqliteConnection? _writerConnection;
    private readonly Dictionary<string, DbCommand> _prepared = new(StringComparer.Ordinal);

    /// <summary>Devices whose stored levels the writer keeps in memory; past this many it starts afresh.</summary>
    public const int MaxKnownDevices = 20_000;

    // What the file holds for recently written devices, as (stars, score) per level (index 0: level 1), touched by
    // the writer loop only. Only this writer writes levels, so it stays true; a group that does not commit
    // clears it all, since its changes were made here before the commit.
    private readonly Dictionary<DeviceKey, Known> _known = new();

    public string Path => path;

    public override string Description => "SQLite " + path;

    protected override IReadOnlyList<string[]> SchemaSteps { get; } = [Version1];
    // The upload's levels (a JSON array of [level, stars, score]), each raising what is stored and nothing else.
    private const string LevelsUpsert =
        "INSERT INTO levels (app_id, phone_type, phone_id, level, stars, score) " +
        "SELECT @app, @pt, @pid, lv, st, sc FROM (SELECT json_extract(value, '$[0]') AS lv, json_extract(value, '$[1]') AS st, json_extract(value, '$[2]') AS sc " +
        "FROM json_each(@levels)) AS u WHERE true " +
        "ON CONFLICT (app_id, phone_type, phone_id, level) DO UPDATE SET " +
        "stars = max(levels.stars, excluded.stars), score = max(levels.score, excluded.score) " +
        "WHERE excluded.stars > levels.stars OR excluded.score > levels.score";

    // The levels as one JSON array of [level, stars, score], for LevelsUpsert.
    private static string LevelsJson(IReadOnlyList<LevelEntry> levels) =>
        "[" + string.Join(",", levels.Select(l => $"[{l.Level},{l.Stars},{l.Score}]")) + "]";

    private const string DeviceUpsert =
        "INSERT INTO devices (app_id, phone_type, phone_id, gems, score, ratio, pname, emails, first_seen, last_upload, uploads, answered) " +
        "VALUES (@app, @pt, @pid, @gems, @score, @ratio, @pname, @emails, @now, @now, 1, 0) " +
        "ON CONFLICT (app_id, phone_type, phone_id) DO UPDATE SET ";

    private const string DeviceUpsertRest =
        "ratio = excluded.ratio, pname = excluded.pname, emails = excluded.emails, " +
        "last_upload = excluded.last_upload, uploads = devices.uploads + 1, answered = 0 " +
        "RETURNING gems, uploads";

    // Read connections kept open between uses, each used by one caller at a time.
    private readonly ConcurrentBag<SqliteConnection> _idle = new();
    private volatile bool _closed;

    /// <summary>Read connections kept open while idle; past this many a returned one is closed.</summary>
    public const int MaxIdle = 32;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_idle.TryTake(out var idle)) return idle;
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // Another process (an operator command) may hold the file for a moment; wait rather than fail.
        cmd.CommandText = "PRAGMA busy_timeout = 10000";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override ValueTask CloseAsync(DbConnection c)
    {
        if (!_closed && c is SqliteConnection { State: System.Data.ConnectionState.Open } s && _idle.Count < MaxIdle)
        {
            _idle.Add(s);
            return ValueTask.CompletedTask;
        }
        return c.DisposeAsync();
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var job = new Job<T>(work, ct);
        lock (_gate)
        {
            _writer ??= Task.Run(WriterLoop);
            _checkpointer ??= Task.Run(CheckpointLoop);
        }
        if (!_jobs.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteProgressStore));
        return job.Result;
    }

    // On the writer's connection every statement is prepared once and kept: an upload runs the same few texts.
    protected override DbCommand NewCommand(DbConnection c, string sql, out bool keep)
    {
        if (!ReferenceEquals(c, _writerConnection)) return base.NewCommand(c, sql, out keep);
        keep = true;
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            _prepared[sql] = cmd;
        }
        return cmd;
    }

    public override Task<UploadOutcome> MergeUploadAsync(DeviceKey key, Upload upload, CancellationToken ct) =>
        WriteAsync((c, tx) => MergeKnownAsync(c, tx, key, upload), ct);

    private string? _knownMergeSql, _knownMergeNoLevelsSql;

    private const string KnownMergeSql = DeviceUpsert +
        "gems = CASE WHEN devices.answered <> 0 OR @uncarried = 0 THEN excluded.gems ELSE devices.gems END, " +
        "score = min(max(devices.score, excluded.score), @sum), " + DeviceUpsertRest;

    // The writer knows what the file holds for the device, so the purse rule and the high score's cap are worked
    // out here and the upload is one upsert of the device row and one of the levels that went up: the writer is
    // what every SQLite upload waits for, and the two statements that read the device's levels back (the purse
    // rule's and the cap's) took some 40 % of its time.
    private async Task<UploadOutcome> MergeKnownAsync(DbConnection c, DbTransaction tx, DeviceKey key, Upload upload)
    {
        var known = await KnownAsync(c, tx, key);
        var carried = new bool[SyncForm.Levels];
        var write = new List<LevelEntry>();
        foreach (var l in upload.Levels)
        {
            if (l.Level is < 1 or > SyncForm.Levels) continue;
            carried[l.Level - 1] = true;
            var (st, sc) = known.Levels[l.Level - 1];
            if (l.Stars <= st && l.Score <= sc) continue;
            write.Add(l);
        }
        // Whether the file holds a level this upload does not carry (the purse rule), before this upload.
        var uncarried = known.Elsewhere;
        for (var i = 0; i < SyncForm.Levels && !uncarried; i++) uncarried = known.Row[i] && !carried[i];
        foreach (var l in write)
        {
            var (st, sc) = known.Levels[l.Level - 1];
            known.Levels[l.Level - 1] = (Math.Max(st, l.Stars), Math.Max(sc, l.Score));
            known.Row[l.Level - 1] = true;
        }
        // The high score is held to the sum of the merged level scores (as every store holds it).
        var sum = known.ElsewhereScore;
        foreach (var (_, sc) in known.Levels) sum += sc;
        var info = upload.Info;
        var args = Key(key, ("gems", upload.Gems), ("score", Math.Min(upload.Score, sum)), ("ratio", info.Ratio), ("pname", info.PName),
            ("emails", info.Emails), ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ("levels", LevelsJson(write)),
            ("uncarried", uncarried ? 1 : 0), ("sum", sum));
        var sql = write.Count > 0 ? _knownMergeSql ??= KnownMergeSql + ";\n" + LevelsUpsert : _knownMergeNoLevelsSql ??= KnownMergeSql;
        await using var cmd = Command(c, tx, sql, args);
        return await RunMergeAsync(cmd, upload);
    }

    // What the file holds for a device, read once and then kept by the writer.
    private async Task<Known> KnownAsync(DbConnection c, DbTransaction tx, DeviceKey key)
    {
        if (_known.TryGetValue(key, out var known)) return known;
        if (_known.Count >= MaxKnownDevices) _known.Clear();
        known = new Known();
        foreach (var l in await StoredLevelsAsync(c, tx, key))
            if (l.Level is >= 1 and <= SyncForm.Levels)
            {
                known.Levels[l.Level - 1] = (l.Stars, l.Score);
                known.Row[l.Level - 1] = true;
            }
            else
            {
                // A row no upload can carry (written by hand or by another tool): it still counts.
                known.Elsewhere = true;
                known.ElsewhereScore += l.Score;
            }
        _known[key] = known;
        return known;
    }

    /// <summary>The file's rows for one device: (stars, score) and whether a row exists, per level.</summary>
    private sealed class Known
    {
        public readonly (int Stars, int Score)[] Levels = new (int, int)[SyncForm.Levels];
        public readonly bool[] Row = new bool[SyncForm.Levels];
        public bool Elsewhere;
        public long ElsewhereScore;
    }

    private async Task CloseWriterAsync(SqliteConnection c)
    {
        foreach (var cmd in _prepared.Values) await cmd.DisposeAsync();
        _prepared.Clear();
        _known.Clear();
        _writerConnection = null;
        await c.DisposeAsync();
    }

    private async Task WriterLoop()
    {
        SqliteConnection? c = null;
        var group = new List<Job>(MaxGroup);
        try
        {
            while (await _jobs.Reader.WaitToReadAsync())
            {
                group.Clear();
                while (group.Count < MaxGroup && _jobs.Reader.TryRead(out var j))
                    if (!j.CancelIfAsked()) group.Add(j);
                if (group.Count == 0) continue;
                try { c ??= await OpenWriterAsync(); }
                catch (Exception e)
                {
                    foreach (var j in group) j.Fail(e);
                    continue;
                }
                // One write that fails must not take the others down with it: they are run again one by one.
                if (await RunGroupAsync(c, group)) continue;
                foreach (var j in group)
                    if (!await RunGroupAsync(c, [j]))
                    {
                        // The connection may be what failed (a disk error): the next write opens a new one.
                        await CloseWriterAsync(c);
                        c = await OpenWriterAsync();
                    }
            }
        }
        finally
        {
            if (c != null) await CloseWriterAsync(c);
        }
    }

    private async Task<bool> RunGroupAsync(SqliteConnection c, List<Job> group)
    {
        SqliteTransaction? tx = null;
        try
        {
            // Microsoft.Data.Sqlite begins IMMEDIATE unless asked for a deferred transaction: the write lock is
            // taken at once, not half-way through.
            tx = c.BeginTransaction(deferred: false);
            foreach (var j in group) await j.RunAsync(c, tx);
            tx.Commit();
        }
        catch (Exception e)
        {
            _known.Clear();
            try { tx?.Rollback(); }
            catch (SqliteException) { }
            if (group.Count == 1) group[0].Fail(e);
            return false;
        }
        finally { tx?.Dispose(); }
        Interlocked.Increment(ref _commitsSinceCheckpoint);
        // Answered only once committed: "success" means it is in the file.
        foreach (var j in group) j.Complete();
        return true;
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // NORMAL in WAL mode: a commit is in the log (the operating system's cache) when it returns, and the log
        // is synced at each checkpoint, not at each commit. A killed server loses nothing it answered; a power
        // cut or kernel crash may lose the last commits before the checkpoint (never corrupts the file).
        // The log is copied into the file by the checkpointer, not by whichever commit crosses SQLite's threshold: a
        // checkpoint there (syncing the log) held up every upload of its group some 20 ms.
        cmd.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0";
        await cmd.ExecuteNonQueryAsync();
        _writerConnection = c;
        return c;
    }

    // A passive checkpoint on a connection of its own: it copies what no reader still needs and never blocks the
    // writer. What it has not copied stays in the log, which is as safe as the file.
    private async Task CheckpointLoop()
    {
        using var timer = new PeriodicTimer(CheckpointEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                if (Interlocked.Exchange(ref _commitsSinceCheckpoint, 0) == 0) continue;
                try
                {
                    await using var lease = await LeaseAsync(_stop.Token);
                    await using var cmd = lease.Connection.CreateCommand();
                    cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    await cmd.ExecuteNonQueryAsync(_stop.Token);
                }
                catch (SqliteException)
                {
                    // Tried again at the next tick.
                    Interlocked.Increment(ref _commitsSinceCheckpoint);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    // BEGIN IMMEDIATE already holds the file's write lock for the whole upgrade.
    protected override Task LockSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Creates the folder and the file as needed, switches it to WAL and brings its schema up to date.</summary>
    public override async Task PrepareAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        await using (var c = new SqliteConnection(_connectionString))
        {
            await c.OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            // WAL is a property of the file: set once, kept by every later connection.
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            var mode = (string?)await cmd.ExecuteScalarAsync(ct);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("SQLite refused WAL mode for " + path + " (journal mode " + mode + ")");
        }
        await UpgradeAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        Task? writer, checkpointer;
        lock (_gate) (writer, checkpointer) = (_writer, _checkpointer);
        if (writer != null) await writer;
        await _stop.CancelAsync();
        if (checkpointer != null) await checkpointer;
        _stop.Dispose();
        _closed = true;
        while (_idle.TryTake(out var c)) await c.DisposeAsync();
    }

    private abstract class Job
    {
        public abstract bool CancelIfAsked();
        public abstract Task RunAsync(DbConnection c, DbTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _value = default!;

        public Task<T> Result => _done.Task;

        // A request given up before its turn is not written; once begun, it is written whole.
        public override bool CancelIfAsked() => ct.IsCancellationRequested && _done.TrySetCanceled(ct);

        public override async Task RunAsync(DbConnection c, DbTransaction tx) => _value = await work(c, tx);

        public override void Complete() => _done.TrySetResult(_value);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}
