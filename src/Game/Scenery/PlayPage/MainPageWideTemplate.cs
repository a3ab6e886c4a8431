using System.Numerics;
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Game.Play;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.PlayPage;

/// <summary>
/// The play page in a window wider than it is tall: the board, its empty ring included, takes the window's
/// height where the portrait page puts it, and a panel stands to its right: the clock bar with its stars on top,
/// the score and the purse under it, and the pause, shop, hint and reshuffle buttons along its foot. The camera
/// shows the board and the panel whole; a wider window shows more orchard at the sides, a narrower one more
/// above and below. Windows rest over the board. Only places are given here: the widgets are the portrait page's own.
/// </summary>
public static class MainPageWideTemplate
{
    /// <summary>Design units kept between the board's ring and the window's top and bottom edges.</summary>
    public const float Margin = 18f;
    /// <summary>Gap between the board's ring and the panel, and the panel's width.</summary>
    public const float PanelGap = 28f;
    public const float PanelWidth = 420f;

    /// <summary>The clock bar's centre below the ring's top edge, and its scale (its frame is 485 units long).</summary>
    public const float TimerBelowTop = 74f;
    public const float TimerScale = 0.82f;
    /// <summary>The plates' row below the clock bar; the score plate's centre left of the panel's centre, the purse's right of it.</summary>
    public const float PlatesBelowTimer = 92f;
    public const float ScorePlateDx = -95f;
    public const float GemPlateDx = 125f;
    /// <summary>The buttons' centres above the ring's bottom edge, their spacing and scale (64 units at scale 1).</summary>
    public const float ButtonsAboveBottom = 74f;
    public const float ButtonSpacing = 100f;
    public const float ButtonScale = 1.25f;

    public const string Background = "play_background_wide";

    /// <summary>Cells along each side of the board, the empty ring included.</summary>
    public const int Cells = 12;

    /// <summary>The board with its ring, in design units (y down), for a board whose row 0 lies at <paramref name="offy"/>.</summary>
    public static (float Left, float Top, float Right, float Bottom) BoardRect(int offy)
    {
        float half = Maps.dw / 2f;
        return (Maps.offx - half, offy - Maps.dh / 2f, Maps.offx + (Cells - 1) * Maps.dw + half,
            offy + (Cells - 1) * Maps.dh + Maps.dh / 2f);
    }

    /// <summary>Adds the wide arrangement to the page built by <see cref="MainPageTemplate"/>.</summary>
    public static WideArrangement Attach(MainPage page, SceneObject tallBackground, SceneObject scorePlate, SceneObject gemPlate,
        Func<string, float, float, SceneObject> picture)
    {
        WideArrangement wide = page.gameObject.AddComponent<WideArrangement>();
        var (left, top, right, bottom) = BoardRect(MainPage.BoardOffsetY(ScreenAdaptation.clip_height));
        float panelLeft = right + PanelGap;
        float px = panelLeft + PanelWidth / 2f;

        wide.Left = left - Margin;
        wide.Top = top - Margin;
        wide.Right = panelLeft + PanelWidth + Margin;
        wide.Bottom = bottom + Margin;
        wide.WindowCentreY = (top + bottom) / 2f;

        wide.TallOnly.Add(tallBackground);
        SceneObject back = picture(Background, (wide.Left + wide.Right) / 2f, (wide.Top + wide.Bottom) / 2f);
        back.SetActive(false);
        wide.WideOnly.Add(back);
        if (back.GetComponent<SpriteRenderer>() is { } sr) wide.Cover.Add(sr);

        float timerY = top + TimerBelowTop;
        Put(wide, page.gameTimer?.gameObject, px, timerY, TimerScale);
        float platesY = timerY + PlatesBelowTimer;
        Put(wide, scorePlate, px + ScorePlateDx, platesY);
        Put(wide, page.ScoreNum?.gameObject, px + ScorePlateDx + MainPageTemplate.ScoreDigitsOffsetX, platesY);
        Put(wide, gemPlate, px + GemPlateDx, platesY);
        Put(wide, page.Gem_num?.gameObject, px + GemPlateDx + MainPageTemplate.GemDigitsOffsetX, platesY);

        // Same order as the portrait row: pause, shop, hint, reshuffle.
        float buttonsY = bottom - ButtonsAboveBottom;
        Put(wide, page.PausedButtom?.gameObject, px - 1.5f * ButtonSpacing, buttonsY, ButtonScale);
        Put(wide, page.ShopButtom?.gameObject, px - 0.5f * ButtonSpacing, buttonsY, ButtonScale);
        Put(wide, page.SearchButtom?.gameObject, px + 0.5f * ButtonSpacing, buttonsY, ButtonScale);
        Put(wide, page.FrushButtom?.gameObject, px + 1.5f * ButtonSpacing, buttonsY, ButtonScale);
        return wide;
    }

    private static void Put(WideArrangement wide, SceneObject? obj, float x, float y, float scale = 1f)
    {
        if (obj == null) return;
        wide.Add(obj, new Vector3(CoordinateSystem.FlashXToWorldX(x) / 100f, CoordinateSystem.FlashYToWorldY(y) / 100f,
            obj.transform.localPosition.Z), scale);
    }
}
