using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.App;

[Collection("GameStatics")]
public class FirstFramePicturesTests
{
    /// <summary>
    /// A first start decodes the pictures in assets/first-frame-pictures.txt while the window opens: a list that
    /// drifts from the menu leaves the first frame decoding on the spot (or decodes pictures nobody shows).
    /// </summary>
    [Fact]
    public void The_packaged_list_names_the_pictures_of_the_menus_first_frame()
    {
        string folder = DiskFiles.FindResourceFolder() ?? throw new InvalidOperationException("no assets folder");
        var listed = File.ReadAllLines(Path.Combine(folder, "first-frame-pictures.txt"))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet();

        using var flow = new GameFlow();
        var shown = flow.Stage.RenderList.Select(i => i.Texture)
            .Where(t => t is { EncodedData: null, IsMissing: false }).Select(t => t.Name).ToHashSet();

        Assert.NotEmpty(shown);
        Assert.True(shown.SetEquals(listed),
            $"first frame: {string.Join(", ", shown.Order())}; list: {string.Join(", ", listed.Order())}");
    }
}
