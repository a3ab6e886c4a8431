using System.Text.Json;
using OrchardLink.SyncServer.Storage;

namespace OrchardLink.SyncServer.Tests;

/// <summary>The README's move from the SQLite file to PostgreSQL: everything arrives as it was, or nothing does.</summary>
[Collection("postgres")]
public sealed class StoreMoveTests(PostgresFixture pg)
{
    [SkippableFact]
    public async Task Every_device_and_level_arrives_as_stored_and_a_database_in_use_is_refused()
    {
        var postgres = pg.NewDatabase();
        var dir = Directory.CreateTempSubdirectory("orchard-move-").FullName;
        try
        {
            string[] ids = [Forms.NewId(), Forms.NewId(), Forms.NewId()];
            await using (var s = await TestServer.StartAsync(dataDir: dir))
            {
                await s.PostAsync(Forms.Upload(ids[0], 12, "3|2", "150|90"));
                await s.PostAsync(Forms.Progress(ids[0]));
                await s.PostAsync(Forms.Upload(ids[1], 7, "1|0|3", "20|0|400"));
                // A device that asked but never uploaded, and one with an empty name and e-mail list.
                await s.PostAsync(Forms.Progress(ids[2]));
                await s.PostAsync(Forms.Upload(ids[2], 0, "", ""));
            }
            var sqlite = Path.Combine(dir, "sync.db");
            var before = await ExportAll(new SqliteProgressStore(sqlite), ids);

            var moved = await StoreMove.CopyAsync(sqlite, postgres, CancellationToken.None);
            // Level rows only for levels played: 2 + 2 (the 0 in "1|0|3" is none).
            Assert.Equal([("devices", 3L), ("levels", 4L)], moved.OrderBy(m => m.Table).ToArray());
            Assert.Equal(before, await ExportAll(new PostgresProgressStore(postgres), ids));

            // The server on PostgreSQL answers the moved progress.
            await using (var s = await TestServer.StartAsync(postgres))
                Assert.Equal(12, (await s.PostAsync(Forms.Progress(ids[0]))).GetProperty("Gems").GetInt32());

            // A second move would double nothing: the filled database is refused and left as it was.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StoreMove.CopyAsync(sqlite, postgres, CancellationToken.None));
            Assert.Contains("already holds", e.Message);
            Assert.Equal(before, await ExportAll(new PostgresProgressStore(postgres), ids));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // PostgreSQL keeps levels 1..100 in the device's row: a hand-written row past them would be lost, so the move is
    // refused and the database left empty.
    [SkippableFact]
    public async Task A_level_row_PostgreSQL_cannot_keep_refuses_the_move()
    {
        var postgres = pg.NewDatabase();
        var dir = Directory.CreateTempSubdirectory("orchard-move-").FullName;
        try
        {
            var id = Forms.NewId();
            await using (var s = await TestServer.StartAsync(dataDir: dir))
                await s.PostAsync(Forms.Upload(id, 12, "3|2", "150|90"));
            var sqlite = Path.Combine(dir, "sync.db");
            await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + sqlite + ";Pooling=false"))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = $"INSERT INTO levels VALUES ('30', 'android', '{id}', 101, 3, 70)";
                await cmd.ExecuteNonQueryAsync();
            }
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StoreMove.CopyAsync(sqlite, postgres, CancellationToken.None));
            Assert.Contains("outside 1..100", e.Message);
            await using var store = new PostgresProgressStore(postgres);
            Assert.Empty(await store.ExportAsync(id, CancellationToken.None));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // Everything the store gives back for these devices, first-seen times and answered flags included.
    private static async Task<string> ExportAll(IProgressStore store, string[] ids)
    {
        await using (store)
        {
            var all = new List<StoredDevice>();
            foreach (var id in ids) all.AddRange(await store.ExportAsync(id, CancellationToken.None));
            return JsonSerializer.Serialize(all.Select(d => new { d.Key, d.Gems, d.Score, Levels = d.Levels.OrderBy(l => l.Level), d.Info, d.FirstSeen, d.LastUpload, d.Uploads, d.Answered }));
        }
    }
}
