using OrchardLink.Game.App;
using OrchardLink.Game.Display;

namespace OrchardLink.Game.Scenery.App;

/// <summary>The start scene: the screen adaptation on the stage's camera and the scene controller with its templates.</summary>
public static class StartScene
{
    public static GameControl Build(OrchardLink.Stage.Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var cameraObject = stage.Camera.gameObject;
        var adaptation = cameraObject.GetComponent<ScreenAdaptation>() ?? cameraObject.AddComponent<ScreenAdaptation>();
        GameControl control = GameControlTemplate.Default.Instantiate(null);
        control.CameraObject = adaptation;
        return control;
    }
}
