using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Play;

/// <summary>Shared helpers of the play templates; positions are local, in world units.</summary>
internal static class PlayScene
{
    /// <summary>An empty anchor object under <paramref name="parent"/> at local (x, y).</summary>
    public static SceneObject Anchor(SceneObject parent, string name, float x, float y)
    {
        SceneObject obj = WidgetScene.NewObject(name, parent);
        obj.transform.localPosition = new Vector3(x, y, 0f);
        return obj;
    }

    /// <summary>A picture on a new object under <paramref name="parent"/> at local (x, y), on a sort layer.</summary>
    public static SpriteRenderer Picture(SceneObject parent, string name, string picture, float x, float y,
        string layer, int order)
    {
        SpriteRenderer sr = WidgetScene.AddPicture(Anchor(parent, name, x, y), picture);
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>Moves a built object to local (x, y) under its parent.</summary>
    public static T At<T>(T component, float x, float y) where T : Component
    {
        component.transform.localPosition = new Vector3(x, y, 0f);
        return component;
    }
}

/// <summary>A single catalogue picture on a sort layer (star flashes, the time flame).</summary>
public sealed class PictureTemplate : Template<SpriteRenderer>
{
    public PictureTemplate(string picture, string layer, int order)
    {
        PictureName = picture;
        Layer = layer;
        Order = order;
    }

    public string PictureName { get; }
    public string Layer { get; }
    public int Order { get; }

    public override SpriteRenderer Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject(PictureName, parent);
        SpriteRenderer sr = WidgetScene.AddPicture(obj, PictureName);
        sr.sortingLayerName = Layer;
        sr.sortingOrder = Order;
        return sr;
    }
}
