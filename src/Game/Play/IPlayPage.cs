namespace OrchardLink.Game.Play;

/// <summary>
/// What the tile views, the level clock and the play windows need of the play page. The play page
/// (a <see cref="Pages.PageInterface"/>) implements it; the windows keep the page in their
/// <c>Game</c> field as a page and reach these members through it, the views and the clock hold it directly.
/// Sounds, the feedback and social buttons and the sound and music switches go through the page base.
/// </summary>
public interface IPlayPage
{
    /// <summary>A tile view was pressed (the view does not check whether play accepts presses).</summary>
    void mousePressHandler(Fruit target_mc);

    /// <summary>A tile view has finished its move to a new cell after a reshuffle, or did not need to move.</summary>
    void SufferComplete();

    /// <summary>The level is lost; <paramref name="TitleName"/> is the game over window's title ("time out", "game over").</summary>
    void ShowGameOver(string TitleName);

    /// <summary>Reshuffle the board and move the tile views (the "No More Link" notice calls it after it has closed).</summary>
    void onDisorder();

    /// <summary>The level complete window has slid out: dispose it and go back to the level map.</summary>
    void LevelComplete_Out();

    /// <summary>The game over window has closed with <paramref name="Type"/>: dispose it and go back to the level map.</summary>
    void CloseGameOverHandle(string Type);

    /// <summary>The new record banner has closed: dispose it.</summary>
    void closeNewRecord();

    /// <summary>The pause window has slid out with "resume" or "menu": dispose it, then resume play or go to the menu.</summary>
    void ClosePaused(string Type);

    /// <summary>Offer the recommended-app pop-up (it applies its own conditions); <paramref name="Show"/> true skips the chance draw.</summary>
    void showTuijianApp(bool Show);

    /// <summary>Offer the rate pop-up (it applies its own conditions); <paramref name="Show"/> true skips the chance draw.</summary>
    void ShowPopUpRate(bool Show);

    /// <summary>Show the scene controller's floating promotion icon at design position (<paramref name="xx"/>, <paramref name="yy"/>).</summary>
    void ShowFlowAds(float xx, float yy);

    /// <summary>Hide the scene controller's floating promotion icon.</summary>
    void HideFlowAds();
}
