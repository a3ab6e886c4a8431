using System.Numerics;
using OrchardLink.Game.Data;

namespace OrchardLink.Game.Display;

/// <summary>
/// Conversions between design coordinates (top-left origin, y down, 480 x 800 in portrait) and
/// world units (centred, y up, design units / 100).
/// </summary>
public static class CoordinateSystem
{
    public static float World_DesignWidth;
    public static float World_DesignHeight;
    public static float Flash_DesignWidth;
    public static float Flash_DesignHeight;
    /// <summary>Kept for callers that read it; no conversion uses it.</summary>
    public static float XRatio;
    public static float YRatio;
    public static float World_Clip_Width;
    public static float World_Clip_Height;
    public static float Flash_Clip_width;
    public static float Flash_Clip_height;

    static CoordinateSystem() => ResetStatics();

    /// <summary>Restores the values the class starts with (used by tests).</summary>
    public static void ResetStatics()
    {
        World_DesignWidth = 4.8f;
        World_DesignHeight = 8f;
        Flash_DesignWidth = 480f;
        Flash_DesignHeight = 800f;
        XRatio = 1f;
        YRatio = 1f;
        World_Clip_Width = 0f;
        World_Clip_Height = 0f;
        Flash_Clip_width = 0f;
        Flash_Clip_height = 0f;
    }

    private static bool Portrait => GameData.ScreenMode == GameConfig.PORTRAIR;

    /// <summary>Width of the reference area: the design area in portrait, the clip area otherwise.</summary>
    private static float RefWidth => Portrait ? Flash_DesignWidth : Flash_Clip_width;

    private static float RefHeight => Portrait ? Flash_DesignHeight : Flash_Clip_height;

    public static void Reinit(float ClipW, float ClipH)
    {
        Flash_Clip_width = ClipW;
        Flash_Clip_height = ClipH;
        World_Clip_Width = ClipW / 100f;
        World_Clip_Height = ClipH / 100f;
    }

    public static float FlashXToWorldX(float x) => x - RefWidth / 2f;

    public static float FlashYToWorldY(float y) => RefHeight / 2f - y;

    public static float WorldXToFlashX(float x) => x + RefWidth / 2f;

    public static float WorldYToFlashY(float y) => RefHeight / 2f - y;

    public static float getRealPos(float DesignW) => DesignW / 100f;

    public static Vector3 WorldVecToFlash(Vector3 pos) =>
        new(WorldXToFlashX(pos.X * 100f), WorldYToFlashY(pos.Y * 100f), pos.Z);

    public static float RotationFlashToWorld(float Rot) => -Rot;

    /// <summary>A design point as a world point (x, y; z = 0).</summary>
    public static Vector2 FlashToWorld(Vector2 design) =>
        new(FlashXToWorldX(design.X) / 100f, FlashYToWorldY(design.Y) / 100f);
}
