using OrchardLink.Game.Art;
using StbImageSharp;

namespace OrchardLink.Game.Tests.Art;

/// <summary>Finds the committed assets folder and decodes its files, each once per test run.</summary>
internal static class AssetFiles
{
    // The committed assets beside the solution file, not a copy in the build output.
    private static readonly Lazy<string> Root = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OrchardLink.slnx"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("OrchardLink.slnx not found above " + AppContext.BaseDirectory);
    });

    private static readonly Dictionary<string, ImageResult> Images = new();
    private static readonly object Gate = new();

    public static string PathOf(string relative) => Path.Combine(Root.Value, relative);

    /// <summary>The picture as straight RGBA bytes.</summary>
    public static ImageResult Image(PictureEntry e)
    {
        lock (Gate)
        {
            if (!Images.TryGetValue(e.Name, out var img))
            {
                img = ImageResult.FromMemory(File.ReadAllBytes(PathOf(e.File)), ColorComponents.RedGreenBlueAlpha);
                Images[e.Name] = img;
            }
            return img;
        }
    }

    public static byte Alpha(ImageResult img, int x, int y) => img.Data[(y * img.Width + x) * 4 + 3];
}

/// <summary>A 16-bit PCM WAV file read by hand: format fields and samples scaled to -1..1.</summary>
internal sealed record Wav(int Channels, int SampleRate, int Bits, float[] Samples)
{
    public double Seconds => Samples.Length / (double)SampleRate;

    public static Wav Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("no RIFF header");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not WAVE");
        int channels = 0, rate = 0, bits = 0, format = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (format != 1 || bits != 16) throw new InvalidDataException($"format {format}, {bits} bits: expected 16-bit PCM");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / 32768f;
                return new Wav(channels, rate, bits, samples);
            }
            else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }
}
