using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Board;
using OrchardLink.Game.Data;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Play;

/// <summary>
/// The whole game started headless the way the host starts it, on the play page of one level, with helpers
/// that press tiles and buttons where a player would.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public PlayFixture(int level = 1, int seed = 1, Action? beforeStart = null, string? dataDir = null)
    {
        Game = new GameTestStage(seed, initAry: false);
        Log.ToConsole = false;
        beforeStart?.Invoke();
        Control = GameStart.Build(Game.Stage);
        Game.Step();
        // The game opens on the menu; go straight to the level, as a thumbnail on the map would.
        Control.GoToPage(GameControl.MAIN_INDEX, new ParamTable { ["LevelNum"] = level });
        Game.StepSeconds(GameControl.SlideTime + 0.1f);
    }

    public GameTestStage Game { get; }

    public GameControl Control { get; }

    public MainPage Page => Control.CurrentPage!.GetComponent<MainPage>()!;

    public Kyodai Model => Page.games!.kyodai!;

    public RecordingAudio Audio => Game.Services.RecordedAudio!;

    /// <summary>A press and release on the cell's design position.</summary>
    public void TapCell(int row, int col) => Game.Tap(Maps.CellX(col), Maps.CellY(row));

    /// <summary>A press and release on an object's world position.</summary>
    public void TapObject(Component target)
    {
        Vector3 p = target.transform.position;
        Vector2 px = Game.Camera.WorldToScreen(new Vector2(p.X, p.Y));
        Game.Stage.PointerDown(px);
        Game.Step();
        Game.Stage.PointerUp(px);
        Game.Step();
    }

    /// <summary>Taps the two tiles of a linkable pair the model knows, the second last; false when there is none.</summary>
    public bool MatchOnePair()
    {
        if (!Model.check()) return false;
        int[] pair = Model.GetHelpArr(false);
        TapCell(pair[0], pair[1]);
        TapCell(pair[2], pair[3]);
        return true;
    }

    /// <summary>Steps until the last pair's line has run out and the level complete window is open.</summary>
    public void AwaitCompleteWindow()
    {
        for (int i = 0; i <= LineEffect.Frames + 1 && Page.LevelCompleteWin_Obj == null; i++) Game.Step();
        Assert.NotNull(Page.LevelCompleteWin_Obj);
    }

    /// <summary>Replaces the dealt board by <paramref name="rows"/> (kind per cell, 0 empty) and rebuilds the tile views.</summary>
    public void UseBoard(int[][] rows)
    {
        MainPage page = Page;
        for (int r = 0; r < Model.rows; r++)
            for (int c = 0; c < Model.cols; c++)
                page.FruitAt(r, c)?.Dispose();
        var board = new Arrays();
        foreach (int[] line in rows)
        {
            var row = new List<object?>();
            foreach (int v in line) row.Add(v);
            board.Add(row);
        }
        page.games!.kyodai = Kyodai.FromKinds(page, board);
        page.InitView();
        Game.Step();
    }

    /// <summary>A 12 x 12 board with the given tiles (row, col, kind), empty elsewhere.</summary>
    public static int[][] Board(params (int row, int col, int kind)[] tiles)
    {
        var rows = new int[12][];
        for (int r = 0; r < 12; r++) rows[r] = new int[12];
        foreach (var (row, col, kind) in tiles) rows[row][col] = kind;
        return rows;
    }

    /// <summary>Every tile view agrees with the model: a view of the cell's kind where there is a tile, none elsewhere.</summary>
    public void AssertViewsMatchModel()
    {
        for (int r = 0; r < Model.rows; r++)
        {
            for (int c = 0; c < Model.cols; c++)
            {
                int kind = Model.GetKind(c, r);
                Fruit? view = Page.FruitAt(r, c);
                if (kind == 0)
                {
                    Assert.Null(view);
                    continue;
                }
                Assert.NotNull(view);
                Assert.Equal(kind, view!.type);
                Assert.Equal((r, c), (view.row, view.col));
            }
        }
    }

    /// <summary>The text a label shows, read back from its glyph pictures ("font1_NN" / "font2_NN").</summary>
    public static string TextUnder(SceneObject root)
    {
        var text = new System.Text.StringBuilder();
        Collect(root.transform, text);
        return text.ToString();
    }

    private static void Collect(Transform t, System.Text.StringBuilder text)
    {
        string n = t.gameObject.name;
        if ((n.StartsWith("font1_", StringComparison.Ordinal) || n.StartsWith("font2_", StringComparison.Ordinal))
            && int.TryParse(n.AsSpan(6), out int index) && index < OrchardLink.Game.Art.ArtCatalog.CharacterSet.Length)
            text.Append(OrchardLink.Game.Art.ArtCatalog.CharacterSet[index]);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), text);
    }

    /// <summary>The open text tip's text, or null when no tip is open.</summary>
    public string? TipText()
    {
        var tip = Page.gameObject.GetComponentInChildren<OrchardLink.Game.Dialogs.TextTip>();
        return tip == null || tip.destroyed ? null : TextUnder(tip.gameObject).Trim();
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Records what saved progress hands to the server.</summary>
public sealed class RecordingUplink : IProgressUplink
{
    public readonly List<(int score, string stars, string scores)> Uploads = new();

    public void ReadLoaclData() { }

    public void RequestGameData() { }

    public void GetNetWorkState() { }

    public void SubmitScoreAuto(int index) { }

    public void SaveLeveStarAndScore(int score, string stardata, string scoredata) =>
        Uploads.Add((score, stardata, scoredata));
}
