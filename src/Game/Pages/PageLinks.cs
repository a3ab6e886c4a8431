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
    public const int MENU_INDEX = 1;
    public const int HELP_INDEX = 2;
    public const int LEVEL_INDEX = 3;
    public const int MAIN_INDEX = 4;

    /// <summary>A click, then the play page for <paramref name="LevelNum"/>.</summary>
    public static void LevelSelectHandle(IPageHost? host, int LevelNum)
    {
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
