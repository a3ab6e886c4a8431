/*
 * Walks the chunks of a RIFF file held in memory, remembers the sample format from the "fmt "
 * chunk, and decodes the first "data" chunk it meets. ReadSamples finds the bytes and Decode turns
 * them into floats; unusable input ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace OrchardLink.Desktop.Tests;

/// <summary>Reads the samples of a PCM or float WAV as floats in -1..1, all channels interleaved.</summary>
public static class WavFile
{
    public static float[] ReadSamples(byte[] file)
    {
        if (file.Length < 12 || file[0] != 'R' || file[1] != 'I' || file[2] != 'F' || file[3] != 'F')
            throw new InvalidDataException("not a RIFF file");
        int format = 0, bits = 0;
        int pos = 12;
        // A chunk header takes 8 bytes, four of id and four of size; a shorter tail ends the walk.
        while (pos + 8 <= file.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(file, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 14));
                if (format == 0xFFFE && size >= 26) // extensible: the real format is the sub-format's first word
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                // A writer that was not closed cleanly leaves the size unset; read to the end then.
                int len = size <= 0 || body + size > file.Length ? file.Length - body : size;
                // If no "fmt " chunk came first, format and bits are still 0 and Decode refuses
                // them.
                return Decode(file.AsSpan(body, len), format, bits);
            }
            // Chunks are padded to an even length that the size does not count: a size of 5 moves
            // on by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[] Decode(ReadOnlySpan<byte> d, int format, int bits)
    {
        int step = bits / 8;
        if (step == 0 || !(format == 1 && bits is 8 or 16 or 32 || format == 3 && bits == 32))
            throw new InvalidDataException($"unsupported wave format {format}/{bits} bits");
        // The division drops an incomplete last sample: 7 bytes at 16 bits give 3 samples.
        var o = new float[d.Length / step];
        for (int i = 0; i < o.Length; i++)
        {
            var s = d.Slice(i * step, step);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 255 about 0.99. The last
            // arm is reached only by 32-bit float, whose values pass through unscaled and
            // unclamped.
            o[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(s),
            };
        }
        return o;
    }
}
