/*
 * Times one step of a stage that keeps itself busy. Setup places 300 tiles under a board, gives
 * the first 20 a PingPong and points four interval timers at one TickCounter, then warms up and
 * checks that all of it is really running. During the measurement nothing but Step is called:
 * tweens restart through PingPong's completion callback and the timers loop by themselves.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrchardLink.Game.Display;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Bench;

/// <summary>
/// One stage frame of a busy play screen: 300 sprites, 20 tweens kept running, 4 interval timers ticking.
/// Update and render list only, no GPU. Steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBench
{
    private StageWorld _stage = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _folder = Path.Combine(Path.GetTempPath(), "stage-bench-" + Guid.NewGuid().ToString("N"));
        _stage = new StageWorld(StageServices.ForTests(_folder, 1));
        var tex = Textures.Register("tile", 94, 94);
        var board = _stage.CreateObject("board");
        for (var i = 0; i < 300; i++)
        {
            var o = _stage.CreateObject("tile" + i, board);
            o.transform.localPosition = new Vector3(-2.4f + (i % 12) * 0.47f, 3f - (i / 12) * 0.47f, 0);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.texture = tex;
            // Two layers and five orders give ten combinations spread over neighbouring tiles, so
            // creation order is not already the sorted order.
            sr.sortingLayerName = i % 3 == 0 ? "GroundLayer" : "Default";
            sr.sortingOrder = i % 5;
            o.AddComponent<BoxCollider2D>().size = new Vector2(0.47f, 0.47f);
            if (i < 20) o.AddComponent<PingPong>();
        }
        var ticks = _stage.CreateObject("ticks").AddComponent<TickCounter>();
        // The periods are 0.1, 0.15, 0.2 and 0.25 s. OnTick is found by name, so a rename must
        // change the string too.
        for (var i = 0; i < 4; i++)
            IntervalTimer.Create(ticks.gameObject).StartIntervalLoop("OnTick", null, ticks.gameObject, 0.1f + 0.05f * i);
        // 120 steps are two seconds, long enough for the 0.3 s tweens to restart several times and
        // for the slowest timer to fire.
        for (var i = 0; i < 120; i++) _stage.Step(1f / 60f); // warm up: every pool and list at its size
        // A tween that failed to restart, a missing sprite or silent timers would make the frame
        // look cheaper, so Setup throws instead.
        var running = 0;
        foreach (var c in board.GetComponentsInChildren<TweenRunner>()) running += c.Busy ? 1 : 0;
        if (running != 20 || _stage.RenderList.Count != 300 || ticks.Ticks == 0) throw new InvalidOperationException($"bench scene broken: {running} tweens, {_stage.RenderList.Count} sprites");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => _stage.Step(1f / 60f);

    /// <summary>Moves back and forth, restarting from its completion callback so a tween is always running.</summary>
    public sealed class PingPong : Component
    {
        /// <summary>
        /// Built once in Start and used again for each move, so a restart needs no new table.
        /// </summary>
        private ParamTable _there = null!, _back = null!;
        private bool _out;

        public override void Start()
        {
            // Both targets are absolute and come from the resting position, so repeated moves do
            // not drift.
            var p = transform.localPosition;
            _there = new ParamTable { ["y"] = p.Y + 0.1f, ["time"] = 0.3f, ["islocal"] = true, ["easetype"] = "easeInOutQuad", ["oncomplete"] = "Again" };
            _back = new ParamTable { ["y"] = p.Y, ["time"] = 0.3f, ["islocal"] = true, ["easetype"] = "easeInOutQuad", ["oncomplete"] = "Again" };
            Again();
        }

        public void Again()
        {
            // _out starts false, so the first call goes to _there, 0.1 above the rest position,
            // and the next one comes back.
            _out = !_out;
            Tween.MoveTo(gameObject, _out ? _there : _back);
        }
    }

    /// <summary>Receives the interval timers' callbacks.</summary>
    public sealed class TickCounter : Component
    {
        public int Ticks;

        public void OnTick() => Ticks++;
    }
}
