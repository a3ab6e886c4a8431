using System.Numerics;
using OrchardLink.Game.Art;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>Shared helpers of the widget templates.</summary>
internal static class WidgetScene
{
    /// <summary>A new scene object under <paramref name="parent"/>, at its origin (the world origin without one).</summary>
    public static SceneObject NewObject(string name, SceneObject? parent)
    {
        OrchardLink.Stage.Stage stage = parent?.Stage ?? OrchardLink.Stage.Stage.Current
            ?? throw new InvalidOperationException("No stage to build '" + name + "' in");
        SceneObject obj = stage.CreateObject(name, parent);
        obj.transform.localPosition = Vector3.Zero;
        return obj;
    }

    /// <summary>The texture of a catalogue picture.</summary>
    public static Texture Picture(string pictureName) =>
        Textures.Get(ArtCatalog.PictureFolder + "/" + pictureName);

    /// <summary>A renderer showing a catalogue picture on a new object.</summary>
    public static SpriteRenderer AddPicture(SceneObject obj, string pictureName)
    {
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        sr.material.mainTexture = Picture(pictureName);
        return sr;
    }

    /// <summary>Picture size in world units at scale 1 (pictures show at 200 pixels per world unit).</summary>
    public static Vector2 PictureWorldSize(string pictureName)
    {
        PictureEntry? entry = ArtCatalog.Picture(pictureName);
        return entry == null ? Vector2.Zero : new Vector2(entry.Width / 200f, entry.Height / 200f);
    }
}
