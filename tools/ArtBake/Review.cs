using OrchardLink.Game.Art;
using SkiaSharp;

namespace OrchardLink.ArtBake;

/// <summary>Developer review pictures (not assets): the fruit set on tiles at 2x, in grey, and as a deuteranope sees it.</summary>
internal static class Review
{
    public static void Write(string dir, Dictionary<string, SKBitmap> bitmaps)
    {
        Directory.CreateDirectory(dir);
        foreach (var mode in new[] { "colour", "grey", "deutan" })
        {
            int cell = 188;
            using var bmp = new SKBitmap(cell * 5, cell * 5);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColor.Parse("#7AC84A"));
                using var tile = SKImage.FromBitmap(bitmaps["tile_face"]);
                for (int k = 1; k <= 25; k++)
                {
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
                        if (mode == "grey") { byte g = (byte)(0.299 * p.Red + 0.587 * p.Green + 0.114 * p.Blue); bmp.SetPixel(x, y, new SKColor(g, g, g)); }
                        else
                        {
                            double r = 0.625 * p.Red + 0.375 * p.Green, gg = 0.7 * p.Red + 0.3 * p.Green, b = 0.3 * p.Green + 0.7 * p.Blue;
                            bmp.SetPixel(x, y, new SKColor((byte)r, (byte)gg, (byte)b));
                        }
                    }
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            using var fs = File.Create(Path.Combine(dir, $"fruits-{mode}.png"));
            data.SaveTo(fs);
        }
    }
}
