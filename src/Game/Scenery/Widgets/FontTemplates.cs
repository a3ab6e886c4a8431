/*
 * Builds text objects and the holders that pages and windows copy for labels. A holder gets no
 * text object here, only a template in font_link from which one can be instantiated. The glyph
 * templates of both fonts are created once per process and shared by the text objects built here.
 */
using OrchardLink.Game.Art;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>A text object with both glyph sets of the art and their advance widths.</summary>
public sealed class FontsTemplate : Template<Fonts>
{
    private static readonly Template<SpriteRenderer>[] Font1 = Glyphs("font1");
    private static readonly Template<SpriteRenderer>[] Font2 = Glyphs("font2");

    public override Fonts Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("Fonts", parent);
        Fonts fonts = obj.AddComponent<Fonts>();
        fonts.fontList = Font1;
        // The clone gives this text object its own widths, so changing one leaves the catalogue
        // and other text objects alone. The glyph arrays are not cloned, so replacing an element
        // there affects them all.
        fonts.widthList = (float[])ArtCatalog.Font1Widths.Clone();
        fonts.font2List = Font2;
        fonts.width2List = (float[])ArtCatalog.Font2Widths.Clone();
        fonts.fontMode = ArtCatalog.CharacterSet;
        fonts.blankIndex = ArtCatalog.BlankIndex;
        return fonts;
    }

    private static Template<SpriteRenderer>[] Glyphs(string fontName)
    {
        var list = new Template<SpriteRenderer>[ArtCatalog.GlyphCount];
        for (int i = 0; i < list.Length; i++)
        {
            // Stores only the picture name; no scene object is made until the template is
            // instantiated, so filling the array needs no stage.
            list[i] = new GlyphTemplate(ArtCatalog.GlyphName(fontName, i));
        }

        return list;
    }
}

/// <summary>The text holder pages and windows copy for each label (their <c>Fonts_link</c>).</summary>
public sealed class GameFontsTemplate : Template<GameFonts>
{
    public static readonly GameFontsTemplate Default = new();

    private readonly Template<Fonts> _font = new FontsTemplate();

    public override GameFonts Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("GameFonts", parent);
        GameFonts holder = obj.AddComponent<GameFonts>();
        holder.font_link = _font;
        return holder;
    }
}
