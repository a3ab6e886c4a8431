using OrchardLink.Game.Scenery.App;

namespace OrchardLink.Game.App;

/// <summary>The host's way into the game: builds the start scene on a fresh stage.</summary>
public static class GameStart
{
    /// <summary>
    /// Puts the screen adaptation on the stage's camera and creates the scene controller with its templates. The
    /// controller runs the start-up in the first frame and shows the first page.
    /// </summary>
    public static GameControl Build(OrchardLink.Stage.Stage stage) => StartScene.Build(stage);

    /// <summary>As <see cref="Build(OrchardLink.Stage.Stage)"/>, starting on level <paramref name="startLevel"/> (the host's --level).</summary>
    public static GameControl Build(OrchardLink.Stage.Stage stage, int startLevel)
    {
        GameControl.StartLevel = startLevel;
        return Build(stage);
    }
}
