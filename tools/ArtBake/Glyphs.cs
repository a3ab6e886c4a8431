using OrchardLink.Game.Art;
using SkiaSharp;
using static OrchardLink.ArtBake.Paint;

namespace OrchardLink.ArtBake;

/// <summary>The two glyph sets and the two digit styles, drawn from outlined font paths.</summary>
internal sealed class Glyphs
{
    public const string LetterFont = "/usr/share/fonts/opentype/comic-neue/ComicNeue-Bold.otf";
    public const string DigitFont = "/usr/share/fonts/truetype/dejavu/DejaVuSansCondensed-Bold.ttf";

    private readonly SKTypeface letters = LoadFace(LetterFont);
    private readonly SKTypeface digits = LoadFace(DigitFont);

    /// <summary>One glyph style: em size, fattening and outline in pixels, and the fill.</summary>
    public sealed record Style(float Em, float Fatten, float Outline, SKColor Top, SKColor Bottom, float ShadowAlpha);

    public static readonly Style Font1 = new(48, 2.6f, 3.8f, Hex("#FFFFFF"), Hex("#E8F0FF"), 0.45f);
    public static readonly Style Font2 = new(70, 3.0f, 4.0f, Hex("#FFF48A"), Hex("#FF9A0A"), 0.45f);

    /// <summary>Advance width in design units of glyph <paramref name="index"/>, as the font and outline make it.</summary>
    public float Advance(Style s, int index)
    {
        if (index == ArtCatalog.BlankIndex) return 10;
        using var font = new SKFont(letters, s.Em);
        float adv = font.MeasureText(ArtCatalog.CharacterSet[index].ToString());
        // The outline adds to both sides; neighbouring outlines may touch but not overlap the fill.
        float px = adv + 2 * (s.Fatten + s.Outline) - s.Outline;
        return MathF.Round(px / ArtCatalog.PixelsPerUnit);
    }

    public void DrawGlyph(SKCanvas c, Style s, int index, int w, int h)
    {
        if (index == ArtCatalog.BlankIndex) return;
        using var font = new SKFont(letters, s.Em) { Edging = SKFontEdging.Antialias };
        string ch = ArtCatalog.CharacterSet[index].ToString();
        float adv = font.MeasureText(ch);
        float cap = CapHeight(font);
        var origin = new SKPoint(w / 2f - adv / 2f, h / 2f + cap / 2f);
        using var path = font.GetTextPath(ch, origin);
        DrawOutlined(c, path, s, origin.Y - cap, origin.Y);
    }

    public void DrawDigit(SKCanvas c, bool large, int d, int w, int h)
    {
        var s = large
            ? new Style(66, 2.5f, 4.2f, Hex("#FFF6A0"), Hex("#FF9A0A"), 0.5f)
            : new Style(38, 1.2f, 2.8f, Hex("#FFFFFF"), Hex("#DDE8FF"), 0.45f);
        using var font = new SKFont(digits, s.Em) { Edging = SKFontEdging.Antialias };
        using var zero = font.GetTextPath("0", new SKPoint(0, 0));
        float capTop = zero.Bounds.Top, capH = zero.Bounds.Height;
        string ch = d.ToString();
        float adv = font.MeasureText(ch);
        var origin = new SKPoint(w / 2f - adv / 2f, h / 2f - capTop - capH / 2f);
        using var path = font.GetTextPath(ch, origin);
        // Squeeze horizontally if the outlined digit would not fit the cell.
        float need = adv + 2 * (s.Fatten + s.Outline) + 2;
        if (need > w)
        {
            var m = SKMatrix.CreateScale(w / need, 1, w / 2f, h / 2f);
            path.Transform(m);
        }
        DrawOutlined(c, path, s, h / 2f - capH / 2f, h / 2f + capH / 2f);
    }

    private static float CapHeight(SKFont font)
    {
        using var p = font.GetTextPath("H", new SKPoint(0, 0));
        return -p.Bounds.Top;
    }

    private static void DrawOutlined(SKCanvas c, SKPath path, Style s, float top, float bottom)
    {
        Shadowed(c, s.Outline * 0.3f, s.Outline * 0.55f, s.Outline * 0.35f, s.ShadowAlpha, () =>
        {
            using (var o = Stroke(Outline, 2 * (s.Fatten + s.Outline))) c.DrawPath(path, o);
            using var sh = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), new[] { s.Top, s.Bottom }, null, SKShaderTileMode.Clamp);
            using (var f = new SKPaint { Shader = sh, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 2 * s.Fatten, StrokeJoin = SKStrokeJoin.Round })
                c.DrawPath(path, f);
            // A thin shine on the upper part of each letter.
            c.Save();
            c.ClipRect(new SKRect(-1000, top - 10, 1000, top + (bottom - top) * 0.42f));
            using (var hi = new SKPaint { Color = SKColors.White.A(0.45f), IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = s.Fatten * 0.5f })
            {
                c.Translate(-s.Fatten * 0.25f, -s.Fatten * 0.25f);
                c.DrawPath(path, hi);
            }
            c.Restore();
        });
    }
}
