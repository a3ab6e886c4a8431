using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// The game as players get it: published for this machine, which compiles it ahead of time. What only shows
/// there (a callback or a serializer that needs generated code, a trimmed-away method) is caught here.
/// </summary>
public sealed class PublishedBuild : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "orchard-published-" + Guid.NewGuid().ToString("N"));
    public string? Exe { get; }
    public string? Failure { get; }

    public PublishedBuild()
    {
        if (!OperatingSystem.IsLinux())
        {
            Failure = "published here for Linux only";
            return;
        }
        string root = HostProcess.RepositoryRoot() ?? throw new InvalidOperationException("tests are not inside the repository");
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        // Its own artifacts folder: the tree's build output (which the other tests run) is left alone.
        var psi = new ProcessStartInfo(HostProcess.Dotnet())
        {
            ArgumentList =
            {
                "publish", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", "Release", "-r", rid,
                "-o", Path.Combine(Folder, "game"), "--artifacts-path", Path.Combine(Folder, "artifacts"), "-nologo",
            },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            Failure = "publish did not finish in 10 minutes";
            return;
        }
        string exe = Path.Combine(Folder, "game", "orchard-link");
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            Failure = $"publish failed (exit {p.ExitCode})\n{output}\n{err.Result}";
            return;
        }
        Exe = exe;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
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
        var (built, builtRun) = await Tour(published: false, "built");
        var (published, run) = await Tour(published: true, "published");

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
