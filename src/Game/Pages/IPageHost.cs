using OrchardLink.Game.Sound;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>
/// What a page needs of the scene controller that created it: the two sound players and navigation.
/// The scene controller implements it; tests and the widget gallery supply small hosts of their own.
/// </summary>
public interface IPageHost
{
    /// <summary>The effect player every page, window and view plays through.</summary>
    SoundManage Sound { get; }

    /// <summary>The background music player.</summary>
    MusicManage Music { get; }

    /// <summary>Slides forward to the page with index <paramref name="Page_id"/> and sets it up with <paramref name="Para"/>.</summary>
    void GoToPage(int Page_id, ParamTable? Para = null);

    /// <summary>Slides back to the page with index <paramref name="Page_id"/>.</summary>
    void BackToPage(int Page_id, ParamTable? Para = null);
}
