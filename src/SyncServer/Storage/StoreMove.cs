using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace OrchardLink.SyncServer.Storage;

/// <summary>
/// Moves a server from its SQLite file to PostgreSQL: every row of every table, as it stands, into an empty database
/// brought to this server's schema (where PostgreSQL keeps a device's levels in the device's row, they are folded
/// into it). The file is read in one snapshot and the database written in one transaction, so a
/// failed move leaves the database as empty as it was.
/// </summary>
public static class StoreMove
{
    /// <summary><c>move-to-postgres --data-dir DIR --postgres CONNECTION</c>: exit 0 with the rows moved, 2 on a refusal.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = ServerOptions.From(new ConfigurationBuilder().AddCommandLine(args).AddEnvironmentVariables().Build());
        if (options.Postgres == null)
        {
            Console.Error.WriteLine("usage: move-to-postgres [--data-dir DIR] --postgres CONNECTION (or POSTGRES in the environment)");
            return 2;
        }
        try
        {
            foreach (var (table, rows) in await CopyAsync(options.SqlitePath, options.Postgres, CancellationToken.None))
                Console.WriteLine(table + ": " + rows + " rows");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or DbException or IOException)
        {
            Console.Error.WriteLine("move-to-postgres: " + e.Message);
            return 2;
        }
    }

    public static async Task<IReadOnlyList<(string Table, long Rows)>> CopyAsync(string sqlitePath, string postgres, CancellationToken ct)
    {
        if (!File.Exists(sqlitePath)) throw new InvalidOperationException("no database at " + sqlitePath + " (give --data-dir)");
        // Both at this server's schema first: the same tables and columns on each side.
        var source = new SqliteProgressStore(sqlitePath);
        await using (source) await source.PrepareAsync(ct);
        await using (var target = new PostgresProgressStore(postgres)) await target.UpgradeAsync(ct);

        await using var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqlitePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await from.OpenAsync(ct);
        await using var snapshot = from.BeginTransaction(deferred: true);
        await using var to = new NpgsqlConnection(postgres);
        await to.OpenAsync(ct);
        await using var tx = await to.BeginTransactionAsync(ct);

        var moved = new List<(string, long)>();
        foreach (var table in await Tables(from, snapshot, ct))
        {
            var columns = await PostgresColumns(to, table, ct);
            // PostgreSQL keeps a device's levels in the device's row: the file's level rows go to a table of the
            // session and are folded from there, as the schema's own upgrade folds them.
            var folded = columns.Count == 0 && table == "levels";
            if (folded)
            {
                await using (var temp = new NpgsqlCommand("CREATE TEMPORARY TABLE levels " + SqlProgressStore.LevelsColumns + " ON COMMIT DROP", to, tx))
                    await temp.ExecuteNonQueryAsync(ct);
                columns = await PostgresColumns(to, table, ct, temporary: true);
            }
            if (columns.Count == 0) throw new InvalidOperationException("PostgreSQL has no table " + table + " of this server's schema");
            // Columns the file does not have (added on PostgreSQL's side only) keep their defaults.
            var inFile = await SqliteColumns(from, snapshot, table, ct);
            columns = columns.Where(c => inFile.Contains(c.Name)).ToList();
            await using (var count = new NpgsqlCommand("SELECT count(*) FROM " + Quote(table), to, tx))
                if ((long)(await count.ExecuteScalarAsync(ct))! is var n and > 0)
                    throw new InvalidOperationException("PostgreSQL already holds " + n + " rows in " + table + "; move into an empty database");

            var names = string.Join(", ", columns.Select(c => Quote(c.Name)));
            await using var read = from.CreateCommand();
            read.Transaction = snapshot;
            read.CommandText = "SELECT " + names + " FROM " + Quote(table);
            await using var rows = await read.ExecuteReaderAsync(ct);
            long copied = 0;
            await using (var import = await to.BeginBinaryImportAsync("COPY " + Quote(table) + " (" + names + ") FROM STDIN (FORMAT BINARY)", ct))
            {
                while (await rows.ReadAsync(ct))
                {
                    await import.StartRowAsync(ct);
                    for (int i = 0; i < columns.Count; i++)
                    {
                        if (rows.IsDBNull(i)) { await import.WriteNullAsync(ct); continue; }
                        switch (columns[i].Type)
                        {
                            case "integer": await import.WriteAsync(checked((int)rows.GetInt64(i)), NpgsqlTypes.NpgsqlDbType.Integer, ct); break;
                            case "bigint": await import.WriteAsync(rows.GetInt64(i), NpgsqlTypes.NpgsqlDbType.Bigint, ct); break;
                            case "text": await import.WriteAsync(rows.GetString(i), NpgsqlTypes.NpgsqlDbType.Text, ct); break;
                            default: throw new InvalidOperationException("column " + table + "." + columns[i].Name + " has type " + columns[i].Type + ", which this move does not know");
                        }
                    }
                    copied++;
                }
                await import.CompleteAsync(ct);
            }
            if (folded)
            {
                await using (var outside = new NpgsqlCommand("SELECT count(*) FROM levels WHERE level NOT BETWEEN 1 AND " + SyncForm.Levels, to, tx))
                    if ((long)(await outside.ExecuteScalarAsync(ct))! is var n and > 0)
                        throw new InvalidOperationException("the file holds " + n + " level rows outside 1.." + SyncForm.Levels + ", which PostgreSQL does not keep; remove them first");
                await using var fold = new NpgsqlCommand(PostgresProgressStore.FoldLevelsSql, to, tx);
                await fold.ExecuteNonQueryAsync(ct);
            }
            moved.Add((table, copied));
        }
        await tx.CommitAsync(ct);
        return moved;
    }

    // The data tables of the file; the schema version is the target's own.
    private static async Task<List<string>> Tables(SqliteConnection c, SqliteTransaction tx, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite%' AND name <> 'schema_version' ORDER BY name";
        var names = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) names.Add(r.GetString(0));
        return names;
    }

    private static async Task<HashSet<string>> SqliteColumns(SqliteConnection c, SqliteTransaction tx, string table, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT name FROM pragma_table_info(@t)";
        cmd.Parameters.AddWithValue("@t", table);
        var names = new HashSet<string>(StringComparer.Ordinal);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) names.Add(r.GetString(0));
        return names;
    }

    private static async Task<List<(string Name, string Type)>> PostgresColumns(NpgsqlConnection c, string table, CancellationToken ct, bool temporary = false)
    {
        await using var cmd = new NpgsqlCommand(
            "SELECT column_name, data_type FROM information_schema.columns WHERE table_schema = " + (temporary ? "pg_my_temp_schema()::regnamespace::text" : "current_schema()") +
            " AND table_name = @t ORDER BY ordinal_position", c);
        cmd.Parameters.AddWithValue("t", table);
        var columns = new List<(string, string)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) columns.Add((r.GetString(0), r.GetString(1)));
        return columns;
    }

    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";
}
