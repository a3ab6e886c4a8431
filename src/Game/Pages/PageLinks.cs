using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>
/// What the menu, help and level select pages ask of the scene controller and the platform bridge beyond
/// <see cref="IPageHost"/>: the page indexes, the level start, the leaderboard, the maker's page and native
/// message windows. Routed by platform the way the bridge routes them: on Android one native "onEvent"
/// call (none in debug builds), elsewhere nothing or a debug line.
/// </summary>
internal static class PageLinks
{
    public static int MENU_INDEX => GameControl.MENU_INDEX;
    public static int HELP_INDEX => GameControl.HELP_INDEX;
    public static int LEVEL_INDEX => GameControl.LEVEL_INDEX;
    public static int MAIN_INDEX => GameControl.MAIN_INDEX;

    /// <summary>A click, then the play page for <paramref name="LevelNum"/>; any other host gets the same through navigation.</summary>
    public static void LevelSelectHandle(IPageHost? host, int LevelNum)
    {
        if (host is GameControl control)
        {
            control.LevelSelectHandle(LevelNum);
            return;
        }

        if (host == null) return;
        host.Sound.PlaySound(GameConfig.ButtonClip, 1, 0);
        host.GoToPage(MAIN_INDEX, new ParamTable { ["LevelNum"] = LevelNum });
    }

    public static void ShowLeaderBoard()
    {
        Log.Info("ShowLeaderBoard");
        Send("ShowLeaderBoard", "orvo", null);
    }

    public static void ShowMoreGame() => Send("MoreGame", "orvo", "ShowMoreGame");

    /// <summary>A native message box with a title and a text.</summary>
    public static void ShowWindows(string title, string content) =>
        Send("ShowWindows", title + "|" + content, "ShowWindows==" + title + "==" + content);

    private static void Send(string command, string arg, string? debugLine)
    {
        if (GameData.IsDebug)
        {
            if (debugLine != null) Log.Info(debugLine);
            return;
        }

        if (GameData.Platform == GameConfig.ANDROID)
        {
            OrchardLink.Stage.Stage.Current?.Services.Native.Call("onEvent", command, arg);
        }
    }
}
