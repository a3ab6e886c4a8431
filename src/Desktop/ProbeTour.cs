using OrchardLink.Desktop.Native;
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>
/// --tour (with --probe): walks the game through every page and every window of play on its own, so one run
/// saves a picture of each at the window's size. Menu, help, level map with the leaderboard and the shop, a
/// level with its tip, pause, banners and level complete window, the map after the win, and a time-out.
/// Each step waits for the page it needs, acts, and names the picture taken a little later, once the
/// window has come in; a window is closed by the way back it declares, as Escape closes it.
/// </summary>
internal sealed class ProbeTour
{
    private sealed record Step(string? Page, Action<GameControl, SceneObject> Act, float Wait, string? Picture);

    private readonly List<Step> _steps;
    private int _earnGem;
    private int _next;
    private float _due = -1f;
    private string? _picture;
    private bool _done;

    public ProbeTour()
    {
        static T Page<T>(SceneObject p) where T : Component => p.GetComponent<T>()!;
        _steps =
        [
            new("MenuPage", (_, _) => { }, 0.3f, "NoMessage"),
            new("MenuPage", (c, _) => c.GoToPage(GameControl.HELP_INDEX), 0f, null),
            new("HelpPage", (c, _) => c.GoToPage(GameControl.LEVEL_INDEX), 0f, null),
            new("LevelPage", (_, _) => GameData.ShowLeaderBoard(), 0.8f, "Leaderboard"),
            new(null, (c, _) => CloseMessage(c), 0.3f, null),
            new("LevelPage", (_, p) =>
            {
                var page = Page<LevelPage>(p);
                page.ShopButtom?.gameObject.SetActive(true);
                page.ShowShopWin();
            }, 1.0f, "Shop"),
            new("LevelPage", (c, _) => Back(c), 0.8f, null),
            new("LevelPage", (c, _) => c.LevelSelectHandle(1), 0f, null),
            new("MainPage", (_, p) => LinkThroughTheRing(Page<MainPage>(p)), 0.1f, "RingLink"),
            new("MainPage", (_, _) => { }, 0.6f, null),
            new("MainPage", (_, p) => Page<MainPage>(p).ShowShopWin(), 0.7f, "TextTip"),
            new("MainPage", (_, _) => { }, 2.0f, null),
            new("MainPage", (_, p) => Page<MainPage>(p).PausedHandle(), 1.2f, "PausedWin"),
            new("MainPage", (c, _) => { CloseMessage(c); Back(c); }, 0.8f, null),
            // The play page's shop, with the earn offer switched on for the picture and off again after it.
            new("MainPage", (_, p) =>
            {
                var page = Page<MainPage>(p);
                _earnGem = GameData.earn_gem;
                GameData.earn_gem = 1;
                page.ShopButtom?.gameObject.SetActive(true);
                page.ShowShopWin();
            }, 1.0f, "ShopWin"),
            new("MainPage", (c, p) =>
            {
                var page = Page<MainPage>(p);
                Back(c);
                GameData.earn_gem = _earnGem;
                page.ShopButtom?.gameObject.SetActive(false);
            }, 0.8f, null),
            new("MainPage", (_, p) => Page<MainPage>(p).ShowNoMoreWin(), 0.8f, "NoMoreLink"),
            new("MainPage", (_, _) => { }, 2.5f, null),
            new("MainPage", (_, p) => { Page<MainPage>(p).newRecord = false; Page<MainPage>(p).showNewRecord(); }, 0.8f, "NewRecord"),
            new("MainPage", (_, _) => { }, 2.5f, null),
            new("MainPage", (_, p) => Page<MainPage>(p).ShowGameWinHandle(), 2.0f, "LevelCompleteWin"),
            new("MainPage", (c, _) => { CloseMessage(c); Back(c); }, 0f, null),
            new("LevelPage", (_, _) => { }, 3.0f, "AfterWalk"),
            new("LevelPage", (_, _) => GameData.ShowLeaderBoard(), 0.8f, "LeaderboardAfterWin"),
            new("LevelPage", (c, _) => c.LevelSelectHandle(2), 0f, null),
            new("MainPage", (_, p) => Page<MainPage>(p).ShowGameOver("time out"), 1.2f, "GameOverWin"),
        ];
    }

    /// <summary>Closes the top window the way Escape does, by the way back the window declares.</summary>
    private static void Back(GameControl c) => c.GetComponent<KeyboardPlay>()?.StepBack();

    /// <summary>Matches a pair whose link runs through the board's outer ring, when the board has one.</summary>
    private static void LinkThroughTheRing(MainPage page)
    {
        var k = page.games?.kyodai;
        if (k == null) return;
        for (int a = 0; a < k.rows * k.cols; a++)
            for (int b = a + 1; b < k.rows * k.cols; b++)
            {
                int c1 = a % k.cols, r1 = a / k.cols, c2 = b % k.cols, r2 = b / k.cols;
                if (k.GetKind(c1, r1) <= 0 || !k.equal(c1, r1, c2, r2)) continue;
                var path = k.getPoints(c1, r1, c2, r2);
                bool ring = path.Any(p => p is List<object?> pt && (Convert.ToInt32(pt[0]) is 0 || Convert.ToInt32(pt[0]) == k.cols - 1));
                if (!ring || page.FruitAt(r1, c1) is not { } f1 || page.FruitAt(r2, c2) is not { } f2) continue;
                page.mousePressHandler(f1);
                page.mousePressHandler(f2);
                return;
            }
    }

    /// <summary>Closes the native message windows (sign-in gift, leaderboard) and any waiting behind them.</summary>
    private static void CloseMessage(GameControl c)
    {
        var overlay = c.stage.Find(NativeOverlay.ObjectName)?.GetComponent<NativeOverlay>();
        for (int i = 0; i <= NativeOverlay.MaxWaiting && overlay?.Message != null; i++) overlay.Message.Close();
    }

    /// <summary>One stage step: acts when the current step's page is settled, and names the picture it asked for when due.</summary>
    public (string? Line, string? Picture) Advance(GameControl? control, SceneObject? settledPage, bool reported)
    {
        if (_done || control == null) return (null, null);
        if (_due >= 0f)
        {
            if (Clock.time < _due) return (null, null);
            _due = -1f;
            string? picture = _picture;
            _picture = null;
            if (picture != null) return (null, (settledPage?.GetComponent<PageInterface>()?.GetType().Name ?? "Page") + "-" + picture);
        }
        if (_next >= _steps.Count)
        {
            _done = true;
            return ("tour done", null);
        }
        Step step = _steps[_next];
        if (settledPage == null || !reported) return (null, null);
        if (step.Page != null && settledPage.GetComponent<PageInterface>()?.GetType().Name != step.Page) return (null, null);
        _next++;
        // Native message windows (the sign-in gift) sit over everything; only the leaderboard step wants one.
        CloseMessage(control);
        step.Act(control, settledPage);
        _due = Clock.time + step.Wait;
        _picture = step.Picture;
        return ($"tour step {_next}: {step.Picture ?? "act"}", null);
    }
}
