namespace OrchardLink.Desktop;

/// <summary>
/// Smaller copies of a picture for the GPU to sample when it is drawn shrunk (art is made at twice the size a
/// normal window shows it), so outlines stay smooth instead of sparkling. Works on premultiplied RGBA, where a
/// plain average is the right filter.
/// </summary>
public static class MipChain
{
    /// <summary>A decoded picture, premultiplied, as mip levels from the largest kept down to 1 x 1.</summary>
    /// <param name="Opaque">every pixel fully opaque (a page's background, say: drawn without blending)</param>
    /// <param name="Content">where the full-size picture's visible pixels lie</param>
    public sealed record Levels(int Width, int Height, List<byte[]> Data, bool Opaque = false, OrchardLink.Stage.PictureContent? Content = null);

    /// <summary>
    /// Decodes PNG (or other) bytes to premultiplied RGBA and builds the chain, leaving out the
    /// <paramref name="skip"/> largest levels (never the last). Safe on any thread.
    /// </summary>
    public static Levels Decode(byte[] encoded, int skip)
    {
        var img = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return FromStraight(img.Data, img.Width, img.Height, skip);
    }

    /// <summary>As <see cref="Decode"/> for straight RGBA pixels already decoded (premultiplied in place).</summary>
    public static Levels FromStraight(byte[] rgba, int width, int height, int skip)
    {
        byte[] level = rgba;
        var content = OrchardLink.Stage.PictureContent.Measure(rgba, width, height);
        bool opaque = Premultiply(level);
        int w = width, h = height;
        for (int i = 0; i < skip && (w > 1 || h > 1); i++) level = Halve(level, w, h, out w, out h);
        var data = new List<byte[]> { level };
        int top = w, topH = h;
        while (w > 1 || h > 1)
        {
            level = Halve(level, w, h, out w, out h);
            data.Add(level);
        }
        return new Levels(top, topH, data, opaque, content);
    }

    /// <summary>Straight RGBA to premultiplied, in place (rounded as the GPU would); true when every pixel is opaque.</summary>
    public static bool Premultiply(byte[] rgba)
    {
        bool opaque = true;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            opaque = false;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
        return opaque;
    }

    /// <summary>Number of levels the GPU expects for a full chain down to 1 x 1.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    /// <summary>The next level: each side halved (rounded down, at least 1), each pixel the mean of up to 2 x 2.</summary>
    public static byte[] Halve(byte[] src, int width, int height, out int newWidth, out int newHeight)
    {
        int w = Math.Max(1, width >> 1), h = Math.Max(1, height >> 1);
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(y * 2, height - 1), y1 = Math.Min(y * 2 + 1, height - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(x * 2, width - 1), x1 = Math.Min(x * 2 + 1, width - 1);
                int a = (y0 * width + x0) * 4, b = (y0 * width + x1) * 4, c = (y1 * width + x0) * 4, d = (y1 * width + x1) * 4;
                int o = (y * w + x) * 4;
                for (int k = 0; k < 4; k++)
                    dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
        newWidth = w;
        newHeight = h;
        return dst;
    }
}
