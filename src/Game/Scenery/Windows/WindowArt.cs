namespace OrchardLink.Game.Scenery.Windows;

/// <summary>Pictures the base window is built from.</summary>
public static class WindowArt
{
    public const string Panel = "window_pause";
    public const string Backdrop = "modal_backdrop";

    /// <summary>
    /// Design units from the top edge of a titled panel (pause, level complete, game over, shop) to the middle
    /// of its title ribbon: the band is drawn from 6 to 98 pixels down, at twice the design size.
    /// </summary>
    public const float RibbonFromTop = 26f;

    /// <summary>
    /// How far below its anchor a one-row title's glyphs are centred, world units: the titles' "offY" of -10
    /// plus half the font's default row of 25 design units.
    /// </summary>
    public const float TitleBelowAnchor = 0.025f;
}
