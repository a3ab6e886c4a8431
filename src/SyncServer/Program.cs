/*
 * Dispatches on the first argument: export and stats go to Operator, move-to-postgres goes to
 * StoreMove, and anything else builds and runs the web server. The server is built, prepared and
 * started in that order, and its addresses are printed only after the start has succeeded.
 * Operator opens the store without a web application, checks a SQL store's schema before reading,
 * and writes JSON to standard output and messages to standard error.
 */
using System.Text.Json;
using OrchardLink.SyncServer;

// orchard-link-server [--urls URL] [--data-dir DIR] [--postgres CONNECTION] [--rate-limit N] [--request-timeout S]
//                     [--max-connections N] [--max-connections-per-address N]
// orchard-link-server export DEVICE [--data-dir DIR | --postgres CONNECTION]
// orchard-link-server stats [--data-dir DIR | --postgres CONNECTION]
// orchard-link-server move-to-postgres [--data-dir DIR] --postgres CONNECTION
if (args.Length > 0 && args[0] is "export" or "stats")
    return await Operator.RunAsync(args);
if (args.Length > 0 && args[0] == "move-to-postgres")
    return await OrchardLink.SyncServer.Storage.StoreMove.RunAsync(args[1..]);

// Declared outside the try because the lines after it use the started application; the catch
// returns, so they never see it unassigned.
WebApplication app;
try
{
    app = SyncApp.Build(args);
    await SyncApp.PrepareAsync(app);
    await SyncApp.StartAsync(app);
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException
                              or System.Data.Common.DbException)
{
    // The listed startup failures end as one line and exit code 2; other exception types pass
    // through unhandled.
    Console.Error.WriteLine("orchard-link-server: " + e.Message);
    return 2;
}
// A stable line for scripts and tests that start the server on port 0.
foreach (var a in SyncApp.Addresses(app)) Console.WriteLine("listening on " + a);
await app.WaitForShutdownAsync();
return 0;

/// <summary>What the operator can see without a SQL client.</summary>
internal static class Operator
{
    public static async Task<int> RunAsync(string[] args)
    {
        var rest = args.Skip(1).ToList();
        string? device = null;
        if (args[0] == "export")
        {
            // The device must come before the options, so "export --data-dir x" gets the usage
            // text instead of taking "--data-dir" as a device.
            if (rest.Count == 0 || rest[0].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("usage: export DEVICE [--data-dir DIR | --postgres CONNECTION]");
                return 2;
            }
            device = rest[0];
            rest.RemoveAt(0);
        }
        var options = ServerOptions.From(new ConfigurationBuilder().AddCommandLine(rest.ToArray()).Build());
        // Without a Postgres connection the SQLite file must already exist, so a wrong folder ends
        // here, before a store is opened.
        if (options.Postgres == null && !File.Exists(options.SqlitePath))
        {
            Console.Error.WriteLine("no database at " + options.SqlitePath + " (give --data-dir or --postgres)");
            return 2;
        }
        await using var store = SyncApp.OpenStore(options);
        try
        {
            if (store is OrchardLink.SyncServer.Storage.SqlProgressStore sql) await sql.RequireCurrentSchemaAsync(CancellationToken.None);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine("orchard-link-server " + args[0] + ": " + e.Message);
            return 2;
        }
        var json = new JsonSerializerOptions { WriteIndented = true };
        // Only stats gets here with a null device, as export has either set it or returned.
        if (device == null)
        {
            var s = await store.StatsAsync(CancellationToken.None);
            Console.WriteLine(JsonSerializer.Serialize(new { devices = s.Devices, uploads = s.Uploads, levelsCleared = s.LevelsCleared }, json));
            return 0;
        }
        // One device id can give several entries, because the key also holds the app and platform.
        var found = await store.ExportAsync(device, CancellationToken.None);
        Console.WriteLine(JsonSerializer.Serialize(found.Select(d =>
        {
            var (scores, stars) = SyncHandler.Records(d.Levels);
            return new
            {
                appId = d.Key.AppId, phoneType = d.Key.PhoneType, phoneId = d.Key.PhoneId,
                gems = d.Gems, score = d.Score,
                levels = d.Levels.Select(l => new { level = l.Level, stars = l.Stars, score = l.Score }),
                LevelScoreString = scores, LevelStarString = stars,
                d.Info.Ratio, d.Info.PName, d.Info.Emails,
                firstSeen = d.FirstSeen, lastUpload = d.LastUpload, uploads = d.Uploads, answeredSinceUpload = d.Answered,
            };
        }), json));
        // An unknown device still prints an empty JSON array; the message and exit code 1 tell a
        // script that nothing matched.
        if (found.Count == 0) Console.Error.WriteLine("no device " + device + " stored");
        return found.Count == 0 ? 1 : 0;
    }
}
