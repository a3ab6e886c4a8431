using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>
/// What a page change carries to the page coming in. The play page's level travels under "LevelNum": it is made
/// and read only here, so its way from the map (<see cref="ForLevel"/>) through the slide to the board
/// (<see cref="LevelOf"/>) can be followed by reference.
/// </summary>
public static class PageParams
{
    /// <summary>The key of the level to play.</summary>
    public const string LevelNum = "LevelNum";

    /// <summary>The parameters of a page change to the play page for <paramref name="level"/>.</summary>
    public static ParamTable ForLevel(int level) => new() { [LevelNum] = level };

    /// <summary>Whether <paramref name="para"/> names a level.</summary>
    public static bool HasLevel(ParamTable para) => para.ContainsKey(LevelNum);

    public static void SetLevel(ParamTable para, int level) => para[LevelNum] = level;

    /// <summary>The level <paramref name="para"/> names, 0 when none.</summary>
    public static int LevelOf(ParamTable? para) => para?.GetInt(LevelNum) ?? 0;
}
