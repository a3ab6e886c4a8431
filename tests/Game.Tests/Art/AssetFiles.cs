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
