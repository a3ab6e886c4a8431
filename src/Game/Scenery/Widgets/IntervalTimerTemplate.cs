using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>A timer on an object of its own, copied by every owner that needs one.</summary>
public sealed class IntervalTimerTemplate : Template<IntervalTimer>
{
    public static readonly IntervalTimerTemplate Default = new();

    public override IntervalTimer Instantiate(SceneObject? parent) =>
        WidgetScene.NewObject("IntervalTimer", parent).AddComponent<IntervalTimer>();
}
