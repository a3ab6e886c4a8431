using Microsoft.Xna.Framework;

namespace OrchardLink.Desktop;

/// <summary>
/// Where the game's picture sits inside the window: the largest rectangle of the design proportion
/// (480 x 800) that fits, centred, with bars filling the rest.
/// </summary>
public static class Letterbox
{
    public const int DesignWidth = 480;
    public const int DesignHeight = 800;

    /// <summary>The viewport for a window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/> pixels.</summary>
    public static Rectangle Fit(int windowWidth, int windowHeight, int aspectWidth = DesignWidth, int aspectHeight = DesignHeight)
    {
        // A minimised window reports 0 x 0; nothing to draw into.
        if (windowWidth <= 0 || windowHeight <= 0 || aspectWidth <= 0 || aspectHeight <= 0)
            return Rectangle.Empty;

        int w, h;
        // Compare windowW/windowH with aspectW/aspectH without rounding.
        if ((long)windowWidth * aspectHeight > (long)windowHeight * aspectWidth)
        {
            // Window wider than the picture: bars left and right.
            h = windowHeight;
            w = (int)Math.Round((double)windowHeight * aspectWidth / aspectHeight);
        }
        else
        {
            // Window taller (or exact): bars top and bottom.
            w = windowWidth;
            h = (int)Math.Round((double)windowWidth * aspectHeight / aspectWidth);
        }
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (pixels from the client area's top-left) in viewport pixels; may lie outside it.</summary>
    public static System.Numerics.Vector2 ToViewport(Rectangle viewport, int windowX, int windowY) =>
        new(windowX - viewport.X, windowY - viewport.Y);

    /// <summary>The window size to open with: the design proportion at <paramref name="fraction"/> of the display height,
    /// narrowed if the display is too narrow for it.</summary>
    public static (int Width, int Height) InitialWindowSize(int displayWidth, int displayHeight, double fraction = 0.9)
    {
        if (displayWidth <= 0 || displayHeight <= 0)
            return (DesignWidth, DesignHeight);
        int h = Math.Max(1, (int)(displayHeight * fraction));
        int w = Math.Max(1, (int)Math.Round((double)h * DesignWidth / DesignHeight));
        int maxW = Math.Max(1, (int)(displayWidth * fraction));
        if (w > maxW)
        {
            w = maxW;
            h = Math.Max(1, (int)Math.Round((double)w * DesignHeight / DesignWidth));
        }
        return (w, h);
    }
}
