using BenchmarkDotNet.Attributes;
using OrchardLink.Game.Art;
using OrchardLink.Stage;

namespace OrchardLink.Bench;

/// <summary>
/// Decoding one of the game's pictures to RGBA, as the renderer does the first time a frame shows it (a window's
/// panel, the wide play background, a glyph): the managed stb port the host uses against the Stage's own decoder,
/// which inflates through the runtime's zlib.
/// </summary>
[MemoryDiagnoser]
public class PictureDecodeBench
{
    private byte[] _png = [];

    [Params("window_complete", "play_background_wide", "font2_02")]
    public string Picture = "";

    [GlobalSetup]
    public void Setup()
    {
        string assets = ArtCatalog.FindAssetsFolder(AppContext.BaseDirectory)
            ?? ArtCatalog.FindAssetsFolder(Directory.GetCurrentDirectory())
            ?? throw new InvalidOperationException("benchmark set-up: no assets folder above the benchmark");
        _png = File.ReadAllBytes(Path.Combine(assets, ArtCatalog.PictureFolder, Picture + ".png"));
    }

    [Benchmark(Baseline = true)]
    public int Stb() => StbImageSharp.ImageResult.FromMemory(_png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public int Stage() => PngDecoder.Decode(_png, 8192, 8192, out _, out _, out string why)?.Length
        ?? throw new InvalidOperationException("not decoded: " + why);
}
