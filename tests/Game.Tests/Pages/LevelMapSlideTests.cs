using OrchardLink.Game.App;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.App;

namespace OrchardLink.Game.Tests.Pages;

/// <summary>The level map arrives whole: its road is there for the slide, and still waits for its set-up to act.</summary>
[Collection("GameStatics")]
public sealed class LevelMapSlideTests
{
    [Fact]
    public void The_map_slides_in_with_its_thumbnails_and_marker_built_and_works_once_it_has_landed()
    {
        using var flow = new GameFlow();
        flow.Settled<MenuPage>();
        flow.Control.GoToPage(GameControl.LEVEL_INDEX);
        flow.Step(3);

        LevelPage map = flow.Current<LevelPage>()!;
        Assert.NotNull(flow.Control.LeavingPage); // still sliding
        Assert.NotEmpty(map.Entries);
        Assert.True(map.YouIcon!.gameObject.activeInHierarchy);
        // The road rides with the page: thumbnail 1 and the marker stand where they will stand, one page to the right.
        var first = map.Entries[0];
        float offset = map.transform.position.X;
        Assert.True(offset > 1f);
        Assert.InRange(map.YouIcon.transform.position.X - first.transform.position.X, -0.01f, 0.01f);
        Assert.False(map.FlipReady);

        map = flow.Settled<LevelPage>();
        Assert.True(map.FlipReady);
        Assert.Same(first, map.Entries[0]);
        Assert.InRange(map.YouIcon!.transform.position.X - first.transform.position.X, -0.01f, 0.01f);
        flow.Tap(first);
        flow.Settled<MainPage>();
    }
}
