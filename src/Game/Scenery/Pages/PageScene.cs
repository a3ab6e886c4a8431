using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Pages;

/// <summary>Building blocks of the page templates: pictures and buttons at design positions on a page.</summary>
internal static class PageScene
{
    public const string Ground = "GroundLayer";

    /// <summary>A design point (480 x 800, y down) as a position relative to a page at the origin.</summary>
    public static Vector3 Local(float x, float y, float z = 0f) =>
        new(CoordinateSystem.FlashXToWorldX(x) / 100f, CoordinateSystem.FlashYToWorldY(y) / 100f, z);

    /// <summary>A picture on its own object at a local position in world units.</summary>
    public static SceneObject Picture(SceneObject parent, string name, string picture, Vector3 local,
        string layer, int order, float scale = 1f)
    {
        SceneObject obj = WidgetScene.NewObject(name, parent);
        SpriteRenderer sr = WidgetScene.AddPicture(obj, picture);
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        obj.transform.localPosition = local;
        if (scale != 1f) obj.transform.localScale = new Vector3(scale, scale, 1f);
        return obj;
    }

    /// <summary>A button copied from <paramref name="template"/> at a design point of the page.</summary>
    public static GameButton Button(ButtonTemplate template, SceneObject page, float x, float y)
    {
        GameButton button = template.Instantiate(page);
        button.transform.localPosition = Local(x, y);
        return button;
    }

    /// <summary>A view switcher over pictures stacked at its origin, view 0 first.</summary>
    public static MultipleView Views(SceneObject parent, string name, Vector3 local, string layer, int order,
        params string[] pictures)
    {
        SceneObject obj = WidgetScene.NewObject(name, parent);
        obj.transform.localPosition = local;
        MultipleView views = obj.AddComponent<MultipleView>();
        views.Objects = new SceneObject[pictures.Length];
        for (int i = 0; i < pictures.Length; i++)
        {
            views.Objects[i] = Picture(obj, name + "_" + i, pictures[i], Vector3.Zero, layer, order);
        }

        views.SetView(0);
        return views;
    }
}

/// <summary>An empty display object: the road container and each map page.</summary>
public sealed class EmptyTemplate : Template<Sprite>
{
    public static readonly EmptyTemplate Default = new();

    public override Sprite Instantiate(SceneObject? parent) =>
        WidgetScene.NewObject("Empty", parent).AddComponent<Sprite>();
}
