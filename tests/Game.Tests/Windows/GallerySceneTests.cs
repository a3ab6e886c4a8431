using OrchardLink.Game.Scenery.Gallery;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Game.Text;
using OrchardLink.Game.Windows;
using OrchardLink.Stage;

using static OrchardLink.Game.Tests.Sound.Clips;

namespace OrchardLink.Game.Tests.Windows;

[Collection("GameStatics")]
public sealed class GallerySceneTests : IDisposable
{
    private readonly GameTestStage _game;

    public GallerySceneTests()
    {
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
        Assert.Equal([F("sfx_button")], audio.HeardClips);
        Assert.NotNull(root.GetComponentInChildren<PopScore_style>());

        // Every in- and out-animation comes round; only one window is open at a time.
        _game.StepSeconds(13f);
        Assert.True(driver.WindowsShown > 4, $"only {driver.WindowsShown} windows shown");
        Assert.InRange(WindowsBase.GetWinNum(), 0, 1);

        // The modal window: its backdrop keeps presses off the page, its own button closes it.
        _game.Tap(240, 545);
        _game.StepSeconds(0.6f);
        var modal = driver.Modal!;
        audio.Clear();
        _game.Tap(350, 200); // "Menu", under the window
        _game.Tap(240, 700); // nothing but backdrop
        Assert.Empty(audio.OneShots);
        _game.Tap(240, 420);
        Assert.Single(audio.OneShots);
        _game.StepSeconds(0.6f);
        Assert.Null(driver.Modal);
        Assert.True(modal.gameObject.destroyed);
        _game.Tap(350, 200);
        Assert.Equal(2, audio.OneShots.Count);

        Assert.DoesNotContain(Log.Captured, line => line.Contains("ERROR") || line.Contains("WARN"));
    }
}
