using OrchardLink.Game.Data;
using OrchardLink.Game.Scenery.Gallery;

namespace OrchardLink.Desktop;

/// <summary>The widget gallery (--gallery): every widget of the toolkit at work on one screen.</summary>
public sealed class GalleryStartScene : IStartScene
{
    public void Build(Stage.Stage stage, HostOptions options)
    {
        GameData.IsDebug = options.Debug;
        GalleryScene.Build(stage);
    }
}
