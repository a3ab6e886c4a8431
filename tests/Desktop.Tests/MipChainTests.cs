namespace OrchardLink.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(94, 94, 7)]   // 94 47 23 11 5 2 1
    [InlineData(200, 80, 8)]  // the longer side decides
    [InlineData(1, 1, 1)]
    public void A_full_chain_reaches_one_pixel(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        var data = new byte[w * h * 4];
        for (int i = 1; i < levels; i++)
            data = MipChain.Halve(data, w, h, out w, out h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(4, data.Length);
    }

    [Fact]
    public void Each_pixel_is_the_mean_of_its_block_and_odd_edges_stay_inside()
    {
        // 3 x 2, premultiplied: a white and a transparent column, then an opaque red column.
        byte[] src =
        [
            255, 255, 255, 255, 0, 0, 0, 0, 200, 0, 0, 255,
            255, 255, 255, 255, 0, 0, 0, 0, 200, 0, 0, 255,
        ];
        var dst = MipChain.Halve(src, 3, 2, out int w, out int h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, dst); // half-covered white, not darkened or tinted red
    }
}

public class PictureLevelTests
{
    [Theory]
    [InlineData(1600, 0)] // the art's own size
    [InlineData(1200, 0)] // drawn a little smaller: the full picture is still needed
    [InlineData(800, 1)]  // a normal window: half the art, exactly the first smaller level
    [InlineData(799, 1)]
    [InlineData(400, 2)]
    [InlineData(3200, 0)] // larger than the art: nothing to leave out
    public void The_largest_level_kept_is_the_smallest_not_smaller_than_drawn(int viewportHeight, int skipped) =>
        Assert.Equal(skipped, StageRenderer.LevelsToSkip(viewportHeight, 8f)); // 8 world units = 1600 art pixels

    [Fact]
    public void A_decoded_picture_is_premultiplied_and_starts_at_the_level_asked_for()
    {
        // 4 x 2: left half opaque red, right half white at alpha 51 (a fifth).
        var straight = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                if (x < 2) (straight[i], straight[i + 3]) = (255, 255);
                else (straight[i], straight[i + 1], straight[i + 2], straight[i + 3]) = (255, 255, 255, 51);
            }
        string png = Path.Combine(Path.GetTempPath(), "mip-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            PngWriter.Write(png, 4, 2, straight, opaque: false);
            byte[] bytes = File.ReadAllBytes(png);

            var full = MipChain.Decode(bytes, 0);
            Assert.Equal((4, 2, 3), (full.Width, full.Height, full.Data.Count)); // 4x2, 2x1, 1x1
            Assert.Equal(new byte[] { 51, 51, 51, 51 }, full.Data[0][12..16]); // white at a fifth, premultiplied

            var half = MipChain.Decode(bytes, 1);
            Assert.Equal((2, 1, 2), (half.Width, half.Height, half.Data.Count));
            Assert.Equal(full.Data[1], half.Data[0]);
            Assert.Equal(new byte[] { 255, 0, 0, 255, 51, 51, 51, 51 }, half.Data[0]);
        }
        finally
        {
            File.Delete(png);
        }
    }
}
