/*
 * Paints the interface pictures of the game, from tiles and buttons to whole page backgrounds,
 * each looked up by its catalogue name. The constructor fills a table from name to painter; a
 * caller asks Has and then Draw, which runs the painter with the canvas and its pixel size.
 * Painters are built in layers from shared shapes such as RoundIcon, Pill, Window and Gem and from
 * the helpers of Paint, so the order of drawing calls decides what covers what. Pictograms work in
 * a 100-unit box and rely on their caller to scale the canvas. The table and the typeface for
 * baked words are the state held between calls, and neither changes after construction.
 */
using SkiaSharp;
using static OrchardLink.ArtBake.Paint;

namespace OrchardLink.ArtBake;

/// <summary>Every picture that is not a fruit, glyph or digit, by catalogue name. Canvases are in pixels.</summary>
internal sealed class Ui
{
    /// <summary>
    /// Loaded once and shared by the painters that bake words: Logo, Label, LabelFrom, Words and
    /// Caption. They make a short-lived SKFont from it at the size they need, and because they read
    /// this field they are instance methods while the plain shape painters are static.
    /// </summary>
    private readonly SKTypeface label = LoadFace(Glyphs.LetterFont);
    /// <summary>
    /// Keys are matched exactly, including case. The two numbers handed to a painter are the width
    /// and height of the picture in pixels. Entries are set through the indexer, so a second entry
    /// under the same name would silently replace the first.
    /// </summary>
    private readonly Dictionary<string, Action<SKCanvas, int, int>> painters = new();

    public Ui()
    {
        var p = painters;
        p["tile_face"] = TileFace;
        p["tile_select"] = TileSelect;
        // The same share, 0.2, goes to Meadow and to Trees. Change both together, here and in the
        // other page backgrounds, or the trees no longer stand at the horizon.
        p["play_background"] = (c, w, h) => { Meadow(c, w, h, 5, Hex("#7CCBFF"), Hex("#D6F2FF"), Hex("#8ED45A"), Hex("#6CBF3E"), 0.2f); Trees(c, w, h, 0.2f, 3); };
        // Drawn for the wide window itself: the same meadow with the horizon a little lower, and more trees, sized
        // by the height, standing along the whole width.
        p["play_background_wide"] = (c, w, h) => { Meadow(c, w, h, 5, Hex("#7CCBFF"), Hex("#D6F2FF"), Hex("#8ED45A"), Hex("#6CBF3E"), 0.3f, h * 0.6f); Trees(c, w, h, 0.3f, 3, [0.03f, 0.13f, 0.24f, 0.7f, 0.8f, 0.9f, 0.98f], h * 0.75f); };
        p["board_backdrop"] = BoardBackdrop;
        // RoundIcon gets the width alone, so the pictures painted with it are expected to be
        // square; a lower picture would cut off the bottom of the disc.
        p["button_pause"] = (c, w, h) => RoundIcon(c, w, Hex("#FF9A1F"), PausePicto);
        p["button_hint"] = (c, w, h) => RoundIcon(c, w, Hex("#2EB4E8"), MagnifierPicto);
        p["button_reshuffle"] = (c, w, h) => RoundIcon(c, w, Hex("#8A5CE6"), ReshufflePicto);
        p["button_shop"] = (c, w, h) => RoundIcon(c, w, Hex("#EC4A8E"), CartPicto);
        // The gem is placed and sized by the height, which keeps it in the left end however wide
        // the plate is. At h = 60 its centre is x = 33 and its radius 21.6, so it spans about 11
        // to 55.
        p["plate_gem"] = (c, w, h) => { Plate(c, w, h); Gem(c, h * 0.55f, h * 0.5f, h * 0.36f); };
        p["plate_score"] = (c, w, h) => { Plate(c, w, h); GoldStar(c, h * 0.55f, h * 0.5f, h * 0.32f, true, 2.4f); };
        p["timebar_frame"] = TimebarFrame;
        p["timebar_fill"] = TimebarFill;
        p["time_flame"] = Flame;
        // The lit and dim stars use the same centre and radius, so one can replace the other on
        // screen without a jump. The small pair further down follows the same rule.
        p["star_lit"] = (c, w, h) => GoldStar(c, w / 2f, h / 2f + 1, w * 0.44f, true, 2.6f);
        p["star_dim"] = (c, w, h) => GoldStar(c, w / 2f, h / 2f + 1, w * 0.44f, false, 2.6f);
        p["popscore_plate"] = (c, w, h) =>
        {
            using var sh = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f, new[] { Hex("#FFF8C0").A(0.85f), Hex("#FFE070").A(0.45f), Hex("#FFE070").A(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            using var pp = new SKPaint { Shader = sh, IsAntialias = true };
            // The round glow is squashed about the centre to fit the picture: at 200 x 80 the
            // vertical scale is 0.4, and the circle of radius 100 becomes an ellipse 200 wide and
            // 80 high. The gradient is squashed with it, so it still fades to nothing exactly at
            // the rim.
            c.Save(); c.Scale(1, h / (float)w, w / 2f, h / 2f); c.DrawCircle(w / 2f, h / 2f, w / 2f, pp); c.Restore();
        };
        p["gem_icon"] = (c, w, h) => Gem(c, w / 2f, h / 2f, h * 0.42f);

        // The four windows share one shape; the colour reaches only the title ribbon, not the
        // wooden panel.
        p["window_pause"] = (c, w, h) => Window(c, w, h, Hex("#3A8EE0"));
        p["window_complete"] = (c, w, h) => Window(c, w, h, Hex("#4CC23A"));
        p["window_gameover"] = (c, w, h) => Window(c, w, h, Hex("#E84A3A"));
        p["window_shop"] = (c, w, h) => Window(c, w, h, Hex("#8A5CE6"));
        p["banner_record"] = (c, w, h) => Banner(c, w, h, Hex("#E8403A"), true);
        p["banner_nomore"] = (c, w, h) => Banner(c, w, h, Hex("#2EA6E0"), false);
        p["star_slot"] = StarSlot;
        p["star_flash"] = StarFlash;
        // The small buttons further down use the same painter and colours. Pill takes its margins,
        // radius and outline from the height, so the catalogue size alone makes the difference.
        p["button_green"] = (c, w, h) => Pill(c, w, h, Hex("#4CC23A"));
        p["button_orange"] = (c, w, h) => Pill(c, w, h, Hex("#FF9A1F"));
        p["button_red"] = (c, w, h) => Pill(c, w, h, Hex("#E8423A"));
        p["button_green_small"] = (c, w, h) => Pill(c, w, h, Hex("#4CC23A"));
        p["button_red_small"] = (c, w, h) => Pill(c, w, h, Hex("#E8423A"));
        p["switch_sound"] = (c, w, h) => RoundIcon(c, w, Hex("#4CC23A"), SpeakerPicto);
        p["switch_music"] = (c, w, h) => RoundIcon(c, w, Hex("#4CC23A"), NotePicto);
        p["switch_off"] = OffCross;
        p["button_feedback"] = (c, w, h) => RoundIcon(c, w, Hex("#FF9A1F"), EnvelopePicto);
        p["button_social"] = (c, w, h) => RoundIcon(c, w, Hex("#3A7AE8"), SharePicto);
        // The last argument picks the piece: 0 is the left cap, 1 the stretchable middle and 2 the
        // mirrored right cap.
        p["tip_left"] = (c, w, h) => TipPiece(c, w, h, 0);
        p["tip_center"] = (c, w, h) => TipPiece(c, w, h, 1);
        p["tip_right"] = (c, w, h) => TipPiece(c, w, h, 2);
        p["modal_backdrop"] = (c, w, h) =>
        {
            // The centre is 45% opaque and the edges 70%, so the page behind stays visible. Beyond
            // the radius of 0.7 of the height, Clamp holds the darker end colour, which leaves the
            // far corners evenly dark.
            using var sh = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.45f), h * 0.7f, new[] { Hex("#2A1406").A(0.45f), Hex("#1A0A02").A(0.7f) }, null, SKShaderTileMode.Clamp);
            using var pp = new SKPaint { Shader = sh };
            c.DrawRect(0, 0, w, h, pp);
        };

        p["menu_background"] = (c, w, h) => { Meadow(c, w, h, 11, Hex("#6EC2FF"), Hex("#DDF4FF"), Hex("#9ADB62"), Hex("#72C442"), 0.5f); Trees(c, w, h, 0.5f, 7); };
        p["menu_logo"] = Logo;
        p["menu_icon"] = (c, w, h) => AppIcon(c, w, false);
        p["menu_start"] = (c, w, h) => BigButton(c, w, h, Hex("#4CC23A"), PlayPicto);
        p["menu_help"] = (c, w, h) => BigButton(c, w, h, Hex("#FF9A1F"), QuestionPicto);
        p["menu_rank"] = (c, w, h) => BigButton(c, w, h, Hex("#FF9A1F"), TrophyPicto);
        p["help_background"] = (c, w, h) => { Meadow(c, w, h, 13, Hex("#7CCBFF"), Hex("#E2F5FF"), Hex("#A2DC6A"), Hex("#7AC84A"), 0.42f); Trees(c, w, h, 0.42f, 9); };
        p["help_panel"] = HelpPanel;
        p["map_background"] = MapBackground;
        p["thumb_lit"] = (c, w, h) => Thumb(c, w, true);
        p["thumb_dark"] = (c, w, h) => Thumb(c, w, false);
        p["star_small_empty"] = (c, w, h) => GoldStar(c, w / 2f, h / 2f, w * 0.45f, false, 1.6f);
        p["star_small_earned"] = (c, w, h) => GoldStar(c, w / 2f, h / 2f, w * 0.45f, true, 1.6f);
        p["score_backdrop"] = (c, w, h) =>
        {
            // A radius of half the shape's height gives round ends. The 2 px margin leaves room
            // for the outer half of the 1.5 px stroke, which would otherwise be cut by the picture
            // edge.
            using var path = RoundRect(2, 2, w - 4, h - 4, (h - 4) / 2f);
            using (var f = Fill(Hex("#5A2C10").A(0.75f))) c.DrawPath(path, f);
            using (var s = Stroke(Hex("#FFE7B0").A(0.7f), 1.5f)) c.DrawPath(path, s);
        };
        p["thumb_lock"] = (c, w, h) => Padlock(c, w, h, 2.4f);
        // The lit dot is a little larger than the dark one, 0.38 against 0.34 of the width, so a
        // reached stretch of road stands out by size as well as by colour.
        p["road_dot_lit"] = (c, w, h) => { using var d = Circle(w / 2f, h / 2f, w * 0.38f); Shadowed(c, 1, 1.5f, 1, 0.4f, () => Body(c, d, Hex("#FFC21A"), 2, 0.8f, Hex("#FFF6A8"), Hex("#D87800"))); };
        p["road_dot_dark"] = (c, w, h) => { using var d = Circle(w / 2f, h / 2f, w * 0.34f); Shadowed(c, 1, 1.5f, 1, 0.35f, () => Body(c, d, Hex("#A89A88"), 2, 0.4f)); };
        p["you_marker"] = YouMarker;
        p["you_light"] = YouLight;
        p["page_padlock"] = (c, w, h) => Padlock(c, w, h, 3.2f);
        // ArrowPicto takes a direction that the Picto delegate has no room for, so a lambda
        // supplies it: -1 points left and 1 points right.
        p["flip_prev"] = (c, w, h) => RoundIcon(c, w, Hex("#FF9A1F"), (cc, s) => ArrowPicto(cc, s, -1));
        p["flip_next"] = (c, w, h) => RoundIcon(c, w, Hex("#FF9A1F"), (cc, s) => ArrowPicto(cc, s, 1));
        p["button_menu"] = (c, w, h) => RoundIcon(c, w, Hex("#FF9A1F"), HousePicto);
        p["bottom_bar"] = BottomBar;

        p["popup_background"] = (c, w, h) => WoodPanel(c, new SKRect(8, 8, w - 10, h - 12), 36, 16, 4);
        p["popup_title_0"] = (c, w, h) => Words(c, w, h, "Rate Us", true);
        p["popup_title_2"] = (c, w, h) => Words(c, w, h, "Recommended", true);
        // The line break matters: Words splits the text there and sets the lines one above the
        // other.
        p["popup_message_0"] = (c, w, h) => Words(c, w, h, "Enjoying the orchard?\nPlease rate us!", false);
        p["popup_message_1"] = (c, w, h) => Words(c, w, h, "Thank you for\nyour support!", false);
        p["popup_caption_0"] = (c, w, h) => Caption(c, w, h, "Rate");
        p["popup_caption_1"] = (c, w, h) => Caption(c, w, h, "No Thanks");
        // The number in the key decides which caption is which, not the order of these lines: 3 is
        // View and 2 is Close.
        p["popup_caption_3"] = (c, w, h) => Caption(c, w, h, "View");
        p["popup_caption_2"] = (c, w, h) => Caption(c, w, h, "Close");
        p["popup_button_center"] = (c, w, h) => Pill(c, w, h, Hex("#4CC23A"));
        p["popup_button_bottom"] = (c, w, h) => Pill(c, w, h, Hex("#E8423A"));
        p["shop_gems"] = ShopGems;
        p["flow_frame"] = FlowFrame;
        p["icon"] = (c, w, h) => AppIcon(c, w, true);
        p["icon_64"] = (c, w, h) => AppIcon(c, w, true);
    }

    /// <summary>
    /// Lets the caller report a catalogue name without a painter in its own words before drawing.
    /// </summary>
    public bool Has(string name) => painters.ContainsKey(name);
    /// <summary>
    /// Throws KeyNotFoundException for an unknown name, so ask Has first. The canvas should already
    /// be cleared, because most painters leave part of it untouched.
    /// </summary>
    public void Draw(string name, SKCanvas c, int w, int h) => painters[name](c, w, h);

    // ---------------------------------------------------------------- tiles and board

    private static void TileFace(SKCanvas c, int w, int h)
    {
        // The margins are wider on the right and bottom, where the shadow needs room: a 94 x 94
        // tile gets a face from (3, 2) to (89, 88). These are fixed pixels, so other painters that
        // want a smaller tile call this with 94 x 94 and scale the canvas instead.
        var r = new SKRect(3, 2, w - 5, h - 6);
        Shadowed(c, 1.5f, 3, 1.5f, 0.45f, () =>
        {
            using var path = new SKPath(); path.AddRoundRect(r, 14, 14);
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom), new[] { Hex("#FFFDF2"), Hex("#FBF0D2"), Hex("#EBD6A4") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(path, p);
            // Bevel: light upper-left edge, darker lower-right edge.
            var inner = r; inner.Inflate(-4, -4);
            // SKRect is a value type, so inner is a copy and shrinking it by 4 on each side leaves
            // r as it was. In a 94 px tile the raised centre is 78 x 78.
            using var ip = new SKPath(); ip.AddRoundRect(inner, 11, 11);
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(inner.Left, inner.Top), new SKPoint(inner.Right, inner.Bottom), new[] { Hex("#FFF8E2"), Hex("#F6E6BE") }, null, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(ip, p);
            // The bevel is one path stroked twice: white moved up and left by 1, then tan moved
            // down and right by 1. The tan stroke comes second and would cover the highlight if
            // both were drawn in the same place.
            using (var s = Stroke(SKColors.White.A(0.9f), 2)) { c.Save(); c.Translate(-1, -1); c.DrawPath(ip, s); c.Restore(); }
            using (var s = Stroke(Hex("#D9BC84").A(0.7f), 1.5f)) { c.Save(); c.Translate(1, 1); c.DrawPath(ip, s); c.Restore(); }
            // The outer outline goes on last so that neither the face nor the bevel covers its
            // inner half.
            using var o = Stroke(Hex("#9A6A3A"), 2); c.DrawPath(path, o);
        });
    }

    /// <summary>
    /// Draws a frame with strokes only, leaving the middle open so it can be laid over a finished
    /// tile and its fruit. In a 94 px picture the frame runs from (6, 5) to (88, 87), just inside
    /// the edge of the face drawn by TileFace.
    /// </summary>
    private static void TileSelect(SKCanvas c, int w, int h)
    {
        var r = new SKRect(6, 5, w - 6, h - 7);
        using var path = new SKPath(); path.AddRoundRect(r, 15, 15);
        using (var glow = new SKPaint { Color = Hex("#FFE04A").A(0.9f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
            c.DrawPath(path, glow);
        // The brown stroke is 6.5 wide and the golden one above it 4, both on the same path, which
        // leaves a brown rim of 1.25 px on either side of the gold.
        using (var o = Stroke(Hex("#A0520A"), 6.5f)) c.DrawPath(path, o);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), new[] { Hex("#FFF7A0"), Hex("#FFC21A"), Hex("#F08A00") }, null, SKShaderTileMode.Clamp))
        using (var s = new SKPaint { Shader = sh, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 }) c.DrawPath(path, s);
        // A soft inner glow along the frame only, so the fruit inside stays clear.
        using (var inner = new SKPaint { Color = Hex("#FFE870").A(0.7f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) })
        { var i2 = r; i2.Inflate(-5, -5); c.DrawRoundRect(i2, 11, 11, inner); }
        Sparkle(c, r.Left + 8, r.Top + 5, 4, 2, 0.95f, -20);
    }

    private static void BoardBackdrop(SKCanvas c, int w, int h)
    {
        // The panel is filled at 62% opacity so the meadow shows through behind the tiles.
        var r = new SKRect(4, 4, w - 6, h - 8);
        Shadowed(c, 3, 5, 4, 0.4f, () =>
        {
            using var path = new SKPath(); path.AddRoundRect(r, 30, 30);
            using (var f = Fill(Hex("#FFF6DC").A(0.62f))) c.DrawPath(path, f);
            using (var s = Stroke(SKColors.White.A(0.85f), 5)) c.DrawPath(path, s);
            // The tan line runs 5 px inside the edge, with its corner radius cut from 30 to 26 to
            // follow the curve. The white stroke reaches 2.5 px inward and the tan one starts at
            // 3.75, so a thin strip of panel separates them.
            using (var s = Stroke(Hex("#C89A5A").A(0.8f), 2.5f)) { var i = r; i.Inflate(-5, -5); c.DrawRoundRect(i, 26, 26, s); }
        });
    }

    // ---------------------------------------------------------------- buttons and pictograms

    private delegate void Picto(SKCanvas c, float s);

    /// <summary>Draws a pictogram path white with a brown outline; pictograms are built in a 100-unit box.</summary>
    private static void WhitePicto(SKCanvas c, SKPath path, float scale, float outline = 7f, bool filled = true)
    {
        // The stroke is centred on the path, so for a filled shape half of it lies outside: the
        // default 7 leaves a 3.5 unit rim once the white fill covers the rest. Widths are in box
        // units, and the caller's canvas scale turns them into pixels.
        using (var o = new SKPaint { Color = Outline, IsAntialias = true, Style = filled ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Stroke, StrokeWidth = outline, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round })
            c.DrawPath(path, o);
        // For open lines the white stroke is 0.45 of the outline width. An outline of 12 gets a
        // white line of 5.4, leaving 3.3 units of brown on either side. Filling such a path
        // instead would close it into a solid shape.
        using var f = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = filled ? SKPaintStyle.Fill : SKPaintStyle.Stroke, StrokeWidth = filled ? 0 : outline * 0.45f, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
        c.DrawPath(path, f);
    }

    private static void RoundIcon(SKCanvas c, int size, SKColor col, Picto picto)
    {
        // The plate has the same width and height, size - 2m, so a radius of half the width makes
        // it a circle. At size 100 it covers 7 to 93 across and 5.6 to 91.6 down: it sits slightly
        // high to leave room for the shadow.
        float m = size * 0.07f;
        var r = new SKRect(m, m * 0.8f, size - m, size - m * 1.2f);
        GlossyPlate(c, r, r.Width / 2, col, Math.Max(2, size / 40f));
        c.Save();
        // This moves the origin to the top left corner of the plate. It has to come before the
        // scale, since the offsets are in pixels; afterwards 100 units span the plate, a factor of
        // 0.86 for a 100 px icon.
        c.Translate(r.MidX - r.Width * 0.5f, r.MidY - r.Height * 0.5f);
        c.Scale(r.Width / 100f);
        picto(c, 1);
        c.Restore();
    }

    private static void PausePicto(SKCanvas c, float s)
    {
        using var p = new SKPath();
        // Two bars 14 wide with a gap of 10, mirrored about x = 50, the centre of the box.
        p.AddRoundRect(new SKRect(31, 28, 45, 72), 4, 4); p.AddRoundRect(new SKRect(55, 28, 69, 72), 4, 4);
        WhitePicto(c, p, s);
    }

    private static void MagnifierPicto(SKCanvas c, float s)
    {
        using var ring = new SKPath(); ring.AddCircle(44, 44, 17);
        // The handle starts at (56, 56), which lies on the ring: 44 + 17 * 0.707 is about 56.
        using var handle = SKPath.ParseSvgPathData("M56,56 L72,72");
        // Ring and handle both get their brown stroke before either gets its white one. Finishing
        // the ring first would let the handle's outline cut a brown seam across it.
        using (var o = Stroke(Outline, 19)) { c.DrawPath(ring, o); c.DrawPath(handle, o); }
        using (var w = Stroke(SKColors.White, 9)) { c.DrawPath(ring, w); }
        using (var w = Stroke(SKColors.White, 11)) c.DrawPath(handle, w);
        // The glass has radius 12 and the white ring begins at 17 - 4.5 = 12.5, so the tint fills
        // the opening without touching the ring.
        using (var g = Fill(Hex("#BDEBFF").A(0.8f))) c.DrawCircle(44, 44, 12, g);
    }

    private static void ReshufflePicto(SKCanvas c, float s)
    {
        // One curved arrow is drawn twice, the second time turned by half a circle about the
        // centre of the box, so the two chase each other.
        foreach (var rot in new[] { 0f, 180f })
        {
            c.Save(); c.RotateDegrees(rot, 50, 50);
            // Skia measures angles clockwise from three o'clock. The arc runs from 200 to 325
            // degrees, its twin from 20 to 145, and the gaps of 55 degrees between them leave
            // space for the arrow heads.
            using var arc = new SKPath(); arc.AddArc(new SKRect(27, 27, 73, 73), 200, 125);
            using (var o = Stroke(Outline, 17)) c.DrawPath(arc, o);
            using var head = SKPath.ParseSvgPathData("M62,16 L80,34 L56,40 Z");
            // The brown head goes on before the white arc, so the white shaft runs into the white
            // head without an outline between them.
            using (var o = new SKPaint { Color = Outline, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 7, StrokeJoin = SKStrokeJoin.Round }) c.DrawPath(head, o);
            using (var w = Stroke(SKColors.White, 8)) c.DrawPath(arc, w);
            using (var w = Fill(SKColors.White)) c.DrawPath(head, w);
            c.Restore();
        }
    }

    /// <summary>
    /// Draws a cut gem seen from the side, the picture on the shop button: a flat top, a wide
    /// girdle at y = 40 and a point at the bottom.
    /// </summary>
    private static void CartPicto(SKCanvas c, float s)
    {
        using var p = SKPath.ParseSvgPathData("M50,24 L70,24 L82,40 L50,80 L18,40 L30,24 Z");
        WhitePicto(c, p, s);
        // The facet lines come after WhitePicto, which would otherwise paint over them. They run
        // from the girdle at x = 38 and 62 down to the point and up to the top edge.
        using var facets = Stroke(Hex("#F2A0C8"), 3);
        c.DrawLine(18, 40, 82, 40, facets); c.DrawLine(38, 40, 50, 80, facets); c.DrawLine(62, 40, 50, 80, facets);
        c.DrawLine(38, 40, 44, 24, facets); c.DrawLine(62, 40, 56, 24, facets);
    }

    private static void SpeakerPicto(SKCanvas c, float s)
    {
        using var p = SKPath.ParseSvgPathData("M22,40 L36,40 L54,24 L54,76 L36,60 L22,60 Z");
        WhitePicto(c, p, s);
        // Both arcs start at -55 degrees and sweep 110, so they are centred on three o'clock and
        // open away from the speaker. They are lines rather than areas, hence the false passed to
        // WhitePicto.
        using var waves = new SKPath(); waves.AddArc(new SKRect(48, 36, 72, 64), -55, 110); waves.AddArc(new SKRect(50, 26, 86, 74), -55, 110);
        WhitePicto(c, waves, s, 12, false);
    }

    private static void NotePicto(SKCanvas c, float s)
    {
        // One open line makes both stems and the beam between them. Its brown stroke and that of
        // the note heads are laid down before the white, so the parts join as one shape.
        using var p = SKPath.ParseSvgPathData("M40,70 L40,28 L72,20 L72,62");
        using (var o = Stroke(Outline, 14)) c.DrawPath(p, o);
        using var heads = new SKPath(); heads.AddOval(new SKRect(24, 60, 44, 78)); heads.AddOval(new SKRect(56, 52, 76, 70));
        using (var o = new SKPaint { Color = Outline, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 7 }) c.DrawPath(heads, o);
        using (var w = Stroke(SKColors.White, 6)) c.DrawPath(p, w);
        using (var w = Fill(SKColors.White)) c.DrawPath(heads, w);
        // Thickens the beam by filling the 10 units below its line with white, following the same
        // slope.
        using var bar = SKPath.ParseSvgPathData("M40,28 L72,20 L72,30 L40,38 Z");
        using (var w = Fill(SKColors.White)) c.DrawPath(bar, w);
    }

    private static void EnvelopePicto(SKCanvas c, float s)
    {
        using var p = new SKPath(); p.AddRoundRect(new SKRect(22, 32, 78, 70), 5, 5);
        WhitePicto(c, p, s);
        // The flap is a brown V on the white envelope. Its ends sit just inside the upper corners,
        // so it reads as a fold and not as part of the outline.
        using var flap = SKPath.ParseSvgPathData("M24,35 L50,55 L76,35");
        using var o = Stroke(Outline, 4); c.DrawPath(flap, o);
    }

    private static void SharePicto(SKCanvas c, float s)
    {
        // The connecting lines are finished before the dots, whose outlines then cover the line
        // ends. Drawn the other way round, the lines would cross the dots.
        using var lines = SKPath.ParseSvgPathData("M34,50 L66,32 M34,50 L66,68");
        using (var o = Stroke(Outline, 14)) c.DrawPath(lines, o);
        using (var w = Stroke(SKColors.White, 6)) c.DrawPath(lines, w);
        using var dots = new SKPath(); dots.AddCircle(32, 50, 10); dots.AddCircle(68, 31, 10); dots.AddCircle(68, 69, 10);
        WhitePicto(c, dots, s);
    }

    private static void ArrowPicto(SKCanvas c, float s, int dir)
    {
        c.Save();
        // The path points right; a negative direction mirrors the canvas about x = 50, the centre
        // of the box, so the left arrow matches the right one exactly. Zero counts as right.
        if (dir < 0) c.Scale(-1, 1, 50, 50);
        using var p = SKPath.ParseSvgPathData("M30,42 L50,42 L50,26 L74,50 L50,74 L50,58 L30,58 Z");
        WhitePicto(c, p, s);
        c.Restore();
    }

    private static void HousePicto(SKCanvas c, float s)
    {
        // The door is a notch in the outline itself, 12 wide and 16 high, so the colour of the
        // button shows through it.
        using var p = SKPath.ParseSvgPathData("M50,22 L78,48 L70,48 L70,76 L56,76 L56,60 L44,60 L44,76 L30,76 L30,48 L22,48 Z");
        WhitePicto(c, p, s);
    }

    private static void PlayPicto(SKCanvas c, float s)
    {
        // The triangle spans x = 36 to 74 and so looks shifted to the right, but its centre of
        // mass is (36 + 74 + 36) / 3, about 48.7. That is what makes it look centred in the disc.
        using var p = SKPath.ParseSvgPathData("M36,26 L74,50 L36,74 Z");
        WhitePicto(c, p, s, 9);
    }

    private static void QuestionPicto(SKCanvas c, float s)
    {
        using var p = SKPath.ParseSvgPathData("M36,38 C36,24 64,22 64,38 C64,48 50,50 50,60");
        // The hook is an open line, 20 units of brown under 10 of white, which leaves a 5 unit
        // rim. The dot is a filled circle and can use WhitePicto.
        using (var o = Stroke(Outline, 20)) c.DrawPath(p, o);
        using (var w = Stroke(SKColors.White, 10)) c.DrawPath(p, w);
        using var dot = new SKPath(); dot.AddCircle(50, 76, 6);
        WhitePicto(c, dot, s);
    }

    private static void TrophyPicto(SKCanvas c, float s)
    {
        // The handles are two rings drawn first, so the bowl covers their inner parts and only the
        // outer loops remain visible.
        using var handles = new SKPath(); handles.AddCircle(30, 38, 10); handles.AddCircle(70, 38, 10);
        using (var o = Stroke(Outline, 12)) c.DrawPath(handles, o);
        using (var w = Stroke(SKColors.White, 5)) c.DrawPath(handles, w);
        // Three closed shapes share one path: bowl, stem and base. They touch at y = 58 and y =
        // 68, and outlining them together before the white fill keeps the later parts from
        // painting brown over the earlier ones.
        using var cup = SKPath.ParseSvgPathData("M28,24 L72,24 C72,46 62,56 50,58 C38,56 28,46 28,24 Z M44,58 L56,58 L58,68 L42,68 Z M34,68 L66,68 L66,78 L34,78 Z");
        WhitePicto(c, cup, s);
    }

    /// <summary>
    /// Builds a button with half-round ends from its height alone; the width just stretches the
    /// middle. At h = 100 the plate runs from y = 5.6 to 88.8, a little above centre, and its
    /// outline is h / 30 but not less than 2.5 px.
    /// </summary>
    private static void Pill(SKCanvas c, int w, int h, SKColor col)
    {
        float m = h * 0.08f;
        var r = new SKRect(m, m * 0.7f, w - m, h - m * 1.4f);
        GlossyPlate(c, r, r.Height / 2, col, Math.Max(2.5f, h / 30f));
    }

    private static void BigButton(SKCanvas c, int w, int h, SKColor col, Picto picto)
    {
        Pill(c, w, h, col);
        // The pictogram sits in a darker disc on the left; the caption is laid over the rest by font1.
        float d = h * 0.64f, x = h * 0.2f, y = (h - d) / 2f - h * 0.03f;
        // At h = 100 the disc is 64 wide and runs from y = 15 to 79, so its centre is 47. That
        // matches the raised pill, centred at 47.2; without the lift of 0.03 of the height it
        // would sit too low.
        using var disc = Circle(x + d / 2, y + d / 2, d / 2);
        using (var f = Fill(Darker(col, 0.25f).A(0.55f))) c.DrawPath(disc, f);
        // Translate comes before Scale so that x and y stay in pixels. The scale then fits the
        // 100-unit pictogram box to the disc.
        c.Save(); c.Translate(x, y); c.Scale(d / 100f); picto(c, 1); c.Restore();
    }

    private static void OffCross(SKCanvas c, int w, int h)
    {
        // Two diagonals from 24% to 76% of the picture. Nothing else is painted, so the rest stays
        // transparent and whatever lies beneath remains visible.
        using var p = SKPath.ParseSvgPathData($"M{w * 0.24f},{h * 0.24f} L{w * 0.76f},{h * 0.76f} M{w * 0.76f},{h * 0.24f} L{w * 0.24f},{h * 0.76f}");
        Shadowed(c, 1, 2, 1.5f, 0.4f, () =>
        {
            // At w = 100 the strokes are 20 brown, 12 red and a 3.5 highlight, so 4 px of brown
            // shows beside the red. The highlight is moved up and left so that it lies off the
            // centre line, like light from that side.
            using (var o = Stroke(Outline, w * 0.2f)) c.DrawPath(p, o);
            using (var r = Stroke(Hex("#F0302A"), w * 0.12f)) c.DrawPath(p, r);
            using (var hi = Stroke(Hex("#FF9A8A").A(0.7f), w * 0.035f)) { c.Save(); c.Translate(-w * 0.015f, -w * 0.02f); c.DrawPath(p, hi); c.Restore(); }
        });
    }

    // ---------------------------------------------------------------- plates, bars, stars

    private static void Plate(SKCanvas c, int w, int h)
    {
        // The body ends 5 px before the right edge and 6 px before the bottom, leaving space for
        // the shadow. Half its height serves as the corner radius, which makes both ends round.
        var r = new SKRect(3, 3, w - 5, h - 6);
        Shadowed(c, 1, 2.5f, 1.5f, 0.4f, () =>
        {
            using var path = new SKPath(); path.AddRoundRect(r, r.Height / 2, r.Height / 2);
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), new[] { Hex("#8A4E22"), Hex("#6A3612") }, null, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(path, p);
            // A dark, partly transparent layer 4 px inside the edge makes the plate look hollow,
            // and whatever is drawn on top later stands out against it.
            var inner = r; inner.Inflate(-4, -4);
            using (var f = Fill(Hex("#3E1E08").A(0.45f))) c.DrawRoundRect(inner, inner.Height / 2, inner.Height / 2, f);
            using (var s = Stroke(Hex("#FFD9A0").A(0.5f), 1.5f)) c.DrawRoundRect(new SKRect(r.Left + 2, r.Top + 1.5f, r.Right - 2, r.Bottom - 2), r.Height / 2, r.Height / 2, s);
            using var o = Stroke(Outline, 2.5f); c.DrawPath(path, o);
        });
    }

    /// <summary>
    /// Gives the standard blue to callers that name no colour, so the gem on the plate, the icon
    /// and the help page stay alike.
    /// </summary>
    private static void Gem(SKCanvas c, float cx, float cy, float r) => Gem(c, cx, cy, r, Hex("#28C8F0"));

    private static void Twinkle(SKCanvas c, float x, float y, float r)
    {
        // Four long points with an inner radius of 22% of the outer one: r = 12 gives arms that
        // narrow to 2.64 at the centre.
        using var p = Star(x, y, r, r * 0.22f, 4, -90, 0.1f);
        using var f = Fill(SKColors.White.A(0.95f));
        c.DrawPath(p, f);
    }

    private static void Gem(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        // The centre given is not the middle of the shape: the top is 0.7 r above it and the point
        // a full r below. With cy = 50 and r = 20, the top is 36, the girdle 46 and the point 70.
        // Callers should allow for this when placing a gem.
        var top = cy - r * 0.7f; var mid = cy - r * 0.2f; var bot = cy + r;
        using var gem = SKPath.ParseSvgPathData($"M{cx - r * 0.55f},{top} L{cx + r * 0.55f},{top} L{cx + r},{mid} L{cx},{bot} L{cx - r},{mid} Z");
        Shadowed(c, r * 0.06f, r * 0.1f, r * 0.06f, 0.4f, () =>
        {
            // Outline and facet widths grow with the radius but have lower limits, so a small gem
            // keeps visible lines.
            Body(c, gem, col, Math.Max(1.6f, r * 0.09f), 0.5f, Lighter(col, 0.75f), Darker(col, 0.45f));
            using var facet = Stroke(SKColors.White.A(0.6f), Math.Max(1, r * 0.05f));
            c.DrawLine(cx - r, mid, cx + r, mid, facet);
            c.DrawLine(cx - r * 0.25f, mid, cx, bot, facet); c.DrawLine(cx + r * 0.25f, mid, cx, bot, facet);
            c.DrawLine(cx - r * 0.25f, mid, cx - r * 0.2f, top, facet); c.DrawLine(cx + r * 0.25f, mid, cx + r * 0.2f, top, facet);
            // The facet lines end on the edge of the gem and would leave light marks on the
            // outline, so the outline is drawn again over them.
            using var o = Stroke(Outline, Math.Max(1.6f, r * 0.09f)); c.DrawPath(gem, o);
        });
        Sparkle(c, cx - r * 0.35f, top + r * 0.22f, r * 0.16f, r * 0.08f, 0.95f, -10);
    }

    private static void TimebarFrame(SKCanvas c, int w, int h)
    {
        var r = new SKRect(3, 3, w - 4, h - 6);
        Shadowed(c, 1, 2.5f, 1.5f, 0.4f, () =>
        {
            using var path = new SKPath(); path.AddRoundRect(r, r.Height / 2, r.Height / 2);
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), new[] { Hex("#C07A3A"), Hex("#7A4018") }, null, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(path, p);
            // The trough the fill runs in: 8 units (16 px) in from the left, 18 units high.
            var trough = new SKRect(14, (h - 36) / 2f - 1.5f, w - 14, (h + 36) / 2f - 1.5f);
            // The trough runs from x = 14 to w - 14 and is 36 px high. Its upward shift of 1.5 px
            // matches the frame, which spans 3 to h - 6 and is therefore centred 1.5 px above the
            // middle of the picture.
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, trough.Top), new SKPoint(0, trough.Bottom), new[] { Hex("#2E1406"), Hex("#5A3016") }, null, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawRoundRect(trough, trough.Height / 2, trough.Height / 2, p);
            using (var s = Stroke(Hex("#FFD9A0").A(0.55f), 2)) c.DrawRoundRect(new SKRect(r.Left + 3, r.Top + 2, r.Right - 3, r.Bottom - 3), r.Height / 2, r.Height / 2, s);
            using var o = Stroke(Outline, 3); c.DrawPath(path, o);
        });
    }

    private static void TimebarFill(SKCanvas c, int w, int h)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        using var path = new SKPath(); path.AddRoundRect(r, r.Height / 2, r.Height / 2);
        // The colour depends on the position along the bar, from red at the left end to green at
        // the right. It belongs to the full-width picture, so stretching the picture moves the
        // colours while cropping it cuts some off.
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0), new[] { Hex("#FF5A2A"), Hex("#FFB21A"), Hex("#9AE03A"), Hex("#3EC43A") }, new[] { 0f, 0.3f, 0.65f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(path, p);
        // The gloss and the stripes are drawn as shapes larger than the bar, and this clip keeps
        // them inside its round ends until the Restore below.
        c.Save(); c.ClipPath(path, antialias: true);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { SKColors.White.A(0.6f), SKColors.White.A(0.05f), Hex("#000000").A(0.18f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh }) c.DrawRect(0, 0, w, h, p);
        using (var stripe = Fill(SKColors.White.A(0.12f)))
            for (float x = -h; x < w; x += h * 1.6f)
            {
                using var s = SKPath.ParseSvgPathData($"M{x},{h} L{x + h * 0.7f},0 L{x + h * 1.3f},0 L{x + h * 0.6f},{h} Z");
                c.DrawPath(s, stripe);
            }
        c.Restore();
    }

    private static void Flame(SKCanvas c, int w, int h)
    {
        // The flame is drawn in a box 52 units wide and scaled by the width alone. The outer shape
        // reaches y = 66, so a picture 104 wide needs more than 132 px of height.
        float s = w / 52f;
        c.Save(); c.Scale(s);
        using var outer = SKPath.ParseSvgPathData("M26,4 C34,16 46,26 46,44 C46,58 37,66 26,66 C15,66 6,58 6,44 C6,32 14,28 16,18 C21,24 22,28 22,32 C26,24 27,14 26,4 Z");
        using (var glow = new SKPaint { Color = Hex("#FFB020").A(0.6f), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) }) c.DrawPath(outer, glow);
        Body(c, outer, Hex("#FF7A1A"), 2.4f, 0, Hex("#FFD84A"), Hex("#E8300A"), 0.5f);
        // A second, paler flame stands on nearly the same base as the outer one, at y = 62 against
        // 66, and makes the hot core.
        using var inner = SKPath.ParseSvgPathData("M26,28 C31,36 37,42 37,50 C37,58 32,62 26,62 C20,62 15,58 15,51 C15,44 21,40 26,28 Z");
        Body(c, inner, Hex("#FFE04A"), 0, 0.5f, Hex("#FFFFD0"), Hex("#FFB020"), 0.5f);
        c.Restore();
    }

    private static void StarSlot(SKCanvas c, int w, int h)
    {
        // A round socket pressed into the panel with a faint star imprint: lit from the top left, so its
        // shadow falls inside on the upper left and its rim catches light on the lower right.
        float cx = w / 2f, cy = h / 2f, r = w * 0.46f;
        using var disc = Circle(cx, cy, r);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(cx - r, cy - r), new SKPoint(cx + r, cy + r), new[] { Hex("#C8A070"), Hex("#E6CFA0") }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(disc, p);
        // Without the clip the blurred shadow stroke would spill over the rim onto the panel.
        c.Save(); c.ClipPath(disc, antialias: true);
        using (var inner = new SKPaint { Color = Hex("#6A3A14").A(0.5f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
        { c.Save(); c.Translate(3, 4); c.DrawCircle(cx, cy, r + 2, inner); c.Restore(); }
        c.Restore();
        // The arc sweeps from -10 to 110 degrees, clockwise from three o'clock, so its middle at
        // 50 degrees lies on the lower right.
        using (var rim = Stroke(SKColors.White.A(0.7f), 2.5f)) c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), -10, 120, false, rim);
        using (var o = Stroke(Hex("#8A5A2A").A(0.9f), 2.4f)) c.DrawPath(disc, o);
        using var star = Star(cx, cy + 1, r * 0.72f, r * 0.38f, 5, -90, 0.28f);
        using (var f = Fill(Hex("#B08050").A(0.55f))) c.DrawPath(star, f);
        // A light line moved down and right by about 1 px marks the far edge of the imprint, which
        // makes the star look sunk rather than raised.
        using (var hi = Stroke(Hex("#F6E4BC").A(0.8f), 1.5f)) { c.Save(); c.Translate(1, 1.2f); c.DrawPath(star, hi); c.Restore(); }
    }

    private static void StarFlash(SKCanvas c, int w, int h)
    {
        // The glow reaches zero opacity at half the width, so a square picture shows no edge. The
        // star over it has nearly the size of the lit star, 0.43 against 0.44 of the width.
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f, new[] { Hex("#FFF6B0").A(0.95f), Hex("#FFD84A").A(0.4f), Hex("#FFD84A").A(0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
        GoldStar(c, w / 2f, h / 2f + 1, w * 0.43f, true, 3f);
    }

    // ---------------------------------------------------------------- windows, banners, tip

    private static void Window(SKCanvas c, int w, int h, SKColor accent)
    {
        // The panel starts at y = 44 while the ribbon covers y = 6 to 98, so the ribbon hangs over
        // the top edge of the panel. These heights are fixed pixels, and a title laid over the
        // picture depends on them.
        WoodPanel(c, new SKRect(10, 44, w - 14, h - 16), 44, 22, 5);
        // Title ribbon across the top; the title text is laid over it.
        float rw = w * 0.86f, rh = 92, rx = (w - rw) / 2f, ry = 6;
        Shadowed(c, 2, 4, 3, 0.45f, () =>
        {
            foreach (var side in new[] { -1, 1 })
            {
                // A tail starts 10 px under the band and ends 26 px beyond it. With w = 600 the
                // band begins at x = 42, so the left tail runs from 52 out to 16, with its notch
                // cut back to 32.
                float ex = side < 0 ? rx - 26 : rx + rw + 26, ix = side < 0 ? rx + 10 : rx + rw - 10;
                using var tail = SKPath.ParseSvgPathData($"M{ix},{ry + 18} L{ex},{ry + 18} L{ex + side * -16},{ry + 18 + rh / 2} L{ex},{ry + 18 + rh} L{ix},{ry + 18 + rh} Z");
                // The tails are darker, 18 px lower and drawn before the band, and together these
                // make them look folded behind it.
                Body(c, tail, Darker(accent, 0.3f), 4, 0);
            }
            using var band = RoundRect(rx, ry, rw, rh, 18);
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, ry), new SKPoint(0, ry + rh), new[] { Lighter(accent, 0.35f), accent, Darker(accent, 0.25f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(band, p);
            Gloss(c, band, 0.5f, 0.9f, 0.35f);
            // The stitches are 10 px long with gaps of 7, set 8 px inside the band. They go on
            // after the gloss so that it does not wash them out.
            using (var dash = new SKPaint { Color = SKColors.White.A(0.55f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, PathEffect = SKPathEffect.CreateDash(new[] { 10f, 7f }, 0) })
                c.DrawRoundRect(new SKRect(rx + 8, ry + 8, rx + rw - 8, ry + rh - 8), 12, 12, dash);
            using var o = Stroke(Outline, 5); c.DrawPath(band, o);
        });
    }

    /// <summary>
    /// Draws a ribbon whose heights are shares of the picture height, while the notches and
    /// stitches use fixed pixels. The small stars are added only when asked for.
    /// </summary>
    private static void Banner(SKCanvas c, int w, int h, SKColor col, bool stars)
    {
        // A ribbon: notched tails folded behind both ends, an arched band in front with a stitched edge.
        float top = h * 0.25f, bot = h * 0.78f, bend = h * 0.09f, inset = w * 0.1f;
        Shadowed(c, 2, 5, 4, 0.45f, () =>
        {
            foreach (var side in new[] { -1, 1 })
            {
                // A tail goes from 4 px off the picture edge to 30 px behind the end of the band,
                // and its notch lies 30 px in from the outer end.
                float outer = side < 0 ? 4 : w - 4, inner = side < 0 ? inset + 30 : w - inset - 30, notch = side < 0 ? 34 : w - 34;
                using var tail = SKPath.ParseSvgPathData($"M{inner},{top + h * 0.16f} L{outer},{top + h * 0.16f} L{notch},{(top + bot) / 2 + h * 0.1f} L{outer},{bot + h * 0.16f} L{inner},{bot + h * 0.16f} Z");
                Body(c, tail, Darker(col, 0.3f), 4, 0.2f);
                // A small triangle in the darkest shade joins the lower corner of the band to the
                // lower edge of the tail. It stands for the underside of the cloth, and without it
                // the tail would look detached.
                using var fold = SKPath.ParseSvgPathData($"M{inset + (side < 0 ? 0 : w - 2 * inset)},{bot - 2} L{(side < 0 ? inset + 30 : w - inset - 30)},{bot + h * 0.16f} L{(side < 0 ? inset + 30 : w - inset - 30)},{bot - 2} Z");
                using (var ff = Fill(Darker(col, 0.55f))) c.DrawPath(fold, ff);
            }
            // Both edges are curves whose middle lies halfway between the ends and the control
            // point. At h = 100 the top edge goes from 34 up to 25 and the bottom one from 78 up
            // to 69, so the band keeps a height of 44 along its length.
            using var band = SKPath.ParseSvgPathData($"M{inset},{top + bend} Q{w / 2f},{top - bend} {w - inset},{top + bend} L{w - inset},{bot} Q{w / 2f},{bot - bend * 2} {inset},{bot} Z");
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, top - bend), new SKPoint(0, bot), new[] { Lighter(col, 0.4f), col, Darker(col, 0.25f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(band, p);
            Gloss(c, band, 0.45f, 0.9f, 0.3f);
            using (var dash = new SKPaint { Color = SKColors.White.A(0.6f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, PathEffect = SKPathEffect.CreateDash(new[] { 12f, 8f }, 0) })
            {
                // The stitches repeat the two curves of the band, 9 px inside the edges. A change
                // to the band's curve has to be made here as well.
                using var st = SKPath.ParseSvgPathData($"M{inset + 14},{top + bend + 9} Q{w / 2f},{top - bend + 9} {w - inset - 14},{top + bend + 9} M{inset + 14},{bot - 9} Q{w / 2f},{bot - bend * 2 - 9} {w - inset - 14},{bot - 9}");
                c.DrawPath(st, dash);
            }
            using var o = Stroke(Outline, 5); c.DrawPath(band, o);
        });
        // Added after the shadowed group so that the stars overlap the upper edge of the band. The
        // middle one is larger and 8 px higher, following the arch.
        if (stars)
        {
            GoldStar(c, w / 2f - 72, top + 2, 18, true, 2.4f);
            GoldStar(c, w / 2f, top - 6, 24, true, 2.6f);
            GoldStar(c, w / 2f + 72, top + 2, 18, true, 2.4f);
        }
    }

    private static void TipPiece(SKCanvas c, int w, int h, int part)
    {
        // One rounded bar cut in three: caps are half circles, the middle is a plain band, so any stretch joins.
        float top = 6, bot = h - 8, rad = (bot - top) / 2f;
        var colTop = Hex("#6A3A18").A(0.92f); var colBot = Hex("#3E1E08").A(0.92f);
        // The gradient changes only from top to bottom, and the three pieces compute it from the
        // same height, so their colours meet at the joints. The pieces must therefore be baked at
        // equal heights.
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bot), new[] { colTop, colBot }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        using var o = Stroke(Hex("#FFE2A8"), 3);
        using var hi = Stroke(SKColors.White.A(0.25f), 2);
        if (part == 1)
        {
            // The middle piece runs to both side edges without a border there; a side line would
            // show up as a seam in the joined bar.
            c.DrawRect(0, top, w, bot - top, p);
            c.DrawLine(0, top, w, top, o); c.DrawLine(0, bot, w, bot, o);
            c.DrawLine(0, top + 4, w, top + 4, hi);
            return;
        }
        c.Save();
        // The right cap is the left one mirrored about the middle of the picture, so the two
        // cannot drift apart.
        if (part == 2) c.Scale(-1, 1, w / 2f, 0);
        using var cap = SKPath.ParseSvgPathData($"M{w},{top} L{w - (w - rad) + rad},{top} A{rad},{rad} 0 0 0 {rad},{bot} L{w},{bot} Z");
        using var capShape = new SKPath();
        capShape.MoveTo(w, top); capShape.LineTo(rad + 3, top);
        // Starting at the top, 270 degrees, a sweep of -180 goes round the left side to the
        // bottom. At h = 60 the bar runs from 6 to 52, the radius is 23 and the arc's centre is x
        // = 26. The picture must be wider than that for a straight part to remain.
        capShape.ArcTo(new SKRect(3, top, 3 + rad * 2, bot), 270, -180, false);
        capShape.LineTo(w, bot); capShape.Close();
        c.DrawPath(capShape, p);
        // The same contour as the filled cap but left open: closing it would stroke a line down
        // the side where the middle piece joins.
        using var edge = new SKPath();
        edge.MoveTo(w, top); edge.LineTo(rad + 3, top); edge.ArcTo(new SKRect(3, top, 3 + rad * 2, bot), 270, -180, false); edge.LineTo(w, bot);
        c.DrawPath(edge, o);
        c.DrawLine(rad + 3, top + 4, w, top + 4, hi);
        c.Restore();
    }

    // ---------------------------------------------------------------- pages

    private static void Trees(SKCanvas c, int w, int h, float horizon, int seed) =>
        Trees(c, w, h, horizon, seed, [0.08f, 0.9f, 0.72f, 0.25f], w);

    /// <summary>Trees at <paramref name="xs"/> (shares of the width), sized by <paramref name="unit"/> (the width of a portrait picture).</summary>
    private static void Trees(SKCanvas c, int w, int h, float horizon, int seed, float[] xs, float unit)
    {
        // A fixed seed gives the same trees on each bake. The numbers are used up in order, two
        // for a tree and then two for each of its fruits, so one more random call in the loop
        // changes the trees that follow.
        var rnd = new Random(seed);
        float hy = h * horizon;
        foreach (var x in xs.Select(f => w * f))
        {
            // The size is 9% to 13% of the unit, so 90 to 130 px for a unit of 1000. The foot
            // lands 1% to 3% of the height below the horizon, which keeps the tree on the grass.
            float s = unit * (0.09f + (float)rnd.NextDouble() * 0.04f);
            float y = hy + h * 0.01f + (float)rnd.NextDouble() * h * 0.02f;
            // The trunk is drawn first and reaches up to one size above the foot, where the crown
            // then covers its top end.
            using var trunk = RoundRect(x - s * 0.15f, y - s * 1.0f, s * 0.3f, s * 1.1f, s * 0.1f);
            Body(c, trunk, Hex("#8A5326"), 3, 0);
            using var crown = new SKPath();
            crown.AddCircle(x, y - s * 1.45f, s * 0.7f); crown.AddCircle(x - s * 0.55f, y - s * 1.05f, s * 0.5f); crown.AddCircle(x + s * 0.55f, y - s * 1.05f, s * 0.52f);
            // Merges the three circles into one outline; otherwise their edges would be drawn
            // across the crown. Simplify can return null, and then a copy is used, so that both
            // variables own a path of their own to dispose.
            using var cs = crown.Simplify() ?? new SKPath(crown);
            Body(c, cs, Hex("#3FA33A"), 3, 0.35f, Hex("#8ED86A"), Hex("#1E6A22"));
            using var fruit = Fill(Hex("#E8301E"));
            for (int i = 0; i < 5; i++)
            {
                // Fruits are scattered up to 0.7 sizes to either side and from 1.0 to 1.8 sizes
                // above the foot, which is about where the crown is.
                float fx = x + ((float)rnd.NextDouble() - 0.5f) * s * 1.4f, fy = y - s * (1.0f + (float)rnd.NextDouble() * 0.8f);
                c.DrawCircle(fx, fy, s * 0.09f, fruit);
                Sparkle(c, fx - s * 0.03f, fy - s * 0.03f, s * 0.03f, s * 0.02f, 0.9f);
            }
        }
    }

    private void Logo(SKCanvas c, int w, int h)
    {
        // The leaf and apple above the wordmark, then "Orchard" large and "Link" on a green ribbon.
        using var font = new SKFont(label, 118) { Edging = SKFontEdging.Antialias };
        // The word is first outlined at the origin, then measured by its real shape and fitted to
        // the picture. The font size of 118 is thus only a starting point.
        using var path = font.GetTextPath("Orchard", new SKPoint(0, 0));
        var b = path.Bounds;
        // Fits the word to the picture with 45 px free on both sides, space that the thick outline
        // and the shadow partly use. At w = 600 the letters become 510 px wide.
        float scale = (w - 90) / b.Width;
        // Scales about the origin and then moves the word so that its middle lands on w / 2 and
        // its top on y = 30. The offsets use the scaled bounds, because the matrix scales first.
        var m = SKMatrix.CreateScaleTranslation(scale, scale, w / 2f - b.MidX * scale, 30 - b.Top * scale);
        // Changes the path itself, so path.Bounds gives the final place from here on. The
        // gradient, the highlight and the position of the ribbon depend on that.
        path.Transform(m);
        Shadowed(c, 3, 6, 3, 0.5f, () =>
        {
            // The brown stroke is 22 wide and the golden one 8, so 7 px of brown remain around the
            // thickened letters.
            using (var o = Stroke(Outline, 22)) c.DrawPath(path, o);
            using var sh = SKShader.CreateLinearGradient(new SKPoint(0, path.Bounds.Top), new SKPoint(0, path.Bounds.Bottom), new[] { Hex("#FFF48A"), Hex("#FFC21A"), Hex("#F07A00") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            using (var f = new SKPaint { Shader = sh, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round }) c.DrawPath(path, f);
            // The clip is set before the canvas is moved, so the highlight stops at 40% of the
            // letter height whatever its offset. The Restore undoes both.
            c.Save(); c.ClipRect(new SKRect(0, 0, w, path.Bounds.Top + path.Bounds.Height * 0.4f));
            using (var hi = new SKPaint { Color = SKColors.White.A(0.5f), IsAntialias = true }) { c.Translate(-2, -2); c.DrawPath(path, hi); }
            c.Restore();
        });
        // Ribbon with "Link".
        float rw = 330, rh = 104, rx = (w - rw) / 2f, ry = path.Bounds.Bottom + 14;
        // The ribbon starts 14 px below the measured bottom of the word. It moves down when the
        // picture gets wider and the word taller, so the height must allow for it.
        Shadowed(c, 2, 5, 3, 0.45f, () =>
        {
            using var band = RoundRect(rx, ry, rw, rh, 40);
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, ry), new SKPoint(0, ry + rh), new[] { Hex("#9AE66A"), Hex("#4CC23A"), Hex("#2E8A24") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(band, p);
            Gloss(c, band, 0.5f, 0.9f, 0.3f);
            using var o = Stroke(Outline, 6); c.DrawPath(band, o);
        });
        using var f2 = new SKFont(label, 88) { Edging = SKFontEdging.Antialias };
        using var link = f2.GetTextPath("Link", new SKPoint(0, 0));
        var lb = link.Bounds;
        // Centres the visible shape of the word in the ribbon, both ways, rather than its baseline
        // and advance width.
        link.Transform(SKMatrix.CreateTranslation(w / 2f - lb.MidX, ry + rh / 2f - lb.MidY));
        using (var o = Stroke(Outline, 14)) c.DrawPath(link, o);
        using (var f = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 4 }) c.DrawPath(link, f);
        // A little apple dotting the logo's top right.
        c.Save(); c.Translate(rx + rw - 6, ry - 20); c.RotateDegrees(12); Fruits.Draw(c, 1, 130); c.Restore();
        // Balances the apple with fruit 8 on the left, tilted the other way. The rotation turns
        // about the fruit's top left corner, because it follows the translation.
        c.Save(); c.Translate(rx - 128, ry - 6); c.RotateDegrees(-12); Fruits.Draw(c, 8, 124); c.Restore();
    }

    private static void AppIcon(SKCanvas c, int size, bool square)
    {
        float m = size * 0.04f;
        var r = new SKRect(m, m, size - m, size - m * 1.6f);
        Shadowed(c, 0, size * 0.015f, size * 0.015f, 0.4f, () =>
        {
            using var path = new SKPath(); path.AddRoundRect(r, size * 0.22f, size * 0.22f);
            // The stops at 0.45 and 0.46 lie almost together, which turns the gradient into a
            // sharp horizon between sky and grass.
            using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), new[] { Hex("#8ED8FF"), Hex("#C8F0FF"), Hex("#8ED45A"), Hex("#5CB43A") }, new[] { 0f, 0.45f, 0.46f, 1f }, SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(path, p);
            c.Save(); c.ClipPath(path, antialias: true);
            // Two tiles joined by a golden link.
            float t = size * 0.34f;
            // At size 100 the tiles are 34 wide and cover x = 10 to 44 and x = 56 to 90, both from
            // y = 44 to 78, so the pair is centred. The link leaves them at the middle of their
            // tops and crosses at y = 26.
            var t1 = new SKRect(size * 0.1f, size * 0.44f, size * 0.1f + t, size * 0.44f + t);
            var t2 = new SKRect(size * 0.56f, size * 0.44f, size * 0.56f + t, size * 0.44f + t);
            using (var link = Stroke(Hex("#FFE04A"), size * 0.05f))
            using (var lo = Stroke(Outline, size * 0.08f))
            using (var lp = SKPath.ParseSvgPathData($"M{t1.MidX},{t1.Top} L{t1.MidX},{size * 0.26f} L{t2.MidX},{size * 0.26f} L{t2.MidX},{t2.Top}"))
            { c.DrawPath(lp, lo); c.DrawPath(lp, link); }
            foreach (var tr in new[] { t1, t2 })
            {
                // TileFace uses fixed pixel margins and line widths, so the tile is drawn at 94 x
                // 94 on a scaled canvas. Called directly at a small size, it would be nearly all
                // border.
                c.Save(); c.Translate(tr.Left, tr.Top); c.Scale(tr.Width / 94f);
                TileFace(c, 94, 94);
                Fruits.Draw(c, 1, 94);
                c.Restore();
            }
            // Ends the clip first, so that the outline below keeps its full width and not only its
            // inner half.
            c.Restore();
            Gloss(c, path, 0.35f, 0.7f, 0.25f);
            using var o = Stroke(Outline, Math.Max(2, size * 0.02f)); c.DrawPath(path, o);
        });
    }

    /// <summary>
    /// Lays out the help page for one fixed picture size: most positions are plain pixels, while
    /// the panel and the bottom line follow the width and height. The words are baked in here, so a
    /// new text means a new picture.
    /// </summary>
    private void HelpPanel(SKCanvas c, int w, int h)
    {
        WoodPanel(c, new SKRect(8, 8, w - 12, h - 14), 40, 18, 4);
        // Words at 38 px: shown at 0.85 of the design size, their capitals stand over 11 screen pixels at 480 x 800.
        const float words = 38;
        // Left: a 4 x 3 corner of a board; two apples joined by a path with two turns through empty cells.
        float cell = 68, bx = 230 - cell * 2, by = 44, k = cell / 94f;
        // The board is 4 cells of 68 centred on x = 230, so it spans x = 94 to 366 and y = 44 to
        // 248. Its backing sticks out by 8 px on each side.
        using (var grid = Fill(Hex("#E8D2A0").A(0.55f))) c.DrawRoundRect(new SKRect(bx - 8, by - 8, bx + cell * 4 + 8, by + cell * 3 + 8), 16, 16, grid);
        // The numbers are fruit kinds and 0 is an empty cell. The top row and the right end of the
        // second row must stay empty, because the link drawn below passes through them.
        int[,] kinds = { { 0, 0, 0, 0 }, { 1, 6, 2, 0 }, { 3, 4, 12, 1 } };
        for (int r = 0; r < 3; r++)
            for (int col = 0; col < 4; col++)
            {
                if (kinds[r, col] == 0) continue;
                c.Save(); c.Translate(bx + col * cell, by + r * cell); c.Scale(k);
                TileFace(c, 94, 94); Fruits.Draw(c, kinds[r, col], 94);
                // Marks the two apples, kind 1, in row 1 at the left and row 2 at the right. The
                // frame goes on after the fruit, as TileSelect expects. Moving an apple means
                // changing this pair, the kinds and the link path together.
                if ((r, col) is (1, 0) or (2, 3)) TileSelect(c, 94, 94);
                c.Restore();
            }
        float half = cell / 2f;
        // Goes from the left apple up to y = 78, across to x = 332 and down to the right apple:
        // two turns. Both ends lie 12 px inside their tiles so the line visibly touches them, and
        // it is drawn after the tiles for that reason.
        using (var lp = SKPath.ParseSvgPathData($"M{bx + half},{by + cell + 12} L{bx + half},{by + half} L{bx + cell * 3 + half},{by + half} L{bx + cell * 3 + half},{by + cell * 2 + 12}"))
        {
            using var glow = new SKPaint { Color = Hex("#FFF6A0").A(0.9f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
            c.DrawPath(lp, glow);
            using var o = Stroke(Outline, 9); c.DrawPath(lp, o);
            using var line = Stroke(Hex("#FFB21A"), 5); c.DrawPath(lp, line);
        }
        Label(c, "Link two alike", bx + cell * 2, by + cell * 3 + 58, words, Hex("#7A3A10"));
        Label(c, "with 2 turns at most", bx + cell * 2, by + cell * 3 + 104, words, Hex("#7A3A10"));
        // Right: the clock, then the two paid helpers, each with its words beside it.
        float rx = 452, tx = 538;
        // The clock has radius 38 and the two icons are 76 wide, so all three fill the same column
        // from x = 452 to 528. The words beside them start 10 px further right.
        Clock(c, rx + 38, 92, 38);
        LabelFrom(c, "Beat the clock!", tx, 90, words, Hex("#7A3A10"));
        LabelFrom(c, "+1 second per link", tx, 136, words, Hex("#3E8A24"));
        RoundIcon2(c, rx, 182, 76, Hex("#2EB4E8"), MagnifierPicto);
        LabelFrom(c, "Hint: find a pair", tx, 234, words, Hex("#7A3A10"));
        RoundIcon2(c, rx, 282, 76, Hex("#8A5CE6"), ReshufflePicto);
        LabelFrom(c, "Shuffle the board", tx, 334, words, Hex("#7A3A10"));
        // This line is measured from the bottom. The icons above end at y = 358 and its baseline
        // is h - 70, so a lower picture would bring them together.
        Gem(c, w / 2f - 252, h - 86, 24);
        Label(c, "Hints and shuffles cost gems", w / 2f + 20, h - 70, words, Hex("#7A3A10"));
    }

    /// <summary>A label starting at <paramref name="left"/> rather than centred there.</summary>
    private void LabelFrom(SKCanvas c, string text, float left, float baseline, float size, SKColor col)
    {
        // Label centres its text, so half the width is added here and taken off again there. A
        // text 200 wide from x = 538 is passed on with centre 638. Both must use the same typeface
        // and size, or the left edges no longer line up.
        using var font = new SKFont(label, size) { Edging = SKFontEdging.Antialias };
        Label(c, text, left + font.MeasureText(text) / 2f, baseline, size, col);
    }

    private static void RoundIcon2(SKCanvas c, float x, float y, int size, SKColor col, Picto p)
    {
        // RoundIcon paints from the origin, so the canvas is moved to place it.
        c.Save(); c.Translate(x, y); RoundIcon(c, size, col, p); c.Restore();
    }

    private static void Clock(SKCanvas c, float cx, float cy, float r)
    {
        using var face = Circle(cx, cy, r);
        Shadowed(c, 2, 3, 2, 0.4f, () => Body(c, face, Hex("#FF9A1F"), 4, 0.5f));
        // The dial has 78% of the radius, and the orange left around it forms the case of the
        // clock.
        using var dial = Circle(cx, cy, r * 0.78f);
        Body(c, dial, Hex("#FFFBEA"), 2.5f, 0.3f, SKColors.White, Hex("#EBD9B0"));
        using var hands = Stroke(Outline, 5);
        // One hand points straight up and a shorter one to the right. The hub is drawn after them
        // and hides the point where they meet.
        c.DrawLine(cx, cy, cx, cy - r * 0.55f, hands); c.DrawLine(cx, cy, cx + r * 0.4f, cy + r * 0.1f, hands);
        using var hub = Fill(Hex("#E8301E")); c.DrawCircle(cx, cy, 4, hub);
    }

    private void Label(SKCanvas c, string text, float cx, float baseline, float size, SKColor col)
    {
        using var font = new SKFont(label, size) { Edging = SKFontEdging.Antialias };
        float wdt = font.MeasureText(text);
        using var path = font.GetTextPath(text, new SKPoint(cx - wdt / 2, baseline));
        // A pale stroke 5 wide lies under the letters and lifts them off the wood. The coloured
        // fill is thickened by 0.8 px so that the halo does not make them look thin.
        using (var o = Stroke(SKColors.White.A(0.9f), 5)) c.DrawPath(path, o);
        using var f = new SKPaint { Color = col, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 0.8f };
        c.DrawPath(path, f);
    }

    private static void MapBackground(SKCanvas c, int w, int h)
    {
        Meadow(c, w, h, 21, Hex("#7CCBFF"), Hex("#D6F2FF"), Hex("#9ADB62"), Hex("#7AC84A"), 0.12f);
        // Soft darker patches of meadow and a few bushes so the dotted road reads on top.
        var rnd = new Random(4);
        // The fixed seed keeps the patches in place from bake to bake. Their centres lie between
        // 20% and 95% of the height, below the horizon at 12%.
        for (int i = 0; i < 14; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = h * 0.2f + (float)rnd.NextDouble() * h * 0.75f, r = w * (0.08f + (float)rnd.NextDouble() * 0.1f);
            // Fades to the same green at zero opacity, so overlapping patches blend without
            // visible rims.
            using var sh = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { Hex("#5EAE34").A(0.35f), Hex("#5EAE34").A(0) }, null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sh }; c.DrawCircle(x, y, r, p);
        }
        // Four of the bushes stand at the sides and one at the bottom, given as shares of the
        // picture, which keeps the middle free for the road.
        foreach (var (x, y) in new[] { (0.05f, 0.32f), (0.93f, 0.56f), (0.06f, 0.88f), (0.92f, 0.9f), (0.5f, 0.97f) })
        {
            using var bush = new SKPath();
            float bx = x * w, by = y * h, s = w * 0.05f;
            bush.AddCircle(bx, by, s); bush.AddCircle(bx - s * 0.9f, by + s * 0.3f, s * 0.7f); bush.AddCircle(bx + s * 0.9f, by + s * 0.3f, s * 0.75f);
            // Joined into one outline for the same reason as the tree crowns.
            using var bs = bush.Simplify() ?? new SKPath(bush);
            Body(c, bs, Hex("#3FA33A"), 3, 0.35f, Hex("#8ED86A"), Hex("#1E6A22"));
        }
    }

    /// <summary>
    /// Lit and dark thumbnails share their geometry and differ only in colour, so one can replace
    /// the other in place.
    /// </summary>
    private static void Thumb(SKCanvas c, int size, bool lit)
    {
        float m = size * 0.06f;
        var r = new SKRect(m, m, size - m * 1.3f, size - m * 1.5f);
        Shadowed(c, 1.5f, 3, 2, 0.45f, () =>
        {
            using var path = new SKPath(); path.AddRoundRect(r, size * 0.24f, size * 0.24f);
            if (lit) Body(c, path, Hex("#FFB02E"), 3, 0.4f, Hex("#FFE59A"), Hex("#D0620A"), 0.3f);
            else Body(c, path, Hex("#A89684"), 3, 0.25f, Hex("#D6CABE"), Hex("#6E5E50"), 0.3f);
            // The inner field lies 9% of the size inside the frame: at size 100 it covers x = 15
            // to 83.2. Content placed on the thumbnail has this area to use.
            var inner = r; inner.Inflate(-size * 0.09f, -size * 0.09f);
            using var ip = new SKPath(); ip.AddRoundRect(inner, size * 0.16f, size * 0.16f);
            using (var f = Fill(lit ? Hex("#FFF6DC") : Hex("#E4DCD2"))) c.DrawPath(ip, f);
            using (var s = Stroke(lit ? Hex("#C06A1A") : Hex("#7A6A5C"), 2)) c.DrawPath(ip, s);
        });
    }

    private static void Padlock(SKCanvas c, int w, int h, float outline)
    {
        float bw = w * 0.78f, bh = h * 0.5f, bx = (w - bw) / 2f, by = h * 0.42f;
        // The arc is the upper half of its oval, starting at nine o'clock and sweeping 180 degrees
        // over the top to three o'clock.
        using var shackle = new SKPath(); shackle.AddArc(new SKRect(bx + bw * 0.18f, h * 0.08f, bx + bw * 0.82f, by + bh * 0.6f), 180, 180);
        // The legs start where the arc ends, at half the height of its oval, and go 2 px into the
        // body. At h = 100 the oval spans 8 to 72, so a leg runs from 40 to 44.
        shackle.MoveTo(bx + bw * 0.18f, h * 0.08f + (by + bh * 0.6f - h * 0.08f) / 2); shackle.LineTo(bx + bw * 0.18f, by + 2);
        shackle.MoveTo(bx + bw * 0.82f, h * 0.08f + (by + bh * 0.6f - h * 0.08f) / 2); shackle.LineTo(bx + bw * 0.82f, by + 2);
        Shadowed(c, 1, 2, 1.5f, 0.45f, () =>
        {
            using (var o = Stroke(Outline, w * 0.16f)) c.DrawPath(shackle, o);
            // Leaves exactly one outline width of brown on either side of the steel. The picture
            // must be wide enough for that: more than 30 px for an outline of 2.4 and more than 40
            // for 3.2.
            using (var s = Stroke(Hex("#C8CED8"), w * 0.16f - outline * 2)) c.DrawPath(shackle, s);
            using (var hi = Stroke(SKColors.White.A(0.7f), w * 0.03f)) { c.Save(); c.Translate(-w * 0.02f, -w * 0.01f); c.DrawPath(shackle, hi); c.Restore(); }
            // The body comes after the shackle and covers the lower ends of its legs.
            using var body = RoundRect(bx, by, bw, bh, bw * 0.18f);
            Body(c, body, Hex("#FFB21A"), outline, 0.6f, Hex("#FFEB8A"), Hex("#C86A00"));
            // A keyhole in one path: the long way round a small circle for the head, then a slot
            // that narrows from 0.14 to 0.10 of the body width.
            using var hole = SKPath.ParseSvgPathData($"M{w / 2f - bw * 0.07f},{by + bh * 0.45f} A{bw * 0.1f},{bw * 0.1f} 0 1 1 {w / 2f + bw * 0.07f},{by + bh * 0.45f} L{w / 2f + bw * 0.05f},{by + bh * 0.78f} L{w / 2f - bw * 0.05f},{by + bh * 0.78f} Z");
            using var hf = Fill(Hex("#5A2C10")); c.DrawPath(hole, hf);
        });
    }

    private static void YouMarker(SKCanvas c, int w, int h)
    {
        // A red map pin with a white star, pointing down at the thumbnail.
        float cx = w / 2f, r = w * 0.4f, cy = r + 4;
        // The arc is the upper half of the head, and two mirrored curves lead from its sides to
        // the tip at h - 6. The head's top is at y = 4, since cy is r + 4. The tip stays on the
        // centre line, so the marker can be placed by it.
        using var pin = SKPath.ParseSvgPathData($"M{cx},{h - 6} C{cx - r * 0.5f},{cy + r * 1.0f} {cx - r},{cy + r * 0.6f} {cx - r},{cy} A{r},{r} 0 1 1 {cx + r},{cy} C{cx + r},{cy + r * 0.6f} {cx + r * 0.5f},{cy + r * 1.0f} {cx},{h - 6} Z");
        Shadowed(c, 1.5f, 3, 2, 0.45f, () => Body(c, pin, Hex("#EC3A3A"), 3, 0.7f, Hex("#FF9A8A"), Hex("#8A0A0A")));
        using var star = Star(cx, cy, r * 0.55f, r * 0.27f, 5, -90, 0.2f);
        Body(c, star, Hex("#FFFFFF"), 2.2f, 0, Hex("#FFFFFF"), Hex("#E8E0D0"));
    }

    private static void YouLight(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f;
        using var sh = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { Hex("#FFF6B0").A(0.9f), Hex("#FFE04A").A(0.45f), Hex("#FFE04A").A(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        using var rays = new SKPath();
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart and are 12 degrees wide, from -6 to +6 for the
            // first, which leaves gaps of 18 degrees.
            double a0 = (i * 30 - 6) * Math.PI / 180, a1 = (i * 30 + 6) * Math.PI / 180;
            rays.MoveTo(cx, cy);
            rays.LineTo(cx + (float)Math.Cos(a0) * r, cy + (float)Math.Sin(a0) * r);
            rays.LineTo(cx + (float)Math.Cos(a1) * r, cy + (float)Math.Sin(a1) * r);
            rays.Close();
        }
        // The rays are filled with the radial gradient, so they fade out towards the edge instead
        // of ending in hard corners.
        c.DrawPath(rays, p);
        // A soft bright disc of 45% of the radius covers the centre, where the narrow ray tips
        // meet.
        using var core = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r * 0.45f, new[] { Hex("#FFFBE0").A(0.9f), Hex("#FFFBE0").A(0) }, null, SKShaderTileMode.Clamp);
        using var cp = new SKPaint { Shader = core, IsAntialias = true };
        c.DrawCircle(cx, cy, r * 0.45f, cp);
    }

    private static void BottomBar(SKCanvas c, int w, int h)
    {
        // The top edge bows upwards: at h = 100 it goes from 30 at the sides to 17.5 in the
        // middle, halfway to the control point at 5. The area above the curve stays transparent.
        using var path = SKPath.ParseSvgPathData($"M0,{h * 0.3f} Q{w / 2f},{h * 0.05f} {w},{h * 0.3f} L{w},{h} L0,{h} Z");
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { Hex("#C07A3A"), Hex("#8A4E22"), Hex("#5A2C10") }, new[] { 0f, 0.4f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh, IsAntialias = true }) c.DrawPath(path, p);
        WoodGrain(c, path, new SKRect(0, 0, w, h), Hex("#5A2C10").A(0.3f), 2);
        using (var hi = Stroke(Hex("#FFD9A0").A(0.7f), 3)) { using var edge = SKPath.ParseSvgPathData($"M0,{h * 0.3f + 4} Q{w / 2f},{h * 0.05f + 4} {w},{h * 0.3f + 4}"); c.DrawPath(edge, hi); }
        // Only the top edge gets an outline, because the bar runs off the picture at the sides and
        // the bottom. The highlight is the same curve 4 px lower.
        using (var o = Stroke(Outline, 4)) { using var edge = SKPath.ParseSvgPathData($"M0,{h * 0.3f} Q{w / 2f},{h * 0.05f} {w},{h * 0.3f}"); c.DrawPath(edge, o); }
    }

    // ---------------------------------------------------------------- pop-up words

    /// <summary>Words baked into a picture: golden title style, or brown message text on the cream panel.</summary>
    private void Words(SKCanvas c, int w, int h, string text, bool title)
    {
        if (text.Contains('\n'))
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                // Moves the lines evenly about the middle: with two lines at h = 100 the shifts
                // are -25 and +25, so they are centred at 25 and 75. The inner call still centres
                // its line in the full height and relies on this shift.
                c.Save(); c.Translate(0, h * (i - (lines.Length - 1) / 2f) / lines.Length);
                Words(c, w, h, lines[i], title, h * 0.42f);
                c.Restore();
            }
            return;
        }
        // The size given here is only the largest one wanted; the overload below shrinks it when
        // the text is too wide.
        Words(c, w, h, text, title, title ? h * 0.8f : h * 0.55f);
    }

    private void Words(SKCanvas c, int w, int h, string text, bool title, float size)
    {
        using var font = new SKFont(label, size) { Edging = SKFontEdging.Antialias };
        float tw = font.MeasureText(text);
        float maxW = w - (title ? 20 : 12);
        // Text wider than the room is scaled down in proportion: 350 px in a room of 280 takes 0.8
        // of the size. The width is measured again because the centring below needs the new value.
        if (tw > maxW) { size *= maxW / tw; font.Size = size; tw = font.MeasureText(text); }
        using var cap = font.GetTextPath("H", new SKPoint(0, 0));
        // The height of a capital, taken from an H standing on the baseline. Upwards is negative,
        // hence the sign.
        float capH = -cap.Bounds.Top;
        // Puts the baseline half a capital below the middle, so the capitals are centred. Letters
        // with tails, like the y in a message, hang lower without moving the line.
        using var path = font.GetTextPath(text, new SKPoint((w - tw) / 2f, h / 2f + capH / 2f));
        if (title)
        {
            Shadowed(c, 1, 2.5f, 1.5f, 0.45f, () =>
            {
                using (var o = Stroke(Outline, 10)) c.DrawPath(path, o);
                // The gradient covers just the height of the capitals, so the letters show the
                // whole range from yellow to orange.
                using var sh = SKShader.CreateLinearGradient(new SKPoint(0, h / 2f - capH / 2f), new SKPoint(0, h / 2f + capH / 2f), new[] { Hex("#FFF48A"), Hex("#FF9A0A") }, null, SKShaderTileMode.Clamp);
                using var f = new SKPaint { Shader = sh, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round };
                c.DrawPath(path, f);
            });
        }
        else
        {
            using var f = new SKPaint { Color = Hex("#7A3A10"), IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 1.2f };
            c.DrawPath(path, f);
        }
    }

    /// <summary>
    /// White words for a button, fitted like Words but with one style and a single line: a line
    /// break in the text would not be handled here.
    /// </summary>
    private void Caption(SKCanvas c, int w, int h, string text)
    {
        float size = h * 0.85f;
        using var font = new SKFont(label, size) { Edging = SKFontEdging.Antialias };
        float tw = font.MeasureText(text);
        // Keeps 8 px free on both sides, enough for the 4 px of outline that lie outside the
        // letters.
        if (tw > w - 16) { font.Size = size * (w - 16) / tw; tw = font.MeasureText(text); }
        using var cap = font.GetTextPath("H", new SKPoint(0, 0));
        float capH = -cap.Bounds.Top;
        using var path = font.GetTextPath(text, new SKPoint((w - tw) / 2f, h / 2f + capH / 2f));
        Shadowed(c, 0.5f, 1.5f, 1, 0.4f, () =>
        {
            using (var o = Stroke(Outline, 8)) c.DrawPath(path, o);
            using var f = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 2.5f, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(path, f);
        });
    }

    private static void ShopGems(SKCanvas c, int w, int h)
    {
        // Positions are shares of the picture, but the radius is a share of the height, so a wider
        // picture spreads the gems without enlarging them. They are drawn in this order, and the
        // big blue one comes last to stand in front.
        var gems = new (float x, float y, float r, string col)[]
        {
            (0.3f, 0.62f, 0.22f, "#F04A9A"), (0.7f, 0.62f, 0.22f, "#3ED06A"), (0.5f, 0.5f, 0.3f, "#28C8F0"),
        };
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.55f), w * 0.45f, new[] { Hex("#FFF6B0").A(0.8f), Hex("#FFF6B0").A(0) }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh }) c.DrawRect(0, 0, w, h, p);
        foreach (var g in gems) Gem(c, g.x * w, g.y * h, g.r * h, Hex(g.col));
        // The twinkles are placed in shares but have fixed sizes in pixels, and they lie over the
        // gems.
        Twinkle(c, w * 0.16f, h * 0.3f, 12); Twinkle(c, w * 0.85f, h * 0.34f, 9); Twinkle(c, w * 0.62f, h * 0.16f, 7);
    }

    private static void FlowFrame(SKCanvas c, int w, int h)
    {
        var outer = new SKRect(3, 3, w - 5, h - 6);
        var hole = new SKRect(16, 16, w - 16, h - 16);
        Shadowed(c, 1, 2.5f, 2, 0.45f, () =>
        {
            // With the even-odd rule the area inside both rectangles counts as outside, so one
            // path gives a ring with an open middle. Body then shades and outlines it as a single
            // shape.
            using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
            // The opening starts 16 px from each picture edge, while the outer shape has uneven
            // margins for the shadow. The frame is therefore 13 px thick at the left and top, 11
            // at the right and 10 at the bottom.
            ring.AddRoundRect(outer, 26, 26); ring.AddRoundRect(hole, 16, 16);
            Body(c, ring, Hex("#FFB02E"), 3, 0.5f, Hex("#FFEB9A"), Hex("#C8600A"));
        });
        Sparkle(c, 18, 10, 5, 2.5f, 0.9f, -10);
    }
}
