/*
 * Drives a three-page SwipePages pager from its first page to its last and one page back. Each
 * move starts a slide that has to finish before the next, so the test steps 0.6 seconds between
 * moves and then compares page number, live pages and arrow visibility.
 */
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Scenery.Pages;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Pages;

[Collection("GameStatics")]
public sealed class SwipePagesTests
{
    private sealed class NamedPage(string name) : Template<SwipeOne>
    {
        /// <summary>
        /// Names the object after the page, which lets Shown spell out the live pages.
        /// </summary>
        public override SwipeOne Instantiate(SceneObject? parent) =>
            StageWorld.Current!.CreateObject(name, parent).AddComponent<SwipeOne>();
    }

    [Fact]
    public void The_pager_slides_page_by_page_and_stops_at_both_ends()
    {
        using var flow = new PageFlow();
        var menu = flow.Open<MenuPage>(1);
        var pager = flow.Game.Create<SwipePages>("Pager");
        pager.Game = menu;
        pager.empty_link = EmptyTemplate.Default;
        pager.pagesLink = [new NamedPage("A"), new NamedPage("B"), new NamedPage("C")];
        pager.flipPrev = flow.Game.Create<GameButton>("prev");
        pager.flipNext = flow.Game.Create<GameButton>("next");
        flow.Game.Step();
        pager.Init();

        // During a slide both pages exist, giving "AB"; once it ends the page left behind is gone,
        // giving "B".
        string Shown() => string.Concat(pager.roadParent!.GetComponentsInChildren<SwipeOne>().Select(p => p.name));
        Assert.Equal(("A", false, true), (Shown(), pager.flipPrev.gameObject.activeSelf, pager.flipNext.gameObject.activeSelf));

        pager.NextPageHandle();
        pager.NextPageHandle(); // during the slide: ignored
        Assert.Equal("AB", Shown());
        flow.Game.StepSeconds(0.6f);
        Assert.Equal((2, "B"), (pager.curPageNum, Shown()));

        pager.NextPage();
        flow.Game.StepSeconds(0.6f);
        pager.NextPage(); // last page
        flow.Game.StepSeconds(0.6f);
        Assert.Equal((3, "C", false), (pager.curPageNum, Shown(), pager.flipNext.gameObject.activeSelf));

        pager.PrevPage();
        flow.Game.StepSeconds(0.6f);
        Assert.Equal((2, "B", true), (pager.curPageNum, Shown(), pager.flipNext.gameObject.activeSelf));
        Assert.Equal(System.Numerics.Vector3.Zero, pager.roadParent!.transform.position);
        // Five paging calls made three slides but only two of these sounds, which matches the two
        // NextPageHandle calls, the ignored one included.
        Assert.Equal(2, flow.Audio.OneShots.Count(s => s.Volume == 0.5f));
    }
}
