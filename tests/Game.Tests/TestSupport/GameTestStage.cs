using System.Numerics;
using OrchardLink.Game.App;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.TestSupport;

/// <summary>
/// A headless stage for game tests: seeded test services in a temporary data folder, every game static reset,
/// frames of exactly 1/60 s, and pointer helpers that take design coordinates.
/// Use it in tests marked <c>[Collection("GameStatics")]</c> and dispose it at the end of each test.
/// The constructor runs one frame, so <see cref="Clock.time"/> is already 1/60 s: the game's timers read a
/// clock of 0 as "not started yet".
/// <code>
/// using var game = new GameTestStage();
/// var obj = game.CreateObject("tile");
/// game.Step(10);
/// game.Tap(240, 400);
/// </code>
/// </summary>
public sealed class GameTestStage : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    /// <param name="seed">seed of the random source</param>
    /// <param name="screenWidth">viewport width in pixels (also the device's screen width)</param>
    /// <param name="screenHeight">viewport height in pixels</param>
    /// <param name="initAry">run <see cref="GameData.InitAry"/> (portrait design area), as start-up does</param>
    public GameTestStage(int seed = 1, int screenWidth = 480, int screenHeight = 800, bool initAry = true)
    {
        ResetGameStatics();
        Log.ClearCaptured();
        DataDir = Path.Combine(Path.GetTempPath(), "orchard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Services = StageServices.ForTests(DataDir, seed);
        Stage = new Stage.Stage(Services);
        Stage.SetScreenSize(screenWidth, screenHeight);
        if (initAry)
        {
            GameData.InitAry();
        }

        Step();
    }

    public string DataDir { get; }

    public StageServices Services { get; }

    public Stage.Stage Stage { get; }

    public OrthoCamera Camera => Stage.Camera;

    /// <summary>Restores every game static to its starting value, and a fresh <see cref="Device.Current"/>.</summary>
    public static void ResetGameStatics()
    {
        GameStatics.ResetAll();
        Device.Current = new Device();
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null) => Stage.CreateObject(name, parent);

    /// <summary>A new object carrying <typeparamref name="T"/>.</summary>
    public T Create<T>(string name, SceneObject? parent = null) where T : Component, new() =>
        Stage.CreateObject(name, parent).AddComponent<T>();

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Stage.Step(FrameSeconds);
        }
    }

    /// <summary>Runs whole 1/60 s frames until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-3f));

    /// <summary>A design point (top-left origin, y down) in viewport pixels, through the camera.</summary>
    public Vector2 DesignToScreen(float x, float y) =>
        Camera.WorldToScreen(new Vector2(CoordinateSystem.FlashXToWorldX(x) / 100f,
            CoordinateSystem.FlashYToWorldY(y) / 100f));

    /// <summary>Queues a press at a design point; it is delivered by the next <see cref="Step"/>.</summary>
    public void Press(float x, float y) => Stage.PointerDown(DesignToScreen(x, y));

    public void Move(float x, float y) => Stage.PointerMove(DesignToScreen(x, y));

    public void Release(float x, float y) => Stage.PointerUp(DesignToScreen(x, y));

    /// <summary>Press, one frame, release, one frame: a click as the player makes it.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Step();
        Release(x, y);
        Step();
    }

    public void Dispose()
    {
        ResetGameStatics();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A log file still open elsewhere; the temp folder is cleaned by the system.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
