/*
 * Builds two kinds of score label, each a root object with its style component and a five-place
 * golden digit counter as a child, handed over through Txt. Neither template sets a score or a
 * place, so a copy starts at its parent's origin with the counter at 0.
 */
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>The points of a match: golden digits on a soft glow, drawn over the tiles.</summary>
public sealed class PopScoreTemplate : Template<PopScore_style>
{
    public static readonly PopScoreTemplate Default = new();

    public const string SortLayer = "GroundLayer";
    public const int SortOrder = 40;
    public const float DigitScale = 0.6f;

    public override PopScore_style Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("PopScore", parent);
        PopScore_style pop = obj.AddComponent<PopScore_style>();

        SpriteRenderer glow = WidgetScene.AddPicture(WidgetScene.NewObject("Glow", obj), "popscore_plate");
        glow.sortingLayerName = SortLayer;
        // One below the digits, so they draw over the glow; 39 still clears the page's own digits
        // at 22.
        glow.sortingOrder = SortOrder - 1;

        // No effect is passed, so Effect_Link stays null; spacing becomes 0.28 * 0.6 = 0.168 world
        // units.
        pop.Txt = ScoreCounterTemplate.Britannic(5, "center", DigitScale, sortName: SortLayer, sortId: SortOrder)
            .Instantiate(obj);
        return pop;
    }
}

/// <summary>A flying score label: golden digits driven along a curve by a timer of its own.</summary>
public sealed class FlyScoreTemplate : Template<FlyScore_style>
{
    public static readonly FlyScoreTemplate Default = new();

    public const string SortLayer = "GroundLayer";
    /// <summary>
    /// Above PopScoreTemplate's 40 in the same layer, so flying labels cover match points.
    /// </summary>
    public const int SortOrder = 45;
    public const float DigitScale = 0.6f;

    public override FlyScore_style Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("FlyScore", parent);
        FlyScore_style fly = obj.AddComponent<FlyScore_style>();
        // Hands over the shared template; no timer object exists until it is instantiated.
        fly.TimerLink = IntervalTimerTemplate.Default;
        fly.Txt = ScoreCounterTemplate.Britannic(5, "center", DigitScale, sortName: SortLayer, sortId: SortOrder)
            .Instantiate(obj);
        return fly;
    }
}
