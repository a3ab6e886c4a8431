using OrchardLink.Game.Art;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery;

/// <summary>One digit place holding the ten digit pictures of both styles.</summary>
public sealed class NumTemplate : Template<Num>
{
    public static readonly NumTemplate Default = new();

    private static readonly Template<SpriteRenderer>[] BritannicDigits = Digits("Britannic");
    private static readonly Template<SpriteRenderer>[] YahooDigits = Digits("Yahoo");

    public override Num Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("Num", parent);
        Num place = obj.AddComponent<Num>();
        place.Britannic = BritannicDigits;
        place.Yahoo = YahooDigits;
        return place;
    }

    private static Template<SpriteRenderer>[] Digits(string style)
    {
        var list = new Template<SpriteRenderer>[10];
        for (int d = 0; d < 10; d++)
        {
            list[d] = new GlyphTemplate(ArtCatalog.DigitName(style, d));
        }

        return list;
    }
}

/// <summary>The counting number effect (the play-screen score).</summary>
public sealed class ChangeTweenNumTemplate : Template<NumEffect>
{
    public static readonly ChangeTweenNumTemplate Default = new();

    public override NumEffect Instantiate(SceneObject? parent) =>
        WidgetScene.NewObject("ChangeTweenNum", parent).AddComponent<ChangeTweenNum>();
}

/// <summary>The pulsing number effect (the gem counters).</summary>
public sealed class SaleTweenNumTemplate : Template<NumEffect>
{
    public static readonly SaleTweenNumTemplate Default = new();

    public override NumEffect Instantiate(SceneObject? parent) =>
        WidgetScene.NewObject("SaleTweenNum", parent).AddComponent<SaleTweenNum>();
}

/// <summary>Which number effect a counter carries.</summary>
public enum CounterEffect
{
    None,
    Counting,
    Pulsing,
}

/// <summary>
/// A digit counter in one of the two digit styles: "Britannic" (large golden score digits) or "Yahoo"
/// (small white digits). The digit spacing follows the style's picture width and the digit scale.
/// </summary>
public sealed class ScoreCounterTemplate : Template<GameScoreScript>
{
    /// <summary>Distance between digit centres at digit scale 1, world units, by style: the inked width of a digit plus a hair, so outlines just touch.</summary>
    public const float BritannicSpacing = 0.28f;
    public const float YahooSpacing = 0.15f;

    public string Name { get; init; } = "Britannic";
    public int wei { get; init; } = 5;
    public bool showAll { get; init; }
    public string align { get; init; } = "center";
    public float Sale { get; init; } = 1f;
    public string SortName { get; init; } = "";
    public int SortId { get; init; }
    public int currentScore { get; init; }
    public CounterEffect Effect { get; init; } = CounterEffect.None;

    /// <summary>Overrides the spacing that follows from the style and <see cref="Sale"/>.</summary>
    public float? numWidth { get; init; }

    /// <summary>Large golden digits (scores).</summary>
    public static ScoreCounterTemplate Britannic(int wei, string align = "center", float sale = 1f,
        CounterEffect effect = CounterEffect.None, string sortName = "", int sortId = 0) =>
        new() { Name = "Britannic", wei = wei, align = align, Sale = sale, Effect = effect, SortName = sortName, SortId = sortId };

    /// <summary>Small white digits (level numbers, map scores, gems).</summary>
    public static ScoreCounterTemplate Yahoo(int wei, string align = "center", float sale = 1f,
        CounterEffect effect = CounterEffect.None, string sortName = "", int sortId = 0) =>
        new() { Name = "Yahoo", wei = wei, align = align, Sale = sale, Effect = effect, SortName = sortName, SortId = sortId };

    public override GameScoreScript Instantiate(SceneObject? parent)
    {
        SceneObject obj = WidgetScene.NewObject("GameScoreScript_" + Name, parent);
        GameScoreScript counter = obj.AddComponent<GameScoreScript>();
        counter.num = NumTemplate.Default;
        counter.Name = Name;
        counter.wei = wei;
        counter.showAll = showAll;
        counter.align = align;
        counter.Sale = Sale;
        counter.numWidth = numWidth ?? (Name == "Yahoo" ? YahooSpacing : BritannicSpacing) * Sale;
        counter.SortName = SortName;
        counter.SortId = SortId;
        counter.currentScore = currentScore;
        counter.Effect_Link = Effect switch
        {
            CounterEffect.Counting => ChangeTweenNumTemplate.Default,
            CounterEffect.Pulsing => SaleTweenNumTemplate.Default,
            _ => null,
        };
        return counter;
    }
}
