using BenchmarkDotNet.Attributes;
using OrchardLink.Game.Board;
using OrchardLink.Game.Play;
using OrchardLink.Game.Text;

namespace OrchardLink.Bench;

/// <summary>
/// One frame of the play page of level 100 (the full 10 x 10 board), reached as a player reaches it: the game opens
/// on the menu and the scene controller slides to the level. With <see cref="Effects"/>, three connection lines
/// crackle along a long path and two score pop-ups rise.
/// </summary>
[MemoryDiagnoser]
public class PlayPageBench
{
    private const int Level = 100;

    private GameBenchStage _game = null!;
    private MainPage _page = null!;
    private PopScore_style[] _pops = [];

    [Params(false, true)]
    public bool Effects;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameBenchStage();
        _game.Control.LevelSelectHandle(Level);
        _game.Settle();
        _page = _game.Current<MainPage>();
        GameBenchStage.Require(_page.LevelNum == Level, $"benchmark set-up: the play page shows level {_page.LevelNum}, not {Level}");
        GameBenchStage.Require(_page.games?.kyodai != null && _page.gameTimer != null, "benchmark set-up: level 100 has no board or clock");
        if (!Effects) return;

        // A path round the outside of the board: from the top left corner cell out to the ring and back in at
        // the bottom right, the longest kind of line a match draws.
        var points = new List<object?>
        {
            new List<object?> { 1, 1 }, new List<object?> { 1, 0 }, new List<object?> { 11, 0 }, new List<object?> { 11, 10 },
        };
        for (int i = 0; i < 3; i++) _page.LineArrs.Add(new LineEffect(new Arrays(points)));
        OrchardLink.Game.Display.ScreenAdaptation.CanDraw = true;
        _page.PopScoreHandle(Maps.CellX(1), Maps.CellY(1), 16);
        _page.PopScoreHandle(Maps.CellX(10), Maps.CellY(10), 16);
        _game.Stage.Step(GameBenchStage.Frame);
        _pops = _page.gameObject.GetComponentsInChildren<PopScore_style>();
        GameBenchStage.Require(_pops.Length == 2, $"benchmark set-up: {_pops.Length} score pop-ups running, not 2");
        GameBenchStage.Require(_page.LineArrs.Count == 3 && _game.Stage.Immediate.Shapes.Count > 0,
            "benchmark set-up: the connection lines are not being drawn");
    }

    [Benchmark]
    public int StepFrame()
    {
        if (Effects)
        {
            // Keep the effects in their running phase for as long as the benchmark runs.
            foreach (LineEffect line in _page.LineArrs) line.DrawTimes = 0;
            foreach (PopScore_style pop in _pops) pop.frame = 0;
        }
        _page.gameTimer?.addTime(1);
        _game.Stage.Step(GameBenchStage.Frame);
        return _game.Stage.RenderList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
