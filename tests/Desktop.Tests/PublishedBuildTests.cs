using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// The game as players get it: published for this machine, which compiles it ahead of time. What only shows
/// there (a callback or a serializer that needs generated code, a trimmed-away method) is caught here.
/// The publish goes to one folder per checkout and is incremental, so a run after no change to the game reuses the
/// native build; the CI publishes beside the style check and names the folder in <see cref="ReadyVariable"/>.
/// </summary>
public sealed class PublishedBuild
{
    /// <summary>A folder already being published into by the caller (the CI script); it writes publish.rc when done.</summary>
    public const string ReadyVariable = "ORCHARD_PUBLISHED_GAME";

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);

    public string? Exe { get; }
    public string? Failure { get; }

    public PublishedBuild()
    {
        if (!OperatingSystem.IsLinux())
        {
            Failure = "published here for Linux only";
            return;
        }
        string? ready = Environment.GetEnvironmentVariable(ReadyVariable);
        Failure = string.IsNullOrEmpty(ready) ? Publish() : WaitFor(ready);
        if (Failure == null) Exe = Path.Combine(GameFolder(ready), "orchard-link");
    }

    private static string GameFolder(string? ready) => ready is { Length: > 0 } ? ready : Path.Combine(OwnFolder(), "game");

    // Beside the test project's own intermediate files: one per checkout, gone with a clean tree.
    private static string OwnFolder()
    {
        string root = HostProcess.RepositoryRoot() ?? throw new InvalidOperationException("tests are not inside the repository");
        return Path.Combine(root, "tests", "Desktop.Tests", "obj", "published");
    }

    /// <summary>Waits for the caller's publish to end; null when it left an executable.</summary>
    private static string? WaitFor(string folder)
    {
        string rcFile = Path.Combine(folder, "publish.rc");
        var clock = Stopwatch.StartNew();
        while (!File.Exists(rcFile))
        {
            if (clock.Elapsed > Patience) return $"{ReadyVariable}={folder}: no publish.rc after {Patience.TotalMinutes} minutes";
            Thread.Sleep(200);
        }
        string rc = File.ReadAllText(rcFile).Trim();
        string log = Path.Combine(folder, "publish.log");
        if (rc != "0" || !File.Exists(Path.Combine(folder, "orchard-link")))
            return $"publish failed (exit {rc})\n{(File.Exists(log) ? File.ReadAllText(log) : "")}";
        return null;
    }

    /// <summary>Publishes into this checkout's folder (one run at a time); null when it left an executable.</summary>
    private static string? Publish()
    {
        string own = OwnFolder();
        Directory.CreateDirectory(own);
        using var gate = Lock(Path.Combine(own, ".lock"));
        if (gate == null) return "another test run held the publish folder for 10 minutes";
        string root = HostProcess.RepositoryRoot()!;
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        // Its own artifacts folder: the tree's build output (which the other tests run) is left alone.
        var psi = new ProcessStartInfo(HostProcess.Dotnet())
        {
            ArgumentList =
            {
                "publish", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", "Release", "-r", rid,
                "-o", Path.Combine(own, "game"), "--artifacts-path", Path.Combine(own, "artifacts"), "-nologo",
            },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            return "publish did not finish in 10 minutes";
        }
        if (p.ExitCode != 0 || !File.Exists(Path.Combine(own, "game", "orchard-link")))
            return $"publish failed (exit {p.ExitCode})\n{output}\n{err.Result}";
        return null;
    }

    // Two test runs in one checkout publish one after the other, not over each other.
    private static FileStream? Lock(string path)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (clock.Elapsed < Patience)
            {
                Thread.Sleep(500);
            }
            catch (IOException)
            {
                return null;
            }
        }
    }
}

[Collection(DisplayCollection.Name)]
public sealed class PublishedBuildTests : IClassFixture<PublishedBuild>, IDisposable
{
    private readonly XvfbFixture _display;
    private readonly PublishedBuild _build;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "orchard-published-run-" + Guid.NewGuid().ToString("N"));

    public PublishedBuildTests(XvfbFixture display, PublishedBuild build)
    {
        _display = display;
        _build = build;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, string?> Env(string audio = "null") =>
        new() { ["DISPLAY"] = _display.Display, ["ALSOFT_DRIVERS"] = audio, ["ALSOFT_CONF"] = null };

    private string Exe()
    {
        Skip.If(_display.Display == null, _display.SkipReason);
        Assert.True(_build.Exe != null, _build.Failure);
        return _build.Exe!;
    }

    /// <summary>The probe tour (every page and play window); ended politely once done. Returns the pictures by name.</summary>
    private async Task<(string[] Pictures, HostProcess.Result Run)> Tour(bool published, string name)
    {
        string pictures = Path.Combine(_tmp, name);
        string[] args = ["--data-dir", Path.Combine(_tmp, name + "-data"), "--seed", "3", "--size", "480x800", "--probe", pictures, "--tour"];
        // Closed as a player would (the window's close): the window placement is saved on the way out.
        async Task CloseWhenDone(Process proc, Func<string> output)
        {
            while (!output().Contains("tour done")) await Task.Delay(100);
            using var term = Process.Start("kill", ["-TERM", proc.Id.ToString()]);
            await term.WaitForExitAsync();
            await proc.WaitForExitAsync();
        }
        var timeout = TimeSpan.FromSeconds(120);
        var r = published
            ? await HostProcess.RunPublishedAsync(_build.Exe!, args, Env(), timeout, CloseWhenDone)
            : await HostProcess.RunAsync(args, Env(), timeout, CloseWhenDone);
        Assert.False(r.TimedOut, "the tour did not finish\n" + r.Output);
        return (Directory.GetFiles(pictures, "*.png").Select(f => Path.GetFileName(f)).Order().ToArray(), r);
    }

    [SkippableFact]
    public async Task The_published_game_tours_every_page_as_the_built_one_does()
    {
        Exe();
        // Side by side on one display: each tour drives itself, and the two halve the wait.
        var builtTour = Tour(published: false, "built");
        var publishedTour = Tour(published: true, "published");
        var (built, builtRun) = await builtTour;
        var (published, run) = await publishedTour;

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(run.Stdout.Split('\n'), l => l.StartsWith("ERROR"));
        // Every page and window reached, in the same order.
        Assert.Equal(built, published);
        Assert.True(published.Length >= 20, builtRun.Output);
        // The pages that do not depend on the shuffled board are the same to the pixel.
        foreach (string page in published.Where(n => n.Contains("MenuPage") || n.Contains("HelpPage")))
        {
            var a = ImageResult.FromMemory(await File.ReadAllBytesAsync(Path.Combine(_tmp, "built", page)), ColorComponents.RedGreenBlueAlpha);
            var b = ImageResult.FromMemory(await File.ReadAllBytesAsync(Path.Combine(_tmp, "published", page)), ColorComponents.RedGreenBlueAlpha);
            Assert.True(a.Data.AsSpan().SequenceEqual(b.Data), $"{page} differs from the built game's");
        }
        // Closing saved the window's place (written without generated serializer code).
        using var placement = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(_tmp, "published-data", WindowPlacement.FileName)));
        Assert.Equal(480, placement.RootElement.GetProperty("width").GetInt32());
    }

    [SkippableFact]
    public async Task The_published_game_sounds()
    {
        string exe = Exe();
        var (samples, output) = await WaveRecording.RunAsync(_tmp, Env("wave"), env => HostProcess.RunPublishedAsync(exe,
            ["--sample", "--data-dir", Path.Combine(_tmp, "data"), "--frames", "45", "--size", "120x200", "--play-sound", DesktopAudio.ChimeClip], env));

        Assert.True(samples.Length > 0 && samples.Max(Math.Abs) > 0.05f, "the clip did not sound\n" + output);
    }
}
