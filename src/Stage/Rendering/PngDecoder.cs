/*
 * Turns the bytes of a PNG into straight RGBA, top row first, or gives null and a reason. Decode
 * first walks the chunks, checking checksums and gathering the format, palette, transparency and
 * joined image data. It then works out from the size and format how many bytes the rows must take
 * and inflates that many. Last, it goes through the passes row by row: Unfilter restores the
 * bytes, then WritePixel converts each pixel and puts it in place. Calls share just the lookup
 * tables, which are filled once and then read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace OrchardLink.Stage;

/// <summary>
/// A complete PNG decoder for pictures from outside (downloads and their cache files): every chunk's checksum,
/// the header's size against the caller's limits before anything is inflated, the image data inflated with its
/// exact expected length, every row's filter. The result is straight (not premultiplied) RGBA, so the host only
/// uploads it. Bit depths 1 to 16, grey, RGB, palette, with alpha or tRNS transparency, interlaced or not.
/// </summary>
public static class PngDecoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Decodes <paramref name="png"/>; null, with <paramref name="why"/> saying what is wrong, when it is not a
    /// whole, sound PNG or is wider or taller than the limits.
    /// </summary>
    public static byte[]? Decode(ReadOnlySpan<byte> png, int maxWidth, int maxHeight, out int width, out int height, out string why)
    {
        // The size stays 0 on every failing return; the real values are set just before the
        // picture is returned.
        width = height = 0;
        if (!Textures.TryReadPngSize(png, out var w, out var h))
        {
            why = "not a PNG picture";
            return null;
        }
        if (w > maxWidth || h > maxHeight)
        {
            why = $"{w}x{h} is larger than {maxWidth}x{maxHeight}";
            return null;
        }

        // Depth 0 doubles as "no IHDR seen yet", since ValidDepth accepts no such depth.
        int depth = 0, colour = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? trns = null;
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature.
        var pos = 8;
        var sawEnd = false;
        while (!sawEnd)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of 4 bytes each, with
            // no data.
            if (pos + 12 > png.Length)
            {
                why = "cut short";
                return null;
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(pos, 4));
            // The check above keeps the subtraction from going negative, so the unsigned compare
            // holds even for lengths beyond int range, and the int casts below cannot overflow.
            // With 100 bytes and pos 33, at most 55 data bytes fit.
            if (length > (uint)(png.Length - pos - 12))
            {
                why = "a chunk runs past the end";
                return null;
            }
            // The checksum covers the type and the data but not the length field, so both are
            // sliced together.
            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(pos + 8 + (int)length, 4));
            if (Crc(typeAndData) != crc)
            {
                why = "a chunk's checksum is wrong";
                return null;
            }
            var type = typeAndData[..4];
            var data = typeAndData[4..];
            if (type.SequenceEqual("IHDR"u8))
            {
                if (data.Length != 13)
                {
                    why = "bad header";
                    return null;
                }
                // Bytes 0 to 7 hold width and height, which were already read into w and h.
                depth = data[8];
                colour = data[9];
                interlace = data[12];
                if (data[10] != 0 || data[11] != 0 || interlace > 1 || !ValidDepth(colour, depth))
                {
                    why = $"unsupported format (colour type {colour}, depth {depth})";
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) sawEnd = true;
            // Chunks of other types also get here, so they are skipped once their checksum has
            // matched.
            pos += 12 + (int)length;
        }
        if (depth == 0)
        {
            why = "no header";
            return null;
        }
        if (colour == 3 && (palette == null || palette.Length % 3 != 0 || palette.Length == 0))
        {
            why = "palette picture without a palette";
            return null;
        }

        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * depth;
        var passes = interlace == 1 ? Adam7 : NoInterlace;
        // Each row takes one filter byte plus its pixels rounded up to whole bytes: 10 pixels of 1
        // bit need 1 + 2 = 3. Empty passes must be left out, or their rows would still count a
        // filter byte each.
        long expected = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(p, w, h);
            if (pw > 0 && ph > 0) expected += ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        }
        var raw = new byte[expected];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is full
            // or the stream ends. Output beyond the expected length is not read.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n <= 0) break;
                read += n;
            }
            if (read < raw.Length)
            {
                why = "image data cut short";
                return null;
            }
        }
        catch (InvalidDataException)
        {
            why = "image data corrupt";
            return null;
        }

        var rgba = new byte[(long)w * h * 4];
        // Distance in bytes to the matching byte of the pixel on the left, as filters work on
        // bytes. Packed formats use 1: 4 bits per pixel gives 4 / 8 = 0, raised to 1.
        var bpp = Math.Max(1, bitsPerPixel / 8);
        var offset = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(p, w, h);
            if (pw == 0 || ph == 0) continue;
            var stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
            // Fresh for each pass, because a pass's first row is filtered against a row of zeros.
            // The two buffers swap after each row, so the restored row becomes the next one's
            // prior.
            var prior = new byte[stride];
            var row = new byte[stride];
            for (var y = 0; y < ph; y++)
            {
                var filter = raw[offset];
                Array.Copy(raw, offset + 1, row, 0, stride);
                offset += 1 + stride;
                if (!Unfilter(filter, row, prior, bpp))
                {
                    why = $"unknown row filter {filter}";
                    return null;
                }
                for (var x = 0; x < pw; x++)
                {
                    var dx = p.X0 + x * p.DX;
                    var dy = p.Y0 + y * p.DY;
                    WritePixel(rgba, ((long)dy * w + dx) * 4, row, x, colour, depth, palette, trns);
                }
                (prior, row) = (row, prior);
            }
        }
        width = w;
        height = h;
        why = "";
        return rgba;
    }

    /// <summary>
    /// The pixels a pass covers: the first at (X0, Y0), then every DX across and DY down.
    /// </summary>
    private readonly record struct Pass(int X0, int Y0, int DX, int DY);

    private static readonly Pass[] NoInterlace = [new(0, 0, 1, 1)];

    /// <summary>
    /// The order matters: the passes' rows follow one another in the inflated data in this
    /// sequence.
    /// </summary>
    private static readonly Pass[] Adam7 =
    [
        new(0, 0, 8, 8), new(4, 0, 8, 8), new(0, 4, 4, 8), new(2, 0, 4, 4), new(0, 2, 2, 4), new(1, 0, 2, 2), new(0, 1, 1, 2),
    ];

    /// <summary>
    /// Rounds up, giving 0 when the picture ends before the pass's first pixel. For the pass
    /// starting at x = 4 with step 8, width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
    /// </summary>
    private static (int W, int H) PassSize(Pass p, int w, int h) =>
        ((w - p.X0 + p.DX - 1) / p.DX, (h - p.Y0 + p.DY - 1) / p.DY);

    private static bool ValidDepth(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores the row in place from left to right, so row[i - bpp] is already restored when it is
    /// read. Byte sums wrap at 256, as the filters require: 200 + 100 gives 44.
    /// </summary>
    private static bool Unfilter(byte filter, byte[] row, byte[] prior, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += prior[i];
                return true;
            case 3:
                // The two neighbours are summed as int, so 200 and 100 average to 150 rather than
                // wrapping first.
                for (var i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prior[i]) >> 1);
                return true;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    // Left, above and above-left; picks the one nearest to a + b - c. For 10, 20
                    // and 12 the distances are 8, 2 and 6, so b is taken. Ties must go to a, then
                    // b, or the bytes would differ from the encoder's.
                    int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    // Sample n (of the given depth) of the row, scaled to 0..255 (16-bit samples rounded to the nearest).
    private static int Sample(byte[] row, int n, int depth)
    {
        switch (depth)
        {
            case 8:
                return row[n];
            case 16:
                return (((row[n * 2] << 8) | row[n * 2 + 1]) * 255 + 32767) / 65535;
            default:
                // Packed samples start at the high bits. At depth 2, sample 1 of the byte 0010
                // 0000 is shifted by 4 and masked to 2, which scales to 2 * 255 / 3 = 170.
                var bit = n * depth;
                var v = (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
                return v * 255 / ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// The sample unscaled, for palette indices and transparency keys. Scaled values would not do:
    /// 16-bit 200 and 201 both become 1.
    /// </summary>
    private static int RawSample(byte[] row, int n, int depth) => depth switch
    {
        8 => row[n],
        16 => (row[n * 2] << 8) | row[n * 2 + 1],
        _ => (row[(n * depth) >> 3] >> (8 - depth - ((n * depth) & 7))) & ((1 << depth) - 1),
    };

    private static void WritePixel(byte[] rgba, long at, byte[] row, int x, int colour, int depth, byte[]? palette, byte[]? trns)
    {
        byte r, g, b, a = 255;
        switch (colour)
        {
            case 0:
            {
                r = g = b = (byte)Sample(row, x, depth);
                // Here tRNS is one big-endian 16-bit grey value; pixels that equal it become fully
                // transparent.
                if (trns is { Length: >= 2 } && RawSample(row, x, depth) == ((trns[0] << 8) | trns[1])) a = 0;
                break;
            }
            case 2:
            {
                r = (byte)Sample(row, x * 3, depth);
                g = (byte)Sample(row, x * 3 + 1, depth);
                b = (byte)Sample(row, x * 3 + 2, depth);
                if (trns is { Length: >= 6 }
                    && RawSample(row, x * 3, depth) == ((trns[0] << 8) | trns[1])
                    && RawSample(row, x * 3 + 1, depth) == ((trns[2] << 8) | trns[3])
                    && RawSample(row, x * 3 + 2, depth) == ((trns[4] << 8) | trns[5])) a = 0;
                break;
            }
            case 3:
            {
                var i = RawSample(row, x, depth);
                if (i * 3 + 2 < palette!.Length)
                {
                    r = palette[i * 3];
                    g = palette[i * 3 + 1];
                    b = palette[i * 3 + 2];
                }
                else r = g = b = 0; // an index past the palette reads as black, as decoders commonly do
                // tRNS may be shorter than the palette; entries past its end keep alpha 255.
                if (trns != null && i < trns.Length) a = trns[i];
                break;
            }
            case 4:
                r = g = b = (byte)Sample(row, x * 2, depth);
                a = (byte)Sample(row, x * 2 + 1, depth);
                break;
            // Colour type 6, the one ValidDepth lets through that has no case above.
            default:
                r = (byte)Sample(row, x * 4, depth);
                g = (byte)Sample(row, x * 4 + 1, depth);
                b = (byte)Sample(row, x * 4 + 2, depth);
                a = (byte)Sample(row, x * 4 + 3, depth);
                break;
        }
        rgba[at] = r;
        rgba[at + 1] = g;
        rgba[at + 2] = b;
        rgba[at + 3] = a;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var d in data) c = CrcTable[(c ^ d) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight single-bit steps of the reflected CRC-32 worked out ahead for each byte value,
            // so Crc needs one lookup per byte.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
