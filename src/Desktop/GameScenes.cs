using OrchardLink.Game.App;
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

/// <summary>The game itself: menu, level map, levels.</summary>
public sealed class GameStartScene : IStartScene
{
    public void Build(Stage.Stage stage, HostOptions options)
    {
        GameData.IsDebug = options.Debug;
        if (options.Server != null) GameData.ServerHost = options.Server.EndsWith('/') ? options.Server : options.Server + "/";
        GameStart.Build(stage, options.Level ?? 0);
    }
}
