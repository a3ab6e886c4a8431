using OrchardLink.Stage.Services;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace OrchardLink.Stage.Tests;

/// <summary>A stage on test services in a fresh temp folder, removed afterwards.</summary>
public sealed class TestStage : IDisposable
{
    public TestStage(int seed = 1)
    {
        Folder = Path.Combine(Path.GetTempPath(), "stage-tests-" + Guid.NewGuid().ToString("N"));
        Services = StageServices.ForTests(Folder, seed);
        Stage = new StageWorld(Services);
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public string Folder { get; }
    public StageServices Services { get; }
    public StageWorld Stage { get; }

    public const float Dt = 1f / 60f;

    public void Frames(int n, float dt = Dt)
    {
        for (var i = 0; i < n; i++) Stage.Step(dt);
    }

    /// <summary>Steps until the clock has advanced by at least the seconds.</summary>
    public void Seconds(float s, float dt = Dt)
    {
        var end = Clock.time + s;
        while (Clock.time < end - 1e-5f) Stage.Step(dt);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
