/*
 * Paints one of 25 fruits onto a Skia canvas from hard-coded paths, colours and gradients. Draw
 * scales the canvas so that the fruit methods can work in a 100 x 100 box with y growing
 * downwards, then picks a method by number from Kinds and runs it inside Shadowed. The fruit
 * methods layer their shapes from back to front, so statement order decides what covers what; many
 * share Leaf, Stem and Seeds. Nothing is kept between calls: speckles come from Random objects
 * with fixed seeds, and each clip, shift or turn is undone by a matching Restore.
 */
using SkiaSharp;
using static OrchardLink.ArtBake.Paint;

namespace OrchardLink.ArtBake;

/// <summary>The 25 fruit pictures, each drawn in a 100 x 100 box and scaled to the tile.</summary>
internal static class Fruits
{
    private const float O = 2.8f; // outline in box units (about 2.6 px on a 94 px tile)

    /// <summary>
    /// kind counts from 1, so 1 is Kinds[0], the apple, and 25 is the lime; any other number runs
    /// off the array and throws when the lambda runs. size is the edge in pixels: 94 scales by
    /// 0.94, so box point (50, 50) lands at 47, 47.
    /// </summary>
    public static void Draw(SKCanvas c, int kind, int size)
    {
        c.Save();
        c.Scale(size / 100f);
        Shadowed(c, 1.6f, 2.6f, 1.6f, 0.4f, () => Kinds[kind - 1](c));
        c.Restore();
    }

    /// <summary>
    /// The order is the contract: position plus one is the kind passed to Draw, and it matches the
    /// number in the comment above each method. Inserting or swapping entries changes which picture
    /// a kind yields.
    /// </summary>
    private static readonly Action<SKCanvas>[] Kinds =
    {
        Apple, Orange, Banana, Grapes, Watermelon, Strawberry, Pear, Cherries, Pineapple, Lemon,
        Plum, Peach, Kiwi, Blueberries, Mango, Coconut, StarFruit, Avocado, DragonFruit, Pomegranate,
        Raspberry, Blackberry, Fig, Papaya, Lime,
    };

    private static SKPath P(string svg) => SKPath.ParseSvgPathData(svg);

    /// <summary>
    /// The leaf's base sits at (x, y) and its tip is len away along angleDeg, where 0 points right
    /// and negative angles turn upwards. The apple's leaf (55, 17, length 30, -25 degrees) ends
    /// near (82, 4). width is the reach of the curve's control points, so each side bulges only to
    /// three quarters of it: 9 gives 6.75.
    /// </summary>
    private static void Leaf(SKCanvas c, float x, float y, float len, float width, float angleDeg, SKColor? col = null)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angleDeg);
        using var leaf = P($"M0,0 C{len * 0.3f},{-width} {len * 0.75f},{-width} {len},0 C{len * 0.75f},{width} {len * 0.3f},{width} 0,0 Z");
        Body(c, leaf, col ?? Hex("#4DB83A"), O * 0.9f, 0.5f, Hex("#A8EA6A"), Hex("#1E6E20"));
        using var vein = Stroke(Hex("#2E7D24").A(0.8f), 1.3f);
        c.DrawLine(len * 0.1f, 0, len * 0.85f, 0, vein);
        c.Restore();
    }

    /// <summary>
    /// Strokes one path three times, widest first, so that the Outline band is left showing on both
    /// sides of the coloured one. With the default width of 5 that band is 5 + 2.8 * 1.6 = 9.48
    /// wide, leaving 2.24 a side. The thin highlight is then shifted up and to the left.
    /// </summary>
    private static void Stem(SKCanvas c, string svg, float width = 5f, string color = "#8A5326")
    {
        using var path = P(svg);
        using var o = Stroke(Outline, width + O * 1.6f);
        c.DrawPath(path, o);
        using var s = Stroke(Hex(color), width);
        c.DrawPath(path, s);
        using var h = Stroke(Lighter(Hex(color), 0.4f).A(0.7f), width * 0.3f);
        c.Save(); c.Translate(-width * 0.2f, -width * 0.1f); c.DrawPath(path, h); c.Restore();
    }

    /// <summary>
    /// Each entry gives a seed's centre and its turn in degrees. At 0 the oval stands upright,
    /// since wid is the horizontal and len the vertical radius; callers that want seeds to point
    /// away from a centre add 90 to the direction's angle. The clip lets callers pass positions
    /// that lie outside the fruit.
    /// </summary>
    private static void Seeds(SKCanvas c, SKPath clip, IEnumerable<(float x, float y, float a)> at, SKColor col, float len, float wid)
    {
        c.Save();
        c.ClipPath(clip, antialias: true);
        using var p = Fill(col);
        using var hl = Fill(Lighter(col, 0.5f).A(0.7f));
        foreach (var (x, y, a) in at)
        {
            c.Save(); c.Translate(x, y); c.RotateDegrees(a);
            c.DrawOval(0, 0, wid, len, p);
            c.DrawOval(-wid * 0.3f, -len * 0.3f, wid * 0.35f, len * 0.35f, hl);
            c.Restore();
        }
        c.Restore();
    }

    // 1: red apple, wide shoulders, stem and one leaf to the right.
    private static void Apple(SKCanvas c)
    {
        // The stem goes first: it starts at y = 32, just below the notch at y = 30, so the body
        // painted over it hides its foot. The leaf comes last and lies in front of both.
        Stem(c, "M50,32 C50,22 52,15 56,9");
        using var body = P("M50,30 C60,20 90,22 90,52 C90,78 72,94 59,92 C55,91 53,89 50,89 C47,89 45,91 41,92 C28,94 10,78 10,52 C10,22 40,20 50,30 Z");
        Body(c, body, Hex("#E3251B"), O, 0.8f, Hex("#FF8A6E"), Hex("#8A0B0B"));
        Sparkle(c, 27, 42, 6, 3.2f);
        Leaf(c, 55, 17, 30, 9, -25);
    }

    // 2: orange, a perfect sphere with dimpled peel and two small leaves spreading sideways.
    private static void Orange(SKCanvas c)
    {
        using var body = Circle(50, 56, 37);
        Body(c, body, Hex("#FF8C12"), O, 0.7f, Hex("#FFD27A"), Hex("#B84E00"));
        // The random square from (16, 22) to (86, 92) sticks out of the disc at its corners, so
        // the clip is what keeps dimples off the background. The fixed seed gives the same peel on
        // each run.
        c.Save(); c.ClipPath(body, antialias: true);
        var rnd = new Random(2);
        using var dim = Fill(Hex("#C85A00").A(0.28f));
        for (int i = 0; i < 60; i++) c.DrawCircle(16 + (float)rnd.NextDouble() * 70, 22 + (float)rnd.NextDouble() * 70, 1.1f, dim);
        c.Restore();
        Sparkle(c, 33, 38, 6, 3);
        Leaf(c, 50, 21, 26, 8, -160);
        Leaf(c, 50, 21, 26, 8, -20);
        using var nub = Circle(50, 21, 4);
        Body(c, nub, Hex("#6B8E23"), O * 0.8f, 0);
    }

    // 3: banana, a long golden crescent with a stalk and a dark tip.
    private static void Banana(SKCanvas c)
    {
        using var body = P("M22,16 C14,52 40,84 84,82 C91,81 94,76 89,73 C56,70 38,50 34,16 Z");
        Body(c, body, Hex("#FFD42A"), O, 0.65f, Hex("#FFF8B8"), Hex("#D89A00"), 0.25f);
        using var ridge = Stroke(Hex("#D9A000").A(0.7f), 2f);
        using var r = P("M28,22 C26,52 46,74 84,77");
        c.DrawPath(r, ridge);
        // The stalk starts at y = 18, below the body's top edge at 16, and is drawn later, so it
        // hides that edge; the round tip does the same at the far end.
        using var stalk = P("M22,18 C21,13 20,9 22,5 C25,4 28,4 31,5 C31,9 32,13 34,18 Z");
        Body(c, stalk, Hex("#9C7A2C"), O * 0.9f, 0.3f);
        using var tip = Circle(88, 77, 3.4f);
        Body(c, tip, Hex("#5A3A1A"), O * 0.7f, 0);
        Sparkle(c, 27, 40, 2.4f, 7, 0.8f, -10);
    }

    // 4: grapes, a triangular bunch of purple berries under a stalk and a vine leaf.
    private static void Grapes(SKCanvas c)
    {
        Stem(c, "M50,24 C50,16 52,11 56,7", 4.5f, "#7A5230");
        Leaf(c, 52, 16, 27, 9, -168, Hex("#5DB33A"));
        // Listed from the top down. Neighbours in a row are about 19 or 20 apart but 21 across, so
        // they overlap; walking the list backwards paints the bottom berry first and lets higher
        // ones lie over it.
        var berries = new (float x, float y)[] { (31, 33), (50, 31), (69, 33), (40, 48), (60, 48), (31, 61), (69, 61), (50, 62), (40, 75), (60, 75), (50, 87) };
        float r = 10.5f;
        foreach (var (x, y) in berries.Reverse())
        {
            using var b = Circle(x, y, r);
            Body(c, b, Hex("#9A4ED0"), O * 0.85f, 0.6f, Hex("#D9A8FF"), Hex("#4A1878"));
            Sparkle(c, x - 4, y - 5, 2.6f, 1.6f, 0.85f);
        }
    }

    // 5: watermelon wedge: a half disc, red flesh, white and green rind, black seeds.
    private static void Watermelon(SKCanvas c)
    {
        c.Save(); c.Translate(50, 38); c.RotateDegrees(-12);
        // Three half discs around (0, 0), the middle of the straight edge, with radii 44, 38 and
        // 34: they leave a green band 6 wide and a white one 4 wide. Each is painted over the one
        // before.
        using var rind = P("M-44,0 A44,44 0 0 0 44,0 Z");
        Body(c, rind, Hex("#2E9B3A"), O, 0.3f, Hex("#7FD96A"), Hex("#145A1E"));
        using var white = P("M-38,0 A38,38 0 0 0 38,0 Z");
        using (var w = Fill(Hex("#F4FBD8"))) c.DrawPath(white, w);
        using var flesh = P("M-34,0 A34,34 0 0 0 34,0 Z");
        Body(c, flesh, Hex("#FF3B4E"), 0, 0.45f, Hex("#FF9A9A"), Hex("#C0142A"));
        Seeds(c, flesh, new[] { (-20f, 9f, 30f), (-6f, 13f, 10f), (8f, 13f, -10f), (21f, 9f, -30f), (-12f, 24f, 20f), (4f, 26f, -5f), (16f, 21f, -25f) }, Hex("#2A1A14"), 3.6f, 2f);
        // The white and red half discs reach right up to the straight edge and paint over the
        // outline there, so the rind is stroked once more before the pale cut line is added.
        using var top = Stroke(Outline, O); c.DrawPath(rind, top);
        using var edge = Stroke(Hex("#FFD0D0").A(0.8f), 1.6f); c.DrawLine(-33, 1.5f, 33, 1.5f, edge);
        c.Restore();
    }

    // 6: strawberry, a heart with yellow seeds under a spiky green calyx.
    private static void Strawberry(SKCanvas c)
    {
        using var body = P("M50,94 C30,86 12,62 14,42 C16,26 32,22 50,28 C68,22 84,26 86,42 C88,62 70,86 50,94 Z");
        Body(c, body, Hex("#F2283E"), O, 0.7f, Hex("#FF8A8A"), Hex("#98081E"));
        // A 6 x 6 grid with odd rows pushed right by about half a column, so the seeds are
        // staggered. Each tilts by 0.6 degrees per unit from the middle: x = 22 gives -16.8 and x
        // = 85 gives 21. The grid ignores the heart's shape; the clip in Seeds drops what falls
        // outside, as at the lower corners.
        var pts = new List<(float, float, float)>();
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 6; col++)
            {
                float x = 22 + col * 11.5f + (row % 2) * 5.5f, y = 38 + row * 9.5f;
                pts.Add((x, y, (x - 50) * 0.6f));
            }
        Seeds(c, body, pts, Hex("#FFE066"), 2.4f, 1.4f);
        using var calyx = Star(50, 28, 22, 7, 6, -90, 0.15f);
        Body(c, calyx, Hex("#3FAE3A"), O * 0.9f, 0.45f, Hex("#9BE77A"), Hex("#1D6E1E"));
        Stem(c, "M50,24 C50,18 51,14 54,9", 4, "#3F8E2A");
    }

    // 7: pear, narrow neck and round bottom, yellow-green with a blush, stem and leaf.
    private static void Pear(SKCanvas c)
    {
        Stem(c, "M50,26 C50,18 47,12 43,7");
        using var body = P("M50,22 C60,22 63,34 66,44 C70,54 84,62 82,78 C80,92 64,96 50,96 C36,96 20,92 18,78 C16,62 30,54 34,44 C37,34 40,22 50,22 Z");
        Body(c, body, Hex("#B5D335"), O, 0.7f, Hex("#F2F7A0"), Hex("#5E8A10"), 0.32f);
        // The blush fades from 45% to nothing at radius 18, and the circle drawn has that same
        // radius, so no edge shows on the pear. It reaches x = 86, past the skin, which is why it
        // is clipped.
        using var blush = SKShader.CreateRadialGradient(new SKPoint(68, 74), 18, new[] { Hex("#F07A3A").A(0.45f), Hex("#F07A3A").A(0) }, null, SKShaderTileMode.Clamp);
        c.Save(); c.ClipPath(body, antialias: true); using (var bp = new SKPaint { Shader = blush }) c.DrawCircle(68, 74, 18, bp); c.Restore();
        Sparkle(c, 33, 62, 5, 2.6f);
        Leaf(c, 48, 14, 22, 7, -10);
    }

    // 8: cherries, two dark red balls hanging on stems joined at the top with a leaf.
    private static void Cherries(SKCanvas c)
    {
        // Both stems end at (60, 10), where the leaf's base covers the join. They start 2 units
        // above the cherries' centres, so the balls painted later hide the lower ends.
        Stem(c, "M30,70 C34,46 44,26 60,10", 3.6f, "#5E8A24");
        Stem(c, "M72,74 C70,50 66,30 60,10", 3.6f, "#5E8A24");
        Leaf(c, 60, 11, 26, 8, 10);
        using var a = Circle(30, 72, 19);
        Body(c, a, Hex("#B3102E"), O, 0.75f, Hex("#FF6A78"), Hex("#5A0412"));
        Sparkle(c, 23, 64, 4.5f, 2.4f);
        using var b = Circle(72, 76, 19);
        Body(c, b, Hex("#B3102E"), O, 0.75f, Hex("#FF6A78"), Hex("#5A0412"));
        Sparkle(c, 65, 68, 4.5f, 2.4f);
    }

    // 9: pineapple, a golden oval with diamond pattern under a tall spiky crown.
    private static void Pineapple(SKCanvas c)
    {
        // The spikes share the root (50, 42) and run from the outermost pair to the centre one, so
        // the tall middle spike lies in front. The body's top at y = 40 then covers the roots,
        // which is why the crown is drawn first.
        foreach (var (ang, len) in new[] { (-38f, 26f), (38f, 26f), (-18f, 34f), (18f, 34f), (0f, 40f) })
        {
            c.Save(); c.Translate(50, 42); c.RotateDegrees(ang);
            using var spike = P($"M-6,0 C-5,{-len * 0.5f} -2,{-len * 0.9f} 0,{-len} C2,{-len * 0.9f} 5,{-len * 0.5f} 6,0 Z");
            Body(c, spike, Hex("#3FA63A"), O * 0.85f, 0.4f, Hex("#A6E57A"), Hex("#1A5E1E"));
            c.Restore();
        }
        using var body = Oval(50, 68, 26, 28);
        Body(c, body, Hex("#F0A81E"), O, 0.55f, Hex("#FFE38A"), Hex("#A0560A"));
        c.Save(); c.ClipPath(body, antialias: true);
        using var line = Stroke(Hex("#A0600E").A(0.75f), 1.8f);
        // Each pass draws two crossing diagonals, 80 across over 60 down, and the next pair lies 9
        // to the side. The range overshoots both flanks so that the lattice fills the clipped oval
        // to its edge.
        for (int i = -6; i <= 6; i++)
        {
            c.DrawLine(50 + i * 9 - 40, 40, 50 + i * 9 + 40, 100, line);
            c.DrawLine(50 + i * 9 + 40, 40, 50 + i * 9 - 40, 100, line);
        }
        using var dot = Fill(Hex("#FFE9A0").A(0.8f));
        // 6.75 is 9 * 60 / 80, the vertical distance between parallel lines of the lattice, so the
        // dot rows keep in step with it; odd rows move half a column.
        for (int i = -6; i <= 6; i++) for (int j = 0; j < 8; j++) c.DrawCircle(50 + i * 9 + (j % 2) * 4.5f, 40 + j * 6.75f + 3.4f, 1.1f, dot);
        c.Restore();
        Sparkle(c, 38, 54, 4, 2);
    }

    // 10: lemon, a pale yellow oval with pointed ends, lying slanted.
    private static void Lemon(SKCanvas c)
    {
        // Up to the last Restore the lemon lies level around (0, 0) in its own frame. The leaf
        // comes after that, in box units, at (82, 32), close to where the tilt puts the right-hand
        // tip (44, 0): about (89, 33).
        c.Save(); c.Translate(50, 54); c.RotateDegrees(-28);
        using var body = P("M-44,0 C-40,-4 -36,-6 -33,-8 C-24,-30 24,-30 33,-8 C36,-6 40,-4 44,0 C40,4 36,6 33,8 C24,30 -24,30 -33,8 C-36,6 -40,4 -44,0 Z");
        Body(c, body, Hex("#F5E62E"), O, 0.75f, Hex("#FFFDC0"), Hex("#B9A000"));
        c.Save(); c.ClipPath(body, antialias: true);
        var rnd = new Random(10);
        using var dim = Fill(Hex("#C9B000").A(0.3f));
        for (int i = 0; i < 40; i++) c.DrawCircle(-34 + (float)rnd.NextDouble() * 68, -22 + (float)rnd.NextDouble() * 44, 0.9f, dim);
        c.Restore();
        Sparkle(c, -14, -12, 7, 3, 0.85f, -5);
        c.Restore();
        Leaf(c, 82, 32, 20, 6, -70);
    }

    // 11: plum, an upright blue-violet egg with a side crease and a short stem.
    private static void Plum(SKCanvas c)
    {
        Stem(c, "M52,22 C53,16 56,12 60,9", 3.6f);
        using var body = P("M52,20 C74,18 84,42 82,62 C80,84 66,94 50,94 C32,94 18,82 18,60 C18,38 32,20 52,20 Z");
        Body(c, body, Hex("#5A3CB0"), O, 0.6f, Hex("#A99BF0"), Hex("#24104E"));
        c.Save(); c.ClipPath(body, antialias: true);
        using var crease = Stroke(Hex("#2E1A6A").A(0.55f), 2.2f);
        using var cp = P("M52,22 C62,40 64,66 56,92");
        c.DrawPath(cp, crease);
        using var bloom = Fill(SKColors.White.A(0.12f)); c.DrawOval(44, 66, 22, 20, bloom);
        c.Restore();
        Sparkle(c, 33, 42, 5.5f, 3);
    }

    // 12: peach, a soft round fruit with a cleft at the top, pink blush and two leaves.
    private static void Peach(SKCanvas c)
    {
        using var body = P("M50,36 C56,16 92,18 90,54 C88,80 70,94 50,94 C30,94 12,80 10,54 C8,18 44,16 50,36 Z");
        Body(c, body, Hex("#FFA27A"), O, 0.55f, Hex("#FFE2B0"), Hex("#D0454A"), 0.55f);
        // The clip runs along the middle of the outline, so the blush and cleft also paint over
        // its inner half; that is why the outline is stroked again after the Restore.
        c.Save(); c.ClipPath(body, antialias: true);
        using (var blush = SKShader.CreateRadialGradient(new SKPoint(66, 52), 30, new[] { Hex("#F2506A").A(0.55f), Hex("#F2506A").A(0) }, null, SKShaderTileMode.Clamp))
        using (var bp = new SKPaint { Shader = blush }) c.DrawCircle(66, 52, 30, bp);
        using var cleft = Stroke(Hex("#C0404A").A(0.6f), 2.4f);
        using var cp = P("M50,37 C44,54 46,74 52,92");
        c.DrawPath(cp, cleft);
        c.Restore();
        using (var s = Stroke(Outline, O)) c.DrawPath(body, s);
        Leaf(c, 50, 33, 26, 8, -135);
        Leaf(c, 50, 33, 22, 7, -80, Hex("#3C9E34"));
        Sparkle(c, 26, 48, 5, 2.6f, 0.7f);
    }

    // 13: kiwi: a whole fuzzy brown kiwi behind, its cut half in front showing green flesh and black seeds.
    private static void Kiwi(SKCanvas c)
    {
        // The whole fruit has its own tilted frame with a second Save inside it for the clip, so
        // two Restores are needed before the cut half is placed in box units.
        c.Save(); c.Translate(64, 36); c.RotateDegrees(-30);
        using var whole = Oval(0, 0, 30, 24);
        Body(c, whole, Hex("#8C6236"), O, 0.35f, Hex("#C09060"), Hex("#4E3014"));
        c.Save(); c.ClipPath(whole, antialias: true);
        var rnd = new Random(13);
        using var fuzz = Stroke(Hex("#5A3A1A").A(0.5f), 1f);
        for (int i = 0; i < 50; i++) { float x = -30 + (float)rnd.NextDouble() * 60, y = -24 + (float)rnd.NextDouble() * 48; c.DrawLine(x, y, x + 2, y + 1.5f, fuzz); }
        c.Restore();
        c.Restore();
        float cx = 40, cy = 60;
        using var rim = Oval(cx, cy, 34, 31);
        Body(c, rim, Hex("#8C6236"), O, 0.2f, Hex("#C09060"), Hex("#4E3014"));
        using var flesh = Oval(cx, cy, 28, 25);
        Body(c, flesh, Hex("#7CCB2E"), 0, 0.5f, Hex("#D4F58A"), Hex("#3E8A10"));
        using var rays = Stroke(Hex("#C8F07A").A(0.6f), 1.2f);
        // The rays are 18 degrees apart, start just outside the core (9 and 8 against 8 and 6.5)
        // and end 3 units inside the flesh (25 and 22 against 28 and 25). x and y use different
        // radii because the cut face is an ellipse.
        for (int i = 0; i < 20; i++)
        {
            double a = i * Math.PI * 2 / 20;
            c.DrawLine(cx + (float)Math.Cos(a) * 9, cy + (float)Math.Sin(a) * 8, cx + (float)Math.Cos(a) * 25, cy + (float)Math.Sin(a) * 22, rays);
        }
        var seeds = new List<(float, float, float)>();
        for (int i = 0; i < 16; i++)
        {
            double a = i * Math.PI * 2 / 16;
            // Adding 90 lays the upright seed along its radius: the one at 0 degrees, to the right
            // of the core, ends up flat.
            seeds.Add((cx + (float)Math.Cos(a) * 14, cy + (float)Math.Sin(a) * 12.5f, (float)(a * 180 / Math.PI) + 90));
        }
        Seeds(c, flesh, seeds, Hex("#1E140C"), 2.8f, 1.4f);
        using var core = Oval(cx, cy, 8, 6.5f);
        Body(c, core, Hex("#F4F2C8"), 0, 0.4f, SKColors.White, Hex("#D8D48A"));
        using var ol = Stroke(Hex("#4E3014"), 1.5f); c.DrawPath(flesh, ol);
    }

    // 14: blueberries, three small blue berries with star-shaped crowns.
    private static void Blueberries(SKCanvas c)
    {
        // The details are fractions of r, so the berries differ only in place and size. They
        // overlap, and the lowest, listed last, ends up in front.
        foreach (var (x, y, r) in new[] { (34f, 38f, 20f), (68f, 44f, 21f), (48f, 72f, 22f) })
        {
            using var b = Circle(x, y, r);
            Body(c, b, Hex("#3C6ADB"), O, 0.55f, Hex("#A8C4FF"), Hex("#14246E"));
            using var bloom = Fill(Hex("#DDE8FF").A(0.18f)); c.DrawCircle(x + r * 0.1f, y + r * 0.1f, r * 0.8f, bloom);
            using var crown = Star(x + r * 0.25f, y - r * 0.25f, r * 0.32f, r * 0.14f, 5, -90, 0.1f);
            using var cf = Fill(Hex("#1C2A6A")); c.DrawPath(crown, cf);
            Sparkle(c, x - r * 0.4f, y - r * 0.35f, r * 0.22f, r * 0.12f, 0.85f);
        }
    }

    // 15: mango, a long slanted kidney, red at the shoulder through gold to green at the tip.
    private static void Mango(SKCanvas c)
    {
        c.Save(); c.Translate(50, 54); c.RotateDegrees(-40);
        using var body = P("M-40,-4 C-40,-22 -22,-30 -2,-28 C22,-26 42,-14 44,4 C46,20 32,28 14,26 C2,24 -4,16 -18,16 C-32,16 -40,10 -40,-4 Z");
        // The skin runs through five colours, so the mango is painted in separate steps instead of
        // through Body: gradient, edge shading, gloss, then outline. The outline follows the
        // shading because that is clipped to the same path and would cover its inner half.
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(-36, -20), new SKPoint(40, 22),
                   new[] { Hex("#E8262E"), Hex("#FF6A1E"), Hex("#FFC23A"), Hex("#7CB83A"), Hex("#4E9A2A") }, new[] { 0f, 0.3f, 0.5f, 0.78f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(body, p);
        c.Save(); c.ClipPath(body, antialias: true);
        // The first two stops are both clear, so nothing darkens within 30 units of (-14, -18);
        // from there the brown grows to 45% at 60, shading the side away from that point.
        using (var shade = SKShader.CreateRadialGradient(new SKPoint(-14, -18), 60, new[] { SKColors.White.A(0), SKColors.White.A(0), Hex("#6A1A00").A(0.45f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var sp = new SKPaint { Shader = shade }) c.DrawRect(-50, -50, 100, 100, sp);
        c.Restore();
        Gloss(c, body, 0.6f);
        using (var s = Stroke(Outline, O)) c.DrawPath(body, s);
        c.Restore();
        Stem(c, "M22,32 C20,27 19,24 17,21", 3.4f);
        Leaf(c, 18, 22, 22, 7, -35, Hex("#3C9E34"));
    }

    // 16: coconut half: hairy brown shell cut open to show white flesh.
    private static void Coconut(SKCanvas c)
    {
        using var shell = P("M8,48 C8,78 28,94 50,94 C72,94 92,78 92,48 Z");
        Body(c, shell, Hex("#7A4A26"), O, 0.3f, Hex("#B8845A"), Hex("#3E200C"));
        c.Save(); c.ClipPath(shell, antialias: true);
        var rnd = new Random(16);
        using var hair = Stroke(Hex("#4A2A12").A(0.7f), 1.2f);
        for (int i = 0; i < 70; i++)
        {
            float x = 8 + (float)rnd.NextDouble() * 84, y = 50 + (float)rnd.NextDouble() * 44;
            c.DrawLine(x, y, x + 3 + (float)rnd.NextDouble() * 3, y + 1.5f, hair);
        }
        c.Restore();
        // The rim is as wide as the bowl's open top, 42 either side of x = 50 at y = 48, and
        // closes it. Flesh and milk are smaller ovals laid on it in turn, so the order runs from
        // the outside in.
        using var rim = Oval(50, 48, 42, 16);
        Body(c, rim, Hex("#6E4020"), O, 0, Hex("#A87048"), Hex("#3E200C"));
        using var flesh = Oval(50, 48, 37, 12.5f);
        Body(c, flesh, Hex("#FFFFFF"), 0, 0, Hex("#FFFFFF"), Hex("#E4DCCB"));
        using var milk = Oval(50, 49, 27, 7.5f);
        Body(c, milk, Hex("#F1EDE2"), 0, 0, Hex("#E7E0CE"), Hex("#FBFAF4"));
        using (var ol = Stroke(Hex("#C9BBA0"), 1.2f)) c.DrawPath(milk, ol);
        Sparkle(c, 30, 44, 6, 2, 0.9f, -5);
        // A small palm leaf makes the silhouette taller than the plain bowl.
        Leaf(c, 62, 34, 30, 8, -55, Hex("#45A83A"));
    }

    // 17: star fruit, a five-pointed yellow-green slice with a pale star at its heart.
    private static void StarFruit(SKCanvas c)
    {
        using var body = Star(50, 53, 45, 24, 5, -90, 0.22f);
        Body(c, body, Hex("#D2E23A"), O, 0.55f, Hex("#FBFFB0"), Hex("#7E9A0A"));
        using var inner = Star(50, 53, 26, 12, 5, -90, 0.2f);
        using (var ip = Fill(Hex("#F6FAC0").A(0.8f))) c.DrawPath(inner, ip);
        using (var ol = Stroke(Hex("#9AAE1A"), 1.4f)) c.DrawPath(inner, ol);
        using var veins = Stroke(Hex("#A5B81E").A(0.7f), 1.3f);
        for (int i = 0; i < 5; i++)
        {
            double a = (-90 + i * 72) * Math.PI / 180;
            c.DrawLine(50, 53, 50 + (float)Math.Cos(a) * 36, 53 + (float)Math.Sin(a) * 36, veins);
        }
        var seeds = new List<(float, float, float)>();
        // The seeds sit halfway between the veins, hence -54 = -90 + 36. The first lands near
        // (55.3, 45.7) and is turned by 36 degrees, which lines its long axis up with the centre.
        for (int i = 0; i < 5; i++) { double a = (-54 + i * 72) * Math.PI / 180; seeds.Add((50 + (float)Math.Cos(a) * 9, 53 + (float)Math.Sin(a) * 9, (float)(-54 + i * 72 + 90))); }
        Seeds(c, body, seeds, Hex("#8A5A1E"), 2.8f, 1.4f);
    }

    // 18: avocado half: a pear-shaped slice, dark skin, pale green flesh, big brown stone.
    private static void Avocado(SKCanvas c)
    {
        // The scale shrinks the outline along with the shape: inside this frame O comes out as
        // about 2.58 box units rather than 2.8.
        c.Save(); c.Translate(50, 50); c.RotateDegrees(18); c.Scale(0.92f);
        using var skin = P("M0,-42 C14,-42 20,-28 24,-14 C30,0 38,12 36,24 C34,40 18,46 0,46 C-18,46 -34,40 -36,24 C-38,12 -30,0 -24,-14 C-20,-28 -14,-42 0,-42 Z");
        Body(c, skin, Hex("#2E6A1E"), O, 0.2f, Hex("#5E9A3A"), Hex("#143A0C"));
        using var flesh = P("M0,-36 C10,-36 15,-25 19,-12 C24,1 32,12 30,23 C28,36 15,40 0,40 C-15,40 -28,36 -30,23 C-32,12 -24,1 -19,-12 C-15,-25 -10,-36 0,-36 Z");
        // The gradient is centred at (0, 16), almost on the stone at (0, 18), so the palest flesh
        // rings the stone and the green deepens towards the skin.
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(0, 16), 44, new[] { Hex("#F4F3A0"), Hex("#D8EC7A"), Hex("#8CC43E") }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(flesh, p);
        using var stone = Circle(0, 18, 14);
        Body(c, stone, Hex("#9A5A2A"), O * 0.8f, 0.8f, Hex("#D9A070"), Hex("#5A2A0E"));
        c.Restore();
    }

    // 19: dragon fruit: a hot pink oval wrapped in green-tipped flame-like scales.
    private static void DragonFruit(SKCanvas c)
    {
        // Draws one pointed scale with its root at (x, y); 0 degrees points up and positive angles
        // turn clockwise, so 75 lies almost flat to the right. The gradient is set in the scale's
        // own frame from root to tip, so the green lands on the tip whatever the angle and length.
        void Scale(float x, float y, float ang, float len)
        {
            c.Save(); c.Translate(x, y); c.RotateDegrees(ang);
            using var s = P($"M-7,0 C-6,{-len * 0.6f} -2,{-len * 0.9f} 2,{-len} C3,{-len * 0.7f} 6,{-len * 0.4f} 7,0 Z");
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, -len), new[] { Hex("#F0308C"), Hex("#F0308C"), Hex("#7ED04A") }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(s, p);
            using var o = Stroke(Outline, O * 0.8f); c.DrawPath(s, o);
            c.Restore();
        }
        // The roots of these seven lie on the oval's edge, so the body has to be drawn after them
        // to cover the seam.
        Scale(50, 24, 0, 20); Scale(36, 28, -35, 18); Scale(64, 28, 35, 18);
        Scale(22, 48, -75, 16); Scale(78, 48, 75, 16); Scale(24, 72, -110, 14); Scale(76, 72, 110, 14);
        using var body = Oval(50, 58, 29, 34);
        Body(c, body, Hex("#E8217E"), O, 0.6f, Hex("#FF9ACB"), Hex("#8A0A48"));
        // Scales lie flat on the skin as curved flaps, pink at the root and green at the tip, staggered in rows.
        c.Save(); c.ClipPath(body, antialias: true);
        // Each flap reaches 11 up and 6 down from its point before turning, and a later one covers
        // an earlier one where they meet.
        var flaps = new (float x, float y, float a)[]
        {
            (50, 40, 0), (36, 46, -28), (64, 46, 28), (44, 58, -12), (58, 60, 14), (28, 64, -40), (72, 66, 40),
            (50, 76, 4), (36, 80, -24), (64, 82, 26),
        };
        foreach (var (x, y, a) in flaps)
        {
            c.Save(); c.Translate(x, y); c.RotateDegrees(a);
            using var f = P("M-6,6 C-6,0 -3,-6 2,-11 C2,-5 6,0 6,6 C2,4 -2,4 -6,6 Z");
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, -11), new[] { Hex("#FF6AAE"), Hex("#F7A0C8"), Hex("#8ED85A") }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp))
            using (var fp = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(f, fp);
            using (var o = Stroke(Hex("#A0105A"), 1.3f)) c.DrawPath(f, o);
            c.Restore();
        }
        c.Restore();
        using (var ol = Stroke(Outline, O)) c.DrawPath(body, ol);
        Sparkle(c, 38, 38, 5, 2.6f);
    }

    // 20: pomegranate: a squat brick-red globe under a tall crown of sepals.
    private static void Pomegranate(SKCanvas c)
    {
        // The crown reaches down to y = 36 while the body's top is at y = 30, so drawing the body
        // second hides the crown's straight base.
        using var crown = P("M36,36 L32,10 L42,20 L50,6 L58,20 L68,10 L64,36 Z");
        Body(c, crown, Hex("#9A2040"), O, 0.3f, Hex("#E8708A"), Hex("#4A0818"));
        using var body = P("M50,30 C76,30 94,46 94,64 C94,82 74,94 50,94 C26,94 6,82 6,64 C6,46 24,30 50,30 Z");
        Body(c, body, Hex("#921838"), O, 0.6f, Hex("#F06A84"), Hex("#38040E"));
        c.Save(); c.ClipPath(body, antialias: true);
        using var speck = Fill(Hex("#FFD07A").A(0.4f));
        var rnd = new Random(20);
        for (int i = 0; i < 28; i++) c.DrawCircle(14 + (float)rnd.NextDouble() * 72, 40 + (float)rnd.NextDouble() * 50, 1.2f, speck);
        using var ribs = Stroke(Hex("#7A1A10").A(0.35f), 2f);
        using (var r1 = P("M34,34 C26,50 26,76 34,92")) c.DrawPath(r1, ribs);
        using (var r2 = P("M66,34 C74,50 74,76 66,92")) c.DrawPath(r2, ribs);
        c.Restore();
        Sparkle(c, 28, 48, 6, 3);
    }

    // 21: raspberry: a rounded cone of pink-red drupelets under a small calyx.
    private static void Raspberry(SKCanvas c)
    {
        var rows = new[] { (5, 30f, 11f), (5, 46f, 12f), (4, 62f, 11f), (3, 77f, 10f), (1, 88f, 9f) };
        var drops = new List<(float x, float y, float r)>();
        // Centres a row on x = 50 by measuring each index from (n - 1) / 2. The step is 13, but 13
        // * 0.95 = 12.35 in the top row and 13.5 in the second, so those start at x = 25.3 and 23.
        // The last row's single drop lands on 50.
        foreach (var (n, y, r) in rows)
            for (int i = 0; i < n; i++)
                drops.Add((50 + (i - (n - 1) / 2f) * (n == 5 && y > 40 ? 13.5f : 13f) * (n == 5 && y < 40 ? 0.95f : 1f), y, r));
        // Lowest first, so upper drupelets overlap lower ones; the sort is stable, which keeps the
        // drops of a row in left-to-right order.
        foreach (var (x, y, r) in drops.OrderByDescending(d => d.y))
        {
            using var d = Circle(x, y, r);
            Body(c, d, Hex("#E8365E"), O * 0.8f, 0.55f, Hex("#FFA0B4"), Hex("#8A0A2A"));
            Sparkle(c, x - r * 0.35f, y - r * 0.35f, r * 0.22f, r * 0.13f, 0.8f);
        }
        using var calyx = Star(50, 20, 16, 6, 5, -90, 0.15f);
        Body(c, calyx, Hex("#4DB83A"), O * 0.8f, 0.4f, Hex("#9BE77A"), Hex("#1D6E1E"));
        Stem(c, "M50,16 C50,11 52,8 55,5", 3.4f, "#3F8E2A");
    }

    // 22: blackberry: an upright oval of glossy near-black drupelets with a green cap and stem.
    private static void Blackberry(SKCanvas c)
    {
        var drops = new List<(float x, float y)>();
        for (int row = 0; row < 6; row++)
        {
            float y = 34 + row * 11;
            // Half-width of an ellipse centred at y = 61 with radii 34 down and 22 across; Max
            // keeps the root's argument from going negative for a row outside it. At y = 34 it is
            // about 13.4, giving round(26.7 / 11) + 1 = 3 drops; at y = 56 about 21.8, giving 5.
            float half = (float)Math.Sqrt(Math.Max(0, 1 - Math.Pow((y - 61) / 34.0, 2))) * 22;
            int n = Math.Max(1, (int)Math.Round(half * 2 / 11) + 1);
            // Spreads the drops evenly from edge to edge; the n == 1 case centres a lone drop and
            // avoids dividing by zero.
            for (int i = 0; i < n; i++) drops.Add((50 - half + (n == 1 ? half : i * half * 2 / (n - 1)), y));
        }
        foreach (var (x, y) in drops.OrderByDescending(d => d.y))
        {
            using var d = Circle(x, y, 8.8f);
            Body(c, d, Hex("#3E2258"), O * 0.7f, 0.65f, Hex("#9A7ACA"), Hex("#12061E"));
            Sparkle(c, x - 3, y - 3, 2.2f, 1.3f, 0.9f);
        }
        using var cap = Star(50, 24, 18, 8, 5, -90, 0.15f);
        Body(c, cap, Hex("#5DB83A"), O * 0.8f, 0.4f, Hex("#A6EA7A"), Hex("#1D6E1E"));
        Stem(c, "M50,20 C48,13 44,9 40,6", 3.6f, "#3F8E2A");
    }

    // 23: fig: a purple teardrop with a short stem, cut open at the bottom edge to show pink.
    private static void Fig(SKCanvas c)
    {
        Stem(c, "M50,20 C50,13 52,10 55,7", 4.2f, "#6A7A2A");
        using var body = P("M50,16 C56,16 58,26 62,34 C70,46 86,54 86,70 C86,88 70,96 50,96 C30,96 14,88 14,70 C14,54 30,46 38,34 C42,26 44,16 50,16 Z");
        Body(c, body, Hex("#7E3A78"), O, 0.55f, Hex("#C68AC0"), Hex("#3A0E38"), 0.35f);
        c.Save(); c.ClipPath(body, antialias: true);
        using var ribs = Stroke(Hex("#4A1446").A(0.45f), 1.6f);
        // The ribs fan out from the neck at (50, 18). The second control point lies at 1.2 * dx,
        // beyond the end at dx, so each rib bows outwards: for dx = 22 the controls are at x =
        // 63.2 and 76.4 and the end is at 72.
        foreach (var dx in new[] { -22f, -10f, 10f, 22f })
        {
            using var r = P($"M50,18 C{50 + dx * 0.6f},40 {50 + dx * 1.2f},70 {50 + dx},96");
            c.DrawPath(r, ribs);
        }
        c.Restore();
        Sparkle(c, 33, 62, 5, 2.6f, 0.8f);
    }

    // 24: papaya half: a long oval with yellow-green skin, coral flesh and a cavity of black seeds.
    private static void Papaya(SKCanvas c)
    {
        c.Save(); c.Translate(50, 50); c.RotateDegrees(-40);
        using var skin = P("M0,-46 C22,-46 30,-20 30,4 C30,30 18,46 0,46 C-18,46 -30,30 -30,4 C-30,-20 -22,-46 0,-46 Z");
        Body(c, skin, Hex("#9CC43A"), O, 0.2f, Hex("#E0EE7A"), Hex("#4A7A10"));
        using var flesh = P("M0,-40 C18,-40 25,-18 25,4 C25,26 15,40 0,40 C-15,40 -25,26 -25,4 C-25,-18 -18,-40 0,-40 Z");
        Body(c, flesh, Hex("#FF7A4E"), 0, 0.5f, Hex("#FFC08A"), Hex("#D8401E"));
        using var cavity = P("M0,-22 C10,-22 13,-6 13,8 C13,22 8,30 0,30 C-8,30 -13,22 -13,8 C-13,-6 -10,-22 0,-22 Z");
        using (var cp = Fill(Hex("#E8603A"))) c.DrawPath(cavity, cp);
        var seeds = new List<(float, float, float)>();
        var rnd = new Random(24);
        for (int i = 0; i < 22; i++) seeds.Add((-9 + (float)rnd.NextDouble() * 18, -16 + (float)rnd.NextDouble() * 42, 0));
        c.Save(); c.ClipPath(cavity, antialias: true);
        // Seed and glint are drawn as a pair, so a seed that lands on an earlier one also hides
        // that one's glint. The seeds are round, so the angle in each tuple is ignored.
        using (var sp = Fill(Hex("#1A1010"))) using (var sh = Fill(SKColors.White.A(0.6f)))
            foreach (var (x, y, _) in seeds) { c.DrawCircle(x, y, 3.2f, sp); c.DrawCircle(x - 1, y - 1.1f, 1f, sh); }
        c.Restore();
        c.Restore();
    }

    // 25: lime: two bright green slices, one facing us and one standing behind it.
    private static void Lime(SKCanvas c)
    {
        c.Save(); c.Translate(68, 42); c.RotateDegrees(18);
        using var back = Oval(0, 0, 17, 32);
        Body(c, back, Hex("#3FAE2A"), O, 0.3f, Hex("#8EE05A"), Hex("#1A6A12"));
        // Shifted 2 to the left inside the rind, so the green is 3 wide on the left but 7 on the
        // right, which makes the slice look thick.
        using var backFlesh = Oval(-2, 0, 12, 27);
        using (var bf = Fill(Hex("#B8E85A"))) c.DrawPath(backFlesh, bf);
        using (var bo = Stroke(Hex("#F0F8D0"), 2.4f)) c.DrawPath(backFlesh, bo);
        c.Restore();
        LimeSlice(c, 40, 60, 34);
    }

    /// <summary>
    /// Draws a face-on slice from the outside in. The radii are fractions of r, so it works at
    /// other sizes, and the pith disc shows through wherever the wedges leave gaps.
    /// </summary>
    private static void LimeSlice(SKCanvas c, float cx, float cy, float r)
    {
        using var rind = Circle(cx, cy, r);
        Body(c, rind, Hex("#3FAE2A"), O, 0.3f, Hex("#8EE05A"), Hex("#1A6A12"));
        using var pith = Circle(cx, cy, r * 0.86f);
        using (var pp = Fill(Hex("#F0F8D0"))) c.DrawPath(pith, pp);
        float fr = r * 0.76f;
        for (int i = 0; i < 8; i++)
        {
            // Each wedge takes 45 degrees less 4 at either end, the 37 swept below: the first runs
            // from 4 to 41 and the next starts at 49, leaving 8 degrees of pith between them.
            double a0 = (i * 45 + 4) * Math.PI / 180, a1 = ((i + 1) * 45 - 4) * Math.PI / 180;
            using var w = new SKPath();
            // The inner corner sits 0.12 r out along the wedge's middle line, about 4 units at r =
            // 34, so the corners do not all meet at the centre.
            w.MoveTo(cx + (float)Math.Cos((a0 + a1) / 2) * r * 0.12f, cy + (float)Math.Sin((a0 + a1) / 2) * r * 0.12f);
            // With false as the last argument the arc joins on to the current point, so this also
            // draws the first straight side; Close draws the second.
            w.ArcTo(new SKRect(cx - fr, cy - fr, cx + fr, cy + fr), (float)(a0 * 180 / Math.PI), 37, false);
            w.Close();
            using var sh = SKShader.CreateRadialGradient(new SKPoint(cx, cy), fr, new[] { Hex("#D8F27A"), Hex("#9ADB3A"), Hex("#6EC02A") }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sh, IsAntialias = true };
            c.DrawPath(w, p);
        }
        Gloss(c, pith, 0.55f);
        using var core = Circle(cx, cy, r * 0.1f);
        using (var cp = Fill(Hex("#F4FAD8"))) c.DrawPath(core, cp);
    }
}
