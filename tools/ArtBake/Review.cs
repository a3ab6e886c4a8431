/*
 * Turns already baked bitmaps into PNG contact sheets and mock-up screens that a person can look
 * over. Write is the way in: it lays out one sheet per catalogue group, calls the four private
 * mock-up methods, then paints 25 fruits on tiles three times, once per colour mode. The bitmaps
 * are looked up by name in the caller's dictionary and just read here, so the steps share no state
 * but the output folder, and a missing name ends the run with an exception. The mock-ups have
 * their own small local helpers, which place pictures by their centre.
 */
using OrchardLink.Game.Art;
using SkiaSharp;

namespace OrchardLink.ArtBake;

/// <summary>Developer review pictures (not assets): the fruit set on tiles at 2x, in grey, and as a deuteranope sees it.</summary>
internal static class Review
{
    public static void Write(string dir, Dictionary<string, SKBitmap> bitmaps)
    {
        // File.Create below does not make folders, so this comes first. It does nothing if the
        // folder exists, and sheets from an earlier run are overwritten by name.
        Directory.CreateDirectory(dir);
        foreach (var group in ArtCatalog.Pictures.GroupBy(p => p.Group))
        {
            // Natural size, wrapped at 1600 px, light and dark halves side by side per picture (big ones halved).
            var items = group.Select(e => (e, s: e.Width > 700 ? 0.5f : 1f)).ToList();
            // Positions are worked out in a first pass and kept in the list, because the bitmap's
            // height must be known before it can be created and drawn on.
            float x = 0, y = 0, rowH = 0; var at = new List<(PictureEntry e, float s, float x, float y)>();
            foreach (var (e, sc) in items)
            {
                // Room for two copies plus 12 px: a 4 px gap between the halves and 8 px after
                // them. A picture 94 px wide takes 200 px, so exactly eight fit in a row.
                float w = e.Width * sc * 2 + 12, h = e.Height * sc + 10;
                // Wraps before placing. An item too wide for a whole row still goes in at x = 0
                // and is cut off at the right; as the first item it adds no blank row, because
                // rowH is still 0.
                if (x + w > 1600) { x = 0; y += rowH; rowH = 0; }
                at.Add((e, sc, x, y)); x += w; rowH = Math.Max(rowH, h);
            }
            // The cast drops the fraction, so the extra pixel keeps the last row whole and the
            // height at least 1.
            using var bmp = new SKBitmap(1600, (int)(y + rowH) + 1);
            using var c = new SKCanvas(bmp);
            c.Clear(SKColor.Parse("#CFC6B8"));
            foreach (var (e, sc, px, py) in at)
                for (int k = 0; k < 2; k++)
                {
                    var box = SKRect.Create(px + k * (e.Width * sc + 4), py, e.Width * sc, e.Height * sc);
                    using (var bg = new SKPaint { Color = SKColor.Parse(k == 0 ? "#FBF0D2" : "#3E6A2A") }) c.DrawRect(box, bg);
                    using var img = SKImage.FromBitmap(bitmaps[e.Name]);
                    c.DrawImage(img, box, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                }
            using var d = bmp.Encode(SKEncodedImageFormat.Png, 100);
            using var f = File.Create(Path.Combine(dir, $"group-{group.Key}.png"));
            d.SaveTo(f);
        }
        Captions(dir, bitmaps);
        PlayMock(dir, bitmaps);
        MapMock(dir, bitmaps);
        MenuMock(dir, bitmaps);
        // The sheet is painted afresh for each mode, since the filters below overwrite its pixels
        // in place.
        foreach (var mode in new[] { "colour", "grey", "deutan" })
        {
            // 188 is twice the 94 px grid step used in PlayMock, which makes the sheet 940 px
            // square.
            int cell = 188;
            using var bmp = new SKBitmap(cell * 5, cell * 5);
            // The canvas has its own scope so that drawing is over before the loops below read the
            // pixels back.
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColor.Parse("#7AC84A"));
                using var tile = SKImage.FromBitmap(bitmaps["tile_face"]);
                for (int k = 1; k <= 25; k++)
                {
                    // Fruit numbers start at 1, so k - 1 gives the cell: fruit 7 goes to column 1,
                    // row 1, at (188, 188). Tile and fruit share this rectangle and so stay
                    // aligned.
                    var dst = SKRect.Create((k - 1) % 5 * cell, (k - 1) / 5 * cell, cell, cell);
                    var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
                    c.DrawImage(tile, dst, sampling);
                    using var img = SKImage.FromBitmap(bitmaps[ArtCatalog.FruitName(k)]);
                    c.DrawImage(img, dst, sampling);
                }
            }
            if (mode != "colour")
                for (int y = 0; y < bmp.Height; y++)
                    for (int x = 0; x < bmp.Width; x++)
                    {
                        var p = bmp.GetPixel(x, y);
                        // The weights add up to 1, so the sum stays within a byte and the cast
                        // just drops the fraction. The sheet's green background (122, 200, 74)
                        // gives 162.3, stored as 162.
                        if (mode == "grey") { byte g = (byte)(0.299 * p.Red + 0.587 * p.Green + 0.114 * p.Blue); bmp.SetPixel(x, y, new SKColor(g, g, g)); }
                        else
                        {
                            // Each output channel mixes two inputs with weights that add up to 1,
                            // so no clamping is needed. The background (122, 200, 74) becomes
                            // (151, 145, 111): red and green end up close together, which shows
                            // fruits that differ mainly in those two.
                            double r = 0.625 * p.Red + 0.375 * p.Green, gg = 0.7 * p.Red + 0.3 * p.Green, b = 0.3 * p.Green + 0.7 * p.Blue;
                            bmp.SetPixel(x, y, new SKColor((byte)r, (byte)gg, (byte)b));
                        }
                    }
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            using var fs = File.Create(Path.Combine(dir, $"fruits-{mode}.png"));
            data.SaveTo(fs);
        }
    }

    // Lays words out the way the game does (glyph centred on its advance) over the plates they sit on.
    private static void Captions(string dir, Dictionary<string, SKBitmap> bitmaps)
    {
        using var bmp = new SKBitmap(1000, 900);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColor.Parse("#7AC84A"));
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        // Takes the centre, not the corner: a 100 px wide picture at cx 500 and scale 0.9 covers x
        // from 455 to 545.
        void Img(string name, float cx, float cy, float scale = 1)
        {
            var b = bitmaps[name];
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, SKRect.Create(cx - b.Width * scale / 2, cy - b.Height * scale / 2, b.Width * scale, b.Height * scale), sampling);
        }
        void Text(string font, string text, float cx, float cy, float scale)
        {
            var widths = ArtCatalog.GlyphWidths(font)!;
            // Letters are looked up in upper case. A character outside the set becomes the blank
            // glyph, so it still takes up width and the rest of the line keeps its place.
            var idx = text.ToUpperInvariant().Select(ch => { int i = ArtCatalog.CharacterSet.IndexOf(ch); return i < 0 ? ArtCatalog.BlankIndex : i; }).ToArray();
            // Table widths are doubled to get pixels. Three glyphs of width 10 at scale 1 make a
            // total of 60; centred on 500, the line starts at 470 and the glyph centres fall on
            // 480, 500 and 520.
            float total = idx.Sum(i => widths[i]) * 2 * scale, x = cx - total / 2;
            foreach (var i in idx) { float w = widths[i] * 2 * scale; Img(ArtCatalog.GlyphName(font, i), x + w / 2, cy, scale); x += w; }
        }
        Img("window_pause", 500, 450, 0.9f);
        Text("font2", "Paused!!", 500, 78, 1.2f);
        Img("button_green", 500, 260); Text("font1", "Resume", 500, 257, 1);
        Img("button_orange", 500, 380); Text("font1", "Menu", 500, 377, 1);
        Img("button_orange", 500, 500); Text("font1", "Play Again", 500, 497, 1);
        Text("font2", "Game Highscore", 500, 600, 0.7f);
        Img("britannic_1", 430, 680); Img("britannic_2", 490, 680); Img("britannic_0", 550, 680);
        // The 35 middle pieces step by 20 px from 160 to 840, between caps centred on 125 and 875;
        // a gap or a visible seam here means the three pictures do not join.
        Img("tip_left", 125, 820); for (int i = 0; i < 35; i++) Img("tip_center", 160 + i * 20, 820); Img("tip_right", 875, 820);
        Text("font1", "Diamond is Not enough", 500, 814, 1);
        using var d = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(Path.Combine(dir, "captions.png"));
        d.SaveTo(f);
    }

    // A play screen put together from the pictures at design positions, to judge them side by side.
    private static void PlayMock(string dir, Dictionary<string, SKBitmap> bitmaps)
    {
        using var bmp = new SKBitmap(960, 1600);
        using var c = new SKCanvas(bmp);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        void Img(string name, float cx, float cy, float scale = 1)
        {
            var b = bitmaps[name];
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, SKRect.Create(cx - b.Width * scale / 2, cy - b.Height * scale / 2, b.Width * scale, b.Height * scale), sampling);
        }
        Img("play_background", 480, 800);
        Img("plate_score", 250, 90); Img("plate_gem", 700, 90);
        Img("britannic_1", 260, 88, 0.7f); Img("britannic_2", 300, 88, 0.7f); Img("britannic_5", 340, 88, 0.7f);
        Img("yahoo_4", 730, 90); Img("yahoo_2", 760, 90);
        Img("timebar_frame", 480, 190);
        var fill = bitmaps["timebar_fill"];
        // Shows the bar at 70 percent by squeezing the whole picture, not by cropping it, so its
        // right-hand colours stay visible. The left edge comes to 11 and the top to 170.5.
        using (var img = SKImage.FromBitmap(fill)) c.DrawImage(img, SKRect.Create(480 - 485 + 16, 190 - 18 - 1.5f, fill.Width * 0.7f, fill.Height), sampling);
        Img("time_flame", 16 + fill.Width * 0.7f, 176);
        Img("star_lit", 300, 230); Img("star_lit", 480, 230); Img("star_dim", 700, 230);
        Img("board_backdrop", 480, 760);
        // The fixed seed deals the same fruits on each run, so two bakes can be compared.
        var rnd = new Random(3);
        for (int r = 0; r < 10; r++)
            for (int col = 0; col < 10; col++)
            {
                // Leaves diagonal gaps where r + col is 3, 10 or 17, which is 15 of the 100 cells.
                // The skip comes before rnd.Next, so changing it also changes the fruits dealt to
                // later cells.
                if ((r + col) % 7 == 3) continue;
                // Centres of 94 px cells on a 940 px board centred at (480, 760): x runs from 57
                // to 903, y from 337 to 1183.
                float x = 480 - 470 + 47 + col * 94, y = 760 - 470 + 47 + r * 94;
                Img("tile_face", x, y);
                Img(ArtCatalog.FruitName(1 + rnd.Next(25)), x, y);
                if (r == 4 && col == 5) Img("tile_select", x, y);
            }
        Img("popscore_plate", 580, 660); Img("yahoo_2", 565, 660); Img("yahoo_0", 595, 660);
        Img("button_pause", 130, 1330); Img("button_hint", 370, 1330); Img("button_reshuffle", 590, 1330); Img("button_shop", 830, 1330);
        Img("bottom_bar", 480, 1510);
        using var d = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(Path.Combine(dir, "play-mock.png"));
        d.SaveTo(f);
    }

    private static void MapMock(string dir, Dictionary<string, SKBitmap> bitmaps)
    {
        // One string per level, as x|y pairs in half pixels. The first pair is the level's
        // thumbnail, the others are the dots leading on to the next level, so the last entry has
        // no dots.
        string[] road =
        {
            "101.8|157|143.2|143.5|161.8|133.6|181.2|132.5", "224.2|133.6|269.8|140.8|289.8|150|302.2|167.6", "333.8|195|310.2|234.6|289.8|245.6",
            "241.8|255.6|200.2|274|180.8|281.6|157.2|286", "111.8|295|75.2|318|67.8|343|87.8|359|115.8|366|141.2|367",
            "196.8|365|243.2|354|268.2|350|288.8|359|304|374", "340|407|360|445|371|466", "391|505|417|545|437|563",
            "434|607|388|632|362|633|341|621", "297|599|258|576", "226|547|191|516|168|506", "123|517|80|537|60|548", "45|592|59|631|82|642|105|639", "154|625",
        };
        using var bmp = new SKBitmap(960, 1600);
        using var c = new SKCanvas(bmp);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        void Img(string name, float cx, float cy, float scale = 1)
        {
            var b = bitmaps[name];
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, SKRect.Create(cx - b.Width * scale / 2, cy - b.Height * scale / 2, b.Width * scale, b.Height * scale), sampling);
        }
        Img("map_background", 480, 800);
        int unlocked = 6;
        // Dots get a loop of their own before the thumbnails, so that no dot lands on top of one.
        for (int i = 0; i < road.Length; i++)
        {
            var v = road[i].Split('|').Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture) * 2).ToArray();
            // Starts at 2 to skip the thumbnail's own pair. Dots are lit when the level they lead
            // to is open: with 6 open, the road after index 4 is lit and the one after index 5 is
            // dark.
            for (int k = 2; k + 1 < v.Length; k += 2) Img(i + 1 < unlocked ? "road_dot_lit" : "road_dot_dark", v[k], v[k + 1] + 200);
        }
        for (int i = 0; i < road.Length; i++)
        {
            var v = road[i].Split('|').Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture) * 2).ToArray();
            float x = v[0], y = v[1] + 200;
            bool lit = i < unlocked;
            Img(lit ? "thumb_lit" : "thumb_dark", x, y);
            // Locked levels stop here and get no number, score plate or stars.
            if (!lit) { Img("thumb_lock", x, y - 4); continue; }
            int n = i + 1;
            if (n >= 10) { Img($"yahoo_{n / 10}", x - 12, y - 14); Img($"yahoo_{n % 10}", x + 12, y - 14); } else Img($"yahoo_{n}", x, y - 14);
            Img("score_backdrop", x, y + 20, 0.9f);
            // Earned stars cycle 3, 2, 1 with the index, so each filled count from one to three
            // can be seen.
            for (int k = 0; k < 3; k++) Img(k < 3 - i % 3 ? "star_small_earned" : "star_small_empty", x - 30 + k * 30, y + 54);
        }
        // Repeats the first pair of road[5], the last open level, raised by 80 px to (393.6, 850).
        // It must be changed along with unlocked.
        Img("you_light", 2 * 196.8f, 2 * 365 + 200 - 80); Img("you_marker", 2 * 196.8f, 2 * 365 + 200 - 80);
        Img("flip_prev", 80, 1420); Img("flip_next", 880, 1420); Img("button_menu", 80, 100); Img("page_padlock", 700, 300, 0.6f);
        Img("bottom_bar", 480, 1510);
        using var d = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(Path.Combine(dir, "map-mock.png"));
        d.SaveTo(f);
    }

    private static void MenuMock(string dir, Dictionary<string, SKBitmap> bitmaps)
    {
        // Two 960 px pages side by side: the left one is centred on x = 480, the right one on x =
        // 1440.
        using var bmp = new SKBitmap(1920, 1600);
        using var c = new SKCanvas(bmp);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        void Img(string name, float cx, float cy, float scale = 1)
        {
            var b = bitmaps[name];
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, SKRect.Create(cx - b.Width * scale / 2, cy - b.Height * scale / 2, b.Width * scale, b.Height * scale), sampling);
        }
        void Text(string font, string text, float cx, float cy, float scale)
        {
            var widths = ArtCatalog.GlyphWidths(font)!;
            var idx = text.ToUpperInvariant().Select(ch => { int i = ArtCatalog.CharacterSet.IndexOf(ch); return i < 0 ? ArtCatalog.BlankIndex : i; }).ToArray();
            float total = idx.Sum(i => widths[i]) * 2 * scale, x = cx - total / 2;
            foreach (var i in idx) { float w = widths[i] * 2 * scale; Img(ArtCatalog.GlyphName(font, i), x + w / 2, cy, scale); x += w; }
        }
        Img("menu_background", 480, 800);
        Img("menu_logo", 480, 260); Img("menu_icon", 480, 620);
        // The caption is centred 20 px right of the button's centre to clear the pictogram disc at
        // its left end.
        Img("menu_start", 480, 900); Text("font1", "Start", 500, 896, 1);
        Img("menu_help", 480, 1060); Text("font1", "Help", 500, 1056, 1);
        Img("menu_rank", 480, 1220); Text("font1", "Ranking", 500, 1216, 1);
        // The off mark is a separate overlay, drawn over the music switch to show the off state;
        // sound stays on for comparison.
        Img("switch_sound", 90, 1500); Img("switch_music", 230, 1500); Img("switch_off", 230, 1500);
        Img("button_feedback", 730, 1500); Img("button_social", 870, 1500);
        // Right half: the level complete window over the dimmed play page.
        Img("play_background", 1440, 800); Img("modal_backdrop", 1440, 800);
        Img("window_complete", 1440, 760, 0.9f); Text("font2", "Completed!!", 1440, 292, 1.2f);
        Img("star_slot", 1290, 440); Img("star_flash", 1440, 420); Img("star_slot", 1590, 440);
        // Laid over the left slot to show an earned star in its socket, while the right slot stays
        // empty.
        Img("star_flash", 1290, 440);
        Text("font2", "Time Bouns", 1440, 560, 0.7f); Text("font2", "Score", 1440, 640, 0.7f);
        Img("button_green", 1300, 1130, 0.8f); Text("font1", "Next", 1300, 1126, 0.8f);
        Img("button_orange", 1580, 1130, 0.8f); Text("font1", "Rank", 1580, 1126, 0.8f);
        Img("banner_nomore", 1440, 1380, 0.9f); Text("font2", "No More Link", 1440, 1376, 1);
        using var d = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(Path.Combine(dir, "menu-mock.png"));
        d.SaveTo(f);
    }
}
