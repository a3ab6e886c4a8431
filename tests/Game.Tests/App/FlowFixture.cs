using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.App;

/// <summary>What a restart must find again: the saved records, the unlocked level and the purse.</summary>
internal sealed record SavedProgress(string Stars, string Scores, int Unlock, int Gems, int HighScore)
{
    public static SavedProgress Read() => new(
        string.Join("|", GameData.levelStarAry!),
        string.Join("|", GameData.levelScoreAry!),
        LevelConfig.unlock_level,
        GameConfig.GEMNUM,
        GameData.getHighScore(GameData.levelMode_Index));
}

/// <summary>
/// The whole game as the host starts it, headless: <see cref="GameStart.Build(StageWorld)"/> on a stage of its
/// own data folder, driven only by pointer presses on the live objects, wherever the layout puts them.
/// <see cref="Restart"/> quits and starts a fresh stage on the same folder, as a player closing and reopening.
/// </summary>
internal sealed class GameFlow : IDisposable
{
    private readonly GameTestStage _first;
    private readonly int _seed;
    private readonly int _width, _height;
    private readonly Action<StageWorld>? _beforeStart;

    /// <param name="width">viewport width in pixels</param>
    /// <param name="height">viewport height in pixels</param>
    /// <param name="beforeStart">runs on each new stage before the game starts on it (a real web client, a server)</param>
    public GameFlow(int seed = 1, int width = 480, int height = 800, Action<StageWorld>? beforeStart = null)
    {
        _seed = seed;
        (_width, _height) = (width, height);
        _beforeStart = beforeStart;
        _first = new GameTestStage(seed, width, height, initAry: false);
        Log.ToConsole = false;
        Stage = _first.Stage;
        _beforeStart?.Invoke(Stage);
        Control = GameStart.Build(Stage);
        Step();
    }

    public StageWorld Stage { get; private set; }

    public GameControl Control { get; private set; }

    public RecordingAudio Audio => Stage.Services.RecordedAudio!;

    public RecordingNative Native => Stage.Services.RecordedNative!;

    public string DataDir => _first.DataDir;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Stage.Step(GameTestStage.FrameSeconds);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / GameTestStage.FrameSeconds - 1e-3f));

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/>; fails saying what was awaited.</summary>
    public void StepUntil(Func<bool> done, string what, float seconds = 5f)
    {
        int frames = (int)(seconds / GameTestStage.FrameSeconds);
        for (int i = 0; i < frames && !done(); i++) Step();
        Assert.True(done(), $"still waiting after {seconds} s for {what}");
    }

    /// <summary>The page component of the current page, or null.</summary>
    public T? Current<T>() where T : Component => Control.CurrentPage?.GetComponent<T>();

    /// <summary>Waits for a page change to finish on a page of type <typeparamref name="T"/>, set up by the controller.</summary>
    public T Settled<T>() where T : PageInterface
    {
        StepUntil(() => Control.LeavingPage == null && Current<T>() is { Control: not null }, "a settled " + typeof(T).Name);
        T page = Current<T>()!;
        Assert.Equal(Vector3.Zero, page.transform.position);
        Assert.Equal(0f, Stage.Camera.Position.X, 4);
        Assert.Single(Control.gameObject.GetComponentsInChildren<PageInterface>());
        return page;
    }

    /// <summary>A design-free click: the object's world position through the camera, pressed and released a frame apart.</summary>
    public void Tap(Component target) => Tap(target.gameObject);

    /// <summary>Clicks <paramref name="target"/> and checks the press reached it (nothing covers it).</summary>
    public void Tap(SceneObject target)
    {
        Vector2 px = ScreenOf(target);
        Assert.True(px.X >= 0 && px.Y >= 0 && px.X < _width && px.Y < _height, $"'{target.name}' is off the screen at {px}");
        Stage.PointerDown(px);
        Step();
        SceneObject? hit = Stage.PressedObject;
        Assert.True(hit != null && IsWithin(hit, target), $"the press at {px} meant for '{target.name}' went to '{hit?.name ?? "nothing"}'");
        Stage.PointerUp(px);
        Step();
    }

    /// <summary>A click wherever the object is drawn, whatever takes it.</summary>
    public void TapBlind(Component target)
    {
        Vector2 px = ScreenOf(target.gameObject);
        Stage.PointerDown(px);
        Step();
        Stage.PointerUp(px);
        Step();
    }

    private Vector2 ScreenOf(SceneObject target)
    {
        Vector3 w = target.transform.position;
        return Stage.Camera.WorldToScreen(new Vector2(w.X, w.Y));
    }

    private static bool IsWithin(SceneObject hit, SceneObject target)
    {
        for (Transform? t = hit.transform; t != null; t = t.parent)
            if (t.gameObject == target) return true;
        return false;
    }

    /// <summary>Taps the two tiles of a pair the model can link; false when it has none.</summary>
    public bool PlayOnePair(MainPage page)
    {
        var model = page.games!.kyodai!;
        if (!model.check()) return false;
        int[] pair = model.GetHelpArr(false);
        Tap(page.FruitAt(pair[0], pair[1])!);
        Tap(page.FruitAt(pair[2], pair[3])!);
        return true;
    }

    /// <summary>
    /// Plays the open level to the win, one linkable pair after another as the model finds them; when none is left
    /// it waits for the free reshuffle the game runs then.
    /// </summary>
    public void WinLevel(MainPage page)
    {
        for (int frames = 0; page.games!.kyodai!.totalTile > 0; frames++)
        {
            Assert.False(page.GameisEnd, "the level ended without a win");
            Assert.True(frames < 3000, "the level did not end");
            if (page.Suffering || !PlayOnePair(page)) Step();
        }
        // The complete window follows once the last pair's line has been seen.
        StepUntil(() => page.LevelCompleteWin_Obj != null, "the level complete window", 1f);
    }

    /// <summary>
    /// Ends this run as the host does when the window closes, and starts the game again on the same data folder.
    /// Returns the progress the old run held, for comparison with what the new one reads.
    /// </summary>
    public SavedProgress Restart()
    {
        SavedProgress before = SavedProgress.Read();
        Stage.NotifyQuit();
        GameTestStage.ResetGameStatics();
        Stage = new StageWorld(StageServices.ForTests(DataDir, _seed));
        Stage.SetScreenSize(_width, _height);
        _beforeStart?.Invoke(Stage);
        Control = GameStart.Build(Stage);
        Step();
        return before;
    }

    public void Dispose() => _first.Dispose();
}
