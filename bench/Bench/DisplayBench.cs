/*
 * Times two costs of the display layer on one headless stage. Setup builds 144 ticking sprites, 20
 * looping pulses and a window tree, then steps ten frames so that start-up work stays out of the
 * figures. FrameWithCallbacksAndPulses steps that whole stage, window included, while
 * FadeWindowTree only sets the window's alpha and takes no step.
 */
using BenchmarkDotNet.Attributes;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Bench;

/// <summary>A sprite whose per-frame callback does nothing, to measure the dispatch itself.</summary>
public class IdleSprite : Sprite
{
    public int Calls;

    /// <summary>
    /// Setup hands this method's name to onEnterFrame as a string, so a rename must change both
    /// places.
    /// </summary>
    public void Tick() => Calls++;

    public void Fast() => DalayTime = 0.008f;
}

/// <summary>
/// Per-frame cost of the display layer: a full board's worth of sprites running their callbacks and pulsing,
/// plus a fade applied to a window-sized tree.
/// </summary>
[MemoryDiagnoser]
public class DisplayBench
{
    private string _dir = "";
    private StageWorld _stage = null!;
    private Sprite _window = null!;
    private float _alpha;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        _stage = new StageWorld(StageServices.ForTests(_dir, 1));
        GameData.InitAry();
        for (int i = 0; i < 144; i++)
        {
            IdleSprite s = _stage.CreateObject("tile" + i).AddComponent<IdleSprite>();
            s.gameObject.AddComponent<SpriteRenderer>();
            s.Fast();
            s.onEnterFrame("Tick");
            // The integer division gives the row and the remainder the column, 47 units apart:
            // sprite 25 goes to (47, 94).
            s.SetFlashPostion(i % 12 * 47f, i / 12 * 47f);
        }

        for (int i = 0; i < 20; i++)
        {
            AnimScale pulse = _stage.CreateObject("pulse" + i).AddComponent<AnimScale>();
            pulse.Init(new ParamTable { ["isLoop"] = true, ["autoStart"] = true });
        }

        _window = _stage.CreateObject("window").AddComponent<Sprite>();
        for (int i = 0; i < 10; i++)
        {
            SceneObject row = _stage.CreateObject("row" + i, _window.gameObject);
            row.AddComponent<SpriteRenderer>();
            for (int j = 0; j < 5; j++)
            {
                // Five cells under each of ten rows, with the rows' own renderers, put 60
                // renderers below the window.
                _stage.CreateObject("cell", row).AddComponent<SpriteRenderer>();
            }
        }

        for (int i = 0; i < 10; i++)
        {
            _stage.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void FrameWithCallbacksAndPulses() => _stage.Step(1f / 60f);

    [Benchmark]
    public void FadeWindowTree()
    {
        // Alternates between 0.9 and 0.1, so no call sets the same value as the call before it.
        _alpha = _alpha > 0.5f ? 0.1f : 0.9f;
        _window.alpha = _alpha;
    }
}
