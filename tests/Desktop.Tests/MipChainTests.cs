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
