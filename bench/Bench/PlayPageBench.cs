using BenchmarkDotNet.Attributes;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Play;
using OrchardLink.Game.Text;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Bench;

/// <summary>
/// One frame of the play page of level 100 (the full 10 x 10 board) started as the host starts the game: with
/// <see cref="Effects"/>, three connection lines crackling along a long path and two score pop-ups rising.
/// </summary>
[MemoryDiagnoser]
public class PlayPageBench
{
    private const float Frame = 1f / 60f;

    private string _dir = "";
    private Stage.Stage _stage = null!;
    private MainPage _page = null!;
    private PopScore_style[] _pops = [];

    [Params(false, true)]
    public bool Effects;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        _stage = new Stage.Stage(StageServices.ForTests(_dir, 1));
        _stage.SetScreenSize(720, 1200);
        GameControl.StartLevel = 100;
        GameControl control = GameStart.Build(_stage);
        _stage.Step(Frame);
        _page = control.CurrentPage!.GetComponent<MainPage>()!;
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
        _stage.Step(Frame);
        _pops = _page.gameObject.GetComponentsInChildren<PopScore_style>();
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
        _stage.Step(Frame);
        return _stage.RenderList.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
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
