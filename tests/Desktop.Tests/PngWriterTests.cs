/*
 * Checks the PNG writer by decoding its output with a separate library and by looking at what it
 * leaves on disk. The first test writes to a memory stream and compares pixels; the second writes
 * to a path whose folders do not exist yet.
 */
using StbImageSharp;

namespace OrchardLink.Desktop.Tests;

public class PngWriterTests
{
    [Fact]
    public void An_independent_decoder_reads_back_every_pixel()
    {
        // Non-square and odd-sized, so a swapped width/height or a wrong row stride shows.
        const int w = 7, h = 3;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // Each channel has its own step, so swapped channels show. The casts wrap past 255:
            // for i = 7 blue is 259, stored as 3.
            rgba[i * 4] = (byte)(i * 11);
            rgba[i * 4 + 1] = (byte)(255 - i * 5);
            rgba[i * 4 + 2] = (byte)(i * 37);
            rgba[i * 4 + 3] = (byte)(i * 3); // ignored: screenshots are opaque
        }
        var ms = new MemoryStream();
        PngWriter.Write(ms, w, h, rgba);

        var img = ImageResult.FromMemory(ms.ToArray(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(w, img.Width);
        Assert.Equal(h, img.Height);
        for (int i = 0; i < w * h; i++)
        {
            Assert.Equal(rgba[i * 4], img.Data[i * 4]);
            Assert.Equal(rgba[i * 4 + 1], img.Data[i * 4 + 1]);
            Assert.Equal(rgba[i * 4 + 2], img.Data[i * 4 + 2]);
            Assert.Equal(255, img.Data[i * 4 + 3]);
        }
    }

    [Fact]
    public void Writing_to_a_missing_folder_creates_it_and_leaves_no_temp_file()
    {
        // Two levels are missing here, the unique folder and "sub", so the writer has to create
        // both.
        string dir = Path.Combine(Path.GetTempPath(), "orchard-png-" + Guid.NewGuid().ToString("N"), "sub");
        string file = Path.Combine(dir, "shot.png");
        try
        {
            PngWriter.Write(file, 1, 1, [1, 2, 3, 4]);
            Assert.True(File.Exists(file));
            // Comparing the whole listing also catches a temporary file left beside the picture.
            Assert.Equal(["shot.png"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }
}
