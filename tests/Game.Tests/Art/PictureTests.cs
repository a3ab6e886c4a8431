using OrchardLink.Game.Art;

namespace OrchardLink.Game.Tests.Art;

public class PictureTests
{
    [Fact]
    public void Every_catalogued_picture_is_a_png_of_its_catalogued_size_and_not_blank()
    {
        var problems = new List<string>();
        foreach (var e in ArtCatalog.Pictures)
        {
            if (!File.Exists(AssetFiles.PathOf(e.File))) { problems.Add($"{e.Name}: missing {e.File}"); continue; }
            var img = AssetFiles.Image(e);
            if (img.Width != e.Width || img.Height != e.Height) problems.Add($"{e.Name}: {img.Width}x{img.Height}, catalogue says {e.Width}x{e.Height}");
            int visible = 0;
            var colours = new HashSet<int>();
            for (int i = 0; i < img.Data.Length; i += 4)
                if (img.Data[i + 3] > 16) { visible++; colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]); }
            if (e.Blank && visible > 0) problems.Add($"{e.Name}: should be empty, has {visible} visible pixels");
            // A real picture covers a fair share of its box and is shaded, not a flat patch of one colour.
            if (!e.Blank && (visible < img.Width * img.Height / 50 || colours.Count < 8))
                problems.Add($"{e.Name}: looks blank ({visible} visible pixels, {colours.Count} colours)");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Names_are_unique_and_every_name_the_game_builds_is_catalogued()
    {
        Assert.Equal(ArtCatalog.Pictures.Count, ArtCatalog.Pictures.Select(p => p.Name).Distinct().Count());
        var expected = Enumerable.Range(1, 25).Select(ArtCatalog.FruitName)
            .Concat(new[] { "font1", "font2" }.SelectMany(f => Enumerable.Range(0, ArtCatalog.GlyphCount).Select(i => ArtCatalog.GlyphName(f, i))))
            .Concat(new[] { "Britannic", "Yahoo" }.SelectMany(s => Enumerable.Range(0, 10).Select(d => ArtCatalog.DigitName(s, d))));
        Assert.DoesNotContain(expected, n => ArtCatalog.Picture(n) == null);
        Assert.Equal(ArtCatalog.GlyphCount, ArtCatalog.CharacterSet.Length);
        Assert.Equal(' ', ArtCatalog.CharacterSet[ArtCatalog.BlankIndex]);
    }

    [Fact]
    public void The_assets_folder_is_found_from_below_it_and_not_from_elsewhere()
    {
        string assets = AssetFiles.PathOf("");
        string below = Path.Combine(assets, ArtCatalog.PictureFolder);
        Assert.Equal(Path.GetFullPath(assets).TrimEnd('/'), ArtCatalog.FindAssetsFolder(below)!.TrimEnd('/'));
        Assert.Null(ArtCatalog.FindAssetsFolder(Path.GetTempPath()));
    }

    // Sizes the game's layout depends on, in design units.
    [Theory]
    [InlineData("tile_face", 47, 47)]
    [InlineData("fruit_01", 47, 47)]
    [InlineData("timebar_fill", 469, 18)] // the bar is 4.69 world units long at scale 1
    [InlineData("tip_left", 25, 44)]
    [InlineData("tip_center", 10, 44)]
    [InlineData("tip_right", 25, 44)]
    [InlineData("play_background", 480, 800)]
    [InlineData("menu_background", 480, 800)]
    [InlineData("map_background", 480, 800)]
    [InlineData("modal_backdrop", 60, 100)] // stretched over the backdrop: small, so opening a window decodes next to nothing
    public void Layout_sizes_match_the_design(string name, float w, float h)
    {
        var e = ArtCatalog.Picture(name)!;
        Assert.Equal((w, h), (e.DesignWidth, e.DesignHeight));
    }

    [Theory]
    [InlineData("play_background")]
    [InlineData("menu_background")]
    [InlineData("help_background")]
    [InlineData("map_background")]
    public void Page_backgrounds_are_opaque_everywhere(string name)
    {
        var img = AssetFiles.Image(ArtCatalog.Picture(name)!);
        int holes = 0;
        for (int i = 3; i < img.Data.Length; i += 4) if (img.Data[i] != 255) holes++;
        Assert.Equal(0, holes);
    }

    [Fact]
    public void Text_tip_middle_piece_stretches_without_smearing()
    {
        // The middle is scaled to the text width, so every column must be the same.
        var img = AssetFiles.Image(ArtCatalog.Picture("tip_center")!);
        for (int y = 0; y < img.Height; y++)
            for (int x = 1; x < img.Width; x++)
                for (int k = 0; k < 4; k++)
                    Assert.True(Math.Abs(img.Data[(y * img.Width + x) * 4 + k] - img.Data[(y * img.Width) * 4 + k]) <= 2, $"column {x} differs at row {y}");
    }

    [Theory]
    [InlineData("font1")]
    [InlineData("font2")]
    public void Every_glyph_has_an_advance_that_covers_its_ink(string font)
    {
        var widths = ArtCatalog.GlyphWidths(font)!;
        Assert.Equal(ArtCatalog.GlyphCount, widths.Length);
        Assert.All(widths, w => Assert.True(w > 0));
        for (int i = 0; i < ArtCatalog.GlyphCount; i++)
        {
            if (i == ArtCatalog.BlankIndex) continue;
            var e = ArtCatalog.Picture(ArtCatalog.GlyphName(font, i))!;
            var img = AssetFiles.Image(e);
            int left = img.Width, right = -1;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (AssetFiles.Alpha(img, x, y) > 128) { left = Math.Min(left, x); right = Math.Max(right, x); }
            float ink = (right - left + 1) / (float)ArtCatalog.PixelsPerUnit;
            // Outlines of neighbours may touch; more than a few units of overlap would hide letters.
            Assert.True(ink <= widths[i] + 4, $"{e.Name} '{ArtCatalog.CharacterSet[i]}': ink {ink} units wide, advance {widths[i]}");
            // An advance far wider than the ink leaves gaps inside words.
            Assert.True(widths[i] <= ink + 8, $"{e.Name} '{ArtCatalog.CharacterSet[i]}': advance {widths[i]} for ink {ink}");
        }
    }

    [Theory]
    [InlineData("font1")]
    [InlineData("font2")]
    public void Capital_letters_and_digits_share_one_baseline(string font)
    {
        // Letters that jump up and down in a word look broken; only round overshoot is allowed.
        var bottoms = new Dictionary<char, int>();
        foreach (char ch in "ABCDEFGHIKLMNOPRSTUVWXYZ0123456789")
        {
            var img = AssetFiles.Image(ArtCatalog.Picture(ArtCatalog.GlyphName(font, ArtCatalog.CharacterSet.IndexOf(ch)))!);
            int bottom = -1;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (AssetFiles.Alpha(img, x, y) > 128) bottom = y;
            bottoms[ch] = bottom;
        }
        int median = bottoms.Values.OrderBy(v => v).ElementAt(bottoms.Count / 2);
        Assert.All(bottoms, kv => Assert.True(Math.Abs(kv.Value - median) <= 4, $"'{kv.Key}' ends at row {kv.Value}, most at {median}"));
    }

    [Theory]
    [InlineData("font1", '!')]
    [InlineData("font1", '?')]
    [InlineData("font2", '!')]
    [InlineData("font2", '?')]
    public void Marks_keep_an_open_gap_between_stroke_and_dot(string font, char mark)
    {
        // With the thick outline the dot can merge into the stroke above it and "!" reads as "I" in the game.
        // Going down the glyph: opaque rows of the stroke, at least one fully transparent row, then the dot.
        var img = AssetFiles.Image(ArtCatalog.Picture(ArtCatalog.GlyphName(font, ArtCatalog.CharacterSet.IndexOf(mark)))!);
        var rows = Enumerable.Range(0, img.Height)
            .Select(y => Enumerable.Range(0, img.Width).Max(x => AssetFiles.Alpha(img, x, y))).ToArray();
        int strokeTop = Array.FindIndex(rows, a => a > 128);
        int dotBottom = Array.FindLastIndex(rows, a => a > 128);
        Assert.True(strokeTop >= 0, $"{font} '{mark}' has no ink");
        int gap = Array.FindIndex(rows, strokeTop, dotBottom - strokeTop, a => a == 0);
        Assert.True(gap > 0, $"{font} '{mark}': no clear row between rows {strokeTop} and {dotBottom}; row alphas {string.Join(",", rows)}");
        // The dot below the gap is a real dot, not a speck of outline.
        Assert.True(rows.Skip(gap).Count(a => a > 128) >= 6, $"{font} '{mark}': the dot below row {gap} is too small");
    }

    private sealed record Look(double R, double G, double B, bool[] Mask);

    private static Look LookOf(int kind)
    {
        var img = AssetFiles.Image(ArtCatalog.Picture(ArtCatalog.FruitName(kind))!);
        double r = 0, g = 0, b = 0; int n = 0;
        var mask = new bool[img.Width * img.Height];
        for (int i = 0; i < mask.Length; i++)
        {
            byte a = img.Data[i * 4 + 3];
            mask[i] = a >= 128;
            if (a >= 250) { r += img.Data[i * 4]; g += img.Data[i * 4 + 1]; b += img.Data[i * 4 + 2]; n++; }
        }
        return new Look(r / n, g / n, b / n, mask);
    }

    [Fact]
    public void The_25_fruits_differ_in_colour_and_in_silhouette()
    {
        var looks = Enumerable.Range(1, 25).Select(LookOf).ToArray();
        var problems = new List<string>();
        for (int a = 0; a < 25; a++)
            for (int b = a + 1; b < 25; b++)
            {
                var (x, y) = (looks[a], looks[b]);
                double colour = Math.Sqrt(Math.Pow(x.R - y.R, 2) + Math.Pow(x.G - y.G, 2) + Math.Pow(x.B - y.B, 2));
                int inter = 0, union = 0;
                for (int i = 0; i < x.Mask.Length; i++) { if (x.Mask[i] && y.Mask[i]) inter++; if (x.Mask[i] || y.Mask[i]) union++; }
                double shape = 1 - inter / (double)union;
                // Mean colours are taken over the whole fruit, outline and shading included, which pulls every
                // fruit towards brown; 15 (of 441 across the RGB cube) still separates two hues at a glance on the tile.
                // Shape: one fruit's opaque area must miss at least a tenth of the other's (Jaccard distance 0.1),
                // about a leaf or a stem's worth at 94 px, so pairs are told apart in grey or by a colour-blind player.
                if (colour < 15) problems.Add($"{ArtCatalog.FruitKinds[a]}/{ArtCatalog.FruitKinds[b]}: mean colours only {colour:0.0} apart");
                if (shape < 0.10) problems.Add($"{ArtCatalog.FruitKinds[a]}/{ArtCatalog.FruitKinds[b]}: silhouettes only {shape:0.000} apart");
            }
        Assert.Empty(problems);
    }

    [Fact]
    public void Fruits_leave_a_margin_inside_the_tile()
    {
        // A fruit that touches the tile's edge would overlap its neighbours on the board.
        for (int kind = 1; kind <= 25; kind++)
        {
            var img = AssetFiles.Image(ArtCatalog.Picture(ArtCatalog.FruitName(kind))!);
            for (int x = 0; x < img.Width; x++)
                foreach (var y in new[] { 0, img.Height - 1 })
                {
                    Assert.True(AssetFiles.Alpha(img, x, y) < 128, $"{ArtCatalog.FruitKinds[kind - 1]} touches the edge at {x},{y}");
                    Assert.True(AssetFiles.Alpha(img, y, x) < 128, $"{ArtCatalog.FruitKinds[kind - 1]} touches the edge at {y},{x}");
                }
        }
    }
}
