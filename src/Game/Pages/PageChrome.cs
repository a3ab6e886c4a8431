using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>The start-up steps the menu and help pages share: optional buttons, switch crosses.</summary>
internal static class PageChrome
{
    /// <summary>Debug runs show the feedback and social buttons; otherwise the online switch decides.</summary>
    public static void ShowOptionalButtons(GameButton? feedBack, GameButton? faceBook)
    {
        if (GameData.IsDebug) GameData.InAdShow = 1;
        if (GameData.InAdShow == 0)
        {
            feedBack?.gameObject.SetActive(false);
            faceBook?.gameObject.SetActive(false);
        }
    }

    /// <summary>Each cross shows while its switch is off.</summary>
    public static void SetCrosses(SceneObject? soundX, SceneObject? musicX)
    {
        soundX?.SetActive(!GameData.sound);
        musicX?.SetActive(!GameData.music);
    }
}
