/*
 * Draws onto a caller's SKCanvas in three tiers. Colour and paint helpers feed the shape painters,
 * which light, gloss and outline one path, and these in turn build stars, button plates, wooden
 * panels and a landscape. No state changes between calls, and the random details come from
 * generators seeded by the arguments, so equal arguments give equal pictures. Effects depend on
 * paint order: body first, then highlights and rims under a clip, and the outline last. Each
 * painter pairs its saves and restores, because several run nested inside the shadow layer of
 * another.
 */
using SkiaSharp;

namespace OrchardLink.ArtBake;

/// <summary>Shared drawing helpers: one light (top left), one outline colour, soft shadows.</summary>
internal static class Paint
{
    public static readonly SKColor Outline = new(0x5A, 0x2C, 0x10);
    public static readonly SKColor OutlineSoft = new(0x7A, 0x42, 0x1C);

    /// <summary>
    /// A six-digit string gives an opaque colour; SKColor.Parse throws on malformed text, so a
    /// mistyped colour stops the run.
    /// </summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);
    /// <summary>
    /// Replaces the alpha instead of scaling the one already there. The clamp comes before the
    /// cast, so 1.2 gives 255 and does not wrap round; the cast drops the fraction, so 0.45 gives
    /// 114 (114.75).
    /// </summary>
    public static SKColor A(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0, 255));
    /// <summary>
    /// Straight blend per channel, alpha included: t = 0 gives a, t = 1 gives b. Keep t within 0 to
    /// 1, as nothing here clamps it before the byte casts. Going from 64 to 255 at 0.45 gives 149
    /// (149.95 cut down).
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    /// <summary>
    /// White is opaque, so a translucent colour also gains alpha here, and likewise in Darker. That
    /// is why callers set the alpha after mixing, as in Lighter(...).A(0.35f).
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0x40, 0x10, 0x08), t);

    /// <summary>
    /// Like Stroke below, returns a new paint that the caller must dispose.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    /// <summary>
    /// The line is centred on the path, so half of w falls outside the shape. Under a clip to the
    /// same path only the inner half shows.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Runs <paramref name="draw"/> in a layer that casts a soft warm shadow down and to the right.</summary>
    public static void Shadowed(SKCanvas c, float dx, float dy, float blur, float alpha, Action draw)
    {
        // The filter belongs to the layer's paint, so everything draw paints is flattened first
        // and casts one shadow, instead of each shape shading the ones beneath it.
        using var filter = SKImageFilter.CreateDropShadow(dx, dy, blur, blur, new SKColor(0x3A, 0x1A, 0x05).A(alpha));
        using var p = new SKPaint { ImageFilter = filter };
        // The shadow appears only when the layer is merged by Restore. The callback must leave the
        // save stack as it found it, or that Restore would close the wrong level.
        c.SaveLayer(p);
        draw();
        c.Restore();
    }

    /// <summary>A lit volume: radial gradient from the upper left, a rim of shade lower right, a glossy highlight and the outline.</summary>
    public static void Body(SKCanvas c, SKPath path, SKColor mid, float outline = 2.6f, float gloss = 0.75f, SKColor? light = null, SKColor? dark = null, float lightAt = 0.3f)
    {
        var b = path.Bounds;
        var lc = light ?? Lighter(mid, 0.45f);
        var dc = dark ?? Darker(mid, 0.45f);
        // The longer side sets the gradient's reach. For a 100 by 100 shape lit at 0.3 the centre
        // is (30, 30) and the radius 95; the far corner lies 99 away, so the full dark tone is
        // reached just there.
        float r = Math.Max(b.Width, b.Height);
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(b.Left + b.Width * lightAt, b.Top + b.Height * lightAt), r * 0.95f,
                   new[] { lc, mid, dc }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawPath(path, p);
        // Painted before the rim and the outline so that it cannot whiten either.
        if (gloss > 0) Gloss(c, path, gloss);
        // Reflected light: a faint warm rim just inside the lower-right edge gives the body roundness.
        if (outline > 0 && b.Width > 8)
        {
            c.Save();
            // The clip must be set before the shift below: it stays on the true shape while the
            // stroke moves up and left, which pushes the upper-left part of the rim out of sight.
            c.ClipPath(path, antialias: true);
            // At a width of 100 the shift is 3.5 and the stroke 5.6 wide, so the rim covers from
            // 0.7 to 6.3 inside the right edge. The floor of 1.2 keeps it visible on shapes
            // narrower than about 34.
            float off = Math.Max(1.2f, b.Width * 0.035f);
            c.Translate(-off, -off);
            using var rim = Stroke(Lighter(mid, 0.55f).A(0.35f), off * 1.6f);
            c.DrawPath(path, rim);
            c.Restore();
        }
        // Last, so it covers the soft clip edges. It reaches half its width beyond the path, for
        // which the caller must leave room.
        if (outline > 0)
            using (var s = Stroke(Outline, outline))
                c.DrawPath(path, s);
    }

    /// <summary>A soft white highlight on the upper left of a shape, clipped to it.</summary>
    public static void Gloss(SKCanvas c, SKPath path, float alpha, float size = 0.42f, float at = 0.3f)
    {
        var b = path.Bounds;
        c.Save();
        c.ClipPath(path, antialias: true);
        var centre = new SKPoint(b.Left + b.Width * at, b.Top + b.Height * (at - 0.02f));
        // Half-axes of the highlight: with the defaults, a 100 by 100 shape gets 23.1 by 17.64,
        // centred at (30, 28).
        float rx = b.Width * size * 0.55f, ry = b.Height * size * 0.42f;
        // Defined on a unit circle at the origin; the translate, rotate and scale below turn
        // circle and gradient together into a tilted ellipse, so the fade follows its shape.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 1f,
            new[] { SKColors.White.A(alpha), SKColors.White.A(alpha * 0.35f), SKColors.White.A(0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        // A second save level, so the transform is undone separately from the clip. The clip was
        // set before it and therefore stays aligned with the path.
        c.Save();
        c.Translate(centre.X, centre.Y);
        c.RotateDegrees(-35);
        c.Scale(rx, ry);
        c.DrawCircle(0, 0, 1, p);
        c.Restore();
        c.Restore();
    }

    /// <summary>A small sharp specular dot, the "wet" look of glossy fruit and buttons.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float rx, float ry, float alpha = 0.9f, float rot = -35)
    {
        // Not clipped to any shape, so the caller must choose a position and size that stay
        // inside.
        using var p = Fill(SKColors.White.A(alpha));
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(rot);
        c.DrawOval(0, 0, rx, ry, p);
        c.Restore();
    }

    /// <summary>
    /// These three return a new path for the caller to dispose. Circle and Oval take their centre,
    /// while RoundRect takes its top-left corner.
    /// </summary>
    public static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    public static SKPath Oval(float x, float y, float rx, float ry) { var p = new SKPath(); p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry)); return p; }
    public static SKPath RoundRect(float x, float y, float w, float h, float r) { var p = new SKPath(); p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r); return p; }

    /// <summary>A five-pointed star with rounded tips ("plump").</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90, float round = 0.0f)
    {
        var p = new SKPath();
        var pts = new List<SKPoint>();
        for (int i = 0; i < points * 2; i++)
        {
            // Even indices are tips and odd ones the notches between them. With five points the
            // step is 36 degrees, and since y grows downwards a start of -90 points the first tip
            // straight up.
            float r = i % 2 == 0 ? outer : inner;
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            pts.Add(new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r)));
        }
        if (round <= 0)
        {
            p.MoveTo(pts[0]);
            for (int i = 1; i < pts.Count; i++) p.LineTo(pts[i]);
            p.Close();
            return p;
        }
        // Corner rounding: cut each corner at a fraction of its edges and curve through it.
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n]; var cur = pts[i]; var next = pts[(i + 1) % n];
            // Notches are rounded less than tips. Each edge loses round at one end and 0.6 of it
            // at the other, so round should stay at or below 0.625 or the cuts cross; GoldStar's
            // 0.28 uses 0.448 of an edge.
            float t = i % 2 == 0 ? round : round * 0.6f;
            var a = Lerp(cur, prev, t); var b = Lerp(cur, next, t);
            if (i == 0) p.MoveTo(a); else p.LineTo(a);
            // The corner itself is only the control point, so the curve passes inside it and a
            // rounded star ends short of the outer radius. Close then draws the last straight
            // edge.
            p.QuadTo(cur, b);
        }
        p.Close();
        return p;
    }

    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>A plump golden star (lit) or the same shape in muted brown (dim).</summary>
    public static void GoldStar(SKCanvas c, float cx, float cy, float r, bool lit, float outline)
    {
        using var star = Star(cx, cy, r, r * 0.52f, 5, -90, 0.28f);
        Shadowed(c, r * 0.05f, r * 0.09f, r * 0.06f, 0.35f, () =>
        {
            if (lit) Body(c, star, Hex("#FFC21A"), outline, 0.85f, Hex("#FFF6A8"), Hex("#D87800"), 0.35f);
            else Body(c, star, Hex("#A8805A"), outline, 0.35f, Hex("#CDB08A"), Hex("#6E4A2C"), 0.35f);
        });
        // Drawn after the shadow layer has closed, so the glint casts no shadow of its own.
        if (lit) Sparkle(c, cx - r * 0.22f, cy - r * 0.3f, r * 0.16f, r * 0.08f, 0.9f);
    }

    /// <summary>A glossy pill or circle button plate in one hue.</summary>
    public static void GlossyPlate(SKCanvas c, SKRect rect, float radius, SKColor baseColor, float outline)
    {
        Shadowed(c, 0, outline * 1.4f, outline * 1.2f, 0.45f, () =>
        {
            using var path = new SKPath();
            path.AddRoundRect(rect, radius, radius);
            using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                       new[] { Lighter(baseColor, 0.35f), baseColor, Darker(baseColor, 0.35f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = shader, IsAntialias = true })
                c.DrawPath(path, p);
            // Inner rim: a darker band at the bottom edge for depth.
            c.Save();
            // This clip holds for both the lower band and the glossy top, and ends before the
            // outline, whose outer half would otherwise be cut off.
            c.ClipPath(path, antialias: true);
            using (var rim = Stroke(Darker(baseColor, 0.3f).A(0.6f), outline * 1.6f))
            {
                var inner = rect; inner.Inflate(-outline * 0.2f, -outline * 0.2f);
                // Together with the inset this puts the lower edge one outline width above the
                // plate's bottom; the stroke of 1.6 widths then covers from 0.2 to 1.8 widths
                // above it.
                inner.Offset(0, -outline * 0.8f);
                using var ip = new SKPath();
                ip.AddRoundRect(inner, radius, radius);
                using var ring = new SKPath();
                // Turns the stroke into a filled shape, since a path operation works on areas and
                // could not cut a stroke in half. The band's colour comes from shade below.
                rim.GetFillPath(ip, ring);
                using var below = new SKPath();
                below.AddRect(new SKRect(rect.Left, rect.MidY, rect.Right, rect.Bottom + 10));
                using var band = ring.Op(below, SKPathOp.Intersect);
                using var shade = Fill(Darker(baseColor, 0.35f).A(0.45f));
                // Op gives null when the operation fails; the plate is then drawn without its
                // band.
                if (band != null) c.DrawPath(band, shade);
            }
            // Glossy top half.
            var g = new SKRect(rect.Left + rect.Height * 0.18f, rect.Top + rect.Height * 0.07f, rect.Right - rect.Height * 0.18f, rect.Top + rect.Height * 0.5f);
            // Capped at half the height, where the ends become full half circles. On a plate 100
            // high the gloss is 43 high, so its radius never exceeds 21.5.
            float gr = Math.Min(radius, g.Height / 2);
            using (var gs = SKShader.CreateLinearGradient(new SKPoint(0, g.Top), new SKPoint(0, g.Bottom),
                       new[] { SKColors.White.A(0.75f), SKColors.White.A(0.12f) }, null, SKShaderTileMode.Clamp))
            using (var gp = new SKPaint { Shader = gs, IsAntialias = true })
                c.DrawRoundRect(g, gr, gr, gp);
            c.Restore();
            using var s = Stroke(Outline, outline);
            c.DrawPath(path, s);
        });
        // The smaller limit wins: a 300 by 100 pill has its glint 45 from the left, near the
        // rounded end, and a 100 by 100 circle has it at 20.
        Sparkle(c, rect.Left + Math.Min(rect.Width * 0.2f, rect.Height * 0.45f), rect.Top + rect.Height * 0.24f, rect.Height * 0.09f, rect.Height * 0.05f, 0.85f, -20);
    }

    /// <summary>Cream wooden panel with rounded corners and a darker wooden frame.</summary>
    public static void WoodPanel(SKCanvas c, SKRect rect, float radius, float frame, float outline)
    {
        Shadowed(c, frame * 0.25f, frame * 0.45f, frame * 0.45f, 0.45f, () =>
        {
            using var outer = new SKPath(); outer.AddRoundRect(rect, radius, radius);
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Right * 0.3f, rect.Bottom),
                       new[] { Hex("#D99A55"), Hex("#B86F32"), Hex("#8E4E1E") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true })
                c.DrawPath(outer, p);
            // Runs over the whole panel, but the cream drawn next covers the middle, leaving grain
            // on the frame alone.
            WoodGrain(c, outer, rect, Hex("#7A3E14").A(0.22f), frame * 0.12f);
            // The frame must be less than half the shorter side, or no inner area remains.
            var inner = rect; inner.Inflate(-frame, -frame);
            using var ip = new SKPath(); ip.AddRoundRect(inner, radius - frame * 0.6f, radius - frame * 0.6f);
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom),
                       new[] { Hex("#FFF8E4"), Hex("#FCEBC4"), Hex("#F2D9A6") }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true })
                c.DrawPath(ip, p);
            // Sunlight from the top left across the cream, a touch of warmth in the far corner.
            c.Save(); c.ClipPath(ip, antialias: true);
            // The white fades out at 60 percent of the longer side, and the warm tone builds up
            // from there.
            using (var glow = SKShader.CreateRadialGradient(new SKPoint(inner.Left + inner.Width * 0.2f, inner.Top + inner.Height * 0.1f), Math.Max(inner.Width, inner.Height),
                       new[] { SKColors.White.A(0.55f), SKColors.White.A(0), Hex("#E0B070").A(0.3f) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp))
            using (var gp = new SKPaint { Shader = glow }) c.DrawRect(inner, gp);
            c.Restore();
            // Inner bevel: dark top-left edge inside (recessed), light bottom-right.
            c.Save(); c.ClipPath(ip, antialias: true);
            // One brown stroke, moved down and right under a fixed clip, so more of it shows at
            // the top left. With a frame of 20 it is 8.6 deep at the top and 7.4 at the left, but
            // only 1.4 at the bottom and 2.6 at the right.
            using (var bev = Stroke(Hex("#9A5A28").A(0.35f), frame * 0.5f)) { c.Save(); c.Translate(frame * 0.12f, frame * 0.18f); c.DrawPath(ip, bev); c.Restore(); }
            c.Restore();
            using (var s = Stroke(Outline, outline)) { c.DrawPath(outer, s); }
            using (var s = Stroke(Hex("#6E3812"), outline * 0.8f)) c.DrawPath(ip, s);
            // Highlight along the frame's upper edge.
            var hl = rect; hl.Inflate(-outline * 1.5f, -outline * 1.5f);
            using var hp = new SKPath(); hp.AddRoundRect(hl, radius - outline, radius - outline);
            // Transparent from three frame widths down, so the stroke round the whole panel shows
            // only along the top and the upper sides. Its inset places it from 0.9 to 2.1 outline
            // widths inside the edge, clear of the outline's inner half.
            using var hls = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Top + frame * 3),
                new[] { SKColors.White.A(0.55f), SKColors.White.A(0) }, null, SKShaderTileMode.Clamp);
            using var hpaint = new SKPaint { Shader = hls, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline * 1.2f };
            c.DrawPath(hp, hpaint);
        });
    }

    /// <summary>Gentle horizontal grain lines clipped to a shape.</summary>
    public static void WoodGrain(SKCanvas c, SKPath clip, SKRect rect, SKColor col, float width)
    {
        c.Save();
        c.ClipPath(clip, antialias: true);
        // The seed follows the width, so panels equally wide start from the same sequence: a width
        // of 300 gives seed 317.
        var rnd = new Random(17 + (int)rect.Width);
        using var p = Stroke(col, Math.Max(1, width));
        // Lines lie 10 to 28 apart. The step is drawn after the body has taken its amplitude, so
        // the order of random draws is part of the result.
        for (float y = rect.Top + 6; y < rect.Bottom; y += 10 + (float)rnd.NextDouble() * 18)
        {
            using var path = new SKPath();
            path.MoveTo(rect.Left, y);
            float amp = 2 + (float)rnd.NextDouble() * 4;
            // Runs past the right edge so the last wave is complete there; the clip trims the
            // surplus.
            for (float x = rect.Left; x <= rect.Right + 40; x += 40)
                path.QuadTo(x + 20, y + ((x / 40) % 2 == 0 ? amp : -amp), x + 40, y);
            c.DrawPath(path, p);
        }
        c.Restore();
    }

    /// <summary>Sky-to-meadow background with soft clouds, hills and a sun glow in the top left.</summary>
    /// <summary>Sky, sun, clouds, two hills and a grassy field. <paramref name="unit"/> sizes the clouds and tufts
    /// (the width by default); a wide picture passes a portrait width, so it gets more of them, not bigger ones.</summary>
    public static void Meadow(SKCanvas c, int w, int h, int seed, SKColor skyTop, SKColor skyBottom, SKColor hill1, SKColor hill2, float horizon, float unit = 0)
    {
        float u = unit > 0 ? unit : w;
        // How many units fit across, which scales the counts and not the sizes: a picture two
        // units wide gets 10 clouds and 180 tufts where one unit gives 5 and 90.
        float many = w / u;
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * horizon),
                   new[] { skyTop, skyBottom }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh })
            c.DrawRect(0, 0, w, h, p);
        using (var sun = SKShader.CreateRadialGradient(new SKPoint(w * 0.12f, h * 0.06f), w * 0.6f,
                   new[] { Hex("#FFF6C8").A(0.9f), Hex("#FFF6C8").A(0) }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sun })
            c.DrawRect(0, 0, w, h, p);
        // Clouds and then tufts draw from this one sequence, so an added or removed draw moves
        // everything after it. The hills use generators of their own.
        var rnd = new Random(seed);
        for (int i = 0; i < (int)(5 * many); i++)
            Cloud(c, (float)(rnd.NextDouble() * w), (float)(h * (0.05 + rnd.NextDouble() * horizon * 0.6)), u * (0.12f + (float)rnd.NextDouble() * 0.08f));
        float hy = h * horizon;
        // The far hill goes first and higher, so that the near one overlaps its foot.
        Hill(c, w, h, hy - h * 0.04f, hill1, 0.9f, seed);
        Hill(c, w, h, hy + h * 0.02f, hill2, 1.3f, seed + 3);
        // The gradient starts at the horizon although the rectangle starts lower, so the field is
        // already slightly darkened at its top. The rectangle runs beyond the bottom, where the
        // canvas cuts it.
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, hy), new SKPoint(0, h),
                   new[] { hill2, Darker(hill2, 0.18f) }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh })
            c.DrawRect(0, hy + h * 0.08f, w, h, p);
        // Tufts of grass and tiny flowers for texture.
        for (int i = 0; i < (int)(90 * many); i++)
        {
            float x = (float)rnd.NextDouble() * w, y = hy + h * 0.06f + (float)rnd.NextDouble() * (h - hy);
            // Tufts grow towards the viewer: with u = 1000, one at the bottom edge gets 6 * 1.6 =
            // 9.6. The horizon must be below 1, or the divisor is zero.
            float s = u * 0.006f * (0.6f + (y - hy) / (h - hy));
            using var gp = Stroke(Darker(hill2, 0.25f).A(0.5f), s * 0.7f);
            c.DrawLine(x, y, x - s, y - s * 3, gp); c.DrawLine(x, y, x + s * 0.4f, y - s * 3.5f, gp); c.DrawLine(x, y, x + s * 1.4f, y - s * 2.6f, gp);
            // Every fourth tuft bears a flower: white at 0, 8, 16 and yellow at 4, 12, 20.
            if (i % 4 == 0)
            {
                var fc = i % 8 == 0 ? Hex("#FFFFFF") : Hex("#FFE14A");
                using var fp = Fill(fc.A(0.9f));
                // Five petals on a ring around a point 4 * s above the root, just over the blades;
                // the centre is painted after them to cover where they meet.
                for (int k = 0; k < 5; k++) { double a = k * Math.PI * 2 / 5; c.DrawCircle(x + (float)Math.Cos(a) * s * 1.2f, y - s * 4 + (float)Math.Sin(a) * s * 1.2f, s * 0.9f, fp); }
                using var fcp = Fill(Hex("#FF9A1F")); c.DrawCircle(x, y - s * 4, s * 0.7f, fcp);
            }
        }
    }

    public static void Cloud(SKCanvas c, float x, float y, float r)
    {
        using var path = new SKPath();
        path.AddCircle(x, y, r * 0.55f); path.AddCircle(x - r * 0.6f, y + r * 0.15f, r * 0.4f); path.AddCircle(x + r * 0.6f, y + r * 0.12f, r * 0.45f);
        path.AddCircle(x + r * 0.2f, y - r * 0.25f, r * 0.45f); path.AddRoundRect(new SKRect(x - r, y, x + r * 1.05f, y + r * 0.5f), r * 0.25f, r * 0.25f);
        // Merges the overlapping circles and base into one outline. If that yields null, a copy is
        // used, so that both using declarations dispose separate objects.
        using var simple = path.Simplify() ?? new SKPath(path);
        using var p = new SKPaint { IsAntialias = true };
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, y - r * 0.8f), new SKPoint(0, y + r * 0.6f),
            new[] { SKColors.White.A(0.95f), Hex("#E6F1FB").A(0.9f) }, null, SKShaderTileMode.Clamp);
        p.Shader = sh;
        c.DrawPath(simple, p);
    }

    public static void Hill(SKCanvas c, int w, int h, float y, SKColor col, float waves, int seed)
    {
        var rnd = new Random(seed);
        using var path = new SKPath();
        path.MoveTo(0, h);
        path.LineTo(0, y);
        int n = 4;
        for (int i = 0; i < n; i++)
        {
            float x0 = w * i / (float)n, x1 = w * (i + 1) / (float)n;
            // With h = 1000 and waves = 1 this lies within 25 either way, so the control point
            // sits 10 to 60 above y, while the segment ends within 7.5 of it. Neighbouring humps
            // thus differ but stay joined.
            float dy = (float)(rnd.NextDouble() - 0.5) * h * 0.05f * waves;
            path.QuadTo((x0 + x1) / 2, y - h * 0.035f * waves + dy, x1, y + dy * 0.3f);
        }
        path.LineTo(w, h);
        path.Close();
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, y - h * 0.05f), new SKPoint(0, y + h * 0.2f),
            new[] { Lighter(col, 0.2f), col }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawPath(path, p);
    }

    /// <summary>
    /// The caller owns the returned face. Failing here stops the work when the fonts are loaded,
    /// before any glyph is measured or drawn.
    /// </summary>
    public static SKTypeface LoadFace(string path)
    {
        var face = SKTypeface.FromFile(path);
        if (face == null) throw new FileNotFoundException("font not found (install the font package named in assets/LICENSES.md)", path);
        return face;
    }
}
