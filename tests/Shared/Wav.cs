using System.Buffers.Binary;
using System.Text;

namespace OrchardLink.Tests;

/// <summary>
/// A WAV file read by hand (linked into every test project that checks sound): its format fields and its samples as
/// floats in -1..1, channels interleaved. Reads PCM of 8, 16 or 32 bits and 32-bit float, plain or extensible.
/// </summary>
internal sealed record Wav(int Format, int Channels, int SampleRate, int Bits, float[] Samples)
{
    public const int Pcm = 1;
    public const int Float = 3;
    private const int Extensible = 0xFFFE;

    public double Seconds => Samples.Length / (double)(SampleRate * Math.Max(Channels, 1));

    public static Wav Read(string path) => Read(File.ReadAllBytes(path));

    public static Wav Read(byte[] file)
    {
        if (file.Length < 12 || Encoding.ASCII.GetString(file, 0, 4) != "RIFF")
            throw new InvalidDataException("no RIFF header");
        if (Encoding.ASCII.GetString(file, 8, 4) != "WAVE") throw new InvalidDataException("not WAVE");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            string id = Encoding.ASCII.GetString(file, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 14));
                if (format == Extensible && size >= 26) // the real format is the sub-format's first word
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                // A writer that was not closed cleanly leaves the size unset; read to the end then.
                int len = size <= 0 || body + size > file.Length ? file.Length - body : size;
                return new Wav(format, channels, rate, bits, Decode(file.AsSpan(body, len), format, bits));
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[] Decode(ReadOnlySpan<byte> d, int format, int bits)
    {
        int step = bits / 8;
        if (step == 0 || !(format == Pcm && bits is 8 or 16 or 32 || format == Float && bits == 32))
            throw new InvalidDataException($"unsupported wave format {format}/{bits} bits");
        var o = new float[d.Length / step];
        for (int i = 0; i < o.Length; i++)
        {
            var s = d.Slice(i * step, step);
            o[i] = (format, bits) switch
            {
                (Pcm, 8) => (s[0] - 128) / 128f,
                (Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (Pcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(s),
            };
        }
        return o;
    }
}
