using OrchardLink.Game.Art;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>
/// A single picture: one glyph of a font, one digit of a counter style, or any plain image.
/// A blank picture gets a renderer without a texture, so sorting still applies and nothing is drawn.
/// </summary>
public sealed class GlyphTemplate : Template<SpriteRenderer>
{
    public string Picture { get; }

    public GlyphTemplate(string picture)
    {
        Picture = picture;
    }

    public override SpriteRenderer Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject(Picture, parent);
        PictureEntry? entry = ArtCatalog.Picture(Picture);
        if (entry != null && entry.Blank)
        {
            return obj.AddComponent<SpriteRenderer>();
        }

        return WidgetScene.AddPicture(obj, Picture);
    }
}
