using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;
using static OrchardLink.Game.Scenery.Pages.PageScene;

namespace OrchardLink.Game.Scenery.Pages;

/// <summary>
/// Sort orders of the level map, back to front, all on the ground layer. The pin stands in front of the top bar:
/// thumbnails near the top of a page put it across the bar, and a pin cut by a plate looks broken (it takes no
/// presses, so the bar's buttons still work under it); its light stays behind the bar.
/// </summary>
internal static class MapOrder
{
    public const int Dot = 1, Frame = 2, Star = 3, Digits = 4, Lock = 4, Light = 5, Padlock = 7, Bar = 8, BarDigits = 9, Marker = 10,
        Badge = 11, BadgeDigits = 12;
}

/// <summary>
/// The level map: backdrop, the gem and high score plates along the top, previous / menu / next along the
/// bottom, and the templates of the thumbnails, road dots, marker and padlock.
/// </summary>
public sealed class LevelPageTemplate : Template<LevelPage>
{
    // The menu button sits in the top bar: the bottom edge is cut on wide screens and only the flips rise.
    public const float BarY = 32, GemX = 82, MenuX = 216, ScoreX = 372;
    public const float ButtonsY = 715, PrevX = 50, ShopX = 240, NextX = 430;

    public override LevelPage Instantiate(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("LevelPage", parent);
        LevelPage page = root.AddComponent<LevelPage>();
        page.empty_link = EmptyTemplate.Default;
        page.selectThume_link = new LevelThumeTemplate();
        page.selectPoint_link = new RoadDotTemplate();
        page.YouIcon_link = new YouMarkerTemplate();
        page.PageLock_link = new PagePadlockTemplate();

        Picture(root, "Background", "map_background", Local(240, 400), "Default", 0);

        Picture(root, "GemPlate", "plate_gem", Local(GemX, BarY), Ground, MapOrder.Bar);
        page.GemNum = ScoreCounterTemplate.Yahoo(4, sortName: Ground, sortId: MapOrder.BarDigits,
            effect: CounterEffect.Pulsing).Instantiate(root);
        page.GemNum.transform.localPosition = Local(GemX + 18, BarY);
        Picture(root, "ScorePlate", "plate_score", Local(ScoreX, BarY), Ground, MapOrder.Bar);
        page.levelHighScore = ScoreCounterTemplate.Britannic(7, sale: 0.6f, sortName: Ground, sortId: MapOrder.BarDigits)
            .Instantiate(root);
        page.levelHighScore.transform.localPosition = Local(ScoreX, BarY);

        page.ShopButtom = Button(ButtonTemplate.Round("button_shop", "ShopButtom", Ground, MapOrder.Bar), root, ShopX, ButtonsY);
        page.flipPrev = Button(ButtonTemplate.Round("flip_prev", "flipPrev", Ground, MapOrder.Bar), root, PrevX, ButtonsY);
        page.MenuButton = Button(ButtonTemplate.Round("button_menu", "MenuButton", Ground, MapOrder.Bar), root, MenuX, BarY);
        page.flipNext = Button(ButtonTemplate.Round("flip_next", "flipNext", Ground, MapOrder.Bar), root, NextX, ButtonsY);
        page.Shop_link = Dialogs.ShopTemplate.Default;
        return Dialogs.DialogLinks.Attach(page);
    }
}

/// <summary>A road dot: dark or lit.</summary>
public sealed class RoadDotTemplate : Template<SelectPointBase>
{
    public override SelectPointBase Instantiate(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("Point", parent);
        SelectPointBase dot = root.AddComponent<SelectPointBase>();
        dot.BackGrooud_Obj = Views(root, "Back", Vector3.Zero, Ground, MapOrder.Dot, "road_dot_dark", "road_dot_lit");
        return dot;
    }
}

/// <summary>
/// A level thumbnail: the frame (dark or lit) with the level number in it, three small stars over its lower
/// edge, the best score on a backdrop below it, and a lock shown instead while the level is locked.
/// </summary>
public sealed class LevelThumeTemplate : Template<LevelSelectThume>
{
    // The best score sits on the thumbnail under its number and the stars on its lower edge, all inside 40
    // design units of its middle: the road leaves a thumbnail about 45 units out, where a badge below it used to
    // hide the first road dot.
    public const float NumberY = 0.1f, StarsY = -0.25f, StarGap = 0.19f, ScoreY = -0.1f, ScoreScale = 0.8f;

    public override LevelSelectThume Instantiate(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("Thume", parent);
        LevelSelectThume thume = root.AddComponent<LevelSelectThume>();
        root.AddComponent<BoxCollider2D>().size = WidgetScene.PictureWorldSize("thumb_lit");
        thume.BackGrooud_Obj = Views(root, "Back", Vector3.Zero, Ground, MapOrder.Frame, "thumb_dark", "thumb_lit");

        thume.levelNum = ScoreCounterTemplate.Yahoo(3, sortName: Ground, sortId: MapOrder.Digits).Instantiate(root);
        thume.levelNum.transform.localPosition = new Vector3(0, NumberY, 0);

        MultipleView Star(int i)
        {
            MultipleView star = Views(root, "star" + (i + 1), new Vector3((i - 1) * StarGap, StarsY - (i == 1 ? 0.03f : 0f), 0),
                Ground, MapOrder.Star, "star_small_empty", "star_small_earned");
            star.gameObject.SetActive(false);
            return star;
        }

        thume.star1 = Star(0);
        thume.star2 = Star(1);
        thume.star3 = Star(2);

        // In front of the You marker and its light: a marker standing on the next level never hides this score.
        thume.ScoreBG = Picture(root, "ScoreBG", "score_backdrop", new Vector3(0, ScoreY, 0), Ground, MapOrder.Badge, ScoreScale);
        thume.ScoreNum = ScoreCounterTemplate.Yahoo(6, sale: 0.7f * ScoreScale, sortName: Ground, sortId: MapOrder.BadgeDigits).Instantiate(root);
        thume.ScoreNum.transform.localPosition = new Vector3(0, ScoreY, 0);

        thume.slock = Picture(root, "slock", "thumb_lock", new Vector3(0, 0.02f, 0), Ground, MapOrder.Lock);
        thume.slock.SetActive(false);
        return thume;
    }
}

/// <summary>The You marker over its slowly turning light.</summary>
public sealed class YouMarkerTemplate : Template<LevelIcon>
{
    /// <summary>
    /// World units the pin stands above the marker's own point, so its tip rests on the thumbnail's upper
    /// frame and leaves the level number readable.
    /// </summary>
    public const float PinRaise = 0.14f;

    public override LevelIcon Instantiate(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("YouIcon", parent);
        LevelIcon icon = root.AddComponent<LevelIcon>();
        var pin = new Vector3(0, PinRaise, 0);
        SceneObject light = Picture(root, "light", "you_light", pin, Ground, MapOrder.Light);
        icon.light = light.AddComponent<AnimRotation>();
        Picture(root, "Marker", "you_marker", pin, Ground, MapOrder.Marker);
        return icon;
    }
}

/// <summary>The padlock over a locked map page; the picture bobs on a child so the page keeps its depth.</summary>
public sealed class PagePadlockTemplate : Template<LevelLock>
{
    public override LevelLock Instantiate(SceneObject? parent)
    {
        SceneObject root = WidgetScene.NewObject("PageLock", parent);
        LevelLock padlock = root.AddComponent<LevelLock>();
        SceneObject picture = Picture(root, "Padlock", "page_padlock", Vector3.Zero, Ground, MapOrder.Padlock);
        padlock.MoveLock = picture.AddComponent<AnimUpDown>();
        return padlock;
    }
}
