using System.Diagnostics;
using System.Text;

namespace OrchardLink.Desktop.Tests;

/// <summary>Runs the real orchard-link executable from the Desktop project's build output.</summary>
public static class HostProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut)
    {
        public string Output => $"exit {ExitCode}{(TimedOut ? " (killed after timeout)" : "")}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>orchard-link.dll: the Desktop project's own output (with its assets), else the copy beside the tests.</summary>
    public static string HostDll()
    {
        string here = AppContext.BaseDirectory; // .../tests/Desktop.Tests/bin/<Config>/<tfm>/
        var dir = new DirectoryInfo(here);
        string tfm = dir.Name;
        string config = dir.Parent?.Name ?? "Debug";
        if (RepositoryRoot() is { } root)
        {
            string own = Path.Combine(root, "src", "Desktop", "bin", config, tfm, "orchard-link.dll");
            if (File.Exists(own)) return own;
        }
        return Path.Combine(here, "orchard-link.dll");
    }

    /// <summary>The repository the tests were built in (the folder with OrchardLink.slnx), if they were.</summary>
    public static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OrchardLink.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>The dotnet host running the tests (so the same SDK builds and runs what they start).</summary>
    public static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h
        : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>
    /// Starts the host with <paramref name="args"/>; <paramref name="whileRunning"/> may drive it meanwhile (it gets the
    /// process and a snapshot of the output so far). The host is killed after <paramref name="timeout"/> (60 s).
    /// </summary>
    public static Task<Result> RunAsync(IEnumerable<string> args, IDictionary<string, string?>? env = null,
        TimeSpan? timeout = null, Func<Process, Func<string>, Task>? whileRunning = null) =>
        RunUnderAsync(null, [], args, env, timeout, whileRunning);

    /// <summary>As <c>RunAsync</c>, for a published executable of the host (run from its own folder).</summary>
    public static Task<Result> RunPublishedAsync(string exe, IEnumerable<string> args, IDictionary<string, string?>? env = null,
        TimeSpan? timeout = null, Func<Process, Func<string>, Task>? whileRunning = null)
    {
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(exe)!,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        SetEnvironment(psi, env);
        return RunAsync(psi, timeout ?? TimeSpan.FromSeconds(60), whileRunning);
    }

    private static void SetEnvironment(ProcessStartInfo psi, IDictionary<string, string?>? env)
    {
        if (env == null) return;
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
    }

    /// <summary>As <c>RunAsync</c>, with the host started by <paramref name="wrapper"/> (strace, say) and its arguments.</summary>
    public static Task<Result> RunUnderAsync(string? wrapper, IEnumerable<string> wrapperArgs, IEnumerable<string> args,
        IDictionary<string, string?>? env = null, TimeSpan? timeout = null, Func<Process, Func<string>, Task>? whileRunning = null)
    {
        string dll = HostDll();
        string dotnet = Dotnet();
        var psi = new ProcessStartInfo(wrapper ?? dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        if (wrapper != null)
        {
            foreach (string a in wrapperArgs) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        SetEnvironment(psi, env);
        return RunAsync(psi, timeout ?? TimeSpan.FromSeconds(60), whileRunning);
    }

    private static async Task<Result> RunAsync(ProcessStartInfo psi, TimeSpan timeout, Func<Process, Func<string>, Task>? whileRunning)
    {
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var proc = new Process { StartInfo = psi };
        proc.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        proc.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        proc.Start();
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();

        using var cts = new CancellationTokenSource(timeout);
        bool timedOut = false;
        try
        {
            if (whileRunning != null)
            {
                string Snapshot() { lock (stdout) return stdout.ToString(); }
                await whileRunning(proc, Snapshot).WaitAsync(cts.Token);
            }
            await proc.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            timedOut = true;
        }
        finally
        {
            // Never leave a window behind: a timeout or a failed step inside whileRunning ends the host.
            if (!proc.HasExited)
            {
                try { proc.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                await proc.WaitForExitAsync();
            }
        }
        proc.WaitForExit(); // flush the redirected streams
        lock (stdout) lock (stderr)
            return new Result(timedOut ? -1 : proc.ExitCode, stdout.ToString(), stderr.ToString(), timedOut);
    }
}
