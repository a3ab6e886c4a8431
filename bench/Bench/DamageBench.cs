/*
 * Builds a stage of 300 sprites over a temporary folder and times one stage step per call. Setup
 * settles the stage and throws if it still reports damage, because a restless scene would falsify
 * the "still" case. StepAndTrack then nudges none, one or all of the tiles kept in _tiles,
 * depending on Scene, steps the stage and returns its damage flag.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;
using World = OrchardLink.Stage.Stage;

namespace OrchardLink.Bench;

/// <summary>
/// The damage tracking itself on a level-sized scene of 300 sprites: a still frame (nothing to draw; should cost
/// next to nothing beyond the render list), one sprite moving, and every sprite moving.
/// </summary>
[MemoryDiagnoser]
public class DamageBench
{
    private World _stage = null!;
    private string _folder = "";
    private SceneObject[] _tiles = [];
    private float _t;

    [Params("still", "one moving", "all moving")]
    public string Scene = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _folder = Path.Combine(Path.GetTempPath(), "damage-bench-" + Guid.NewGuid().ToString("N"));
        _stage = new World(StageServices.ForTests(_folder, 1));
        var tex = Textures.Register("tile", 94, 94);
        _tiles = new SceneObject[300];
        for (var i = 0; i < _tiles.Length; i++)
        {
            var o = _stage.CreateObject("tile" + i);
            // Twelve columns, 0.47 apart both ways: tile 13 is column 1 of row 1, at (-1.93,
            // 2.53).
            o.transform.localPosition = new Vector3(-2.4f + (i % 12) * 0.47f, 3f - (i / 12) * 0.47f, 0);
            o.AddComponent<SpriteRenderer>().texture = tex;
            _tiles[i] = o;
        }
        _stage.Step(1f / 60f);
        _stage.Step(1f / 60f);
        if (_stage.Damage.Changed) throw new InvalidOperationException("benchmark set-up: the still scene changes");
    }

    [Benchmark]
    public bool StepAndTrack()
    {
        _t += 0.01f;
        int moving = Scene switch { "one moving" => 1, "all moving" => _tiles.Length, _ => 0 };
        for (int i = 0; i < moving; i++)
        {
            var p = _tiles[i].transform.localPosition;
            // Adds at most 0.001 to wherever the tile now stands. _t grows with each call and i
            // shifts the phase, so the tiles do not move in step.
            _tiles[i].transform.localPosition = new Vector3(p.X, p.Y + MathF.Sin(_t + i) * 0.001f, p.Z);
        }
        _stage.Step(1f / 60f);
        return _stage.Damage.Changed;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
