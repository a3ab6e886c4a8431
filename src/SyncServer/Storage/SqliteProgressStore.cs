using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace OrchardLink.SyncServer.Storage;

/// <summary>
/// The embedded default: one SQLite file in the data folder, in WAL mode so reads never wait for a write. Writes
/// are taken one at a time inside this process (SQLite has one writer anyway), which also puts each device's
/// requests in arrival order.
/// </summary>
public sealed class SqliteProgressStore(string path) : SqlProgressStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private readonly SemaphoreSlim _writer = new(1, 1);

    public string Path => path;

    protected override IReadOnlyList<string[]> SchemaSteps { get; } = [Version1];
    protected override string Greatest => "max";
    protected override string LockRow => "";
    protected override string LevelsFromJson =>
        "SELECT json_extract(value, '$[0]') AS lv, json_extract(value, '$[1]') AS st, json_extract(value, '$[2]') AS sc FROM json_each(@levels)";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // Another process (an operator command) may hold the file for a moment; wait rather than fail.
        cmd.CommandText = "PRAGMA busy_timeout = 10000";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        try
        {
            // Microsoft.Data.Sqlite begins IMMEDIATE unless asked for a deferred transaction: the write lock is
            // taken at once, not half-way through.
            return ((SqliteConnection)c).BeginTransaction(deferred: false);
        }
        catch
        {
            _writer.Release();
            throw;
        }
    }

    protected override void EndWrite() => _writer.Release();

    // BEGIN IMMEDIATE already holds the file's write lock for the whole upgrade.
    protected override Task LockSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Creates the folder and the file as needed, switches it to WAL and brings its schema up to date.</summary>
    public async Task OpenFileAsync(CancellationToken ct)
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

    public override ValueTask DisposeAsync()
    {
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }
}
