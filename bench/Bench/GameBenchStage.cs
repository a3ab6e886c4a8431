using OrchardLink.Game.App;
using OrchardLink.Game.Pages;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Bench;

/// <summary>
/// The whole game on a headless stage, started as the host starts it (menu first), with a way to walk to a page
/// through the scene controller as a player would. Set-up checks throw: a benchmark that measures the wrong page
/// must fail, not report a figure.
/// </summary>
internal sealed class GameBenchStage : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _dir;

    public GameBenchStage(int width = 720, int height = 1200)
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        Stage = new Stage.Stage(StageServices.ForTests(_dir, 1));
        Stage.SetScreenSize(width, height);
        Control = GameStart.Build(Stage);
        Settle();
        Require(Control.CurrentPage?.GetComponent<PageInterface>() is MenuPage, "the game did not open on the menu");
    }

    public Stage.Stage Stage { get; }

    public GameControl Control { get; }

    /// <summary>Steps until no page is sliding and the current page has run its start (at most ten seconds).</summary>
    public void Settle()
    {
        for (int i = 0; i < 600; i++)
        {
            Stage.Step(Frame);
            if (Control is { LeavingPage: null, CurrentPage: { } page } && page.GetComponent<PageInterface>() is { Control: not null })
            {
                Stage.Step(Frame);
                return;
            }
        }
        throw new InvalidOperationException("benchmark set-up: the page never settled");
    }

    /// <summary>The current page's component of type T, or a loud failure.</summary>
    public T Current<T>() where T : PageInterface
    {
        var page = Control.CurrentPage?.GetComponent<PageInterface>();
        Require(page is T, $"benchmark set-up: the current page is {page?.GetType().Name ?? "none"}, not {typeof(T).Name}");
        return (T)page!;
    }

    public static void Require(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException(what);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
