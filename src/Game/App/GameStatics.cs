using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Online;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Windows;

namespace OrchardLink.Game.App;

/// <summary>
/// Every class of the game that holds mutable statics, in one list. Each keeps its starting values in its own
/// <c>ResetStatics</c> (which its static constructor also runs), so a value is written in one place only;
/// <see cref="ResetAll"/> puts the whole game back to a fresh start, as a test needs between two runs.
/// A new class with mutable statics gets a <c>ResetStatics</c> and a line here.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        // Data first: the others read platform and screen codes from it only when used, never while resetting.
        GameConfig.ResetStatics();
        GameData.ResetStatics();

        // Board rules.
        LevelData.ResetStatics();
        Maps.ResetStatics();
        BoardLog.ResetStatics();

        // Display toolkit.
        CoordinateSystem.ResetStatics();
        ScreenAdaptation.ResetStatics();
        IntervalTimer.ResetStatics();
        MovieClip.ResetStatics();

        // Flow: scene controller, pages, windows, loader.
        GameControl.ResetStatics();
        LevelCounters.ResetStatics();
        LevelConfig.ResetStatics();
        PageInterface.ResetStatics();
        WindowsBase.ResetStatics();
        UHttp.ResetStatics();
    }
}
