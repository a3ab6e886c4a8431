using OrchardLink.Game.Scenery.Gallery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Text;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Windows;

[Collection("GameStatics")]
public sealed class GallerySceneTests : IDisposable
{
    private readonly GameTestStage _game;

    public GallerySceneTests()
    {
        GameTestStage.RegisterReset(WindowsBase.ResetStatics);
        _game = new GameTestStage();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Gallery_runs_its_window_cycle_and_answers_clicks()
    {
        Log.ClearCaptured();
        var root = GalleryScene.Build(_game.Stage);
        var driver = root.GetComponent<GalleryDriver>()!;
        var audio = _game.Services.RecordedAudio!;

        _game.StepSeconds(1f);
        _game.Tap(130, 200); // "Resume"
        Assert.Equal(["sfx_button"], audio.HeardClips);
        Assert.NotNull(root.GetComponentInChildren<PopScore_style>());

        // Every in- and out-animation comes round; only one window is open at a time.
        _game.StepSeconds(13f);
        Assert.True(driver.WindowsShown > 4, $"only {driver.WindowsShown} windows shown");
        Assert.InRange(WindowsBase.GetWinNum(), 0, 1);
        Assert.DoesNotContain(Log.Captured, line => line.Contains("ERROR") || line.Contains("WARN"));
    }
}
