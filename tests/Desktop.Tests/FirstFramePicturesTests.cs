using OrchardLink.Desktop.Native;
using OrchardLink.Game.App;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests;

[Collection("NativeStatics")]
public sealed class FirstFramePicturesTests
{
    /// <summary>
    /// A first start decodes the pictures in assets/first-frame-pictures.txt while the window opens: a list that
    /// drifts from the menu leaves the first frame decoding on the spot (or decodes pictures nobody shows).
    /// </summary>
    [Fact]
    public void The_packaged_list_names_the_pictures_of_a_first_starts_first_frame()
    {
        string folder = DiskFiles.FindResourceFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no assets folder");
        var listed = File.ReadAllLines(Path.Combine(folder, PicturePrefetch.HintFile))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet();

        // The game as the host starts it on a fresh data folder, with the desktop's message window (the sign-in gift).
        string data = Path.Combine(Path.GetTempPath(), "orchard-first-frame-" + Guid.NewGuid().ToString("N"));
        GameStatics.ResetAll();
        Log.ToConsole = false;
        try
        {
            var stage = new StageWorld(StageServices.ForTests(data));
            stage.SetScreenSize(480, 800);
            using var native = DesktopNative.Create(stage, data);
            stage.Services.Native = native;
            GameStart.Build(stage, 0);
            // The host's first picture: the menu and the message window are up by the second step.
            stage.Step(1 / 60f);
            stage.Step(1 / 60f);

            var shown = stage.RenderList.Select(i => i.Texture)
                .Where(t => t is { EncodedData: null, IsMissing: false }).Select(t => t.Name).ToHashSet();
            Assert.Contains("pictures/menu_background", shown);
            Assert.True(shown.SetEquals(listed),
                $"first frame: {string.Join(", ", shown.Order())}\nlist: {string.Join(", ", listed.Order())}");
        }
        finally
        {
            GameStatics.ResetAll();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
