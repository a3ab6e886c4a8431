/*
 * Shows one page at a time from an array of templates and slides to the neighbour when a button is
 * pressed. Init makes the road, the parent of the page holders, and shows page 1 without a slide.
 * The button handlers play a click and call PrevPage or NextPage, which reach flipPage only when
 * no slide is running and there is a page that way. flipPage puts the new page beside the old one
 * and moves the road; ChangePageComplete then destroys the old page and returns the road to the
 * origin for the next flip.
 */
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>One pre-made page of a <see cref="SwipePages"/> pager.</summary>
public class SwipeOne : Sprite
{
    public void Init()
    {
    }
}

/// <summary>
/// A pager over pre-made pages with previous and next buttons, sliding like the level map but without
/// thumbnails, marker or padlock.
/// </summary>
public class SwipePages : AdapteInterface
{
    public Template<SwipeOne>[] pagesLink = [];
    /// <summary>
    /// Counts from 1, so the template shown is pagesLink[curPageNum - 1].
    /// </summary>
    public int curPageNum = 1;
    public int totalPage;
    public bool prevEnable = true;
    public bool nextEnable = true;
    /// <summary>
    /// False before Init and from the start of a flip until ChangePageComplete; a second flip in
    /// between would overwrite beforepageObject and leave the first old page undestroyed.
    /// </summary>
    public bool flipReady;
    public SceneObject? roadParent;
    public SceneObject? beforepageObject;
    public SceneObject? curentpageObject;
    public PageInterface? Game;
    public Template<Sprite>? empty_link;
    public GameButton? flipPrev;
    public GameButton? flipNext;

    public override void Start()
    {
        base.Start();
        MoveBy(flipPrev?.gameObject, 0, ScreenAdaptation.clip_height);
        MoveBy(flipNext?.gameObject, 0, ScreenAdaptation.clip_height);
    }

    public void Init()
    {
        totalPage = pagesLink.Length;
        roadParent = NewEmpty(gameObject, "roadParent");
        flipPrev?.gameObject.SetActive(true);
        flipNext?.gameObject.SetActive(true);
        flipPage("init");
        flipPrev?.addEventListener(Display.Event.EVENT_MOUSE_UP, PrevPageHandle);
        flipNext?.addEventListener(Display.Event.EVENT_MOUSE_UP, NextPageHandle);
    }

    private void flipPage(string type)
    {
        // With no pages flipReady stays false, so presses never flip.
        if (roadParent == null || totalPage == 0) return;
        flipReady = false;
        beforepageObject = curentpageObject;
        curentpageObject = NewEmpty(roadParent, "SwipePage");
        switch (type)
        {
            case "next":
                curPageNum++;
                // The new page waits one page width to the right, and the road then moves the same
                // width left, bringing it to 0.
                curentpageObject.transform.position = new Vector3(LevelPage.PageWidth, 0, 0);
                break;
            case "prev":
                curPageNum--;
                curentpageObject.transform.position = new Vector3(-LevelPage.PageWidth, 0, 0);
                break;
            default:
                curPageNum = 1;
                break;
        }

        SwipeOne page = pagesLink[curPageNum - 1].Instantiate(curentpageObject);
        Vector3 at = curentpageObject.transform.position;
        page.transform.position = new Vector3(at.X, at.Y, 0);
        page.Init();

        // With 3 pages, page 1 allows only next, page 2 both and page 3 only previous.
        prevEnable = curPageNum > 1;
        nextEnable = curPageNum < totalPage;
        flipPrev?.gameObject.SetActive(prevEnable);
        flipNext?.gameObject.SetActive(nextEnable);

        if (type == "init")
        {
            ChangePageComplete();
            return;
        }

        Tween.MoveTo(roadParent, new ParamTable
        {
            ["x"] = type == "next" ? -LevelPage.PageWidth : LevelPage.PageWidth, ["time"] = LevelPage.FlipTime,
        })?.OnComplete(ChangePageComplete);
    }

    public void ChangePageComplete()
    {
        if (beforepageObject != null && !beforepageObject.destroyed) beforepageObject.Destroy();
        beforepageObject = null;
        // The road is reset before the page: the other way round, the road's move would carry the
        // page a full width off the origin.
        if (roadParent != null) roadParent.transform.position = Vector3.Zero;
        if (curentpageObject != null) curentpageObject.transform.position = Vector3.Zero;
        flipReady = true;
    }

    public void PrevPageHandle()
    {
        Game?.Control?.Sound.PlaySound(GameConfig.ButtonClip, 0.5f, 0);
        PrevPage();
    }

    public void NextPageHandle()
    {
        Game?.Control?.Sound.PlaySound(GameConfig.ButtonClip, 0.5f, 0);
        NextPage();
    }

    public void PrevPage()
    {
        if (flipReady && prevEnable) flipPage("prev");
    }

    public void NextPage()
    {
        if (flipReady && nextEnable) flipPage("next");
    }

    public override void Dispose()
    {
        Game = null;
        base.Dispose();
    }

    /// <summary>
    /// Uses the template when one is set, otherwise a bare stage object, and puts either at its
    /// parent's origin.
    /// </summary>
    private SceneObject NewEmpty(SceneObject parent, string name)
    {
        SceneObject obj = empty_link != null
            ? empty_link.Instantiate(parent).gameObject
            : stage.CreateObject(name, parent);
        obj.name = name;
        obj.transform.localPosition = Vector3.Zero;
        return obj;
    }
}
