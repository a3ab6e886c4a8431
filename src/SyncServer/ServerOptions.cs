namespace OrchardLink.SyncServer;

/// <summary>The server's own options (ASP.NET Core reads <c>--urls</c> and the Kestrel settings itself).</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 7538;

    public required string DataDir { get; init; }
    public string? Postgres { get; init; }

    /// <summary>Requests per minute from one client address; 0 turns the limiter off.</summary>
    public int RateLimitPerMinute { get; init; } = 600;

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Open connections in all; 0: no cap. Keep it below the process's file limit (ulimit -n).</summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>Open connections from one client address; 0: no cap. Raise it behind a proxy, which is one address.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;

    public const int MaxBodyBytes = 16 * 1024;

    public string IconsDir => Path.Combine(DataDir, "icons");
    public string SqlitePath => Path.Combine(DataDir, "sync.db");

    /// <summary>$XDG_DATA_HOME/orchard-link-server, or ~/.local/share/orchard-link-server.</summary>
    public static string DefaultDataDir()
    {
        // A relative XDG_DATA_HOME is ignored, as the folder would otherwise depend on where the
        // process was started.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "orchard-link-server");
    }

    private static int Count(IConfiguration config, string name, int fallback)
    {
        if (config[name] is not { } text) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            throw new ArgumentException("--" + name + " wants a whole number (0: no cap), not \"" + text + "\"");
        return n;
    }

    /// <summary>Reads --data-dir, --postgres, --rate-limit and --request-timeout from the configuration.</summary>
    public static ServerOptions From(IConfiguration config)
    {
        var dir = config["data-dir"];
        var postgres = config["postgres"];
        var o = new ServerOptions
        {
            DataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(dir) ? DefaultDataDir() : dir),
            Postgres = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
        };
        if (config["rate-limit"] is { } rl)
        {
            if (!int.TryParse(rl, out var n) || n < 0) throw new ArgumentException("--rate-limit wants a whole number of requests per minute (0: off), not \"" + rl + "\"");
            o = o with { RateLimitPerMinute = n };
        }
        o = o with
        {
            MaxConnections = Count(config, "max-connections", o.MaxConnections),
            MaxConnectionsPerAddress = Count(config, "max-connections-per-address", o.MaxConnectionsPerAddress),
        };
        if (config["request-timeout"] is { } rt)
        {
            if (!double.TryParse(rt, System.Globalization.CultureInfo.InvariantCulture, out var s) || s <= 0)
                throw new ArgumentException("--request-timeout wants seconds above 0, not \"" + rt + "\"");
            o = o with { RequestTimeout = TimeSpan.FromSeconds(s) };
        }
        return o;
    }
}
