using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace OrchardLink.SyncServer.Testing;

/// <summary>
/// A PostgreSQL to test against: the cluster named by $ORCHARD_TEST_POSTGRES, or a throw-away one made with
/// initdb and pg_ctl in a temporary folder (as the postgres user when we are root). <see cref="Problem"/> says why
/// none could be had.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    public const string EnvVar = "ORCHARD_TEST_POSTGRES";

    private readonly string? _dir;
    private readonly string? _bin;
    private readonly bool _asPostgres;
    private int _databases;

    /// <summary>Connection string to the maintenance database, or null.</summary>
    public string? ConnectionString { get; }

    /// <summary>Why no PostgreSQL is available; null when one is.</summary>
    public string? Problem { get; }

    public ThrowawayPostgres(bool durable = false)
    {
        var given = Environment.GetEnvironmentVariable(EnvVar);
        if (!string.IsNullOrWhiteSpace(given))
        {
            ConnectionString = given;
            return;
        }
        _bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (_bin == null)
        {
            Problem = "no PostgreSQL server binaries under /usr/lib/postgresql (apt-get install postgresql), and $" + EnvVar + " is not set";
            return;
        }
        _asPostgres = Environment.UserName == "root";
        if (_asPostgres && Run("id", ["-u", "postgres"], asPostgres: false).Code != 0)
        {
            Problem = "running as root but there is no postgres user to run the server as";
            return;
        }
        // The postgres user must reach the folder: under /tmp, not a root-only $TMPDIR.
        _dir = _asPostgres
            ? Directory.CreateDirectory(Path.Combine("/tmp", "orchard-pg-" + Guid.NewGuid().ToString("N")[..12])).FullName
            : Directory.CreateTempSubdirectory("orchard-pg-").FullName;
        if (_asPostgres)
        {
            Run("chown", ["postgres", _dir], asPostgres: false);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var data = Path.Combine(_dir, "data");
        var init = Run(Path.Combine(_bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync"], _asPostgres);
        if (init.Code != 0)
        {
            Problem = "initdb failed: " + init.Output.Trim();
            return;
        }
        var port = FreePort();
        // fsync stays on for measuring runs; tests need no durability across a power cut. Room for two server copies
        // with their whole pools open (each opens it at start) beside the tests' own connections.
        var settings = $"-p {port} -k {_dir} -c listen_addresses=127.0.0.1 -c max_connections=300" + (durable ? "" : " -c fsync=off -c synchronous_commit=off");
        var start = Run(Path.Combine(_bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "60", "-o", settings, "start"], _asPostgres);
        if (start.Code != 0)
        {
            var log = Path.Combine(_dir, "server.log");
            Problem = "pg_ctl start failed: " + start.Output.Trim() + (File.Exists(log) ? " " + File.ReadAllText(log).Trim() : "");
            return;
        }
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=100";
    }

    /// <summary>A new empty database on the cluster, so each server under test starts from nothing.</summary>
    public string CreateDatabase()
    {
        if (ConnectionString == null) throw new InvalidOperationException(Problem);
        var name = "orchard_" + Environment.ProcessId + "_" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        using (var c = new Npgsql.NpgsqlConnection(ConnectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A database name cannot be a parameter; this one is made of letters, digits and "_" only.
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    public void Dispose()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        if (_dir == null || _bin == null) return;
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"], _asPostgres);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static (int Code, string Output) Run(string file, string[] args, bool asPostgres)
    {
        var psi = new ProcessStartInfo(asPostgres ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output + err.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
