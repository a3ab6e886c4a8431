using OrchardLink.Game.Pages;
using OrchardLink.Stage;

namespace OrchardLink.Game.Scenery.Pages;

/// <summary>
/// The page templates of the menu, help and level select pages, and the scene controller's page array
/// (element id - 1 is the page with index id: menu 1, help 2, level select 3, play 4).
/// </summary>
public static class PageTemplates
{
    public static readonly MenuPageTemplate Menu = new();
    public static readonly HelpPageTemplate Help = new();
    public static readonly LevelPageTemplate Level = new();

    /// <summary>The four page templates in index order, with the play page supplied by its owner.</summary>
    public static Template<PageInterface>[] Pages(Template<PageInterface> playPage) =>
        [AsPage(Menu), AsPage(Help), AsPage(Level), playPage];

    /// <summary>A page template seen as a template of the page base.</summary>
    public static Template<PageInterface> AsPage<T>(Template<T> template) where T : PageInterface =>
        new PageOf<T>(template);

    private sealed class PageOf<T>(Template<T> template) : Template<PageInterface> where T : PageInterface
    {
        public override PageInterface Instantiate(SceneObject? parent) => template.Instantiate(parent);
    }
}
