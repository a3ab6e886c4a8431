using System.Diagnostics;
using System.Text.Json;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.TestSupport;

/// <summary>
/// The real sync server (built beside the tests) as its own process on a free loopback port, with a data folder
/// of its own. It can be stopped and started again on the same port and folder, as an operator restarts it.
/// </summary>
public sealed class SyncServerProcess : IDisposable
{
    private static readonly string ServerDll = Path.Combine(AppContext.BaseDirectory, "OrchardLink.SyncServer.dll");

    private readonly List<string> _output = new();
    private Process? _process;

    public SyncServerProcess()
    {
        DataDir = Directory.CreateTempSubdirectory("orchard-e2e-server-").FullName;
        Start("http://127.0.0.1:0");
    }

    public string DataDir { get; }

    /// <summary>"http://127.0.0.1:PORT/", as given to the game.</summary>
    public string Address { get; private set; } = "";

    public bool Running => _process is { HasExited: false };

    public string Output
    {
        get
        {
            lock (_output) return string.Join("\n", _output);
        }
    }

    public string IconsDir => Path.Combine(DataDir, "icons");

    public void Stop()
    {
        if (_process == null) return;
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.WaitForExit(10_000);
        _process.Dispose();
        _process = null;
    }

    /// <summary>Starts it again on the same port and data folder.</summary>
    public void Restart() => Start(Address.TrimEnd('/'));

    /// <summary>What the server holds for one device (its own export command), or null when it holds nothing.</summary>
    public JsonElement? Export(string deviceId)
    {
        var (code, stdout, stderr) = Run("export", deviceId, "--data-dir", DataDir);
        if (code == 1) return null;
        Assert.True(code == 0, "export failed: " + stderr);
        var all = JsonDocument.Parse(stdout).RootElement;
        return all.GetArrayLength() == 0 ? null : all[0].Clone();
    }

    /// <summary>Posts one form as the game does, for a set-up step (a device that played before).</summary>
    public string Post(IReadOnlyDictionary<string, string> form)
    {
        using var http = new HttpClient();
        var reply = http.PostAsync(Address, new FormUrlEncodedContent(form)).GetAwaiter().GetResult();
        return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Start(string url)
    {
        var psi = Dotnet("--urls", url, "--data-dir", DataDir, "--rate-limit", "0");
        var p = Process.Start(psi)!;
        string? address = null;
        while (address == null && p.StandardOutput.ReadLine() is { } line)
        {
            lock (_output) _output.Add(line);
            if (line.StartsWith("listening on ", StringComparison.Ordinal)) address = line["listening on ".Length..];
        }
        if (address == null)
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the sync server did not start: " + Output + p.StandardError.ReadToEnd());
        }
        // Keep reading both streams, or a full pipe would stall the server.
        foreach (var stream in new[] { p.StandardOutput, p.StandardError })
            _ = Task.Run(() =>
            {
                while (stream.ReadLine() is { } more)
                    lock (_output) _output.Add(more);
            });
        _process = p;
        Address = address.TrimEnd('/') + "/";
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = Process.Start(Dotnet(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static ProcessStartInfo Dotnet(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}

/// <summary>The real web client with a record of what the game asked of it (it changes nothing on the way).</summary>
public sealed class RecordedWeb(IWebClient real) : IWebClient
{
    private readonly List<WebOperation> _ops = new();

    public IReadOnlyList<WebOperation> Requests
    {
        get
        {
            lock (_ops) return _ops.ToArray();
        }
    }

    /// <summary>The sync posts of one kind: "config", "progress" or "upload".</summary>
    public List<WebOperation> Sync(string kind) => Requests.Where(r => r.Method == "POST" && (kind switch
    {
        "config" => r.Form.GetValueOrDefault("synctype") == "branddata",
        "progress" => r.Form.GetValueOrDefault("synctype") == "updatedata" && !r.Form.ContainsKey("gems"),
        _ => r.Form.ContainsKey("gems"),
    })).ToList();

    public List<WebOperation> Gets(string pathEnd) =>
        Requests.Where(r => r.Method == "GET" && r.Url.EndsWith(pathEnd, StringComparison.Ordinal)).ToList();

    public WebOperation Get(string url) => Keep(real.Get(url));

    public WebOperation Post(string url, IReadOnlyDictionary<string, string> form) => Keep(real.Post(url, form));

    public WebOperation ReadFile(string path) => Keep(real.ReadFile(path));

    public WebOperation GetPicture(string url) => Keep(real.GetPicture(url));

    public WebOperation ReadPicture(string path) => Keep(real.ReadPicture(path));

    private WebOperation Keep(WebOperation op)
    {
        lock (_ops) _ops.Add(op);
        return op;
    }
}
