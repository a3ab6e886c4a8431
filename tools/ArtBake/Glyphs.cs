using OrchardLink.Game.Art;
using SkiaSharp;
using static OrchardLink.ArtBake.Paint;

namespace OrchardLink.ArtBake;

/// <summary>The two glyph sets and the two digit styles, drawn from outlined font paths (the marks with a dot rebuilt to stay open).</summary>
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
        using var path = ch switch
        {
            "!" => Exclamation(font, s, origin, cap),
            "?" => Question(font, s, origin, cap),
            _ => font.GetTextPath(ch, origin),
        };
        DrawOutlined(c, path, s, origin.Y - cap, origin.Y);
        if (ch is "!" or "?") ClearGap(c, StrokeEnd(font, s, origin.Y) + s.Fatten + s.Outline, GapSize * s.Outline, w);
    }

    // The outline is as thick as the gap the font leaves between a mark and its dot, so "!" and "?" are rebuilt:
    // the dot sits on the baseline and the stroke above it stops short, leaving a clear gap as wide as the outline
    // between the two outlines. Both marks rise a little above the capitals to keep their stroke long enough.
    private const float MarkRise = 0.12f, DotSize = 0.8f, GapSize = 1f;

    /// <summary>The stroke weight of the letters, fattening included.</summary>
    private static float Weight(SKFont font, Style s)
    {
        using var p = font.GetTextPath("l", new SKPoint(0, 0));
        return p.Bounds.Width + 2 * s.Fatten;
    }

    /// <summary>Path radius of the dot under a mark, so that it shows a little smaller than the letters' stroke.</summary>
    private static float DotRadius(SKFont font, Style s) => MathF.Max(DotSize * Weight(font, s) / 2 - s.Fatten, 0.5f);

    /// <summary>Where the stroke above a dot must end: one outline-wide clear gap above the dot's outline.</summary>
    private static float StrokeEnd(SKFont font, Style s, float baseline) =>
        baseline - 2 * DotRadius(font, s) - 2 * (s.Fatten + s.Outline) - GapSize * s.Outline;

    private static SKPath Exclamation(SKFont font, Style s, SKPoint origin, float cap)
    {
        using var glyph = font.GetTextPath("!", origin);
        float cx = glyph.Bounds.MidX, wgt = Weight(font, s);
        float top = origin.Y - cap * (1 + MarkRise), end = StrokeEnd(font, s, origin.Y);
        // A bar that narrows towards the dot, with round ends.
        float r1 = 0.55f * wgt - s.Fatten, r2 = MathF.Max(0.34f * wgt - s.Fatten, 0.5f);
        var path = Taper(cx, top + r1, r1, end - r2, r2);
        float rd = DotRadius(font, s);
        path.AddCircle(cx, origin.Y - rd, rd);
        return path;
    }

    private static SKPath Question(SKFont font, Style s, SKPoint origin, float cap)
    {
        using var glyph = font.GetTextPath("?", origin);
        float top = origin.Y - cap * (1 + MarkRise), end = StrokeEnd(font, s, origin.Y);
        // The font's hook without its dot, shrunk about its top so the stem ends above the gap; less across, to keep its weight.
        var b = glyph.Bounds;
        using var keep = new SKPath();
        keep.AddRect(new SKRect(b.Left - 1, b.Top - 1, b.Right + 1, DotTop(glyph) - 0.5f));
        using var hook = glyph.Op(keep, SKPathOp.Intersect) ?? new SKPath();
        var hb = hook.Bounds;
        float k = MathF.Min(1, (end - top) / hb.Height);
        hook.Transform(SKMatrix.CreateScale(MathF.Sqrt(k), k, hb.MidX, hb.Top).PostConcat(SKMatrix.CreateTranslation(0, top - hb.Top)));
        var path = Clockwise(hook);
        // The dot hangs under the end of the stem.
        using var row = new SKPath();
        row.AddRect(new SKRect(b.Left - 1, hook.Bounds.Bottom - 1.5f, b.Right + 1, hook.Bounds.Bottom + 1));
        using var stemEnd = hook.Op(row, SKPathOp.Intersect) ?? new SKPath();
        float rd = DotRadius(font, s);
        path.AddCircle(stemEnd.Bounds.MidX, origin.Y - rd, rd);
        return path;
    }

    /// <summary>The shape turned clockwise: the fattening stroke leaves an anticlockwise outline hollow.</summary>
    private static SKPath Clockwise(SKPath shape)
    {
        // Twice the signed area over the points, control points included; positive is clockwise with y down.
        double area = 0;
        var pts = shape.Points;
        for (int i = 0; i < pts.Length; i++)
        {
            var (p, q) = (pts[i], pts[(i + 1) % pts.Length]);
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        var path = new SKPath { FillType = SKPathFillType.Winding };
        if (area >= 0) path.AddPath(shape);
        else path.AddPathReverse(shape);
        return path;
    }

    /// <summary>The top of the lowest contour of a glyph: the dot of "?".</summary>
    private static float DotTop(SKPath glyph)
    {
        using var it = glyph.CreateIterator(false);
        var pts = new SKPoint[4];
        float top = float.MaxValue, lowest = float.MinValue, result = glyph.Bounds.Bottom;
        SKPathVerb v;
        while ((v = it.Next(pts)) != SKPathVerb.Done)
        {
            int n = v switch { SKPathVerb.Move => 1, SKPathVerb.Line => 2, SKPathVerb.Quad or SKPathVerb.Conic => 3, SKPathVerb.Cubic => 4, _ => 0 };
            if (v == SKPathVerb.Move) top = float.MaxValue;
            for (int i = v == SKPathVerb.Move ? 0 : 1; i < n; i++) top = MathF.Min(top, pts[i].Y);
            if (v == SKPathVerb.Close && top > lowest) { lowest = top; result = top; }
        }
        return result;
    }

    /// <summary>A vertical bar from a round end of radius <paramref name="r1"/> at <paramref name="y1"/> to one of <paramref name="r2"/> at <paramref name="y2"/>.</summary>
    private static SKPath Taper(float cx, float y1, float r1, float y2, float r2)
    {
        // The sides touch both ends: they lean in by the angle whose sine is the difference of the radii over the length.
        float phi = MathF.Asin(Math.Clamp((r1 - r2) / (y2 - y1), -1, 1)) * 180 / MathF.PI;
        var path = new SKPath();
        path.ArcTo(new SKRect(cx - r1, y1 - r1, cx + r1, y1 + r1), 180 + phi, 180 - 2 * phi, true);
        path.ArcTo(new SKRect(cx - r2, y2 - r2, cx + r2, y2 + r2), -phi, 180 + 2 * phi, false);
        path.Close();
        return path;
    }

    /// <summary>Wipes the stroke's shadow out of the middle of the gap above a dot, so the gap stays open when drawn small.</summary>
    private static void ClearGap(SKCanvas c, float top, float height, int w)
    {
        // Faded at both edges so the shadow thins out rather than stopping at a hard line, and the outlines' soft edges stay.
        using var fade = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, top + height),
            new[] { SKColors.Transparent, SKColors.Black, SKColors.Black, SKColors.Transparent }, new[] { 0f, 0.3f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        using var wipe = new SKPaint { Shader = fade, BlendMode = SKBlendMode.DstOut };
        c.DrawRect(new SKRect(0, top, w, top + height), wipe);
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
