using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Gallery;

/// <summary>
/// A scene that shows every widget at work, for looking at the pictures and the motion together: the three
/// looping animations, buttons of both press styles, both glyph sets, both counters, score pop-ups and the
/// window animations. Started by the desktop host with --gallery.
/// </summary>
public static class GalleryScene
{
    /// <summary>Builds the gallery under a new root object of <paramref name="stage"/> and returns that root.</summary>
    public static SceneObject Build(StageWorld stage)
    {
        // The templates build into the current stage: the newest one, which is the host's.
        if (StageWorld.Current != stage) Log.Warn("GalleryScene: building into a stage that is not the current one");
        if (GameData.ScreenMode != GameConfig.PORTRAIR) GameData.InitAry();

        var root = stage.CreateObject("Gallery");
        var driver = root.AddComponent<GalleryDriver>();
        driver.Sound = new SoundManageTemplate().Instantiate(root);

        Picture(root, "Background", "menu_background", 240, 400, "Default", 0);

        // Titles and texts of both glyph sets.
        Label(root, 240, 56, "font2", "Paused!!", new ParamTable { ["scale"] = 1.2f, ["fontWidth"] = 25 }, "GroundLayer", 2);
        Label(root, 240, 280, "font2", "Click More To View Other Version link Link Game", new ParamTable
        {
            ["fontWidth"] = 26, ["rowHeight"] = 32, ["blankWidth"] = 18, ["scale"] = 0.7f, ["rowWidth"] = 420,
        }, "GroundLayer", 2);

        // The three looping animations.
        Picture(root, "TileFace", "tile_face", 100, 140, "GroundLayer", 1);
        var pulse = Picture(root, "Pulse", "fruit_01", 100, 140, "GroundLayer", 2);
        pulse.gameObject.AddComponent<AnimScale>().Init(new ParamTable { ["isLoop"] = true, ["autoStart"] = true });

        var spin = Picture(root, "Spin", "you_light", 240, 140, "GroundLayer", 1);
        spin.gameObject.AddComponent<AnimRotation>().Init(new ParamTable { ["isLoop"] = true, ["autoStart"] = true });
        Picture(root, "Marker", "you_marker", 240, 140, "GroundLayer", 2);

        var bob = Picture(root, "Bob", "thumb_lock", 380, 140, "GroundLayer", 2);
        bob.gameObject.AddComponent<AnimUpDown>().Init(new ParamTable { ["isLoop"] = true, ["autoStart"] = true });

        // Buttons of both press styles: "Resume" dims, "Menu" sinks.
        driver.Watch(Button(root, "Resume", "button_green", 130, 200, 0));
        driver.Watch(Button(root, "Menu", "button_orange", 350, 200, 1));

        // A modal window on request, closed by its own button.
        var open = Button(root, "Window", "button_orange", 240, 545, 0);
        open.addEventListener(Event.EVENT_MOUSE_UP, driver.OpenModal);

        // The counting score and the pulsing gem counter on their plates.
        Picture(root, "ScorePlate", "plate_score", 240, 400, "GroundLayer", 1);
        driver.Score = Counter(root, ScoreCounterTemplate.Britannic(6, effect: CounterEffect.Counting,
            sortName: "GroundLayer", sortId: 2), 258, 400);
        Picture(root, "GemPlate", "plate_gem", 240, 470, "GroundLayer", 1);
        driver.Gems = Counter(root, ScoreCounterTemplate.Yahoo(3, effect: CounterEffect.Pulsing,
            sortName: "GroundLayer", sortId: 2), 255, 470);

        return root;
    }

    /// <summary>World point of a design point (top-left origin, y down).</summary>
    internal static Vector3 World(float x, float y) =>
        new(CoordinateSystem.FlashXToWorldX(x) / 100f, CoordinateSystem.FlashYToWorldY(y) / 100f, 0);

    private static SpriteRenderer Picture(SceneObject parent, string name, string picture, float x, float y,
        string layer, int order)
    {
        var obj = StageWorld.Current!.CreateObject(name, parent);
        obj.transform.position = World(x, y);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.material.mainTexture = WidgetScene.Picture(picture);
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    internal static GameFonts Label(SceneObject parent, float x, float y, string font, string text, ParamTable para,
        string layer, int order)
    {
        var holder = GameFontsTemplate.Default.Instantiate(parent);
        holder.transform.position = World(x, y);
        para["offY"] = -10;
        para["sortLayer"] = layer;
        para["sortId"] = order;
        para["align"] = Fonts.alignCenter;
        holder.Init(font, text, para);
        return holder;
    }

    internal static GameButton Button(SceneObject parent, string caption, string picture, float x, float y, int style,
        string layer = "GroundLayer", int order = 3)
    {
        var button = new ButtonTemplate
        {
            Name = caption, Picture = picture, Anim_type = style, SortLayer = layer, SortOrder = order,
        }.Instantiate(parent);
        button.transform.position = World(x, y);
        Label(button.gameObject, x, y, "font1", caption, new ParamTable { ["fontWidth"] = 17 }, layer, order + 1);
        return button;
    }

    private static GameScoreScript Counter(SceneObject parent, ScoreCounterTemplate template, float x, float y)
    {
        var counter = template.Instantiate(parent);
        counter.transform.position = World(x, y);
        counter.init();
        return counter;
    }
}
