using BenchmarkDotNet.Attributes;
using OrchardLink.Game.App;
using OrchardLink.Game.Pages;

namespace OrchardLink.Bench;

/// <summary>
/// One frame of the menu and one of the level map, each reached as a player reaches it and left to settle: the
/// stage step the host runs every refresh (update, render list, damage tracking), no GPU. The still menu must report
/// no change, or the host would draw it again every frame.
/// </summary>
[MemoryDiagnoser]
public class PageFrameBench
{
    private GameBenchStage _game = null!;

    // "every level open" is the map as --debug shows it (the CPU figures of bench/measure-play.sh): the marker on
    // level 100, every page's levels open.
    [Params("menu", "level map", "level map, every level open")]
    public string Page = "";

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameBenchStage();
        if (Page.StartsWith("level map", StringComparison.Ordinal))
        {
            OrchardLink.Game.Data.GameData.IsDebug = Page.EndsWith("every level open", StringComparison.Ordinal);
            _game.Control.GoToPage(GameControl.LEVEL_INDEX);
            _game.Settle();
            _game.Current<LevelPage>();
        }
        else
        {
            _game.Current<MenuPage>();
        }
        // Let opening effects run out, then check the page is still: the figure is the cost of an idle frame.
        for (int i = 0; i < 300; i++) _game.Stage.Step(GameBenchStage.Frame);
        GameBenchStage.Require(_game.Stage.RenderList.Count > 0, $"benchmark set-up: the {Page} shows nothing");
        // The menu stands still; the map's marker bobs, which must stay a partial redraw.
        if (Page == "menu")
            GameBenchStage.Require(!_game.Stage.Damage.Changed, "benchmark set-up: the settled menu still changes every frame");
        else
            GameBenchStage.Require(!_game.Stage.Damage.Full, "benchmark set-up: the settled level map redraws in full every frame");
    }

    [Benchmark]
    public int StepFrame()
    {
        _game.Stage.Step(GameBenchStage.Frame);
        return _game.Stage.RenderList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
