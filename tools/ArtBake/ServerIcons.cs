using SkiaSharp;
using static OrchardLink.ArtBake.Paint;

namespace OrchardLink.ArtBake;

/// <summary>
/// The two sample promotion icons the sync server ships: app icons in the game's look (a glossy plate with an
/// outlined fruit on it), small enough for the pop-up and the floating icon.
/// </summary>
internal static class ServerIcons
{
    public const int Size = 128;

    // name, plate colour, fruit kinds (drawn front to back), with a star badge or not
    private static readonly (string Name, string Plate, int[] Fruits, bool Star)[] Icons =
    [
        ("orchard_pick", "#3FA34D", [1, 7], false),
        ("berry_dash", "#7A4FC9", [6, 14], true),
    ];

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, plate, fruits, star) in Icons)
        {
            using var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                GlossyPlate(c, new SKRect(4, 4, Size - 4, Size - 4), 26, Hex(plate), 3.5f);
                // The second fruit sits behind and to the right of the first.
                Fruit(c, fruits[1], 48, 40, 12);
                Fruit(c, fruits[0], 58, 12, 34);
                if (star) GoldStar(c, Size - 30, 30, 17, true, 2.5f);
            }
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            using var fs = File.Create(Path.Combine(dir, name + ".png"));
            data.SaveTo(fs);
            Console.WriteLine("server icon " + name + ".png " + data.Size + " bytes");
        }
    }

    private static void Fruit(SKCanvas c, int kind, int size, float x, float y)
    {
        c.Save();
        c.Translate(x, y);
        Fruits.Draw(c, kind, size + 24);
        c.Restore();
    }
}
