/*
 * Tests PngDecoder with pictures built here and with the game's own art. PngFixture turns known
 * pixels into PNG bytes: Encode packs each row with Row, filters it against the raw row above,
 * compresses the rows of the passes as one stream and frames the result through Chunk, which adds
 * the checksum from Crc. The tests decode those bytes and compare them with the pixels that went
 * in. The refusal tests damage, cut or leave out a piece of such a file and look for the matching
 * reason. The last test goes through Texture.DecodeOutside, which also limits the byte length.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace OrchardLink.Stage.Tests;

/// <summary>
/// A small PNG writer for the decoder's tests, written from the file format and not from the decoder: it packs
/// samples, applies one row filter, interlaces with Adam7 when asked, and frames the chunks.
/// </summary>
internal static class PngFixture
{
    /// <summary>A picture of w x h whose every pixel differs from its neighbours.</summary>
    public static byte[] Rgba(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Four bytes a pixel, row by row from the top. The casts keep the low eight bits,
                // so the values wrap: with w = 11, pixel (2, 3) starts at byte 140 and holds 107,
                // 166, 96, 228.
                var i = (y * w + x) * 4;
                px[i] = (byte)(x * 37 + y * 11);
                px[i + 1] = (byte)(y * 53 + 7);
                px[i + 2] = (byte)(x * y + 90);
                px[i + 3] = (byte)(255 - x * 9 - y * 3);
            }
        return px;
    }

    /// <summary>One row of a pass as raw samples of the colour type (16-bit samples repeat the byte).</summary>
    private static byte[] Row(Func<int, byte[]> pixel, int count, int depth, int channels)
    {
        // Rows end on a whole byte, so the bit count is rounded up: 11 samples of 2 bits are 22
        // bits and take 3 bytes, the last two bits staying zero.
        var bits = count * channels * depth;
        var row = new byte[(bits + 7) / 8];
        var bit = 0;
        for (var x = 0; x < count; x++)
            foreach (var sample in pixel(x))
            {
                // A repeated byte v makes the 16-bit sample v * 257, which comes back as v whether
                // a reader keeps the high byte or scales by the range. Below 8 bits the samples
                // fill each byte from its high end: the 2-bit samples 0, 1, 2, 3 shift by 6, 4, 2,
                // 0 and give 0x1B. A sample must fit its depth, or it would spill into its
                // neighbour's bits.
                if (depth == 16)
                {
                    row[bit / 8] = sample;
                    row[bit / 8 + 1] = sample;
                }
                else if (depth == 8) row[bit / 8] = sample;
                else row[bit / 8] |= (byte)(sample << (8 - depth - bit % 8));
                bit += depth;
            }
        return row;
    }

    /// <summary>
    /// Replaces each byte by its difference from a prediction. Both rows must be unfiltered, since
    /// a decoder predicts from bytes it has already restored; bpp is the distance in bytes to the
    /// same channel of the pixel on the left.
    /// </summary>
    private static byte[] Filter(byte filter, byte[] row, byte[] prior, int bpp)
    {
        var o = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            // a is the byte to the left, b the one above and c the one above left; those left of
            // the row's start count as zero.
            int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
            // Distances for the Paeth filter, which picks the neighbour nearest to a + b - c. With
            // a = 10, b = 20, c = 10 the estimate is 20, the distances are 10, 0, 10, and b is
            // taken. Ties go to a, then b, then c; another order would restore wrong bytes.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            // The average is taken on ints, so 200 and 100 give 150 with no wrap at 256. A number
            // above 3 lands in the Paeth arm, which lets a test write filter 9 with well-formed
            // row data behind it.
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
            };
            // The difference wraps modulo 256: 5 with a prediction of 20 is stored as 241, and 241
            // + 20 wraps back to 5.
            o[i] = (byte)(row[i] - predictor);
        }
        return o;
    }

    /// <summary>
    /// Encodes samples given per pixel (<paramref name="pixel"/>(x, y) gives the channel samples at the depth).
    /// </summary>
    public static byte[] Encode(int w, int h, int colour, int depth, Func<int, int, byte[]> pixel, byte filter = 4,
        bool interlace = false, byte[]? palette = null, byte[]? trns = null)
    {
        // Samples per pixel for each colour type; a palette pixel (3) is a single index.
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Filters work on whole bytes, so depths below 8 use a distance of 1, where the division
        // alone would give 0. Four channels of 16 bits give 8.
        var bpp = Math.Max(1, channels * depth / 8);
        // Collects a filter byte and a filtered row for each row of each pass. The passes follow
        // one another in one stream with no mark between them, so their order and sizes must be
        // those the decoder derives from the header.
        var raw = new MemoryStream();
        (int X0, int Y0, int DX, int DY)[] passes = interlace
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Counts the columns x0, x0 + dx, ... that lie inside the picture, rounding up. For 11
            // x 9 the second interlace pass (start 4, step 8) has (11 - 4 + 7) / 8 = 1 column and
            // (9 + 7) / 8 = 2 rows.
            var pw = (w - x0 + dx - 1) / dx;
            var ph = (h - y0 + dy - 1) / dy;
            // A pass without pixels writes nothing, not even filter bytes. A picture 4 wide has no
            // column in the second pass: (4 - 4 + 7) / 8 = 0.
            if (pw <= 0 || ph <= 0) continue;
            // Starts afresh in each pass, because the first row of a pass is predicted from zeros
            // and not from the last row of the pass before, whose length may differ.
            byte[]? prior = null;
            for (var py = 0; py < ph; py++)
            {
                var y = y0 + py * dy;
                var row = Row(px => pixel(x0 + px * dx, y), pw, depth, channels);
                prior ??= new byte[row.Length];
                raw.WriteByte(filter);
                raw.Write(Filter(filter, row, prior, bpp));
                // Keeps the raw row, not the filtered one, as the basis for the next prediction.
                prior = row;
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so it has to happen before
        // z is read below.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take the first eight bytes, high byte first. Bytes 10 and 11 stay zero,
        // the only compression and filter methods the format defines.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colour;
        ihdr[12] = (byte)(interlace ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        // The format wants the palette before the transparency table, and both before the image
        // data.
        if (palette != null) Chunk(png, "PLTE", palette);
        if (trns != null) Chunk(png, "tRNS", trns);
        // Two image data chunks, as encoders commonly split them.
        var data = z.ToArray();
        // The cut falls at an arbitrary byte of the compressed stream, so a decoder has to join
        // the chunks before it can inflate them.
        var half = data.Length / 2;
        Chunk(png, "IDAT", data[..half]);
        Chunk(png, "IDAT", data[half..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone while the checksum
    /// covers type and data, so an empty IEND is 12 bytes with length 0. The type must be four
    /// ASCII letters.
    /// </summary>
    public static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the low end: it starts with all bits set
    /// and is inverted at the end. For the four bytes of "IEND" it gives 0xAE426082.
    /// </summary>
    public static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            c ^= d;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A valid signature and header claiming w x h, followed by nothing else.</summary>
    public static byte[] HeaderOnly(int w, int h)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits a sample, colour type 6: RGBA, which sets how much image data a test that
        // appends chunks would need.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        return png.ToArray();
    }
}

public class PngDecoderTests
{
    private const int W = 11, H = 9; // odd sizes, so every interlace pass and partial byte is exercised

    /// <summary>
    /// Allows up to 1024 pixels a side. The result is still null when decoding fails, despite the
    /// non-null return type, so callers check it first and show why.
    /// </summary>
    private static byte[] Decode(byte[] png, out int w, out int h, out string why) =>
        PngDecoder.Decode(png, 1024, 1024, out w, out h, out why)!;

    /// <summary>
    /// Gives 19 cases: ten for the five filters on two formats, four without interlacing and five
    /// with it. Each remaining format is tied to one filter, which keeps the list short while the
    /// 16-bit and grey layouts still meet a filter with neighbours.
    /// </summary>
    public static TheoryData<string, int, int, byte, bool> Formats()
    {
        var d = new TheoryData<string, int, int, byte, bool>();
        foreach (var filter in new byte[] { 0, 1, 2, 3, 4 })
        {
            d.Add("rgba8", 6, 8, filter, false);
            d.Add("rgb8", 2, 8, filter, false);
        }
        foreach (var interlace in new[] { false, true })
        {
            d.Add("rgba16", 6, 16, 4, interlace);
            if (interlace) d.Add("rgba8", 6, 8, 4, interlace); // not interlaced: in the filter rows above
            d.Add("grey-alpha8", 4, 8, 1, interlace);
            d.Add("grey8", 0, 8, 3, interlace);
            d.Add("grey16", 0, 16, 2, interlace);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Colour_types_depths_filters_and_interlacing_decode_to_the_same_pixels(string what, int colour, int depth,
        byte filter, bool interlace)
    {
        var truth = PngFixture.Rgba(W, H);
        // Supplies only the channels the colour type can store; the grey types take the red byte
        // as their grey.
        byte[] Px(int x, int y)
        {
            var i = (y * W + x) * 4;
            return colour switch
            {
                6 => [truth[i], truth[i + 1], truth[i + 2], truth[i + 3]],
                2 => [truth[i], truth[i + 1], truth[i + 2]],
                4 => [truth[i], truth[i + 3]],
                _ => [truth[i]],
            };
        }
        var png = PngFixture.Encode(W, H, colour, depth, Px, filter, interlace);

        var rgba = Decode(png, out var w, out var h, out var why);

        Assert.True(rgba != null, what + ": " + why);
        Assert.Equal((W, H), (w, h));
        for (var i = 0; i < W * H; i++)
        {
            // What the format cannot store is filled in: grey goes to all three colours and
            // missing alpha becomes 255. Pixel (1, 0) is 37, 7, 90, 246, so it must read 37, 7,
            // 90, 255 from RGB, 37, 37, 37, 246 from grey with alpha and 37, 37, 37, 255 from
            // grey.
            var t = i * 4;
            byte[] expected = colour switch
            {
                6 => [truth[t], truth[t + 1], truth[t + 2], truth[t + 3]],
                2 => [truth[t], truth[t + 1], truth[t + 2], 255],
                4 => [truth[t], truth[t], truth[t], truth[t + 3]],
                _ => [truth[t], truth[t], truth[t], 255],
            };
            Assert.Equal(expected, rgba[t..(t + 4)]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void Palette_pictures_of_every_depth_read_their_colours_and_transparency(int depth)
    {
        var colours = 1 << depth;
        var palette = new byte[colours * 3];
        // Neighbouring entries differ in each byte, so a wrong index shows up; entry 1 is 90, 119,
        // 148.
        for (var i = 0; i < palette.Length; i++) palette[i] = (byte)(i * 29 + 3);
        var trns = new byte[] { 0, 128 }; // entry 0 clear, entry 1 half, the rest opaque
        // The remainder keeps the index inside the palette and within the depth. At depth 4 the
        // last pixel gives 34 % 16 = 2.
        int Index(int x, int y) => (x + y * 3) % colours;
        var png = PngFixture.Encode(W, H, 3, depth, (x, y) => [(byte)Index(x, y)], 1, false, palette, trns);

        var rgba = Decode(png, out _, out _, out var why);

        Assert.True(rgba != null, why);
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var k = Index(x, y);
                var t = (y * W + x) * 4;
                byte alpha = k == 0 ? (byte)0 : k == 1 ? (byte)128 : (byte)255;
                Assert.Equal(new[] { palette[k * 3], palette[k * 3 + 1], palette[k * 3 + 2], alpha }, rgba[t..(t + 4)]);
            }
    }

    [Fact]
    public void Low_depth_grey_scales_to_the_full_range_and_a_tRNS_grey_is_clear()
    {
        // 2-bit grey: 0, 1, 2, 3 read as 0, 85, 170, 255; sample 2 is the transparent one.
        var png = PngFixture.Encode(4, 1, 0, 2, (x, _) => [(byte)x], 0, false, null, [0, 2]);

        // The transparent grey is two bytes, high byte first, and is matched against the stored
        // sample 2, not the scaled 170. The pixel keeps its colour and only its alpha becomes 0.
        var rgba = Decode(png, out _, out _, out var why);

        Assert.True(rgba != null, why);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 85, 85, 85, 255, 170, 170, 170, 0, 255, 255, 255, 255 }, rgba);
    }

    [Fact]
    public void The_game_art_decodes_whole()
    {
        var folder = Services.DiskFiles.FindResourceFolder()!;
        var decoded = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            // The size comes from a second reader of the header, so the two must agree for each
            // picture.
            Assert.True(Textures.TryReadPngSize(bytes, out var w, out var h));
            var rgba = PngDecoder.Decode(bytes, 8192, 8192, out var dw, out var dh, out var why);
            Assert.True(rgba != null, file + ": " + why);
            Assert.Equal((w, h, w * h * 4), (dw, dh, rgba.Length));
            decoded++;
        }
        // Without this a folder holding no PNG would let the test pass having checked nothing.
        Assert.NotEqual(0, decoded);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a text the reason must contain; an empty text accepts
    /// whatever reason is given.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        var good = PngFixture.Encode(W, H, 6, 8, (x, y) => [1, 2, 3, 4]);
        // Works on a clone, because the intact bytes are cut for another row below.
        var badCrc = (byte[])good.Clone();
        // Signature and header chunk take 33 bytes and the next length 4, so offset 40 is the last
        // letter of the first IDAT type. The checksum covers the type too and no longer matches.
        badCrc[40] ^= 0xFF; // inside the image data
        var badFilter = PngFixture.Encode(W, H, 6, 8, (x, y) => [1, 2, 3, 4], filter: 9);
        var noImage = PngFixture.HeaderOnly(W, H).Concat(IendOnly()).ToArray();
        var garbage = new MemoryStream();
        garbage.Write(PngFixture.HeaderOnly(W, H));
        // Chunk gives these bytes a correct checksum, so the refusal has to come from inflating
        // them.
        PngFixture.Chunk(garbage, "IDAT", [1, 2, 3, 4, 5, 6, 7, 8]);
        PngFixture.Chunk(garbage, "IEND", []);
        var shortData = new MemoryStream();
        shortData.Write(PngFixture.HeaderOnly(W, H));
        var z = new MemoryStream();
        // A complete zlib stream that inflates to 10 bytes, where an 11 x 9 RGBA picture needs 9 *
        // (1 + 44) = 405.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(new byte[10]);
        PngFixture.Chunk(shortData, "IDAT", z.ToArray());
        PngFixture.Chunk(shortData, "IEND", []);
        // The oversized rows end right after the header, so a reason that names the size shows it
        // was judged before any image data was looked for. 1025 is the first width past the limit.
        return new TheoryData<string, byte[], string>
        {
            { "not a PNG", "GIF89a not a picture at all, just some bytes"u8.ToArray(), "not a PNG picture" },
            { "empty", [], "not a PNG picture" },
            { "a header claiming 60000 x 60000", PngFixture.HeaderOnly(60000, 60000), "60000x60000 is larger than 1024x1024" },
            { "16384 x 16384", PngFixture.HeaderOnly(16384, 16384), "larger than 1024x1024" },
            { "one pixel too wide", PngFixture.HeaderOnly(1025, 1), "larger than 1024x1024" },
            { "cut off after the header", good[..60], "" },
            { "a damaged checksum", badCrc, "checksum" },
            { "an unknown row filter", badFilter, "unknown row filter 9" },
            { "no image data", noImage, "cut short" },
            { "image data that does not inflate", garbage.ToArray(), "" },
            { "too little image data", shortData.ToArray(), "image data cut short" },
        };
    }

    private static byte[] IendOnly()
    {
        var s = new MemoryStream();
        PngFixture.Chunk(s, "IEND", []);
        return s.ToArray();
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_oversized_and_foreign_bytes_are_refused_with_a_reason(string what, byte[] bytes, string reason)
    {
        var rgba = PngDecoder.Decode(bytes, 1024, 1024, out var w, out var h, out var why);

        Assert.True(rgba == null, what);
        Assert.Equal((0, 0), (w, h));
        // Needed beside the next check, since every string contains the empty text some rows
        // expect.
        Assert.NotEqual("", why);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void A_picture_from_outside_over_2_MB_is_refused_before_decoding()
    {
        // A valid picture followed by zeros up to one byte over the limit, so the length is what
        // gets it refused.
        var big = new byte[Texture.MaxOutsideBytes + 1];
        PngFixture.Encode(W, H, 6, 8, (x, y) => [1, 2, 3, 4]).CopyTo(big, 0);

        Assert.Null(Texture.DecodeOutside("big", big, out var why));
        Assert.Contains("more than", why);
        // The same picture without the padding is accepted, which rules out its content as the
        // cause.
        var fine = Texture.DecodeOutside("fine", PngFixture.Encode(W, H, 6, 8, (x, y) => [1, 2, 3, 4]), out _);
        Assert.Equal((W, H, W * H * 4), (fine!.Width, fine.Height, fine.Pixels!.Length));
    }
}
