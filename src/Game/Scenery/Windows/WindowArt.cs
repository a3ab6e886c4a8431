namespace OrchardLink.Game.Scenery.Windows;

/// <summary>Pictures the base window is built from.</summary>
public static class WindowArt
{
    public const string Panel = "window_pause";
    public const string Backdrop = "modal_backdrop";
}
