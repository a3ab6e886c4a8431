/*
 * Bakes the game's pictures and sounds from code into assets/ and reports problems through the
 * exit code. Two options, --server-icons and --app-icon, do one small job and return before
 * assets/ is touched. Otherwise the run checks the font advance tables, draws and encodes the
 * catalogue pictures, writes the sounds, and ends with the licence text. Paint sends a picture to
 * its painter by group, and FruitReport compares the finished fruit bitmaps through FruitStats.
 * Width and length problems add to failures without stopping the run, while a picture with no
 * painter throws.
 */
using OrchardLink.ArtBake;
using OrchardLink.Game.Art;
using SkiaSharp;

// Rewrites everything under assets/ from code: pictures, clips, the review sheet and the licence notes.
var root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Directory.GetCurrentDirectory())
           ?? throw new DirectoryNotFoundException("OrchardLink.slnx not found above " + AppContext.BaseDirectory);
var assets = Path.Combine(root, "assets");
bool picturesOnly = args.Contains("--pictures");
if (args.Contains("--server-icons"))
{
    // Only the sync server's sample icons, without touching assets/.
    ServerIcons.Write(Path.Combine(root, "src", "SyncServer", "sample", "icons"));
    return 0;
}
// IndexOf gives -1 when the option is missing. The folder is the argument right after it; without
// one the run ends with code 2, distinct from code 1 for a bake with problems.
int iconAt = Array.IndexOf(args, "--app-icon");
if (iconAt >= 0)
{
    // Only the desktop icon, in every hicolor size, into the given folder (the packages take it from there).
    if (iconAt + 1 >= args.Length) { Console.Error.WriteLine("--app-icon needs a folder"); return 2; }
    AppIcon.Write(args[iconAt + 1]);
    return 0;
}
bool soundsOnly = args.Contains("--sounds");
Directory.CreateDirectory(Path.Combine(assets, ArtCatalog.PictureFolder));
Directory.CreateDirectory(Path.Combine(assets, ArtCatalog.SoundFolder));

var glyphs = new Glyphs();
var ui = new Ui();
int failures = 0;

// The advance tables live in the catalogue; check they still match the font and outline used here.
foreach (var (name, style, table) in new[] { ("font1", Glyphs.Font1, ArtCatalog.Font1Widths), ("font2", Glyphs.Font2, ArtCatalog.Font2Widths) })
{
    // The measured widths must equal the table exactly and in order. On a mismatch the measured
    // row is printed in invariant culture with commas, ready to paste into the catalogue.
    var measured = Enumerable.Range(0, ArtCatalog.GlyphCount).Select(i => glyphs.Advance(style, i)).ToArray();
    if (!measured.SequenceEqual(table))
    {
        Console.Error.WriteLine($"{name} advance widths differ from ArtCatalog; measured:");
        Console.Error.WriteLine("        " + string.Join(", ", measured.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ",");
        failures++;
    }
}

// --sounds skips the pictures and --pictures skips the sounds, so giving both leaves just the
// width check and the licence text.
if (!soundsOnly)
{
    var bitmaps = new Dictionary<string, SKBitmap>();
    foreach (var e in ArtCatalog.Pictures)
    {
        // Stays open after saving, since the contact sheet, the fruit report and the review read
        // the bitmaps again; they are disposed together at the end of this block.
        var bmp = new SKBitmap(new SKImageInfo(e.Width, e.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            Paint(canvas, e);
        }
        bitmaps[e.Name] = bmp;
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(Path.Combine(assets, e.File));
        data.SaveTo(fs);
    }
    ContactSheet.Write(Path.Combine(assets, "contact-sheet.png"), bitmaps);
    FruitReport(bitmaps);
    int ri = Array.IndexOf(args, "--review");
    if (ri >= 0 && ri + 1 < args.Length) Review.Write(args[ri + 1], bitmaps);
    foreach (var b in bitmaps.Values) b.Dispose();
}

if (!picturesOnly)
{
    foreach (var s in ArtCatalog.Sounds)
    {
        var samples = Sounds.Make(s.Name);
        Audio.WriteWav(Path.Combine(assets, s.File), samples, s.SampleRate);
        double secs = samples.Length / (double)s.SampleRate;
        // Full scale is a sample value of 1, so a peak of 0.5 prints as -6.0 dBFS. Max throws on
        // an empty array.
        double peak = samples.Max(v => Math.Abs(v));
        Console.WriteLine($"{s.Name,-16} {secs,6:0.000} s  peak {20 * Math.Log10(peak):0.0} dBFS");
        if (secs < s.MinSeconds || secs > s.MaxSeconds) { Console.Error.WriteLine($"{s.Name}: {secs:0.00} s outside {s.MinSeconds}..{s.MaxSeconds}"); failures++; }
    }
}

File.WriteAllText(Path.Combine(assets, "LICENSES.md"), Licences.Text);
Console.WriteLine(failures == 0 ? "baked " + assets : $"baked with {failures} problem(s)");
return failures == 0 ? 0 : 1;

void Paint(SKCanvas c, PictureEntry e)
{
    switch (e.Group)
    {
        case ArtGroup.Fruit:
            // The number starts at the seventh character of the name, here and for glyphs, so a
            // prefix of another length breaks the parse.
            Fruits.Draw(c, int.Parse(e.Name[6..]), e.Width);
            break;
        case ArtGroup.Glyph:
            glyphs.DrawGlyph(c, e.Name.StartsWith("font1") ? Glyphs.Font1 : Glyphs.Font2, int.Parse(e.Name[6..]), e.Width, e.Height);
            break;
        case ArtGroup.Digit:
            // The last character is the digit itself: '7' - '0' gives 7.
            glyphs.DrawDigit(c, e.Name.StartsWith("britannic"), e.Name[^1] - '0', e.Width, e.Height);
            break;
        default:
            if (!ui.Has(e.Name)) throw new InvalidOperationException("no painter for picture " + e.Name);
            ui.Draw(e.Name, c, e.Width, e.Height);
            break;
    }
}

static string? FindRoot(string start)
{
    for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "OrchardLink.slnx"))) return d.FullName;
    return null;
}

// Prints the closest fruit pairs by mean colour, by colour as a deuteranope sees it, and by silhouette, to steer the drawing.
static void FruitReport(Dictionary<string, SKBitmap> bitmaps)
{
    var stats = Enumerable.Range(1, 25).Select(k => FruitStats.Of(bitmaps[ArtCatalog.FruitName(k)])).ToArray();
    var pairs = new List<(double col, double deut, double shape, int a, int b)>();
    // Takes each unordered pair once, 25 * 24 / 2 = 300 pairs, and stores numbers from 1 because
    // fruit kinds start there.
    for (int a = 0; a < 25; a++)
        for (int b = a + 1; b < 25; b++)
            pairs.Add((stats[a].ColourDistance(stats[b]), stats[a].DeutanDistance(stats[b]), stats[a].MaskDistance(stats[b]), a + 1, b + 1));
    string N(int k) => ArtCatalog.FruitKinds[k - 1];
    Console.WriteLine("means: " + string.Join(" ", stats.Select((s, i) => $"{N(i + 1)}({s.R:0},{s.G:0},{s.B:0})")));
    Console.WriteLine("closest colours:     " + string.Join("; ", pairs.OrderBy(p => p.col).Take(5).Select(p => $"{N(p.a)}/{N(p.b)} {p.col:0}")));
    Console.WriteLine("closest deutan:      " + string.Join("; ", pairs.OrderBy(p => p.deut).Take(5).Select(p => $"{N(p.a)}/{N(p.b)} {p.deut:0}")));
    Console.WriteLine("closest silhouettes: " + string.Join("; ", pairs.OrderBy(p => p.shape).Take(5).Select(p => $"{N(p.a)}/{N(p.b)} {p.shape:0.000}")));
}

internal sealed record FruitStats(double R, double G, double B, bool[] Mask)
{
    public static FruitStats Of(SKBitmap bmp)
    {
        double r = 0, g = 0, b = 0, wsum = 0;
        var mask = new bool[bmp.Width * bmp.Height];
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y); // unpremultiplied
                // Only nearly opaque pixels enter the mean, so soft edges and shadows do not tint
                // it. With no such pixel the means become 0 / 0, which is NaN. The silhouette
                // below uses the looser limit of 128.
                if (c.Alpha >= 250) { r += c.Red; g += c.Green; b += c.Blue; wsum++; }
                mask[y * bmp.Width + x] = c.Alpha >= 128;
            }
        return new FruitStats(r / wsum, g / wsum, b / wsum, mask);
    }

    public double ColourDistance(FruitStats o) => Math.Sqrt(Math.Pow(R - o.R, 2) + Math.Pow(G - o.G, 2) + Math.Pow(B - o.B, 2));

    // Deuteranopia by the usual 3 x 3 projection on linear-ish RGB (good enough to compare pairs).
    public double DeutanDistance(FruitStats o)
    {
        (double, double, double) D(FruitStats s) => (0.625 * s.R + 0.375 * s.G, 0.7 * s.R + 0.3 * s.G, 0.3 * s.G + 0.7 * s.B);
        // Pure red and pure green are about 361 apart in plain RGB but about 143 after this
        // projection, so pairs that differ mainly in red against green move up the list.
        var (a1, a2, a3) = D(this); var (b1, b2, b3) = D(o);
        return Math.Sqrt(Math.Pow(a1 - b1, 2) + Math.Pow(a2 - b2, 2) + Math.Pow(a3 - b3, 2));
    }

    public double MaskDistance(FruitStats o)
    {
        int inter = 0, union = 0;
        for (int i = 0; i < Mask.Length; i++) { if (Mask[i] && o.Mask[i]) inter++; if (Mask[i] || o.Mask[i]) union++; }
        // One minus shared area over joint area: 60 shared pixels out of 100 covered by either
        // give 0.4, and equal shapes give 0. Both masks must come from bitmaps of the same size,
        // because they are compared index by index.
        return 1 - inter / (double)union;
    }
}
