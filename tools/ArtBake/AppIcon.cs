using SkiaSharp;
using static OrchardLink.ArtBake.Paint;

namespace OrchardLink.ArtBake;

/// <summary>
/// The game's own icon for the desktop (menus, docks, software centres): two matching apples on a green plate,
/// joined by the two-turn link line of the game. Drawn at each size from a 128-unit design, so small sizes stay sharp.
/// </summary>
internal static class AppIcon
{
    /// <summary>The hicolor theme's usual sizes; 256 is also the AppStream catalogue's largest.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes DIR/hicolor/NxN/apps/orchard-link.png for every size.</summary>
    public static void Write(string dir)
    {
        foreach (var size in Sizes)
        {
            var folder = Path.Combine(dir, "hicolor", size + "x" + size, "apps");
            Directory.CreateDirectory(folder);
            using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                c.Scale(size / 128f);
                Draw(c, size);
            }
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            using var fs = File.Create(Path.Combine(folder, "orchard-link.png"));
            data.SaveTo(fs);
            Console.WriteLine($"app icon {size}x{size} {data.Size} bytes");
        }
    }

    private static void Draw(SKCanvas c, int size)
    {
        // Thin outlines vanish below 32 px; thicker ones there keep the shapes apart.
        float outline = size <= 24 ? 6f : size <= 48 ? 4.5f : 3.5f;
        GlossyPlate(c, new SKRect(4, 4, 124, 124), 26, Hex("#3FA34D"), outline);

        // The link: up from the lower apple, across, and down to the upper one's side (two turns).
        using (var glow = Stroke(SKColors.White.A(0.55f), size <= 24 ? 13f : 10f))
        using (var line = Stroke(Hex("#FFE14D"), size <= 24 ? 7f : 5f))
        using (var path = new SKPath())
        {
            path.MoveTo(38, 92);
            path.LineTo(38, 30);
            path.LineTo(90, 30);
            path.LineTo(90, 58);
            glow.StrokeJoin = SKStrokeJoin.Round;
            line.StrokeJoin = SKStrokeJoin.Round;
            glow.StrokeCap = SKStrokeCap.Round;
            line.StrokeCap = SKStrokeCap.Round;
            c.DrawPath(path, glow);
            c.DrawPath(path, line);
        }
        Fruit(c, 1, size <= 24 ? 52 : 46, 90, 70);
        Fruit(c, 1, size <= 24 ? 52 : 46, 38, 96);
    }

    // A fruit centred on (x, y) at the given size in design units.
    private static void Fruit(SKCanvas c, int kind, float size, float x, float y)
    {
        c.Save();
        c.Translate(x - size / 2, y - size / 2);
        Fruits.Draw(c, kind, (int)size);
        c.Restore();
    }
}
