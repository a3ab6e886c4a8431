/*
 * Lays out the catalogue's pictures group by group and writes them as one PNG, each shown twice,
 * on a light and on a dark box, with its name and size below. Write works in two passes: the first
 * only collects heading and cell positions, because the canvas needs its final height before
 * anything can be drawn, and the second draws from those lists. The bitmaps dictionary must hold
 * an entry for every catalogue name.
 */
using OrchardLink.Game.Art;
using SkiaSharp;

namespace OrchardLink.ArtBake;

/// <summary>One review sheet: every picture with its name, on a light and on a dark backdrop, grouped by use.</summary>
internal static class ContactSheet
{
    private static readonly SKColor Light = SKColor.Parse("#FBF0D2");
    private static readonly SKColor Dark = SKColor.Parse("#3E6A2A");

    public static void Write(string path, Dictionary<string, SKBitmap> bitmaps)
    {
        const int width = 2000, pad = 10;
        using var face = Paint.LoadFace("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        using var font = new SKFont(face, 13);
        using var head = new SKFont(face, 22);
        using var text = Paint.Fill(SKColor.Parse("#3A2410"));

        // Lay out first to know the height.
        var cells = new List<(PictureEntry e, SKRect r)>();
        var heads = new List<(string, float)>();
        float y = pad;
        foreach (var group in ArtCatalog.Pictures.GroupBy(p => p.Group))
        {
            heads.Add((group.Key.ToString(), y + 24));
            y += 34;
            int cell = group.Key switch { ArtGroup.Glyph or ArtGroup.Digit => 70, ArtGroup.Fruit or ArtGroup.Tile => 110, _ => 190 };
            float x = pad;
            float rowH = 0;
            foreach (var e in group)
            {
                float s = Math.Min(1f, Math.Min(cell / (float)e.Width, cell / (float)e.Height));
                // Two boxes of at least 84 each plus 12 for gaps, and 24 under the picture height
                // for the label. A 300 x 150 picture in a 190 cell gets s = 0.633 and a cell of
                // 392 x 119.
                float w = Math.Max(e.Width * s, 84) * 2 + 12, h = e.Height * s + 24;
                if (x + w > width - pad) { x = pad; y += rowH + 8; rowH = 0; }
                cells.Add((e, new SKRect(x, y, x + w, y + h)));
                x += w + 8; rowH = Math.Max(rowH, h);
            }
            y += rowH + 16;
        }
        using var bmp = new SKBitmap((int)width, (int)(y + pad));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColor.Parse("#E9E2D6"));
        foreach (var (t, hy) in heads) c.DrawText(t, pad, hy, SKTextAlign.Left, head, text);
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var (e, r) in cells)
        {
            float half = (r.Width - 12) / 2;
            // Arrives at the layout's scale again: the cell height less 24 is the scaled picture
            // height, and half is never narrower than the scaled width.
            float s = Math.Min(1f, Math.Min((half) / e.Width, (r.Height - 24) / e.Height));
            for (int k = 0; k < 2; k++)
            {
                var box = new SKRect(r.Left + k * (half + 4), r.Top, r.Left + k * (half + 4) + half, r.Bottom - 20);
                using (var bg = Paint.Fill(k == 0 ? Light : Dark)) c.DrawRect(box, bg);
                var dst = SKRect.Create(box.MidX - e.Width * s / 2, box.MidY - e.Height * s / 2, e.Width * s, e.Height * s);
                using var img = SKImage.FromBitmap(bitmaps[e.Name]);
                c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            }
            c.DrawText($"{e.Name} {e.Width}x{e.Height}", r.Left, r.Bottom - 5, SKTextAlign.Left, font, text);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }
}
