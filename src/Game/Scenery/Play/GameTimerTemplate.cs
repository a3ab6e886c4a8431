using OrchardLink.Game.Display;
using OrchardLink.Game.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Play;

/// <summary>
/// The level clock: the bar's frame centred on the timer, the bar itself scaling from its left end, the flame,
/// and the three stars above the bar at the shares where they go dim (the first is always lit).
/// </summary>
public sealed class GameTimerTemplate : Template<GameTimer>
{
    public static readonly GameTimerTemplate Default = new();

    public const string Layer = "GroundLayer";

    /// <summary>Local x of the bar's left end: the 485-unit frame holds the 469-unit fill 8 units in from its left edge.</summary>
    public const float BarLeft = -2.345f;

    /// <summary>Height of the stars' centres above the bar.</summary>
    public const float StarRise = 0.3f;

    public const float StarScale = 0.8f;

    public override GameTimer Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("GameTimer", parent);
        GameTimer timer = obj.AddComponent<GameTimer>();
        timer.TimerLink = IntervalTimerTemplate.Default;
        timer.TimeFire_link = new PictureTemplate("time_flame", Layer, 10);

        PlayScene.Picture(obj, "Frame", "timebar_frame", 0f, 0f, Layer, 5);
        SceneObject mask = PlayScene.Anchor(obj, "MaskObject", BarLeft, 0f);
        // The fill's left edge sits on the mask's origin, so scaling the mask shortens the bar from the right.
        PlayScene.Picture(mask, "Fill", "timebar_fill", GameTimer.BarLength / 2f, 0f, Layer, 6);
        timer.MaskObject = mask;

        float y = StarRise;
        SpriteRenderer first = PlayScene.Picture(obj, "Star1", "star_lit", BarLeft + 0.2f, y, Layer, 12);
        first.transform.localScale = new System.Numerics.Vector3(StarScale, StarScale, 1f);
        timer.Star2 = Star(obj, "Star2", BarLeft + Data.GameConfig.Star2_percent * GameTimer.BarLength, y);
        timer.Star3 = Star(obj, "Star3", BarLeft + Data.GameConfig.Star3_percent * GameTimer.BarLength, y);
        return timer;
    }

    private static MultipleView Star(SceneObject parent, string name, float x, float y)
    {
        SceneObject root = PlayScene.Anchor(parent, name, x, y);
        root.transform.localScale = new System.Numerics.Vector3(StarScale, StarScale, 1f);
        MultipleView view = root.AddComponent<MultipleView>();
        SceneObject dim = PlayScene.Picture(root, "Dim", "star_dim", 0f, 0f, Layer, 12).gameObject;
        SceneObject lit = PlayScene.Picture(root, "Lit", "star_lit", 0f, 0f, Layer, 12).gameObject;
        view.Objects = [dim, lit];
        return view;
    }
}
